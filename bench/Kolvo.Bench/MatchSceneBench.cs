using System.Diagnostics;
using System.Globalization;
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

    private static Host NewMatch(float frameTime, int seed, bool fiveDice = false, KolvoPlayerType[]? seats = null)
    {
        var host = new Host(new HostOptions { FrameTime = frameTime, RandomSeed = seed, Setup = e => SceneList.Register(e.Scenes) });
        GameSceneSetup.StoreSeats(seats ?? FourComputers, fiveDice, KolvoGameRules.EU);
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
        SteadyAllocation();
    }

    /// <summary>
    /// Bytes a frame while a hot-seat match waits on a person with the dice at rest, the pointer moving over the
    /// table, with the interface's draw lists: the steady scene, where nothing happens but the hover.
    /// </summary>
    private static void SteadyAllocation()
    {
        var people = new[] { KolvoPlayerType.Local, KolvoPlayerType.Local };
        using var host = NewMatch(1f / 60, 1, seats: people);
        var scene = GameScene.Current!;
        host.StepUntil(() => scene.Game.gameState == KolvoGameState.PlayerSelection && !KolvoGUIController.AnyRollingDice(scene.Controller.dice), 5000);
        host.Step(300);
        var ui = UiSystem.For(host.Engine);
        var list = new UiDrawList();
        var roots = new List<Canvas>();
        const int frames = 600;
        var runs = new List<double>();
        var frame = 0;
        void Frame()
        {
            host.PointerMove(300 + frame % 600, 200 + frame % 300);
            frame++;
            host.Step();
            ui.RootCanvases(roots);
            foreach (var canvas in roots) ui.BuildDrawList(canvas, list);
        }
        for (var i = 0; i < 600; i++) Frame();
        for (var run = 0; run < 3; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++) Frame();
            runs.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
        }
        Console.WriteLine($"match scene: bytes allocated a frame while a hot-seat match waits on a person, the pointer moving (min/median/max of 3 runs of {frames} frames, " +
                          $"engine and interface draw lists): {Spread.Of(runs).Format("F0")}");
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

    /// <summary>Only the window figures.</summary>
    public static void RunWindow()
    {
        Log.Quiet = true;
        Window();
    }

    // Each window run is a process of its own: a window's flags (multisampling among them) outlive it in Raylib,
    // so one run would leak its drawing path into the next.
    private const string ChildMark = "window-run:";

    /// <summary>One window run in this process, asked for by <see cref="InChild"/>; prints its figures on one line.</summary>
    public static void RunChild(string[] args)
    {
        Log.Quiet = true;
        var legacy = args[4] == "legacy";
        var result = args[1] == "match"
            ? MatchRun(int.Parse(args[2]), int.Parse(args[3]), legacy) is { } r ? FormattableString.Invariant($"{r.CpuMsPerFrame} {r.FramesPerSecond} {r.DrawnShare} {r.BytesPerFrame}") : null
            : GameOverRun(legacy) is { } c ? FormattableString.Invariant($"{c} 0 0 0") : null;
        Console.WriteLine(ChildMark + (result ?? "failed"));
    }

    private static WindowRun? InChild(string kind, int width, int height, bool legacy)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(MatchSceneBench).Assembly.Location);
        foreach (var a in new[] { "window-run", kind, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture), legacy ? "legacy" : "now" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(ChildMark, StringComparison.Ordinal))?[ChildMark.Length..].Trim();
        var parts = line?.Split(' ');
        if (parts is not { Length: 4 }) return null;
        var n = parts.Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new WindowRun(n[0], n[1], n[2], n[3]);
    }

    private static void Window()
    {
        if (!WindowBench.HasDisplay("match scene: window")) return;
        foreach (var (w, h) in new[] { (1280, 720), (720, 1280) })
            if (!MatchWindow(w, h)) return;
        GameOverWindow();
    }

    private sealed record WindowRun(double CpuMsPerFrame, double FramesPerSecond, double DrawnShare, double BytesPerFrame = 0);

    /// <summary>
    /// Frames of a four-computer six-dice match in the window at the default quality, uncapped; the previous drawing
    /// path and today's take turns, three runs each, so their ratio comes from one machine in one state.
    /// </summary>
    private static bool MatchWindow(int width, int height)
    {
        var runs = new Dictionary<bool, List<WindowRun>> { [true] = new(), [false] = new() };
        for (var i = 0; i < 3; i++)
            foreach (var legacy in new[] { true, false })
            {
                var run = InChild("match", width, height, legacy);
                if (run is null) { Console.WriteLine($"match scene: the window run at {width}x{height} failed"); return false; }
                runs[legacy].Add(run);
            }
        Report($"window at {width}x{height} during a four-computer six-dice match, uncapped", runs);
        return true;
    }

    private static void Report(string what, Dictionary<bool, List<WindowRun>> runs)
    {
        var cpuOld = Spread.Of(runs[true].Select(r => r.CpuMsPerFrame));
        var cpuNew = Spread.Of(runs[false].Select(r => r.CpuMsPerFrame));
        var fpsOld = Spread.Of(runs[true].Select(r => r.FramesPerSecond));
        var fpsNew = Spread.Of(runs[false].Select(r => r.FramesPerSecond));
        var drawn = Spread.Of(runs[false].Select(r => r.DrawnShare * 100));
        var bytes = Spread.Of(runs[false].Select(r => r.BytesPerFrame));
        var bytesOld = Spread.Of(runs[true].Select(r => r.BytesPerFrame));
        Console.WriteLine($"match scene: {what} (min/median/max of {runs[false].Count} runs): processor time per frame (all threads) " +
                          $"{cpuNew.Format()} ms, previous drawing {cpuOld.Format()} ms, ratio {cpuNew.RatioTo(cpuOld):F2}; " +
                          $"frames/s {fpsNew.Format()}, previous {fpsOld.Format()}, ratio {fpsNew.RatioTo(fpsOld):F2}; frames drawn {drawn.Format("F0")}%; " +
                          $"bytes allocated a frame on the main thread {bytes.Format("F0")}, previous drawing {bytesOld.Format("F0")}");
    }

    private static Engine.Engine NewWindowEngine(string data, int width, int height)
    {
        var engine = new Engine.Engine(new EngineOptions { DataFolder = data, ScreenWidth = width, ScreenHeight = height });
        engine.MakeCurrent();
        SceneList.Register(engine.Scenes);
        GameSceneSetup.StoreSeats(FourComputers, fiveDice: false, KolvoGameRules.EU);
        SceneList.Start(engine, (int)KolvoScenes.KolvoGame_iPhone);
        return engine;
    }

    /// <summary>Stamps every engine frame, drawn or not, with the wall clock and the process's processor time.</summary>
    private sealed class FrameMeter
    {
        public readonly List<(long Wall, TimeSpan Cpu, long Bytes)> Stamps;

        // Its list is made at full size, so its own growth does not count in the main thread's bytes a frame.
        public FrameMeter(Engine.Engine engine, int stopAfter)
        {
            Stamps = new(stopAfter + 1);
            engine.AddFrameHook(FrameStage.End, () =>
            {
                Stamps.Add((Stopwatch.GetTimestamp(), Environment.CpuUsage.TotalTime, GC.GetAllocatedBytesForCurrentThread()));
                if (Stamps.Count >= stopAfter) engine.QuitRequested = true;
            });
        }

        public (double CpuMsPerFrame, double Seconds, int Frames) Since(int from)
        {
            var a = Stamps[from];
            var b = Stamps[^1];
            var frames = Stamps.Count - 1 - from;
            return ((b.Cpu - a.Cpu).TotalMilliseconds / frames, Stopwatch.GetElapsedTime(a.Wall, b.Wall).TotalSeconds, frames);
        }

        /// <summary>Bytes the main thread allocated a frame (the game, its drawing and the loop) after frame <paramref name="from"/>.</summary>
        public double BytesPerFrame(int from) => (Stamps[^1].Bytes - Stamps[from].Bytes) / (double)(Stamps.Count - 1 - from);
    }

    private static WindowRun? MatchRun(int width, int height, bool legacy)
    {
        var data = Path.Combine(Path.GetTempPath(), "kolvo-bench-match-" + Environment.ProcessId);
        var engine = NewWindowEngine(data, width, height);
        const int warmUp = 90, measured = 300;
        var meter = new FrameMeter(engine, warmUp + measured + 10);
        var runner = new DesktopRunner(engine, new DesktopOptions { Width = width, Height = height, Frames = warmUp + measured, Title = "Kolvo bench", LegacyDrawing = legacy });
        runner.Drawers.Insert(0, new World3DDrawer());
        runner.Drawers.Add(new UiDrawer());
        var code = runner.Run();
        Engine.Engine.ClearCurrent();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        if (code != 0 || meter.Stamps.Count <= warmUp + 1) return null;
        var (cpu, seconds, frames) = meter.Since(warmUp);
        return new WindowRun(cpu, frames / seconds, runner.DrawnFrames / (double)(runner.DrawnFrames + runner.SkippedFrames), meter.BytesPerFrame(warmUp));
    }

    /// <summary>
    /// The game-over panel waiting at the game's own 60 frames a second: a match is played out headless, then the
    /// window shows it; the figure is the processor use in cores (processor time over wall time, all threads).
    /// </summary>
    private static void GameOverWindow()
    {
        var cores = new Dictionary<bool, List<double>> { [true] = new(), [false] = new() };
        for (var i = 0; i < 3; i++)
            foreach (var legacy in new[] { true, false })
            {
                if (InChild("over", 1280, 720, legacy) is not { } run) { Console.WriteLine("match scene: the game-over window run failed"); return; }
                cores[legacy].Add(run.CpuMsPerFrame);
            }
        var now = Spread.Of(cores[false]);
        var before = Spread.Of(cores[true]);
        Console.WriteLine($"match scene: the game-over panel waiting at 60 frames/s, 1280x720 (min/median/max of 3 runs): {now.Format("F2")} cores, " +
                          $"previous drawing {before.Format("F2")} cores, ratio {now.RatioTo(before):F2}");
    }

    /// <summary>Processor use in cores while the game-over panel of a match played out headless waits in the window.</summary>
    private static double? GameOverRun(bool legacy)
    {
        var data = Path.Combine(Path.GetTempPath(), "kolvo-bench-over-" + Environment.ProcessId);
        var engine = NewWindowEngine(data, 1280, 720);
        var panel = (GameOverPanel?)null;
        for (var f = 0; f < 60_000 && panel?.GameObject.ActiveSelf != true; f++)
        {
            engine.Frame(0.1f);
            panel = GameScene.Current?.GameOver;
        }
        for (var f = 0; f < 50; f++) engine.Frame(0.1f); // the panel's entrance and the light's dimming end
        const int settle = 60, measured = 240;
        var meter = new FrameMeter(engine, settle + measured);
        var runner = new DesktopRunner(engine, new DesktopOptions { Width = 1280, Height = 720, Title = "Kolvo bench", LegacyDrawing = legacy });
        runner.Drawers.Insert(0, new World3DDrawer());
        runner.Drawers.Add(new UiDrawer());
        var code = runner.Run();
        Engine.Engine.ClearCurrent();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        if (code != 0 || meter.Stamps.Count <= settle + 1) return null;
        var (cpu, seconds, frames) = meter.Since(settle);
        return cpu * frames / 1000 / seconds;
    }
}
