using System.Collections;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;
using Kolvo.Platform.Localization;
using QEV.UserData;

/// <summary>What the main menu needs of the high-score screen.</summary>
public interface IHighscoreScreen
{
    /// <summary>False: the local lists; true: the online leagues.</summary>
    void ShowHighscoreOnline(bool online);
    /// <summary>Forgets the league lists fetched so far.</summary>
    void ClearLeagues();
}

/// <summary>
/// The menu scene's controller on the main menu's root: the screen state the whole program reads, the switches
/// between the menu screens, the panel of a game running underneath, the welcome gift, and the start of a new game
/// (which costs rank points when it abandons a public online match).
/// </summary>
public class MainMenuController : Behaviour
{
    public string GameStatusYourTurn = "Your turn";
    public string GameStatusGamePlaying = "Game playing";
    public string GameStatusGameOver = "Game over";
    public string GameStatusNetworkLobby = "Waiting for players";
    public string GameStatusNetworkLobbyEnoughPlayers = "Waiting for game start";

    // the only sign that a game runs underneath
    private KolvoGUIController? kolvoGUIController;
    private PlayerList? playerList;
    private ILocalization? localization;

    // kept per engine, across reloads of the menu scene: several game clients run side by side in tests
    private sealed class Shared
    {
        public MenuState state;
        public bool autoOpenShop;
        public bool animationPlayed;
    }

    private static Shared S => RunningEngine.Services.GetOrCreate<Shared>();

    /// <summary>The screen that is up.</summary>
    public static MenuState state { get => S.state; set => S.state = value; }

    /// <summary>Opens the shop the next time the main menu finishes starting.</summary>
    public static bool autoOpenShop { get => S.autoOpenShop; set => S.autoOpenShop = value; }

    /// <summary>The intro of logo and buttons has run in this game.</summary>
    private static bool _IsAnimationPlayed { get => S.animationPlayed; set => S.animationPlayed = value; }

    /// <summary>Whether the intro has run; the menu scene's later starts show the buttons at once.</summary>
    public static bool IsAnimationPlayed => _IsAnimationPlayed;

    /// <summary>The main menu's own objects; hidden while another screen is up.</summary>
    public GameObject? root;
    public SetupGame? screenSetupGame;
    public GameObject? screenHighScore;
    public GameObject? screenShop;
    public MoreGamesController? screenMoreGames;
    public SettingUIController? screenSettings;
    public GameObject? startButtons;
    public GameObject? currentGamePanel;
    public Image?[] avatars = new Image?[KolvoGameConfig.MAX_PLAYERS];
    public Text? gameStateTitle;
    public Text? gameTimeTitle;
    public Animator? animatorLogo;
    public Animator? animatorStartButtons;
    public CountDownTimer? Timer;
    public MessagePanel? messagePanel;
    public DialogPanel? dialogPanel;
    /// <summary>The coin shown with the gift; the shop screen's coin.</summary>
    public Sprite? giftIcon;

    public static readonly int Show = Animator.StringToHash("Show");
    public static readonly int Play = Animator.StringToHash("Play");

    /// <summary>The game-screen controller underneath, if a game runs there.</summary>
    public KolvoGUIController? RunningGame => kolvoGUIController.IsAlive() ? kolvoGUIController : null;

    private GameObject Root => root ?? GameObject;

    protected override void Awake()
    {
        kolvoGUIController = FindObjectOfType<KolvoGUIController>(includeInactive: true);
        playerList = FindObjectOfType<PlayerList>(includeInactive: true);
        startButtons?.SetActive(false);
        SetupTexts();
        // the settings screen changes the language while this menu stays up
        localization = LocalizationManager.Current;
        localization.LanguageChanged += SetupTexts;
    }

    protected override void OnDestroy()
    {
        if (localization is not null) localization.LanguageChanged -= SetupTexts;
    }

    private void SetupTexts()
    {
        GameStatusYourTurn = LocTerms.MainMenu_GameStatusYourTurn;
        GameStatusGamePlaying = LocTerms.MainMenu_GameStatusGamePlaying;
        GameStatusGameOver = LocTerms.MainMenu_GameStatusGameOver;
        GameStatusNetworkLobby = LocTerms.MainMenu_GameStatusNetworkLobby;
        GameStatusNetworkLobbyEnoughPlayers = LocTerms.MainMenu_GameStatusNetworkLobbyEnoughPlayers;
    }

