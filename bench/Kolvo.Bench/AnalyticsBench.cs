using System.Diagnostics;
using Kolvo.Engine;
using QEV.Services;

namespace Kolvo.Bench;

/// <summary>
/// Events through the analytics facade to its three back ends: events per second and what one costs the main
/// thread, with the back ends writing their files and with them kept in memory.
/// </summary>
public static class AnalyticsBench
{
    private const int Events = 20_000;

    public static void Run()
    {
        Log.Quiet = true;
        var folder = Directory.CreateTempSubdirectory("kolvo-bench-analytics-").FullName;
        try
        {
            Measure("files", folder);
            Measure("memory", null);
        }
        finally { Directory.Delete(folder, true); }
    }

    private static void Measure(string label, string? folder)
    {
        using var host = new Host(new HostOptions { DataFolder = folder });
        var facade = new GameObject("GameManager").AddComponent<Analytics>();
        // stand-in settings: the bench's back end only needs something to start with
        facade.AppsFlyerDevKey = "bench";
        facade.appID_Android = "bench";
        host.StepUntil(() => Analytics.IsInit, 100);
        var parameters = new[] { new AnalyticParam("item_name", "days"), new AnalyticParam("value", 30f) };
        for (var i = 0; i < 500; i++) Analytics.SendEvent("warm_up", parameters);

        var best = double.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Events; i++) Analytics.SendEvent("spend_virtual_currency", parameters);
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }
        Console.WriteLine($"analytics ({label}): {Events / best,10:N0} events/s through {Analytics.Modules.Count} back ends, " +
                          $"{best / Events * 1e6,6:F1} µs of main thread per event (best of 3 x {Events:N0})");
    }
}
