/*
 * Tests one die on the table that DiceTable sets up: its face and yaw, its flight, the tap that
 * holds or releases it, its drop shadow and its glow. The constructor adds the die and steps once;
 * tests that need a resting die then call Settle, which flies it to a spot and walks the match to
 * the row choice. From there they act on the die directly and step the host until the effect is
 * due. The turn driver is off, so the match state changes when a test sets it.
 */
using System.Numerics;
using Kolvo.Engine;
using static KolvoGameState;

namespace Kolvo.Game.Tests;

public class DiceVisualTests : DiceTable
{
    private readonly DiceVisual die;

    public DiceVisualTests()
    {
        AddDice(1);
        die = tray.dice[0];
        host.Step();
    }

    /// <summary>
    /// Leaves the die landed and the match in PlayerSelection, the state in which a tap is
    /// accepted. The wait for the flight comes first, because a flying die refuses to be held; 100
    /// limits that wait if the flight does not end.
    /// </summary>
    private void Settle(DiceValue face = DiceValue.Three)
    {
        die.SetFace(face);
        die.target = new Vector3(0.2f, tray.cubeHeight, -0.1f);
        die.StartAnimateRollDice();
        host.StepUntil(() => !die.IsRolling, 100);
        SetState(InitPlayerTurn);
        SetState(DiceAreRolling);
        SetState(PlayerSelection);
    }

    [Theory]
    [InlineData(DiceValue.One)]
    [InlineData(DiceValue.Two)]
    [InlineData(DiceValue.Three)]
    [InlineData(DiceValue.Four)]
    [InlineData(DiceValue.Five)]
    [InlineData(DiceValue.Six)]
    public void Each_face_shows_up_whatever_the_yaw(DiceValue face)
    {
        // SetFace picks a new yaw as well, so the face is set several times. The yaw keeps at
        // least 10 degrees from a square position: 100 or 170 would pass, as 10 and 80 past a
        // quarter turn, but 95 would not.
        for (var i = 0; i < 8; i++)
        {
            die.SetFace(face);
            Assert.Equal((int)face, DieArt.ValueUp(die.Transform.Rotation));
            var offSquare = Maths.Repeat(die.faceRotationY, 90f);
            Assert.InRange(offSquare, 10f, 80f);
        }
    }

    [Fact]
    public void An_unknown_face_keeps_the_last_angles_and_says_so()
    {
        die.SetFace(DiceValue.Five);
        using var cap = Log.StartCapture();
        die.SetFace(DiceValue.Invalid);
        Assert.True(cap.Contains(LogLevel.Error, "Invalid face number"));
        Assert.Equal(5, DieArt.ValueUp(die.Transform.Rotation));
    }

    [Fact]
    public void A_held_die_turns_to_the_nearest_square_yaw_at_250_degrees_a_second()
    {
        for (var seed = 0; seed < 12; seed++)
        {
            GameRandom.InitState(seed);
            // Twelve seeds give every face two different yaws, since seed % 6 + 1 runs through 1
            // to 6 twice.
            Settle((DiceValue)(seed % 6 + 1));
            var free = die.faceRotationY;
            // Rounds the free yaw to the nearest quarter turn. For 130 the quarter is 90 and the
            // rest 40, so 90 is expected; for 140 the rest is 50, so it is 180.
            var quarter = MathF.Floor(free / 90f) * 90f;
            var expected = Maths.Repeat(free, 90f) < 45f ? quarter : quarter + 90f;
            Assert.Equal(expected, die.faceRotationYSelected);

            die.Selected = true;
            // A yaw of 130 turning to 90 takes 40 / 250 = 0.16 s. The extra 0.2 s leaves room for
            // whole frames.
            var turn = MathF.Abs(expected - free) / 250f;
            host.StepSeconds(turn + 0.2f);
            // The right-hand rotation applies first: the face is turned up, then the yaw spins it
            // about the vertical. Swapped, the yaw could bring another face to the top.
            var square = Maths.Euler(0, expected, 0) * Maths.Euler(die.faceRotation);
            Assert.True(Maths.Angle(square, die.Transform.LocalRotation) < 0.01f, $"seed {seed}");

            die.Selected = false;
            host.StepSeconds(turn + 0.2f);
            Assert.True(Maths.Angle(Maths.Euler(0, free, 0) * Maths.Euler(die.faceRotation), die.Transform.LocalRotation) < 0.01f);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)] // a path curve that stops short still lands on the spot
    [InlineData(1.3f)]
    public void A_flight_ends_exactly_on_its_target_with_its_start_rotation(float curveEnd)
    {
        die.diceRollTranslationCurve = AnimationCurve.Linear(0, 0, 1, curveEnd);
        var target = new Vector3(-0.37f, tray.cubeHeight, 0.21f);
        die.target = target;
        die.Root.Rotation = Maths.Euler(0, 30, 0);
        var start = die.Root.Rotation;

        die.StartAnimateRollDice();
        Assert.True(die.IsRolling);
        // The tray's bounds end at x = 1, so the start lies outside them.
        Assert.True(die.Root.Position.X > 1f, "a flight starts beyond the right-hand edge");
        // The flight must still run after 0.5 s and be over after 1.1 s.
        host.StepSeconds(0.5f);
        Assert.True(die.IsRolling);
        host.StepSeconds(0.6f);

        Assert.False(die.IsRolling);
        Assert.Equal(target, die.Root.Position);
        Assert.Equal(start, die.Root.Rotation);
    }

