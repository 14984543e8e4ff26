/*
 * Checks when the game lets an advert in front of a scene change, and what happens to the music,
 * the scene and the time stamps around it. Both classes run a full start-up and then reach the
 * game through its static instances, so Open must have returned before the helper properties are
 * used. Two clocks are in play: frames move the engine's time, while the game's time stamps come
 * from a replaced function that stands still until a test moves it. The second class puts a fake
 * tracking platform in place before the start-up, to follow the consent view and the status
 * reports.
 */
using Kolvo.Engine;
using Kolvo.Platform.Ads;
using QEV.Services;
using QEV.Tools;
using QEV.UserData;
using Services.Ads;

namespace Kolvo.Game.Tests;

/// <summary>
/// The advert pacing on the start-up object over the simulated network, after a full start-up, with the clock of
/// the game's time stamps in the test's hand.
/// </summary>
public sealed class AdPacingTests : IDisposable
{
    private const int Menu = (int)KolvoScenes.MainMenu;
    /// <summary>
    /// Not read-only, because one test closes this host and opens another with a different script.
    /// </summary>
    private Host host;
    private readonly Log.Capture log;
    private DateTime now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public AdPacingTests()
    {
        Log.Quiet = true;
        log = Log.StartCapture();
        host = Open(null);
    }

