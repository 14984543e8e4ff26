/*
 * Measures the room service in three independent passes, each with its own server and temporary
 * data folder. The latency pass drives real room clients on one engine, which move only while Pump
 * steps the host. The throughput and held-room passes use Raw, a bare hub connection that counts
 * incoming calls and learns its actor number from the join event. Each pass connects, then lets
 * one player create a room before the others join it, since later view ids depend on the actor
 * number. The first two passes host the server in this process; the last starts a separate one so
 * its memory can be read alone.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Platform.Rooms;
using Kolvo.Protocol;
using Kolvo.Protocol.Rooms;
using Kolvo.Server.Hosting;
using Kolvo.Server.Rooms;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvo.Bench;

/// <summary>
/// The room service on loopback: how long a call takes to reach three other players, how many calls the server
/// relays per second, and what 1,000 rooms of four held open cost a dedicated server process.
/// </summary>
public static class RoomBench
{
    /// <summary>
    /// Template name that must be the same in the server's allowed templates, the engine's
    /// registration and each instantiate request; the server's set compares it by ordinal.
    /// </summary>
    private const string Seat = "Seat";

    public static void Run()
    {
        Console.WriteLine("== rooms");
        Latency(calls: 2000);
        Throughput(rooms: 10, seconds: 3);
        HeldRooms(rooms: 1000);
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Number of the latest call run on this object. The sender counts up through distinct
        /// numbers, so equality with the current one proves that this very call arrived.
        /// </summary>
        public int Last = -1;

        [RemoteCall]
        public void Ping(int n) => Last = n;
    }

    // Rate caps sized for load, so the figure is the relay's and not the flood guard's.
    private static KolvoServerHost StartServer(string folder) => Wait(KolvoServerHost.StartAsync(new KolvoServerOptions
    {
        DataFolder = folder,
        LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        ConfigureServices = s => s.AddSingleton(new RoomRules
        {
            RatePerSecond = 1e9, RateBurst = 1e9, Templates = new(StringComparer.Ordinal) { Seat },
        }),
    }));

    /// <summary>The real room clients of four players on one engine; one sends, the time runs until all three others ran it.</summary>
    private static void Latency(int calls)
    {
        var folder = Directory.CreateTempSubdirectory("kolvo-bench-rooms-").FullName;
        var server = StartServer(folder);
        try
        {
            using var host = new Host();
            // All four clients share this engine, so one instantiate yields a separate Probe for
            // each client's view.
            host.Engine.Templates.Register(Seat, p => { var go = new GameObject(Seat, p); go.AddComponent<Probe>(); return go; });
            var clients = Enumerable.Range(0, 4).Select(_ => new RoomClient(host.Engine, new RoomClientSettings { Server = _ => Task.FromResult(server.Url) })).ToList();
            foreach (var c in clients) c.ConnectUsingSettings();
            Pump(host, () => clients.All(c => c.IsConnectedAndReady));
            clients[0].CreateRoom("latency", new RoomOptions { MaxPlayers = 4 });
            Pump(host, () => clients[0].InRoom);
            foreach (var c in clients.Skip(1)) c.JoinRoom("latency");
            // Waits until every client counts four players, so that a call to the others has its
            // three receivers.
            Pump(host, () => clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == 4));
            clients[0].Instantiate(Seat, Vector3.Zero, Quaternion.Identity);
            // View 1001 is the first view of actor 1, by the numbering Raw also uses: 1 * 1000 +
            // 1.
            Pump(host, () => clients.All(c => c.Views.ContainsKey(1001)));

            var view = clients[0].Views[1001];
            var probes = clients.Skip(1).Select(c => c.Views[1001].GetComponent<Probe>()!).ToList();
            var samples = new double[calls];
            // A tenth of the calls run first as warm-up under negative numbers: with 2,000 calls,
            // i goes from -200 to -1 unrecorded, then from 0 to 1999 into samples.
            var warm = calls / 10;
            for (var i = -warm; i < calls; i++)
            {
                var start = Stopwatch.GetTimestamp();
                view.Rpc("Ping", CallTarget.Others, i);
                clients[0].SendOutgoingCommands();
                var n = i;
                // Polls without the 1 ms sleep, which would swamp a latency of that order. The
                // time includes the engine steps needed to run the call on the receivers.
                Pump(host, () => probes.All(p => p.Last == n), sleep: false);
                if (i >= 0) samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Array.Sort(samples);
            // Percentiles are read straight from the sorted array: with 2,000 samples, p50 is
            // index 1000 and p99 index 1980.
            Console.WriteLine($"relay latency, a call to 3 others through the real clients: p50 {samples[calls / 2]:0.00} ms, p99 {samples[calls * 99 / 100]:0.00} ms, max {samples[^1]:0.00} ms ({calls} calls)");
            foreach (var c in clients) c.Disconnect();
            // Disconnecting needs further host steps to complete, so this pumps until all clients
            // report it, before the host and server go away.
            Pump(host, () => clients.All(c => c.State == RoomClientState.Disconnected));
        }
        finally
        {
            Wait(server.DisposeAsync().AsTask());
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Rooms of four where every player sends calls to the others as fast as the connection takes them.</summary>
    private static void Throughput(int rooms, int seconds)
    {
        var folder = Directory.CreateTempSubdirectory("kolvo-bench-rooms-").FullName;
        var server = StartServer(folder);
        try
        {
            var clients = Wait(Task.WhenAll(Enumerable.Range(0, rooms * 4).Select(_ => Raw.ConnectAsync(server.Url))));
            for (var r = 0; r < rooms; r++)
            {
                // Consecutive blocks of four connections form the rooms: room 2 takes clients 8 to
                // 11.
                var group = clients.Skip(r * 4).Take(4).ToList();
                Wait(group[0].CreateAsync($"throughput-{r}"));
                foreach (var c in group.Skip(1)) Wait(c.JoinAsync($"throughput-{r}"));
                // Needs the actor number set by the create or join above. It waits only for the
                // send, hence the pause below before the flood starts.
                foreach (var c in group) Wait(c.InstantiateAsync());
            }
            Thread.Sleep(500);
            foreach (var c in clients) c.Received = 0;
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var watch = Stopwatch.StartNew();
            var sent = Wait(Task.WhenAll(clients.Select(c => c.FloodAsync(stop.Token)))).Sum();
            var sendTime = watch.Elapsed.TotalSeconds;
            // Let what is in flight land before counting.
            var expected = sent * 3L;
            // Each call goes to three others, so 1,000 sent should give 3,000 received. The wait
            // ends at that count or after 20 seconds, and the printed line shows any shortfall.
            var settle = Stopwatch.StartNew();
            while (clients.Sum(c => (long)c.Received) < expected && settle.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(10);
            var delivered = clients.Sum(c => (long)c.Received);
            // Both rates divide by the time up to the last counted delivery, not just the sending
            // time: 30,000 calls sent in 3 s that need 1 s more to land give 7,500 calls/s.
            var total = watch.Elapsed.TotalSeconds;
            Console.WriteLine($"relayed calls: {sent / total:0} calls/s in, {delivered / total:0} deliveries/s out ({rooms} rooms of 4 sending flat out for {sendTime:0.0} s; {delivered} of {expected} delivered)");
            foreach (var c in clients) Wait(c.DisposeAsync().AsTask());
        }
        finally
        {
            Wait(server.DisposeAsync().AsTask());
            Directory.Delete(folder, true);
        }
    }

    /// <summary>A dedicated server process holding rooms of four: its memory before and after, per room.</summary>
    private static void HeldRooms(int rooms)
    {
        var dll = ServerDll();
        if (!File.Exists(dll))
        {
            Console.WriteLine($"held rooms: skipped, no server build at {dll}");
            return;
        }
        var folder = Directory.CreateTempSubdirectory("kolvo-bench-rooms-").FullName;
        var port = FreePort();
        var url = new Uri($"http://127.0.0.1:{port}/");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--listen", url.ToString().TrimEnd('/'), "--data", folder }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        // Output is redirected, so it must be read even though it is discarded; a full pipe would
        // block the server.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var clients = new List<Raw>();
        try
        {
            using (var http = new HttpClient())
            {
                var up = Stopwatch.StartNew();
                while (up.Elapsed < TimeSpan.FromSeconds(60))
                {
                    // Result wraps a refused connection in an AggregateException, which here means
                    // the server is not listening yet and is tried again after 100 ms.
                    try { if (http.GetAsync(new Uri(url, "health")).Result.IsSuccessStatusCode) break; }
                    catch (AggregateException) { Thread.Sleep(100); }
                }
            }
            // A warmed-up process with one room, so the figure is what further rooms add.
            var warm = Wait(Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Raw.ConnectAsync(url))));
            Wait(warm[0].CreateAsync("warm"));
            foreach (var c in warm.Skip(1)) Wait(c.JoinAsync("warm"));
            clients.AddRange(warm);
            Thread.Sleep(2000);
            var before = Rss(server.Id);

            var watch = Stopwatch.StartNew();
            // Fills 50 rooms at a time, so at most 200 connections are being opened at once; the
            // Math.Min trims a last partial batch, so 120 rooms would go 50, 50, 20.
            for (var batch = 0; batch < rooms; batch += 50)
            {
                var names = Enumerable.Range(batch, Math.Min(50, rooms - batch)).Select(i => $"held-{i}").ToList();
                var made = Wait(Task.WhenAll(names.Select(async name =>
                {
                    var group = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Raw.ConnectAsync(url)));
                    await group[0].CreateAsync(name);
                    foreach (var c in group.Skip(1)) await c.JoinAsync(name);
                    return group;
                })));
                foreach (var g in made) clients.AddRange(g);
            }
            // Taken before the six-second hold, so the fill time covers connecting, creating and
            // joining only.
            var filled = watch.Elapsed.TotalSeconds;
            // Held: a few heartbeats later every connection is still there.
            Thread.Sleep(6000);
            var after = Rss(server.Id);
            var alive = clients.Count(c => c.Connected);
            Console.WriteLine($"held rooms: {rooms} rooms of 4 ({rooms * 4} connections) filled in {filled:0.0} s, {alive} of {clients.Count} connections alive after 6 s; "
                + $"server memory {before / 1048576.0:0} MB -> {after / 1048576.0:0} MB, {(after - before) / 1024.0 / rooms:0.0} KB per room");
        }
        finally
        {
            // Closes the connections, 4,004 with 1,000 rooms and the warm one, up to 32 at a time
            // while the server still runs.
            Parallel.ForEach(clients, new ParallelOptions { MaxDegreeOfParallelism = 32 }, c => Wait(c.DisposeAsync().AsTask()));
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            // Gives the killed process up to ten seconds to end, so it no longer holds files in
            // the folder deleted next.
            server.WaitForExit(10_000);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port; the listener is closed on return so
    /// the server process can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Resident memory in bytes, from Linux's /proc. The line gives kB, so "VmRSS: 2048 kB" splits
    /// into three parts and yields 2,097,152; without such a line the result is 0.
    /// </summary>
    private static long Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    /// <summary>
    /// Climbs from the running binary to the folder holding the solution file and builds the
    /// Release path from there. Without one it returns an empty path, which fails the caller's
    /// File.Exists check and skips the pass.
    /// </summary>
    private static string ServerDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kolvo.sln"))) dir = dir.Parent;
        return dir is null ? "" : Path.Combine(dir.FullName, "src", "Kolvo.Server", "bin", "Release", "net10.0", "Kolvo.Server.dll");
    }

    /// <summary>
    /// Tests the condition before each step, so an already met one costs no frame. Client progress
    /// depends on these steps; after 60 seconds without success it throws, ending the benchmark.
    /// </summary>
    private static void Pump(Host host, Func<bool> done, bool sleep = true)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the room service did not answer");
            host.Step();
            if (sleep) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Blocks until the task ends; GetResult rethrows the task's own exception rather than an
    /// AggregateException.
    /// </summary>
    private static T Wait<T>(Task<T> task) => Task.Run(() => task).GetAwaiter().GetResult();
    private static void Wait(Task task) => Task.Run(() => task).GetAwaiter().GetResult();

    /// <summary>A bare hub connection: the load side needs no engine.</summary>
    private sealed class Raw : IAsyncDisposable
    {
        private static readonly HttpClient Http = new();
        private readonly HubConnection connection;
        /// <summary>
        /// Completes once, with the actor number or the server's error, so one Raw enters one room
        /// in its life. Continuations run asynchronously to keep the awaiting code out of the event
        /// handler.
        /// </summary>
        private readonly TaskCompletionSource<int> joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int actor;
        /// <summary>
        /// Raised with Interlocked because events arrive on other threads than the one that sums
        /// the counts.
        /// </summary>
        public int Received;

        private Raw(HubConnection connection) => this.connection = connection;

        public bool Connected => connection.State == HubConnectionState.Connected;

        /// <summary>
        /// Fetches a token over HTTP first, then attaches the event handler before starting the
        /// connection so that no early event is missed.
        /// </summary>
        public static async Task<Raw> ConnectAsync(Uri server)
        {
            using var answer = await Http.PostAsync(new Uri(server, ServerRoutes.RoomToken.TrimStart('/')), null);
            var token = (await answer.Content.ReadFromJsonAsync<TokenAnswer>(ProtocolJson.Options))!.Token;
            var connection = RoomClient.BuildHubConnection(server, token);
            var raw = new Raw(connection);
            connection.On<RoomEvent>(RoomHubMethods.Event, e =>
            {
                if (e.Kind == RoomEventKind.Call) Interlocked.Increment(ref raw.Received);
                else if (e.Kind == RoomEventKind.Joined) raw.joined.TrySetResult(e.Room!.LocalActor);
                else if (e.Kind == RoomEventKind.Error) raw.joined.TrySetException(new InvalidOperationException(e.Text));
            });
            await connection.StartAsync();
            return raw;
        }

        public async Task CreateAsync(string name)
        {
            // SendAsync returns once the request is sent, not when the room exists; the Joined
            // event awaited next confirms that and brings the actor number.
            await connection.SendAsync(RoomHubMethods.CreateRoom, new CreateRoomRequest { Name = name, MaxPlayers = 4, Player = new PlayerSetup() });
            actor = await joined.Task;
        }

        public async Task JoinAsync(string name)
        {
            await connection.SendAsync(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = name, Player = new PlayerSetup() });
            actor = await joined.Task;
        }

        public Task InstantiateAsync() =>
            connection.SendAsync(RoomHubMethods.Instantiate, new InstantiateRequest { ViewId = actor * 1000 + 1, Template = Seat });

        /// <summary>
        /// Sends one reused request in a loop, each send starting when the last has completed. The
        /// token is checked only between sends and not passed on, so a send under way finishes and
        /// is counted; the expected deliveries rest on that count.
        /// </summary>
        public async Task<int> FloodAsync(CancellationToken stop)
        {
            var n = 0;
            var call = new CallRequest { ViewId = actor * 1000 + 1, Method = "Ping", Target = CallTarget.Others, Args = [new RoomValue { Kind = RoomValueKind.Int, Int = 1 }] };
            while (!stop.IsCancellationRequested)
            {
                await connection.SendAsync(RoomHubMethods.Call, call);
                n++;
            }
            return n;
        }

        public ValueTask DisposeAsync() => connection.DisposeAsync();
    }
}
