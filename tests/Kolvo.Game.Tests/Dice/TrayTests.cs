/*
 * Throws dice on the tray and checks where they land, then tests the steps that choose a landing
 * spot. Roll takes the game from InitPlayerTurn into DiceAreRolling, and stepping the host brings
 * it to PlayerSelection once the dice have settled. Spots are Vector2 values whose Y is the
 * world's z; low X is the near edge, and dice fly in from high X. GetFreeDicePosition returns
 * Vector2.Zero when it finds no spot. Tests that count random draws seed GameRandom first so that
 * their results repeat.
 */
using System.Numerics;
using Kolvo.Engine;
using static KolvoGameState;

namespace Kolvo.Game.Tests;

public class TrayTests : DiceTable
{
    public TrayTests()
    {
        AddDice();
        host.Step();
    }

    /// <summary>
    /// Two dice lie clear of each other when their centres are at least 2 * R apart. The first
    /// die's radius stands for the whole set.
    /// </summary>
    private float R => tray.dice[0].radius2D;

    private void Roll()
    {
        // The state is set back to the start of a turn so that the game accepts another roll, even
        // straight after an earlier one.
        SetState(InitPlayerTurn);
        // Held dice keep the face they show and free ones get a Four. The tests here look at
        // positions, so the choice of face has no effect on them.
        var faces = tray.dice.Select(d => d.Selected ? d.face : DiceValue.Four).ToArray();
        Assert.True(game.BeginRollDice(faces, 0));
    }

    [Fact]
    public void A_throw_lands_every_free_die_apart_and_reports_the_end_of_the_roll()
    {
        var settled = 0;
        game.AddGameSelectionEventListener((_, _, local) => { settled++; Assert.True(local); });
        for (var throwNo = 0; throwNo < 20; throwNo++)
        {
            Roll();
            Assert.Equal(DiceAreRolling, game.gameState);
            host.StepUntil(() => game.gameState == PlayerSelection, 100);
            var spots = tray.dice.Select(d => Flat(d.Root.Position)).ToArray();
            for (var i = 0; i < spots.Length; i++)
            {
                // The comparison is exact: a die ends on its target itself, not merely close to
                // it.
                Assert.Equal(tray.dice[i].target, tray.dice[i].Root.Position);
                Assert.InRange(spots[i].X, tray.boundsFrom.X, tray.boundsTo.X);
                Assert.InRange(spots[i].Y, tray.boundsFrom.Y, tray.boundsTo.Y);
                for (var j = 0; j < i; j++)
                    Assert.True(Vector2.Distance(spots[i], spots[j]) >= 2 * R, $"throw {throwNo}: dice {j} and {i} overlap");
            }
        }
        // One report per throw. A second report, or a missing one, would change the total.
        Assert.Equal(20, settled);
    }

    [Fact]
    public void Held_dice_stay_put_and_the_others_land_clear_of_them()
    {
        Roll();
        host.StepUntil(() => game.gameState == PlayerSelection, 100);
        tray.dice[1].Selected = true;
        tray.dice[3].Selected = true;
        // Recorded before the second throw, as these are the places the free dice must avoid.
        var held = new[] { tray.dice[1].Root.Position, tray.dice[3].Root.Position };

        Roll();
        // Checked before any frame runs, so a held die may not be set rolling even briefly.
        Assert.False(tray.dice[1].IsRolling || tray.dice[3].IsRolling);
        host.StepUntil(() => game.gameState == PlayerSelection, 100);

        Assert.Equal(held, new[] { tray.dice[1].Root.Position, tray.dice[3].Root.Position });
        foreach (var i in new[] { 0, 2, 4 })
            foreach (var h in held)
                Assert.True(Vector2.Distance(Flat(tray.dice[i].target), Flat(h)) >= 2 * R);
    }

