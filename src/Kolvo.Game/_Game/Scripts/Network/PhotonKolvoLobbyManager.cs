using System.Globalization;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Platform.Rooms;

/// <summary>Where the direct lobby stands; it is made waiting for players and stays so.</summary>
public enum KolvoLobbyManagerState
{
    Init = 0,
    QueryRooms = 1,
    CreatingRoom = 2,
    JoiningMatch = 3,
    WaitingForPlayers = 4,
}

/// <summary>
/// The first lobby of the game, over the room client itself rather than the multiplayer layer: publishes the
/// nickname and avatar, joins a random room of four with the match's dice, rules and privacy (creating one when
/// none matches), puts the local seat object in it and tells its listeners who sits where. No match uses it; the
/// game's online component is <see cref="KolvoMultiplayer"/>.
/// </summary>
public class PhotonKolvoLobbyManager : RoomCallbacks
{
    public const string TAG = "[Lobby] ";
    public const int kolvoMaxPlayers = 4;
    // Kept from the first online release; nothing reads it.
    private const string _gameVersion = "1.11";

    public KolvoLobbyManagerState state = KolvoLobbyManagerState.WaitingForPlayers;
    public KolvoGameConfig? kolvoGameConfig;
    public bool isConnecting;
    public List<PhotonKolvoPlayer> players = new();
    // Nothing reads it: the start votes and the public wait belong to the game screen.
    public float prematchCountdown = 30f;

    /// <summary>The room's players in actor order: actor numbers, nicknames, avatar sprites and avatar indices.</summary>
    public event Action<int[], string[], Sprite?[], int[]> PlayersChanged = delegate { };

    public KolvoGUIController? guiController;
    public KolvoGame? game;
    /// <summary>The networked seat object this client puts in its room.</summary>
    public Template? playerTemplate;
    private Dictionary<string, Sprite> spritesLookup = new(StringComparer.Ordinal);

    public static string GameVersion => _gameVersion;

    /// <summary>The room client in use: the one set before the component was enabled, else the engine's own.</summary>
    public RoomClient Room => Client ??= RoomClient.For(Kolvo.Engine.Engine.Require());

    protected override void Awake()
    {
        spritesLookup = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        players = new List<PhotonKolvoPlayer>();
        if (!guiController.IsAlive()) guiController = FindObjectOfType<KolvoGUIController>(includeInactive: true);
        if (!game.IsAlive()) game = FindObjectOfType<KolvoGame>(includeInactive: true);
        // The room client makes no scene changes of its own, so there is no scene synchronisation to switch off.
    }

    protected override void Start()
    {
        kolvoGameConfig = KolvoGameConfig.LazyInstantiate();
        if (!kolvoGameConfig.networkGame)
        {
            GameObject.SetActive(false);
            return;
        }
        if (game is not null) game.gameState = KolvoGameState.NetworkLobby;
        var room = Room;
        if (room.IsConnectedAndReady)
        {
            if (room.InRoom) room.LeaveRoom();
            room.LeaveLobby();
        }
        room.LocalPlayer.NickName = GameManager.Instance?.SocialManager?.loginName ?? "";
        room.LocalPlayer.SetCustomProperties(new Dictionary<string, object?>
        {
            [KolvoMultiplayer.PLAYER_SPRITE] = kolvoGameConfig.onlinePlayerIcon,
            [KolvoMultiplayer.PLAYER_VOTE_START] = false,
        });
        Connect();
    }

    /// <summary>Joins a matching random room when connected; else connects first and joins once connected.</summary>
    public void Connect()
    {
        isConnecting = true;
        if (Room.IsConnectedAndReady) JoinRandom();
        else if (Room.State == RoomClientState.Disconnected) Room.ConnectUsingSettings();
        // Still connecting, or leaving a room: the connected callback joins.
    }

