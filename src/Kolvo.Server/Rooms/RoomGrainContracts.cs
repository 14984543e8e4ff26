using MessagePack;
using MessagePack.Resolvers;
using Orleans.Concurrency;

namespace Kolvo.Server.Rooms;

/// <summary>
/// The hub's own message shapes travel between grains as MessagePack bytes, packed the way the hub packs them, so
/// the client contracts need no grain serializer of their own.
/// </summary>
internal static class RoomWire
{
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard
        .WithResolver(ContractlessStandardResolver.Instance)
        .WithSecurity(MessagePackSecurity.UntrustedData);

    public static byte[] Pack<T>(T value) => MessagePackSerializer.Serialize(value, Options);

    public static T Unpack<T>(byte[] bytes) => MessagePackSerializer.Deserialize<T>(bytes, Options);
}

/// <summary>A connection joining a room: where it lives and who it is.</summary>
[GenerateSerializer, Immutable, Alias("kolvo.rooms.member")]
public sealed class RoomMember
{
    [Id(0)] public string ConnectionId { get; init; } = "";
    [Id(1)] public string ProcessId { get; init; } = "";
    [Id(2)] public IRoomObserver? Observer { get; init; }
    [Id(3)] public string UserId { get; init; } = "";
    /// <summary>A packed <see cref="Protocol.Rooms.PlayerSetup"/>.</summary>
    [Id(4)] public byte[] Setup { get; init; } = [];
}

/// <summary>One event for some connections of one process, numbered in its sender's order for that process.</summary>
[GenerateSerializer, Immutable, Alias("kolvo.rooms.delivery")]
public sealed class RoomDelivery
{
    /// <summary>The room's name; empty for the lobby.</summary>
    [Id(0)] public string Source { get; init; } = "";
    /// <summary>Changes when the sender is activated anew, which starts its numbering again.</summary>
    [Id(1)] public Guid Incarnation { get; init; }
    [Id(2)] public long Seq { get; init; }
    /// <summary>Connection ids; null means every connection of the process that is in the lobby.</summary>
    [Id(3)] public string[]? Targets { get; init; }
    /// <summary>A packed <see cref="Protocol.Rooms.RoomEvent"/>.</summary>
    [Id(4)] public byte[] Event { get; init; } = [];
}

/// <summary>A room as the lobby keeps it: everything needed to list and to match it.</summary>
[GenerateSerializer, Immutable, Alias("kolvo.rooms.lobby-entry")]
public sealed class LobbyEntry
{
    [Id(0)] public string Name { get; init; } = "";
    [Id(1)] public int PlayerCount { get; init; }
    [Id(2)] public int MaxPlayers { get; init; }
    [Id(3)] public bool IsOpen { get; init; }
    [Id(4)] public bool IsVisible { get; init; }
    /// <summary>Packed: all the room's properties, private name included; the lobby lists only the lobby keys.</summary>
    [Id(5)] public byte[] Properties { get; init; } = [];
    [Id(6)] public string[] LobbyKeys { get; init; } = [];
    /// <summary>When the room was created (ticks); older rooms are offered first.</summary>
    [Id(7)] public long Created { get; init; }
}

/// <summary>The room-service end of one server process: delivers events to its own connections.</summary>
[Alias("kolvo.rooms.observer")]
public interface IRoomObserver : IGrainObserver
{
    [OneWay, Alias("deliver")]
    Task Deliver(RoomDelivery delivery);
}

/// <summary>One room, in memory: its players, properties, master and kept instantiations. Keyed by room name.</summary>
[Alias("kolvo.rooms.room")]
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Null when created (the creator is in it), else why not. The request is a packed CreateRoomRequest.</summary>
    [Alias("create")] Task<string?> Create(RoomMember member, byte[] request);
    /// <summary>Null when joined. With a packed filter the room must still match it and have this maximum (0: any).</summary>
    [Alias("join")] Task<string?> Join(RoomMember member, byte[]? filter, int maxPlayers);
    [Alias("leave")] Task Leave(string connectionId);
    [Alias("nick")] Task<string?> SetNickName(string connectionId, string nickName);
    /// <summary>A packed PropertiesRequest.</summary>
    [Alias("player-props")] Task<string?> SetPlayerProperties(string connectionId, byte[] request);
    /// <summary>Packed properties.</summary>
    [Alias("room-props")] Task<string?> SetRoomProperties(string connectionId, byte[] properties);
    [Alias("open")] Task<string?> SetOpen(string connectionId, bool open);
    [Alias("master")] Task<string?> SetMaster(string connectionId, int actor);
    /// <summary>A packed InstantiateRequest.</summary>
    [Alias("instantiate")] Task<string?> Instantiate(string connectionId, byte[] request);
    /// <summary>A packed CallRequest.</summary>
    [Alias("call")] Task<string?> Call(string connectionId, byte[] request);
    /// <summary>The process's connections in this room are alive; answers those the room does not know.</summary>
    [Alias("alive")] Task<string[]> Alive(string processId, IRoomObserver observer, string[] connectionIds);
}

/// <summary>The one lobby: the open rooms, matchmaking and the room lists of the processes that listen.</summary>
[Alias("kolvo.rooms.lobby")]
public interface ILobbyGrain : IGrainWithStringKey
{
    [OneWay, Alias("update")] Task Update(LobbyEntry entry);
    [OneWay, Alias("remove")] Task Remove(string name);
    /// <summary>Names of rooms that match, oldest first. The filter is packed properties.</summary>
    [Alias("match")] Task<string[]> Match(byte[] filter, int maxPlayers);
    /// <summary>A packed list of the open rooms as a client sees them.</summary>
    [Alias("rooms")] Task<byte[]> Rooms();
    /// <summary>The process hears of list changes; repeat within the dead-process time to go on hearing.</summary>
    [Alias("listen")] Task Listen(string processId, IRoomObserver observer);
}