    /// <summary>A game after its start-up, the network scripted before it starts.</summary>
    private Host Open(Action<AdScript>? script)
    {
        var opened = GameStart.Open(GameStart.StubScene, setup: e =>
        {
            GameStart.RegisterStub(e);
            // The real menu is replaced by a single empty object, so MenuLoaded tests the scene
            // change without building the menu.
            e.Scenes.Register(Menu, "Menu stand-in", _ => new GameObject("Menu"));
            script?.Invoke(AdMediation.For(e).Script);
        }, untilInit: true);
        // The function reads the field at each call, so assigning now moves the game's clock at
        // once.
        GameTimers.UtcNow = () => now;
        // Set once the start-up is over: a delay given by the script holds during it, and half a
        // second from then on.
        Sdk.Script.Interstitial.LoadDelay = 0.5f;
        // Three games and a last advert at time 0 satisfy the pacing, so adverts are allowed
        // unless a test breaks one of the conditions.
        Stat.hotseatGames = 3;
        Ads.lastTimeAdShown = 0;
        Music.Play();
        return opened;
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Looked up at each use, because reopening the host replaces the objects behind it.
    /// </summary>
    private static AdManager Ads => GameManager.Instance!.AdManager!;
    private static KolvoStat Stat => GameManager.Instance!.StatManager!;
    private static AudioSource Music => GameManager.Instance!.musicPlayer!.audioSource!;
    private static AdMediation Sdk => AdMediation.Current;
    private bool MenuLoaded => host.Engine.Scenes.GetSceneByBuildIndex(Menu) is not null;
    private int Now => (int)GameTimers.GetNowTimestampSeconds();

    /// <summary>Frames with the network's events delivered after each.</summary>
    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // Events raised so far are awaited before the frame that handles them. Those raised by
            // the last frame of a run are still pending when it returns, so some tests run a frame
            // or two more.
            Assert.True(Sdk.WaitForEvents(TimeSpan.FromSeconds(10)));
            host.Step();
        }
    }

    private bool RunUntil(Func<bool> condition, int frames = 100)
    {
        for (var i = 0; i < frames && !condition(); i++) Run(1);
        return condition();
    }

    [Fact]
    public void After_two_games_the_scene_loads_at_once_without_an_advert()
    {
        Stat.hotseatGames = 2;
        Ads.ShowAdLoadScene(KolvoScenes.MainMenu, AdManager.PLACEMENT_BACK_TO_MENU);
        // Both reasons in the message are False, which leaves the number of games, 2 where 3
        // suffice, as what held the advert back.
        Assert.True(log.Contains("[AdsManager] Not ShowAd ( No Ads = False | timeout = False )"));
        host.Step(2);
        Assert.True(MenuLoaded);
        Assert.False(AdManager.IsAdShowing);
    }

    [Fact]
    public void An_advert_four_seconds_ago_with_a_ten_second_interval_leaves_six_and_shows_none()
    {
        ProgressManager.gameData.Ads.NoAdsTimeout = 10;
        // The last advert was 4 s ago and the interval is 10 s, so 10 - 4 = 6 s remain, the first
        // number in the log line.
        Ads.lastTimeAdShown = Now - 4;
        Ads.ShowAdLoadScene(KolvoScenes.MainMenu, AdManager.PLACEMENT_BACK_TO_MENU);
        Assert.True(log.Contains("ADS TIMEOUT: 6(" + Now + "/" + (Now - 4) + ")"));
        Assert.True(log.Contains("[AdsManager] Not ShowAd ( No Ads = False | timeout = True )"));
        host.Step(2);
        Assert.True(MenuLoaded);
    }

    [Fact]
    public void During_an_ad_free_period_no_advert_shows()
    {
        ProgressManager.playerData.NoAds.CoinsNoAdsTimestamp = Now + 3600;
        Ads.ShowAdLoadScene(KolvoScenes.MainMenu, AdManager.PLACEMENT_BACK_TO_MENU);
        Assert.True(log.Contains("[AdsManager] Not ShowAd ( No Ads = True | timeout = False )"));
        host.Step(2);
        Assert.True(MenuLoaded);
    }

    [Fact]
    public void An_advert_pauses_the_music_and_the_scene_loads_when_it_closes()
    {
        Assert.True(RunUntil(() => Ads.IsInterstitialReady()));
        Ads.ShowAdLoadScene(KolvoScenes.MainMenu, AdManager.PLACEMENT_RESTART_GAME);
        Run(1);
        Assert.True(AdManager.IsAdShowing);
        Assert.True(Sdk.Overlay!.IsFullScreenShowing);
        Assert.Equal(AdManager.PLACEMENT_RESTART_GAME, Sdk.ShowingPlacement);
        Assert.False(Music.IsPlaying);
        Assert.False(MenuLoaded);
        // Moving the game's clock while the advert is up tells its close from its start: the stamp
        // compared at the end must be the later time.
        now = now.AddSeconds(3);
        Assert.True(RunUntil(() => !AdManager.IsAdShowing, 40));
        Run(2);
        Assert.True(MenuLoaded);
        Assert.True(Music.IsPlaying);
        Assert.Equal(Now, Ads.lastTimeAdShown);
    }

    [Fact]
    public void A_silent_advert_closes_after_five_seconds_and_a_late_answer_or_advert_changes_nothing()
    {
        // The constructor has already started a game, and its preload with it. The long delay must
        // be in force during the start-up, so that host is closed and a new one opened.
        host.Dispose();
        // the preloaded one comes only after the fallback time
        host = Open(s => s.Interstitial.LoadDelay = 10f);
        Ads.ShowAdLoadScene(KolvoScenes.MainMenu, AdManager.PLACEMENT_BACK_TO_MENU);
        Assert.True(log.Contains(LogLevel.Warning, "AdsManager - Ads is not ready! Try load new..."));
        Run(1);
        Assert.True(AdManager.IsAdShowing);
        // With the frame before, this makes 49 frames or 4.9 s, just short of the fallback. The
        // three frames after it pass 5 s, and the advert counts as closed.
        Run(48);
        Assert.True(AdManager.IsAdShowing);
        Run(3);
        Assert.False(AdManager.IsAdShowing);
        Assert.True(MenuLoaded);
        Assert.True(Music.IsPlaying);
        // the load ends later: nothing shows over the new scene
        Run(40);
        Assert.False(Sdk.Overlay!.IsFullScreenShowing);
        Assert.False(AdManager.IsAdShowing);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void A_click_on_an_advert_starts_the_interval_again_from_the_click()
    {
        Sdk.Script.Interstitial.ClickAt = 1f;
        Assert.True(RunUntil(() => Ads.IsInterstitialReady()));
        Ads.ShowAdNow(AdManager.PLACEMENT_RETURN_TO_GAME);
        var started = Now;
        // Frames do not move the game's clock, so the second up to the click is added by hand; the
        // 12 frames then carry the engine 1.2 s, past the click at 1 s.
        now = now.AddSeconds(1);
        Run(12);
        Assert.Equal(started + 1, Ads.lastTimeAdShown);
        Assert.Equal(started + 1, Prefs.GetInt(AdManager.KEY_LAST_TIME, 0));
    }

    [Fact]
    public void The_last_advert_time_is_kept_in_the_preference_store()
    {
        Ads.lastTimeAdShown = 1_700_000_000;
        Assert.Equal(1_700_000_000, Prefs.GetInt(AdManager.KEY_LAST_TIME, 0));
        // The new component has had no frame and no assignment, yet it already gives the stored
        // time.
        var fresh = new GameObject("Another").AddComponent<AdManager>();
        Assert.Equal(1_700_000_000, fresh.lastTimeAdShown);
    }

    [Fact]
    public void Before_its_start_routine_a_scene_change_loads_at_once()
    {
        var early = new GameObject("Early").AddComponent<AdManager>();
        // The flag is static and the start-up has already run, so it is put back by hand to get
        // the state before the start routine.
        AdManager.IsInit = false;
        early.ShowAdLoadScene(KolvoScenes.MainMenu, AdManager.PLACEMENT_START_GAME);
        host.Step(2);
        Assert.True(MenuLoaded);
    }

    [Fact]
    public void The_banner_comes_after_enough_games_and_an_ad_free_period_takes_it_away_with_the_event()
    {
        var told = new List<bool>();
        AdManager.OnBannerVisibilityChange += told.Add;
        Stat.hotseatGames = 2;
        Ads.CheckShowBanner();
        // Ten frames leave room for a banner that should not come; checking at once would prove
        // nothing.
        Run(10);
        Assert.False(AdManager.IsBannerShowing);
        Stat.hotseatGames = 3;
        Ads.CheckShowBanner();
        Assert.True(RunUntil(() => AdManager.IsBannerShowing));
        Assert.True(Sdk.Overlay!.IsBannerShowing);
        Assert.True(log.Contains("[ADS] On Show Banner - success = True"));

        ProgressManager.playerData.NoAds.CoinsNoAdsTimestamp = Now + 3600;
        Ads.CheckShowBanner();
        // The flag and the event change inside the call, while the overlay's strip is checked a
        // frame later. Asking again while the banner is hidden must not tell the listeners a
        // second time.
        Assert.False(AdManager.IsBannerShowing);
        Assert.Equal(new[] { true, false }, told);
        Run(1);
        Assert.False(Sdk.Overlay.IsBannerShowing);
        Ads.CheckShowBanner();
        Assert.Equal(new[] { true, false }, told);
    }

    [Fact]
    public void A_rewarded_advert_for_the_shop_ignores_the_pacing()
    {
        // No games played and an ad-free hour ahead would both stop an interstitial; the rewarded
        // advert must come through all the same.
        Stat.hotseatGames = 0;
        ProgressManager.playerData.NoAds.CoinsNoAdsTimestamp = Now + 3600;
        var answers = new List<string>();
        Assert.True(RunUntil(() => Ads.IsRewardReady));
        Ads.ShowRewardedAd(ok => answers.Add("show " + ok), e => answers.Add("fail " + e));
        Assert.True(RunUntil(() => answers.Count > 0, 60));
        Assert.Equal(new[] { "show True" }, answers);
    }

    [Fact]
    public void On_this_platform_tracking_is_restricted_and_no_consent_view_is_asked_for()
    {
        Assert.Equal(AppTracking.Status.RESTRICTED, AppTracking.CheckStatus());
        Assert.True(log.Contains(LogLevel.Warning, "[AppTracking] Check Status: Platform not supported!"));
        Assert.False(AppTracking.iOS14orNewer);
        // The consent view is asked for directly, and still neither the load message nor the view
        // appears, so the platform check lies inside this call.
        Ads.IronSrcLoadConsent();
        Run(5);
        Assert.False(log.Contains("[ADS] Load consent view..."));
        Assert.False(Sdk.Overlay!.IsConsentShowing);
        // the status goes to the analytics facade
        AppTracking.RequestAppTrackingBestBracties();
        Assert.True(log.Contains("[Analytic] SendEvent: app_tracking_disabled"));
    }
}

