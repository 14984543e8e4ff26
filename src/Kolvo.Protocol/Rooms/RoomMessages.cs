namespace Kolvo.Protocol.Rooms;

/// <summary>Names of the room hub's methods (client to server) and of its one push (server to client).</summary>
public static class RoomHubMethods
{
    public const string JoinLobby = nameof(JoinLobby);
    public const string LeaveLobby = nameof(LeaveLobby);
    /// <summary><see cref="CreateRoomRequest"/>; ends in a Joined event or an Error of <see cref="RoomOperation.Create"/>.</summary>
    public const string CreateRoom = nameof(CreateRoom);
    /// <summary><see cref="JoinRoomRequest"/>.</summary>
    public const string JoinRoom = nameof(JoinRoom);
    /// <summary><see cref="JoinRandomRequest"/>.</summary>
    public const string JoinRandomRoom = nameof(JoinRandomRoom);
    public const string LeaveRoom = nameof(LeaveRoom);
    /// <summary>Text: the nickname, also outside a room.</summary>
    public const string SetNickName = nameof(SetNickName);
    /// <summary><see cref="PropertiesRequest"/> for a player.</summary>
    public const string SetPlayerProperties = nameof(SetPlayerProperties);
    /// <summary><see cref="PropertiesRequest"/> for the room; master only.</summary>
    public const string SetRoomProperties = nameof(SetRoomProperties);
    /// <summary>Bool; master only.</summary>
    public const string SetRoomOpen = nameof(SetRoomOpen);
    /// <summary>Int: the new master's actor number; master only.</summary>
    public const string SetMaster = nameof(SetMaster);
    /// <summary><see cref="InstantiateRequest"/>.</summary>
    public const string Instantiate = nameof(Instantiate);
    /// <summary><see cref="CallRequest"/>.</summary>
    public const string Call = nameof(Call);
    /// <summary>
    /// No arguments; invoked, its answer comes once everything sent before it has been handled. A client that ends
    /// its connection asks it first, so its last requests are not cut short by the close.
    /// </summary>
    public const string Flush = nameof(Flush);

    /// <summary>Server to client: one <see cref="RoomEvent"/>, in the room's order.</summary>
    public const string Event = "RoomEvent";
}

/// <summary>Who a remote call goes to. All and master-from-the-master also run on the sender, inside the send.</summary>
public enum CallTarget
{
    All = 0,
    Others = 1,
    MasterClient = 2,
}

/// <summary>The request an error answers.</summary>
public enum RoomOperation
{
    None = 0,
    Create = 1,
    Join = 2,
    JoinRandom = 3,
    Leave = 4,
    PlayerProperties = 5,
    RoomProperties = 6,
    Open = 7,
    Master = 8,
    Instantiate = 9,
    Call = 10,
    NickName = 11,
    Lobby = 12,
    /// <summary>Too many or too large messages.</summary>
    Flood = 13,
}

public enum RoomEventKind
{
    /// <summary>The connection is ready: <see cref="RoomEvent.Text"/> is the user id of this connection.</summary>
    Welcome = 0,
    /// <summary>This client is in a room: <see cref="RoomEvent.Room"/>, with the players and the kept instantiations.</summary>
    Joined = 1,
    /// <summary>This client has left its room (asked, or the room was lost).</summary>
    Left = 2,
    /// <summary><see cref="RoomEvent.Player"/> came in.</summary>
    PlayerEntered = 3,
    /// <summary><see cref="RoomEvent.Actor"/> left; its objects are gone. <see cref="RoomEvent.Master"/> is the master after it.</summary>
    PlayerLeft = 4,
    /// <summary>Properties of <see cref="RoomEvent.Actor"/> changed (a none value removes the key).</summary>
    PlayerProperties = 5,
    /// <summary>Room properties changed.</summary>
    RoomProperties = 6,
    /// <summary><see cref="RoomEvent.Actor"/> now has the nickname <see cref="RoomEvent.Text"/>.</summary>
    NickName = 7,
    /// <summary>The master is now <see cref="RoomEvent.Master"/>.</summary>
    MasterChanged = 8,
    /// <summary>The room's open flag is now <see cref="RoomEvent.Open"/>.</summary>
    OpenChanged = 9,
    /// <summary><see cref="RoomEvent.View"/> was instantiated by its owner.</summary>
    Instantiated = 10,
    /// <summary>Call <see cref="RoomEvent.Text"/> on <see cref="RoomEvent.ViewId"/> from <see cref="RoomEvent.Actor"/>.</summary>
    Call = 11,
    /// <summary>The lobby's open rooms, whole.</summary>
    RoomList = 12,
    /// <summary>A request of this client was refused: <see cref="RoomEvent.Operation"/>, <see cref="RoomEvent.Text"/>.</summary>
    Error = 13,
}

