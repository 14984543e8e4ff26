/*
 * Keeps the widgets and the shared KolvoGameConfig in step: Start copies the stored set-up into
 * the widgets and SaveGame copies them back. Tab listeners added in Awake restyle the screen, but
 * only once Start has filled it. Update polls the sign-in outcome, the network and the text focus,
 * and restyles or slides the content when one changes. A press of start runs StartGame, SaveGame,
 * DoStartGame and LoadGameScene in that order, and DoStartGame relies on the config SaveGame has
 * just written. Fades, the slide and the avatar animation are routines whose handles are kept, so
 * a new one replaces the old.
 */
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.Multiplayer.Core;
using QEV.UserData;

/// <summary>
/// The new-game set-up screen: online or hot-seat, the hot-seat seats with names, avatars and types, rules, dice,
/// and for an online game the public or private room with its name, the invitation and the bet. It checks the
/// online name and the room name, writes the match set-up and starts the game scene.
/// </summary>
public class SetupGame : Behaviour
{
    /// <summary>
    /// Preference key that turns 1 when the first online game is started, not when a sign-in
    /// succeeds; while it is 0 the online avatar is animated.
    /// </summary>
    public const string KEY_NETWORKLOGIN_SUCCESS = "NetworkLoginSuccess";
    public const float startTimeDelay = 0.35f;
    public const string AvatarArrowTag = "AvatarArrow";
    /// <summary>Shortest online name and room name lengths the start accepts, blanks around them not counted.</summary>
    public const int MinOnlineName = 2, MinRoomName = 6, MaxRoomName = 10;

    public MainMenuController? mainMenuController;
    public GameObject? messageObject;
    public Text? messageText;
    public GameObject? copyMessageObject;
    public Text? copyMessageLabel;
    public Text? copyButtonLabel;
    public Button? copyButton;
    public ToggleButtonImg? rules;
    public ToggleButtonImg? diceButton;
    public ToggleButtonImg? gameTypeButton;
    public ToggleButtonImg? playersButton;
    public ToggleButtonImg? roomTypeButton;
    public PanelBetsTabs? coinsBet;
    public InputField? privateRoomName;
    public Button? backButton;
    public Button? startButton;
    public Text? errorMessage;
    public RectTransform? offsetParent;
    /// <summary>How far the content slides up while a text field has the focus.</summary>
    public float offset = 400f;
    public PanelSelectAvatar? panelSelectAvatar;
    /// <summary>
    /// In seat order: index i here is index i in the config's players, playerNames and playerIcons.
    /// </summary>
    public KolvoPlayerToggle[] playerToggles = Array.Empty<KolvoPlayerToggle>();
    public KolvoPlayerToggle? playerOnlineToggle;
    public CanvasGroup? onlineSettings;
    public CanvasGroup? offlineSettings;
    public CanvasGroup? roomnameCanvasGroup;
    public LoadingPanel? panelLoading;
    public CountDownTimer? Timer;
    public GameObject? rulesPopup;
    /// <summary>Whether the online game type can be chosen; off in the app until online matches can be played.</summary>
    public bool onlineEnabled = true;
    /// <summary>The room service connection a start closes first; none found means the game loads at once.</summary>
    public Func<IServerHandler?>? serverHandler;

    /// <summary>
    /// The last network state Update saw; UpdateGameType reads this and does not ask again.
    /// </summary>
    public bool networkOk = true;
    public bool socialNetworkFail;

    private KolvoGameConfig? config;
    /// <summary>
    /// Set by an online start and cleared by a refused one; while it is set, UpdateGameType keeps
    /// the start button hidden on the online tab.
    /// </summary>
    private bool startPressed;
    /// <summary>
    /// True once the outcome of the current sign-in has been handled. It must go back to false
    /// before each Authenticate, or Update would ignore the new outcome.
    /// </summary>
    private bool socialAuthRunOnce;
    private float startTime;
    /// <summary>
    /// The game type the screen last faded to, so that a restyle without a change of type does not
    /// fade again.
    /// </summary>
    private bool networkGame;
    private bool animatePlayerIcon;
    /// <summary>
    /// Each handle is stopped before its routine is started anew; two running at once would write
    /// the same alpha, avatar or position in turn.
    /// </summary>
    private Routine? animatePlayerIconAnimation, fadeCanvasGroupCo, fadeRoomNameCo, currentOffsetAnimation;
    /// <summary>
    /// Where the running or last slide ends: offset while a field has the focus, otherwise 0.
    /// </summary>
    private float target;

