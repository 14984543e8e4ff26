/*
 * Checks how an ad manager starts networks, picks one, preloads and shows ads, and answers its
 * callers. HandNetwork has plain fields that a test sets before a step and counters it reads
 * afterwards. The usual path is Networks or OneNetwork to hand the networks over, Start to run the
 * manager up, ShowAd with the Shown and Failed callbacks, then InvokeOnInterstitial or
 * InvokeOnRewardedVideo to play the network's report. The callbacks write into the shared answers
 * list, so its content and order are what the caller heard. Time moves when the host is stepped.
 */
using Kolvo.Engine;
using Services.Ads;
using Services.Ads.Utilites;

namespace Kolvo.Game.Tests;

/// <summary>A network under the test's hand: its states, readiness and answers are set by the test.</summary>
internal sealed class HandNetwork : AdProviderBase, IBannerAd, IInterstitialVideo, IRewardedVideo
{
    private readonly Provider kind;
    /// <summary>
    /// Initialised starts true, so a network counts as started unless a test holds it back; the two
    /// throw flags make the matching calls fail until they are cleared.
    /// </summary>
    public bool Initialised = true, ThrowOnInitialize, ThrowOnShow;
    public int Initializes, InterstitialRequests, RewardedRequests, InterstitialShows, RewardedShows, BannerShows;
    public bool InterstitialReady, RewardedReady;
    public AdState InterstitialState, RewardedState, BannerState;
    /// <summary>The state a request moves to.</summary>
    public AdState StateOnRequest = AdState.Loading;
    public AdState BannerStateOnInit = AdState.Showing;
    public string? LastPlacement;

    public HandNetwork(AdsManager manager, Provider kind, float weight = 1) : base(manager, new AdProviderID { AppID = "x" }, weight) => this.kind = kind;

    public override Provider provider => kind;
    public override bool IsInialized => Initialised;

    public override void Initialize()
    {
        Initializes++;
        if (ThrowOnInitialize) throw new InvalidOperationException("network down");
    }

    public void InitBanner(BannerPositon position, BannerSize size, int width, int height) => BannerState = BannerStateOnInit;
    public AdState GetStateBanner() => BannerState;
    public void ShowBanner() { BannerShows++; BannerState = AdState.Showing; }
    public void HideBanner() => BannerState = AdState.Finished;

    public AdState GetStateInterstitial() => InterstitialState;
    public bool IsReadyInterstitial() => InterstitialReady;
    public void RequestInterstitial() { InterstitialRequests++; InterstitialState = StateOnRequest; }
    public void ShowInterstitial() => ShowInterstitial("");
    public void ShowInterstitial(string placement)
    {
        // Thrown before the count and the state change, so a broken show leaves InterstitialShows
        // and InterstitialState as they were.
        if (ThrowOnShow) throw new InvalidOperationException("show broke");
        InterstitialShows++;
        LastPlacement = placement;
        InterstitialState = AdState.Showing;
    }

    public AdState GetStateRewarded() => RewardedState;
    public bool IsReadyRewardedVideo() => RewardedReady;
    public void RequestRewardedVideo() { RewardedRequests++; RewardedState = StateOnRequest; }
    public void ShowRewardedVideo() => ShowRewardedVideo("");
    public void ShowRewardedVideo(string placement)
    {
        if (ThrowOnShow) throw new InvalidOperationException("show broke");
        RewardedShows++;
        RewardedState = AdState.Showing;
    }
}

