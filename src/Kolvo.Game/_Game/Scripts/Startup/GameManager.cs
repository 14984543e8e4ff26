using System.Collections;
using Kolvo.Engine;
using Kolvo.Platform;
using QEV.Multiplayer;
using QEV.UserData;

/// <summary>
/// The persistent start-up object of the <c>Init</c> scene: brings the services up in a fixed order with bounded
/// waits and opens the first scene; holds the managers the rest of the game reaches through <see cref="Instance"/>;
/// writes a marked preference store at the end of the frame; keeps an online match alive across a short trip to
/// the background. One per engine.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const float POLL_STEP = 0.1f;
    public const float SOCIAL_LIMIT = 8f;
    public const float CLOUD_LIMIT = 8f;
    public const float ADS_LIMIT = 2f;
    /// <summary>Analytics and the dependency check may not hold the start-up for ever.</summary>
    public const float SERVICE_LIMIT = 8f;
    /// <summary>Share of the room client's keep-alive time after which a return gives up the match.</summary>
    public const float BACKGROUND_KEEP_SHARE = 0.8f;
    public const string RETURN_AD_PLACEMENT = "Return_to_game";

    private sealed class Statics
    {
        public GameManager? instance;
        public bool isPlayerPrefsDirty;
        public bool isInit;
    }

    // per engine: several game clients run side by side in one test process
    private static Statics S => RunningEngine.Services.GetOrCreate<Statics>();

    /// <summary>The start-up object of the running engine, or none before <c>Init</c> loads.</summary>
    public static GameManager? Instance => S.instance is { } gm && gm.IsAlive() ? gm : null;

    /// <summary>The preference store has entries not yet on disk; written at the end of the frame.</summary>
    public static bool isPlayerPrefsDirty { get => S.isPlayerPrefsDirty; set => S.isPlayerPrefsDirty = value; }

    /// <summary>The start-up has finished its waits; the main menu shows its buttons from then on.</summary>
    public static bool isInit { get => S.isInit; private set => S.isInit = value; }

    public AdManager? AdManager;
    public SocialLogin? SocialManager;
    public KolvoStat? StatManager;
    public ScreenSetup? ScreenSetup;
    public ButtonSounds? buttonSounds;
    public MusicPlayer? musicPlayer;
    public bool wasUsingNetwork;
    public float backgroundStart;
    public MenuState MenuState;

    private readonly WaitSeconds poll = new(POLL_STEP);

    private static StartupServices Services => StartupServices.Current;

    protected override void Awake()
    {
        isInit = false;
        S.instance = this;
        DontDestroyOnLoad(GameObject);
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        PhotonKolvoPlayer.debugNetwork = false; // the hidden debug mode lasts one run
        KolvoGameConfig.LazyInstantiate();
        Application.TargetFrameRate = 60;
    }

    protected override void OnDestroy()
    {
        if (Engine.Current is { } e && e.Services.Find<Statics>() is { } s && ReferenceEquals(s.instance, this)) s.instance = null;
    }

    protected override void Start()
    {
        StartRoutine(Guarded(StartupSteps()));
        StartRoutine(FlushAtFrameEnd());
    }

    protected override void Update() => MenuState = MainMenuController.state;

    // ---- start-up ----

    private IEnumerator StartupSteps()
    {
        yield return Step("wait", WaitFrame());
        yield return Step("Analytics", AnalyticsReady());
        yield return Step("Dependencies", DependencyCheck());
        yield return Step("ProgressManager", StartProgress());
        yield return Step("Services", StartServices());
        yield return Step("Social and screen", StartSocialAndScreen());
        yield return Step("Scene", OpenFirstScene());
        yield return Step("Social sign-in", SocialSignIn());
        yield return Step("Cloud sign-in", CloudSignIn());
        yield return Step("Ads", AdsSteps());
        isInit = true;
        yield return Step("Finish", Finish());
    }

    private static IEnumerator WaitFrame()
    {
        yield return null;
    }

    private static IEnumerator AnalyticsReady()
    {
        Log.Info("[INIT] Wait for Analytics init...");
        yield return FrameWait(() => QEV.Services.Analytics.IsInit, "[INIT] Analytics - timeout");
        Log.Info("[INIT] Analytics initialized!");
    }

    private static IEnumerator DependencyCheck()
    {
        var check = Services.Dependencies;
        check.Begin();
        yield return FrameWait(() => check.IsCompleted, "[INIT] Dependencies - timeout");
        Log.Info("[INIT] Dependencies: " + (check.IsCompleted ? check.Result : "not checked"));
    }

    /// <summary>Frame by frame until the condition holds, at most <see cref="SERVICE_LIMIT"/> seconds.</summary>
    private static IEnumerator FrameWait(Func<bool> condition, string errorLine)
    {
        var t = 0f;
        while (!condition())
        {
            if (t >= SERVICE_LIMIT)
            {
                Log.Error(errorLine);
                yield break;
            }
            yield return null;
            t += Time.DeltaTime;
        }
    }

    private IEnumerator StartProgress()
    {
        ProgressManager.Init(GameObject);
        Services.Cloud?.FollowStore();
        ProgressManager.playerData.HighScores = new HighScoresStorage(true);
        yield return null;
    }

    private IEnumerator StartServices()
    {
        if (Services.Cloud is { } cloud)
        {
            cloud.Init();
            cloud.loginStatus = LoginStatus.Loading;
            cloud.WireSignInEvents();
        }
        else Missing("Cloud");
        Log.Info("[INIT] Network - Is Internet Connected = " + (Network.IsInternetConnected ? "True" : "False"));
        if (StatManager.IsAlive()) StatManager!.Load();
        else Missing("StatManager");
        Log.Info("[INIT] AdManager - init..");
        if (AdManager.IsAlive()) yield return AdManager!.Init();
        else Missing("AdManager");
    }

    private IEnumerator StartSocialAndScreen()
    {
        Log.Info("[INIT] SocialManager - init..");
        if (SocialManager.IsAlive()) SocialManager!.Init();
        else Missing("SocialManager");
        Log.Info("[INIT] ScreenSetup - init..");
        if (ScreenSetup.IsAlive()) yield return ScreenSetup!.Init();
        else Missing("ScreenSetup");
    }

    private static IEnumerator OpenFirstScene()
    {
        if (Services.FirstScene is int first) KolvoSceneLoader.LoadScene((KolvoScenes)first);
        else OpenMainMenu();
        yield return null;
    }

    /// <summary>The main menu; until the menu scene exists, the game scene with the stored set-up.</summary>
    public static void OpenMainMenu()
    {
        if (Engine.Current!.Scenes.IsRegistered((int)KolvoScenes.MainMenu)) KolvoSceneLoader.LoadMainMenu();
        else KolvoSceneLoader.LoadGame();
    }

    private IEnumerator SocialSignIn()
    {
        Log.Info("[INIT] SocialManager - Authenticate...");
        if (!SocialManager.IsAlive())
        {
            Missing("SocialManager");
            yield break;
        }
        var social = SocialManager!;
        social.Authenticate();
        yield return poll;
        yield return BoundedWait(() => social.status is SocialLoginStatus.Success or SocialLoginStatus.Fail, SOCIAL_LIMIT, "[INIT] SOCIAL - timeout");
    }

    private IEnumerator CloudSignIn()
    {
        var cloud = Services.Cloud;
        var provider = cloud?.SocialProvider ?? new GamesServiceProvider(SocialManager);
        var customId = CustomUserId(ProgressManager.playerData, SocialManager?.loginID, provider);
        Log.Info("[INIT] SOCIAL 2 UserName = " + provider.GetUserName());

        Log.Info("[INIT] Cloud sign-in...");
        const string timeout = "[INIT] Cloud sign-in - timeout";
        if (cloud is null)
        {
            Missing("Cloud");
            Log.Error(timeout);
        }
        else if (!Network.IsInternetConnected)
        {
            // the sign-in does nothing without a connection; waiting would only cost the limit
            Log.Info("[INIT] Cloud sign-in - no connection");
            Log.Error(timeout);
        }
        else
        {
            cloud.SignIn(customId);
            yield return BoundedWait(() => cloud.loginStatus == LoginStatus.Complete, CLOUD_LIMIT, timeout,
                giveUp: () => cloud.loginStatus == LoginStatus.NeedToSignIn);
        }
        Log.Info("[INIT] Cloud sign-in ended");
    }

    /// <summary>
    /// The id the cloud account is derived from (it is the account's password, so it is never logged): the
    /// sanitised games-service id; without one, the record's social id, else the device's own identifier.
    /// </summary>
    public static string CustomUserId(PlayerData record, string? loginID, ISocialProvider provider)
    {
        if (string.IsNullOrEmpty(loginID))
            return !string.IsNullOrEmpty(record.SocialId) ? record.SocialId : SystemInfo.DeviceUniqueIdentifier;
        var id = provider.CheckID(loginID);
        if (string.IsNullOrEmpty(record.SocialId)) record.SocialId = id;
        return id;
    }

    private IEnumerator AdsSteps()
    {
        if (!AdManager.IsAlive())
        {
            Missing("AdManager");
            yield break;
        }
        var ads = AdManager!;
        ads.IronSrcLoadConsent();
        yield return poll;
        Log.Info("[INIT] AdManager - CheckShowBanner..");
        ads.CheckShowBanner();
        yield return BoundedWait(ads.IsInterstitialReady, ADS_LIMIT, "[INIT] ADs - timeout");
        Log.Info("[INIT] ADs ended!");
    }

    private static IEnumerator Finish()
    {
        var record = ProgressManager.playerData;
        record.HighScores.SaveAllHighScoresCloud();
        record.HighScores.CheckAllHighScoresLocal();
        Log.Info("[INIT] UserID: " + record.UserId);
        Log.Info("[INIT] UserName: " + record.UserName);
        ProgressManager.SaveAll(false);
        yield break;
    }

    /// <summary>
    /// Polls every 0.1 s until the condition holds or the single-precision counter reaches the limit (81 polls for
    /// 8 s, 20 for 2 s), logging the error line once at the limit; a sign-in that can no longer complete ends it
    /// at once with the same line.
    /// </summary>
    private IEnumerator BoundedWait(Func<bool> condition, float limit, string errorLine, Func<bool>? giveUp = null)
    {
        var t = 0f;
        while (!condition() && t < limit)
        {
            if (giveUp?.Invoke() == true)
            {
                Log.Error(errorLine);
                yield break;
            }
            yield return poll;
            t += POLL_STEP;
            if (t >= limit) Log.Error(errorLine);
        }
    }

    private static void Missing(string what) => Log.Info("[INIT] " + what + " - none, skipped");

    private static IEnumerator Step(string name, IEnumerator body) => new NamedStep(name, body);

    private sealed class NamedStep : IEnumerator
    {
        public readonly string Name;
        public readonly IEnumerator Body;
        public NamedStep(string name, IEnumerator body) { Name = name; Body = body; }
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }

    /// <summary>
    /// Runs the steps with their nested routines by hand, so a step that throws is logged and the next one runs.
    /// </summary>
    private static IEnumerator Guarded(IEnumerator steps)
    {
        while (steps.MoveNext())
        {
            if (steps.Current is not NamedStep step) { yield return steps.Current; continue; }
            var stack = new Stack<IEnumerator>();
            stack.Push(step.Body);
            while (stack.Count > 0)
            {
                bool more;
                try { more = stack.Peek().MoveNext(); }
                catch (Exception ex)
                {
                    Log.Error("[INIT] " + step.Name + " failed: " + ex);
                    break;
                }
                if (!more) { stack.Pop(); continue; }
                if (stack.Peek().Current is IEnumerator nested) stack.Push(nested);
                else yield return stack.Peek().Current;
            }
        }
    }

    // ---- preferences ----

    private IEnumerator FlushAtFrameEnd()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            FlushPreferences();
        }
    }

    /// <summary>Writes a marked store; a failed write (the store logs it once) keeps the mark and is tried again at the next frame end.</summary>
    private static void FlushPreferences()
    {
        if (isPlayerPrefsDirty && Prefs.Save()) isPlayerPrefsDirty = false;
    }

    /// <summary>A desktop window is closed, unlike a phone app: what is marked goes to disk now.</summary>
    protected override void OnApplicationQuit()
    {
        ProgressManager.CheckIsNeedToSaveLocal();
        if (isPlayerPrefsDirty && Prefs.Save()) isPlayerPrefsDirty = false;
    }

    // ---- background ----

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) GoToBackground();
        else ReturnFromBackground();
    }

    /// <summary>The room service of the running online match: the game scene's online component holds it.</summary>
    private IMultiplayer? RoomService => Services.RoomClient ?? FindObjectOfType<KolvoMultiplayer>()?.core;

    private void GoToBackground()
    {
        var client = RoomService;
        wasUsingNetwork = client?.isServerConnected == true;
        backgroundStart = Time.UnscaledTime;
        if (!wasUsingNetwork) return;
        FindObjectOfType<ISleepFlag>()?.SetSleep(true);
        if (client is null) return;
        if (client.isMasterClient && client.Players.Count > 1 && client.OtherPlayers.Count > 0)
            client.SetMasterClient(client.OtherPlayers[0]);
        client.SendOutgoingCommands();
    }

    private void ReturnFromBackground()
    {
        if (!isInit) return;
        var state = MainMenuController.state;
        Log.Info("Return to game! state = " + state + " wasUsingNetwork = " + (wasUsingNetwork ? "True" : "False"));
        _ = Network.IsInternetConnected;
        if (wasUsingNetwork)
        {
            var client = RoomService;
            var away = Time.UnscaledTime - backgroundStart;
            if (client is null || away > BACKGROUND_KEEP_SHARE * client.keepAliveInBackground)
            {
                Log.Info("Force timeout and go to main menu...");
                if (client?.isServerConnected == true) client.DisconnectServer(null);
                OpenMainMenu();
            }
            else
            {
                Log.Info("Return to game...");
                FindObjectOfType<ISleepFlag>()?.SetSleep(false);
            }
            return;
        }
        if (state is not (MenuState.shop or MenuState.moregames or MenuState.achivements or MenuState.takephoto)
            && AdManager.IsAlive() && !ProgressManager.playerData.NoAds.IsNoAds && !AdManager!.IsAdsTimeout())
            AdManager.ShowAdNow(RETURN_AD_PLACEMENT);
        if (state == MenuState.takephoto) MainMenuController.state = MenuState.game;
        else if (state == MenuState.achivements) MainMenuController.state = MenuState.mainmenu;
    }

    /// <summary>The games-service sign-in as an identity source, until the cloud component brings its own.</summary>
    private sealed class GamesServiceProvider : ISocialProvider
    {
        private readonly SocialLogin? social;
        public GamesServiceProvider(SocialLogin? social) => this.social = social;
        public override bool IsReady() => social is { status: SocialLoginStatus.Success or SocialLoginStatus.Fail };
        public override string? GetUserId() => string.IsNullOrEmpty(social?.loginID) ? null : CheckID(social.loginID);
        public override string? GetUserName() => social?.loginName;
    }
}
