/*
 * Turns requests into calls on the room client and the client's callbacks into statuses, events
 * and completions. A request sets the status, stores its completion and calls the client; the
 * matching On... callback later sets the final status, which raises the event, and then takes and
 * runs the completion. The random search is a routine that watches the room status set by those
 * callbacks. Players and rooms are handed out as PhotonPlayer and PhotonRoom, thin wrappers that
 * read through to the client's objects, and the provider caches some of them until the room or the
 * connection changes.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Platform.Rooms;
using QEV.Multiplayer.Core;

namespace QEV.Multiplayer
{
    /// <summary>
    /// The multiplayer layer over the room client: its operations and callbacks as status properties, events and
    /// one-shot completions, wrappers of its players and rooms, and the game's matchmaking (wait briefly for the
    /// lobby's list, try a matching random room, create one when none is found in time).
    /// </summary>
    public class PhotonPUN_V2Provider : RoomCallbacks, IMultiplayer
    {
        public const string TAG = "[Photon] ";
        /// <summary>
        /// Seconds between two looks at the state while the search routine waits.
        /// </summary>
        public const float TIME_DELTA = 0.1f;
        public const float TIMEOUT_ROOMS_LIST = 0.2f;
        /// <summary>
        /// Seconds allowed for the lobby's list and, counted afresh, for the random join. A slow
        /// search can thus take about 0.2 + 7 + 7 seconds before it turns to creating a room.
        /// </summary>
        public const float TIMEOUT_SEARCH = 7.0f;
        /// <summary>How long the service keeps a room nobody is in.</summary>
        public const int EMPTY_ROOM_TTL = 10000;

        private ServerStatus _serverStatus;
        /// <summary>
        /// One slot for connecting and disconnecting: a later request replaces the completion of an
        /// earlier one, and OnConnectedToMaster or OnDisconnected empties it.
        /// </summary>
        private Action<ServerStatus>? _onConnect;
        private PhotonRoom? _currentRoom;
        private List<IRoom>? _rooms;
        // Whether the lobby has sent its list since the last connection: an empty list and no list yet differ.
        private bool _listArrived;
        private RoomStatus _roomStatus;
        /// <summary>
        /// Completions of joins, of leaving and of the search's final creation. They are added
        /// together, and the next callback that ends a join or a leave runs them all.
        /// </summary>
        private Action<RoomStatus>? _onJoin;
        private Action<RoomStatus>? _onCreate;
        private PhotonPlayer? _localPlayer;
        /// <summary>
        /// Players by user id; null means that the next read of Players builds it again from the
        /// room.
        /// </summary>
        private Dictionary<string, IPlayer>? _players;

        public Action<ServerStatus>? OnServerStatus { get; set; }
        public Action<RoomStatus>? OnRoomStatus { get; set; }
        public Action<List<IPlayer>>? OnPlayerListUpdate { get; set; }
        public Action<IPlayer, string, object?>? OnPlayerPropertyUpdate { get; set; }

        /// <summary>The room client in use: the one set before the component was enabled, else the engine's own.</summary>
        public RoomClient Room => Client ??= RoomClient.For(Engine.Require());

        public Provider provider => Provider.PhotonPUN_V2;

        // ---- connection ----

        public bool isServerConnected => Room.IsConnectedAndReady;

        /// <summary>
        /// The field is written before the event, so a handler that reads the status sees the new
        /// value. The event is raised even when the value is the same as before.
        /// </summary>
        public ServerStatus serverStatus
        {
            get => _serverStatus;
            set
            {
                _serverStatus = value;
                OnServerStatus?.Invoke(value);
            }
        }

        public void ConnectServer(string server, Action<ServerStatus>? onConnect)
        {
            if (Room.IsConnected)
            {
                Log.Warning(TAG + "Already connected!");
                return;
            }
            Log.Info(TAG + "Connecting to Server...");
            serverStatus = ServerStatus.Connecting;
            // Stored before the client is called, so a callback raised within that call would
            // already find it.
            _onConnect = onConnect;
            Room.ConnectUsingSettings();
        }

        public void DisconnectServer(Action<ServerStatus>? onDisonnect)
        {
            // In any state but Disconnected the request goes to the client, so an attempt still
            // under way can be ended as well.
            if (Room.State == RoomClientState.Disconnected)
            {
                // The callers wait on it (the menus unload the game scene then): it comes even with nothing to end.
                Log.Warning(TAG + "Already disconnected!");
                onDisonnect?.Invoke(ServerStatus.Disconnected);
                return;
            }
            Log.Info(TAG + "Disconnecting to Server...");
            // Runs from OnDisconnected, after the server and room status events.
            _onConnect = onDisonnect;
            Room.Disconnect();
        }

        public float keepAliveInBackground => Room.KeepAliveInBackground;

        public void SendOutgoingCommands() => Room.SendOutgoingCommands();

        // ---- rooms ----

        public bool isInRoom => Room.InRoom;

        public IRoom? CurrentRoom
        {
            get
            {
                if (!Room.InRoom || Room.CurrentRoom is not { } room) return null;
                // The name alone is not enough: joining a room of the same name again may give
                // another Room object, and a wrapper of the old one would show stale data.
                if (_currentRoom is not null && _currentRoom.ID == room.Name && _currentRoom.Wraps(room)) return _currentRoom;
                return _currentRoom = new PhotonRoom(Room, room);
            }
        }

        /// <summary>
        /// Works like serverStatus. The search routine polls this value, so writing it also steers
        /// a running search.
        /// </summary>
        public RoomStatus roomStatus
        {
            get => _roomStatus;
            set
            {
                _roomStatus = value;
                OnRoomStatus?.Invoke(value);
            }
        }

        /// <summary>
        /// Not null here, even before the lobby has answered. The empty list made here leaves
        /// _listArrived false, so the search still knows to wait.
        /// </summary>
        public List<IRoom>? GetOpenRooms() => _rooms ??= new List<IRoom>();

        /// <summary>
        /// When already in a room it only warns, and onJoin is not called.
        /// </summary>
        public void JoinRandomOrCreateRoom(RoomSettings? settings, Action<RoomStatus>? onJoin)
        {
            if (Room.InRoom)
            {
                Log.Warning(TAG + "Already in room!");
                return;
            }
            Log.Info(TAG + "Searching random room...");
            // Must come before the routine, which polls this status: a Fail left from an earlier
            // request would otherwise end the new random try at once.
            roomStatus = RoomStatus.Searching;
            StartRoutine(JoinRandomOrCreate(settings, onJoin));
        }

        public void CreateRoom(string? roomID, RoomSettings? settings, Action<RoomStatus>? onCreate)
        {
            if (Room.InRoom)
            {
                Log.Warning(TAG + "Already in room!");
                return;
            }
            Log.Info(TAG + "Creating Room... (id=" + roomID + ")");
            roomStatus = RoomStatus.Searching;
            // Added rather than assigned; a null completion, as the search passes, changes
            // nothing.
            _onCreate += onCreate;
            // Players are keyed by UserId throughout this class, which is why the room is asked to
            // publish the ids. Without settings, the options not set here keep their defaults.
            var options = new RoomOptions { PublishUserId = true, IsVisible = true, EmptyRoomTtl = EMPTY_ROOM_TTL };
            if (settings is not null)
            {
                options.MaxPlayers = settings.MaxPlayers;
                options.IsOpen = !settings.IsClosed;
                // A copy, so the caller's dictionary is not shared with the options; the empty one
                // stands in because copying null would throw.
                options.CustomRoomProperties = toHashtable(settings.CustomSettings ?? new Dictionary<string, object?>());
                // Each property is also shown in the lobby, so that a random join can filter on
                // it. The demo's easy room has the properties {ROOM_TYPE=Easy} and lists the key
                // ROOM_TYPE.
                options.CustomRoomPropertiesForLobby = options.CustomRoomProperties.Keys.ToArray();
                Log.Info(TAG + "Creating Room with Custom Settings: " + FullText(options.CustomRoomProperties));
            }
            // A request the client cannot send now (no connection, another request pending) would never be answered.
            if (!Room.CreateRoom(roomID, options)) OnCreateRoomFailed(RoomErrorCodes.Refused, Room.LastError ?? "the request could not be sent");
        }

        public void JoinRoom(string roomID, Action<RoomStatus>? onJoin)
        {
            if (Room.InRoom)
            {
                Log.Warning(TAG + "Already in room!");
                return;
            }
            Log.Info(TAG + "Searching Room... (id=" + roomID + ")");
            roomStatus = RoomStatus.Searching;
            _onJoin += onJoin;
            // A refused request gets no callback from the client, so the failure is reported by
            // hand: the status becomes Fail and the completion runs before this method returns.
            if (!Room.JoinRoom(roomID)) OnJoinRoomFailed(RoomErrorCodes.Refused, "the request could not be sent");
        }

        public void LeaveRoom(Action<RoomStatus>? onLeave)
        {
            if (!Room.InRoom)
            {
                Log.Warning(TAG + "Already left room!");
                return;
            }
            Log.Info(TAG + "Leaving Room...");
            // Leaving shares the join slot; OnLeftRoom takes it and passes Disconnected.
            _onJoin += onLeave;
            // Set before the client is asked, so listeners see Leaving before the Disconnected
            // that ends it. A search still polling stops at this status.
            roomStatus = RoomStatus.Leaving;
            Room.LeaveRoom();
        }

        /// <summary>
        /// Waits for the lobby's list, tries a matching random room while the status stays Searching (polled every
        /// <see cref="TIME_DELTA"/> on game time) and creates a room when there was nothing to try, the try failed or
        /// the search ran out of time.
        /// </summary>
        private IEnumerator JoinRandomOrCreate(RoomSettings? settings, Action<RoomStatus>? onJoin)
        {
            yield return new WaitSeconds(TIMEOUT_ROOMS_LIST);
            // On a slow link the list comes later than the short wait; creating a room then would split players
            // who chose the same private room. Wait on for it, within the search's time.
            for (float w = 0f; !_listArrived && w < TIMEOUT_SEARCH && Room.IsConnectedAndReady; w += TIME_DELTA)
                yield return new WaitSeconds(TIME_DELTA);
            // With no room listed there is nothing to join at random, so the routine goes straight
            // on to creating one.
            if (_rooms is { Count: > 0 })
            {
                if (settings is not null)
                {
                    Log.Info(TAG + "Try Join Random Room... " + settings.Name + " " + FullText(settings.CustomSettings));
                    // The filter is the same set of properties that CreateRoom would publish, so
                    // players with equal settings can meet in one room.
                    Room.JoinRandomRoom(settings.CustomSettings, settings.MaxPlayers);
                }
                else
                {
                    Log.Info(TAG + "Try Join Random Room...");
                    Room.JoinRandomRoom(null, 0);
                }
                // Counts waits, not measured time: 7 seconds in steps of 0.1 make about 70 looks
                // at the status.
                float t = 0f;
                var searching = true;
                while (searching)
                {
                    // The client's callbacks change the status between two looks: OnJoinedRoom to
                    // InRoom, OnJoinRandomFailed to Fail.
                    switch (roomStatus)
                    {
                        case RoomStatus.InRoom:
                            // Called directly because onJoin has not been put in _onJoin yet.
                            onJoin?.Invoke(RoomStatus.InRoom);
                            yield break;
                        case RoomStatus.Searching when t < TIMEOUT_SEARCH:
                            t += TIME_DELTA;
                            yield return new WaitSeconds(TIME_DELTA);
                            break;
                        // Reached only once the time is up, since the guarded case above catches
                        // the earlier looks; the order of the two matters.
                        case RoomStatus.Searching:
                            Log.Warning(TAG + "Searching timeout!");
                            searching = false;
                            break;
                        case RoomStatus.Fail:
                            searching = false;
                            break;
                        default:
                            // Another status, such as Disconnected after a lost connection or
                            // Leaving, means the search no longer applies, so no room is created.
                            yield break;
                    }
                }
            }
            // Registered only now: had it been in _onJoin during the random try,
            // OnJoinRandomFailed would have used it up with Fail although a room was still to be
            // created.
            _onJoin += onJoin;
            // Sets the status back to Searching, so after a failed try listeners see Searching,
            // Fail, Searching and then the outcome. The answer reaches onJoin through OnJoinedRoom
            // or OnCreateRoomFailed, hence the null here.
            CreateRoom(null, settings, null);
        }

        // ---- players ----

        public IPlayer? LocalPlayer
        {
            get
            {
                var local = Room.LocalPlayer;
                // The wrapper is kept while the user id stays the same and replaced when the
                // client's local player gets another one.
                if (_localPlayer is not null && _localPlayer.ID == local.UserId) return _localPlayer;
                return _localPlayer = new PhotonPlayer(Room, local);
            }
        }

        /// <summary>
        /// Built on first read and then kept up to date by the callbacks below. Callers get the
        /// live dictionary, not a copy. A read outside a room caches an empty one, which is why
        /// joining has to reset it.
        /// </summary>
        public IDictionary<string, IPlayer> Players
        {
            get
            {
                if (_players is not null) return _players;
                _players = Room.InRoom && Room.CurrentRoom is { } room ? toPhotonPlayers(Room, room.Players) : new Dictionary<string, IPlayer>();
                return _players;
            }
        }

        public bool isMasterClient => Room.IsMasterClient;

        /// <summary>
        /// A new list on each read, sorted by actor number: with players 3, 1 and 2, of which 1 is
        /// local, it gives 2, 3.
        /// </summary>
        public IReadOnlyList<IPlayer> OtherPlayers => Players.Values.Where(p => !p.IsLocal).OrderBy(p => p.Number).ToList();

        public void SetMasterClient(IPlayer player)
        {
            // A player that is not a PhotonPlayer is ignored, as it has no client player to hand
            // over to.
            if (player is PhotonPlayer p) Room.SetMasterClient(p.Player);
        }

        // ---- the client's callbacks ----

        public override void OnConnectedToMaster()
        {
            Log.Info(TAG + "Connected to Server!");
            serverStatus = ServerStatus.Connected;
            TakeConnect()?.Invoke(ServerStatus.Connected);
            // Entering the lobby is what brings the room list that OnRoomListUpdate stores and the
            // random search waits for.
            Room.JoinLobby();
        }

        public override void OnDisconnected(DisconnectCause cause)
        {
            Log.Info(TAG + "Disconnected: " + cause);
            // The cached players and the list flag are reset before the status events, so handlers
            // do not meet the state of the ended connection.
            _players = null;
            _listArrived = false;
            serverStatus = ServerStatus.Disconnected;
            roomStatus = RoomStatus.Disconnected;
            // Ends a failed connection attempt as well as a requested disconnect: whichever
            // completion is waiting gets Disconnected.
            TakeConnect()?.Invoke(ServerStatus.Disconnected);
        }

        public override void OnCreatedRoom()
        {
            Log.Info(TAG + "On Created Room");
            // Leaves the status alone, since OnJoinedRoom is what sets InRoom; the completion gets
            // the status as it stands at this moment.
            TakeCreate()?.Invoke(roomStatus);
        }

        public override void OnCreateRoomFailed(short returnCode, string message)
        {
            Log.Info(TAG + "On Created Room Failed: " + message);
            roomStatus = RoomStatus.Fail;
            TakeCreate()?.Invoke(RoomStatus.Fail);
            // A creation begun by the random search has its completion in the join slot, so both
            // slots are answered. CreateRoom also calls this method itself when its request is
            // refused.
            TakeJoin()?.Invoke(RoomStatus.Fail);
        }

        public override void OnJoinedRoom()
        {
            Log.Info(TAG + "On Joined Room");
            roomStatus = RoomStatus.InRoom;
            TakeJoin()?.Invoke(RoomStatus.InRoom);
            // Comes after the status event and the completion, so OnPlayerListUpdate is the signal
            // that Players has been rebuilt for this room.
            ResetPlayerList();
        }

        public override void OnJoinRoomFailed(short returnCode, string message)
        {
            Log.Info(TAG + "On Join Room Failed: " + message);
            roomStatus = RoomStatus.Fail;
            TakeJoin()?.Invoke(RoomStatus.Fail);
        }

        public override void OnJoinRandomFailed(short returnCode, string message)
        {
            Log.Info(TAG + "On Join Random Room Failed: " + message);
            // This is the change the search routine polls for before it goes on to create a room.
            roomStatus = RoomStatus.Fail;
            TakeJoin()?.Invoke(RoomStatus.Fail);
        }

        public override void OnLeftRoom()
        {
            Log.Info(TAG + "On Left Room");
            // Dropped first, so a handler of the status event that reads Players does not get the
            // cached list of the room just left.
            _players = null;
            roomStatus = RoomStatus.Disconnected;
            TakeJoin()?.Invoke(RoomStatus.Disconnected);
        }

        public override void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged) =>
            Log.Info(TAG + "Room Properties Update: " + (propertiesThatChanged?.Count ?? 0).ToString(CultureInfo.InvariantCulture));

        public override void OnRoomListUpdate(List<RoomInfo> rooms)
        {
            Log.Info(TAG + "Room List Update: " + rooms.Count.ToString(CultureInfo.InvariantCulture));
            // Each update replaces the whole list. These entries wrap lobby information only, so
            // they have no players and cannot be changed.
            _rooms = rooms.Select(r => (IRoom)new PhotonRoom(r)).ToList();
            // Set for an empty list too: the lobby has answered, and the search can stop waiting
            // and create a room.
            _listArrived = true;
        }

        public override void OnPlayerEnteredRoom(RoomPlayer newPlayer)
        {
            Log.Info(TAG + "On Player Entered Room: id = " + newPlayer.UserId);
            // Reading Players may itself have just built the dictionary from the room with the
            // newcomer in it; a player already listed raises no event.
            if (Players.ContainsKey(newPlayer.UserId)) return;
            Players[newPlayer.UserId] = new PhotonPlayer(Room, newPlayer);
            // Handlers get a copy, so they can keep or change the list without touching Players.
            OnPlayerListUpdate?.Invoke(Players.Values.ToList());
        }

        public override void OnPlayerLeftRoom(RoomPlayer otherPlayer)
        {
            Log.Info(TAG + "On Player Left Room: id = " + otherPlayer.UserId);
            // A player who was not listed changes nothing, so no event is raised.
            if (!Players.Remove(otherPlayer.UserId)) return;
            OnPlayerListUpdate?.Invoke(Players.Values.ToList());
        }

        public override void OnPlayerPropertiesUpdate(RoomPlayer targetPlayer, Dictionary<string, object?> changedProps)
        {
            if (targetPlayer is null || changedProps is null) return;
            Log.Info(TAG + "On Player Properties: id=" + targetPlayer.UserId + " properties=" + FullText(changedProps));
            if (!Players.TryGetValue(targetPlayer.UserId, out var player)) return;
            foreach (var (key, value) in changedProps)
            {
                // Only remote players are written to here; the local player's table is left to the
                // client. The event below is raised for both.
                if (!targetPlayer.IsLocal) player.UpdateCashedProperty(key, value);
                OnPlayerPropertyUpdate?.Invoke(player, key, value);
            }
        }

        private void ResetPlayerList()
        {
            // Must be cleared first, because the Players getter returns what is cached and would
            // otherwise announce the old room's players.
            _players = null;
            OnPlayerListUpdate?.Invoke(Players.Values.ToList());
        }

        // One-shot: cleared before it runs, so a completion that asks again starts afresh.
        private Action<ServerStatus>? TakeConnect()
        {
            var c = _onConnect;
            _onConnect = null;
            return c;
        }

        private Action<RoomStatus>? TakeJoin()
        {
            var c = _onJoin;
            _onJoin = null;
            return c;
        }

        private Action<RoomStatus>? TakeCreate()
        {
            var c = _onCreate;
            _onCreate = null;
            return c;
        }

        // ---- helpers ----

        public static Dictionary<string, object?> toHashtable(IDictionary<string, object?> dictionary) =>
            new(dictionary, StringComparer.Ordinal);

        public static Dictionary<string, object?> toDictionary(IDictionary<string, object?> table) =>
            table.ToDictionary(kv => kv.Key.ToString(), kv => kv.Value, StringComparer.Ordinal);

        /// <summary>
        /// Changes the key from the actor number to the user id; should two entries share a user
        /// id, the later one replaces the earlier.
        /// </summary>
        public static Dictionary<string, IPlayer> toPhotonPlayers(RoomClient client, IDictionary<int, RoomPlayer> players)
        {
            var result = new Dictionary<string, IPlayer>(StringComparer.Ordinal);
            foreach (var p in players.Values) result[p.UserId] = new PhotonPlayer(client, p);
            return result;
        }

        /// <summary>A property table as one line: {key=value, ...}, booleans True or False.</summary>
        public static string FullText(IDictionary<string, object?>? table) =>
            table is null ? "null" : "{" + string.Join(", ", table.Select(kv => kv.Key + "=" + ValueText(kv.Value))) + "}";

        /// <summary>
        /// Text for the log, the same under every system language: true gives True, 4 gives 4, null
        /// gives null, and a text stays as it is. Through FullText the demo's easy settings read
        /// {ROOM_TYPE=Easy}.
        /// </summary>
        public static string ValueText(object? value) => value switch
        {
            null => "null",
            bool b => b ? "True" : "False",
            int i => i.ToString(CultureInfo.InvariantCulture),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        };
    }

    /// <summary>One player of the room client.</summary>
    public class PhotonPlayer : IPlayer
    {
        private readonly RoomClient _client;
        /// <summary>
        /// The client's own object, not a copy: several wrappers of one player read and write the
        /// same name and properties.
        /// </summary>
        private readonly RoomPlayer _player;
        // From the first design of the layer, where a player carried its scene object; nothing sets it.
        private Behaviour? _playerMono;

        public PhotonPlayer(RoomClient client, RoomPlayer player)
        {
            _client = client;
            _player = player;
        }

        public RoomPlayer Player => _player;

        public Behaviour? PlayerMono
        {
            get => _playerMono;
            set => _playerMono = value;
        }

        public override string ToString() => _player.ToString() + " " + PhotonPUN_V2Provider.FullText(_player.CustomProperties);

        public virtual string ID => _player.UserId;

        public virtual string Name
        {
            get => _player.NickName;
            set => _player.NickName = value;
        }

        public virtual int Number => _player.ActorNumber;

        public virtual bool IsLocal => _player.IsLocal;

        public virtual bool IsMaster => _player.IsMasterClient;

        public virtual object? GetProperty(string key)
        {
            // The null test comes first because a dictionary lookup with a null key throws; a null
            // key ends in the warning like an unknown one.
            if (key is not null && _player.CustomProperties.TryGetValue(key, out var value)) return value;
            Log.Warning(PhotonPUN_V2Provider.TAG + "No such Player Property = " + key);
            return null;
        }

        public virtual void UpdateCashedProperty(string key, object? value)
        {
            if (string.IsNullOrEmpty(key)) return;
            // An unknown key is only warned about and then added all the same. A null value is
            // stored under its key and does not remove it.
            if (!_player.CustomProperties.ContainsKey(key)) Log.Warning(PhotonPUN_V2Provider.TAG + "Add new Player Property = " + key);
            _player.CustomProperties[key] = value;
        }

        public virtual void UpdateCashedProperties(IDictionary<string, object?> properties)
        {
            if (properties is null) return;
            foreach (var (k, v) in properties) UpdateCashedProperty(k, v);
        }

        /// <summary>
        /// Only the local player may publish. The value is handed to the client and not written to
        /// the table here; UpdateCashedProperty is the way to change the table alone.
        /// </summary>
        public virtual void SendProperty(string key, object? value)
        {
            if (!_player.IsLocal)
            {
                Log.Warning(PhotonPUN_V2Provider.TAG + "Can't send Properties from other Player!");
                return;
            }
            // A key not seen before is only warned about; the property is still sent.
            if (!_player.CustomProperties.ContainsKey(key)) Log.Warning(PhotonPUN_V2Provider.TAG + "No such Player Property = " + key);
            _player.SetCustomProperties(new Dictionary<string, object?> { [key] = value });
        }

        public virtual void SendProperties(IDictionary<string, object?> properties)
        {
            if (!_player.IsLocal)
            {
                Log.Warning(PhotonPUN_V2Provider.TAG + "Can't send Properties from other Player!");
                return;
            }
            // Nothing goes to the client for a null or empty table.
            if (properties is null || properties.Count == 0)
            {
                Log.Warning(PhotonPUN_V2Provider.TAG + "Don't send Player Properties - Dictionary is empty!");
                return;
            }
            _player.SetCustomProperties(properties);
        }

        public virtual GameObject? CreateObject(Template? template, Vector3 position, Quaternion rotation)
        {
            if (template is null)
            {
                Log.Error(PhotonPUN_V2Provider.TAG + "Can't Create Player! The seat template is missing.");
                return null;
            }
            // Only the template's name is passed on, so the client must be able to find the
            // template by that name.
            return _client.Instantiate(template.Name, position, rotation);
        }
    }

    /// <summary>The joined room, or an entry of the lobby's room list.</summary>
    public class PhotonRoom : IRoom
    {
        /// <summary>
        /// Tells which pair of fields is filled: true means _room and _client, false means _info
        /// alone. The constructors set them together, and the null-forgiving reads below rely on
        /// it.
        /// </summary>
        private readonly bool _isRealRoom;
        private readonly Room? _room;
        private readonly RoomInfo? _info;
        private readonly RoomClient? _client;

        public PhotonRoom(RoomClient client, Room room)
        {
            _isRealRoom = true;
            _room = room;
            _client = client;
        }

        public PhotonRoom(RoomInfo info)
        {
            _isRealRoom = false;
            _info = info;
        }

        /// <summary>
        /// False for a lobby entry, whose _room is null, so CurrentRoom would not reuse one.
        /// </summary>
        internal bool Wraps(Room room) => ReferenceEquals(_room, room);

        public override string ToString() => _isRealRoom ? _room!.ToString() : _info!.ToString();

        public virtual string ID => _isRealRoom ? _room!.Name : _info!.Name;

        /// <summary>
        /// A lobby entry gives "0", as its information is not asked for a master.
        /// </summary>
        public virtual string MasterID => (_isRealRoom ? _room!.MasterClientId : 0).ToString(CultureInfo.InvariantCulture);

        public virtual bool IsOpen
        {
            get => _isRealRoom ? _room!.IsOpen : _info!.IsOpen;
            set
            {
                // On a lobby entry the write is dropped without a warning.
                if (_isRealRoom) _room!.IsOpen = value;
            }
        }

        public virtual int PlayersCount => _isRealRoom ? _room!.PlayerCount : _info!.PlayerCount;

        public virtual int PlayersMax => _isRealRoom ? _room!.MaxPlayers : _info!.MaxPlayers;

        /// <summary>
        /// Makes new wrappers on each call, so they are not the same objects as those in the
        /// provider's Players, though they share the client's players underneath.
        /// </summary>
        public virtual List<IPlayer> GetPlayers() => _isRealRoom
            ? _room!.Players.Values.Select(p => (IPlayer)new PhotonPlayer(_client!, p)).ToList()
            : new List<IPlayer>();

        public virtual object? GetSetting(string key)
        {
            // Works for a lobby entry too, from the properties it carries.
            var props = _isRealRoom ? _room!.CustomProperties : _info!.CustomProperties;
            if (props.TryGetValue(key, out var value)) return value;
            Log.Warning(PhotonPUN_V2Provider.TAG + "Can't find Room setting: " + key);
            return null;
        }

        public virtual bool SetSetting(string key, object? value)
        {
            if (!_isRealRoom)
            {
                Log.Warning(PhotonPUN_V2Provider.TAG + "Can't change setting while you not in Room! id = " + _info!.Name);
                return false;
            }
            // New keys are refused, so a setting can be changed later only if the room already has
            // it.
            if (!_room!.CustomProperties.ContainsKey(key))
            {
                Log.Warning(PhotonPUN_V2Provider.TAG + "Can't find Room setting: " + key);
                return false;
            }
            _room.SetCustomProperties(new Dictionary<string, object?> { [key] = value });
            // True means the change was handed to the client, not that the room has taken it over.
            return true;
        }
    }
}
