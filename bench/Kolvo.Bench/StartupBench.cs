using System.Diagnostics;

namespace Kolvo.Bench;

/// <summary>
/// Start-up of the built app as a new process in the window, with the default configuration: ten starts on a fresh
/// data folder and ten on a used one. Times run from process start to the first frame, to the end of the start-up
/// (isInit) and to the first scene shown, and between the start-up's log lines, read as they arrive.
/// </summary>
public static class StartupBench
{
    private const int Runs = 10;

    // the start-up's lines that end each measured stretch
    private const string FirstFrameLine = "[INIT] Wait for Analytics init..."; // logged in the second frame
    private const string SceneShownLine = "[INIT] SocialManager - Authenticate..."; // the frame after the scene loaded
    private const string InitLine = "[INIT] UserID: "; // same frame as isInit

    public static void Run()
    {
        if (!WindowBench.HasDisplay("startup")) return;
        var app = AppDll();
        if (!File.Exists(app))
        {
            Console.WriteLine($"startup: skipped, the app is not built at {app} (dotnet build -c Release)");
            return;
        }
        var root = Path.Combine(Path.GetTempPath(), "kolvo-bench-startup-" + Environment.ProcessId);
        try
        {
            var fresh = Enumerable.Range(0, Runs).Select(i => Start(app, Path.Combine(root, "fresh-" + i))).ToList();
            var used = Path.Combine(root, "used");
            Start(app, used); // makes it used
            var again = Enumerable.Range(0, Runs).Select(_ => Start(app, used)).ToList();
            Report("fresh data folder", fresh);
            Report("used data folder", again);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private sealed record Start1(double FirstFrame, double SceneShown, double Init, List<(string Line, double Ms)> Lines);

    private static Start1? Start(string app, string data)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(app);
        foreach (var a in new[] { "--frames", "90", "--data", data }) psi.ArgumentList.Add(a);
        var lines = new List<(string, double)>();
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add((l, clock.Elapsed.TotalMilliseconds)); };
        p.ErrorDataReceived += (_, _) => { }; // error lines come on their own pipe, out of step with the others
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); return null; }
        p.WaitForExit();
        var init = lines.Where(l => l.Item1.Contains("[INIT]", StringComparison.Ordinal)).Select(l => (l.Item1[l.Item1.IndexOf("[INIT]", StringComparison.Ordinal)..], l.Item2)).ToList();
        double At(string start) => init.FirstOrDefault(l => l.Item1.StartsWith(start, StringComparison.Ordinal)).Item2;
        return new Start1(At(FirstFrameLine), At(SceneShownLine), At(InitLine), init);
    }

    private static void Report(string what, List<Start1?> runs)
    {
        static string Stat(IEnumerable<double> ms)
        {
            var sorted = ms.Order().ToArray();
            return $"min/median/max {sorted[0]:F0}/{sorted[sorted.Length / 2]:F0}/{sorted[^1]:F0} ms";
        }
        // the first frame is told even when the start-up does not end within the run's frames
        var drawn = runs.Where(r => r is not null && r.FirstFrame > 0).Select(r => r!.FirstFrame).ToList();
        if (drawn.Count > 0) Console.WriteLine($"startup ({what}, {drawn.Count} of {runs.Count} runs): process start to first frame {Stat(drawn)}");
        var ok = runs.Where(r => r is not null && r.Init > 0).Select(r => r!).ToList();
        if (ok.Count == 0)
        {
            Console.WriteLine($"startup ({what}): no run finished its start-up");
            return;
        }
        Console.WriteLine($"startup ({what}, {ok.Count} of {runs.Count} runs): process start to first frame {Stat(ok.Select(r => r.FirstFrame))}; " +
                          $"to the first scene shown {Stat(ok.Select(r => r.SceneShown))}; to isInit {Stat(ok.Select(r => r.Init))}");
        // per step: from one start-up line to the next, by the line that starts the stretch
        var steps = ok[0].Lines.Select(l => l.Line).ToList();
        for (var i = 0; i + 1 < steps.Count; i++)
        {
            var k = i;
            var times = ok.Where(r => r.Lines.Count == steps.Count).Select(r => r.Lines[k + 1].Ms - r.Lines[k].Ms).ToList();
            if (times.Count == 0) continue;
            Console.WriteLine($"  {steps[k],-48} -> next line: {Stat(times)}");
        }
    }

    private static string AppDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kolvo.sln"))) dir = dir.Parent;
        return dir is null ? "" : Path.Combine(dir.FullName, "src", "Kolvo", "bin", "Release", "net10.0", "Kolvo.dll");
    }
}
