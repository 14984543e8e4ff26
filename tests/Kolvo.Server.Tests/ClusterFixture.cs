/*
 * Starts the child processes the cluster tests need, learns from their output when each is ready,
 * and ends them afterwards. InitializeAsync brings up Redis first, then both servers side by side,
 * and returns only once each server's health answer counts the whole cluster. ChildProcess gathers
 * both output streams of a process in one buffer and completes the waiters whose pattern a line
 * matches. The fixture keeps each child in a list, which serves both disposal and the text of
 * timeout messages.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Kolvo.Protocol;

namespace Kolvo.Server.Tests;

/// <summary>
/// redis-server on a free loopback port and two dedicated server processes forming one cluster through it, each
/// with its own data folder. Every process it starts it also ends, by its id.
/// </summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    /// <summary>
    /// Applies to each wait on its own, not to the start as a whole.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly string folder = TempFolder.Create("kolvo-cluster");
    private readonly List<ChildProcess> children = new();

    public int RedisPort { get; private set; }
    /// <summary>
    /// Empty until InitializeAsync has run. Task.WhenAll keeps the order of its tasks, so index 0
    /// is server0 and index 1 is server1.
    /// </summary>
    public IReadOnlyList<ServerProcess> Servers { get; private set; } = Array.Empty<ServerProcess>();
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public async Task InitializeAsync()
    {
        var redis = FindOnPath("redis-server")
            ?? throw new InvalidOperationException("the cluster test needs redis-server (Debian package redis-server; .ci/run installs it)");
        RedisPort = FreePort();
        var redisDir = Directory.CreateDirectory(Path.Combine(folder, "redis")).FullName;
        // The empty save rule and the switched-off append-only file keep Redis from persisting its
        // data, so it lives in memory only.
        var store = Start("redis", redis, "--port", RedisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", redisDir);
        // The servers are given this address at their start, so Redis must accept connections
        // before they are launched.
        await store.WaitForLineAsync(new Regex("Ready to accept connections"), StartLimit);

        var servers = await Task.WhenAll(Enumerable.Range(0, 2).Select(StartServerAsync));
        Servers = servers;
        // Each server is asked in turn, because one may already count two processes while the
        // other still counts one.
        foreach (var server in servers)
            await WaitUntilAsync(async () => (await HealthAsync(server)).Processes == servers.Length, StartLimit, $"{server.Name} never saw the whole cluster");
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        foreach (var child in children)
            await child.DisposeAsync();
        // Comes last, since the children work in subfolders of it until they have ended.
        TempFolder.Delete(folder);
    }

    public Uri Url(int server) => Servers[server].Url;

    /// <summary>
    /// Without its leading slash the route resolves relative to the server's address instead of
    /// from the root of the host.
    /// </summary>
    public async Task<HealthAnswer> HealthAsync(ServerProcess server) =>
        (await Http.GetFromJsonAsync<HealthAnswer>(new Uri(server.Url, ServerRoutes.Health.TrimStart('/')), ProtocolJson.Options))!;

    /// <summary>Ends a server process at once, as a crash or a pulled plug would.</summary>
    public void Kill(int server) => Servers[server].Process.Kill();

    /// <summary>Waits for something the cluster does in its own time; fails with the servers' output when it never happens.</summary>
    public async Task WaitUntilAsync(Func<Task<bool>> condition, TimeSpan limit, string failure)
    {
        // The time is checked only after a failed try, so the condition runs at least once and a
        // late success still counts.
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            // A failed request counts as "not yet", as a server may be starting or gone. Other
            // exceptions end the wait at once.
            try
            {
                if (await condition())
                    return;
            }
            catch (HttpRequestException)
            {
            }
            if (deadline.Elapsed > limit)
                throw new TimeoutException(failure + "\n" + string.Join("\n", children.Select(c => c.Output)));
            await Task.Delay(200);
        }
    }

    private async Task<ServerProcess> StartServerAsync(int index)
    {
        var name = $"server{index}";
        var data = Directory.CreateDirectory(Path.Combine(folder, name)).FullName;
        var dll = Path.Combine(AppContext.BaseDirectory, "Kolvo.Server.dll");
        var child = Start(name, "dotnet", dll, "--listen", "http://127.0.0.1:0", "--data", data, "--redis", $"127.0.0.1:{RedisPort}");
        var line = await child.WaitForLineAsync(new Regex(@"listening on (http://\S+)"), StartLimit);
        return new ServerProcess(name, new Uri(line.Groups[1].Value), child.Process);
    }

    /// <summary>
    /// StartServerAsync gets here before its first await, so even the two parallel starts add to
    /// the list one after the other.
    /// </summary>
    private ChildProcess Start(string name, string file, params string[] args)
    {
        var child = new ChildProcess(name, file, args);
        children.Add(child);
        return child;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is closed on return,
    /// which frees the port for the process that is to use it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>
/// Process is the same object the ChildProcess holds and disposes, so tests may kill it but should
/// leave disposal to the fixture.
/// </summary>
public sealed record ServerProcess(string Name, Uri Url, Process Process);

/// <summary>A process this test started: its output kept for failure messages, ended by its own id.</summary>
internal sealed class ChildProcess : IAsyncDisposable
{
    /// <summary>
    /// Also the lock for itself and for the waiters, since output events arrive on other threads
    /// than the tests.
    /// </summary>
    private readonly StringBuilder output = new();
    private readonly List<(Regex Pattern, TaskCompletionSource<Match> Found)> waiters = new();

    public ChildProcess(string name, string file, string[] args)
    {
        Name = name;
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // Exited is raised only with EnableRaisingEvents set. The handlers are attached before the
        // start, so no line or exit is missed.
        Process = new Process { StartInfo = start, EnableRaisingEvents = true };
        Process.OutputDataReceived += (_, e) => Received(e.Data);
        Process.ErrorDataReceived += (_, e) => Received(e.Data);
        Process.Exited += (_, _) => Received(null);
        Process.Start();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public string Name { get; }
    public Process Process { get; }

    public string Output
    {
        get
        {
            lock (output)
                return $"--- {Name} ---\n{output}";
        }
    }

    public async Task<Match> WaitForLineAsync(Regex pattern, TimeSpan limit)
    {
        // Continuations run elsewhere, because Received completes this source while holding the
        // lock and the waiting code must not run inside it.
        var found = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Searching the past output and registering the waiter happen under one lock, so a line
        // cannot slip in between and go unseen.
        lock (output)
        {
            var already = pattern.Match(output.ToString());
            if (already.Success)
                return already;
            waiters.Add((pattern, found));
        }
        var finished = await Task.WhenAny(found.Task, Task.Delay(limit));
        if (finished != found.Task)
            throw new TimeoutException($"{Name} did not print /{pattern}/\n{Output}");
        // Rethrows the error Received sets when the process ends before it prints the line.
        return await found.Task;
    }

    private void Received(string? line)
    {
        lock (output)
        {
            // Null comes from Exited and also from the end of either stream. The waiters then fail
            // at once with the output so far instead of running into their time limit.
            if (line is null)
            {
                foreach (var (_, found) in waiters)
                    found.TrySetException(new InvalidOperationException($"{Name} ended\n--- {Name} ---\n{output}"));
                waiters.Clear();
                return;
            }
            output.AppendLine(line);
            // Goes through a copy, since a match removes its waiter from the list. Removal is by
            // completion source, as two waiters may share a pattern.
            foreach (var (pattern, found) in waiters.ToArray())
                if (pattern.Match(line) is { Success: true } match)
                {
                    found.TrySetResult(match);
                    waiters.RemoveAll(w => w.Found == found);
                }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                // Killing does not wait, so the exit is awaited before the fixture goes on to
                // delete the folder.
                await Process.WaitForExitAsync();
            }
        }
        catch (InvalidOperationException)
        {
        }
        Process.Dispose();
    }
}