    public bool StartPressed => startPressed;
    public float StartTime => startTime;

    /// <summary>
    /// Fetched again when the held config is no longer alive, so read this and not the field.
    /// </summary>
    private KolvoGameConfig Config => config.IsAlive() ? config! : config = KolvoGameConfig.LazyInstantiate();
    /// <summary>
    /// Null for a destroyed login component as well as a missing one, so callers need only the null
    /// test.
    /// </summary>
    private static SocialLogin? Social => GameManager.Instance?.SocialManager is { } s && s.IsAlive() ? s : null;
    private bool IsOnlineTab => gameTypeButton is not null && gameTypeButton.selectedIndex == 0;
    private bool IsPrivateTab => roomTypeButton is not null && roomTypeButton.selectedIndex == 1;
    /// <summary>
    /// The first tab stands for one player, so index 2 gives 3; without the button the count is 1.
    /// </summary>
    private int PlayersCount => (playersButton?.selectedIndex ?? 0) + 1;

    protected override void Awake()
    {
        socialAuthRunOnce = false;
        networkOk = Reachable();
        config = KolvoGameConfig.LazyInstantiate();
        // Taken from the stored set-up only as a first value; the forced restyle in Start
        // overwrites it with the tab really shown.
        networkGame = config.networkGame;
        gameTypeButton?.onChange.AddListener(OnGameTypeTab);
        playersButton?.onChange.AddListener(OnPlayersTab);
        roomTypeButton?.onChange.AddListener(OnRoomTypeTab);
        errorMessage?.GameObject.SetActive(false);
        // The menu may be switched off while this screen is open, so the search includes inactive
        // objects.
        if (!mainMenuController.IsAlive()) mainMenuController = FindObjectOfType<MainMenuController>(includeInactive: true);
    }

    protected override void OnDestroy()
    {
        gameTypeButton?.onChange.RemoveListener(OnGameTypeTab);
        playersButton?.onChange.RemoveListener(OnPlayersTab);
        roomTypeButton?.onChange.RemoveListener(OnRoomTypeTab);
    }

    // The tabs restyle while the screen wakes and fills them; the first start then shows the whole screen once.
    private bool filled;
    private void OnGameTypeTab() { if (filled) UpdateGameType(); }
    private void OnPlayersTab() { if (filled) NumberOfPlayersChanged(); }
    private void OnRoomTypeTab() { if (filled) RoomTypeChanged(); }

