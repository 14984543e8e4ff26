using System.Collections;
using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Ads;
using QEV.Services;
using QEV.Tools;
using QEV.UserData;
using Services.Ads;

/// <summary>
/// The game's side of advertising, on the start-up object over the ad manager beside it: an interstitial before a
/// scene change once enough games were played and the interval since the last one has passed (never in a bought
/// ad-free period), the music paused around it, the waiting scene loaded when it closes or 5 s after it began;
/// the bottom banner and its visibility event; the shop's rewarded adverts; the consent view where one is needed.
/// </summary>
public class AdManager : Behaviour
{
    public const string PLACEMENT_START_GAME = "Start_game";
    public const string PLACEMENT_RESTART_GAME = "Restart_game";
    public const string PLACEMENT_BACK_TO_MENU = "Back_to_menu";
    public const string PLACEMENT_RETURN_TO_GAME = "Return_to_game";
    public const string KEY_LAST_TIME = "ads_last_time_sec";
    /// <summary>Seconds after which a shown advert counts as closed, answered or not.</summary>
    public const float CLOSE_FALLBACK = 5f;

    private sealed class Statics
    {
        public bool isAdShowing, isBannerShowing, isInit;
        public Action<bool>? onBannerVisibilityChange;
    }

    // per engine: several game clients run side by side in one test process
    private static Statics S => RunningEngine.Services.GetOrCreate<Statics>();
    private static Statics? Found => Engine.Current?.Services.Find<Statics>();

    /// <summary>An interstitial started by <see cref="ShowAdNow"/> has not closed yet.</summary>
    public static bool IsAdShowing { get => Found?.isAdShowing ?? false; internal set => S.isAdShowing = value; }
    /// <summary>The bottom banner is on screen.</summary>
    public static bool IsBannerShowing { get => Found?.isBannerShowing ?? false; internal set => S.isBannerShowing = value; }
    /// <summary>The start routine has run.</summary>
    public static bool IsInit { get => Found?.isInit ?? false; internal set => S.isInit = value; }

    /// <summary>True when the banner came up, false when an ad-free period took it away.</summary>
    public static event Action<bool>? OnBannerVisibilityChange
    {
        add => S.onBannerVisibilityChange += value;
        remove { if (Found is { } s) s.onBannerVisibilityChange -= value; }
    }

    /// <summary>The height the interface keeps free for the banner.</summary>
    public static int BANNER_HEIGHT => ScreenSetup.isTablet ? 100 : 120;

    public AdsManager? _core;
    public KolvoScenes loadSceneOnFinish = KolvoScenes.MainMenu;
    private int? _lastTime;

    public bool IsRewardReady => _core?.IsReady(AdType.RewardedVideo) ?? false;

    public static int currentTime => (int)GameTimers.GetNowTimestampSeconds();

    /// <summary>When the last advert ended (or was tapped), in Unix seconds; kept in the preference store.</summary>
    public int lastTimeAdShown
    {
        get => _lastTime ??= Prefs.GetInt(KEY_LAST_TIME, 0);
        set
        {
            _lastTime = value;
            Prefs.SetInt(KEY_LAST_TIME, value);
            GameManager.isPlayerPrefsDirty = true;
        }
    }

    private static KolvoStat? Stats => GameManager.Instance?.StatManager;
    private static MusicPlayer? Music => GameManager.Instance?.musicPlayer;
    private static int GamesPlayed => Stats?.playedGames ?? 0;
    private static bool IsNoAds => ProgressManager.playerData.NoAds.IsNoAds;
    private static AdsData Tunables => ProgressManager.gameData.Ads;

    protected override void OnEnable()
    {
        if (_core is not null) _core.OnClickAd += OnClickAd;
    }

    protected override void OnDisable()
    {
        if (_core is not null) _core.OnClickAd -= OnClickAd;
    }

    // ---- start ----

    /// <summary>Starts the ad manager with its preload switches; run by the start-up.</summary>
    public virtual IEnumerator Init()
    {
        if (_core is null)
        {
            _core = GetComponent<AdsManager>();
            if (_core is not null && IsActiveAndEnabled) _core.OnClickAd += OnClickAd;
        }
        if (_core is not null) _core.Init(_core.settings?.PreloadInterstitial ?? false, _core.settings?.PreloadRewardedVideo ?? false);
        loadSceneOnFinish = KolvoScenes.Init;
        IsAdShowing = false;
        IsBannerShowing = false;
        IsInit = true;
        yield return null;
    }

    public virtual bool IsInterstitialReady() => _core?.IsReady(AdType.Interstitial) ?? false;

    // ---- interstitials ----

    /// <summary>True while the least interval since the last advert has not passed.</summary>
    public virtual bool IsAdsTimeout()
    {
        var now = currentTime;
        var last = lastTimeAdShown;
        var remaining = Math.Max(0, (long)last + Tunables.NoAdsTimeout - now);
        Log.Info("ADS TIMEOUT: " + remaining + "(" + now + "/" + last + ")");
        return remaining > 0;
    }

    public void ResetAdsTimout() => lastTimeAdShown = 0;

    /// <summary>Shows an interstitial when the pacing allows one, then loads the scene.</summary>
    public void ShowAdLoadScene(KolvoScenes scene, string placement)
    {
        Log.Info("[AdsManager] ShowAd LoadScene = " + scene);
        loadSceneOnFinish = scene;
        var noAds = IsNoAds;
        // before the start routine no advert can show, so the scene must not wait for one
        var timeout = IsInit && IsAdsTimeout();
        if (IsInit && !noAds && !timeout && GamesPlayed >= Tunables.NoAdsGamesPlayed)
        {
            if (!IsInterstitialReady()) Log.Warning("AdsManager - Ads is not ready! Try load new...");
            ShowAdNow(placement);
            return;
        }
        Log.Info("[AdsManager] Not ShowAd ( No Ads = " + noAds + " | timeout = " + timeout + " )");
        LoadWaitingScene();
    }