    [Fact]
    public void The_dice_start_one_after_another_nearest_the_near_edge_first()
    {
        // Short frames separate the starts; with long ones two dice could begin in the same frame.
        host.FrameTime = 0.01f;
        Roll();
        var started = new Dictionary<DiceVisual, long>();
        while (started.Count < tray.dice.Count)
        {
            // Looks before stepping, because a die may already be rolling when Roll returns. Only
            // the first sighting of a die is kept.
            foreach (var d in tray.dice)
                if (d.IsRolling && !started.ContainsKey(d)) started[d] = Time.FrameCount;
            host.Step();
            // Ends the loop with a message if a die never starts.
            Assert.True(Time.FrameCount < 200, "not every die started");
        }
        var byStart = started.OrderBy(kv => kv.Value).Select(kv => kv.Key).ToList();
        // The order follows the landing spots, lowest X first, and not the dice's index in the
        // tray.
        Assert.Equal(tray.dice.OrderBy(d => d.target.X).ToList(), byStart);
        Assert.Equal(tray.dice.Count, started.Values.Distinct().Count()); // never two in one frame
    }

    [Fact]
    public void With_every_die_held_the_roll_ends_one_frame_later_without_a_move()
    {
        Roll();
        host.StepUntil(() => game.gameState == PlayerSelection, 100);
        foreach (var d in tray.dice) d.Selected = true;
        var before = tray.dice.Select(d => d.Root.Position).ToArray();

        Roll();
        // Even with nothing to throw, the roll does not end inside BeginRollDice: DiceAreRolling
        // is visible until the next frame.
        Assert.Equal(DiceAreRolling, game.gameState);
        host.Step();

        Assert.Equal(PlayerSelection, game.gameState);
        Assert.Equal(before, tray.dice.Select(d => d.Root.Position).ToArray());
    }

    [Fact]
    public void No_spot_lies_strictly_inside_the_excluded_rectangle()
    {
        GameRandom.InitState(7);
        tray.excludedBoundsFrom = new Vector2(-0.5f, -0.6f);
        tray.excludedBoundsTo = new Vector2(0.2f, 0.1f);
        // With no dice taken and the path check off, the rectangle is the main thing left that can
        // reject a candidate.
        var none = new List<Vector2>();
        for (var i = 0; i < 3000; i++)
        {
            var p = tray.GetFreeDicePosition(none, R, false);
            // The origin lies inside this rectangle, so the Vector2.Zero of a failed search would
            // fail here as well.
            Assert.False(p.X > -0.5f && p.X < 0.2f && p.Y > -0.6f && p.Y < 0.1f, $"{p} is inside");
        }
    }

    [Fact]
    public void A_spot_on_the_excluded_rectangles_border_is_accepted()
    {
        // A tray one line wide: every candidate has z = 0.2, the rectangle's top border.
        tray.boundsFrom = new Vector2(-1, 0.2f);
        tray.boundsTo = new Vector2(1, 0.2f);
        // The rectangle covers the line's full width and ends exactly at its z. Only a strict
        // comparison lets a candidate through; an inclusive one would reject them all.
        tray.excludedBoundsFrom = new Vector2(-2, -1);
        tray.excludedBoundsTo = new Vector2(2, 0.2f);
        var p = tray.GetFreeDicePosition(new List<Vector2>(), R, true);
        Assert.Equal(0.2f, p.Y);
        Assert.NotEqual(Vector2.Zero, p);
    }

    [Fact]
    public void A_throw_path_through_a_held_die_rejects_the_spot_however_far_left()
    {
        // One line of tray at z = 0 with a held die at its far right: every path in from the right crosses it.
        tray.boundsFrom = new Vector2(-1, 0);
        tray.boundsTo = new Vector2(0.9f, 0);
        var held = new List<Vector2> { new(0.95f, 0) };
        Assert.Equal(Vector2.Zero, tray.GetFreeDicePosition(held, R, true));
        // With the path check off only the distance to the held die counts, so spots far enough to
        // its left become valid.
        var without = tray.GetFreeDicePosition(held, R, false);
        Assert.NotEqual(Vector2.Zero, without);
        // The landing spot search then falls back to a spot without the path.
        Assert.Equal(0f, tray.FindDiceDestination(held, 1, false).Y);
    }

    [Fact]
    public void Free_spots_favour_the_near_edge_by_the_power_one_and_a_half()
    {
        GameRandom.InitState(11);
        var none = new List<Vector2>();
        const int n = 6000;
        var nearHalf = 0;
        var zSum = 0f;
        for (var i = 0; i < n; i++)
        {
            var p = tray.GetFreeDicePosition(none, R, true);
            // Negative x is the nearer half of a tray centred on x = 0, which the expected share
            // below presumes.
            if (p.X < 0) nearHalf++;
            zSum += p.Y;
        }
        // P(u^1.5 < 0.5) = 0.5^(2/3) ≈ 0.63; z is uniform over a range centred on 0.
        Assert.InRange(nearHalf / (float)n, 0.61f, 0.65f);
        Assert.InRange(zSum / n, -0.02f, 0.02f);
    }

