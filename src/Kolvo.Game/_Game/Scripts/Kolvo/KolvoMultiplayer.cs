using System.Numerics;
using Kolvo.Engine;
using QEV.Multiplayer;
using QEV.Multiplayer.Core;
using QEV.UserData;

/// <summary>
/// The online component of the game scene: publishes the local player, connects to the room service, finds or
/// creates a room of four for the match set-up (public by dice and rules, private by name and bet), puts the local
/// player's networked seat in it, moves the match between the two lobby states as players come and go, and carries
/// the start votes and the sleep flag. A hot-seat match switches it off.
/// </summary>
public class KolvoMultiplayer : Behaviour, IKolvoMultiplayer, ISleepFlag
{
    public const int GAME_MAX_PLAYERS = 4;
    public const string PLAYER_RANK = "playerrank";
    public const string PLAYER_SPRITE = "spritename";
    public const string PLAYER_SPRITE_FILE = "spritenamefile";
    public const string PLAYER_VOTE_START = "votestart";
    public const string PLAYER_SLEEP = "issleep";
    public const string ROOM_DICE_NUM = "isFiveDiceGame";
    public const string ROOM_RULES = "rules";
    public const string ROOM_PRIVACY = "room";
    public const string ROOM_BET = "bet";
    public const string PUBLIC_ROOM = "pub";
    /// <summary>The networked seat's template, as the room service instantiates it by name.</summary>
    public const string SEAT_TEMPLATE = "PhotonKolvoPlayer";

    private KolvoGameConfig? _gameConfig;
    public KolvoGUIController? gui;
    public KolvoGame? game;
    public Template? originPlayer;
    public List<IPhotonKolvoPlayer> players = new();
    public Provider provider;
    private IMultiplayer? _core;

    /// <summary>Shown when no connection or no room could be had, with Retry and Menu.</summary>
    public ConnectionFailurePanel? failurePanel;

    private IMultiplayer? listening;
    // The Disconnected of a reconnect we asked for is no lost connection.
    private bool reconnecting;
    private bool connectionFailed;

    public IMultiplayer core => _core ??= InitCore();

    /// <summary>Puts a scripted provider in place of the chosen one; galleries and tests do, before the component is enabled.</summary>
    public void UseCore(IMultiplayer scripted)
    {
        RemoveListeners();
        _core = scripted;
        if (Enabled && GameObject.ActiveInHierarchy) AddListeners();
    }

    public bool IsMasterClient => core.isMasterClient;

    public KolvoGameConfig Config => _gameConfig ??= KolvoGameConfig.LazyInstantiate();

    protected override void Awake()
    {
        if (!gui.IsAlive()) gui = FindObjectOfType<KolvoGUIController>();
        if (!game.IsAlive()) game = FindObjectOfType<KolvoGame>();
    }

    protected override void OnEnable() => AddListeners();

    protected override void OnDisable() => RemoveListeners();

    protected override void Start()
    {
        _gameConfig = KolvoGameConfig.LazyInstantiate();
        if (!_gameConfig.networkGame)
        {
            GameObject.SetActive(false);
            return;
        }
        if (game is not null) game.gameState = KolvoGameState.NetworkLobby;
        if (core.isServerConnected)
        {
            Log.Error("[Multiplayer] Already connected! Reconnecting...");
            ReconnectServer();
        }
        else ConnectToServer();
    }

    private IMultiplayer InitCore()
    {
        if (provider == Provider.PhotonPUN_V2)
            return FindObjectOfType<PhotonPUN_V2Provider>() ?? GameObject.AddComponent<PhotonPUN_V2Provider>();
        Log.Error("[Multiplayer] Can't find selected provider! Using None provider.");
        return new NoneProvider();
    }

    // ---- connection ----

    public void ConnectToServer()
    {
        var config = Config;
        var local = core.LocalPlayer;
        if (local is null)
        {
            // The provider of no service has no player: nothing can be published and no room reached.
            Log.Error("[Multiplayer] No local player to publish! Can't connect.");
            ShowFailure();
            return;
        }
        local.Name = config.onlinePlayerName;
        local.SendProperties(new Dictionary<string, object?>
        {
            [PLAYER_RANK] = ProgressManager.playerData.OnlinePlayer.Rank,
            [PLAYER_SPRITE] = Math.Max(config.onlinePlayerIcon, 0),
            [PLAYER_SPRITE_FILE] = "",
            [PLAYER_VOTE_START] = false,
            [PLAYER_SLEEP] = false,
        });
        core.ConnectServer("", OnConnectedToServer);
    }

    public void OnConnectedToServer(ServerStatus status)
    {
        if (status == ServerStatus.Connected)
        {
            JoinRamdomRoom();
            return;
        }
        Log.Error("[Multiplayer] Can't connect to server! Need reconnecting...");
        ShowFailure();
    }

    public void ReconnectServer()
    {
        reconnecting = true;
        core.DisconnectServer(status =>
        {
            reconnecting = false;
            if (status == ServerStatus.Disconnected) ConnectToServer();
        });
    }

    public RoomSettings GetRoomSettings()
    {
        var config = Config;
        var settings = new RoomSettings
        {
            MaxPlayers = GAME_MAX_PLAYERS,
            IsClosed = false,
            CustomSettings = new Dictionary<string, object?>
            {
                [ROOM_DICE_NUM] = config.isFiveDiceGame,
                [ROOM_RULES] = (int)config.rules,
                [ROOM_PRIVACY] = config.privateRoom ? (config.privateRoomName ?? "").ToLowerInvariant() : PUBLIC_ROOM,
            },
        };
        if (config.privateRoom) settings.CustomSettings[ROOM_BET] = config.coinsBet;
        return settings;
    }