/// <summary>The ad manager over networks under the test's hand, headless, 0.1 s frames.</summary>
public sealed class AdsManagerTests : IDisposable
{
    private readonly Host host;
    private readonly Log.Capture log;
    private readonly AdsManager manager;
    private readonly FixedReachability reach = new();
    private readonly List<string> answers = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own host, manager and
    /// answers. IsDebug is static and one test turns it off, so it is set again here; without it
    /// the manager's log lines that other tests look for would be missing.
    /// </summary>
    public AdsManagerTests()
    {
        Log.Quiet = true;
        host = new Host(new HostOptions { FrameTime = 0.1f });
        log = Log.StartCapture();
        host.Engine.Device.Reachability = reach;
        AdsManager.IsDebug = true;
        manager = new GameObject("Ads").AddComponent<AdsManager>();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Hands the manager one network per row and returns the same objects for the test to steer.
    /// Row order matters: a network is not begun until the one before it reports started.
    /// </summary>
    private HandNetwork[] Networks(params (Provider Kind, float Weight)[] rows)
    {
        var nets = rows.Select(r => new HandNetwork(manager, r.Kind, r.Weight)).ToArray();
        manager.SetupCustomProviders(nets.Cast<AdProviderBase>().ToList());
        return nets;
    }

    private HandNetwork OneNetwork() => Networks((Provider.IronSource, 1))[0];

    /// <summary>
    /// Runs at most 100 frames, 10 s of game time, until the manager reports started. With both
    /// flags true, a format that isn't ready gets its first request in this call.
    /// </summary>
    private void Start(bool preloadInterstitial = true, bool preloadRewarded = true)
    {
        manager.Init(preloadInterstitial, preloadRewarded);
        host.StepUntil(() => manager.isInitialized, 100);
    }

    /// <summary>
    /// Turns an answer into one line of text. The tag goes in front unchanged, so it carries its
    /// own space: "second " gives "second show True".
    /// </summary>
    private Action<bool> Shown(string tag = "") => ok => answers.Add(tag + "show " + ok);
    private Action<string> Failed(string tag = "") => e => answers.Add(tag + "fail " + e);

    // ---- the weighted pick ----

    private sealed class Weighted : IRandomElement
    {
        public float Weight;
        public float GetProbability() => Weight;
    }

    /// <summary>
    /// Weights 1 and 3 should split 10,000 picks near 2,500 to 7,500, a ratio of 3. The band from
    /// 2.7 to 3.3 allows between 2,326 and 2,702 picks of the light one, and the fixed seed makes
    /// the run repeatable.
    /// </summary>
    [Fact]
    public void The_pick_follows_the_weights_and_never_gives_a_weight_of_zero()
    {
        GameRandom.InitState(7);
        var zero = new Weighted { Weight = 0 };
        var one = new Weighted { Weight = 1 };
        var three = new Weighted { Weight = 3 };
        var list = new RandomList<Weighted>(new[] { zero, one, three });
        int ones = 0, threes = 0;
        for (var i = 0; i < 10_000; i++)
        {
            Assert.True(list.GetRandom(out var pick));
            Assert.NotSame(zero, pick);
            if (pick == one) ones++;
            else threes++;
        }
        var ratio = threes / (double)ones;
        Assert.InRange(ratio, 2.7, 3.3);
    }

    /// <summary>
    /// False does not mean that the result is null: when the weights are all zero the first element
    /// still comes out with it. Each of the two calls logs the error, so the count is 2 although
    /// the first gave an element.
    /// </summary>
    [Fact]
    public void A_pick_that_falls_through_gives_the_first_element_or_nothing_with_false()
    {
        var first = new Weighted { Weight = 0 };
        Assert.False(new RandomList<Weighted>(new[] { first, new Weighted() }).GetRandom(out var pick));
        Assert.Same(first, pick);
        Assert.False(new RandomList<Weighted>(Array.Empty<Weighted>()).GetRandom(out var none));
        Assert.Null(none);
        Assert.Equal(2, log.Lines(LogLevel.Error).Count(l => l == "RandomList send null"));
    }

    [Fact]
    public void A_cycled_queue_wraps_round_and_an_empty_one_gives_nothing()
    {
        var q = new CycledQueue<string>(new[] { "a", "b" });
        var seen = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(q.Next(out var e));
            seen.Add(e);
        }
        Assert.Equal(new[] { "a", "b", "a" }, seen);
        // GetCurrent is not the element last handed out: after a, b, a it already stands on b.
        Assert.Equal("b", q.GetCurrent());
        Assert.False(new CycledQueue<string>(Array.Empty<string>()).Next(out var none));
        Assert.Null(none);
    }

    // ---- start ----

    [Fact]
    public void Offline_the_start_is_refused_and_preloads_do_nothing()
    {
        var net = OneNetwork();
        reach.Value = NetworkReachability.NotReachable;
        manager.Init(true, true);
        host.Step(5);
        Assert.True(log.Contains(LogLevel.Error, "[AdsManager] No Internet Connection"));
        Assert.False(manager.isInitialized);
        manager.PreLoadAd(AdType.Interstitial);
        manager.PreLoadAd(AdType.RewardedVideo);
        Assert.Equal((0, 0, 0), (net.Initializes, net.InterstitialRequests, net.RewardedRequests));
    }

