/*
 * Checks on which frame a routine starts, resumes and ends for the different things it can wait
 * on, and what cuts it short. Each test makes a host first, adds a RoutineHost to a game object,
 * hands an iterator to Run and moves time on with host.Step. Run carries the body to its first
 * yield before it returns, so tick counts are one higher than the number of frames stepped. The
 * iterators note Time.FrameCount, raise a counter or set a flag, which makes a resume that comes a
 * frame early or late visible.
 */
using System.Collections;
using Kolvo.Engine;

namespace Kolvo.Engine.Tests;

public class RoutineTests
{
    private static RoutineHost NewHost() => new GameObject("R").AddComponent<RoutineHost>();

    /// <summary>
    /// An iterator body does not start until it is first advanced, so the "begin" entry shows when
    /// Run took the first step and not when the iterator was made.
    /// </summary>
    private static IEnumerator Steps(List<string> log, IEnumerable<object?> waits)
    {
        log.Add("begin@" + Time.FrameCount);
        foreach (var w in waits)
        {
            yield return w;
            log.Add("after@" + Time.FrameCount);
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_each_null_waits_exactly_one_frame()
    {
        using var host = TestHosts.New();
        var r = NewHost();
        var log = new List<string>();
        host.Step(); // frame 1
        var handle = r.Run(Steps(log, new object?[] { null, null }));
        Assert.Equal(new[] { "begin@1" }, log);
        Assert.True(handle.IsRunning);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "begin@1", "after@2", "after@3" }, log);
        // The body ends in the same step that resumes it from its last yield, so no extra frame is
        // needed before the handle is done.
        Assert.True(handle.IsDone);
    }

    /// <summary>
    /// With frames of 0.1 s a wait of 0.25 s is still short at 0.2 and passes at 0.3, hence 3
    /// frames.
    /// </summary>
    [Theory]
    // frame time, seconds to wait, frames after the start frame at which it resumes
    [InlineData(0.1f, 1f, 10)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(0.1f, 0f, 1)]      // never in the same frame
    [InlineData(1f / 60f, 0.5f, 30)]
    public void Waiting_for_seconds_resumes_in_the_first_frame_that_reaches_the_time(float frameTime, float seconds, int frames)
    {
        using var host = TestHosts.New(frameTime);
        var r = NewHost();
        host.Step();
        var done = false;
        r.Run(Body());
        IEnumerator Body() { yield return new WaitSeconds(seconds); done = true; }
        // Stops one frame short, so the two checks together pin the exact frame. For a wait of 0
        // this steps no frame and shows that Run alone does not finish the routine.
        host.Step(frames - 1);
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_ignore_it()
    {
        using var host = TestHosts.New(0.1f);
        var r = NewHost();
        bool scaled = false, real = false;
        Time.TimeScale = 0.5f;
        r.Run(Scaled());
        r.Run(Real());
        IEnumerator Scaled() { yield return new WaitSeconds(1f); scaled = true; }
        IEnumerator Real() { yield return new WaitRealSeconds(1f); real = true; }
        // Ten frames of 0.1 s make 1 real second but only 0.5 s of scaled time, so the scaled wait
        // needs ten more.
        host.Step(10);
        Assert.True(real);
        Assert.False(scaled);
        host.Step(10);
        Assert.True(scaled);

        Time.TimeScale = 0f; // paused game time: scaled waits never end
        scaled = false;
        r.Run(Scaled());
        host.Step(50);
        Assert.False(scaled);
    }

    [Fact]
    public void End_of_frame_waits_run_after_every_late_update_of_the_same_frame()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var rec = new GameObject("Rec").AddComponent<Recorder>();
        rec.Label = "Rec"; rec.Journal = journal;
        var r = NewHost();
        // Starts the routine from inside the Update of frame 2, so its first wait has a LateUpdate
        // still ahead of it in that frame.
        rec.OnUpdate = _ =>
        {
            if (Time.FrameCount != 2) return;
            r.Run(Body());
        };
        IEnumerator Body()
        {
            journal.Add("eof1@" + Time.FrameCount);
            yield return Wait.EndOfFrame;
            journal.Add("eof2@" + Time.FrameCount);
            // Yielded while the end of frame 2 is being handled, so it waits for the end of frame
            // 3. Resuming in the same pass would let a loop of such waits hang the frame.
            yield return Wait.EndOfFrame;
            journal.Add("eof3@" + Time.FrameCount);
        }
        host.Step(3);
        // Drops the entries from before the routine began, so the list can be compared as a whole.
        var tail = journal.SkipWhile(j => j != "eof1@2").ToList();
        Assert.Equal(new[] { "eof1@2", "Rec.LateUpdate", "eof2@2", "Rec.Update", "Rec.LateUpdate", "eof3@3" }, tail);
    }