    /// <summary>Shows an interstitial now when the interval allows it.</summary>
    public virtual void ShowAdNow(string placement)
    {
        Log.Info("[AdsManager] ShowAd Now !!! ");
        if (!IsInit || IsAdsTimeout()) return;
        Music?.PauseIfPlaying();
        lastTimeAdShown = currentTime;
        IsAdShowing = true;
        Log.Info("[AdsManager] ShowAd starting...");
        if (_core is not null) _core.ShowAd(AdType.Interstitial, placement, _ => OnAdClose(), _ => OnAdClose());
        else OnAdClose();
        if (IsAdShowing) Invoke(nameof(OnAdClose), CLOSE_FALLBACK);
    }

    /// <summary>Ends an advert started by <see cref="ShowAdNow"/>: the first of the core's answer and the fallback.</summary>
    public void OnAdClose()
    {
        if (!IsAdShowing) return;
        CancelInvoke(nameof(OnAdClose));
        // the fallback came first: what the core still has on its way must not show over the next scene
        _core?.DropInterstitialRequest();
        lastTimeAdShown = currentTime;
        IsAdShowing = false;
        LoadWaitingScene();
        Music?.ResumeIfPlaying();
    }

    private void LoadWaitingScene()
    {
        var scene = loadSceneOnFinish;
        loadSceneOnFinish = KolvoScenes.Init;
        if (scene != KolvoScenes.Init) KolvoSceneLoader.LoadScene(scene);
    }

    /// <summary>A tap on an advert starts the interval again.</summary>
    private void OnClickAd(AdType type, Provider provider) => lastTimeAdShown = currentTime;

    // ---- rewarded ----

    /// <summary>A rewarded advert for the shop; no pacing applies.</summary>
    public void ShowRewardedAd(Action<bool>? onSuccess, Action<string>? onError)
    {
        if (_core is null)
        {
            onError?.Invoke(nameof(AdState.NoAds));
            return;
        }
        _core.ShowAd(AdType.RewardedVideo, onSuccess, onError);
    }

    // ---- banner ----

    /// <summary>Shows the bottom banner once enough games were played, or takes it away in an ad-free period.</summary>
    public virtual void CheckShowBanner()
    {
        Log.Info(string.Format("[ADS] Check Show Banner - banner is showing = {0} | Games played {1} | NoADs = {2}",
            IsBannerShowing, GamesPlayed, IsNoAds));
        if (IsNoAds)
        {
            if (!IsBannerShowing) return;
            IsBannerShowing = false;
            _core?.HideBannerAD();
            RaiseBannerVisibility(false);
            return;
        }
        if (GamesPlayed < Tunables.NoAdsGamesPlayed || IsBannerShowing || _core is null) return;
        _core.ShowBannerAD(BannerPositon.BOTTOM, BannerSize.BANNER, 0, 0, OnShowBanner);
    }

    private void OnShowBanner(bool success)
    {
        Log.Info(string.Format("[ADS] On Show Banner - success = {0}", success));
        if (!success) return;
        IsBannerShowing = true;
        RaiseBannerVisibility(true);
        CheckShowBanner();
    }

    internal static void RaiseBannerVisibility(bool visible) => Found?.onBannerVisibilityChange?.Invoke(visible);

    /// <summary>Takes the banner away without the visibility event.</summary>
    public void HideBannerNow()
    {
        Log.Info("[ADS] Hide Banner Now!");
        IsBannerShowing = false;
        _core?.HideBannerAD();
    }

    // ---- consent ----

    /// <summary>Asks for the advertising consent view where the platform needs one (never on this one).</summary>
    public virtual void IronSrcLoadConsent()
    {
        if (!AppTracking.InNonDetermined || !AppTracking.iOS14orNewer) return;
        Log.Info("[ADS] Load consent view...");
        var sdk = AdMediation.Current;
        // the network answers on its own threads; the handlers write the preference store
        var main = Engine.Require().Dispatcher;
        sdk.OnConsentViewDidLoadSuccess += t => main.Post(() => OnConsentViewLoaded(t));
        sdk.OnConsentViewDidShowSuccess += _ => main.Post(OnConsentViewShown);
        sdk.OnConsentViewDidFailToLoad += (_, e) => main.Post(() => OnConsentViewFailLoad(e));
        sdk.OnConsentViewDidFailToShow += (_, e) => main.Post(() => OnConsentViewFailShow(e));
        sdk.OnConsentViewDidAccept += _ => main.Post(OnConsentViewAccepted);
        sdk.LoadConsentViewWithType("pre");
    }

    public void OnConsentViewLoaded(string type)
    {
        Log.Info("[ADS] onConsentView Load Success!");
        AdMediation.Current.ShowConsentViewWithType("pre");
    }

    public void OnConsentViewShown() => Log.Info("[ADS] onConsentView Show Success!");
    public void OnConsentViewFailLoad(AdError error) => Log.Info("[ADS] onConsentView Fail Load! Error: " + error.Description);
    public void OnConsentViewFailShow(AdError error) => Log.Info("[ADS] onConsentView Fail Show! Error: " + error.Description);

    public void OnConsentViewAccepted()
    {
        Log.Info("[ADS] onConsentView Accept!!!");
        lastTimeAdShown = currentTime;
        AppTracking.RequestAppTrackingBestBracties();
    }
}
