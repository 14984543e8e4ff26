using System.Numerics;
using Kolvo.Engine;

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

    /// <summary>No provider reports Creating: a creation stays Searching until it ends in InRoom or Fail.</summary>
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
        /// <summary>Instantiates the template on every client of the room, owned by this player; the local instance.</summary>
        GameObject? CreateObject(Template? template, Vector3 position, Quaternion rotation);
    }

    /// <summary>The room the local player is in, or an entry of the lobby's room list.</summary>
    public interface IRoom
    {
        string ID { get; }
        /// <summary>The master client's actor number as decimal text.</summary>
        string MasterID { get; }
        /// <summary>Writing changes only the room the local player is in.</summary>
        bool IsOpen { get; set; }
        int PlayersCount { get; }
        int PlayersMax { get; }
        /// <summary>Empty for a lobby entry.</summary>
        List<IPlayer> GetPlayers();
        /// <summary>None (with a warning) when the room has no such property.</summary>
        object? GetSetting(string key);
        /// <summary>Changes an existing property of the joined room; false (with a warning) otherwise.</summary>
        bool SetSetting(string key, object? value);
    }

    /// <summary>A room request. <see cref="Name"/> only labels the request in log lines; it never names the room.</summary>
    public class RoomSettings
    {
        public string? Name;
        public int MaxPlayers;
        public bool IsClosed;
        /// <summary>The room properties; a random join also filters on them.</summary>
        public Dictionary<string, object?>? CustomSettings;
    }

    /// <summary>The whole multiplayer layer as one provider implements it.</summary>
    public interface IMultiplayer : Core.IRoomsHandler, Core.IServerHandler, Core.IPlayersHandler
    {
        Provider provider { get; }
    }
}

namespace QEV.Multiplayer.Core
{
    /// <summary>
    /// The connection to the room service. Completions are one-shot: called once, then forgotten, always after the
    /// status event of the change that ends them. A request in the wrong state only warns.
    /// </summary>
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
        /// <summary>None outside a room.</summary>
        IRoom? CurrentRoom { get; }
        /// <summary>Writing raises <see cref="OnRoomStatus"/>.</summary>
        RoomStatus roomStatus { get; set; }
        Action<RoomStatus>? OnRoomStatus { get; set; }
        /// <summary>The rooms last announced by the service's lobby.</summary>
        List<IRoom>? GetOpenRooms();
        /// <summary>Joins a random open room matching the settings, or creates one; onJoin gets InRoom or Fail.</summary>
        void JoinRandomOrCreateRoom(RoomSettings? settings, Action<RoomStatus>? onJoin);
        /// <summary>Creates a room of this name; none lets the service name it.</summary>
        void CreateRoom(string? roomID, RoomSettings? settings, Action<RoomStatus>? onCreate);
        void JoinRoom(string roomID, Action<RoomStatus>? onJoin);
        void LeaveRoom(Action<RoomStatus>? onLeave);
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

    /// <summary>Declared for the lobby of a later provider; nothing uses it.</summary>
    public interface ILobbyHandler
    {
    }
}
