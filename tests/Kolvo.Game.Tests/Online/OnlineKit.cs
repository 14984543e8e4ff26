using System.Diagnostics;
using Kolvo.Engine;
using Kolvo.Platform.Rooms;
using Kolvo.Platform.Server;
using Kolvo.Server.Hosting;
using Kolvo.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// The real Kolvo server in this test process on a free loopback port, its lobby quick to announce new rooms.
/// Shared by the test classes of one collection (or taken as a class fixture).
/// </summary>
public class OnlineServer : IAsyncLifetime
{
    private KolvoServerHost? host;
    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-online-").FullName;

    public Uri Url => host?.Url ?? throw new InvalidOperationException("the server has not started");

    public RoomRules Rules { get; } = new() { LobbyInterval = TimeSpan.FromMilliseconds(100) };

    public async Task InitializeAsync()
    {
        var options = new KolvoServerOptions { DataFolder = folder, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
        options.ConfigureServices += services => services.AddSingleton(Rules);
        host = await KolvoServerHost.StartAsync(options);
        // The first answer of a fresh server is slow (its pipeline compiles); the clients' first look should not pay it.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        (await http.GetAsync(new Uri(host.Url, Kolvo.Protocol.ServerRoutes.Health.TrimStart('/')))).EnsureSuccessStatusCode();
    }

    public async Task DisposeAsync()
    {
        if (host is not null) await host.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class OnlineCollection : ICollectionFixture<OnlineServer>
{
    public const string Name = "online";
}

/// <summary>One game client: its own headless engine, pointed at the test server.</summary>
public sealed class OnlineClient : IDisposable
{
    public OnlineClient(string name, Host host)
    {
        Name = name;
        Host = host;
    }

    public string Name { get; }
    public Host Host { get; }
    public RoomClient Room => RoomClient.For(Host.Engine);
    /// <summary>The game scene's parts, for a client that opened one.</summary>
    public GameScene.Parts? Parts { get; init; }
    public GameScene.Parts Scene => Parts ?? throw new InvalidOperationException(Name + " opened no game scene");
    public KolvoMultiplayer Online => Scene.Multiplayer;
    public string UserId => Room.LocalPlayer.UserId;
    public int Actor => Room.LocalPlayer.ActorNumber;
    public KolvoGameState State => Scene.Game.gameState;

    /// <summary>Makes this client's engine the running one, for what the test builds or reads in it.</summary>
    public OnlineClient Now()
    {
        Host.Engine.MakeCurrent();
        return this;
    }

    public double GameTime => Host.Engine.TimeExact;

    /// <summary>A client that is away (in the background, or gone) runs no frames.</summary>
    public bool Away { get; set; }

    public override string ToString() => Name;

    public void Dispose()
    {
        Now();
        Room.Disconnect();
        Room.SendOutgoingCommands();
        Host.Dispose();
    }
}

/// <summary>
/// Several game clients stepped in turn, each on its own engine; waits give the network real time between the
/// rounds of frames. The patience only ends a test that would otherwise hang, it measures nothing.
/// </summary>
public sealed class OnlineTable : IDisposable
{
    private readonly Uri server;
    private readonly List<OnlineClient> clients = new();
    private readonly List<string> folders = new();

    public OnlineTable(OnlineServer server) : this(server.Url) { }

    public OnlineTable(Uri server)
    {
        this.server = server;
        Log.Quiet = true;
    }

    public TimeSpan Patience { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How many frames of game time a round of real time holds: above 1 the game runs ahead of the clock,
    /// for a match whose waits are all on game time and whose network answers within a frame or two.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Runs after every round (the people at the clients look at their screens).</summary>
    public event Action? AfterRound;
    public IReadOnlyList<OnlineClient> Clients => clients;

    /// <summary>A new client with a data folder of its own (or the given one, shared with another client).</summary>
    public OnlineClient Add(string name, string? dataFolder = null, float frameTime = 0.05f, Action<Kolvo.Engine.Engine>? setup = null)
    {
        if (dataFolder is null)
        {
            dataFolder = Directory.CreateTempSubdirectory("kolvo-client-").FullName;
            folders.Add(dataFolder);
        }
        var url = server.ToString();
        var host = new Host(new HostOptions
        {
            FrameTime = frameTime, DataFolder = dataFolder,
            Setup = e => { PointAt(e, url); setup?.Invoke(e); },
        });
        var c = new OnlineClient(name, host);
        clients.Add(c);
        return c;
    }

    /// <summary>
    /// A game that opens the online match of this set-up, as the app does with --online: the start-up, then the
    /// game scene, whose online component connects at once.
    /// </summary>
    public OnlineClient Game(string name, bool fiveDice = true, KolvoGameRules rules = KolvoGameRules.EU, string? privateRoom = null,
        int bet = 0, int icon = 0, string? dataFolder = null, Uri? at = null, float frameTime = 0.05f)
    {
        dataFolder ??= NewFolder();
        var url = (at ?? server).ToString();
        var host = GameStart.Open((int)KolvoScenes.KolvoGame_iPhone,
            new HostOptions { FrameTime = frameTime, DataFolder = dataFolder, ScreenWidth = 1280, ScreenHeight = 720 },
            setup: e =>
            {
                e.Screen.RotatesOnRequest = false;
                PointAt(e, url);
            },
            beforeStart: () =>
            {
                var config = KolvoGameConfig.LazyInstantiate();
                config.LoadConfig();
                config.isFiveDiceGame = fiveDice;
                config.rules = rules;
                config.onlinePlayerName = name;
                config.onlinePlayerIcon = icon;
                config.coinsBet = bet;
                config.SaveConfig(takeUserName: false);
                GameSceneSetup.StoreOnline(privateRoom);
            });
        var c = new OnlineClient(name, host) { Parts = GameScene.Current };
        clients.Add(c);
        return c;
    }

    /// <summary>A game that has found its room and made its seat object there.</summary>
    public OnlineClient Seated(string name, bool fiveDice = true, KolvoGameRules rules = KolvoGameRules.EU, string? privateRoom = null,
        int bet = 0, int icon = 0, string? dataFolder = null, float frameTime = 0.05f)
    {
        var c = Game(name, fiveDice, rules, privateRoom, bet, icon, dataFolder, frameTime: frameTime);
        Until(() => c.Room.InRoom && c.Room.Views.Values.Any(v => v.IsMine), name + " sits in a room");
        // Games a second apart always meet; started in the same moment they may each create a room. The next game
        // starts once the lobby lists this one's room as it is now, as a player starting a moment later would find it.
        var room = c.Room.CurrentRoom!;
        if (room.PlayerCount < room.MaxPlayers)
        {
            var lobby = Watcher();
            Until(() => c.Room.CurrentRoom is not { } r
                || lobby.Room.RoomList.Any(l => l.Name == r.Name && l.PlayerCount == r.PlayerCount), "the lobby lists " + name + "'s room");
        }
        return c;
    }

    private OnlineClient? watcher;

    private static void PointAt(Kolvo.Engine.Engine e, string url)
    {
        var locator = ServerLocator.For(e);
        locator.ServerUrl = url;
        // A test machine busy with other tests may take longer to answer than a player's network.
        locator.ProbeTimeout = TimeSpan.FromSeconds(30);
    }

    /// <summary>A bare room client in the lobby, to see what the lobby lists.</summary>
    public OnlineClient Watcher()
    {
        if (watcher is not null) return watcher;
        var w = Add("lobby watcher");
        w.Now().Room.ConnectUsingSettings();
        Until(() => w.Room.IsConnectedAndReady, "the watcher connects");
        w.Room.JoinLobby();
        Until(() => w.Room.InLobby, "the watcher is in the lobby");
        return watcher = w;
    }

    public string NewFolder()
    {
        var f = Directory.CreateTempSubdirectory("kolvo-client-").FullName;
        folders.Add(f);
        return f;
    }

    private readonly Stopwatch pace = Stopwatch.StartNew();

    /// <summary>
    /// One frame on every client, in turn, no faster than real time: the waits of the game on game time (the
    /// lobby's room list within 0.2 s) are meant for a network that answers in real time.
    /// </summary>
    public void Round()
    {
        foreach (var c in clients)
            if (!c.Away) c.Host.Step();
        AfterRound?.Invoke();
        var frame = clients.Count == 0 ? 0 : clients.Max(c => c.Host.FrameTime) / Speed;
        var left = TimeSpan.FromSeconds(frame) - pace.Elapsed;
        if (left > TimeSpan.FromMilliseconds(1)) Thread.Sleep(left);
        // Ahead of the clock a round still lets the network's threads run.
        else if (Speed > 1f) Thread.Yield();
        else Thread.Sleep(1);
        pace.Restart();
    }

    public void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Patience)
                Assert.Fail("gave up waiting: " + what + "\n" + string.Join("\n", clients.Select(c =>
                    $"{c}: {c.Room.State} actor {c.Room.LocalPlayer.ActorNumber} room {c.Room.CurrentRoom?.Name} error {c.Room.LastError}")));
            Round();
        }
    }

    /// <summary>Steps every client for this much game time.</summary>
    public void Seconds(float seconds)
    {
        var first = clients.First(c => !c.Away);
        var end = first.GameTime + seconds;
        while (first.GameTime < end - 1e-4) Round();
    }

    public void Dispose()
    {
        for (var i = clients.Count - 1; i >= 0; i--) clients[i].Dispose();
        foreach (var f in folders)
        {
            try { Directory.Delete(f, recursive: true); }
            catch (IOException) { }
        }
    }
}
