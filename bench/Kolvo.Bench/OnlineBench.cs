using System.Diagnostics;
using Kolvo.Engine;
using Kolvo.Platform.Server;
using Kolvo.Server.Hosting;
using QEV.Multiplayer;

namespace Kolvo.Bench;

/// <summary>
/// The game's way into a room on loopback, through the room-service provider as the online component drives it:
/// publish the player, connect, wait for the lobby's list, find or create the room. One client alone, and four
/// clients filling one room one after another. Frames run at 60 a second, so the game's waits take real time.
/// </summary>
public static class OnlineBench
{
    public static void Run()
    {
        Console.WriteLine("== online");
        var folder = Directory.CreateTempSubdirectory("kolvo-bench-online-").FullName;
        var server = Wait(KolvoServerHost.StartAsync(new KolvoServerOptions { DataFolder = folder, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning }));
        try
        {
            Log.Quiet = true;
            Report("connect to in a room, one client", Enumerable.Range(0, 20).Select(_ => IntoRooms(server.Url, 1)));
            Report("four clients filling a room, first connect to the last in", Enumerable.Range(0, 10).Select(_ => IntoRooms(server.Url, 4)));
        }
        finally
        {
            Wait(server.DisposeAsync().AsTask());
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void Report(string what, IEnumerable<double> ms)
    {
        var s = ms.ToList();
        var sorted = s.Order().ToArray();
        Console.WriteLine($"{what}: median {sorted[sorted.Length / 2]:F0} ms, worst {sorted[^1]:F0} ms, best {sorted[0]:F0} ms ({s.Count} runs)");
    }

    private sealed class Client : IDisposable
    {
        public readonly Host Host;
        public readonly PhotonPUN_V2Provider Provider;
        public bool InRoom;

        public Client(Uri server)
        {
            Host = new Host(new HostOptions { FrameTime = 1f / 60f });
            ServerLocator.For(Host.Engine).ServerUrl = server.ToString();
            Provider = new GameObject("Provider").AddComponent<PhotonPUN_V2Provider>();
        }

        public void Start(RoomSettings settings)
        {
            Host.Engine.MakeCurrent();
            Provider.LocalPlayer!.Name = "bench";
            Provider.LocalPlayer.SendProperties(new Dictionary<string, object?>
            {
                ["playerrank"] = 100, ["spritename"] = 0, ["spritenamefile"] = "", ["votestart"] = false, ["issleep"] = false,
            });
            Provider.ConnectServer("", s =>
            {
                if (s == ServerStatus.Connected) Provider.JoinRandomOrCreateRoom(settings, r => InRoom = r == RoomStatus.InRoom);
            });
        }

        public void Dispose()
        {
            Host.Engine.MakeCurrent();
            Provider.Room.Disconnect();
            Provider.Room.SendOutgoingCommands();
            Host.Dispose();
        }
    }

    /// <summary>Milliseconds from the first client's connect to the last one in the room, each starting once the one before is in.</summary>
    private static double IntoRooms(Uri server, int players)
    {
        var name = "bench" + Guid.NewGuid().ToString("N")[..6];
        var settings = new RoomSettings
        {
            MaxPlayers = 4,
            CustomSettings = new() { ["isFiveDiceGame"] = true, ["rules"] = 0, ["room"] = name, ["bet"] = 0 },
        };
        var clients = Enumerable.Range(0, players).Select(_ => new Client(server)).ToList();
        try
        {
            var watch = Stopwatch.StartNew();
            var next = Stopwatch.StartNew();
            foreach (var c in clients)
            {
                c.Start(settings);
                while (!c.InRoom)
                {
                    foreach (var other in clients) other.Host.Step();
                    // one frame of real time per round, as a window would run
                    var left = 1000.0 / 60 - next.Elapsed.TotalMilliseconds;
                    if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
                    next.Restart();
                    if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("no room within 30 s");
                }
            }
            var ms = watch.Elapsed.TotalMilliseconds;
            var rooms = clients.Select(c => c.Provider.CurrentRoom?.ID).Distinct().Count();
            if (rooms != 1) Console.WriteLine($"  ({players} clients ended in {rooms} rooms)");
            return ms;
        }
        finally
        {
            for (var i = clients.Count - 1; i >= 0; i--) clients[i].Dispose();
        }
    }

    private static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private static void Wait(Task task) => task.GetAwaiter().GetResult();
}
