/*
 * Stands in for a multiplayer service where none is chosen: reads give fixed disconnected or empty
 * answers, and requests do nothing. SimpleMultiplayer creates it for a provider value other than
 * PhotonPUN_V2, so its callers need no null check on the core itself.
 */
using QEV.Multiplayer.Core;

namespace QEV.Multiplayer
{
    /// <summary>The provider of no service: nothing connects, no room is reached, no event is ever raised.</summary>
    public class NoneProvider : IMultiplayer
    {
        public Provider provider => Provider.None;

        public bool isServerConnected => false;

        public ServerStatus serverStatus
        {
            get => ServerStatus.Disconnected;
            // The written value is dropped and no event follows, so the status cannot drift from
            // Disconnected.
            set { }
        }

        /// <summary>
        /// Stored so that callers can subscribe and unsubscribe as usual.
        /// </summary>
        public Action<ServerStatus>? OnServerStatus { get; set; }

        public void ConnectServer(string server, Action<ServerStatus>? onConnect) { }

        /// <summary>
        /// The callback is not called, whereas PhotonPUN_V2Provider answers even when already
        /// disconnected.
        /// </summary>
        public void DisconnectServer(Action<ServerStatus>? onDisonnect) { }

        public float keepAliveInBackground => 0f;

        public void SendOutgoingCommands() { }

        public bool isInRoom => false;

        public IRoom? CurrentRoom => null;

        public RoomStatus roomStatus
        {
            get => RoomStatus.Disconnected;
            set { }
        }

        public Action<RoomStatus>? OnRoomStatus { get; set; }

        /// <summary>
        /// Null rather than an empty list, which callers must allow for.
        /// </summary>
        public List<IRoom>? GetOpenRooms() => null;

        public void JoinRandomOrCreateRoom(RoomSettings? settings, Action<RoomStatus>? onJoin) { }

        public void CreateRoom(string? roomID, RoomSettings? settings, Action<RoomStatus>? onCreate) { }

        public void JoinRoom(string roomID, Action<RoomStatus>? onJoin) { }

        public void LeaveRoom(Action<RoomStatus>? onLeave) { }

        public IPlayer? LocalPlayer => null;

        // A new one each time: a caller that fills it changes nothing here.
        public IDictionary<string, IPlayer> Players => new Dictionary<string, IPlayer>();

        public Action<List<IPlayer>>? OnPlayerListUpdate { get; set; }

        public Action<IPlayer, string, object?>? OnPlayerPropertyUpdate { get; set; }

        public bool isMasterClient => false;

        public IReadOnlyList<IPlayer> OtherPlayers => Array.Empty<IPlayer>();

        public void SetMasterClient(IPlayer player) { }
    }
}