    [Fact]
    public void A_die_reset_in_flight_lands_then_leaves_the_screen_released_and_locked()
    {
        Settle();
        die.Selected = true;
        var target = new Vector3(0.1f, tray.cubeHeight, 0.3f);
        die.SetSelected(false);
        die.target = target;
        die.StartAnimateRollDice();
        host.Step(2);

        die.Reset();

        Assert.False(die.IsRolling);
        Assert.False(die.Selected);
        Assert.True(die.locked);
        // The target's z shows that the die landed before it was moved out; a die taken from
        // mid-flight could have another z.
        Assert.Equal(target.Z, die.Root.Position.Z);
        var edge = camera.WorldToScreenPoint(die.Root.Position);
        Assert.True(edge.X > camera.PixelWidth, "off the right-hand edge");
        // Waits longer than a flight takes, so a flight that was still running would have brought
        // the die back to its target.
        host.StepSeconds(1.5f);
        Assert.NotEqual(target, die.Root.Position);
    }

    public static TheoryData<string, Action<DiceTableCase>> RefusedTaps => new()
    {
        { "during a flight", c => { c.Die.target = new Vector3(0, 0.1f, 0); c.Die.StartAnimateRollDice(); } },
        { "on a locked die", c => c.Die.locked = true },
        { "outside the row choice", c => c.Game.gameState = DiceRollRequested },
    };

    /// <summary>
    /// Carries the test's own die and match into the static case data, which is made without access
    /// to the instance.
    /// </summary>
    public sealed record DiceTableCase(DiceVisual Die, KolvoGame Game);

