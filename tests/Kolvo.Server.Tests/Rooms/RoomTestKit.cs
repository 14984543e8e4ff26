using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Platform.Rooms;
using Kolvo.Protocol;
using Kolvo.Protocol.Rooms;
using Kolvo.Server.Hosting;
using Kolvo.Server.Rooms;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kolvo.Server.Tests.Rooms;

/// <summary>
/// The shared server of the room tests: the real server with rules that notice a silent process within seconds
/// and allow the test template.
/// </summary>
public sealed class RoomServerFixture : ServerFixture
{
    public const string Seat = "PhotonKolvoPlayer";
    public const string Banner = "Banner";

    public RoomRules Rules { get; } = new()
    {
        HeartbeatInterval = TimeSpan.FromMilliseconds(500),
        DeadAfter = TimeSpan.FromSeconds(2),
        LobbyInterval = TimeSpan.FromMilliseconds(200),
        Templates = new(StringComparer.Ordinal) { Seat, Banner },
    };

    protected override void Configure(KolvoServerOptions options) =>
        options.ConfigureServices += services => services.AddSingleton(Rules);
}

[CollectionDefinition(Name)]
public sealed class RoomsCollection : ICollectionFixture<RoomServerFixture>
{
    public const string Name = "rooms";
}

/// <summary>A component of the seat template that writes down every remote call it runs.</summary>
public sealed class CallProbe : Behaviour
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RoomClient, List<string>> Journals = new();

    public readonly List<string> Calls = new();

    /// <summary>Every ping a client's objects ran, in the order they ran.</summary>
    public static List<string> Journal(RoomClient client) => Journals.GetOrCreateValue(client);

    [RemoteCall]
    public void Ping(int n, RemoteCallInfo info)
    {
        var line = $"Ping {n} from {info.SenderActor} on {info.View.ViewId}";
        Calls.Add(line);
        if (info.View.Client is { } client) Journal(client).Add(line);
    }

    [RemoteCall]
    public void Roll(int[] dice, int seat, bool[] held) =>
        Calls.Add($"Roll [{string.Join(",", dice)}] {seat} [{string.Join(",", held.Select(h => h ? 1 : 0))}]");

    [RemoteCall]
    public void Flag(bool on) => Calls.Add($"Flag {on}");
}

/// <summary>Writes down what one room client reports, as short lines.</summary>
public sealed class CallbackLog : IRoomCallbacks
{
    public readonly List<string> Lines = new();
    public readonly List<List<RoomInfo>> RoomLists = new();
    public DisconnectCause? Disconnected;

    public bool Has(string line) => Lines.Contains(line);
    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void OnConnectedToMaster() => Lines.Add("ready");
    public void OnDisconnected(DisconnectCause cause) { Disconnected = cause; Lines.Add($"disconnected {cause}"); }
    public void OnJoinedLobby() => Lines.Add("lobby");
    public void OnRoomListUpdate(List<RoomInfo> rooms) => RoomLists.Add(rooms);
    public void OnCreatedRoom() => Lines.Add("created");
    public void OnCreateRoomFailed(short returnCode, string message) => Lines.Add($"create failed {message}");
    public void OnJoinedRoom() => Lines.Add("joined");
    public void OnJoinRoomFailed(short returnCode, string message) => Lines.Add($"join failed {message}");
    public void OnJoinRandomFailed(short returnCode, string message) => Lines.Add($"random failed {returnCode}");
    public void OnLeftRoom() => Lines.Add("left");
    public void OnPlayerEnteredRoom(RoomPlayer newPlayer) => Lines.Add($"entered {newPlayer.ActorNumber}");
    public void OnPlayerLeftRoom(RoomPlayer otherPlayer) => Lines.Add($"gone {otherPlayer.ActorNumber}");
    public void OnRoomPropertiesUpdate(Dictionary<string, object?> changed) =>
        Lines.Add("room props " + string.Join(",", changed.Select(kv => $"{kv.Key}={Show(kv.Value)}")));
    public void OnPlayerPropertiesUpdate(RoomPlayer target, Dictionary<string, object?> changed) =>
        Lines.Add($"props {target.ActorNumber} " + string.Join(",", changed.Select(kv => $"{kv.Key}={Show(kv.Value)}")));
    public void OnMasterClientSwitched(RoomPlayer newMaster) => Lines.Add($"master {newMaster.ActorNumber}");
    public void OnRoomError(RoomOperation operation, string message) => Lines.Add($"error {operation}");

    /// <summary>A value with its type, so an int 1 and a true never read alike.</summary>
    public static string Show(object? v) => v switch
    {
        null => "none",
        int i => $"int:{i}",
        bool b => $"bool:{b}",
        string s => $"text:{s}",
        _ => $"{v.GetType().Name}:{v}",
    };
}

/// <summary>One game client: a room client with its log on the shared headless engine.</summary>
public sealed class Player(RoomClient client, CallbackLog log, string name)
{
    public RoomClient Client { get; } = client;
    public CallbackLog Log { get; } = log;
    public string Name { get; } = name;
    public int Actor => Client.LocalPlayer.ActorNumber;

    /// <summary>The calls this client's copy of <paramref name="viewId"/> ran.</summary>
    public List<string> CallsOn(int viewId) =>
        Client.Views.TryGetValue(viewId, out var v) ? v.GetComponent<CallProbe>()!.Calls : new List<string>();

    public override string ToString() => Name;
}

/// <summary>
/// A headless engine with any number of room clients on the real server. Waits step frames and give the network
/// real time between them; the limit only ends a test that would otherwise hang, it measures nothing.
/// </summary>
public sealed class RoomTable : IDisposable
{
    private readonly Uri server;
    private readonly List<Player> players = new();

