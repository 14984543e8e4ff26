using Kolvo.Engine;

namespace QEV.Multiplayer.Demo
{
    /// <summary>
    /// The multiplayer layer's demo driver: connects when it starts and offers the layer's connection and room
    /// operations to the buttons of its test screen, easy and hard rooms apart by their "ROOM_TYPE".
    /// </summary>
    public class SimpleMultiplayer : Behaviour
    {
        public const string TAG = "[Multiplayer] ";
        public const string ROOM_TYPE = "ROOM_TYPE";
        public const string EASY = "Easy";
        public const string HARD = "Hard";
        public const int MAX_PLAYERS = 4;

        public Provider provider = Provider.PhotonPUN_V2;
        private IMultiplayer? _core;

        public IMultiplayer core => _core ??= InitCore();

        public bool isServerConnected => core.isServerConnected;

        public ServerStatus serverStatus => core.serverStatus;

        private IMultiplayer InitCore() => provider == Provider.PhotonPUN_V2
            ? FindObjectOfType<PhotonPUN_V2Provider>() ?? GameObject.AddComponent<PhotonPUN_V2Provider>()
            : new NoneProvider();

        protected override void Start()
        {
            core.OnServerStatus += _ => { };
            core.OnRoomStatus += _ => { };
            core.ConnectServer("", null);
        }

        public void ConnectServer()
        {
            if (isServerConnected)
            {
                Log.Warning(TAG + "Already connected!");
                return;
            }
            Log.Info(TAG + "Connecting to Server...");
            core.ConnectServer("", null);
        }

        public void DisconnectServer()
        {
            if (!isServerConnected)
            {
                Log.Warning(TAG + "Already disconnected!");
                return;
            }
            core.DisconnectServer(null);
        }

        /// <summary>The request of a room of this type; the type is listed in the lobby, so a random join filters on it.</summary>
        public static RoomSettings Settings(string roomType) => new()
        {
            Name = roomType,
            MaxPlayers = MAX_PLAYERS,
            CustomSettings = new Dictionary<string, object?> { [ROOM_TYPE] = roomType },
        };

        public void CreateRoom() => Create(EASY);

        public void CreateRoomHard() => Create(HARD);

        public void JoinOrCreateRandomRoom() => JoinOrCreateRandom(EASY);

        public void JoinOrCreateRandomRoomHard() => JoinOrCreateRandom(HARD);

        /// <summary>Joins the room of this name, as a line of the screen's room list does.</summary>
        public void JoinRoom(string roomID)
        {
            if (!core.isInRoom) core.JoinRoom(roomID, null);
        }

        public void LeaveRoom()
        {
            if (core.isInRoom) core.LeaveRoom(null);
        }

        private void Create(string roomType)
        {
            if (!core.isInRoom) core.CreateRoom(null, Settings(roomType), null);
        }

        private void JoinOrCreateRandom(string roomType)
        {
            if (!core.isInRoom) core.JoinRandomOrCreateRoom(Settings(roomType), null);
        }
    }
}
