using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Kolvo.Protocol;
using Kolvo.Server.Hosting;

namespace Kolvo.Bench;

/// <summary>
/// Start-up of the Kolvo server to its first answers. As a new process (what a dedicated server, and a game's first
/// hosting, pays: runtime start and code not yet compiled), five starts on a fresh data folder and five on a used
/// one, timed from process start to the first health answer and to the first room token (the first grain call and
/// store write). Then the embedded start inside this process, as a game whose host quit starts it again.
/// </summary>
public static class ServerStartupBench
{
    private const int Runs = 5;

    public static void Run()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Kolvo.Server.dll");
        var root = Directory.CreateTempSubdirectory("kolvo-bench-server-").FullName;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            var fresh = Enumerable.Range(0, Runs).Select(i => StartProcess(dll, Path.Combine(root, "fresh-" + i), http)).ToList();
            var used = Path.Combine(root, "used");
            StartProcess(dll, used, http);
            var again = Enumerable.Range(0, Runs).Select(_ => StartProcess(dll, used, http)).ToList();
            Report("server process, fresh data folder", fresh);
            Report("server process, used data folder", again);

            var embedded = new List<(double, double)>();
            for (int i = 0; i <= Runs; i++)
            {
                var run = StartEmbedded(Path.Combine(root, "embedded"), http).GetAwaiter().GetResult();
                if (i > 0) embedded.Add(run); // the first also compiles the server's code in this process
            }
            Report("embedded in a running process", embedded);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static (double Health, double Token) StartProcess(string dll, string data, HttpClient http)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--listen", "http://127.0.0.1:0", "--data", data }) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && Regex.Match(line, @"listening on (http://\S+)") is { Success: true } m)
                listening.TrySetResult(new Uri(m.Groups[1].Value));
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
                throw new TimeoutException("the server process never said where it listens");
            return FirstAnswers(listening.Task.Result, http, clock).GetAwaiter().GetResult();
        }
        finally
        {
            p.Kill(entireProcessTree: true); // by its own id: it is this benchmark's child
            p.WaitForExit();
        }
    }

    private static async Task<(double, double)> StartEmbedded(string data, HttpClient http)
    {
        var port = FreePort();
        var clock = Stopwatch.StartNew();
        await using var host = await KolvoServerHost.StartEmbeddedAsync(port, data);
        return await FirstAnswers(host.Url, http, clock);
    }

    private static async Task<(double Health, double Token)> FirstAnswers(Uri url, HttpClient http, Stopwatch clock)
    {
        while (true)
        {
            try
            {
                using var health = await http.GetAsync(new Uri(url, ServerRoutes.Health.TrimStart('/')));
                if (health.IsSuccessStatusCode) break;
            }
            catch (HttpRequestException) { }
            await Task.Delay(5);
        }
        var healthMs = clock.Elapsed.TotalMilliseconds;
        using var token = await http.PostAsync(new Uri(url, ServerRoutes.RoomToken.TrimStart('/')), null);
        token.EnsureSuccessStatusCode();
        return (healthMs, clock.Elapsed.TotalMilliseconds);
    }

    private static void Report(string what, List<(double Health, double Token)> runs)
    {
        static string Stats(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return $"median {sorted[sorted.Length / 2],6:F0} ms, min {sorted[0],6:F0}, max {sorted[^1],6:F0}";
        }
        Console.WriteLine($"server-startup: {what} ({runs.Count} starts)");
        Console.WriteLine($"  to first health answer: {Stats(runs.Select(r => r.Health))}");
        Console.WriteLine($"  to first room token:    {Stats(runs.Select(r => r.Token))}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