    [Fact]
    public void A_manager_that_starts_itself_refuses_a_later_start_and_changes_nothing()
    {
        // Needs a host of its own, as the shared manager was added without settings. Here
        // AddComponent's callback puts them in, and the first frame begins the start without a
        // call to Init.
        using var own = new Host(new HostOptions { FrameTime = 0.1f });
        using var lines = Log.StartCapture();
        AdsManager.IsDebug = true;
        var settings = new AdsSettings
        {
            AutoStart = true,
            providers = { new AdsSettings.ProviderData { provider = Provider.AdMob, defaultProbability = 1, Android = new AdProviderID { AppID = "app" } } },
        };
        var m = new GameObject("Ads").AddComponent<AdsManager>(a => a.settings = settings);
        own.Step();
        Assert.True(m.isInitializing);
        m.Init(false, false);
        Assert.True(lines.Contains(LogLevel.Warning, "[AdsManager] Already Initializing..."));
        Assert.True(own.StepUntil(() => m.isInitialized, 20));
        // Asks for both preloads, unlike the call before, so a state of None further down proves
        // that this one was ignored and not just logged.
        m.Init(true, true);
        Assert.True(lines.Contains(LogLevel.Warning, "[AdsManager] Already Initialized!"));
        Assert.Single(m.providers);
        Assert.Equal(AdState.None, m.GetState(AdType.Interstitial));
    }

    [Fact]
    public void A_network_that_never_reports_started_keeps_the_manager_starting()
    {
        var nets = Networks((Provider.IronSource, 1), (Provider.AdMob, 1));
        nets[0].Initialised = false;
        manager.Init(false, false);
        // 200 frames are 20 s: in that time the manager neither gives up on the first network nor
        // goes on to the second.
        host.Step(200);
        Assert.True(manager.isInitializing);
        Assert.False(manager.isInitialized);
        Assert.Equal(0, nets[1].Initializes);
    }

    [Fact]
    public void A_network_that_throws_when_started_is_left_out_and_the_others_serve()
    {
        var nets = Networks((Provider.IronSource, 1), (Provider.AdMob, 1));
        nets[0].ThrowOnInitialize = true;
        nets[1].InterstitialReady = true;
        Start();
        Assert.True(log.Contains(LogLevel.Error, "network down"));
        Assert.Equal(new[] { Provider.AdMob }, manager.providers.Keys);
        Assert.Equal(Provider.AdMob, manager.GetProviderType(AdType.Interstitial));
    }

    [Fact]
    public void The_start_preloads_each_format_that_is_not_ready()
    {
        var net = OneNetwork();
        net.RewardedReady = true;
        Start();
        Assert.Equal((1, 0), (net.InterstitialRequests, net.RewardedRequests));
        Assert.Equal(AdState.Loading, manager.GetState(AdType.Interstitial));
    }

    // ---- shows ----

    [Fact]
    public void A_ready_interstitial_shows_at_once_and_its_finish_answers_clears_preloads_and_tells_listeners()
    {
        var net = OneNetwork();
        net.InterstitialReady = true;
        Start();
        var states = new List<AdState>();
        manager.OnInterstitialState += states.Add;
        manager.ShowAd(AdType.Interstitial, "Restart_game", Shown(), Failed());
        Assert.Equal(1, net.InterstitialShows);
        Assert.Equal("Restart_game", net.LastPlacement);
        Assert.Equal(Provider.IronSource, manager.currentProvider);
        // Must go before the report: the manager preloads again on Finished when the format isn't
        // ready, and that gives the single request checked below. The start made none, as the ad
        // was ready then.
        net.InterstitialReady = false;
        manager.InvokeOnInterstitial(AdState.Finished);
        Assert.Equal(new[] { "show True" }, answers);
        Assert.Equal(new[] { AdState.Finished }, states);
        Assert.Equal(1, net.InterstitialRequests);
        // cleared: the next request is not refused as running
        manager.InvokeOnInterstitial(AdState.Finished);
        // Still one answer: the callback was dropped after the first report, so a second one finds
        // nobody to tell.
        Assert.Single(answers);
        Assert.True(log.Contains(LogLevel.Warning, "[AdsManager] _showInterstitialCallback has no subscriptions"));
    }

