/*
 * Runs the 3D gallery scene in a desktop window for a fixed number of frames and reports the frame
 * rate, the spread of frame times and the triangle count. The engine is made current before the
 * scene is registered and started, and cleared after the run. The figures come from the stamps a
 * frame clock collects, with the first 60 frames left out as warm-up.
 */
using System.Diagnostics;
using Kolvo.Engine;
using Kolvo.Engine.Desktop;

namespace Kolvo.Bench;

/// <summary>Frames per second of the 3D gallery (table, seven dice, line, sparks) in a real 1280 × 720 window.</summary>
public static class ThreeDBench
{
    public static void Run()
    {
        if (!WindowBench.HasDisplay("3d")) return;
        Log.Quiet = true;
        var data = Path.Combine(Path.GetTempPath(), "kolvo-bench-3d-" + Environment.ProcessId);
        var engine = new Engine.Engine(new EngineOptions { DataFolder = data, ScreenWidth = 1280, ScreenHeight = 720 });
        engine.MakeCurrent();
        SceneList.Register(engine.Scenes);
        SceneList.Start(engine, SceneList.Galleries["3d"]);
        const int warmUp = 60, measured = 600;
        var runner = new DesktopRunner(engine, new DesktopOptions { Width = 1280, Height = 720, Frames = warmUp + measured, Title = "Kolvo bench" });
        var drawer = new World3DDrawer();
        var clock = new FrameClock();
        // The 3D drawer goes ahead of any drawers the runner already has and the clock goes last,
        // after all the drawing.
        runner.Drawers.Insert(0, drawer);
        runner.Drawers.Add(clock);
        var code = runner.Run();
        Engine.Engine.ClearCurrent();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        // At least two stamps from the warm-up mark on are needed, or there would be no interval
        // to measure.
        if (code != 0 || clock.Stamps.Count <= warmUp + 1)
        {
            Console.WriteLine($"3d: the window run failed (exit {code})");
            return;
        }
        var s = clock.Stamps;
        var seconds = Stopwatch.GetElapsedTime(s[warmUp], s[^1]).TotalSeconds;
        // Intervals, not stamps: 660 stamps give 660 - 1 - 60 = 599.
        var frames = s.Count - 1 - warmUp;
        var gaps = new List<double>();
        for (var i = warmUp + 1; i < s.Count; i++) gaps.Add(Stopwatch.GetElapsedTime(s[i - 1], s[i]).TotalMilliseconds);
        gaps.Sort();
        Console.WriteLine($"3d: gallery at 1280x720, uncapped: {frames / seconds:F1} frames/s " +
                          $"(median {gaps[gaps.Count / 2]:F2} ms, 95th percentile {gaps[(int)(gaps.Count * 0.95)]:F2} ms, {drawer.TrianglesLastFrame} triangles)");
    }
}