    private static bool Reachable() => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// The reverse of SaveGame: an index given a meaning here must have the same meaning there, or
    /// opening and leaving the screen would change the stored set-up.
    /// </summary>
    protected override void Start()
    {
        var c = Config;
        c.LoadConfig();
        if (privateRoomName is not null) privateRoomName.SetTextWithoutNotify(c.privateRoomName);
        rules?.SetSelectedIndex(c.rules == KolvoGameRules.US ? 1 : 0);
        diceButton?.SetSelectedIndex(c.isFiveDiceGame ? 0 : 1);
        // a stored online set-up opens on hot-seat while online play cannot be chosen
        var online = c.networkGame && onlineEnabled;
        gameTypeButton?.SetSelectedIndex(online ? 0 : 1);
        gameTypeButton?.SetDisableButton(0, !onlineEnabled);
        // Clamped before the 1 is taken off, so a stored 0 opens on index 0 and a count above the
        // maximum on the last permitted tab.
        playersButton?.SetSelectedIndex(Math.Clamp(c.numberOfPlayers, 1, KolvoGameConfig.MAX_PLAYERS) - 1);
        roomTypeButton?.SetSelectedIndex(c.privateRoom ? 1 : 0);
        // With no bet buttons Count - 1 is -1, and Math.Clamp throws when the maximum is below the
        // minimum; the inner Max keeps it at 0.
        if (coinsBet?.toggle is { } bets) bets.SetSelectedIndex(Math.Clamp(c.coinsBet, 0, Math.Max(bets.buttons.Count - 1, 0)));
        for (var i = 0; i < playerToggles.Length && i < KolvoGameConfig.MAX_PLAYERS; i++)
            playerToggles[i].SetPlayer(c.playerIcons[i], c.playerNames[i], c.players[i]);

        // From here on the tab listeners act. Set before the widgets were filled, each
        // SetSelectedIndex that raises a change would restyle a half-filled screen.
        filled = true;
        animatePlayerIcon = Prefs.GetInt(KEY_NETWORKLOGIN_SUCCESS, 0) == 0;
        // The forced call fades in the right group even when the tab equals the stored game type,
        // which would otherwise count as no change.
        UpdateGameType(true);
        RoomTypeChanged();

        if (Social is { IsPreLoginSuccess: true } social)
        {
            // Cleared even when no attempt is left, so that Update still handles an outcome that
            // is already there.
            socialAuthRunOnce = false;
            if (social.HasAttemptsLeft) social.Authenticate();
        }

        if (playerOnlineToggle is not null)
        {
            var s = Social;
            // A signed-in login name is shown first; otherwise the name stored in the player's
            // record.
            var name = s is { IsLogin: true } ? s.loginName : ProgressManager.playerData.UserName;
            playerOnlineToggle.SetPlayer(c.onlinePlayerIcon, name, KolvoPlayerType.Local);
        }
        panelLoading?.Hide();
    }

    /// <summary>The game-type tab changed.</summary>
    public void UpdateGameType() => UpdateGameType(false);

    /// <summary>
    /// Shows what the chosen game type needs. <paramref name="signIn"/> false starts no games-service sign-in: the
    /// step that handles a failed one must not start the next attempt itself.
    /// </summary>
    public void UpdateGameType(bool init, bool signIn = true)
    {
        var online = IsOnlineTab;
        if (online)
        {
            Log.Warning("UpdateGameType init " + (init ? "True" : "False") + " socialAuthRunOnce " + (socialAuthRunOnce ? "True" : "False"));
            if (signIn && Social is { IsLogin: false, HasAttemptsLeft: true } social)
            {
                socialAuthRunOnce = false;
                social.Authenticate();
            }
        }
        if (startButton is not null) startButton.Interactable = true;
        // Hot-seat needs no network, so only the online tab can show the connection error.
        if (!online || networkOk)
        {
            startButton?.GameObject.SetActive(!(online && startPressed));
            errorMessage?.GameObject.SetActive(false);
        }
        else
        {
            startButton?.GameObject.SetActive(false);
            if (errorMessage is not null)
            {
                errorMessage.Value = LocTerms.SetupGame_NoInternetConnectionMsg;
                errorMessage.GameObject.SetActive(true);
            }
        }
        // Update also calls this when the network comes or goes; comparing with the last type
        // keeps those calls from blinking the settings.
        if (init || online != networkGame)
        {
            networkGame = online;
            Log.Info("Set networkgame " + (online ? "True" : "False"));
            StopRoutine(fadeCanvasGroupCo);
            fadeCanvasGroupCo = StartRoutine(FadeGameType(online));
        }
        NumberOfPlayersChanged(false);
        if (!online) CancelAnimatePlayerIcon();
        else if (animatePlayerIcon)
        {
            // Cleared on first use, so the animation runs at most once for each time the screen is
            // started.
            animatePlayerIcon = false;
            StopRoutine(animatePlayerIconAnimation);
            animatePlayerIconAnimation = StartRoutine(AnimatePlayerIcon());
        }
        Canvas.ForceUpdateCanvases();
    }