    /// <summary>
    /// An ended show reaches the show callback, with true for Finished and false for Skipped.
    /// NoConnection, NoAds and Failed reach the fail callback as the state's own name. A null
    /// answer marks Ready and Showing, which end nothing and must stay silent.
    /// </summary>
    [Theory]
    [InlineData(AdType.Interstitial, AdState.Skipped, "show False")]
    [InlineData(AdType.RewardedVideo, AdState.Skipped, "show False")]
    [InlineData(AdType.RewardedVideo, AdState.Finished, "show True")]
    [InlineData(AdType.Interstitial, AdState.NoConnection, "fail NoConnection")]
    [InlineData(AdType.Interstitial, AdState.NoAds, "fail NoAds")]
    [InlineData(AdType.RewardedVideo, AdState.Failed, "fail Failed")]
    [InlineData(AdType.Interstitial, AdState.Ready, null)]
    [InlineData(AdType.RewardedVideo, AdState.Showing, null)]
    public void A_state_reaches_the_caller_as_a_flag_or_by_its_name(AdType type, AdState state, string? answer)
    {
        var net = OneNetwork();
        net.InterstitialReady = net.RewardedReady = true;
        Start();
        manager.ShowAd(type, Shown(), Failed());
        if (type == AdType.Interstitial) manager.InvokeOnInterstitial(state);
        else manager.InvokeOnRewardedVideo(state);
        Assert.Equal(answer is null ? Array.Empty<string>() : new[] { answer }, answers);
    }

    [Fact]
    public void A_second_request_while_one_runs_is_refused_and_its_callbacks_get_the_answer()
    {
        var net = OneNetwork();
        net.RewardedReady = true;
        Start();
        manager.ShowAd(AdType.RewardedVideo, Shown("first "), Failed("first "));
        // The refusal is about the show, not the callbacks: these replace the first pair, so the
        // first caller never hears and the one show that runs answers the second.
        manager.ShowAd(AdType.RewardedVideo, Shown("second "), Failed("second "));
        Assert.True(log.Contains(LogLevel.Warning, "[AdsManager] Rewarded already running!"));
        Assert.Equal(1, net.RewardedShows);
        manager.InvokeOnRewardedVideo(AdState.Finished);
        Assert.Equal(new[] { "second show True" }, answers);
    }

    [Fact]
    public void A_load_stuck_for_six_seconds_falls_back_to_another_ready_network_and_keeps_the_chosen_one()
    {
        GameRandom.InitState(1);
        // The weight of 0 keeps AdMob out of the pick, so IronSource is chosen whatever the seed,
        // and AdMob is left to serve as the fallback.
        var nets = Networks((Provider.IronSource, 1), (Provider.AdMob, 0));
        var (stuck, spare) = (nets[0], nets[1]);
        Start(preloadInterstitial: true, preloadRewarded: false);
        Assert.Equal(Provider.IronSource, manager.GetProviderType(AdType.Interstitial));
        spare.InterstitialReady = true;
        manager.ShowAd(AdType.Interstitial, "Start_game", Shown(), Failed());
        // 59 frames are 5.9 s, just short of the six-second limit; the next wait allows five more,
        // up to 6.4 s.
        host.Step(59);
        Assert.Equal(0, spare.InterstitialShows);
        Assert.True(host.StepUntil(() => spare.InterstitialShows == 1, 5));
        Assert.True(log.Contains(LogLevel.Warning, "[AdsManager] IronSource (RequestInterstitial) - Timeout..."));
        // The fallback serves this one show: currentProvider moves to AdMob while the network
        // chosen for the format stays IronSource.
        Assert.Equal(Provider.AdMob, manager.currentProvider);
        Assert.Equal(Provider.IronSource, manager.GetProviderType(AdType.Interstitial));
        Assert.Equal(0, stuck.InterstitialShows);
    }

    [Fact]
    public void A_load_that_ends_without_being_ready_answers_no_ads()
    {
        var net = OneNetwork();
        Start(preloadRewarded: false);
        manager.ShowAd(AdType.Interstitial, Shown(), Failed());
        host.Step(3);
        // Leaving Loading ends the wait. As the ad isn't ready, the answer is NoAds; the network's
        // own NoConnection isn't passed on.
        net.InterstitialState = AdState.NoConnection;
        host.Step(2);
        Assert.Equal(new[] { "fail NoAds" }, answers);
    }

    [Fact]
    public void Test_shows_at_once_and_a_banner_through_show_is_refused_with_its_message()
    {
        // No Start here: both types are answered at once, without a started manager or a single
        // frame.
        OneNetwork();
        manager.ShowAd(AdType.Test, Shown(), Failed());
        manager.ShowAd(AdType.Banner, Shown(), Failed());
        Assert.Equal(new[] { "show True", "fail Ad Type not supported!Use ShowBannerAD() method instead!" }, answers);
    }