/// <summary>The consent view and tracking status through a platform that has the service, faked.</summary>
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// Counts the requests for authorisation without answering them, so the status stays as it is
    /// until a test assigns another. Asking for the consent view is what opens the path that the
    /// class above finds closed.
    /// </summary>
    private sealed class FakeTracking : ITrackingPlatform
    {
        public AppTracking.Status Status = AppTracking.Status.NOT_DETERMINED;
        public int Requests;
        public AppTracking.Status GetStatus() => Status;
        public void RequestAuthorization() => Requests++;
        public bool NeedsConsentView => true;
    }

    /// <summary>
    /// Opened by each test and not by the constructor, because a load failure has to be scripted
    /// before the start-up. It is null if opening fails, which Dispose allows for.
    /// </summary>
    private Host? host;
    private readonly Log.Capture log;
    private readonly FakeTracking tracking = new();
    private readonly List<string> reports = new();

    public ConsentTests()
    {
        Log.Quiet = true;
        log = Log.StartCapture();
    }

    /// <summary>A start-up on a platform with the service; it asks for the consent view itself.</summary>
    private Host Open(AdError? loadFailure = null) => host = GameStart.Open(GameStart.StubScene, setup: GameStart.RegisterStub, untilInit: true,
        beforeStart: () =>
        {
            // These must be in place before the start-up, which reads the tracking status and asks
            // for the consent view. Analytics events then go to the reports list.
            AppTracking.Platform = tracking;
            AppTracking.ReportEvent = reports.Add;
            AdMediation.Current.Script.ConsentLoadFailure = loadFailure;
            GameTimers.UtcNow = () => new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        });

    public void Dispose()
    {
        log.Dispose();
        host?.Dispose();
    }

    private static AdManager Ads => GameManager.Instance!.AdManager!;
    private static AdMediation Sdk => AdMediation.Current;

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Assert.True(Sdk.WaitForEvents(TimeSpan.FromSeconds(10)));
            host!.Step();
        }
    }

    [Fact]
    public void An_undetermined_status_loads_shows_and_on_acceptance_asks_for_tracking()
    {
        var host = Open();
        // Cleared so that the stamp checked after the tap can be put down to the acceptance, which
        // restarts the advert interval as a shown advert does.
        Ads.lastTimeAdShown = 0;
        Run(6);
        Assert.True(log.Contains("[ADS] Load consent view..."));
        Assert.True(log.Contains("[ADS] onConsentView Load Success!"));
        Assert.True(log.Contains("[ADS] onConsentView Show Success!"));
        Assert.True(Sdk.Overlay!.IsConsentShowing);
        var accept = ((Kolvo.Engine.UI.RectTransform)Sdk.Overlay.ConsentAccept.Transform).ScreenRect;
        host.Click(accept.X + accept.Width / 2, accept.Y + accept.Height / 2);
        Run(3);
        Assert.True(log.Contains("[ADS] onConsentView Accept!!!"));
        Assert.Equal(AdManager.currentTime, Ads.lastTimeAdShown);
        Assert.True(log.Contains("[AppTracking] Status = NOT_DETERMINED"));
        // One acceptance leads to one request. Nothing is reported yet, as the fake leaves the
        // status undetermined.
        Assert.Equal(1, tracking.Requests);
        Assert.Empty(reports);
    }

    [Fact]
    public void A_consent_view_that_fails_to_load_is_logged_with_its_description()
    {
        Open(new AdError(700, "no consent form"));
        Run(6);
        // The log carries the error's text, not its number.
        Assert.True(log.Contains("[ADS] onConsentView Fail Load! Error: no consent form"));
        Assert.False(Sdk.Overlay!.IsConsentShowing);
    }

    [Fact]
    public void A_consent_view_that_fails_to_show_is_logged_with_its_description()
    {
        Open();
        // The handler is called directly, so this checks the message alone and not the network's
        // path to it.
        Ads.OnConsentViewFailShow(new AdError(701, "cannot show"));
        Assert.True(log.Contains("[ADS] onConsentView Fail Show! Error: cannot show"));
    }

    [Fact]
    public void A_changed_status_on_return_is_kept_reported_and_told_and_an_unchanged_one_is_not()
    {
        var host = Open();
        var told = new List<AppTracking.Status>();
        AppTracking.OnStatusChanged += told.Add;
        Assert.True(AppTracking.InNonDetermined);
        tracking.Status = AppTracking.Status.AUTHORIZED;
        // Losing and regaining the focus is what makes the game look at the status again, with a
        // frame after each change so that it is noticed.
        host.SetFocus(false);
        host.Step();
        host.SetFocus(true);
        host.Step();
        Assert.True(log.Contains("[AppTracking] Status Changed: NOT_DETERMINED -> AUTHORIZED"));
        Assert.Equal(new[] { AppTracking.Status.AUTHORIZED }, told);
        Assert.Equal(new[] { "app_tracking_enabled" }, reports);
        // The status is still AUTHORIZED, so listeners are not told again. The request below does
        // report the settled status once more, which is why reports then holds the same event
        // twice.
        AppTracking.CheckStatusChanged();
        Assert.Single(told);
        AppTracking.RequestAppTrackingBestBracties();
        Assert.Equal(new[] { "app_tracking_enabled", "app_tracking_enabled" }, reports);
        tracking.Status = AppTracking.Status.DENIED;
        AppTracking.CheckStatusChanged();
        Assert.Equal("app_tracking_disabled", reports[^1]);
    }
}