    private IEnumerator FadeGameType(bool online)
    {
        var (shown, hidden) = online ? (onlineSettings, offlineSettings) : (offlineSettings, onlineSettings);
        var duration = online ? 0.2f : 0.05f;
        // Input switches over before the fade, so the group going out takes no clicks while the
        // other is still faint. Both groups are set here, which also tidies up after a fade
        // stopped halfway.
        if (shown is not null) { shown.Interactable = true; shown.BlocksRaycasts = true; shown.Alpha = 0; }
        if (hidden is not null) { hidden.Interactable = false; hidden.BlocksRaycasts = false; hidden.Alpha = 0; }
        for (float t = 0; t < duration; t += Time.DeltaTime)
        {
            if (shown is not null) shown.Alpha = t / duration;
            yield return Wait.NextFrame;
        }
        // The loop ends before t / duration reaches 1, so the last step is written outright.
        if (shown is not null) shown.Alpha = 1;
        if (hidden is not null) hidden.Alpha = 0;
        fadeCanvasGroupCo = null;
    }

    /// <summary>The room-type tab changed: the room name and bet fade in for a private room, out for a public one.</summary>
    public void RoomTypeChanged()
    {
        StopRoutine(fadeRoomNameCo);
        fadeRoomNameCo = StartRoutine(FadeRoomName(IsPrivateTab));
    }

    private IEnumerator FadeRoomName(bool isPrivate)
    {
        var group = roomnameCanvasGroup;
        if (group is null) yield break;
        group.Interactable = isPrivate;
        group.BlocksRaycasts = isPrivate;
        // Halfway through showing, t = 0.1 gives 0 + 1 * 0.5 = 0.5; hiding runs from 1 to 0 in a
        // quarter of the time.
        var (from, to, duration) = isPrivate ? (0f, 1f, 0.2f) : (1f, 0f, 0.05f);
        for (float t = 0; t < duration; t += Time.DeltaTime)
        {
            group.Alpha = from + (to - from) * (t / duration);
            yield return Wait.NextFrame;
        }
        group.Alpha = to;
        fadeRoomNameCo = null;
    }

    public void NumberOfPlayersChanged() => NumberOfPlayersChanged(false);

    /// <summary>
    /// Shows the first n seats, so tab index 1 shows seats 0 and 1. Blank names are filled from the
    /// config, in hidden seats too, while typed names stay.
    /// </summary>
    public void NumberOfPlayersChanged(bool init)
    {
        var n = PlayersCount;
        var c = Config;
        for (var i = 0; i < playerToggles.Length; i++)
        {
            var slot = playerToggles[i];
            slot.GameObject.SetActive(i < n);
            if (slot.inputField is { } field && field.Value.Trim().Length == 0 && i < c.playerNames.Length)
                field.SetTextWithoutNotify(c.playerNames[i]);
        }
    }

    /// <summary>Stops the online slot's avatar animation.</summary>
    public void CancelAnimatePlayerIcon()
    {
        StopRoutine(animatePlayerIconAnimation);
        animatePlayerIconAnimation = null;
    }

    private IEnumerator AnimatePlayerIcon()
    {
        var slot = playerOnlineToggle;
        if (slot is null) yield break;
        var avatars = Config.avatars ?? Array.Empty<AvatarItem>();
        var steps = GameRandom.Range(6, 12);
        for (var i = 0; i < steps; i++)
        {
            var next = slot.CurrentImageIndex() + 1;
            // Starts over at the end of the list or at the first robot, so only the avatars before
            // that robot are shown. An empty list gives index 0.
            if (next >= avatars.Length || avatars[next].type == AvatarType.Robot) next = 0;
            slot.SetImage(next);
            // Each step waits a little longer and the change of faces slows down: 0.2 s at first,
            // 0.25 s at the sixth.
            yield return new WaitSeconds(0.2f + i * 0.01f);
        }
        animatePlayerIconAnimation = null;
    }

