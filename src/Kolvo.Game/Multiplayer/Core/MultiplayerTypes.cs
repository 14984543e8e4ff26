namespace QEV.Multiplayer
{
    public enum Provider
    {
        None = 0,
        PhotonPUN_V2 = 1,
    }

    public enum ServerStatus
    {
        Disconnected = 0,
        Connecting = 1,
        Connected = 2,
    }

    public enum RoomStatus
    {
        Disconnected = 0,
        Searching = 1,
        Creating = 2,
        InRoom = 3,
        Fail = 4,
        Leaving = 5,
    }

    /// <summary>
    /// One player of a room. Property values are an int, a bool, a text or none.
    /// </summary>
    public interface IPlayer
    {
        string ID { get; }
        string Name { get; set; }
        /// <summary>The actor number within the room.</summary>
        int Number { get; }
        bool IsLocal { get; }
        bool IsMaster { get; }
        /// <summary>None (with a warning) when the player has no such property.</summary>
        object? GetProperty(string key);
        /// <summary>Sets the property in the local copy only.</summary>
        void UpdateCashedProperty(string key, object? value);
        void UpdateCashedProperties(IDictionary<string, object?> properties);
        /// <summary>Publishes one property of the local player to the room.</summary>
        void SendProperty(string key, object? value);
        void SendProperties(IDictionary<string, object?> properties);
    }

    /// <summary>The whole multiplayer layer as one provider implements it.</summary>
    public interface IMultiplayer : Core.IRoomsHandler, Core.IServerHandler, Core.IPlayersHandler
    {
        Provider provider { get; }
    }
}

namespace QEV.Multiplayer.Core
{
    /// <summary>The connection to the room service.</summary>
    public interface IServerHandler
    {
        bool isServerConnected { get; }
        /// <summary>Writing raises <see cref="OnServerStatus"/> with the new value.</summary>
        ServerStatus serverStatus { get; set; }
        Action<ServerStatus>? OnServerStatus { get; set; }
        /// <summary>onConnect is called once with the status in which the attempt ends.</summary>
        void ConnectServer(string server, Action<ServerStatus>? onConnect);
        /// <summary>The callback is called once when the connection has ended.</summary>
        void DisconnectServer(Action<ServerStatus>? onDisonnect);
        /// <summary>Seconds the service keeps a client in the background connected.</summary>
        float keepAliveInBackground { get; }
        /// <summary>Sends every queued outgoing message now instead of at the next service tick.</summary>
        void SendOutgoingCommands();
    }

    /// <summary>Rooms and the room status.</summary>
    public interface IRoomsHandler : IServerHandler
    {
        bool isInRoom { get; }
        /// <summary>Writing raises <see cref="OnRoomStatus"/>.</summary>
        RoomStatus roomStatus { get; set; }
        Action<RoomStatus>? OnRoomStatus { get; set; }
    }

    /// <summary>The local player, the room players and their property events.</summary>
    public interface IPlayersHandler : IRoomsHandler, IServerHandler
    {
        /// <summary>The local player, also before any connection.</summary>
        IPlayer? LocalPlayer { get; }
        /// <summary>The players of the current room by user id, the local player included.</summary>
        IDictionary<string, IPlayer> Players { get; }
        /// <summary>The room's player list changed; passes the current players.</summary>
        Action<List<IPlayer>>? OnPlayerListUpdate { get; set; }
        /// <summary>One property of a room player changed; raised once per changed key.</summary>
        Action<IPlayer, string, object?>? OnPlayerPropertyUpdate { get; set; }
        /// <summary>This client arbitrates the room.</summary>
        bool isMasterClient { get; }
        /// <summary>The room players other than the local one, in the room's order.</summary>
        IReadOnlyList<IPlayer> OtherPlayers { get; }
        /// <summary>Hands the master role to another player of the room.</summary>
        void SetMasterClient(IPlayer player);
    }
}
