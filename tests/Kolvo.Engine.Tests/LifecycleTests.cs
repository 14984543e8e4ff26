/*
 * Checks the order in which components receive their lifecycle calls and what happens when they
 * are added, disabled, destroyed or throw in mid-frame. Recorder components write "label.Method"
 * entries to a shared journal, and the tests compare it after stepping a host by hand. Clearing
 * the journal between steps isolates the calls of one phase. The later tests cover frame hooks,
 * application events and the fixed-step rate, the last two with small behaviours of their own.
 */
using Kolvo.Engine;

namespace Kolvo.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Creates an active object with a Recorder. Awake and OnEnable run inside AddComponent, before
    /// the journal is assigned, so they are missing from the journals of tests that use this
    /// helper.
    /// </summary>
    private static (GameObject, Recorder) Make(string label, List<string> journal, Transform? parent = null)
    {
        var go = new GameObject(label, parent);
        var r = go.AddComponent<Recorder>();
        r.Label = label; // after AddComponent, so the journal is given before any frame call
        r.Journal = journal;
        return (go, r);
    }

    [Fact]
    public void Objects_get_awake_and_enable_at_once_start_before_their_first_frame_then_update_and_late_update()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var a = new GameObject("A").AddComponent<Recorder>();
        a.Label = "A"; a.Journal = journal;
        var b = new GameObject("B").AddComponent<Recorder>();
        b.Label = "B"; b.Journal = journal;
        Assert.Empty(journal); // the journals were set after Awake and OnEnable ran

        host.Step();
        // Calls go phase by phase across objects: both Starts, then both Updates, then both
        // LateUpdates, in order of creation within each.
        Assert.Equal(new[] { "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, journal);
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_and_updates_only_from_the_next_frame()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var (_, parent) = Make("P", journal);
        Recorder? late = null;
        parent.OnUpdate = p =>
        {
            // OnUpdate runs again in the second frame, so the guard keeps it from adding another
            // component.
            if (late is not null) return;
            late = p.GameObject.AddComponent<Recorder>();
        };
        host.Step();
        Assert.NotNull(late);
        late!.Label = "L"; late.Journal = journal;
        journal.Clear();
        host.Step();
        // L.Start comes before P.Update although P is older, because pending Starts run ahead of
        // the frame's Updates.
        Assert.Equal(new[] { "L.Start", "P.Update", "L.Update", "P.LateUpdate", "L.LateUpdate" }, journal);
    }

    [Fact]
    public void Inactive_objects_wait_for_activation_before_awake_and_get_enable_and_disable_with_their_parents()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var parent = new GameObject("Parent");
        parent.SetActive(false);
        // Under an inactive parent, AddComponent leaves Awake waiting. The journal is therefore in
        // place in time, and this test can record Awake and OnEnable, which the others miss.
        var child = new GameObject("Child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Label = "C"; r.Journal = journal;
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        // Compared without a step in between: SetActive makes these calls itself, and only Start
        // waits for a frame.
        Assert.Equal(new[] { "C.Awake", "C.OnEnable" }, journal);
        host.Step();
        Assert.Equal(new[] { "C.Awake", "C.OnEnable", "C.Start", "C.Update", "C.LateUpdate" }, journal);

        journal.Clear();
        parent.SetActive(false);
        host.Step();
        // The step after deactivation adds nothing, so OnDisable stands alone.
        Assert.Equal(new[] { "C.OnDisable" }, journal);

        journal.Clear();
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "C.OnEnable", "C.Update", "C.LateUpdate" }, journal); // Start runs once only
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_calls_and_starts_only_once_enabled()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var (_, r) = Make("R", journal);
        r.Enabled = false;
        // Drops the OnDisable entry caused by the line above, leaving only what the frames add.
        journal.Clear();
        host.Step(2);
        Assert.Empty(journal);
        r.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "R.OnEnable", "R.Start", "R.Update", "R.LateUpdate" }, journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_takes_the_children_along()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var (parent, p) = Make("P", journal);
        var (child, c) = Make("C", journal, parent.Transform);
        host.Step();
        journal.Clear();

        p.OnUpdate = self => EngineObject.Destroy(self.GameObject);
        host.Step();
        // Both objects still finish the frame, LateUpdate included. Then the whole family is
        // disabled before any of it is destroyed, with the parent ahead of the child in each pass.
        Assert.Equal(new[] { "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate", "P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy" }, journal);
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(c.IsAlive());
        Assert.Null(GameObject.Find("P"));
        // The fallback to an empty array lets the check hold whether or not there is an active
        // scene.
        Assert.Empty(host.Engine.Scenes.ActiveScene?.RootObjects ?? Array.Empty<GameObject>());

        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroy_immediate_and_destroying_one_component_leave_the_rest_alone()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var (go, r) = Make("R", journal);
        var other = go.AddComponent<RoutineHost>();
        host.Step();
        journal.Clear();

        EngineObject.DestroyImmediate(r);
        // No Step has run since the call, so the component was disabled and destroyed within
        // DestroyImmediate itself.
        Assert.Equal(new[] { "R.OnDisable", "R.OnDestroy" }, journal);
        Assert.False(r.IsAlive());
        Assert.True(go.IsAlive());
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Same(other, go.GetComponent<RoutineHost>());

        EngineObject.Destroy(null); // harmless
        EngineObject.DestroyImmediate(go);
        Assert.False(go.IsAlive());
        Assert.False(other.IsAlive());
        // IsAlive accepts a null reference and answers false, so callers can ask without a null
        // check first.
        Assert.False(((GameObject?)null).IsAlive());
    }

    [Fact]
    public void Delayed_destroy_waits_the_given_game_time()
    {
        using var host = TestHosts.New(frameTime: 0.1f);
        var go = new GameObject("Temp");
        EngineObject.Destroy(go, 0.5f);
        // Four frames make 0.4 s, short of the 0.5 s delay; the fifth reaches it.
        host.Step(4);
        Assert.True(go.IsAlive());
        host.Step();
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_with_its_name_and_the_frame_goes_on()
    {
        using var host = TestHosts.New();
        using var log = Log.StartCapture();
        var journal = new List<string>();
        var (_, bad) = Make("Bad", journal);
        var (_, good) = Make("Good", journal);
        bad.OnUpdate = _ => throw new InvalidOperationException("kaput");
        host.Step(2);
        Assert.Equal(2, journal.Count(j => j == "Good.Update"));
        // The failing component is not switched off: it still gets LateUpdate in the same frame
        // and throws again in the next, which accounts for the two errors below.
        Assert.Equal(2, journal.Count(j => j == "Bad.LateUpdate"));
        var errors = log.Lines(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("Recorder on 'Bad' threw in Update", errors[0]);
        Assert.Contains("kaput", errors[0]);
    }

    [Fact]
    public void Frame_hooks_run_last_in_the_frame_in_the_order_added_and_one_that_throws_does_not_stop_the_rest()
    {
        using var host = TestHosts.New();
        using var log = Log.StartCapture();
        var journal = new List<string>();
        var (doomed, _) = Make("D", journal);
        host.Step();
        journal.Clear();
        // Reports "gone" for an object destroyed in the same frame, which places end hooks after
        // the destruction pass.
        host.Engine.AddFrameHook(FrameStage.End, () => journal.Add("first:" + (doomed.IsAlive() ? "alive" : "gone")));
        host.Engine.AddFrameHook(FrameStage.End, () => throw new InvalidOperationException("kaput"));
        // A named local function, because removal has to match the hook that was added. Both
        // conversions of Second give equal delegates, while a second lambda with the same body
        // would not be equal.
        void Second() => journal.Add("second");
        host.Engine.AddFrameHook(FrameStage.End, Second);
        EngineObject.Destroy(doomed);

        host.Step();
        Assert.Equal(new[] { "D.Update", "D.LateUpdate", "D.OnDisable", "D.OnDestroy", "first:gone", "second" }, journal);
        // Read before the next step, in which the throwing hook is still registered and would log
        // again.
        Assert.Contains("kaput", Assert.Single(log.Lines(LogLevel.Error)));

        Assert.True(host.Engine.RemoveFrameHook(FrameStage.End, Second));
        journal.Clear();
        // Only Second was removed, so the first hook still runs.
        host.Step();
        Assert.Equal(new[] { "first:gone" }, journal);
    }

    [Fact]
    public void Application_focus_pause_and_quit_reach_active_components()
    {
        using var host = TestHosts.New();
        var app = new GameObject("App").AddComponent<AppEvents>();
        var sleeping = new GameObject("Off");
        sleeping.AddComponent<AppEvents>();
        // Deactivated before the events are sent, so its list must stay empty.
        sleeping.SetActive(false);
        host.SetFocus(false);
        host.SetPaused(true);
        host.SetPaused(true); // no change, no call
        host.SetPaused(false);
        host.Quit();
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "quit" }, app.Seen);
        Assert.Empty(sleeping.GetComponent<AppEvents>()!.Seen);
    }

    private sealed class AppEvents : Behaviour
    {
        /// <summary>
        /// Created with the component, so events are recorded without a journal having to be
        /// assigned first.
        /// </summary>
        public List<string> Seen = new();
        protected internal override void OnApplicationFocus(bool hasFocus) => Seen.Add("focus " + hasFocus);
        protected internal override void OnApplicationPause(bool paused) => Seen.Add("pause " + paused);
        protected internal override void OnApplicationQuit() => Seen.Add("quit");
    }

    [Fact]
    public void Fixed_steps_run_at_their_own_rate()
    {
        using var host = TestHosts.New(frameTime: 0.05f);
        var f = new GameObject("F").AddComponent<FixedCounter>();
        Time.FixedDeltaTime = 0.02f;
        // Each 0.05 s frame holds two and a half fixed steps of 0.02 s. The remainder has to carry
        // over to the next frame: dropping it would give 2 steps a frame and 8 in total, not 10.
        host.Step(4); // 0.2 s of frames = 10 fixed steps
        Assert.Equal(10, f.Steps);
        Assert.All(f.Deltas, d => Assert.Equal(0.02f, d));
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public List<float> Deltas = new();
        /// <summary>
        /// Time.DeltaTime is read inside the fixed step, where it must give 0.02 and not the
        /// frame's 0.05.
        /// </summary>
        protected internal override void FixedUpdate() { Steps++; Deltas.Add(Time.DeltaTime); }
    }
}