    protected override void OnEnable()
    {
        if (!_IsAnimationPlayed) return;
        startButtons?.SetActive(true);
        animatorStartButtons?.SetTrigger(Show);
        CheckAndShowCurrentGamePanel();
    }

    protected override void Start() => StartRoutine(Starting());

    private IEnumerator Starting()
    {
        state = MenuState.mainmenu;
        if (!_IsAnimationPlayed)
        {
            animatorLogo?.SetTrigger(Play);
            Timer?.Animate(0);
        }
        CheckAndShowCurrentGamePanel();
        while (!GameManager.isInit) yield return null;

        if (!_IsAnimationPlayed) ShowButtons();
        if (autoOpenShop)
        {
            autoOpenShop = false;
            OnClickShop();
        }
        if (!ProgressManager.playerData.Gifts.Gift_1_Taken) OfferGift();
    }

    private void ShowButtons()
    {
        _IsAnimationPlayed = true;
        Timer?.StopAnimate();
        startButtons?.SetActive(true);
        animatorStartButtons?.SetTrigger(Show);
    }

    private void OfferGift()
    {
        if (messagePanel is null) return;
        var logo = animatorLogo?.GameObject;
        logo?.SetActive(false);
        var text = string.Format("{0}\n +{1} {2}!", LocTerms.MainMenu_GiftForYou, Gifts.GIFT_1_COINS, LocTerms.Shop_Coins);
        messagePanel.Show(text, giftIcon, () =>
        {
            if (logo.IsAlive()) logo!.SetActive(true);
            // the record of now: a cloud merge while the popup was up may have marked the gift taken already
            var record = ProgressManager.playerData;
            if (record.Gifts.TakeGift1()) record.AddCoins(Gifts.GIFT_1_COINS);
        });
    }

    // ---- the game underneath ----

    protected override void Update()
    {
        var gui = RunningGame;
        if (gui is null) return;
        var entries = StripEntries();
        for (int i = 0; i < avatars.Length; i++)
        {
            if (avatars[i] is not { } slot) continue;
            if (i < entries.Count)
            {
                // the strip's own switch, not its visibility: the strip is hidden under the menu
                var image = entries[i].playerSprite;
                var shown = image is not null && image.Enabled;
                slot.GameObject.SetActive(shown);
                if (shown) slot.Sprite = image!.Sprite;
            }
            else slot.GameObject.SetActive(false);
        }

        if (gameStateTitle is not null && gui.Game is { } game && StatusText(game, gui) is { } status) gameStateTitle.Value = status;
        if (gameTimeTitle is not null) gameTimeTitle.Value = "";
    }

    private List<PlayerListObject> StripEntries()
    {
        var entries = new List<PlayerListObject>();
        if (!playerList.IsAlive()) return entries;
        foreach (var child in playerList!.Transform.Children)
            if (child.GameObject.GetComponent<PlayerListObject>() is { } entry) entries.Add(entry);
        return entries;
    }

    /// <summary>The running-game panel's status for the match state; none keeps the text it has.</summary>
    private string? StatusText(KolvoGame game, KolvoGUIController gui) => game.gameState switch
    {
        KolvoGameState.NetworkLobby => GameStatusNetworkLobby,
        KolvoGameState.NetworkLobbyEnoughPlayers => GameStatusNetworkLobbyEnoughPlayers,
        KolvoGameState.InitPlayerTurn or KolvoGameState.PlayerSelection =>
            gui.GetCurrentPlayer() is { isLocalPlayer: true } ? GameStatusYourTurn : GameStatusGamePlaying,
        KolvoGameState.GameOver => GameStatusGameOver,
        _ => null,
    };

    public virtual void CheckAndShowCurrentGamePanel()
    {
        var gui = RunningGame;
        if (gui is null)
        {
            currentGamePanel?.SetActive(false);
            return;
        }
        currentGamePanel?.SetActive(true);
        for (int i = 0; i < avatars.Length; i++)
        {
            if (avatars[i] is not { } slot) continue;
            var seat = i < gui.players.Count ? gui.players[i] : null;
            slot.GameObject.SetActive(seat is not null);
            if (seat is not null) slot.Sprite = seat.Avatar;
        }
    }