    protected override void Update()
    {
        // The status stays at Fail or Success after the sign-in has ended; the flag makes this run
        // once for each attempt and not in every frame.
        if (Social is { } social && !socialAuthRunOnce && social.status is SocialLoginStatus.Fail or SocialLoginStatus.Success)
        {
            socialAuthRunOnce = true;
            if (social.status == SocialLoginStatus.Fail)
            {
                Log.Info("Login failed");
                socialNetworkFail = true;
                UpdateGameType(false, signIn: false);
                // the avatar stops where it is, so the name it gives stays its own
                CancelAnimatePlayerIcon();
                playerOnlineToggle?.UpdatePlayerName(false);
                // Comes after UpdateGameType, which may have hidden the button: a failed sign-in
                // does not stop the player from starting.
                if (startButton is not null)
                {
                    startButton.Interactable = true;
                    startButton.GameObject.SetActive(true);
                }
            }
            else
            {
                Log.Info("Login succeeded");
                SignInSucceeded(social);
            }
        }

        // Asked every 30th frame, about twice a second at 60 frames a second; only a change
        // restyles the screen.
        if (Time.FrameCount % 30 == 0)
        {
            var reachable = Reachable();
            if (reachable != networkOk)
            {
                networkOk = reachable;
                UpdateGameType(false);
            }
        }

        var focus = AnyFieldFocused();
        var wanted = focus ? offset : 0f;
        // Starts a slide only when the goal changes; without this test each frame would restart
        // the routine and it would never get past its opening wait.
        if (MathF.Abs(wanted - target) > 1e-4f)
        {
            StopRoutine(currentOffsetAnimation);
            target = wanted;
            currentOffsetAnimation = StartRoutine(Slide());
        }
        // ActiveSelf equal to focus means the button is in the wrong state, so SetActive is called
        // only on a change.
        if (backButton is not null && backButton.GameObject.ActiveSelf == focus) backButton.GameObject.SetActive(!focus);
    }

    private bool AnyFieldFocused()
    {
        var n = PlayersCount;
        for (var i = 0; i < playerToggles.Length && i < n; i++)
            if (playerToggles[i].inputField is { IsFocused: true }) return true;
        if (playerOnlineToggle?.inputField is { IsFocused: true }) return true;
        // The room name counts only while its group takes input; with no group assigned it counts
        // too.
        return privateRoomName is { IsFocused: true } && roomnameCanvasGroup is not { Interactable: false };
    }

    private IEnumerator Slide()
    {
        // When the focus hops from one field to another within this wait, the downward slide is
        // replaced before it has moved anything.
        yield return new WaitSeconds(0.2f);
        foreach (var arrow in GameObject.FindGameObjectsWithTag(AvatarArrowTag))
            if (arrow.GetComponent<Image>() is { } img) img.Enabled = false;
        // Starts from the present position, so a slide that replaces an unfinished one does not
        // jump.
        var from = offsetParent?.AnchoredPosition.Y ?? 0f;
        const float duration = 0.2f;
        for (float t = 0; t < duration; t += Time.DeltaTime)
        {
            var u = Math.Clamp(t / duration, 0f, 1f);
            // Eases in and out: at a quarter of the time u = 0.25 gives s = 0.1875 - 0.03125 =
            // 0.15625, so a slide from 0 to 400 stands at 62.5.
            var s = 3 * u * u - 2 * u * u * u;
            if (offsetParent is not null) offsetParent.AnchoredPosition = new Vector2(0, from * (1 - s) + target * s);
            yield return Wait.NextFrame;
        }
        if (offsetParent is not null) offsetParent.AnchoredPosition = new Vector2(0, target);
        currentOffsetAnimation = null;
        // hidden arrows too: a slot shown meanwhile has its arrow again
        if (target == 0)
            foreach (var img in GameObject.GetComponentsInChildren<Image>(includeInactive: true))
                if (img.CompareTag(AvatarArrowTag)) img.Enabled = true;
    }

    // Never starts the game: the press that started the sign-in has started it already.
    private void SignInSucceeded(SocialLogin social)
    {
        Log.Info("Set playerNamesOnline to " + social.loginName + " " + (GameManager.Instance?.SocialManager == social ? "True" : "False"));
        var record = ProgressManager.playerData;
        // The login name only fills an empty record; a name the player already has is kept and
        // shown.
        if (string.IsNullOrEmpty(record.UserName)) record.UpdateUserName(social.loginName);
        playerOnlineToggle?.inputField?.SetTextWithoutNotify(record.UserName);
    }