    [Fact]
    public void An_interstitial_with_no_network_answers_no_ads()
    {
        manager.SetupCustomProviders(new List<AdProviderBase>());
        Start();
        manager.ShowAd(AdType.Interstitial, Shown(), Failed());
        host.Step();
        Assert.Equal(new[] { "fail NoAds" }, answers);
        Assert.True(log.Contains(LogLevel.Error, "[AdsManager] No Ads Providers with Interstitial Video!"));
    }

    [Fact]
    public void A_rewarded_request_before_any_is_chosen_starts_the_preload_answers_no_ads_and_frees_the_next()
    {
        var net = OneNetwork();
        // With both preloads off no network is chosen for the format yet. The first ShowAd
        // therefore begins the load and answers NoAds instead of waiting for it.
        Start(preloadInterstitial: false, preloadRewarded: false);
        manager.ShowAd(AdType.RewardedVideo, Shown(), Failed());
        host.Step();
        Assert.Equal(new[] { "fail NoAds" }, answers);
        Assert.Equal(1, net.RewardedRequests);
        net.RewardedReady = true;
        manager.ShowAd(AdType.RewardedVideo, Shown(), Failed());
        host.Step();
        // The first request must have let go of the format, or this second one would be refused
        // and its show never counted.
        Assert.False(log.Contains("Rewarded already running!"));
        Assert.Equal(1, net.RewardedShows);
    }

    /// <summary>
    /// The exception stays inside the manager: it is logged and the caller hears Failed. The second
    /// ShowAd proves that the format was released, and the count is 1, not 2, because a throwing
    /// show isn't counted.
    /// </summary>
    [Theory]
    [InlineData(AdType.Interstitial)]
    [InlineData(AdType.RewardedVideo)]
    public void A_network_call_that_throws_in_a_show_answers_failed_and_the_format_still_serves(AdType type)
    {
        var net = OneNetwork();
        net.InterstitialReady = net.RewardedReady = true;
        Start();
        net.ThrowOnShow = true;
        manager.ShowAd(type, Shown(), Failed());
        host.Step();
        Assert.Equal(new[] { "fail Failed" }, answers);
        Assert.True(log.Contains(LogLevel.Error, "show broke"));
        net.ThrowOnShow = false;
        manager.ShowAd(type, Shown(), Failed());
        Assert.Equal(1, type == AdType.Interstitial ? net.InterstitialShows : net.RewardedShows);
    }

    // ---- banner ----

    [Fact]
    public void The_first_banner_request_picks_and_loads_one_then_later_ones_answer_at_once()
    {
        var net = OneNetwork();
        // Holds the load open, so the callback can be seen to wait until the state turns to
        // Showing.
        net.BannerStateOnInit = AdState.Loading;
        Start();
        var shown = new List<bool>();
        manager.ShowBannerAD(BannerPositon.BOTTOM, BannerSize.BANNER, 0, 0, shown.Add);
        Assert.True(log.Contains(LogLevel.Warning, "[AdsManager] Banned ad is not initialized!"));
        host.Step(5);
        Assert.Empty(shown);
        net.BannerState = AdState.Showing;
        host.Step(2);
        Assert.Equal(new[] { true }, shown);
        manager.HideBannerAD();
        manager.ShowBannerAD(BannerPositon.BOTTOM, BannerSize.BANNER, 0, 0, shown.Add);
        Assert.Equal(new[] { true, true }, shown);
        // One, not two: the first request came up through InitBanner, and just the later one
        // called ShowBanner, answering with no frame in between.
        Assert.Equal(1, net.BannerShows);
    }

    [Fact]
    public void A_banner_with_no_network_is_only_logged()
    {
        manager.SetupCustomProviders(new List<AdProviderBase>());
        Start();
        var shown = new List<bool>();
        manager.ShowBannerAD(BannerPositon.BOTTOM, BannerSize.BANNER, 0, 0, shown.Add);
        host.Step(2);
        Assert.Empty(shown);
        Assert.True(log.Contains(LogLevel.Warning, "[AdsManager] Can find provider with Banned ad!"));
    }

    [Fact]
    public void The_manager_writes_its_own_lines_only_while_debugging()
    {
        // The offline test finds this same line with the flag on, so its absence here comes from
        // the flag.
        AdsManager.IsDebug = false;
        reach.Value = NetworkReachability.NotReachable;
        manager.Init(false, false);
        Assert.False(log.Contains("No Internet Connection"));
    }
}