    public void ResumeGame()
    {
        state = MenuState.game;
        KolvoSceneLoader.UnloadScene(KolvoScenes.MainMenu, false);
    }

    // ---- new game ----

    public void OnClickNewGame()
    {
        var config = KolvoGameConfig.LazyInstantiate();
        if (RunningGame is null || !config.networkGame)
        {
            StartNewGame();
            return;
        }
        if (dialogPanel is null)
        {
            Log.Warning("The main menu has no dialog to warn with");
            return;
        }
        dialogPanel.ShowWarning(LocTerms.MainMenu_NewGameWarning, () => LeaveOnlineGame(config), null);
    }

    private void LeaveOnlineGame(KolvoGameConfig config)
    {
        var matchState = RunningGame?.Game.gameState;
        if (!KolvoSceneLoader.SetActiveScene(KolvoScenes.MainMenu))
        {
            // the game stays as it is, so the player has not left it: no forfeit either
            Log.Warning("The main menu could not become the active scene; the game goes on");
            return;
        }
        var server = GameScreenLinks.Online()?.core;
        if (server is not null)
        {
            var done = false;
            server.DisconnectServer(_ =>
            {
                if (done) return;
                done = true;
                UnloadGameScene();
            });
        }
        else UnloadGameScene();

        if (matchState is not (KolvoGameState.NetworkLobby or KolvoGameState.NetworkLobbyEnoughPlayers or KolvoGameState.GameOver)
            && config.IsRankingGame())
            ProgressManager.playerData.OnlinePlayer.AddRank(ProgressManager.gameData.Rank.PointsLose);
    }

    private void UnloadGameScene()
    {
        kolvoGUIController = null;
        playerList = null;
        KolvoSceneLoader.UnloadScene(KolvoSceneLoader.GetGameScene(), true);
        KolvoGameConfig.LazyInstantiate().LoadConfig();
        if (this.IsAlive()) StartNewGame();
    }

    private void StartNewGame()
    {
        state = MenuState.setupgame;
        Root.SetActive(false);
        if (screenSetupGame.IsAlive()) screenSetupGame!.GameObject.SetActive(true);
    }

    // ---- screens ----

    public void OnClickHighscore() => OpenHighscore(false);

    public void OnClickLeagues() => OpenHighscore(true);

    private void OpenHighscore(bool online)
    {
        state = MenuState.highscore;
        Root.SetActive(false);
        screenHighScore?.SetActive(true);
        screenHighScore?.GetComponent<IHighscoreScreen>()?.ShowHighscoreOnline(online);
    }

    /// <summary>Also the banner's close button.</summary>
    public void OnClickShop()
    {
        state = MenuState.shop;
        Root.SetActive(false);
        screenShop?.SetActive(true);
    }

    public void OnClickMoreGames()
    {
        state = MenuState.moregames;
        Root.SetActive(false);
        screenMoreGames?.GameObject.SetActive(true);
    }

    public void OnSettingsClick()
    {
        state = MenuState.settings;
        Root.SetActive(false);
        screenSettings?.GameObject.SetActive(true);
    }

    /// <summary>The back key's and the set-up screen's way home.</summary>
    public virtual void ShowMainMenu()
    {
        state = MenuState.mainmenu;
        HideAllMenus();
        Root.SetActive(true);
    }

    /// <summary>Hides every screen; the state and the main menu's root stay as they are.</summary>
    public void HideAllMenus()
    {
        if (screenSetupGame.IsAlive()) screenSetupGame!.GameObject.SetActive(false);
        if (screenMoreGames.IsAlive()) screenMoreGames!.GameObject.SetActive(false);
        if (screenHighScore.IsAlive())
        {
            screenHighScore!.SetActive(false);
            screenHighScore.GetComponent<IHighscoreScreen>()?.ClearLeagues();
        }
        if (screenShop.IsAlive()) screenShop!.SetActive(false);
        if (screenSettings.IsAlive()) screenSettings!.GameObject.SetActive(false);
    }

    public void ConnectWithGameCenter() => Log.Info("Connect with GameCenter");
}
