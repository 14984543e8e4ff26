using System.Diagnostics;

/// <summary>Seconds since this clock was made; used until the engine's clock is wired in.</summary>
public sealed class StopwatchGameClock : IGameClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public float Time => (float)watch.Elapsed.TotalSeconds;
}
