namespace Kolvo.Engine;

/// <summary>
/// Awaitable waits measured in the engine's own frames, so asynchronous loops on the main thread follow the
/// frame clock (and a headless host's fixed frames) rather than the wall clock.
/// </summary>
public static class FrameDelay
{
    /// <summary>Completes at the end of the first frame by which this many seconds of unscaled time have passed.</summary>
    public static Task RealSeconds(float seconds) => Engine.Require().Services.GetOrCreate(static e => new Timers(e)).Add(seconds);

    private sealed class Timers
    {
        private readonly Engine engine;
        private readonly List<(double Due, TaskCompletionSource Done)> waiting = new();

        public Timers(Engine engine)
        {
            this.engine = engine;
            engine.AddFrameHook(FrameStage.End, Tick);
        }

        public Task Add(float seconds)
        {
            var done = new TaskCompletionSource();
            waiting.Add((engine.UnscaledTimeExact + Math.Max(seconds, 0), done));
            return done.Task;
        }

        private void Tick()
        {
            if (waiting.Count == 0) return;
            var now = engine.UnscaledTimeExact + 1e-5;
            var due = waiting.Where(w => w.Due <= now).ToList();
            waiting.RemoveAll(w => w.Due <= now);
            // continuations captured the dispatcher and run in the next frame; without one they run here
            foreach (var (_, done) in due) done.TrySetResult();
        }
    }
}
