/*
 * Keeps one child entry per seat and a map from player id to entry, through which votes, chat
 * codes and offline marks find their row. Start fills the rows from the set-up or from the last
 * list PlayersChanged stored, then subscribes to room, vote and game state changes. Each later
 * room list goes through OnPlayerListUpdate to PlayersChanged, which rebuilds all rows outside a
 * running match and during one only marks the missing players offline. The game state therefore
 * decides what a list does, and rows must exist before votes are applied to them.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kolvo.Engine;
using Kolvo.Platform.Localization;
using QEV.Multiplayer;
using QEV.Multiplayer.Core;
using QEV.UserData;

/// <summary>
/// The stack of player entries beside the score sheet. Filled from the set-up in a hot-seat match and from the
/// room's player list online, where free seats show waiting spinners until the match begins; routes chat codes and
/// start votes to the entries and marks players who left.
/// </summary>
public class PlayerList : Behaviour
{
    /// <summary>
    /// Bounds a first word with initials in ShortenName; a computer seat's name is returned whole
    /// and may be longer.
    /// </summary>
    public const int MAX_NAME = 12;

    private ScoreTableBackground? background;
    /// <summary>
    /// Holds players only: the online waiting seats are children of the strip but have no key here.
    /// Keys are the player numbers online and the seat indexes in a hot-seat match.
    /// </summary>
    private readonly Dictionary<PlayerID, PlayerListObject> playerMap = new();
    private KolvoGameConfig? config;
    public KolvoGUIController? gui;
    private AvatarImages? avatarImages;
    public KolvoMultiplayer? multiplayer;
    /// <summary>Builds one entry with a <see cref="PlayerListObject"/>.</summary>
    public Template? playerTemplate;
    public ScalingPlayerList? scalingPlayerList;
    public KolvoGame? game;
    public Sprite? defaultAvatarSprite;
    /// <summary>
    /// The last list given to PlayersChanged, as parallel arrays sharing one index. All five are
    /// set together, so a non-null playerIds means the others are set too.
    /// </summary>
    private int[]? playerIds;
    private string[]? names;
    private Sprite?[]? sprites;
    private int[]? icon;
    private int[]? ranks;

    /// <summary>
    /// The objects actually subscribed to, kept apart from the public fields so that OnDestroy
    /// unsubscribes from the same ones even if those fields have been reassigned.
    /// </summary>
    private IPlayersHandler? subscribedHandler;
    private KolvoGUIController? subscribedGui;

    public IReadOnlyDictionary<PlayerID, PlayerListObject> PlayerMap => playerMap;

    /// <summary>The seat colours of the score sheet's background.</summary>
    public Color[] playerColors =>
        GameScreenLinks.PlayerColors(background.IsAlive() ? background : background = FindObjectOfType<ScoreTableBackground>(includeInactive: true));

    /// <summary>
    /// False until Awake has read the config.
    /// </summary>
    private bool IsOnline => config?.networkGame ?? false;

    /// <summary>
    /// References already set are kept and only missing ones are looked up in the scene; an
    /// AvatarImages is added to this object when the scene has none.
    /// </summary>
    protected override void Awake()
    {
        config = KolvoGameConfig.LazyInstantiate();
        game ??= FindObjectOfType<KolvoGame>();
        if (!gui.IsAlive()) gui = FindObjectOfType<KolvoGUIController>(includeInactive: true);
        if (!multiplayer.IsAlive()) multiplayer = GameScreenLinks.Online();
        scalingPlayerList ??= GetComponent<ScalingPlayerList>();
        avatarImages = FindObjectOfType<AvatarImages>() ?? GameObject.AddComponent<AvatarImages>();
    }

    protected override void Start()
    {
        if (IsOnline)
        {
            // A list may have come in before Start; it is shown now instead of being replaced by
            // the empty one.
            if (playerIds is not null)
            {
                Log.Info("Set existing values");
                PlayersChanged(playerIds, names!, sprites!, icon!, ranks!);
            }
            else
            {
                Log.Info("Set default");
                // An empty list still matters: before the match it makes InitializePlayers fill
                // the strip with waiting seats.
                PlayersChanged(Array.Empty<int>(), Array.Empty<string>(), Array.Empty<Sprite?>(), Array.Empty<int>(), Array.Empty<int>());
            }
            subscribedHandler = multiplayer?.core;
            if (subscribedHandler is not null)
            {
                // Removed first: a second start of the strip must not hear every change twice.
                var listeners = subscribedHandler.OnPlayerListUpdate;
                listeners -= OnPlayerListUpdate;
                listeners += OnPlayerListUpdate;
                subscribedHandler.OnPlayerListUpdate = listeners;
            }
            // Votes cast before the subscription below raise no event here, so the current ones
            // are read once, after the rows are built.
            StartVotesChanged(multiplayer?.GetPlayersVoteStart() ?? new List<int>());
        }
        else
        {
            int seats = config!.numberOfPlayers;
            var ids = new int[seats];
            var seatNames = new string[seats];
            var seatSprites = new Sprite?[seats];
            var seatRanks = new int[seats];
            for (int i = 0; i < seats; i++)
            {
                ids[i] = i;
                seatNames[i] = config.playerNames[i] ?? "";
                seatSprites[i] = config.GetHotseatPlayerSprite(i) ?? defaultAvatarSprite;
            }
            // No icon indexes are passed, so a seat without a sprite has no second source: it logs
            // an error and keeps the template's picture.
            InitializePlayers(ids, seatNames, seatSprites, Array.Empty<int>(), seatRanks);
        }
        if (gui is not null)
        {
            gui.StartVotesChanged -= StartVotesChanged;
            gui.StartVotesChanged += StartVotesChanged;
            subscribedGui = gui;
        }
        game?.AddGameStateListener(GameStateChanged);
    }

    protected override void OnDestroy()
    {
        if (subscribedHandler is not null) subscribedHandler.OnPlayerListUpdate -= OnPlayerListUpdate;
        if (subscribedGui is not null) subscribedGui.StartVotesChanged -= StartVotesChanged;
        subscribedHandler = null;
        subscribedGui = null;
    }

    public void OnPlayerListUpdate(List<IPlayer> players)
    {
        // Sorting by number makes the row order, and with it the seat colours, independent of the
        // order the list arrives in. Players numbered 3 and 1 become row 0 with id 1 and row 1
        // with id 3; colour goes by row, not by id.
        var sorted = (players ?? new List<IPlayer>()).Where(p => p is not null).OrderBy(p => p.Number).ToList();
        int n = sorted.Count;
        var ids = new int[n];
        var playerNames = new string[n];
        var playerSprites = new Sprite?[n];
        var icons = new int[n];
        var playerRanks = new int[n];
        // An update may arrive before Awake has set the config.
        var setUp = config ?? KolvoGameConfig.LazyInstantiate();
        for (int i = 0; i < n; i++)
        {
            var p = sorted[i];
            ids[i] = p.Number;
            playerNames[i] = p.Name ?? "";
            // A property that is missing or not a number shows avatar 0 and rank 0.
            icons[i] = p.GetProperty("spritename") is int index ? index : 0;
            playerRanks[i] = p.GetProperty("playerrank") is int rank ? rank : 0;
            // A negative index means the player uses a photo, sent as text in a property of its
            // own; zero and above pick a built-in avatar.
            playerSprites[i] = icons[i] >= 0 ? setUp.GetAvatarSprite(icons[i]) : DecodePhoto(p.GetProperty("spritenamefile") as string, setUp);
        }
        PlayersChanged(ids, playerNames, playerSprites, icons, playerRanks);
    }

    /// <summary>Another player's photo, within the photo limits of our own record; avatar 0 when it is not a picture.</summary>
    public static Sprite? DecodePhoto(string? base64, KolvoGameConfig setUp)
    {
        var picture = string.IsNullOrEmpty(base64) ? null : ImageConversion.DecodeBase64(base64, Player.PHOTO_LIMITS);
        return picture is null ? setUp.GetAvatarSprite(0) : Sprite.Create(picture);
    }

    public void PlayersChanged(int[] ids, string[] names, Sprite?[] sprites, int[] icons, int[] ranks)
    {
        playerIds = ids;
        this.names = names;
        this.sprites = sprites;
        icon = icons;
        this.ranks = ranks;
        Log.Info("PlayerChanged " + Num(names.Length));
        // Without a game the strip counts as not started, so the list rebuilds it.
        var state = game?.gameState ?? KolvoGameState.StartState;
        string details = Num(names.Length) + " usernames " + string.Concat(icons.Select(i => Num(i) + ", "));
        // In these states rows may come and go freely. In any other, a rebuild would drop the row
        // of a player who left, which has to stay and show as offline.
        if (state is KolvoGameState.StartState or KolvoGameState.NetworkLobby or KolvoGameState.NetworkLobbyEnoughPlayers or KolvoGameState.GameOver)
        {
            Log.Info("Init players " + details);
            InitializePlayers(ids, names, sprites, icons, ranks);
        }
        else
        {
            Log.Info("Update players " + details);
            UpdatePlayers(ids, names, sprites, icons, ranks);
        }
    }

    public void InitializePlayers(int[] ids, string[] names, Sprite?[] sprites, int[] icons, int[] ranks)
    {
        playerMap.Clear();
        // Goes backwards so that removing a child does not shift the indexes still to visit. It
        // walks the children and not the map, because waiting seats are not in the map.
        for (int k = Transform.ChildCount - 1; k >= 0; k--) DestroyImmediate(Transform.GetChild(k).GameObject);

        bool online = IsOnline;
        float size = scalingPlayerList?.minSize ?? 1f;
        var setUp = config ?? KolvoGameConfig.LazyInstantiate();
        for (int i = 0; i < names.Length; i++)
        {
            var entry = NewEntry(size);
            // The next row would fail for the same reason, so the loop ends here; rows already
            // built stay.
            if (entry is null) break;
            if (entry.playerName is not null)
                entry.playerName.Value = ScreenSetup.isTablet ? names[i] ?? "" : ShortenName(names[i] ?? "");
            if (i < sprites.Length && sprites[i] is { } sprite)
            {
                Log.Info("Settings sprites to " + sprite.Name);
                if (entry.playerSprite is not null) entry.playerSprite.Sprite = sprite;
            }
            else if (i < icons.Length)
            {
                int index = icons[i];
                Log.Info("Trying to load sprite for " + Num(index));
                // The icon index is only a way to the avatar's name, and the image is then loaded
                // by that name.
                string name = setUp.GetAvatarSprite(index)?.Name ?? "";
                avatarImages?.LoadImage(name, loaded =>
                {
                    // A later rebuild may have destroyed this row before the image arrives, and a
                    // failed load gives null; either way the row is left alone.
                    if (loaded is null || !entry.IsAlive()) return;
                    Log.Info("Loaded sprite " + loaded.Name);
                    if (entry.playerSprite is not null) entry.playerSprite.Sprite = loaded;
                    entry.playerSpriteId = loaded.Name;
                });
            }
            else Log.Error("No avatar for " + Num(i));
            int rank = i < ranks.Length ? ranks[i] : 0;
            Log.Info("Set Rank = " + Num(rank));
            entry.onlineScore?.SetRank(online, rank, null);
            if (entry.playerColor is not null) entry.playerColor.Color = GameScreenLinks.SeatColor(playerColors, i);
            // The indexer lets a repeated id pass without an exception: both rows stay on screen,
            // but the map leads to the later one.
            playerMap[new PlayerID(i < ids.Length ? ids[i] : i)] = entry;
        }

        if (online)
        {
            // Free seats continue the row count, so they take the colours that follow the
            // players'. With two names the first free seat is row 2. They are left out of
            // playerMap, so votes, chat and offline marks pass them by.
            for (int i = names.Length; i < KolvoGameConfig.MAX_PLAYERS; i++)
            {
                var entry = NewEntry(size);
                if (entry is null) break;
                if (entry.playerColor is not null) entry.playerColor.Color = GameScreenLinks.SeatColor(playerColors, i);
                if (entry.playerName is not null) entry.playerName.Value = "";
                entry.onlineScore?.SetRank(false, 0, null);
                entry.SetWaiting(true, i);
            }
        }

        scalingPlayerList?.InitGUIPosition();

        // The new rows know nothing of votes already cast, so the lobby's votes are applied again
        // after each rebuild.
        if (game is { gameState: KolvoGameState.NetworkLobby or KolvoGameState.NetworkLobbyEnoughPlayers })
        {
            gui?.ForceRefreshPlayers();
            StartVotesChanged(multiplayer?.GetPlayersVoteStart() ?? new List<int>());
        }
    }

    private PlayerListObject? NewEntry(float size)
    {
        if (playerTemplate is null)
        {
            Log.Error("PlayerList has no entry template");
            return null;
        }
        var go = playerTemplate.Instantiate(Transform);
        go.Transform.LocalScale = new Vector3(size);
        return go.GetComponent<PlayerListObject>();
    }

    public void UpdatePlayers(int[] ids, string[] names, Sprite?[] sprites, int[] icons, int[] ranks)
    {
        // Only the ids are read. With rows for 0, 1 and 2 and a list of 0 and 2, row 1 is marked
        // offline; the others stay untouched, and an unknown id gets no row.
        var present = new HashSet<int>(ids);
        foreach (var (id, entry) in playerMap)
            if (!present.Contains(id.id)) entry.MarkPlayerOffline();
    }

    public void StartVotesChanged(List<int> votes)
    {
        // Votes show only while a start or a rematch can be voted on; the pattern also returns
        // when there is no game.
        if (game is not { gameState: KolvoGameState.NetworkLobbyEnoughPlayers or KolvoGameState.GameOver }) return;
        foreach (var (id, entry) in playerMap)
        {
            if (entry.startLabel is null) continue;
            // The list is the full set of voters, not a change to it: with votes of just 2, the
            // label of player 1 is hidden even if it was showing.
            if (votes.Contains(id.id)) entry.startLabel.Show();
            else entry.startLabel.Hide();
        }
    }

    public void GameStateChanged(KolvoGame g)
    {
        // OnDestroy does not take this listener off the game, so a call may come after the strip
        // is gone.
        if (!this.IsAlive()) return;
        // Entering GameOver hides the labels as well; rematch votes bring them back through
        // StartVotesChanged.
        if (g.gameState != KolvoGameState.NetworkLobbyEnoughPlayers)
            foreach (var entry in playerMap.Values) entry.startLabel?.Hide();
        if (g.gameState == KolvoGameState.BeginGame && IsOnline)
        {
            // Seats nobody took go when the match begins. They have no key in playerMap, so the
            // map needs no change; backwards again because children are removed on the way.
            for (int k = Transform.ChildCount - 1; k >= 0; k--)
            {
                var entry = Transform.GetChild(k).GameObject.GetComponent<PlayerListObject>();
                if (entry is not null && entry.IsWaiting()) DestroyImmediate(entry.GameObject);
            }
        }
    }

    public void MarkAllButLocalPlayerOffline(PlayerID localPlayer)
    {
        foreach (var (id, entry) in playerMap)
            if (!id.Equals(localPlayer)) entry.MarkPlayerOffline();
    }

    /// <summary>
    /// Returns null for an unknown id, after logging the known ones, so callers must handle a
    /// missing row.
    /// </summary>
    public PlayerListObject? GetPlayerListObject(PlayerID playerId)
    {
        if (playerMap.TryGetValue(playerId, out var entry)) return entry;
        Log.Error("playermap does not contain " + playerId + " only " + string.Concat(playerMap.Keys.Select(k => k + ", ")));
        return null;
    }

    public void ReceivedChatMessage(ChatMessage message, PlayerID playerId)
    {
        // A message from a player without a row is logged and dropped.
        if (playerMap.TryGetValue(playerId, out var entry)) entry.ReceiveChatMessage(message);
        else Log.Error("Cannot find player " + playerId);
    }

    /// <summary>A name short enough for a phone: the first word and the initials of the others.</summary>
    public static string ShortenName(string text)
    {
        text = (text ?? "").Trim();
        string postfix = LocTerms.Get(LocTermKeys.SetupGame_robot_postfix);
        // An empty translation would otherwise leave every name whole.
        if (postfix.Length > 0 && text.EndsWith(postfix, StringComparison.Ordinal)) return text;
        if (EndsWithOtherRobotPostfix(text)) return text;
        var words = text.Split(' ');
        string first = words[0];
        // A long first word stands alone, without initials: 13 letters or more are cut to 12, and
        // 9 to 12 letters are kept whole. Only words of up to 8 letters get initials, so "Anna
        // Maria Lopez" becomes "Anna ML".
        if (first.Length >= 13) return first[..12];
        if (first.Length >= 9) return first;
        if (words.Length == 1) return first;
        var result = new StringBuilder(first).Append(' ');
        for (int w = 1; w < words.Length; w++)
        {
            // Double spaces in a name give empty words, which have no first letter to take.
            if (words[w].Length == 0) continue;
            // Checked before each initial, so the result never passes MAX_NAME: 8 letters and the
            // space make 9, which leaves room for three initials.
            if (result.Length >= MAX_NAME) break;
            result.Append(words[w][0]);
        }
        return result.ToString();
    }

    // A computer seat keeps the suffix of the language it was picked in, also after the player changes the language.
    private static bool EndsWithOtherRobotPostfix(string text)
    {
        var localization = LocalizationManager.Current;
        foreach (var language in localization.GetAllLanguages(false))
        {
            if (localization.TryGetTranslation(LocTermKeys.SetupGame_robot_postfix, out var postfix, new TranslationOptions(OverrideLanguage: language))
                && postfix.Length > 0 && text.EndsWith(postfix, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