    [Theory]
    [MemberData(nameof(RefusedTaps))]
    public void A_tap_is_ignored(string when, Action<DiceTableCase> arrange)
    {
        // Starts from a state in which a tap would work, so the arranged condition alone can be
        // the reason for the refusal.
        Settle();
        var clicks = 0;
        die.diceClicked += _ => clicks++;
        arrange(new DiceTableCase(die, game));

        die.OnPointerDown(new PointerEventData());

        Assert.False(die.Selected, when);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_tap_in_the_row_choice_holds_the_die_with_its_effects_and_sound_and_a_second_releases_it()
    {
        Settle();
        var clicks = 0;
        var changes = 0;
        die.diceClicked += _ => clicks++;
        tray.diceSelectionChanged += _ => changes++;
        var renderer = die.GetComponent<MeshRenderer>()!;
        var outline = die.GetComponentInChildren<OutlineEffect>()!;
        var outlineRenderer = outline.GetComponent<MeshRenderer>()!;
        // The play count is noted beforehand, so that exactly one more play can be checked instead
        // of a sound that may have ended.
        var holdPlays = audio.hold!.PlayGeneration;

        die.OnPointerDown(new PointerEventData());
        host.Step();

        Assert.True(die.Selected);
        Assert.Equal((1, 1), (clicks, changes));
        Assert.Equal(die.highlightMaterial!.Name, renderer.SharedMaterial!.Name); // the glow tints its own copy
        Assert.False(renderer.CastShadows);
        Assert.True(outlineRenderer.Enabled);
        Assert.True(outline.OutlineMesh!.VertexCount >= 16, "a die seen from above at an angle has a closed outline");
        Assert.True(die.glowScript!.Enabled);
        Assert.True(die.groundParticleSystems!.IsPlaying);
        Assert.Equal(holdPlays + 1, audio.hold.PlayGeneration);

        // The same state again changes nothing: no notice, no sound.
        die.SetSelected(true);
        Assert.Equal(1, changes);
        Assert.Equal(holdPlays + 1, audio.hold.PlayGeneration);

        var releasePlays = audio.release!.PlayGeneration;
        die.OnPointerDown(new PointerEventData());
        Assert.False(die.Selected);
        Assert.Equal((2, 2), (clicks, changes));
        Assert.False(outlineRenderer.Enabled);
        Assert.True(renderer.CastShadows);
        Assert.False(die.groundParticleSystems.IsPlaying);
        Assert.Equal(releasePlays + 1, audio.release.PlayGeneration);
    }

    [Fact]
    public void Holding_a_flying_die_is_refused_with_an_error()
    {
        die.target = new Vector3(0, 0.1f, 0);
        die.StartAnimateRollDice();
        using var cap = Log.StartCapture();
        die.SetSelected(true);
        Assert.False(die.Selected);
        Assert.True(cap.Contains(LogLevel.Error, "roll animation"));
    }

    [Theory]
    [InlineData(0.05f, 1f)]
    [InlineData(0.1008162f, 1f)]
    [InlineData(0.1512243f, 0.5f)]
    [InlineData(0.2016324f, 0f)]
    [InlineData(0.6f, 0f)]
    public void The_drop_shadow_fades_with_height(float height, float share)
    {
        // The share falls in a straight line from 1 at height 0.1008162 to 0 at 0.2016324, and
        // stays at those ends outside that range. At 0.1512243 it is 0.0504081 / 0.1008162 = 0.5
        // of the authored alpha.
        var shadow = die.dropShadow!;
        die.Root.Position = new Vector3(0.3f, height, -0.2f);
        host.Step();

        var tint = shadow.meshRenderer!.Material!.GetColor(DropShadow.TintColor);
        var authored = die.dropShadowMaterial!.GetColor(DropShadow.TintColor);
        Assert.Equal(authored.A * share, tint.A, 3);
        var quad = shadow.meshRenderer.Transform.Position;
        // The shadow follows the die in x and z but stays at the surface height, however high the
        // die is.
        Assert.Equal(new Vector3(0.3f, shadow.surfaceHeight, -0.2f), quad);
        // The quad lies flat: its facing (−z before the turn) points up.
        Assert.True(Vector3.Dot(Vector3.Transform(-Vector3.UnitZ, shadow.meshRenderer.Transform.Rotation), Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void The_flash_rises_to_full_light_at_one_second_and_is_gone_at_two()
    {
        var glow = die.glowScript!;
        glow.flashSpeed = 1f;
        glow.toLightIntensity = 5f;
        var light = glow.aLight!;
        var seen = new List<float>();

        glow.LightOn = true;
        // Switching the light on already gives the first value, so this is the sample for 0.1 s,
        // before any step.
        seen.Add(light.Intensity);
        for (var i = 0; i < 20 && light.Enabled; i++)
        {
            host.Step();
            // The frame at 2.0 s switches the light off and is not recorded, which leaves 19
            // samples. Sample i belongs to (i + 1) * 0.1 s: index 9 is the peak of 5, and index
            // 18, at 1.9 s, is 5 * (2 - 1.9) = 0.5.
            if (light.Enabled) seen.Add(light.Intensity);
        }

        // Frames of 0.1 s: 0.1, 0.2, ... 1.9 s into the flash.
        Assert.Equal(19, seen.Count);
        Assert.Equal(0.5f, seen[0], 3);
        Assert.Equal(5f, seen[9], 3);
        Assert.Equal(0.5f, seen[18], 3);
        Assert.False(light.Enabled);
        Assert.True(glow.Enabled, "the pulse goes on while the die is held");
    }
}
