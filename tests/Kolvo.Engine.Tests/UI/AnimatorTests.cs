/*
 * Tests the animator's parameters, its state graph and the clips that its states play. Each test
 * opens its own host, wires an AnimatorController of states and transitions where it needs one,
 * hands it to an Animator and then steps frames. Parameter changes take effect on the graph during
 * a step, so every check of the current state comes after one.
 */
using System.Numerics;

namespace Kolvo.Engine.Tests.UI;

public sealed class AnimatorTests
{
    [Fact]
    public void Parameters_work_without_any_controller()
    {
        // Parameters live on the animator and come into being when set, with no declaration
        // needed. A name and its hash reach the same value, a bool that was never set reads false,
        // and a disabled animator still stores what it is given.
        using var host = UiHosts.New();
        var a = new GameObject("A").AddComponent<Animator>();
        a.SetBool("show", true);
        a.SetFloat("speed", 2.5f);
        a.SetInteger("count", 3);
        a.SetTrigger("Shine");
        Assert.True(a.GetBool("show"));
        Assert.Equal(2.5f, a.GetFloat(Animator.StringToHash("speed")));
        Assert.Equal(3, a.GetInteger("count"));
        Assert.True(a.IsTriggerSet("Shine"));
        a.ResetTrigger("Shine");
        Assert.False(a.IsTriggerSet("Shine"));
        Assert.False(a.GetBool("never set"));
        a.Enabled = false;
        a.SetBool("show", false);
        Assert.False(a.GetBool("show"));
    }

    [Fact]
    public void A_trigger_moves_the_graph_once_and_the_clip_drives_a_property_over_time()
    {
        using var host = UiHosts.New(); // 0.1 s frames
        var go = new GameObject("Logo");
        var ended = 0;
        // The empty path makes the curve act on the animator's own object. Both keys have a slope
        // of 1, which makes the curve a straight line, so the scale equals the clip time in
        // seconds.
        var grow = new AnimationClip("Grow")
            .AddCurve("", (o, v) => o.Transform.LocalScale = new Vector3(v), new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)))
            .AddEvent(1f, _ => ended++);
        var controller = new AnimatorController();
        // No default state is named here, and the graph starts in Idle, the first state added.
        var idle = controller.AddState("Idle");
        var play = controller.AddState("Play", grow);
        controller.AddTransition(idle, play).WhenTrigger("Play");
        controller.AddTransition(play, idle).AfterClip();
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetTrigger("Play");
        host.Step(); // the trigger is used and the clip starts
        Assert.Equal("Play", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Play"));
        // The frame that used the trigger left the clip at time zero, so five more frames of 0.1 s
        // bring it to 0.5. The next five reach the end, where the last value is applied, the event
        // fires and the exit to Idle is taken, all in the same frame.
        host.Step(5);
        Assert.Equal(0.5f, go.Transform.LocalScale.X, 3);
        host.Step(5);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        Assert.Equal(1, ended);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    /// <summary>
    /// Frames whose sum falls a hair short of the clip's length still leave the state at its end: the event at
    /// the end must fire before the exit, whatever the frame time.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1.2f)]
    [InlineData(1f / 60, 1.2f)]
    [InlineData(1f / 60, 1f)]
    [InlineData(1f / 30, 0.7f)]
    public void An_event_at_the_end_of_a_clip_fires_once_before_an_exit_at_its_end(float frameTime, float length)
    {
        Log.Quiet = true;
        // The host is built directly because the frame time varies from case to case.
        using var host = new Host(new HostOptions { FrameTime = frameTime });
        var ended = 0;
        var clip = new AnimationClip("Intro")
            .AddCurve("", (o, v) => o.Transform.LocalScale = new Vector3(v), new AnimationCurve(new Keyframe(0, 0), new Keyframe(length, 1)))
            .AddEvent(length, _ => ended++);
        var controller = new AnimatorController().AddParameter("Play", AnimatorParameterType.Trigger);
        var idle = controller.AddState("Idle");
        var play = controller.AddState("Play", clip);
        controller.DefaultState = idle;
        controller.AddTransition(idle, play).WhenTrigger("Play");
        controller.AddTransition(play, idle).AfterClip();
        var animator = new GameObject("Logo").AddComponent<Animator>();
        animator.Controller = controller;
        animator.SetTrigger("Play");
        host.StepUntil(() => animator.CurrentStateName == "Play", 5);
        host.StepUntil(() => animator.CurrentStateName == "Idle", 1000);
        // The trigger has been used up, so the graph rests in Idle. These extra frames would
        // reveal an event that fires a second time after the exit.
        host.Step(10);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Bool_and_float_conditions_pick_states()
    {
        using var host = UiHosts.New();
        var controller = new AnimatorController().AddParameter("show", AnimatorParameterType.Bool);
        var hidden = controller.AddState("Hidden");
        var shown = controller.AddState("Shown");
        var fast = controller.AddState("Fast");
        controller.AddTransition(hidden, shown).WhenBool("show", true);
        controller.AddTransition(shown, hidden).WhenBool("show", false);
        // This transition can leave from whichever state is current, so Fast is reached from
        // Hidden although no edge joins the two. Only "show" is declared on the controller;
        // "speed" comes into being when the test sets it.
        controller.AddAnyStateTransition(fast).When(ConditionMode.Greater, "speed", 5);
        var a = new GameObject("Chat").AddComponent<Animator>();
        a.Controller = controller;

        var seen = new List<string?>();
        // Each change gets a frame of its own, so the list records one state per change: show on
        // gives Shown, show off gives Hidden, and 6 being greater than 5 gives Fast.
        foreach (var step in new Action[] { () => a.SetBool("show", true), () => a.SetBool("show", false), () => a.SetFloat("speed", 6) })
        {
            step();
            host.Step();
            seen.Add(a.CurrentStateName);
        }
        Assert.Equal(new[] { "Shown", "Hidden", "Fast" }, seen);
    }
}
