using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Localization;
using QEV.UserData;

/// <summary>
/// The one match set-up: online or hot-seat, room, dice, rules, seats with their types, names and avatars, and
/// the bet. Stored under keys prefixed "KolvoGameConfig." and reloaded whenever a set-up component is created.
/// It also carries the avatar and league catalogues with their look-ups.
/// </summary>
public class KolvoGameConfig : Behaviour
{
    public const int MAX_PLAYERS = 4;

    public const string KEY_IS_ONLINE = "KolvoGameConfig.networkGame";
    public const string KEY_PRIVATE_ROOM = "KolvoGameConfig.privateRoom";
    public const string KEY_PRIVATE_ROOM_NAME = "KolvoGameConfig.privateRoomName";
    public const string KEY_PLAYER_ONLINE_NAME = "KolvoGameConfig.onlinePlayerName";
    public const string KEY_PLAYER_ONLINE_ICON = "KolvoGameConfig.onlinePlayerIcon";
    public const string KEY_IS_FIVE_DICE = "KolvoGameConfig.isFiveDiceGame";
    public const string KEY_IS_US_RULES = "KolvoGameConfig.isUsRules";
    public const string KEY_PLAYERS_NUMBER = "KolvoGameConfig.numberOfPlayers";
    public const string KEY_COINS_BET = "KolvoGameConfig.coinsBet";
    public const string KEY_PLAYER_HOTSEAT_NAME = "KolvoGameConfig.playerName_";
    public const string KEY_PLAYER_HOTSEAT_ICON = "KolvoGameConfig.playerIcons_";
    // No underscore: the stored key names are what older installs already hold.
    public const string KEY_PLAYER_HOTSEAT_TYPE = "KolvoGameConfig.playerType";

    /// <summary>Avatar icons of seats 0 to 3 on a first run.</summary>
    public static readonly int[] DEFAULT_ICONS = { 0, 5, 11, 12 };

    /// <summary>League catalogue by league id; authored with the game.</summary>
    public LeagueItem[]? leagues = KolvoCatalogues.Leagues;
    /// <summary>Avatar catalogue by icon index; authored with the game.</summary>
    public AvatarItem[]? avatars = KolvoCatalogues.Avatars;
    public Sprite? defaultAvatarSprite;
    public bool isFiveDiceGame = true;
    public KolvoGameRules rules = KolvoGameRules.EU;
    public bool networkGame;
    public bool privateRoom;
    public string privateRoomName = "";
    public string onlinePlayerName = "";
    public int onlinePlayerIcon;
    /// <summary>Hot-seat seats.</summary>
    public int numberOfPlayers = 4;
    public KolvoPlayerType[] players = new KolvoPlayerType[MAX_PLAYERS];
    public string[] playerNames = { "", "", "", "" };
    public int[] playerIcons = new int[MAX_PLAYERS];
    /// <summary>Index into the bet table; 0 is no bet.</summary>
    public int coinsBet;

    public static KolvoGameConfig LazyInstantiate()
    {
        // one per engine
        var services = RunningEngine.Services;
        if (services.Find<KolvoGameConfig>() is { } kept && kept.IsAlive()) return kept;
        var config = FindObjectOfType<KolvoGameConfig>(includeInactive: true);
        if (config is null)
        {
            var go = new GameObject("KolvoConfig");
            config = go.AddComponent<KolvoGameConfig>();
            config.LoadConfig();
            DontDestroyOnLoad(go);
        }
        services.Set(config);
        return config;
    }

    protected override void Awake()
    {
        LazyInstantiate();
        LoadConfig();
    }

