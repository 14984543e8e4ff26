using System.Diagnostics;
using Kolvo.Engine;
using Kolvo.Engine.Desktop;

namespace Kolvo.Bench;

/// <summary>
/// The full game scene with four computer seats: headless frame cost, whole matches per second at a fixed frame
/// time, and frames per second in a real 1280 × 720 window during a match.
/// </summary>
public static class MatchSceneBench
{
    private static readonly KolvoPlayerType[] FourComputers = { KolvoPlayerType.AI, KolvoPlayerType.AI, KolvoPlayerType.AI, KolvoPlayerType.AI };

    private static Host NewMatch(float frameTime, int seed)
    {
        var host = new Host(new HostOptions { FrameTime = frameTime, RandomSeed = seed, Setup = e => SceneList.Register(e.Scenes) });
        GameSceneSetup.StoreSeats(FourComputers, fiveDice: true, KolvoGameRules.EU);
        SceneList.Start(host.Engine, (int)KolvoScenes.KolvoGame_iPhone);
        host.StepUntil(() => host.Engine.Scenes.GetSceneByBuildIndex((int)KolvoScenes.KolvoGame_iPhone) is not null, 1000);
        return host;
    }

    public static void Run()
    {
        Log.Quiet = true;
        FrameCost();
        MatchesPerSecond();
        Window();
    }

    private static void FrameCost()
    {
        using var host = NewMatch(1f / 60, 1);
        host.Step(120);
        const int frames = 3000;
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var sorted = times.Order().ToArray();
        Console.WriteLine($"match scene: headless frame at 1280x720, four computer seats: mean {times.Average():F3} ms, " +
                          $"median {sorted[frames / 2]:F3} ms, 95th percentile {sorted[(int)(frames * 0.95)]:F3} ms");
    }

    private static void MatchesPerSecond()
    {
        const float frameTime = 0.1f;
        const int matches = 5;
        long frames = 0;
        var sw = Stopwatch.StartNew();
        for (var m = 0; m < matches; m++)
        {
            using var host = NewMatch(frameTime, 100 + m);
            var panel = GameScene.Current!.GameOver;
            host.StepUntil(() => panel.GameObject.ActiveSelf, 50_000);
            frames += host.Engine.FrameCount;
        }
        var s = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"match scene: {matches / s:F2} whole four-computer matches/s headless at a {frameTime} s frame " +
                          $"({frames / (double)matches:F0} frames a match, {frames / s:F0} frames/s)");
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
