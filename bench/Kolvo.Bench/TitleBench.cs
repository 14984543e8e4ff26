using System.Diagnostics;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Bench;

/// <summary>
/// The title picture's cost to the menu's start: its first build draws the pictures (once per run), later builds
/// reuse them; the winter dress draws its own on its first showing. Headless, at 1280x720.
/// </summary>
public static class TitleBench
{
    public static void Run()
    {
        Log.Quiet = true;
        using var host = new Host(new HostOptions { FrameTime = 1f / 60f });
        double Build(DateTime day)
        {
            host.Engine.Clock.SetDate(day);
            var t0 = Stopwatch.GetTimestamp();
            var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
            TitlePrefabs.Build(canvas.Transform);
            host.Step();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            EngineObject.Destroy(canvas.GameObject);
            host.Step();
            return ms;
        }
        var summer = new DateTime(2026, 6, 10);
        var winter = new DateTime(2026, 12, 24);
        var firstSummer = Build(summer);
        var laterSummer = Enumerable.Range(0, 5).Min(_ => Build(summer));
        var firstWinter = Build(winter);
        var laterWinter = Enumerable.Range(0, 5).Min(_ => Build(winter));
        Console.WriteLine($"title: build and first frame out of season {firstSummer:F1} ms the first time (drawing its pictures), {laterSummer:F2} ms later; " +
                          $"in season {firstWinter:F1} ms the first time, {laterWinter:F2} ms later (100 flakes)");
    }
}
