/*
 * Runs adverts from the manager's calls down to the overlay on screen. The first class scripts a
 * simulated network with delays, failures, skips and clicks, then compares the manager's answers,
 * the adapter's states and what the overlay shows. Its tests set the script first, call Start,
 * wait until an advert is ready, show it and step frames. The second class covers networks whose
 * states move without the overlay or worker threads. In both, the constructor builds a new host
 * and manager for each test, and show callbacks write to an answers list that is compared whole,
 * so a second answer fails as surely as a wrong one.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Ads;
using Services.Ads;

namespace Kolvo.Game.Tests;

/// <summary>
/// The mediation adapter over the simulated network, and the network's placeholders, headless with 0.1 s frames.
/// The network raises its events on worker threads; <see cref="Deliver"/> waits for them and steps one frame, in
/// which the adapter's re-posted work runs.
/// </summary>
public sealed class AdNetworkTests : IDisposable
{
    private readonly Host host;
    private readonly Log.Capture log;
    private readonly AdsManager manager;
    private readonly IronSourceProvider adapter;
    private readonly AdMediation sdk;
    /// <summary>
    /// Stands in for the device's connection; a test sets its Value to cut the network off in
    /// mid-run.
    /// </summary>
    private readonly FixedReachability reach = new();
    private readonly List<string> answers = new();

    public AdNetworkTests()
    {
        Log.Quiet = true;
        host = new Host(new HostOptions { FrameTime = 0.1f });
        // Capturing starts before the manager and adapter exist, so their first messages can be
        // searched too; Quiet does not keep messages out of the capture.
        log = Log.StartCapture();
        host.Engine.Device.Reachability = reach;
        AdsManager.IsDebug = true;
        sdk = AdMediation.For(host.Engine);
        // Half a second is five frames here. The delays are set before Init, which is where the
        // first loads begin.
        sdk.Script.Interstitial.LoadDelay = 0.5f;
        sdk.Script.Rewarded.LoadDelay = 0.5f;
        sdk.Script.Banner.LoadDelay = 0.5f;
        manager = new GameObject("Ads").AddComponent<AdsManager>();
        adapter = new IronSourceProvider(manager, new AdProviderID { AppID = "key-1" }, 1);
        manager.SetupCustomProviders(new List<AdProviderBase> { adapter });
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>Lets the network's pending events reach the adapter, then runs a frame.</summary>
    private void Deliver()
    {
        // The ten seconds are real time and only bound a hang, whereas the step below moves the
        // game's own clock by 0.1 s.
        Assert.True(sdk.WaitForEvents(TimeSpan.FromSeconds(10)), "the network's events did not arrive");
        host.Step();
    }

    /// <summary>Steps frames, delivering events after each, until the condition holds.</summary>
    private bool Until(Func<bool> condition, int frames = 100)
    {
        // The condition is tested before each frame and once more after the last, so one that
        // already holds costs no frame. A condition that is constantly false turns this into a
        // plain run: 80 frames make 8 s of game time.
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Deliver();
        }
        return condition();
    }

    private void Start()
    {
        manager.Init(true, true);
        // Init does not finish within the call; frames must pass before the manager counts as
        // initialised.
        Assert.True(Until(() => manager.isInitialized));
    }

    /// <summary>
    /// Joining the flag to text gives "True" or "False" with a capital, which is the spelling the
    /// expected answers use.
    /// </summary>
    private Action<bool> Shown => ok => answers.Add("show " + ok);
    private Action<string> Failed => e => answers.Add("fail " + e);

    /// <summary>
    /// The network's overlay may be null, so the tests read it only after Start.
    /// </summary>
    private AdOverlay Overlay => sdk.Overlay!;

    private static Vector2 Centre(Component c)
    {
        // The on-screen rectangle is in window pixels, the unit Click takes, so the point is right
        // under any canvas scaling.
        var r = ((RectTransform)c.Transform).ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private void Tap(Component c)
    {
        // The tap goes through the host's input and not straight to the control, so whatever lies
        // on top receives it. The test with a button behind the advert depends on that.
        var p = Centre(c);
        host.Click(p.X, p.Y);
    }

    [Fact]
    public void Starting_sets_up_the_network_with_the_key_and_both_formats_come_ready()
    {
        Start();
        Assert.True(sdk.IsInitialised);
        Assert.Equal("key-1", sdk.AppKey);
        Assert.True(sdk.AdaptersDebug);
        // Nothing in the test asks for a load: both formats are fetched as a result of the start
        // itself.
        Assert.True(Until(() => manager.IsReady(AdType.Interstitial) && manager.IsReady(AdType.RewardedVideo)));
        Assert.Equal(AdState.Ready, manager.GetState(AdType.Interstitial));
    }

    [Fact]
    public void Worker_thread_events_change_the_state_only_in_the_frame_loop()
    {
        Start();
        // The interstitial has to turn Ready after the handler below is added. If it were Ready by
        // then, the event would be missed and the wait for a first state would run out.
        Assert.True(Until(() => adapter.GetStateRewarded() == AdState.Ready));
        var states = new List<(AdState State, bool Main)>();
        manager.OnInterstitialState += s => states.Add((s, host.Engine.Dispatcher.IsMainThread));
        Assert.True(Until(() => states.Count > 0));
        Assert.Equal((AdState.Ready, true), states[0]);

        var rewarded = new List<(AdState State, bool Main)>();
        manager.OnRewardedState += s => rewarded.Add((s, host.Engine.Dispatcher.IsMainThread));
        manager.ShowAd(AdType.RewardedVideo, Shown, Failed);
        Tap(Overlay.CloseButton);
        host.Step();
        // Deliver would step a frame straight after this wait and hide the moment under test, so
        // the wait and the step are made separately.
        Assert.True(sdk.WaitForEvents(TimeSpan.FromSeconds(10)));
        // the close has reached the adapter on its worker thread, but nothing has changed yet
        Assert.Equal(AdState.Showing, adapter.GetStateRewarded());
        Assert.Empty(answers);
        host.Step();
        // An early close is still a show: the state becomes Skipped and the show callback gets
        // false, while the failure callback stays silent.
        Assert.Equal(new[] { (AdState.Showing, true), (AdState.Skipped, true) }, rewarded);
        Assert.Equal(new[] { "show False" }, answers);
    }

    [Fact]
    public void An_interstitial_fills_the_window_counts_down_and_finishes_once_when_it_closes()
    {
        Start();
        Assert.True(Until(() => manager.IsReady(AdType.Interstitial)));
        var finished = 0;
        // Counts the Finished states, so that a close reported twice would give 2.
        manager.OnInterstitialState += s => finished += s == AdState.Finished ? 1 : 0;
        manager.ShowAd(AdType.Interstitial, "Restart_game", Shown, Failed);
        host.Step();
        Assert.True(Overlay.IsFullScreenShowing);
        Assert.Equal("Restart_game", sdk.ShowingPlacement);
        Assert.Equal(new Vector2(1280, 720), ((RectTransform)Overlay.FullScreenPanel).RectSize);
        Assert.Contains("Ad closes in 3", Overlay.Countdown.Value);
        // Ten frames of 0.1 s make one second, which takes the countdown from 3 to 2.
        host.Step(10);
        Assert.Contains("Ad closes in 2", Overlay.Countdown.Value);
        Assert.Empty(answers);
        Assert.True(Until(() => answers.Count > 0, 40));
        Assert.False(Overlay.IsFullScreenShowing);
        // The answer is already in; three more frames give a repeated answer or a second Finished
        // the chance to appear before the counts are compared.
        Until(() => false, 3);
        Assert.Equal(new[] { "show True" }, answers);
        Assert.Equal(1, finished);
        // the manager has asked for the next one
        Assert.Equal(AdState.Loading, adapter.GetStateInterstitial());
    }

    [Fact]
    public void The_full_screen_advert_takes_the_window_input_and_a_tap_on_its_body_is_a_click()
    {
        // This button is stretched over the whole window, so a tap that passed through the advert
        // at any point would raise behindClicks.
        var behind = UiBuild.Button("Behind", UiBuild.Canvas("Scene", new Vector2(1280, 720)).Transform, "", Color.White);
        ((RectTransform)behind.Transform).Stretch();
        var behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        Start();
        var clicks = new List<(AdType, Provider, bool)>();
        manager.OnClickAd += (t, p) => clicks.Add((t, p, host.Engine.Dispatcher.IsMainThread));
        Assert.True(Until(() => manager.IsReady(AdType.RewardedVideo)));
        manager.ShowAd(AdType.RewardedVideo, Shown, Failed);
        host.Step();
        Tap(Overlay.Body);
        // The result is left unread because the comparison below fails by itself on an empty list,
        // and also catches a wrong type, provider or thread.
        Until(() => clicks.Count > 0, 5);
        Assert.Equal(new[] { (AdType.RewardedVideo, Provider.IronSource, true) }, clicks);
        Assert.Equal(0, behindClicks);
        Assert.True(Overlay.IsFullScreenShowing, "a click leaves the advert up");
        Assert.True(Until(() => answers.Count > 0, 40));
        Assert.Equal(new[] { "show True" }, answers);
    }

    [Theory]
    [InlineData(1f, "show False")]
    [InlineData(null, "show True")]
    public void A_rewarded_video_earns_only_when_watched_to_the_end(float? skipAt, string answer)
    {
        // With a skip at 1 the video is cut short and answers false; with null it runs to its end
        // and answers true. The 50 frames allowed below are 5 s, enough for either.
        sdk.Script.Rewarded.SkipAt = skipAt;
        Start();
        Assert.True(Until(() => manager.IsReady(AdType.RewardedVideo)));
        manager.ShowAd(AdType.RewardedVideo, Shown, Failed);
        Assert.True(Until(() => answers.Count > 0, 50));
        Assert.Equal(new[] { answer }, answers);
        // it loads the next by itself
        Assert.True(Until(() => manager.IsReady(AdType.RewardedVideo)));
    }

    [Fact]
    public void A_scripted_click_reaches_the_manager_on_the_main_thread()
    {
        sdk.Script.Interstitial.ClickAt = 0.5f;
        Start();
        var clicks = new List<bool>();
        // Thread and advert type are folded into one flag, so comparing with a single true checks
        // both and also that one click was told once.
        manager.OnClickAd += (t, p) => clicks.Add(host.Engine.Dispatcher.IsMainThread && t == AdType.Interstitial);
        Assert.True(Until(() => manager.IsReady(AdType.Interstitial)));
        manager.ShowAd(AdType.Interstitial, Shown, Failed);
        Assert.True(Until(() => clicks.Count > 0, 20));
        Assert.Equal(new[] { true }, clicks);
    }

    /// <summary>
    /// Each case is a name for the failure message, a change to the format's script and the
    /// expected answer. The third one loads and then fails to show, yet the caller sees the same
    /// NoAds as for a failed load.
    /// </summary>
    public static TheoryData<string, Action<AdFormatScript>, string> Failures => new()
    {
        { "no fill", s => s.NoFill = true, "fail NoAds" },
        { "load failure", s => s.LoadFailure = new AdError(1037, "load broke"), "fail NoAds" },
        { "show failure", s => s.ShowFailure = new AdError(1036, "show broke"), "fail NoAds" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Network_failures_answer_the_interstitial_caller_no_ads(string name, Action<AdFormatScript> script, string answer)
    {
        // The script has to be changed before Start, because the first load begins there. The show
        // follows at once, without a wait for readiness, so the answer has to come out of a load
        // still under way.
        script(sdk.Script.Interstitial);
        Start();
        manager.ShowAd(AdType.Interstitial, Shown, Failed);
        Assert.True(Until(() => answers.Count > 0, 30), name);
        Assert.Equal(new[] { answer }, answers);
        Assert.False(Overlay.IsFullScreenShowing);
    }

    /// <summary>
    /// Only load failures are listed, because the test goes on to check that the network recovers
    /// by itself.
    /// </summary>
    public static TheoryData<string, Action<AdFormatScript>> RewardedLoadFailures => new()
    {
        { "no fill", s => s.NoFill = true },
        { "load failure", s => s.LoadFailure = new AdError(1037, "load broke") },
    };

    [Theory]
    [MemberData(nameof(RewardedLoadFailures))]
    public void A_rewarded_video_that_cannot_load_answers_no_ads_and_the_network_keeps_trying(string name, Action<AdFormatScript> script)
    {
        script(sdk.Script.Rewarded);
        Start();
        // the caller is answered, not left waiting on a load the network gave up on
        manager.ShowAd(AdType.RewardedVideo, Shown, Failed);
        // The bound is 300 frames, or 30 s of game time, where the interstitial test above allows
        // 30 frames.
        Assert.True(Until(() => answers.Count > 0, 300), name);
        Assert.Equal(new[] { "fail NoAds" }, answers);
        Assert.False(Overlay.IsFullScreenShowing);

        // once the network has adverts again, its own next attempt brings one
        sdk.Script.Rewarded.NoFill = false;
        // Both failures are cleared whichever one this case had set, which spares the test a
        // branch.
        sdk.Script.Rewarded.LoadFailure = null;
        Assert.True(Until(() => sdk.IsRewardedVideoAvailable(), 300), name);
        answers.Clear();
        manager.ShowAd(AdType.RewardedVideo, Shown, Failed);
        Assert.True(Until(() => Overlay.IsFullScreenShowing), name);
    }

    [Fact]
    public void A_load_failure_leaves_the_interstitial_without_ads_until_the_next_request()
    {
        sdk.Script.Interstitial.LoadFailure = new AdError(1037, "load broke");
        Start();
        Assert.True(Until(() => adapter.GetStateInterstitial() == AdState.NoAds));
        sdk.Script.Interstitial.LoadFailure = null;
        // The interstitial is asked for again explicitly, whereas the rewarded test above just
        // waits for the network's own next attempt.
        adapter.RequestInterstitial();
        Assert.True(Until(() => adapter.GetStateInterstitial() == AdState.Ready));
    }

    [Fact]
    public void A_load_that_never_ends_keeps_the_show_waiting_past_the_fallback_time()
    {
        sdk.Script.Interstitial.NeverLoads = true;
        Start();
        manager.ShowAd(AdType.Interstitial, Shown, Failed);
        // Eight seconds pass with the load still open. The timeout is logged as a warning, but it
        // neither changes the Loading state nor answers the caller.
        Until(() => false, 80);
        Assert.Equal(AdState.Loading, adapter.GetStateInterstitial());
        Assert.Empty(answers);
        Assert.True(log.Contains(LogLevel.Warning, "[AdsManager] IronSource (RequestInterstitial) - Timeout..."));
    }

    [Theory]
    [InlineData(true, true, AdState.Ready)]
    [InlineData(false, false, AdState.NoConnection)]
    public void Offline_a_readiness_check_reports_no_connection_but_the_network_decides_the_answer(bool loaded, bool ready, AdState state)
    {
        sdk.Script.Interstitial.NeverLoads = !loaded;
        Start();
        // The advert has to be loaded while the connection is still up. The wait asks the network
        // itself, whose word decides readiness once the connection is gone.
        if (loaded) Assert.True(Until(() => sdk.IsInterstitialReady()));
        reach.Value = NetworkReachability.NotReachable;
        // The check comes before the state is read because it can change it: with nothing loaded
        // it turns the state to NoConnection, while a loaded advert stays Ready offline.
        Assert.Equal(ready, adapter.IsReadyInterstitial());
        Assert.Equal(state, adapter.GetStateInterstitial());
        // Asking for a new rewarded video offline gives NoConnection in both cases, whatever
        // became of the interstitial.
        adapter.RequestRewardedVideo();
        Assert.Equal(AdState.NoConnection, adapter.GetStateRewarded());
    }

    [Theory]
    [InlineData(BannerSize.CUSTOM, 0, 90, "BANNER")]
    [InlineData(BannerSize.CUSTOM, 300, 0, "BANNER")]
    [InlineData(BannerSize.CUSTOM, 300, 90, "CUSTOM")]
    [InlineData(BannerSize.LARGE, 0, 0, "LARGE")]
    [InlineData(BannerSize.SMART, 0, 0, "SMART")]
    [InlineData((BannerSize)9, 0, 0, null)]
    public void Banner_sizes_map_to_the_networks_sizes(BannerSize size, int width, int height, string? expected)
    {
        // A custom size needs both a width and a height; if either is 0 it falls back to BANNER.
        // The cast value 9 matches no known size and gives null, which the null-conditional access
        // passes on to the comparison.
        Assert.Equal(expected, IronSourceProvider.MapSize(size, width, height)?.Name);
    }

    [Fact]
    public void A_banner_loads_on_screen_hides_and_is_displayed_again_and_its_strip_is_points_times_dpi_over_160()
    {
        host.Engine.Screen.SetSize(1080, 1920, 420);
        Start();
        var shown = new List<bool>();
        manager.ShowBannerAD(BannerPositon.BOTTOM, BannerSize.BANNER, 0, 0, shown.Add);
        Assert.True(Until(() => shown.Count > 0));
        Assert.Equal(new[] { true }, shown);
        Assert.True(Overlay.IsBannerShowing);
        // A banner is 320 by 50 points. At 420 dpi that is 320 * 420 / 160 = 840 pixels wide and
        // 50 * 420 / 160 = 131.25 high, kept as 131. Centred on 1080 pixels it starts at (1080 -
        // 840) / 2 = 120, and it rests on the bottom edge.
        var strip = ((RectTransform)Overlay.BannerStrip.Transform).ScreenRect;
        Assert.Equal((840f, 131f), (strip.Width, strip.Height));
        Assert.Equal((120f, 0f), (strip.X, strip.Y));

        // Showing a banner that is already up is refused with a log line and no exception.
        adapter.ShowBanner();
        Assert.True(log.Contains("ShowBanner refused: state = Showing"));
        manager.HideBannerAD();
        host.Step();
        Assert.False(Overlay.IsBannerShowing);
        manager.ShowBannerAD(BannerPositon.BOTTOM, BannerSize.BANNER, 0, 0, shown.Add);
        // One frame is enough this time, where the first show had to wait for its load: the hidden
        // banner is displayed again.
        host.Step();
        Assert.Equal(new[] { true, true }, shown);
        Assert.True(Overlay.IsBannerShowing);
    }

    [Fact]
    public void A_failed_banner_load_is_refused_later_and_reported_as_not_showing()
    {
        sdk.Script.Banner.LoadFailure = new AdError(606, "no banner");
        Start();
        var shown = new List<bool>();
        manager.ShowBannerAD(BannerPositon.BOTTOM, BannerSize.BANNER, 0, 0, shown.Add);
        Assert.True(Until(() => shown.Count > 0));
        manager.ShowBannerAD(BannerPositon.BOTTOM, BannerSize.BANNER, 0, 0, shown.Add);
        // No frame has run since the second call, so its false was given inside the call itself,
        // from the Failed state that the first load left behind.
        Assert.Equal(new[] { false, false }, shown);
        Assert.True(log.Contains("ShowBanner refused: state = Failed"));
        Assert.False(Overlay.IsBannerShowing);
    }

    [Fact]
    public void A_tap_on_the_banner_is_a_click()
    {
        Start();
        var clicks = new List<AdType>();
        manager.OnClickAd += (t, _) => clicks.Add(t);
        // The callback is optional; the test watches the overlay instead.
        manager.ShowBannerAD(BannerPositon.BOTTOM, BannerSize.BANNER, 0, 0, null);
        Assert.True(Until(() => Overlay.IsBannerShowing));
        host.Step();
        Tap(Overlay.BannerStrip);
        Assert.True(Until(() => clicks.Count > 0, 5));
        Assert.Equal(new[] { AdType.Banner }, clicks);
    }

    [Fact]
    public void The_consent_view_loads_shows_and_reports_its_acceptance()
    {
        Start();
        var seen = new List<string>();
        sdk.OnConsentViewDidLoadSuccess += t => seen.Add("loaded " + t);
        sdk.OnConsentViewDidShowSuccess += t => seen.Add("shown " + t);
        sdk.OnConsentViewDidAccept += t => seen.Add("accepted " + t);
        sdk.LoadConsentViewWithType("pre");
        // The view must have loaded before it is shown. The waits here go unchecked, since the
        // ordered list at the end fails if any of the three events is missing, repeated or out of
        // turn.
        Until(() => seen.Count > 0, 10);
        sdk.ShowConsentViewWithType("pre");
        host.Step();
        Tap(Overlay.ConsentAccept);
        Until(() => seen.Count > 2, 5);
        Assert.Equal(new[] { "loaded pre", "shown pre", "accepted pre" }, seen);
        Assert.False(Overlay.IsConsentShowing);
    }

    [Fact]
    public void The_overlay_outlives_a_scene_change()
    {
        Start();
        host.Engine.Scenes.Register(5, "Other", _ => new GameObject("Other"));
        host.Engine.Scenes.Load(5);
        host.Step(2);
        // Loading a scene replaces the objects of the one before it, so the overlay must not
        // belong to the scene that was current when it was made. Its sort order must stay high
        // enough to cover the new scene.
        Assert.True(Overlay.IsAlive());
        Assert.True(Overlay.Canvas.EffectiveSortOrder >= AdOverlay.SORT_ORDER);
    }
}

/// <summary>The four networks that only simulate their states.</summary>
public sealed class SimulatedNetworkTests : IDisposable
{
    private readonly Host host;
    private readonly AdsManager manager;
    private readonly FixedReachability reach = new();
    private readonly List<string> answers = new();

    public SimulatedNetworkTests()
    {
        Log.Quiet = true;
        host = new Host(new HostOptions { FrameTime = 0.1f });
        host.Engine.Device.Reachability = reach;
        manager = new GameObject("Ads").AddComponent<AdsManager>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds the network through the settings' own factory, so the step from the Provider value to
    /// the right class is tested along with the network.
    /// </summary>
    private AdProviderBase Make(Provider kind) => new AdsSettings.ProviderData
    {
        provider = kind, defaultProbability = 1, Android = new AdProviderID { AppID = "a" },
    }.GetNewProviderInstance(manager)!;

    private void Start(AdProviderBase network)
    {
        manager.SetupCustomProviders(new List<AdProviderBase> { network });
        manager.Init(false, false);
        // No worker threads take part here, so plain stepping is enough, with no wait for events.
        Assert.True(host.StepUntil(() => manager.isInitialized, 50));
    }

    [Theory]
    [InlineData(Provider.AdMob, AdType.Interstitial, "show True")]
    [InlineData(Provider.AdMob, AdType.RewardedVideo, "show True")]
    [InlineData(Provider.EngineAds, AdType.Interstitial, "show True")]
    [InlineData(Provider.EngineAds, AdType.RewardedVideo, "show True")]
    [InlineData(Provider.FacebookAdNetwork, AdType.Interstitial, "show True")]
    [InlineData(Provider.FacebookAdNetwork, AdType.RewardedVideo, "show True")]
    [InlineData(Provider.AdColony, AdType.Interstitial, null)]
    [InlineData(Provider.AdColony, AdType.RewardedVideo, null)]
    public void A_show_answers_at_once_except_on_the_network_that_never_answers(Provider kind, AdType type, string? answer)
    {
        var net = Make(kind);
        Start(net);
        manager.PreLoadAd(type);
        manager.ShowAd(type, ok => answers.Add("show " + ok), e => answers.Add("fail " + e));
        host.Step(2);
        // A null answer means that no callback may run at all. AdColony is the one such case, and
        // it stays in Showing.
        Assert.Equal(answer is null ? Array.Empty<string>() : new[] { answer }, answers);
        if (kind == Provider.AdColony) Assert.Equal(AdState.Showing, manager.GetState(type));
    }

    [Fact]
    public void The_simulated_banner_stays_loading_so_the_banner_set_up_keeps_waiting()
    {
        var net = Make(Provider.FacebookAdNetwork);
        Start(net);
        var shown = new List<bool>();
        manager.ShowBannerAD(BannerPositon.BOTTOM, BannerSize.BANNER, 0, 0, shown.Add);
        // 100 frames are 10 s of game time, after which the callback has received neither true nor
        // false.
        host.Step(100);
        Assert.Empty(shown);
        Assert.Equal(AdState.Loading, manager.GetState(AdType.Banner));
    }

    [Theory]
    [InlineData(Provider.AdMob, true, AdState.Ready, AdState.Ready)]
    [InlineData(Provider.AdMob, false, AdState.NoConnection, AdState.NoConnection)]
    [InlineData(Provider.FacebookAdNetwork, true, AdState.Ready, AdState.Ready)]
    [InlineData(Provider.FacebookAdNetwork, false, AdState.NoConnection, AdState.NoConnection)]
    [InlineData(Provider.EngineAds, true, AdState.Loading, AdState.NoAds)]
    [InlineData(Provider.EngineAds, false, AdState.NoAds, AdState.Loading)]
    public void Requests_move_the_states_by_the_connection(Provider kind, bool online, AdState interstitial, AdState rewarded)
    {
        var net = Make(kind);
        // The network is initialised directly and not through the manager, so the states compared
        // below come from the two requests and the connection alone.
        net.Initialize();
        reach.Value = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var i = (IInterstitialVideo)net;
        var r = (IRewardedVideo)net;
        i.RequestInterstitial();
        r.RequestRewardedVideo();
        // AdMob and FacebookAdNetwork follow the connection in both formats. EngineAds gives its
        // two formats opposite states, Loading and NoAds, and going offline swaps them.
        Assert.Equal((interstitial, rewarded), (i.GetStateInterstitial(), r.GetStateRewarded()));
        // Readiness is true in all six cases, even with NoConnection or NoAds, so on these
        // networks it says nothing about the state.
        Assert.True(i.IsReadyInterstitial() && r.IsReadyRewardedVideo());
    }
}