/// <summary>One thing that happened, for one client. Only the fields of its kind are set.</summary>
public sealed class RoomEvent
{
    public RoomEventKind Kind { get; set; }
    public int Actor { get; set; }
    public int Master { get; set; }
    public bool Open { get; set; }
    public string? Text { get; set; }
    public RoomOperation Operation { get; set; }
    public Dictionary<string, RoomValue>? Properties { get; set; }
    public RoomSnapshot? Room { get; set; }
    public PlayerInfo? Player { get; set; }
    public ViewInfo? View { get; set; }
    public int ViewId { get; set; }
    public RoomValue[]? Args { get; set; }
    public List<RoomListing>? Rooms { get; set; }
}

/// <summary>The room as a joining client first sees it.</summary>
public sealed class RoomSnapshot
{
    public string Name { get; set; } = "";
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public int Master { get; set; }
    /// <summary>This client's actor number.</summary>
    public int LocalActor { get; set; }
    /// <summary>True for the client that created the room.</summary>
    public bool Created { get; set; }
    public Dictionary<string, RoomValue> Properties { get; set; } = new();
    public List<string> LobbyKeys { get; set; } = new();
    public List<PlayerInfo> Players { get; set; } = new();
    /// <summary>Objects instantiated before this client came, oldest first.</summary>
    public List<ViewInfo> Views { get; set; } = new();
}

public sealed class PlayerInfo
{
    public int Actor { get; set; }
    /// <summary>Random per connection; empty when the room does not publish user ids.</summary>
    public string UserId { get; set; } = "";
    public string NickName { get; set; } = "";
    public Dictionary<string, RoomValue> Properties { get; set; } = new();
}

/// <summary>An object instantiated over the network.</summary>
public sealed class ViewInfo
{
    /// <summary>Owner's actor number × 1000 + its count of instantiations so far.</summary>
    public int ViewId { get; set; }
    public int Owner { get; set; }
    public string Template { get; set; } = "";
    public float[] Position { get; set; } = [0, 0, 0];
    public float[] Rotation { get; set; } = [0, 0, 0, 1];
}

/// <summary>An open room of the lobby. A private room's "room" value is listed as none.</summary>
public sealed class RoomListing
{
    public string Name { get; set; } = "";
    public int PlayerCount { get; set; }
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    /// <summary>Only the keys the room lists in the lobby.</summary>
    public Dictionary<string, RoomValue> Properties { get; set; } = new();
}

/// <summary>The joining player as set before it joins.</summary>
public sealed class PlayerSetup
{
    public string NickName { get; set; } = "";
    public Dictionary<string, RoomValue> Properties { get; set; } = new();
}

public sealed class CreateRoomRequest
{
    /// <summary>Null or empty: the server names the room.</summary>
    public string? Name { get; set; }
    public int MaxPlayers { get; set; } = 4;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public bool PublishUserId { get; set; } = true;
    /// <summary>How long an empty room lives on.</summary>
    public int EmptyRoomTtlMs { get; set; }
    public Dictionary<string, RoomValue> Properties { get; set; } = new();
    /// <summary>Keys of <see cref="Properties"/> shown in the lobby and usable as a matchmaking filter.</summary>
    public List<string> LobbyKeys { get; set; } = new();
    public PlayerSetup Player { get; set; } = new();
}

public sealed class JoinRoomRequest
{
    public string Name { get; set; } = "";
    public PlayerSetup Player { get; set; } = new();
}

public sealed class JoinRandomRequest
{
    /// <summary>Lobby-listed properties the room must have, each with this value and type.</summary>
    public Dictionary<string, RoomValue> Filter { get; set; } = new();
    /// <summary>The room's maximum must equal this; 0 accepts any.</summary>
    public int MaxPlayers { get; set; }
    public PlayerSetup Player { get; set; } = new();
}

public sealed class PropertiesRequest
{
    /// <summary>The player whose properties change; the server refuses any other than the sender.</summary>
    public int Actor { get; set; }
    public Dictionary<string, RoomValue> Properties { get; set; } = new();
}

public sealed class InstantiateRequest
{
    public int ViewId { get; set; }
    public string Template { get; set; } = "";
    public float[] Position { get; set; } = [0, 0, 0];
    public float[] Rotation { get; set; } = [0, 0, 0, 1];
}

public sealed class CallRequest
{
    public int ViewId { get; set; }
    public string Method { get; set; } = "";
    public CallTarget Target { get; set; }
    public RoomValue[] Args { get; set; } = [];
}
