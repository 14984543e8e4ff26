using Kolvo.Engine;
using QEV.Multiplayer;
using QEV.Multiplayer.Core;

namespace Kolvo.Game.Tests;

/// <summary>A room player whose properties the test sets.</summary>
internal sealed class FakePlayer : IPlayer
{
    public readonly Dictionary<string, object?> Properties = new();

    public FakePlayer(int number, string name, object? avatar = null, object? rank = null, object? photo = null)
    {
        Number = number;
        Name = name;
        ID = "user-" + number;
        if (avatar is not null) Properties["spritename"] = avatar;
        if (rank is not null) Properties["playerrank"] = rank;
        if (photo is not null) Properties["spritenamefile"] = photo;
    }

    public string ID { get; }
    public string Name { get; set; }
    public int Number { get; }
    public bool IsLocal { get; init; }
    public bool IsMaster { get; init; }
    public object? GetProperty(string key) => Properties.GetValueOrDefault(key);
    public void UpdateCashedProperty(string key, object? value) { if (key.Length > 0) Properties[key] = value; }
    public void UpdateCashedProperties(IDictionary<string, object?> values) { foreach (var (k, v) in values) UpdateCashedProperty(k, v); }
    public void SendProperty(string key, object? value) => UpdateCashedProperty(key, value);
    public void SendProperties(IDictionary<string, object?> values) => UpdateCashedProperties(values);
    public GameObject? CreateObject(Template? template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        template?.Instantiate(position, rotation);
}

/// <summary>A room client that raises what the test tells it to, and counts disconnects, flushes and hand-overs.</summary>
internal sealed class FakePlayersHandler : IMultiplayer
{
    public int Disconnects, Flushes;
    public readonly List<IPlayer> HandedTo = new();

    public Provider provider => Provider.PhotonPUN_V2;
    public float keepAliveInBackground { get; set; } = 60f;
    public void SendOutgoingCommands() => Flushes++;
    public bool isMasterClient => LocalPlayer?.IsMaster ?? false;
    public IReadOnlyList<IPlayer> OtherPlayers => Players.Values.Where(p => !p.IsLocal).ToList();
    public void SetMasterClient(IPlayer player) => HandedTo.Add(player);

    public bool isServerConnected { get; set; } = true;
    public ServerStatus serverStatus { get; set; } = ServerStatus.Connected;
    public Action<ServerStatus>? OnServerStatus { get; set; }
    public void ConnectServer(string server, Action<ServerStatus>? onConnect) { }
    /// <summary>The completion of the last disconnect, for the test to call when the connection "has ended".</summary>
    public Action<ServerStatus>? PendingDisconnect;
    public void DisconnectServer(Action<ServerStatus>? onDisonnect)
    {
        Disconnects++;
        isServerConnected = false;
        PendingDisconnect = onDisonnect;
    }
    public bool isInRoom => true;
    public RoomStatus roomStatus { get; set; } = RoomStatus.InRoom;
    public Action<RoomStatus>? OnRoomStatus { get; set; }
    public IRoom? CurrentRoom => null;
    public List<IRoom>? GetOpenRooms() => new();
    public void JoinRandomOrCreateRoom(RoomSettings? settings, Action<RoomStatus>? onJoin) { }
    public void CreateRoom(string? roomID, RoomSettings? settings, Action<RoomStatus>? onCreate) { }
    public void JoinRoom(string roomID, Action<RoomStatus>? onJoin) { }
    public void LeaveRoom(Action<RoomStatus>? onLeave) { }
    public IPlayer? LocalPlayer => Players.Values.FirstOrDefault(p => p.IsLocal);
    public IDictionary<string, IPlayer> Players { get; } = new Dictionary<string, IPlayer>();
    public Action<List<IPlayer>>? OnPlayerListUpdate { get; set; }
    public Action<IPlayer, string, object?>? OnPlayerPropertyUpdate { get; set; }

    public void Room(params IPlayer[] players)
    {
        Players.Clear();
        foreach (var p in players) Players[p.ID] = p;
        OnPlayerListUpdate?.Invoke(players.ToList());
    }
}

/// <summary>The panels' match driver, switched off, and the online component over a scripted room.</summary>
internal sealed class FakeScreen
{
    public readonly FakePlayersHandler Handler = new();
    private KolvoMultiplayer? lobby;
    private KolvoGUIController? controller;

    /// <summary>The online component over <see cref="Handler"/>, switched off so that it connects nothing.</summary>
    public KolvoMultiplayer Lobby
    {
        get
        {
            if (lobby.IsAlive()) return lobby!;
            var go = new GameObject("KolvoMultiplayer");
            go.SetActive(false);
            lobby = go.AddComponent<KolvoMultiplayer>();
            lobby.UseCore(Handler);
            return lobby;
        }
    }

    /// <summary>The match driver the panels hold, switched off: it drives no match, it only answers them.</summary>
    public KolvoGUIController Controller
    {
        get
        {
            if (controller.IsAlive()) return controller!;
            var go = new GameObject("KolvoGUIController");
            go.SetActive(false);
            controller = go.AddComponent<KolvoGUIController>();
            controller.multiplayer = Lobby;
            return controller;
        }
    }

    public NewLeaguePanel? newLeaguePanel
    {
        get => Controller.newLeaguePanel;
        set => Controller.newLeaguePanel = value;
    }

    /// <summary>The start votes changed, as the online component reports them to the driver.</summary>
    public void RaiseVotes(params int[] votes) => Controller.ReceivedUpdateVotes(votes.ToList());
}

/// <summary>A game screen's set-up: an engine, the set-up, a match and the fake driver.</summary>
public abstract class PlayersTest : MatchTest
{
    internal readonly FakeScreen screen = new();

    /// <summary>An online match in a public or private room, with the bet index.</summary>
    protected static KolvoGame OnlineMatch(bool privateRoom = false, int bet = 0) =>
        NewGame(c => { c.networkGame = true; c.privateRoom = privateRoom; c.coinsBet = bet; });

    protected static KolvoGame HotseatMatch(params string[] names) =>
        NewGame(c =>
        {
            c.networkGame = false;
            c.numberOfPlayers = names.Length;
            for (int i = 0; i < names.Length; i++) c.playerNames[i] = names[i];
        });
}
