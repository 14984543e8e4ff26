using System.Diagnostics;
using Kolvo.Engine;
using Kolvo.Engine.Desktop;
using Kolvo.Engine.UI;

namespace Kolvo.Bench;

/// <summary>
/// The full game scene with four computer seats: headless frame cost, whole matches per second at a fixed frame
/// time, and frames per second in a real 1280 × 720 window during a match.
/// </summary>
public static class MatchSceneBench
{
    private static readonly KolvoPlayerType[] FourComputers = { KolvoPlayerType.AI, KolvoPlayerType.AI, KolvoPlayerType.AI, KolvoPlayerType.AI };

    private static Host NewMatch(float frameTime, int seed, bool fiveDice = false)
    {
        var host = new Host(new HostOptions { FrameTime = frameTime, RandomSeed = seed, Setup = e => SceneList.Register(e.Scenes) });
        GameSceneSetup.StoreSeats(FourComputers, fiveDice, KolvoGameRules.EU);
        SceneList.Start(host.Engine, (int)KolvoScenes.KolvoGame_iPhone);
        host.StepUntil(() => host.Engine.Scenes.GetSceneByBuildIndex((int)KolvoScenes.KolvoGame_iPhone) is not null, 1000);
        return host;
    }

    public static void Run()
    {
        Log.Quiet = true;
        FrameCost();
        Allocation();
        MatchesPerSecond();
        Window();
    }

    // The first frames of a process pay for compiling the code they run; later ones show what a frame costs.
    private static void FrameCost()
    {
        using var host = NewMatch(1f / 60, 1);
        const int cold = 120, warmUp = 2000, warm = 3000;
        var first = Times(host, cold);
        host.Step(warmUp);
        var later = Times(host, warm);
        Console.WriteLine($"match scene: headless frame at 1280x720, four computer seats, six dice: cold (first {cold} frames) {Describe(first)}; " +
                          $"warm (after {cold + warmUp}) {Describe(later)}");
    }

    private static double[] Times(Host host, int frames)
    {
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return times;
    }

    private static string Describe(double[] times)
    {
        var sorted = times.Order().ToArray();
        return $"mean {times.Average():F3} ms, median {sorted[sorted.Length / 2]:F3} ms, 95th percentile {sorted[(int)(sorted.Length * 0.95)]:F3} ms";
    }

    /// <summary>Bytes the main thread allocates a frame once the match runs, alone and with the interface's draw lists built as the window does.</summary>
    private static void Allocation()
    {
        using var host = NewMatch(1f / 60, 1);
        host.Step(1500);
        var ui = UiSystem.For(host.Engine);
        var list = new UiDrawList();
        var roots = new List<Canvas>();
        const int frames = 600;
        var runs = new List<double>();
        var withLists = new List<double>();
        for (var run = 0; run < 3; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frames);
            runs.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                host.Step();
                ui.RootCanvases(roots);
                foreach (var canvas in roots) ui.BuildDrawList(canvas, list);
            }
            withLists.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
        }
        Console.WriteLine($"match scene: bytes allocated a frame (min/median/max of 3 runs of {frames} frames): engine {Spread.Of(runs).Format("F0")}, " +
                          $"engine and interface draw lists {Spread.Of(withLists).Format("F0")}");
    }

    // A process's first matches run while their code is still being compiled; later ones show the steady rate.
    private static void MatchesPerSecond()
    {
        const float frameTime = 0.1f;
        const int coldMatches = 2, warmMatches = 5;
        var (coldRate, coldFrames) = Matches(frameTime, 100, coldMatches);
        var (warmRate, warmFrames) = Matches(frameTime, 200, warmMatches);
        Console.WriteLine($"match scene: four-computer matches headless at a {frameTime} s frame: cold (first {coldMatches}) {coldRate:F2} matches/s ({coldFrames:F0} frames/s), " +
                          $"warm (next {warmMatches}) {warmRate:F2} matches/s ({warmFrames:F0} frames/s)");
    }

    private static (double Matches, double Frames) Matches(float frameTime, int seed, int matches)
    {
        long frames = 0;
        var sw = Stopwatch.StartNew();
        for (var m = 0; m < matches; m++)
        {
            using var host = NewMatch(frameTime, seed + m);
            var panel = GameScene.Current!.GameOver;
            host.StepUntil(() => panel.GameObject.ActiveSelf, 50_000);
            frames += host.Engine.FrameCount;
        }
        var s = sw.Elapsed.TotalSeconds;
        return (matches / s, frames / s);
    }

    private static void Window()
    {
        if (!WindowBench.HasDisplay("match scene: window")) return;
        foreach (var level in Enum.GetValues<KolvoGraphicsQualityLevel>())
            if (!Window(level)) break;
    }

    private static bool Window(KolvoGraphicsQualityLevel level)
    {
        var data = Path.Combine(Path.GetTempPath(), "kolvo-bench-match-" + Environment.ProcessId + "-" + (int)level);
        var engine = new Engine.Engine(new EngineOptions { DataFolder = data, ScreenWidth = 1280, ScreenHeight = 720 });
        engine.MakeCurrent();
        // the start-up applies the stored level
        engine.Prefs.SetInt(KolvoGraphicsQuality.DB_Key, (int)level);
        SceneList.Register(engine.Scenes);
        GameSceneSetup.StoreSeats(FourComputers, fiveDice: true, KolvoGameRules.EU);
        SceneList.Start(engine, (int)KolvoScenes.KolvoGame_iPhone);
        const int warmUp = 60, measured = 600;
        var runner = new DesktopRunner(engine, new DesktopOptions { Width = 1280, Height = 720, Frames = warmUp + measured, Title = "Kolvo bench" });
        var clock = new FrameClock();
        runner.Drawers.Insert(0, new World3DDrawer());
        runner.Drawers.Add(new UiDrawer());
        runner.Drawers.Add(clock);
        var code = runner.Run();
        var applied = engine.Quality.Level;
        Engine.Engine.ClearCurrent();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        if (code != 0 || clock.Stamps.Count <= warmUp + 1)
        {
            Console.WriteLine($"match scene: the window run failed (exit {code})");
            return false;
        }
        var st = clock.Stamps;
        var seconds = Stopwatch.GetElapsedTime(st[warmUp], st[^1]).TotalSeconds;
        var frames = st.Count - 1 - warmUp;
        Console.WriteLine($"match scene: window at 1280x720 during a four-computer match, uncapped, quality {level} (level {applied}): {frames / seconds:F1} frames/s");
        return true;
    }
}
