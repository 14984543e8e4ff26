using System.Diagnostics;
using Kolvo.Engine.Desktop;

namespace Kolvo.Bench;

/// <summary>What the benchmarks that open the real window share.</summary>
internal static class WindowBench
{
    /// <summary>False (with a line saying how to run it) when there is no display to open a window on.</summary>
    public static bool HasDisplay(string name)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        Console.WriteLine($"{name}: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
        return false;
    }
}

/// <summary>Stamps the time of every drawn frame.</summary>
internal sealed class FrameClock : IDesktopDrawer
{
    public readonly List<long> Stamps = new();
    public void Draw(Engine.Engine engine) => Stamps.Add(Stopwatch.GetTimestamp());
}
