/*
 * Checks small visual effects frame by frame: a die that spins, an item that grows into view, an
 * image that pulses when a locked field is tapped, and the points of a spiral. Each test adds the
 * component to a fresh object, usually setting its fields in the AddComponent callback, and then
 * steps the inherited host by a number of frames worked out from seconds. Where a step count is
 * one short, the component's first frame has already been counted or the last one is checked by
 * itself.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

public class SmallAnimationTests : KitTest
{
    /// <summary>
    /// Gives the turn away from rest in degrees with whole turns gone: 1215 degrees are three full
    /// turns and 135 more, so it returns 135.
    /// </summary>
    private static float TurnFromRest(Transform t) => Maths.Angle(Quaternion.Identity, t.LocalRotation);

    [Fact]
    public void A_shown_die_spins_about_its_first_axis_and_comes_to_rest_after_2_s()
    {
        var die = new GameObject("Die").AddComponent<SpinDice>();
        Assert.True(die.IsSpinning);
        host.Step(Frames(0.5f) - 1); // the spin's first frame counts
        // 1440 k degrees with k = 0.84375 at 0.5 s: 135 degrees off rest, about (5, 0, 4).
        Assert.Equal(135f, TurnFromRest(die.Transform), 1);
        // The vector part of a rotation lies along its axis but is scaled by the sine of half the
        // angle, hence the normalising. That sine can be negative, and a quaternion and its
        // negation are the same turn, so either direction of the axis is accepted.
        var axis = Vector3.Normalize(new Vector3(die.Transform.LocalRotation.X, die.Transform.LocalRotation.Y, die.Transform.LocalRotation.Z));
        Assert.True(Vector3.Distance(axis, SpinDice.FirstAxis) < 1e-3f || Vector3.Distance(axis, -SpinDice.FirstAxis) < 1e-3f);

        die.OnPointerClick(new PointerEventData()); // taps while it spins do nothing
        // Stops one frame short of 2 s in total, so the next single step pins the exact frame in
        // which the spin ends.
        host.Step(Frames(1.5f) - 1);
        Assert.True(die.IsSpinning);
        host.Step(1);
        Assert.False(die.IsSpinning);
        Assert.Equal(Quaternion.Identity, die.Transform.LocalRotation);
        Assert.False(die.first);
    }

    [Fact]
    public void A_tap_at_rest_spins_about_an_axis_in_the_screen_plane()
    {
        // The long delay keeps the die from spinning by itself during the test, so the tap is what
        // starts it.
        var die = new GameObject("Die").AddComponent<SpinDice>(d => d.delay = 10);
        host.Step(Frames(1));
        Assert.False(die.IsSpinning);
        die.first = false;
        die.OnPointerClick(new PointerEventData());
        host.Step(Frames(0.5f));
        // The Z part is the axis's Z times the sine of half the angle. It is also zero for a die
        // that has not turned, so the next check makes sure that it has.
        Assert.Equal(0f, die.Transform.LocalRotation.Z, 4);
        Assert.True(TurnFromRest(die.Transform) > 1);
    }

    [Fact]
    public void A_die_hidden_mid_spin_is_at_rest_and_spins_again_when_tapped()
    {
        var die = new GameObject("Die").AddComponent<SpinDice>();
        host.Step(10);
        die.GameObject.SetActive(false);
        Assert.Equal(Quaternion.Identity, die.Transform.LocalRotation);
        // Raised before the die is shown again, so that it stays at rest and the spin checked last
        // comes from the tap.
        die.delay = 100;
        die.GameObject.SetActive(true);
        Assert.False(die.IsSpinning);
        die.OnPointerClick(new PointerEventData());
        Assert.True(die.IsSpinning);
    }

    [Fact]
    public void Appearing_waits_by_sibling_index_grows_and_starts_over_when_shown_again()
    {
        var parent = UiBuild.Rect("List", root);
        UiBuild.Rect("First", parent);
        UiBuild.Rect("Second", parent);
        var third = UiBuild.Rect("Third", parent);
        // The third child has sibling index 2, so it waits 2 x 0.125 = 0.25 s. It is still at zero
        // scale when that time is up and partly grown 0.125 s later.
        var appear = third.GameObject.AddComponent<ApearOnStart>(a => { a.StartDelay = 0.125f; a.useChildIndexForDelay = true; });
        Assert.Equal(Vector3.Zero, third.LocalScale);
        host.Step(Frames(0.25f));
        Assert.Equal(Vector3.Zero, third.LocalScale);
        host.Step(Frames(0.125f));
        var partial = third.LocalScale.X;
        Assert.InRange(partial, 0.3f, 0.5f);

        third.GameObject.SetActive(false);
        host.Step(Frames(1));
        // While hidden, the growth stands still where it was. Showing the item again, not hiding
        // it, is what sets the scale back to zero.
        Assert.Equal(partial, third.LocalScale.X);
        third.GameObject.SetActive(true);
        Assert.Equal(Vector3.Zero, third.LocalScale);
        // The whole run starts over, delay included: 0.25 s of waiting, then the full duration,
        // and one frame to land on the final scale.
        host.Step(Frames(0.25f + appear.Duration) + 1);
        Assert.Equal(Vector3.One, third.LocalScale);
    }

    [Fact]
    public void A_tap_on_a_locked_field_pulses_the_image_and_every_tap_is_logged()
    {
        var field = UiBuild.InputField("Name", root, "name");
        var badge = UiBuild.Image("Badge", root, Color.White);
        var anim = field.GameObject.AddComponent<AnimateImageSizeOnDisable>(a => a.otherImage = badge);
        host.Step();
        using var cap = Log.StartCapture();
        anim.trigger!.OnPointerClick(new PointerEventData());
        Assert.True(cap.Contains(LogLevel.Info, "AnimTrue"));
        // An unlocked field only logs its tap; the badge keeps its size.
        Assert.Equal(Vector3.One, badge.Transform.LocalScale);

        field.Interactable = false;
        anim.trigger.OnPointerClick(new PointerEventData());
        Assert.True(cap.Contains(LogLevel.Info, "AnimFalse"));
        host.Step(Frames(0.25f) - 1);
        // The pulse is compared with the component's own curve a quarter of a second in, and half
        // a second after the tap the badge is back at full size.
        Assert.Equal(AnimateImageSizeOnDisable.PulseCurve(0.25f), badge.Transform.LocalScale.X, 4);
        host.Step(Frames(0.25f));
        Assert.Equal(Vector3.One, badge.Transform.LocalScale);
    }

    [Theory]
    [InlineData(30f, 31)]
    [InlineData(30.5f, 31)]
    [InlineData(0f, 1)]
    public void The_spiral_has_a_point_per_whole_segment(float segments, int points)
    {
        var spiral = new GameObject("Spiral").AddComponent<SpiralEffect>(s => s.segments = segments);
        var p = spiral.Points();
        Assert.Equal(points, p.Count);
        // Zero segments is the row to watch: dividing the turn by that count would give values
        // that are not finite, yet one point on the Z axis at the radius is still expected.
        Assert.All(p, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Z)));
        Assert.Equal(new Vector3(0, 0, spiral.radius), p[0]);
    }
}