    [Fact]
    public void Fixed_rows_make_the_end_slots_twice_as_likely_and_strike_taken_slots()
    {
        GameRandom.InitState(5);
        const int n = 14000;
        var slots = new int[5];
        for (var i = 0; i < n; i++)
        {
            var x = tray.WeightedRandom(0, 1, new List<Vector2>());
            Assert.InRange(x, 0f, 1f);
            // Five slots of width 0.2: an x of 0.5 gives 2.5 and counts for slot 2, the middle
            // one.
            slots[(int)(x * 5)]++;
        }
        // The weights 2, 1, 1, 1, 2 add up to 7, so an end slot expects 2/7 of the draws, about
        // 4000 of 14000, and an inner slot 1/7, about 2000.
        Assert.InRange(slots[0] / (float)n, 2 / 7f - 0.015f, 2 / 7f + 0.015f);
        Assert.InRange(slots[2] / (float)n, 1 / 7f - 0.015f, 1 / 7f + 0.015f);
        Assert.InRange(slots[4] / (float)n, 2 / 7f - 0.015f, 2 / 7f + 0.015f);

        // A die in the middle slot strikes it 7 times in 10.
        var middle = 0;
        for (var i = 0; i < n; i++)
            if ((int)(tray.WeightedRandom(0, 1, new List<Vector2> { new(0.5f, 0) }) * 5) == 2) middle++;
        // In the 3 of 10 draws where the slot is not struck it keeps its 1/7 share, which gives
        // 0.3 / 7 ≈ 0.043, or about 600 draws.
        Assert.InRange(middle / (float)n, 0.3f / 7 - 0.012f, 0.3f / 7 + 0.012f);
    }

