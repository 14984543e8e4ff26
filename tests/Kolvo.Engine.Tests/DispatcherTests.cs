/*
 * Checks that work handed to an engine's dispatcher from elsewhere is queued and run on the main
 * thread during a later Step. Work arrives in two ways: directly through Dispatcher.Post, and as
 * the continuation of an await begun in a component's Start. The tests call Step themselves, so
 * the test thread is the main thread, and nothing queued may run between steps.
 */
using Kolvo.Engine;

namespace Kolvo.Engine.Tests;

public class DispatcherTests
{
    private sealed class AsyncUser : Behaviour
    {
        public int? ContinuationThread;
        public bool ContinuedInFrame;
        /// <summary>
        /// Starts at -1 so that a continuation that never ran cannot be mistaken for one in an
        /// early frame.
        /// </summary>
        public long ContinuedAtFrame = -1;
        public Task? Pending;
        public readonly TaskCompletionSource Gate = new();

        protected internal override void Start() => Pending = Work();

        private async Task Work()
        {
            await Gate.Task;
            ContinuationThread = Environment.CurrentManagedThreadId;
            ContinuedInFrame = Engine.Current?.InFrame ?? false;
            ContinuedAtFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void Continuations_of_asynchronous_work_run_on_the_main_thread_inside_a_frame()
    {
        using var host = TestHosts.New();
        var user = new GameObject("U").AddComponent<AsyncUser>();
        var main = Environment.CurrentManagedThreadId;
        host.Step(); // Start awaits the gate
        // A plain TaskCompletionSource may run continuations inline on the thread that calls
        // SetResult, so this would expose an await that had not captured the engine's context.
        var other = new Thread(() => user.Gate.SetResult()); // completed on another thread
        other.Start();
        other.Join();
        Assert.Null(user.ContinuationThread); // posted, not run there
        host.Step();
        Assert.Equal(main, user.ContinuationThread);
        // Frame 1 ran Start up to the gate and frame 2 ran the rest.
        Assert.Equal(2, user.ContinuedAtFrame);
        Assert.True(user.ContinuedInFrame);
        Assert.True(user.Pending!.IsCompletedSuccessfully);
    }

    [Fact]
    public void Work_posted_from_other_threads_waits_for_the_next_frame_and_runs_in_order()
    {
        using var host = TestHosts.New();
        var seen = new List<int>();
        var threads = new HashSet<int>();
        // The list and set need no lock, because the actions only touch them when they run on the
        // main thread. Parallel.For posts in no fixed order, so the four items are counted and not
        // compared in sequence.
        Parallel.For(0, 4, i => host.Engine.Dispatcher.Post(() => { seen.Add(i); threads.Add(Environment.CurrentManagedThreadId); }));
        Assert.Empty(seen);
        Assert.Equal(4, host.Engine.Dispatcher.PendingCount);
        host.Step();
        Assert.Equal(4, seen.Count);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);

        // Work posted while the queue drains runs in the following frame, not in a loop now.
        var order = new List<string>();
        host.Engine.Dispatcher.Post(() => { order.Add("first"); host.Engine.Dispatcher.Post(() => order.Add("second")); });
        host.Step();
        Assert.Equal(new[] { "first" }, order);
        host.Step();
        Assert.Equal(new[] { "first", "second" }, order);
    }

    [Fact]
    public void A_throwing_posted_item_is_logged_and_the_rest_still_run()
    {
        using var host = TestHosts.New();
        using var log = Log.StartCapture();
        var ran = false;
        // Posted first on purpose: the item after it proves that the drain carries on past an
        // exception.
        host.Engine.Dispatcher.Post(() => throw new InvalidOperationException("posted failure"));
        host.Engine.Dispatcher.Post(() => ran = true);
        host.Step();
        Assert.True(ran);
        Assert.True(log.Contains(LogLevel.Error, "posted failure"));
    }
}