    public RoomTable(RoomServerFixture server) : this(server.Url) { }

    public RoomTable(Uri server)
    {
        this.server = server;
        Host = new Host();
        foreach (var name in new[] { RoomServerFixture.Seat, RoomServerFixture.Banner })
            Host.Engine.Templates.Register(name, parent => { var go = new GameObject(name, parent); go.AddComponent<CallProbe>(); return go; });
    }

    public Host Host { get; }

    /// <summary>How long a wait may take before the test gives up.</summary>
    public TimeSpan Patience { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>A new client of the server (or of <paramref name="at"/>), not yet connected.</summary>
    public Player NewPlayer(string name, Action<RoomClient>? before = null, Uri? at = null)
    {
        var url = at ?? server;
        var client = new RoomClient(Host.Engine, new RoomClientSettings { Server = _ => Task.FromResult(url) });
        var log = new CallbackLog();
        client.AddCallbackTarget(log);
        client.LocalPlayer.NickName = name;
        before?.Invoke(client);
        var p = new Player(client, log, name);
        players.Add(p);
        return p;
    }

    public Player Connected(string name, Action<RoomClient>? before = null, Uri? at = null)
    {
        var p = NewPlayer(name, before, at);
        Assert.True(p.Client.ConnectUsingSettings());
        Until(() => p.Client.IsConnectedAndReady, $"{name} connects");
        return p;
    }

    /// <summary>A connected player that has created a public room of the given properties.</summary>
    public Player Creator(string name, Dictionary<string, object?> props, int max = 4, string? roomName = null)
    {
        var p = Connected(name);
        p.Client.CreateRoom(roomName, Options(props, max));
        Until(() => p.Client.InRoom, $"{name} creates a room");
        return p;
    }

    public Player Joiner(string name, string roomName)
    {
        var p = Connected(name);
        p.Client.JoinRoom(roomName);
        Until(() => p.Client.InRoom, $"{name} joins {roomName}");
        return p;
    }

    public static RoomOptions Options(Dictionary<string, object?> props, int max = 4) => new()
    {
        MaxPlayers = max, EmptyRoomTtl = 0, CustomRoomProperties = new(props), CustomRoomPropertiesForLobby = props.Keys.ToArray(),
    };

    public void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Patience)
                Assert.Fail($"gave up waiting: {what}\n" + string.Join("\n", players.Select(p =>
                    $"{p}: {p.Client.State} actor {p.Actor} views [{string.Join(",", p.Client.Views.Keys)}] error {p.Client.LastError} log {string.Join("; ", p.Log.Lines)}")));
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets every message that was sent so far arrive: a round trip through the server for each client.</summary>
    public void Settle()
    {
        var marks = players.Where(p => p.Client.InRoom).ToList();
        foreach (var p in marks)
        {
            var key = "settle" + Guid.NewGuid().ToString("N")[..8];
            p.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [key] = 1 });
            Until(() => marks.All(m => m.Client.CurrentRoom?.GetPlayer(p.Actor)?.CustomProperties.ContainsKey(key) ?? true), $"{p} settles");
            p.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [key] = null });
        }
        Host.Step(2);
    }

    public void Dispose()
    {
        foreach (var p in players) p.Client.Disconnect();
        Host.Step(3);
        Host.Dispose();
    }
}

/// <summary>
/// A client that speaks the hub's protocol without the room client's own checks: it sends what a broken or
/// hostile game might, so the server's rules can be seen at work. Blocking, so tests stay on their engine's thread.
/// </summary>
public sealed class RawClient : IDisposable
{
    private readonly HubConnection connection;

    private RawClient(HubConnection connection) => this.connection = connection;

    public ConcurrentQueue<RoomEvent> Events { get; } = new();
    public TaskCompletionSource<Exception?> Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public HubConnectionState State => connection.State;

    public static RawClient Connect(ServerFixture server) => Task.Run(async () =>
    {
        var token = (await server.RoomTokenAsync()).Token;
        var connection = RoomClient.BuildHubConnection(server.Url, token);
        var raw = new RawClient(connection);
        connection.On<RoomEvent>(RoomHubMethods.Event, e => raw.Events.Enqueue(e));
        connection.Closed += ex => { raw.Closed.TrySetResult(ex); return Task.CompletedTask; };
        await connection.StartAsync();
        return raw;
    }).GetAwaiter().GetResult();

    public void Send(string method, params object?[] args) =>
        Task.Run(() => connection.SendCoreAsync(method, args)).GetAwaiter().GetResult();

    /// <summary>Sends without waiting for the write, as fast as the connection takes them.</summary>
    public void Flood(string method, int count, Func<int, object?[]> args) => Task.Run(async () =>
    {
        try
        {
            for (var i = 0; i < count && connection.State == HubConnectionState.Connected; i++)
                await connection.SendCoreAsync(method, args(i));
        }
        catch (Exception)
        {
            // Cut off mid-flood, which is what a flood earns.
        }
    }).GetAwaiter().GetResult();

    public RoomEvent Next(Func<RoomEvent, bool> match, string what, Action? meanwhile = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            foreach (var e in Events)
                if (match(e)) return e;
            meanwhile?.Invoke();
            Thread.Sleep(2);
        }
        Assert.Fail($"gave up waiting: {what}");
        return null!;
    }

    public RoomEvent Joined(string what) => Next(e => e.Kind is RoomEventKind.Joined or RoomEventKind.Error, what);

    public void Dispose() => Task.Run(() => connection.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}

public static class Vectors
{
    public static readonly Vector3 Origin = Vector3.Zero;
    public static readonly Quaternion None = new(0, 0, 0, 0);
}