    /// <summary>
    /// Five dice read fixedY5Dice, and six read fixedY. The index wraps round the row array's
    /// length: index 5 in five rows takes row 0 (0.7), and index 3 in two rows takes row 1 (0.8).
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f }, new[] { 9f }, 4, 0.5f)]
    [InlineData(6, new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f }, new[] { 0.7f, 0.8f, 0.9f, 1f, 1.1f }, 5, 0.7f)]
    [InlineData(6, new[] { 0.1f }, new[] { 0.7f, 0.8f }, 3, 0.8f)]
    public void Fixed_rows_pick_the_row_array_by_dice_count(int dice, float[] five, float[] other, int index, float z)
    {
        while (tray.dice.Count < dice) AddDice(1);
        tray.fixedDicePosition = true;
        tray.fixedXMinMax = new[] { 0.316f, 0.488f };
        tray.fixedY5Dice = five;
        tray.fixedY = other;
        var spot = tray.FindDiceDestination(new List<Vector2>(), index, false);
        Assert.Equal(z, spot.Y);
        // Only z is fixed by the row; x is still drawn, within the two limits of fixedXMinMax.
        Assert.InRange(spot.X, 0.316f, 0.488f);
    }

    [Theory]
    [InlineData(PlayerSelection, true)]
    [InlineData(InitPlayerTurn, false)]
    public void A_resize_refits_the_tray_and_moves_the_dice_by_the_match_state(KolvoGameState state, bool movesAtOnce)
    {
        Roll();
        host.StepUntil(() => game.gameState == PlayerSelection, 100);
        tray.dice[2].Selected = true;
        if (state != PlayerSelection) SetState(state);
        var positions = tray.dice.Select(d => d.Root.Position).ToArray();
        var targets = tray.dice.Select(d => d.target).ToArray();

        // Stores the old size as the last one seen, so that the change to 1000 by 720 counts as a
        // resize.
        tray.lastScreenSize = new Vector2(Screen.Width, Screen.Height);
        host.SetScreenSize(1000, 720);
        tray.RepositionDiceOnScreenResize();

        var moved = tray.dice.Select(d => d.Root.Position).ToArray();
        var newTargets = tray.dice.Select(d => d.target).ToArray();
        Assert.Equal(new Vector2(1000, 720), tray.lastScreenSize);
        Assert.Equal(movesAtOnce, !moved.SequenceEqual(positions));
        // At InitPlayerTurn neither targets nor dice change, although the new screen size is still
        // recorded.
        Assert.Equal(state != InitPlayerTurn, !newTargets.SequenceEqual(targets));
        if (movesAtOnce) Assert.Equal(newTargets, moved);
    }

    [Fact]
    public void Mid_throw_a_resize_steers_the_dice_in_the_air_and_moves_the_held_and_landed_ones_at_once()
    {
        host.FrameTime = 0.01f;
        Roll();
        host.StepUntil(() => game.gameState == PlayerSelection, 1000);
        tray.dice[2].Selected = true;
        Roll();
        // Waits until two dice are in the air, so the resize meets flying dice together with the
        // held one.
        host.StepUntil(() => tray.dice.Count(d => d.IsRolling) >= 2, 1000);
        var flying = tray.dice.Where(d => d.IsRolling).ToHashSet();
        var positions = tray.dice.ToDictionary(d => d, d => d.Root.Position);

        tray.lastScreenSize = new Vector2(Screen.Width, Screen.Height);
        host.SetScreenSize(1000, 720);
        tray.RepositionDiceOnScreenResize();

        Assert.Equal(DiceAreRolling, game.gameState);
        foreach (var d in tray.dice)
        {
            // Dice in flight or still off the table keep their place in this frame and only get a
            // new target. The others jump to theirs.
            if (flying.Contains(d) || d.OffTable) Assert.Equal(positions[d], d.Root.Position);
            else Assert.Equal(d.target, d.Root.Position);
        }
        // the held die is on the table, so it lies at its new spot, clear of the old one
        Assert.NotEqual(positions[tray.dice[2]], tray.dice[2].Root.Position);
        host.StepUntil(() => game.gameState == PlayerSelection, 1000);
        // The flying dice have to finish on the targets set by the resize, not on those of the
        // original throw.
        Assert.All(tray.dice, d => Assert.Equal(d.target, d.Root.Position));
    }

    [Fact]
    public void The_tray_ends_where_the_view_ends_and_never_turns_inside_out()
    {
        tray.ComputeVisualBounds();
        // The far edge sits just inside the right-hand margin of the screen.
        var far = camera.WorldToScreenPoint(new Vector3(tray.boundsTo.X, 0, tray.boundsFrom.Y));
        // The far edge is projected back to the screen, where it must meet the margin: a share of
        // rightMargin of the width stays free on the right.
        Assert.Equal((1 - tray.rightMargin) * camera.PixelWidth, far.X, 1);

        var left = Kolvo.Engine.UI.UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        // The panel takes 1250 of the canvas's 1280 units, which leaves too little view for a tray
        // of normal length.
        var panel = Kolvo.Engine.UI.UiBuild.Rect("Sheet", left.Transform, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0), new Vector2(1250, 0), Vector2.Zero);
        tray.rightMarginTransform = panel;
        tray.ComputeVisualBounds();
        // The near edge is held 0.01 below the far edge, so boundsFrom.X stays less than
        // boundsTo.X however wide the panel is.
        Assert.Equal(tray.boundsTo.X - 0.01f, tray.boundsFrom.X, 4);
    }

    [Fact]
    public void On_a_landscape_screen_the_player_strip_keeps_the_far_half_of_the_view_free()
    {
        var canvas = Kolvo.Engine.UI.UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        tray.playerList = Kolvo.Engine.UI.UiBuild.Rect("Strip", canvas.Transform, new Vector2(0, 1), new Vector2(1, 1),
            new Vector2(0, 0), new Vector2(0, 60), new Vector2(0.5f, 1));
        tray.ComputeVisualBounds();

        // The strip's lower corners count at half the screen height: the rectangle reaches down to there.
        var mid = camera.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(MathExt.IntersectPlane(-Vector3.UnitY, Vector3.Zero, mid, out var t));
        // The strip is only 60 units high, yet the rectangle's lower border is the z where a ray
        // through the screen's centre (640, 360) meets the table.
        Assert.Equal(mid.GetPoint(t).Z, tray.excludedBoundsFrom.Y, 3);
        Assert.True(tray.excludedBoundsTo.Y > tray.excludedBoundsFrom.Y);
    }
}