    /// <summary>Writes the screen into the match set-up; with <paramref name="verify"/> an online name or room name that fails the checks saves nothing.</summary>
    public bool SaveGame(bool verify)
    {
        var online = IsOnlineTab;
        var isPrivate = IsPrivateTab;
        var onlineName = playerOnlineToggle?.inputField?.Value ?? "";
        var roomName = (privateRoomName?.Value ?? "").Trim();
        // Blanks count only against the length: " A " has one character and fails, while a name
        // that passes is stored as typed.
        var nameOk = onlineName.Trim().Length >= MinOnlineName;
        if (verify && online)
        {
            Log.Info("[SETUP] Check Online Player Name = " + onlineName);
            if (!nameOk) return Refuse(LocTerms.SetupGame_player_name_error_popup);
            if (isPrivate)
            {
                Log.Info("[SETUP] Check Room Name = " + roomName);
                // Measured after trimming, so 6 to 10 characters pass and "room1" with 5 does not.
                if (roomName.Length is < MinRoomName or > MaxRoomName) return Refuse(LocTerms.SetupGame_room_name_error_popup);
            }
        }

        var c = Config;
        c.networkGame = online;
        c.privateRoom = isPrivate;
        c.privateRoomName = roomName;
        // Index 0, an unknown index and a missing button all give the EU rules.
        c.rules = rules?.selectedIndex switch { 1 => KolvoGameRules.US, 2 => KolvoGameRules.DebugGame, _ => KolvoGameRules.EU };
        c.isFiveDiceGame = (diceButton?.selectedIndex ?? 0) == 0;
        c.numberOfPlayers = PlayersCount;
        // a bet is made in a private room only; public matchmaking would take and pay a stake nobody else made
        c.coinsBet = online && isPrivate ? coinsBet?.toggle?.selectedIndex ?? 0 : 0;
        // a name the start would refuse becomes neither the set-up's name nor the user's
        var takeName = !online || nameOk;
        if (online)
        {
            // The avatar is stored even when the name is too short to be taken.
            c.onlinePlayerIcon = playerOnlineToggle?.CurrentImageIndex() ?? 0;
            if (takeName) c.onlinePlayerName = onlineName;
        }
        else
        {
            // Seats above the chosen count are not written, so their stored names, avatars and
            // types survive a game with fewer players.
            for (var i = 0; i < c.numberOfPlayers && i < playerToggles.Length; i++)
            {
                var slot = playerToggles[i];
                var index = slot.CurrentImageIndex();
                var name = slot.inputField?.Value ?? "";
                // a nameless seat's high score would be refused
                if (name.Trim().Length == 0) name = c.GetAvatarItem(index).GetDefaultName();
                c.players[i] = slot.IsAI() ? KolvoPlayerType.AI : KolvoPlayerType.Local;
                c.playerNames[i] = name;
                c.playerIcons[i] = index;
            }
        }
        c.SaveConfig(takeName);
        return true;
    }

    /// <summary>
    /// Returns false so that a check can show its message and leave SaveGame in one statement.
    /// Clearing startPressed lets UpdateGameType show the start button again.
    /// </summary>
    private bool Refuse(string message)
    {
        if (messageText is not null) messageText.Value = message;
        messageObject?.SetActive(true);
        startPressed = false;
        return false;
    }

    /// <summary>The start button.</summary>
    public void StartGame()
    {
        if (!SaveGame(true)) return;
        if (IsOnlineTab)
        {
            if (startButton is not null)
            {
                // Hidden at once so that a second press cannot start the game twice; startPressed
                // keeps later restyles from bringing it back.
                startButton.Interactable = false;
                startButton.GameObject.SetActive(false);
            }
            startPressed = true;
            startTime = Time.GameTime + startTimeDelay;
        }
        DoStartGame();
    }

    /// <summary>
    /// Reads the game type from the config and not from the tab, so SaveGame must have run first.
    /// </summary>
    public void DoStartGame()
    {
        if (Config.networkGame && Prefs.GetInt(KEY_NETWORKLOGIN_SUCCESS, 0) == 0)
        {
            Prefs.SetInt(KEY_NETWORKLOGIN_SUCCESS, 1);
            GameManager.isPlayerPrefsDirty = true;
        }
        panelLoading?.Show(null);
        // The timer is run here only when it is not the one the loading panel already works with.
        if (panelLoading?.workingTimer != Timer) Timer?.Animate(0);
        var handler = ServerHandler();
        // While connected, the scene loads only from the disconnect callback; without that
        // callback the loading panel would stay up.
        if (handler is { isServerConnected: true }) handler.DisconnectServer(_ => LoadGameScene());
        else LoadGameScene();
    }

