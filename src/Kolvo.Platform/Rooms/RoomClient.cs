using System.Net.Http.Json;
using System.Numerics;
using System.Threading.Channels;
using Kolvo.Engine;
using Kolvo.Platform.Server;
using Kolvo.Protocol;
using Kolvo.Protocol.Rooms;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvo.Platform.Rooms;

/// <summary>How a room client finds its server and proves itself to it.</summary>
public sealed class RoomClientSettings
{
    /// <summary>The server's address; null asks the engine's <see cref="ServerLocator"/>.</summary>
    public Func<CancellationToken, Task<Uri>>? Server { get; set; }

    /// <summary>The bearer token for the hub; null fetches a room-only token from the server.</summary>
    public Func<Uri, CancellationToken, Task<string>>? AccessToken { get; set; }

    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);
}

/// <summary>
/// The client of the room service: connection, lobby and room list, random join by properties or room creation,
/// players with nicknames and properties, the master client and its hand-over, objects instantiated over the
/// network with named remote calls, keep-alive in the background and flushing outgoing messages.
///
/// Main thread only. Requests are queued and go out at the end of the frame (or at once with
/// <see cref="SendOutgoingCommands"/>); what the server sends is applied and reported to the callback targets
/// in the frames that follow, in the order the server sent it. A lost connection is reported, never silently
/// re-made.
/// </summary>
public sealed class RoomClient
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    private readonly Engine.Engine engine;
    private readonly List<IRoomCallbacks> targets = new();
    private readonly List<object?[]> outgoing = new();
    private readonly Dictionary<int, NetworkView> views = new();
    private Channel<object?[]>? wire;
    private HubConnection? connection;
    private CancellationTokenSource? connecting;
    private GameObject? handlerObject;
    private Timer? backgroundTimer;
    private int generation;
    private int closingCause;
    private int instantiations;
    private bool wantLobby;
    private RoomOperation pendingJoin;

    public RoomClient(Engine.Engine engine, RoomClientSettings? settings = null)
    {
        this.engine = engine;
        Settings = settings ?? new RoomClientSettings();
        LocalPlayer = new RoomPlayer(this, isLocal: true);
    }

    /// <summary>The engine's own room client.</summary>
    public static RoomClient For(Engine.Engine engine) => engine.Services.GetOrCreate(static e => new RoomClient(e));

    public RoomClientSettings Settings { get; }
    public RoomClientState State { get; private set; }
    public bool IsConnected => State is not (RoomClientState.Disconnected or RoomClientState.Connecting);
    /// <summary>Connected, and not between rooms.</summary>
    public bool IsConnectedAndReady => State is RoomClientState.ConnectedToMaster or RoomClientState.Joined;
    public bool InLobby { get; private set; }
    public bool InRoom => State == RoomClientState.Joined && CurrentRoom is not null;
    /// <summary>The local player, also before any connection; properties set on it travel into the next room.</summary>
    public RoomPlayer LocalPlayer { get; }
    public Room? CurrentRoom { get; private set; }
    public bool IsMasterClient => LocalPlayer.IsMasterClient;
    /// <summary>The room players but the local one, by actor number.</summary>
    public IReadOnlyList<RoomPlayer> PlayerListOthers =>
        CurrentRoom?.Players.Values.Where(p => !p.IsLocal).ToList() ?? new List<RoomPlayer>();
    /// <summary>The lobby's open rooms as last announced.</summary>
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];
    public IReadOnlyDictionary<int, NetworkView> Views => views;
    public DisconnectCause DisconnectCause { get; private set; }
    /// <summary>The last failure's text: the server's own words for a refusal, or why the connection failed.</summary>
    public string? LastError { get; private set; }
    /// <summary>Seconds the connection is kept while the application is in the background; then it ends.</summary>
    public float KeepAliveInBackground { get; set; } = 60f;

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!targets.Contains(target)) targets.Add(target);
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => targets.Remove(target);

    /// <summary>Starts connecting to the server of the settings; OnConnectedToMaster or OnDisconnected tells the outcome.</summary>
    public bool ConnectUsingSettings()
    {
        if (State != RoomClientState.Disconnected)
        {
            Log.Warning("[Rooms] Already connected or connecting");
            return false;
        }
        EnsureHandler();
        State = RoomClientState.Connecting;
        DisconnectCause = DisconnectCause.None;
        LastError = null;
        closingCause = 0;
        wantLobby = false;
        var gen = ++generation;
        connecting = new CancellationTokenSource(Settings.ConnectTimeout);
        wire = Channel.CreateUnbounded<object?[]>(new UnboundedChannelOptions { SingleReader = true });
        // The locator is the engine's and is asked on the main thread; the rest runs off it.
        var server = Settings.Server is { } configured ? configured(connecting.Token)
            : ServerLocator.For(engine).LocateAsync().ContinueWith(t => t.GetAwaiter().GetResult().Url, TaskScheduler.Default);
        var started = Task.Run(() => ConnectAsync(gen, server, connecting.Token));
        _ = Task.Run(() => SendLoopAsync(started, wire.Reader));
        return true;
    }

    /// <summary>Sends what is queued, then ends the connection; OnDisconnected follows.</summary>
    public bool Disconnect()
    {
        if (State is RoomClientState.Disconnected or RoomClientState.Disconnecting) return false;
        closingCause = (int)DisconnectCause.DisconnectByClientLogic;
        State = RoomClientState.Disconnecting;
        SendOutgoingCommands();
        connecting?.Cancel();
        wire?.Writer.TryComplete();
        return true;
    }

    public bool JoinLobby()
    {
        if (!Ready("join the lobby")) return false;
        wantLobby = true;
        Queue(RoomHubMethods.JoinLobby);
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby && !wantLobby) return false;
        wantLobby = false;
        InLobby = false;
        Queue(RoomHubMethods.LeaveLobby);
        Raise(t => t.OnLeftLobby());
        return true;
    }

    /// <summary>Joins an open room whose lobby-listed properties equal all of <paramref name="expected"/> (value and type).</summary>
    public bool JoinRandomRoom(IDictionary<string, object?>? expected, int expectedMaxPlayers)
    {
        if (!ReadyToJoin()) return false;
        var filter = RoomValues.Pack(expected ?? new Dictionary<string, object?>());
        if (filter is null) return Misuse("a filter value is not an int, a bool, a text or none");
        StartJoin(RoomOperation.JoinRandom);
        Queue(RoomHubMethods.JoinRandomRoom, new JoinRandomRequest { Filter = filter, MaxPlayers = expectedMaxPlayers, Player = Setup() });
        return true;
    }

    /// <summary>Creates a room and joins it as its master; a null name lets the server name it.</summary>
    public bool CreateRoom(string? roomName, RoomOptions? options = null)
    {
        if (!ReadyToJoin()) return false;
        options ??= new RoomOptions();
        var props = RoomValues.Pack(options.CustomRoomProperties);
        if (props is null) return Misuse("a room property is not an int, a bool, a text or none");
        StartJoin(RoomOperation.Create);
        Queue(RoomHubMethods.CreateRoom, new CreateRoomRequest
        {
            Name = roomName, MaxPlayers = options.MaxPlayers, IsOpen = options.IsOpen, IsVisible = options.IsVisible,
            PublishUserId = options.PublishUserId, EmptyRoomTtlMs = options.EmptyRoomTtl, Properties = props,
            LobbyKeys = options.CustomRoomPropertiesForLobby.ToList(), Player = Setup(),
        });
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        if (!ReadyToJoin()) return false;
        StartJoin(RoomOperation.Join);
        Queue(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = roomName, Player = Setup() });
        return true;
    }

    public bool LeaveRoom()
    {
        if (!InRoom)
        {
            Log.Warning("[Rooms] Not in a room");
            return false;
        }
        State = RoomClientState.Leaving;
        Queue(RoomHubMethods.LeaveRoom);
        return true;
    }

    /// <summary>Hands the master role to another player; the master alone may, and all hear it from the room.</summary>
    public bool SetMasterClient(RoomPlayer player)
    {
        if (!InRoom) return Misuse("not in a room");
        Queue(RoomHubMethods.SetMaster, player.ActorNumber);
        return true;
    }

    /// <summary>
    /// Instantiates the template on every client of the room, owned by the local player. The local instance is made
    /// now and returned; its view id is the actor number × 1000 + the count of this player's instantiations.
    /// </summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        if (!InRoom)
        {
            Misuse("instantiation needs a room");
            return null;
        }
        var viewId = LocalPlayer.ActorNumber * 1000 + instantiations + 1;
        var go = Spawn(new ViewInfo
        {
            ViewId = viewId, Owner = LocalPlayer.ActorNumber, Template = templateName,
            Position = [position.X, position.Y, position.Z], Rotation = [rotation.X, rotation.Y, rotation.Z, rotation.W],
        });
        if (go is null) return null;
        instantiations++;
        Queue(RoomHubMethods.Instantiate, new InstantiateRequest
        {
            ViewId = viewId, Template = templateName, Position = [position.X, position.Y, position.Z],
            Rotation = [rotation.X, rotation.Y, rotation.Z, rotation.W],
        });
        return go;
    }

    /// <summary>Hands every queued request to the connection now instead of at the end of the frame.</summary>
    public void SendOutgoingCommands()
    {
        if (wire is null || outgoing.Count == 0) return;
        foreach (var m in outgoing) wire.Writer.TryWrite(m);
        outgoing.Clear();
    }

    // ---- requests from players, rooms and views ----

    internal void SendNickName(string nickName)
    {
        if (IsConnected) Queue(RoomHubMethods.SetNickName, nickName);
    }

    internal bool SendPlayerProperties(RoomPlayer player, IDictionary<string, object?> properties)
    {
        var packed = RoomValues.Pack(properties);
        if (packed is null) return Misuse("a player property is not an int, a bool, a text or none");
        if (!InRoom)
        {
            if (!player.IsLocal) return Misuse("only the local player's properties change outside a room");
            RoomValues.Apply(player.CustomProperties, new Dictionary<string, object?>(properties));
            return true;
        }
        Queue(RoomHubMethods.SetPlayerProperties, new PropertiesRequest { Actor = player.ActorNumber, Properties = packed });
        return true;
    }

    internal bool SendRoomProperties(IDictionary<string, object?> properties)
    {
        var packed = RoomValues.Pack(properties);
        if (packed is null) return Misuse("a room property is not an int, a bool, a text or none");
        if (!InRoom) return Misuse("not in a room");
        Queue(RoomHubMethods.SetRoomProperties, new PropertiesRequest { Properties = packed });
        return true;
    }

    internal void SendRoomOpen(bool open)
    {
        if (InRoom) Queue(RoomHubMethods.SetRoomOpen, open);
    }

    internal bool SendCall(NetworkView view, string method, CallTarget target, object?[] args)
    {
        if (!InRoom) return Misuse("remote calls need a room");
        var packed = new RoomValue[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is not (int or bool or int[] or bool[]) || RoomValue.From(args[i]) is not { } v)
                return Misuse($"argument {i} of {method} is not an int, a bool, an int[] or a bool[]");
            packed[i] = v;
        }
        var runHere = target == CallTarget.All || (target == CallTarget.MasterClient && IsMasterClient);
        if (target != CallTarget.MasterClient || !IsMasterClient)
            Queue(RoomHubMethods.Call, new CallRequest { ViewId = view.ViewId, Method = method, Target = target, Args = packed });
        // Inside the send, as the room service does for the sender.
        if (runHere) view.Receive(method, packed.Select(a => a.ToObject()).ToArray(), LocalPlayer.ActorNumber);
        return true;
    }

    // ---- the background ----

    internal void OnPause(bool paused)
    {
        backgroundTimer?.Dispose();
        backgroundTimer = null;
        if (!paused || !IsConnected) return;
        SendOutgoingCommands();
        var conn = connection;
        var gen = generation;
        // A timer, not frames: a paused application may run none.
        backgroundTimer = new Timer(_ =>
        {
            if (gen != Volatile.Read(ref generation)) return;
            Interlocked.CompareExchange(ref closingCause, (int)DisconnectCause.ClientTimeoutInBackground, 0);
            _ = conn?.StopAsync();
        }, null, TimeSpan.FromSeconds(Math.Max(0, KeepAliveInBackground)), Timeout.InfiniteTimeSpan);
    }

    internal void OnFrameEnd() => SendOutgoingCommands();

    // ---- the connection, off the main thread ----

    private async Task<HubConnection> ConnectAsync(int gen, Task<Uri> located, CancellationToken cancel)
    {
        HubConnection? conn = null;
        try
        {
            var server = await located.WaitAsync(cancel);
            var token = Settings.AccessToken is { } t ? await t(server, cancel) : await RoomTokenAsync(server, cancel);
            conn = BuildHubConnection(server, token);
            conn.On<RoomEvent>(RoomHubMethods.Event, e => engine.Dispatcher.Post(() => Receive(gen, e)));
            conn.Closed += ex =>
            {
                engine.Dispatcher.Post(() => Closed(gen, ex?.Message));
                return Task.CompletedTask;
            };
            await conn.StartAsync(cancel);
        }
        catch (Exception ex)
        {
            if (conn is not null) await conn.DisposeAsync();
            var message = ex is OperationCanceledException && closingCause == 0 ? "the server did not answer in time" : ex.Message;
            engine.Dispatcher.Post(() => Closed(gen, message, failedToStart: true));
            throw;
        }
        engine.Dispatcher.Post(() => { if (gen == generation) connection = conn; });
        return conn;
    }

    /// <summary>The room hub's connection as every client makes it: websockets only, MessagePack, the token in its query.</summary>
    public static HubConnection BuildHubConnection(Uri server, string token) =>
        new HubConnectionBuilder()
            .WithUrl(new Uri(server, ServerRoutes.RoomHub.TrimStart('/')), o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            })
            .AddMessagePackProtocol()
            .Build();

    private static async Task<string> RoomTokenAsync(Uri server, CancellationToken cancel)
    {
        using var response = await Http.PostAsync(new Uri(server, ServerRoutes.RoomToken.TrimStart('/')), null, cancel);
        if (!response.IsSuccessStatusCode)
        {
            var error = await response.Content.ReadFromJsonAsync<ErrorAnswer>(ProtocolJson.Options, cancel);
            throw new InvalidOperationException(error?.Error ?? $"the server answered {(int)response.StatusCode}");
        }
        var answer = await response.Content.ReadFromJsonAsync<TokenAnswer>(ProtocolJson.Options, cancel);
        return answer?.Token ?? throw new InvalidOperationException("the server sent no token");
    }

    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(5);

    // One sender keeps requests in the order they were made.
    private static async Task SendLoopAsync(Task<HubConnection> started, ChannelReader<object?[]> reader)
    {
        HubConnection conn;
        try { conn = await started; }
        catch { return; }
        try
        {
            await foreach (var m in reader.ReadAllAsync())
                await conn.SendCoreAsync((string)m[0]!, m[1..]);
        }
        catch
        {
            // The connection dropped; its Closed report follows.
            return;
        }
        // The writer completes when the game disconnects: everything queued has gone out. A close right behind the
        // last send may cut it off on its way, or overtake it at the server; the flush's answer says it has arrived.
        try
        {
            using var patience = new CancellationTokenSource(FlushTimeout);
            await conn.InvokeCoreAsync(RoomHubMethods.Flush, [], patience.Token);
        }
        catch
        {
            // A server that is gone or slow to answer: close anyway.
        }
        await conn.StopAsync();
    }

    // ---- what the server says, on the main thread ----

    private void Receive(int gen, RoomEvent e)
    {
        if (gen != generation) return;
        switch (e.Kind)
        {
            case RoomEventKind.Welcome:
                LocalPlayer.UserId = e.Text ?? "";
                if (State != RoomClientState.Connecting) break;
                State = RoomClientState.ConnectedToMaster;
                if (LocalPlayer.NickName.Length > 0) Queue(RoomHubMethods.SetNickName, LocalPlayer.NickName);
                Raise(t => t.OnConnected());
                Raise(t => t.OnConnectedToMaster());
                break;
            case RoomEventKind.RoomList:
                RoomList = (e.Rooms ?? []).Select(r => new RoomInfo(r)).ToList();
                if (!wantLobby) break;
                if (!InLobby)
                {
                    InLobby = true;
                    Raise(t => t.OnJoinedLobby());
                }
                var list = RoomList.ToList();
                Raise(t => t.OnRoomListUpdate(list));
                break;
            case RoomEventKind.Joined:
                Joined(e.Room!);
                break;
            case RoomEventKind.Left:
                LeftRoom();
                break;
            case RoomEventKind.PlayerEntered when CurrentRoom is { } room && e.Player is { } info:
            {
                var p = Player(info);
                if (room.Players.ContainsKey(p.ActorNumber)) break;
                room.Players[p.ActorNumber] = p;
                Raise(t => t.OnPlayerEnteredRoom(p));
                break;
            }
            case RoomEventKind.PlayerLeft when CurrentRoom is { } room:
            {
                foreach (var id in views.Values.Where(v => v.OwnerActorNumber == e.Actor).Select(v => v.ViewId).ToList())
                    DestroyView(id);
                if (!room.Players.Remove(e.Actor, out var gone)) break;
                var masterChanged = room.MasterClientId != e.Master;
                room.MasterClientId = e.Master;
                Raise(t => t.OnPlayerLeftRoom(gone));
                if (masterChanged && room.GetPlayer(e.Master) is { } master) Raise(t => t.OnMasterClientSwitched(master));
                break;
            }
            case RoomEventKind.PlayerProperties when CurrentRoom?.GetPlayer(e.Actor) is { } p:
            {
                var change = RoomValues.Unpack(e.Properties);
                RoomValues.Apply(p.CustomProperties, change);
                Raise(t => t.OnPlayerPropertiesUpdate(p, change));
                break;
            }
            case RoomEventKind.RoomProperties when CurrentRoom is { } room:
            {
                var change = RoomValues.Unpack(e.Properties);
                RoomValues.Apply(room.CustomProperties, change);
                Raise(t => t.OnRoomPropertiesUpdate(change));
                break;
            }
            case RoomEventKind.NickName when CurrentRoom?.GetPlayer(e.Actor) is { } p:
                p.SetNickNameFromRoom(e.Text ?? "");
                break;
            case RoomEventKind.MasterChanged when CurrentRoom is { } room:
                room.MasterClientId = e.Master;
                if (room.GetPlayer(e.Master) is { } newMaster) Raise(t => t.OnMasterClientSwitched(newMaster));
                break;
            case RoomEventKind.OpenChanged when CurrentRoom is { } room:
                room.SetOpenFromRoom(e.Open);
                break;
            case RoomEventKind.Instantiated when CurrentRoom is not null && e.View is { } view:
                Spawn(view);
                break;
            case RoomEventKind.Call when CurrentRoom is not null:
                if (views.TryGetValue(e.ViewId, out var target) && !target.IsDestroyed)
                    target.Receive(e.Text ?? "", (e.Args ?? []).Select(a => a.ToObject()).ToArray(), e.Actor);
                else
                    Log.Warning($"[Rooms] Remote call {e.Text} for missing view {e.ViewId}");
                break;
            case RoomEventKind.Error:
                Refused(e.Operation, e.Text ?? "refused");
                break;
        }
    }

    private void Joined(RoomSnapshot s)
    {
        var room = new Room(this, s);
        LocalPlayer.ActorNumber = s.LocalActor;
        foreach (var info in s.Players)
            room.Players[info.Actor] = info.Actor == s.LocalActor ? Local(info) : Player(info);
        CurrentRoom = room;
        State = RoomClientState.Joined;
        pendingJoin = RoomOperation.None;
        InLobby = false;
        instantiations = 0;
        // Objects made before this client came are made first, oldest first, before anything newer is applied.
        foreach (var view in s.Views) Spawn(view);
        if (s.Created) Raise(t => t.OnCreatedRoom());
        Raise(t => t.OnJoinedRoom());
    }

    private void LeftRoom()
    {
        if (CurrentRoom is null) return;
        foreach (var id in views.Keys.ToList()) DestroyView(id);
        CurrentRoom = null;
        LocalPlayer.ActorNumber = -1;
        if (State is RoomClientState.Joined or RoomClientState.Leaving) State = RoomClientState.ConnectedToMaster;
        Raise(t => t.OnLeftRoom());
        if (State != RoomClientState.ConnectedToMaster) return;
        Raise(t => t.OnConnectedToMaster());
    }

    private void Refused(RoomOperation op, string message)
    {
        LastError = message;
        Log.Warning($"[Rooms] {op} refused: {message}");
        if (op == pendingJoin && State == RoomClientState.Joining)
        {
            pendingJoin = RoomOperation.None;
            State = RoomClientState.ConnectedToMaster;
            switch (op)
            {
                case RoomOperation.Create: Raise(t => t.OnCreateRoomFailed(RoomErrorCodes.Refused, message)); return;
                case RoomOperation.Join: Raise(t => t.OnJoinRoomFailed(RoomErrorCodes.Refused, message)); return;
                case RoomOperation.JoinRandom: Raise(t => t.OnJoinRandomFailed(RoomErrorCodes.NoRandomMatchFound, message)); return;
            }
        }
        if (op == RoomOperation.Leave && State == RoomClientState.Leaving) State = RoomClientState.Joined;
        Raise(t => t.OnRoomError(op, message));
    }

    private void Closed(int gen, string? error, bool failedToStart = false)
    {
        if (gen != generation || State == RoomClientState.Disconnected) return;
        var asked = (DisconnectCause)Interlocked.Exchange(ref closingCause, 0);
        DisconnectCause = asked != DisconnectCause.None ? asked
            : failedToStart ? DisconnectCause.ServerUnavailable : DisconnectCause.ConnectionLost;
        if (error is not null && asked == DisconnectCause.None) LastError = error;
        foreach (var id in views.Keys.ToList()) DestroyView(id);
        CurrentRoom = null;
        LocalPlayer.ActorNumber = -1;
        InLobby = false;
        wantLobby = false;
        pendingJoin = RoomOperation.None;
        State = RoomClientState.Disconnected;
        outgoing.Clear();
        wire?.Writer.TryComplete();
        wire = null;
        connection = null;
        backgroundTimer?.Dispose();
        backgroundTimer = null;
        generation++;
        if (DisconnectCause != DisconnectCause.DisconnectByClientLogic)
            Log.Warning($"[Rooms] Disconnected: {DisconnectCause}{(LastError is null ? "" : " (" + LastError + ")")}");
        var cause = DisconnectCause;
        Raise(t => t.OnDisconnected(cause));
    }

    // ---- helpers ----

    private GameObject? Spawn(ViewInfo info)
    {
        if (views.ContainsKey(info.ViewId)) return views[info.ViewId].GameObject;
        var go = engine.Templates.Instantiate(info.Template,
            new Vector3(info.Position[0], info.Position[1], info.Position[2]),
            new Quaternion(info.Rotation[0], info.Rotation[1], info.Rotation[2], info.Rotation[3]));
        if (go is null) return null;
        var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
        view.ViewId = info.ViewId;
        view.OwnerActorNumber = info.Owner;
        view.IsMine = info.Owner == LocalPlayer.ActorNumber;
        view.Client = this;
        views[info.ViewId] = view;
        return go;
    }

    private void DestroyView(int viewId)
    {
        if (!views.Remove(viewId, out var view) || view.IsDestroyed) return;
        EngineObject.Destroy(view.GameObject);
    }

    private RoomPlayer Player(PlayerInfo info)
    {
        var p = new RoomPlayer(this, isLocal: false) { ActorNumber = info.Actor, UserId = info.UserId };
        p.SetNickNameFromRoom(info.NickName);
        foreach (var (k, v) in info.Properties) p.CustomProperties[k] = v.ToObject();
        return p;
    }

    private RoomPlayer Local(PlayerInfo info)
    {
        // The room's copy is the one that counts from now on.
        LocalPlayer.CustomProperties.Clear();
        foreach (var (k, v) in info.Properties) LocalPlayer.CustomProperties[k] = v.ToObject();
        return LocalPlayer;
    }

    private PlayerSetup Setup() => new()
    {
        NickName = LocalPlayer.NickName,
        Properties = RoomValues.Pack(LocalPlayer.CustomProperties) ?? new(),
    };

    private void Queue(string method, object? arg = null) =>
        outgoing.Add(arg is null ? [method] : [method, arg]);

    private void StartJoin(RoomOperation op)
    {
        pendingJoin = op;
        State = RoomClientState.Joining;
    }

    private bool Ready(string what)
    {
        if (IsConnectedAndReady) return true;
        return Misuse($"cannot {what} now ({State})");
    }

    private bool ReadyToJoin()
    {
        if (State == RoomClientState.ConnectedToMaster) return true;
        Log.Warning(InRoom ? "[Rooms] Already in a room" : $"[Rooms] Cannot join a room now ({State})");
        return false;
    }

    private static bool Misuse(string why)
    {
        Log.Warning("[Rooms] " + why);
        return false;
    }

    private void Raise(Action<IRoomCallbacks> call)
    {
        foreach (var t in targets.ToArray())
        {
            try { call(t); }
            catch (Exception ex) { Log.Exception(ex, "[Rooms] callback"); }
        }
    }

    private void EnsureHandler()
    {
        if (handlerObject is { IsDestroyed: false }) return;
        if (Engine.Engine.Current != engine) return; // tests that drive no frames still connect
        handlerObject = new GameObject("RoomClient");
        EngineObject.DontDestroyOnLoad(handlerObject);
        handlerObject.AddComponent<RoomClientHandler>().Client = this;
    }
}

/// <summary>Gives a room client the frame end (to send) and the application's trips to the background.</summary>
internal sealed class RoomClientHandler : Behaviour
{
    public RoomClient? Client;

    protected override void LateUpdate() => Client?.OnFrameEnd();

    protected override void OnApplicationPause(bool paused) => Client?.OnPause(paused);
}
