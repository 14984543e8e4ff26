using System.Collections.Concurrent;

namespace Kolvo.Server.Cloud;

/// <summary>
/// Sliding-window request caps by key (an address, an e-mail's hash), kept in this process: each process of a
/// cluster caps what reaches it. Keys whose window has passed are swept, so the table stays small.
/// </summary>
public sealed class RateGate(TimeProvider clock)
{
    private const int SweepEvery = 4096;
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> windows = new();
    private int calls;
    private long longestWindowTicks;

    /// <summary>Takes one request under the key; false, with when one will be taken again, when the cap is reached.</summary>
    public bool TryTake(string key, int limit, TimeSpan window, out DateTimeOffset until)
    {
        var now = clock.GetUtcNow();
        if (window.Ticks > Interlocked.Read(ref longestWindowTicks)) Interlocked.Exchange(ref longestWindowTicks, window.Ticks);
        if (Interlocked.Increment(ref calls) % SweepEvery == 0) Sweep(now, TimeSpan.FromTicks(Interlocked.Read(ref longestWindowTicks)));
        var times = windows.GetOrAdd(key, static _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            while (times.Count > 0 && times.Peek() <= now - window) times.Dequeue();
            if (times.Count >= limit)
            {
                until = times.Peek() + window;
                return false;
            }
            times.Enqueue(now);
            until = now;
            return true;
        }
    }

    /// <summary>Whether the key is at its cap, without taking anything.</summary>
    public bool IsCapped(string key, int limit, TimeSpan window, out DateTimeOffset until)
    {
        var now = clock.GetUtcNow();
        until = now;
        if (!windows.TryGetValue(key, out var times)) return false;
        lock (times)
        {
            while (times.Count > 0 && times.Peek() <= now - window) times.Dequeue();
            if (times.Count < limit) return false;
            until = times.Peek() + window;
            return true;
        }
    }

    /// <summary>Counts one event under the key without refusing it (a failed sign-in, counted after the fact).</summary>
    public void Count(string key)
    {
        Interlocked.Increment(ref calls);
        var times = windows.GetOrAdd(key, static _ => new Queue<DateTimeOffset>());
        lock (times) times.Enqueue(clock.GetUtcNow());
    }

    private void Sweep(DateTimeOffset now, TimeSpan window)
    {
        foreach (var (key, times) in windows)
        {
            bool empty;
            lock (times) empty = times.Count == 0 || times.Last() <= now - window;
            if (empty) windows.TryRemove(new KeyValuePair<string, Queue<DateTimeOffset>>(key, times));
        }
    }
}
