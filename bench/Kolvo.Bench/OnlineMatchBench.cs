using System.Diagnostics;
using Kolvo.Engine;
using Kolvo.Game.Tests.Online;
using Kolvo.Platform.Rooms;
using Kolvo.Platform.Server;
using Kolvo.Server.Hosting;
using Kolvo.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;
using static KolvoGameState;

namespace Kolvo.Bench;

/// <summary>
/// Whole online matches of four headless game clients in one process on a loopback server, a person at each
/// playing through the screen. A throw's time from the tap on the sender's throw button to the throw applied on
/// all four clients, with frames at 60 a second of real time as windows would run them (game time five times
/// faster, so more throws fit in a run); and how many four-client matches a minute the machine plays when the
/// clients run their frames as fast as they can.
/// </summary>
public static class OnlineMatchBench
{
    public static void Run()
    {
        Console.WriteLine("== online-match");
        var folder = Directory.CreateTempSubdirectory("kolvo-bench-match-").FullName;
        var options = new KolvoServerOptions { DataFolder = folder, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
        options.ConfigureServices += s => s.AddSingleton(new RoomRules { LobbyInterval = TimeSpan.FromMilliseconds(100) });
        var server = Task.Run(() => KolvoServerHost.StartAsync(options)).GetAwaiter().GetResult();
        try
        {
            Log.Quiet = true;
            ThrowLatency(server.Url, throws: 60);
            MatchesPerMinute(server.Url, matches: 3);
        }
        finally
        {
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void ThrowLatency(Uri server, int throws)
    {
        using var table = Table.Open(server, frameTime: 1f / 60f);
        foreach (var c in table.Clients) c.Host.Engine.TimeScale = 5f;
        var ms = new List<double>();
        // The throw each tap asked for: its seat, round and the throws before it, and which clients have applied it.
        // A client applies the throw when it starts rolling it: seen at rest since the tap, then rolling (or past it).
        (int seat, int round, int thrown, Stopwatch since, HashSet<Client> atRest, HashSet<Client> applied)? pending = null;
        foreach (var c in table.Clients)
        {
            var sender = c;
            c.Person.Throwing += () =>
            {
                var g = sender.Parts.Game;
                pending = (g.currentPlayerTurn, g.round, g.diceThrown, Stopwatch.StartNew(), new HashSet<Client>(), new HashSet<Client>());
            };
        }
        var pace = Stopwatch.StartNew();
        var watch = Stopwatch.StartNew();
        while (ms.Count < throws && watch.Elapsed < TimeSpan.FromMinutes(3))
        {
            table.Round();
            if (pending is { } p)
            {
                foreach (var c in table.Clients)
                {
                    var g = c.Parts.Game;
                    if (g.gameState != DiceAreRolling) p.atRest.Add(c);
                    if (g.round > p.round || g.currentPlayerTurn != p.seat || g.diceThrown > p.thrown
                        || (g.gameState == DiceAreRolling && p.atRest.Contains(c))) p.applied.Add(c);
                }
                if (p.applied.Count == table.Clients.Count)
                {
                    ms.Add(p.since.Elapsed.TotalMilliseconds);
                    pending = null;
                }
            }
            var left = 1000.0 / 60 - pace.Elapsed.TotalMilliseconds;
            if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
            pace.Restart();
            if (table.Clients.All(c => c.Parts.GameOver.GameObject.ActiveSelf)) break;
        }
        var s = ms.Order().ToArray();
        if (s.Length == 0)
        {
            Console.WriteLine("throw, tap to applied on all four clients: no throws measured");
            return;
        }
        Console.WriteLine($"throw, tap on the sender's button to applied on all four clients (60 frames a second): median {s[s.Length / 2]:F0} ms, " +
            $"95th percentile {s[(int)Math.Min(s.Length - 1, Math.Ceiling(s.Length * 0.95) - 1)]:F0} ms, worst {s[^1]:F0} ms ({s.Length} throws)");
    }

    private static void MatchesPerMinute(Uri server, int matches)
    {
        var seconds = new List<double>();
        var frames = new List<double>();
        for (var m = 0; m < matches; m++)
        {
            using var table = Table.Open(server, frameTime: 0.1f);
            // Ahead of the clock a slow moment of the network is many frames: no turn clock runs out on a person.
            foreach (var c in table.Clients) c.Parts.Controller.timePerTurn = 3600;
            var watch = Stopwatch.StartNew();
            var rounds = 0;
            while (!table.Clients.All(c => c.Parts.GameOver.GameObject.ActiveSelf))
            {
                table.Round();
                rounds++;
                // Ahead of the clock, as the tests run them: the network's threads still get their turn.
                Thread.Yield();
                if (watch.Elapsed > TimeSpan.FromMinutes(3)) throw new TimeoutException("a match did not end within 3 minutes");
            }
            seconds.Add(watch.Elapsed.TotalSeconds);
            frames.Add(rounds);
        }
        var median = seconds.Order().ElementAt(seconds.Count / 2);
        Console.WriteLine($"four-client five-dice match, start to every game-over panel, frames as fast as they run: median {median:F1} s " +
            $"({60 / median:F1} matches a minute; {frames.Average():F0} frames a client, {median * 1000 / frames.Average():F2} ms a round of four frames; {seconds.Count} matches)");
    }

    private sealed class Client
    {
        public required Host Host;
        public required GameScene.Parts Parts;
        public required ScreenPerson Person;
    }

    /// <summary>Four game clients seated in one private room, its match started by the full room.</summary>
    private sealed class Table : IDisposable
    {
        public readonly List<Client> Clients = new();
        private readonly List<string> folders = new();

        public static Table Open(Uri server, float frameTime)
        {
            var t = new Table();
            var room = "bench" + Guid.NewGuid().ToString("N")[..5];
            string[] names = ["Ann", "Bo", "Cy", "Di"];
            foreach (var name in names)
            {
                var c = t.Open(server, name, room, frameTime);
                // Each joins once the one before sits in the room and the lobby has had time to list it.
                var until = Stopwatch.StartNew();
                while (!(RoomClient.For(c.Host.Engine) is { InRoom: true } r && r.Views.Values.Any(v => v.IsMine)) || until.Elapsed < TimeSpan.FromMilliseconds(300))
                {
                    t.RealTimeRound(frameTime);
                    if (until.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException(name + " found no room");
                }
            }
            var start = Stopwatch.StartNew();
            while (!t.Clients.All(c => c.Parts.Game.gameState is not (NetworkLobby or NetworkLobbyEnoughPlayers)))
            {
                t.RealTimeRound(frameTime);
                if (start.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the full room did not start");
            }
            return t;
        }

        private void RealTimeRound(float frameTime)
        {
            var pace = Stopwatch.StartNew();
            Round();
            var left = frameTime * 1000 - pace.Elapsed.TotalMilliseconds;
            if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }

        private Client Open(Uri server, string name, string room, float frameTime)
        {
            var folder = Directory.CreateTempSubdirectory("kolvo-bench-client-").FullName;
            folders.Add(folder);
            var url = server.ToString();
            var host = new Host(new HostOptions
            {
                FrameTime = frameTime, DataFolder = folder, ScreenWidth = 1280, ScreenHeight = 720,
                Setup = e =>
                {
                    SceneList.Register(e.Scenes);
                    e.Screen.RotatesOnRequest = false;
                    ServerLocator.For(e).ServerUrl = url;
                },
            });
            var config = KolvoGameConfig.LazyInstantiate();
            config.LoadConfig();
            config.isFiveDiceGame = true;
            config.rules = KolvoGameRules.EU;
            config.onlinePlayerName = name;
            config.coinsBet = 0;
            config.SaveConfig(takeUserName: false);
            GameSceneSetup.StoreOnline(room);
            const int scene = (int)KolvoScenes.KolvoGame_iPhone;
            SceneList.Start(host.Engine, scene);
            if (!host.StepUntil(() => host.Engine.Scenes.GetSceneByBuildIndex(scene) is not null, 2000)) throw new TimeoutException("no game scene");
            host.Step();
            var parts = GameScene.Current!;
            var c = new Client { Host = host, Parts = parts, Person = new ScreenPerson(host, () => parts) };
            Clients.Add(c);
            return c;
        }

        public void Round()
        {
            foreach (var c in Clients) c.Host.Step();
            foreach (var c in Clients)
            {
                c.Host.Engine.MakeCurrent();
                c.Person.Look();
            }
        }

        public void Dispose()
        {
            for (var i = Clients.Count - 1; i >= 0; i--)
            {
                var c = Clients[i];
                c.Host.Engine.MakeCurrent();
                RoomClient.For(c.Host.Engine).Disconnect();
                RoomClient.For(c.Host.Engine).SendOutgoingCommands();
                c.Host.Dispose();
            }
            foreach (var f in folders)
            {
                try { Directory.Delete(f, recursive: true); } catch (IOException) { }
            }
        }
    }
}