    [Fact]
    public void Predicates_nested_routines_other_routines_and_tasks_can_be_waited_on()
    {
        using var host = TestHosts.New();
        var r = NewHost();
        var log = new List<string>();
        var gate = false;
        var tcs = new TaskCompletionSource();

        IEnumerator Inner() { log.Add("inner@" + Time.FrameCount); yield return null; log.Add("inner done@" + Time.FrameCount); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => gate);
            log.Add("gate@" + Time.FrameCount);
            // A bare iterator is run as a nested routine, and Outer stays on this line until it
            // ends.
            yield return Inner();
            log.Add("after inner@" + Time.FrameCount);
            yield return tcs.Task;
            log.Add("task@" + Time.FrameCount);
        }
        host.Step();
        var outer = r.Run(Outer());
        // Waits on the handle of another running routine. It goes on in frame 8, the same frame in
        // which Outer ends.
        var waiter = r.Run(WaitFor(outer));
        IEnumerator WaitFor(Routine other) { yield return other; log.Add("other done@" + Time.FrameCount); }

        host.Step(2);
        Assert.Empty(log);
        gate = true;
        host.Step(); // frame 4: gate opens, inner's first step runs at once
        host.Step(); // frame 5: inner ends and outer goes on in the same step
        host.Step(2);
        // Completed between frames 7 and 8. The routine does not go on inside this call but in the
        // next step, as "task@8" shows.
        tcs.SetResult();
        host.Step();
        Assert.Equal(new[] { "gate@4", "inner@4", "inner done@5", "after inner@5", "task@8", "other done@8" }, log);
        Assert.True(waiter.IsDone);
    }

    [Fact]
    public void Routines_die_when_their_object_is_deactivated_or_destroyed_and_can_be_stopped()
    {
        using var host = TestHosts.New();
        var a = NewHost();
        var b = new GameObject("B").AddComponent<RoutineHost>();
        var c = new GameObject("C").AddComponent<RoutineHost>();
        int ticksA = 0, ticksB = 0, ticksC = 0;
        // Has no end of its own, so a handle that is done must have been ended from outside.
        IEnumerator Tick(Action inc) { while (true) { inc(); yield return null; } }
        var ra = a.Run(Tick(() => ticksA++));
        var rb = b.Run(Tick(() => ticksB++));
        var rc = c.Run(Tick(() => ticksC++));
        // One tick from Run and two from the frames bring each counter to 3.
        host.Step(2);

        a.GameObject.SetActive(false);
        EngineObject.Destroy(b.GameObject);
        c.StopRoutine(rc);
        host.Step(3);
        a.GameObject.SetActive(true); // reactivation does not bring a routine back
        host.Step(2);

        // Deactivating and stopping act at once and leave the count at 3. The destroyed object
        // lives through one more frame and reaches 4.
        Assert.Equal(3, ticksA);
        Assert.Equal(4, ticksB); // destruction waits for the end of the frame
        Assert.Equal(3, ticksC);
        Assert.True(ra.IsDone && rb.IsDone && rc.IsDone);
        Assert.Equal(0, host.Engine.RunningRoutineCount);

        using var log = Log.StartCapture();
        a.GameObject.SetActive(false);
        // Run on an inactive object returns a handle that is already done, not null, and logs a
        // warning, so callers can use the result without a check.
        var refused = a.Run(Tick(() => ticksA++));
        Assert.True(refused.IsDone);
        Assert.True(log.Contains(LogLevel.Warning, "inactive"));
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended_while_others_go_on()
    {
        using var host = TestHosts.New();
        using var log = Log.StartCapture();
        var r = NewHost();
        var ok = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad step"); }
        IEnumerator Good() { while (true) { ok++; yield return null; } }
        var bad = r.Run(Bad());
        r.Run(Good());
        host.Step(3);
        Assert.True(bad.IsDone);
        // One tick from Run and three from the frames. Bad throws in the first of those frames, so
        // a throw that broke the loop would leave this below 4.
        Assert.Equal(4, ok);
        Assert.True(log.Contains(LogLevel.Error, "bad step"));
    }

    [Fact]
    public void Disabling_the_component_alone_keeps_its_routines_running()
    {
        using var host = TestHosts.New();
        var r = NewHost();
        var ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        r.Run(Tick());
        // Only the component is switched off and its object stays active, so the count still
        // reaches 1 + 2 = 3. Deactivating the object would end the routine.
        r.Enabled = false;
        host.Step(2);
        Assert.Equal(3, ticks);
    }
}