    public void LoadConfig()
    {
        if (avatars is null) Log.Error("KolvoGameConfig avatars == null!!!");
        players = new KolvoPlayerType[MAX_PLAYERS];
        playerNames = new string[MAX_PLAYERS];
        playerIcons = new int[MAX_PLAYERS];

        networkGame = Prefs.GetInt(KEY_IS_ONLINE, networkGame ? 1 : 0) == 1;
        privateRoom = Prefs.GetInt(KEY_PRIVATE_ROOM, 0) == 1;
        privateRoomName = Prefs.GetString(KEY_PRIVATE_ROOM_NAME, "");
        onlinePlayerName = Prefs.GetString(KEY_PLAYER_ONLINE_NAME, "");
        onlinePlayerIcon = Prefs.GetInt(KEY_PLAYER_ONLINE_ICON, 0);
        isFiveDiceGame = Prefs.GetInt(KEY_IS_FIVE_DICE, isFiveDiceGame ? 1 : 0) == 1;
        int storedRules = Prefs.GetInt(KEY_IS_US_RULES, Application.SystemLanguage == SystemLanguage.English ? 1 : 0);
        // A value no rule set has would score under rules nobody chose.
        rules = storedRules is >= 0 and <= 2 ? (KolvoGameRules)storedRules : KolvoGameRules.EU;
        // A match needs at least one seat; with none it would end without a turn.
        numberOfPlayers = Math.Clamp(Prefs.GetInt(KEY_PLAYERS_NUMBER, 4), 1, MAX_PLAYERS);
        coinsBet = Prefs.GetInt(KEY_COINS_BET, 0);

        for (int seat = 0; seat < MAX_PLAYERS; seat++)
        {
            int defaultIcon = DEFAULT_ICONS[seat];
            AvatarItem? defaultAvatar = avatars is { Length: > 0 } ? GetAvatarItem(defaultIcon) : null;
            playerIcons[seat] = Prefs.GetInt(KEY_PLAYER_HOTSEAT_ICON + seat, defaultIcon);
            // Without a catalogue every seat is a person with a numbered name.
            playerNames[seat] = Prefs.GetString(KEY_PLAYER_HOTSEAT_NAME + seat, defaultAvatar?.DefaultName ?? "Player " + (seat + 1));
            var defaultType = defaultAvatar?.type == AvatarType.Robot ? KolvoPlayerType.AI : KolvoPlayerType.Local;
            players[seat] = (KolvoPlayerType)Prefs.GetInt(KEY_PLAYER_HOTSEAT_TYPE + seat, (int)defaultType);
        }
    }

    /// <summary>Writes every key; <paramref name="takeUserName"/> false leaves the user record's name alone.</summary>
    public void SaveConfig(bool takeUserName = true)
    {
        Log.Warning("Save  networkGame " + (networkGame ? "True" : "False"));
        Prefs.SetInt(KEY_IS_ONLINE, networkGame ? 1 : 0);
        Prefs.SetInt(KEY_IS_FIVE_DICE, isFiveDiceGame ? 1 : 0);
        Prefs.SetInt(KEY_IS_US_RULES, (int)rules);
        Prefs.SetInt(KEY_PRIVATE_ROOM, privateRoom ? 1 : 0);
        Prefs.SetString(KEY_PRIVATE_ROOM_NAME, privateRoomName ?? "");
        Prefs.SetInt(KEY_PLAYER_ONLINE_ICON, onlinePlayerIcon);
        Prefs.SetString(KEY_PLAYER_ONLINE_NAME, onlinePlayerName ?? "");
        Prefs.SetInt(KEY_PLAYERS_NUMBER, numberOfPlayers);
        Prefs.SetInt(KEY_COINS_BET, coinsBet);
        for (int seat = 0; seat < players.Length; seat++)
        {
            Prefs.SetString(KEY_PLAYER_HOTSEAT_NAME + seat, seat < playerNames.Length ? playerNames[seat] ?? "" : "");
            Prefs.SetInt(KEY_PLAYER_HOTSEAT_ICON + seat, seat < playerIcons.Length ? playerIcons[seat] : 0);
            Prefs.SetInt(KEY_PLAYER_HOTSEAT_TYPE + seat, (int)players[seat]);
        }
        if (takeUserName) ProgressManager.playerData.UpdateUserName(onlinePlayerName ?? "");
        // the start-up object writes the store once, at the end of the frame
        GameManager.isPlayerPrefsDirty = true;
    }

    public AvatarItem GetAvatarItem(int icon)
    {
        if (avatars is not { Length: > 0 }) return new AvatarItem();
        return icon >= 0 && icon < avatars.Length ? avatars[icon] : avatars[0];
    }

    public Sprite? GetAvatarSprite(int icon) => GetAvatarItem(Math.Max(icon, 0)).sprite;

    public Sprite? GetHotseatPlayerSprite(int seat) =>
        seat is >= 0 and < MAX_PLAYERS ? GetAvatarSprite(playerIcons[seat]) : null;

    private LeagueItem? League(int id) =>
        leagues is { Length: > 0 } ? leagues[Math.Clamp(id, 0, leagues.Length - 1)] : null;

    public string GetLeagueName(int id) => League(id) is { } league ? LocalizationManager.GetTranslation(league.nameLocTerm) : "";

    public Sprite? GetLeagueIcon(int id) => League(id)?.sprite;

    public string GetLeagueNameByRank(int rank) => GetLeagueName(ProgressManager.gameData.Rank.GetLeague(rank));

    public Sprite? GetLeagueIconByRank(int rank) => GetLeagueIcon(ProgressManager.gameData.Rank.GetLeague(rank));

    /// <summary>A public online match, which moves rank points.</summary>
    public bool IsRankingGame() => networkGame && !privateRoom;

    public bool IsCoinsBetGame() => networkGame && coinsBet > 0;
}