    /// <summary>The match's dice, rules and privacy; also the random join's filter.</summary>
    public Dictionary<string, object?> RoomProperties()
    {
        var config = kolvoGameConfig ??= KolvoGameConfig.LazyInstantiate();
        var privacy = config.privateRoom ? (config.privateRoomName ?? "").ToLowerInvariant() : KolvoMultiplayer.PUBLIC_ROOM;
        Log.Info("Room: " + privacy);
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [KolvoMultiplayer.ROOM_DICE_NUM] = config.isFiveDiceGame,
            [KolvoMultiplayer.ROOM_RULES] = (int)config.rules,
            [KolvoMultiplayer.ROOM_PRIVACY] = privacy,
        };
    }

    private void JoinRandom() => Room.JoinRandomRoom(RoomProperties(), kolvoMaxPlayers);

    private void CreateRoom()
    {
        var properties = RoomProperties();
        Room.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = kolvoMaxPlayers,
            CustomRoomProperties = properties,
            CustomRoomPropertiesForLobby = properties.Keys.ToArray(),
        });
    }

    // ---- the room client's callbacks ----

    public override void OnConnectedToMaster()
    {
        Log.Info(TAG + "Room client connected to the server");
        if (isConnecting) JoinRandom();
    }

    public override void OnJoinRandomFailed(short returnCode, string message)
    {
        Log.Info(TAG + "Room client found no random room (" + message + "): creating one");
        CreateRoom();
    }

    public override void OnJoinRoomFailed(short returnCode, string message)
    {
        Log.Info(TAG + "Room client could not join the room (" + message + "): creating one");
        CreateRoom();
    }

    public override void OnCreateRoomFailed(short returnCode, string message) =>
        Log.Error(TAG + "Room client could not create a room: " + message);

    public override void OnJoinedRoom()
    {
        Log.Info(TAG + "Room client joined room " + Room.CurrentRoom?.Name);
        // In a room now: a later return to the server (leaving it) is no reason to search again.
        isConnecting = false;
        if (playerTemplate is null)
        {
            Log.Error(TAG + "No seat template to instantiate the local player from!");
            return;
        }
        Log.Info("We are Instantiating LocalPlayer from " + (Kolvo.Engine.Engine.Require().Scenes.ActiveScene?.Name ?? ""));
        var seat = Room.Instantiate(playerTemplate.Name, Vector3.Zero, Quaternion.Identity)?.GetComponent<PhotonKolvoPlayer>();
        if (seat is not null) players.Add(seat);
        Refresh();
    }

    public override void OnPlayerPropertiesUpdate(RoomPlayer targetPlayer, Dictionary<string, object?> changedProps)
    {
        Log.Info(TAG + "Room client: properties of " + targetPlayer?.NickName + " changed");
        // The screen counts the votes itself; an empty list, never none, so its listeners need no guard.
        guiController?.ReceivedUpdateVotes(new List<int>());
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        Log.Warning(TAG + "Room client disconnected: " + cause);
        guiController?.NetworkDisconnect(true);
    }

    public override void OnPlayerEnteredRoom(RoomPlayer newPlayer)
    {
        Log.Info(TAG + "Room client: " + newPlayer.NickName + " entered the room");
        Refresh();
    }

    public override void OnPlayerLeftRoom(RoomPlayer otherPlayer)
    {
        Log.Info(TAG + "Room client: " + otherPlayer.NickName + " left the room");
        Refresh();
    }

    // ---- the players ----

    /// <summary>Tells the listeners the room's players in actor order, then moves the lobby between its two states.</summary>
    public void Refresh()
    {
        var list = Room.CurrentRoom?.Players.Values.OrderBy(p => p.ActorNumber).ToList() ?? new List<RoomPlayer>();
        var config = kolvoGameConfig ??= KolvoGameConfig.LazyInstantiate();
        var actors = new int[list.Count];
        var names = new string[list.Count];
        var sprites = new Sprite?[list.Count];
        var icons = new int[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            actors[i] = list[i].ActorNumber;
            names[i] = list[i].NickName;
            icons[i] = list[i].CustomProperties.GetValueOrDefault(KolvoMultiplayer.PLAYER_SPRITE) is int icon ? icon : 0;
            sprites[i] = config.GetAvatarSprite(icons[i]);
        }
        Log.Info("Players " + list.Count.ToString(CultureInfo.InvariantCulture));
        PlayersChanged(actors, names, sprites, icons);
        KolvoMultiplayer.PlayerListRule(game, list.Count);
    }

    /// <summary>A sprite over the whole of the named resource's texture, centred, made once per name.</summary>
    public Sprite? GetSprite(string name)
    {
        if (spritesLookup.TryGetValue(name, out var cached)) return cached;
        // Nothing is kept for a name with no resource yet: it may be registered later.
        if (Resources.LoadSprite(name)?.Texture is not { } texture) return null;
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        spritesLookup[name] = sprite;
        return sprite;
    }
}
