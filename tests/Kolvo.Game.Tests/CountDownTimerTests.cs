/*
 * Steps a countdown ring frame by frame and checks its fill, digits, pulse and callback, then the
 * spinner that shares the ring image. NewTimer builds a ring with optional digits, and
 * CountdownFrom or Animate starts the work that later frames carry on. Callbacks are gathered in
 * one list, so a missing, early or repeated call shows in its count.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

public class CountDownTimerTests : KitTest
{
    private readonly List<CountDownTimer> callbacks = new();

    /// <summary>
    /// Four frames make a second, and 0.25 is exact in binary, so sums of frame times meet whole
    /// seconds without rounding.
    /// </summary>
    public CountDownTimerTests() : base(frameTime: 0.25f) { }

    private CountDownTimer NewTimer(bool digits = true)
    {
        var ring = UiBuild.Image("Ring", root, Color.White, BuiltinSprites.Ring);
        ring.Type = ImageType.Filled;
        var label = digits ? UiBuild.Text("Digits", ring.Transform, "", 24) : null;
        // A pulse that shows where in the second it was read.
        var pulse = AnimationCurve.Linear(0, 1, 1, 2);
        return ring.GameObject.AddComponent<CountDownTimer>(t => { t.image = ring; t.textComponent = label; t.animationCurve = pulse; });
    }

    [Fact]
    public void Twenty_seconds_count_down_from_20_to_1_and_call_back_on_the_frame_they_are_over()
    {
        var timer = NewTimer();
        timer.CountdownFrom(20, callbacks.Add);
        Assert.Equal("20", timer.textComponent!.Value);
        Assert.Equal(1f, timer.image!.FillAmount);

        host.Step(3); // 0.75 s
        Assert.Equal("20", timer.textComponent.Value);
        Assert.Equal(1.75f, timer.textComponent.Transform.LocalScale.X, 3);
        host.Step(1); // 1 s
        Assert.Equal("19", timer.textComponent.Value);
        // 3 + 1 + 36 frames are 40, or 10 s, which is half of the 20 s and leaves half the ring.
        host.Step(36); // 10 s
        Assert.Equal(0.5f, timer.image.FillAmount, 4);
        host.Step(39); // 19.75 s: last half second, the pulse holds
        Assert.Equal("1", timer.textComponent.Value);
        // 1.25 is the pulse read at 19.25 s. If it still ran at 19.75 s the scale would be 1.75.
        Assert.Equal(1.25f, timer.textComponent.Transform.LocalScale.X, 3);
        Assert.Empty(callbacks);

        host.Step(1); // 20 s
        Assert.Equal(new[] { timer }, callbacks);
        Assert.Equal("0", timer.textComponent.Value);
        Assert.Equal(Vector3.One, timer.textComponent.Transform.LocalScale);
        Assert.Equal(0f, timer.image.FillAmount);
        // Two more seconds show that the callback does not repeat.
        host.Step(8);
        Assert.Single(callbacks);
    }

    [Fact]
    public void Zero_seconds_show_a_full_ring_then_empty_it_and_call_back_once()
    {
        var timer = NewTimer();
        timer.CountdownFrom(0, callbacks.Add);
        // The ring is full until the first frame, even though there is no time to count.
        Assert.Equal((1f, "0"), (timer.image!.FillAmount, timer.textComponent!.Value));
        host.Step();
        Assert.Equal((0f, "0"), (timer.image.FillAmount, timer.textComponent.Value));
        Assert.Equal(Vector3.One, timer.textComponent.Transform.LocalScale);
        host.Step(4);
        Assert.Single(callbacks);
    }

    [Fact]
    public void A_restart_counts_from_the_new_number_and_never_calls_the_first_callback()
    {
        var timer = NewTimer();
        var first = 0;
        timer.CountdownFrom(1, _ => first++);
        host.Step(2);
        timer.CountdownFrom(3, callbacks.Add);
        Assert.Equal("3", timer.textComponent!.Value);
        // The new count starts at the restart, not at the first start: 11 frames are 2.75 s of its
        // 3 s, and the twelfth completes them.
        host.Step(11);
        Assert.Empty(callbacks);
        host.Step(1);
        Assert.Single(callbacks);
        Assert.Equal(0, first);
    }

    [Fact]
    public void A_callback_may_start_the_next_countdown()
    {
        var timer = NewTimer();
        // Restarts the timer from inside its own callback until three calls are in, so finishing
        // one countdown must not cancel the one just begun.
        void Again(CountDownTimer t) { callbacks.Add(t); if (callbacks.Count < 3) t.CountdownFrom(1, Again); }
        timer.CountdownFrom(1, Again);
        // Three countdowns of four frames each, with two frames to spare.
        host.Step(4 * 3 + 2);
        Assert.Equal(3, callbacks.Count);
        Assert.False(timer.IsCounting);
    }

    [Fact]
    public void Without_digits_the_ring_alone_counts_down_and_calls_back()
    {
        var timer = NewTimer(digits: false);
        timer.CountdownFrom(1, callbacks.Add);
        host.Step(2);
        Assert.Equal(0.5f, timer.image!.FillAmount);
        host.Step(2);
        Assert.Single(callbacks);
    }

    [Fact]
    public void Stop_freezes_the_ring_and_no_callback_follows()
    {
        var timer = NewTimer();
        timer.CountdownFrom(2, callbacks.Add);
        host.Step(2);
        timer.Stop();
        host.Step(20);
        // Half a second of two has passed, a quarter, so 0.75 of the ring stays, and the 20
        // further frames change nothing.
        Assert.Equal(0.75f, timer.image!.FillAmount);
        Assert.Empty(callbacks);
    }

    [Fact]
    public void The_spinner_turns_one_routine_and_stops_hiding_the_ring()
    {
        var timer = NewTimer();
        timer.Animate(0.25f);
        // The second call must not add another routine; the count taken below is later compared
        // with the one after the stop.
        timer.Animate(0.25f);
        Assert.True(timer.IsAnimating);
        Assert.Equal(0.12f, timer.image!.FillAmount);
        var routines = host.Engine.RunningRoutineCount;
        host.Step(4);
        // (game time) x -75 + a quarter turn
        var expected = Time.GameTime * -75f + 90f;
        // Both angles go through DeltaAngle because the rotation gives back a wrapped angle while
        // the expected one keeps falling below zero.
        Assert.Equal(Maths.DeltaAngle(0, expected), Maths.DeltaAngle(0, Maths.EulerAngles(timer.Transform.LocalRotation).Z), 2);

        timer.StopAnimate();
        Assert.False(timer.IsAnimating);
        Assert.False(timer.image.Enabled);
        var stoppedAt = timer.Transform.LocalRotation;
        host.Step(4);
        // An unchanged rotation after a second of frames shows that the routine has ended, not
        // merely that the ring is hidden.
        Assert.Equal(stoppedAt, timer.Transform.LocalRotation);
        Assert.True(host.Engine.RunningRoutineCount < routines);
    }

    [Fact]
    public void Animate_on_an_inactive_object_only_sets_the_arc()
    {
        var timer = NewTimer();
        timer.GameObject.SetActive(false);
        // The arc is set to 0.12 directly, but no spinning begins while the object is inactive, so
        // IsAnimating stays false.
        timer.Animate(0);
        Assert.Equal(0.12f, timer.image!.FillAmount);
        Assert.False(timer.IsAnimating);
    }
}