    public void JoinRamdomRoom() => core.JoinRandomOrCreateRoom(GetRoomSettings(), JoinRamdomRoom);

    public void JoinRamdomRoom(RoomStatus status)
    {
        if (status != RoomStatus.InRoom)
        {
            if (status == RoomStatus.Fail) ShowFailure();
            return;
        }
        // The identity rotation: all four components 0 would be no rotation at all.
        core.LocalPlayer?.CreateObject(originPlayer, Vector3.Zero, Quaternion.Identity);
        RefreshPlayerList();
    }

    public void CloseRoom()
    {
        if (core.CurrentRoom is { IsOpen: true } room) room.IsOpen = false;
    }

    // ---- failure and retry ----

    /// <summary>Whether the last attempt to connect or to find a room failed and waits for Retry.</summary>
    public bool ConnectionFailed => connectionFailed;

    /// <summary>The connection ended before the match began: the no-connection message with Retry and Menu.</summary>
    public void ShowConnectionFailure() => ShowFailure();

    private void ShowFailure()
    {
        connectionFailed = true;
        gui?.searchingForPlayers?.SetActive(false);
        failurePanel?.Show(Retry, BackToMenu);
    }

    /// <summary>Connects again, or searches again when the connection is still there.</summary>
    public void Retry()
    {
        connectionFailed = false;
        failurePanel?.Hide();
        if (game is { gameState: KolvoGameState.NetworkLobby or KolvoGameState.NetworkLobbyEnoughPlayers })
            gui?.searchingForPlayers?.SetActive(true);
        if (core.isServerConnected) JoinRamdomRoom();
        else ConnectToServer();
    }

    private void BackToMenu()
    {
        failurePanel?.Hide();
        if (core.isServerConnected) core.DisconnectServer(null);
        KolvoSceneLoader.LoadMainMenu();
    }

    // ---- listeners ----

    private void AddListeners()
    {
        if (listening is not null) return;
        var c = core;
        c.OnServerStatus += OnServerStatus;
        c.OnRoomStatus += OnRoomStatus;
        c.OnPlayerListUpdate += OnPlayerListUpdate;
        c.OnPlayerPropertyUpdate += OnPlayerPropertyUpdate;
        listening = c;
    }

    private void RemoveListeners()
    {
        if (listening is not { } c) return;
        c.OnServerStatus -= OnServerStatus;
        c.OnRoomStatus -= OnRoomStatus;
        c.OnPlayerListUpdate -= OnPlayerListUpdate;
        c.OnPlayerPropertyUpdate -= OnPlayerPropertyUpdate;
        listening = null;
    }

    private void OnServerStatus(ServerStatus status)
    {
        if (status != ServerStatus.Disconnected) return;
        if (reconnecting)
        {
            Log.Info("[Multiplayer] Disconnected to reconnect");
            return;
        }
        gui?.NetworkDisconnect(true);
    }

    private void OnRoomStatus(RoomStatus status) { }

    private void OnPlayerListUpdate(List<IPlayer> list) => PlayerListRule(list?.Count ?? 0);

    private void OnPlayerPropertyUpdate(IPlayer player, string key, object? value)
    {
        Log.Info("[Multiplayer] OnPlayerPropertyUpdate " + player?.Name + ": " + key + " = " + PhotonPUN_V2Provider.ValueText(value));
        if (key == PLAYER_VOTE_START) gui?.ReceivedUpdateVotes(GetPlayersVoteStart());
    }

    public void RefreshPlayerList() => PlayerListRule(core.Players.Count);

    private void PlayerListRule(int count) => PlayerListRule(game, count);

    /// <summary>Two or more players in the lobby are enough to start; one or none are not. Nothing once the match has begun.</summary>
    public static void PlayerListRule(KolvoGame? game, int count)
    {
        if (game is null) return;
        if (count > 1 && game.gameState == KolvoGameState.NetworkLobby) game.gameState = KolvoGameState.NetworkLobbyEnoughPlayers;
        else if (count <= 1 && game.gameState == KolvoGameState.NetworkLobbyEnoughPlayers) game.gameState = KolvoGameState.NetworkLobby;
    }

    // ---- votes and sleep ----

    public bool IsLocalVoteStart() => core.LocalPlayer is { } local && HasTrue(local, PLAYER_VOTE_START);

    public List<int> GetPlayersVoteStart()
    {
        var voters = new List<int>();
        foreach (var p in core.Players.Values)
            if (p is not null && HasTrue(p, PLAYER_VOTE_START)) voters.Add(p.Number);
        return voters;
    }

    public void SendLocalVoteStart(bool vote) => core.LocalPlayer?.SendProperty(PLAYER_VOTE_START, vote);

    /// <summary>False for a user id that is not in the room.</summary>
    public bool IsSleep(string userId) =>
        userId is not null && core.Players.TryGetValue(userId, out var p) && p is not null && HasTrue(p, PLAYER_SLEEP);

    public void SetSleep(bool sleep) => core.LocalPlayer?.SendProperty(PLAYER_SLEEP, sleep);

    // A missing property, or one of another type, is false; asking never throws.
    private static bool HasTrue(IPlayer player, string key)
    {
        try
        {
            return player.GetProperty(key) is true;
        }
        catch (Exception e)
        {
            Log.Warning("[Multiplayer] " + key + " of " + player.ID + " unreadable: " + e.Message);
            return false;
        }
    }
}
