using Kolvo.Protocol.Rooms;

namespace Kolvo.Platform.Rooms;

/// <summary>Where a room client stands.</summary>
public enum RoomClientState
{
    Disconnected = 0,
    Connecting = 1,
    /// <summary>Connected and out of any room: ready for lobby and room requests.</summary>
    ConnectedToMaster = 2,
    Joining = 3,
    Joined = 4,
    Leaving = 5,
    Disconnecting = 6,
}

/// <summary>Why a connection ended.</summary>
public enum DisconnectCause
{
    None = 0,
    /// <summary>The game asked for it.</summary>
    DisconnectByClientLogic = 1,
    /// <summary>No server, or it refused the connection.</summary>
    ServerUnavailable = 2,
    /// <summary>The connection dropped, or the server closed it.</summary>
    ConnectionLost = 3,
    /// <summary>The application stayed in the background longer than <see cref="RoomClient.KeepAliveInBackground"/>.</summary>
    ClientTimeoutInBackground = 4,
}

/// <summary>Codes of failed room requests, as the failure callbacks report them.</summary>
public static class RoomErrorCodes
{
    public const short Refused = -1;
    public const short NoRandomMatchFound = 32760;
}

/// <summary>Options of a room the client creates.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; set; } = 4;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>Players see each other's user ids.</summary>
    public bool PublishUserId { get; set; } = true;
    /// <summary>Milliseconds an empty room lives on.</summary>
    public int EmptyRoomTtl { get; set; }
    public Dictionary<string, object?> CustomRoomProperties { get; set; } = new();
    /// <summary>Keys of <see cref="CustomRoomProperties"/> shown in the lobby; a random join can filter only on these.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}

/// <summary>A player of the room, or the local player before it joins one.</summary>
public sealed class RoomPlayer
{
    private readonly RoomClient client;
    private string nickName = "";

    internal RoomPlayer(RoomClient client, bool isLocal)
    {
        this.client = client;
        IsLocal = isLocal;
    }

    /// <summary>Actor number in the room, from 1, never reused within a room; -1 outside a room.</summary>
    public int ActorNumber { get; internal set; } = -1;
    /// <summary>Random per connection.</summary>
    public string UserId { get; internal set; } = "";
    public bool IsLocal { get; }
    public bool IsMasterClient => client.CurrentRoom is { } room && room.MasterClientId == ActorNumber && room.Players.ContainsKey(ActorNumber);

    /// <summary>The nickname; the local player's reaches the room.</summary>
    public string NickName
    {
        get => nickName;
        set
        {
            value ??= "";
            if (!IsLocal) { nickName = value; return; }
            if (nickName == value) return;
            nickName = value;
            client.SendNickName(value);
        }
    }

    internal void SetNickNameFromRoom(string value) => nickName = value;

    /// <summary>The player's properties as this client last heard them. Values: int, bool, text.</summary>
    public Dictionary<string, object?> CustomProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Outside a room the local player's properties change at once and travel into the next room it joins; in a
    /// room the change is sent and applied when the room echoes it to everyone, this client included.
    /// </summary>
    public bool SetCustomProperties(IDictionary<string, object?> properties) => client.SendPlayerProperties(this, properties);

    public override string ToString() => $"#{ActorNumber:00} '{NickName}' {UserId}";
}

/// <summary>An open room as the lobby lists it.</summary>
public sealed class RoomInfo
{
    internal RoomInfo(RoomListing listing)
    {
        Name = listing.Name;
        PlayerCount = listing.PlayerCount;
        MaxPlayers = listing.MaxPlayers;
        IsOpen = listing.IsOpen;
        foreach (var (k, v) in listing.Properties) CustomProperties[k] = v.ToObject();
    }

    public string Name { get; }
    public int PlayerCount { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; }
    /// <summary>Only the lobby-listed keys; a private room's "room" is none.</summary>
    public Dictionary<string, object?> CustomProperties { get; } = new(StringComparer.Ordinal);

    public override string ToString() => $"Room: '{Name}' {PlayerCount}/{MaxPlayers} open: {IsOpen}";
}

/// <summary>The room this client is in.</summary>
public sealed class Room
{
    private readonly RoomClient client;
    private bool isOpen;

    internal Room(RoomClient client, RoomSnapshot s)
    {
        this.client = client;
        Name = s.Name;
        MaxPlayers = s.MaxPlayers;
        isOpen = s.IsOpen;
        IsVisible = s.IsVisible;
        MasterClientId = s.Master;
        LobbyKeys = s.LobbyKeys.ToArray();
        foreach (var (k, v) in s.Properties) CustomProperties[k] = v.ToObject();
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsVisible { get; }
    public string[] LobbyKeys { get; }
    public int MasterClientId { get; internal set; }
    public int PlayerCount => Players.Count;
    /// <summary>Players by actor number, in ascending order.</summary>
    public SortedDictionary<int, RoomPlayer> Players { get; } = new();
    public Dictionary<string, object?> CustomProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads the flag as last heard; writing asks the room (the master alone may) and applies on its echo.</summary>
    public bool IsOpen
    {
        get => isOpen;
        set => client.SendRoomOpen(value);
    }

    internal void SetOpenFromRoom(bool value) => isOpen = value;

    public RoomPlayer? GetPlayer(int actor) => Players.GetValueOrDefault(actor);

    /// <summary>Sent to the room (the master alone may change it) and applied when the room echoes it.</summary>
    public bool SetCustomProperties(IDictionary<string, object?> properties) => client.SendRoomProperties(properties);

    public override string ToString() => $"Room: '{Name}' {PlayerCount}/{MaxPlayers} open: {IsOpen} master: {MasterClientId}";
}

internal static class RoomValues
{
    /// <summary>Null when some value is of a type the room service does not carry.</summary>
    public static Dictionary<string, RoomValue>? Pack(IDictionary<string, object?> properties)
    {
        var packed = new Dictionary<string, RoomValue>(properties.Count, StringComparer.Ordinal);
        foreach (var (k, v) in properties)
        {
            if (RoomValue.From(v) is not { } value) return null;
            packed[k] = value;
        }
        return packed;
    }

    public static Dictionary<string, object?> Unpack(Dictionary<string, RoomValue>? properties)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (properties is null) return d;
        foreach (var (k, v) in properties) d[k] = v.ToObject();
        return d;
    }

    /// <summary>Applies a change; a none value removes its key.</summary>
    public static void Apply(Dictionary<string, object?> target, Dictionary<string, object?> change)
    {
        foreach (var (k, v) in change)
        {
            if (v is null) target.Remove(k);
            else target[k] = v;
        }
    }
}