    /// <summary>
    /// An assigned serverHandler decides alone: when it returns null, GameScreenLinks is not asked.
    /// </summary>
    private IServerHandler? ServerHandler() =>
        serverHandler is not null ? serverHandler() : GameScreenLinks.Online()?.core;

    public void LoadGameScene()
    {
        // Set before the load begins, so code that runs during it already finds the game state.
        MainMenuController.state = MenuState.game;
        if (GameManager.Instance?.AdManager is not { } ads || !ads.IsAlive())
        {
            KolvoSceneLoader.LoadGame();
            return;
        }
        // a new game passes the interval test: only the games played decide
        if (ads.lastTimeAdShown != 0) ads.lastTimeAdShown = 0;
        // Passes the scene along with the advert and does not load it here, so the load is left to
        // ShowAdLoadScene.
        ads.ShowAdLoadScene(KolvoSceneLoader.GetGameScene(), AdManager.PLACEMENT_START_GAME);
    }

    /// <summary>Back: without a game underneath the screen is kept unchecked; then the main menu.</summary>
    public virtual void OnClickBack()
    {
        if (KolvoSceneLoader.GetLoadedScenesCount() == 1)
        {
            Log.Info("Save on back");
            // Unchecked, so it cannot refuse and keep the player here; a too short online name is
            // left out and the rest is saved.
            SaveGame(false);
        }
        if (!mainMenuController.IsAlive()) mainMenuController = FindObjectOfType<MainMenuController>(includeInactive: true);
        mainMenuController?.ShowMainMenu();
    }

    public void ShowRules() => rulesPopup?.SetActive(true);

    /// <summary>
    /// Closes the message and copy popups as well as the rules, so one handler can serve them all.
    /// </summary>
    public void HideRules()
    {
        rulesPopup?.SetActive(false);
        messageObject?.SetActive(false);
        copyMessageObject?.SetActive(false);
    }

    /// <summary>
    /// Opens the copy popup with its first label again, since DoCopy leaves the confirmation text
    /// on the button.
    /// </summary>
    public void CopyOnlineRoom()
    {
        if (copyMessageLabel is not null) copyMessageLabel.Value = LocTerms.SetupGame_room_copy_to_clipboard_popup;
        if (copyButtonLabel is not null) copyButtonLabel.Value = LocTerms.SetupGame_copy_button;
        if (copyButton is not null) copyButton.Interactable = true;
        copyMessageObject?.SetActive(true);
    }

    private static readonly Regex Placeholders = new(@"\{username\}|\{secretword\}", RegexOptions.CultureInvariant);

    public void DoCopy()
    {
        var typed = privateRoomName?.Value ?? "";
        var room = typed.Trim();
        // The field then shows the same trimmed name that is copied and that SaveGame would store.
        if (room != typed) privateRoomName?.SetTextWithoutNotify(room);
        var button = copyButtonLabel?.GetComponentInParent<Button>() ?? copyButton;
        // The same limits as in SaveGame, so no invitation carries a room name the start would
        // refuse.
        if (room.Length is < MinRoomName or > MaxRoomName)
        {
            if (messageText is not null) messageText.Value = LocTerms.SetupGame_room_name_error_popup;
            if (button is not null) button.Interactable = true;
            messageObject?.SetActive(true);
            copyMessageObject?.SetActive(false);
            return;
        }
        var user = playerOnlineToggle?.inputField?.Value ?? "";
        // one pass, so a name that holds a placeholder is not rewritten
        var text = Placeholders.Replace(LocTerms.SetupGame_room_name_copy_message, m => m.Value == "{username}" ? user : room);
        Clipboard.SetText(text);
        if (copyButtonLabel is not null) copyButtonLabel.Value = LocTerms.SetupGame_copy_confirm_button;
        if (button is not null) button.Interactable = true;
    }
}
