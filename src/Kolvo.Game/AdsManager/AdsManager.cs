/*
 * Runs the adverts of a game from network start to answer. Init starts the networks one after
 * another in InitRoutine, and only then do the preloads pick one network per video format. ShowAd
 * stores the caller's callbacks and runs a show flow on the picked network; the answer comes back
 * later through InvokeOnInterstitial or InvokeOnRewardedVideo, which clear the callbacks, call the
 * right one and, after a Finished or Skipped advert, preload the next. Banners take a path of
 * their own through ShowBannerAD and SetupBanner. Providers must be set up before initialising
 * ends, since later set-up is refused.
 */
using System.Collections;
using Kolvo.Engine;
using Kolvo.Platform;
using Services.Ads.Utilites;

namespace Services.Ads
{
    /// <summary>
    /// The provider-neutral ad manager: builds the networks of its settings, picks one per format by weight,
    /// preloads, shows with a wait for loading and a fallback to another ready network, and answers each show
    /// through one pair of one-shot callbacks. Everything runs on the main thread.
    /// </summary>
    public class AdsManager : Behaviour
    {
        /// <summary>
        /// Milliseconds between two polls of a network: step turns it into 100 / 1000 = 0.1
        /// seconds, and the show flows add it to their waiting count, so both follow one value.
        /// </summary>
        public const int DELTA_DELAY = 100;
        /// <summary>
        /// Milliseconds of polling before a show flow looks for another ready network: 6000 / 100 =
        /// 60 steps. It does not end the wait by itself; with no other network ready the flow goes
        /// on polling.
        /// </summary>
        public const int WAIT_TIMEOUT = 6000;

        /// <summary>The debug switch of one engine; held by code that logs from worker threads.</summary>
        public sealed class DebugSwitch
        {
            /// <summary>
            /// Volatile, so that a worker thread holding this object sees a change made on another
            /// thread.
            /// </summary>
            public volatile bool isDebug;

            /// <summary>
            /// Reads only its own flag, with no lookup of the running engine, which the static
            /// DebugLog needs on each call.
            /// </summary>
            public void Log(string message)
            {
                if (isDebug) Kolvo.Engine.Log.Info(string.Format("[AdsManager] {0}", message));
            }
        }

        // per engine: several game clients run side by side in one test process
        public static DebugSwitch Debug => RunningEngine.Services.GetOrCreate<DebugSwitch>();

        /// <summary>The manager's own log lines are written only while this is set.</summary>
        public static bool IsDebug { get => Debug.isDebug; set => Debug.isDebug = value; }

        /// <summary>
        /// With null here Start does nothing and SetupProviders leaves the present providers as
        /// they are.
        /// </summary>
        public AdsSettings? settings;

        private Dictionary<Provider, AdProviderBase>? _providers;
        /// <summary>
        /// Null before the first Init that gets through its checks, true while InitRoutine runs,
        /// false once it has ended.
        /// </summary>
        private bool? _initializing;
        /// <summary>
        /// Set at the end of InitRoutine and not reset in this class. It closes provider set-up and
        /// opens the preloads, which return at once without it.
        /// </summary>
        private bool _initialized;
        private readonly WaitSeconds step = new(DELTA_DELAY / 1000f);

        /// <summary>
        /// Chosen by SetupBanner and then kept, so later shows and hides act on the same network.
        /// </summary>
        private IBannerAd? _banner;
        private RandomList<IBannerAd>? _listBanners;
        /// <summary>
        /// Besides holding the answer, a non-null value tells ShowAd that an interstitial show is
        /// already running.
        /// </summary>
        private Action<bool>? _showInterstitialCallback;
        private Action<string>? _failInterstitialCallback;
        private bool _preloadInterstitial;
        /// <summary>
        /// The network the last preload picked. ShowAd hands it to the flow, which may show another
        /// one after a timeout without changing this field.
        /// </summary>
        private IInterstitialVideo? _interstitial;
        private RandomList<IInterstitialVideo>? _listInterstitials;
        /// <summary>
        /// Kept so that DropInterstitialRequest can stop a flow that is still waiting for its load.
        /// </summary>
        private Routine? interstitialFlow;
        private Action<bool>? _showRewardedCallback;
        private Action<string>? _failRewardedCallback;
        private bool _preloadRewarded;
        private IRewardedVideo? _rewardedVideo;
        private RandomList<IRewardedVideo>? _listRewardedVideos;

        public Provider currentProvider { get; private set; }
        public AdType currentAdType { get; private set; }
        public bool isInitialized => _initialized;
        public bool isInitializing => _initializing == true;

        /// <summary>
        /// Raised for each state passed to InvokeOnInterstitial, whether or not a caller's callback
        /// is waiting.
        /// </summary>
        public event Action<AdState>? OnInterstitialState;
        public event Action<AdState>? OnRewardedState;
        /// <summary>A tap on an advert; raised on the main thread.</summary>
        public event Action<AdType, Provider>? OnClickAd;

        public Dictionary<Provider, AdProviderBase> providers
        {
            // Builds the providers from the settings on first use, and tries again while there are
            // none. If that yields nothing the result is an empty dictionary, so callers never get
            // null.
            get
            {
                if (_providers is null || _providers.Count == 0) SetupProviders(settings);
                return _providers ??= new Dictionary<Provider, AdProviderBase>();
            }
        }

        /// <summary>
        /// A list is cached once it has entries; an empty one is built again at each read, so
        /// providers set up later are still found. The other two lists work the same way.
        /// </summary>
        private RandomList<IBannerAd> listBanners => _listBanners is { Count: > 0 } l ? l : _listBanners = ListOf<IBannerAd>();
        private RandomList<IInterstitialVideo> listInterstitials => _listInterstitials is { Count: > 0 } l ? l : _listInterstitials = ListOf<IInterstitialVideo>();
        private RandomList<IRewardedVideo> listRewardedVideos => _listRewardedVideos is { Count: > 0 } l ? l : _listRewardedVideos = ListOf<IRewardedVideo>();

        /// <summary>
        /// Sorts providers by the interfaces they implement, so a network that serves several
        /// formats appears in the list of each.
        /// </summary>
        private RandomList<T> ListOf<T>() where T : IRandomElement =>
            new(providers.Values.OfType<T>().ToArray());

        protected override void Start()
        {
            if (settings is not { AutoStart: true }) return;
            SetupProviders(settings);
            Init(settings.PreloadInterstitial, settings.PreloadRewardedVideo);
        }

        // ---- logging ----

        public static void DebugLog(string message)
        {
            if (IsDebug) Kolvo.Engine.Log.Info(string.Format("[AdsManager] {0}", message));
        }

        public static void DebugWarning(string message)
        {
            if (IsDebug) Kolvo.Engine.Log.Warning(string.Format("[AdsManager] {0}", message));
        }

        public static void DebugError(string message)
        {
            if (IsDebug) Kolvo.Engine.Log.Error(string.Format("[AdsManager] {0}", message));
        }

        // ---- set-up ----

        public void SetupProviders(AdsSettings? adsSettings)
        {
            // Refused after start-up because a new set would hold networks that InitRoutine has
            // not initialised.
            if (_initialized)
            {
                DebugWarning("Can't setup new Providers! Already initialized...");
                return;
            }
            if (adsSettings is null) return;
            _providers = new Dictionary<Provider, AdProviderBase>();
            foreach (var row in adsSettings.providers)
            {
                // Invalid rows and rows that give no instance are skipped. If two rows name the
                // same provider, the later one replaces the earlier.
                if (!row.isValid) continue;
                if (row.GetNewProviderInstance(this) is { } p) _providers[row.provider] = p;
            }
            // The cached lists hold instances of the previous dictionary, so they must be dropped
            // whenever it changes.
            ForgetLists();
        }

        public void SetupCustomProviders(List<AdProviderBase> custom)
        {
            if (_initialized)
            {
                DebugWarning("Can't setup new Providers! Already initialized...");
                return;
            }
            if (custom is null) return;
            _providers = new Dictionary<Provider, AdProviderBase>();
            // The last entry wins when two share a provider key.
            foreach (var p in custom) _providers[p.provider] = p;
            ForgetLists();
        }

        private void ForgetLists()
        {
            _listBanners = null;
            _listInterstitials = null;
            _listRewardedVideos = null;
        }

        public void SetProviderProbability(Provider provider, float probability)
        {
            // Reads the field and not the property, so setting a weight never triggers provider
            // set-up. Before set-up, or for an unknown provider, nothing happens.
            if (_providers is not null && _providers.TryGetValue(provider, out var p)) p.SetProbability(probability);
        }

        public void UpdateProbabilities()
        {
            listInterstitials.UpdateProbability();
            listRewardedVideos.UpdateProbability();
        }

        public static bool IsConnectedToInternet() => Application.InternetReachability != NetworkReachability.NotReachable;

        /// <summary>
        /// Retries a start that failed for lack of a connection, using the preload choices of the
        /// last Init call; both are false if there was none.
        /// </summary>
        public void OnInternerConnection(bool isConnected)
        {
            DebugLog("OnInternerConnection : " + isConnected);
            if (isConnected && !_initialized) Init(_preloadInterstitial, _preloadRewarded);
        }

        // ---- start ----

        public void Init(bool preloadInterstitial, bool preloadRewarded)
        {
            // Stored before the checks below, so an Init made offline leaves its choices for
            // OnInternerConnection. A call made during initialising is refused but still changes
            // what InitRoutine preloads at its end.
            _preloadInterstitial = preloadInterstitial;
            _preloadRewarded = preloadRewarded;
            if (!IsConnectedToInternet())
            {
                DebugError("No Internet Connection");
                return;
            }
            if (_initialized)
            {
                DebugWarning("Already Initialized!");
                return;
            }
            if (_initializing == true)
            {
                DebugWarning("Already Initializing...");
                return;
            }
            // Set before the routine starts, so a second Init cannot start the networks twice.
            _initializing = true;
            if (_providers is null) SetupProviders(settings);
            StartRoutine(InitRoutine());
        }

        private IEnumerator InitRoutine()
        {
            // Walks a copy, because a network that fails to start is removed from the dictionary
            // inside the loop.
            foreach (var p in providers.Values.ToList())
            {
                // a network that cannot start is left out, so the others still serve
                if (!Safely(p.Name + " Initialize", p.Initialize))
                {
                    _providers!.Remove(p.provider);
                    ForgetLists();
                    continue;
                }
                // Waits at least one step, even for a network that is ready at once, and goes on
                // to the next only when this one reports itself initialised.
                do yield return step;
                while (!IsProviderInitialised(p));
            }
            _initializing = false;
            // Must come before the preloads, which do nothing until this is set.
            _initialized = true;
            if (_preloadInterstitial && !IsReady(AdType.Interstitial)) PreLoadNextInterstitial();
            if (_preloadRewarded && !IsReady(AdType.RewardedVideo)) PreLoadNextRewardedVideo();
        }

        private static bool IsProviderInitialised(AdProviderBase p)
        {
            // A getter that throws counts as not initialised yet, so InitRoutine asks again at the
            // next step.
            try { return p.IsInialized; }
            catch (Exception ex)
            {
                Kolvo.Engine.Log.Error("[AdsManager] " + p.Name + " IsInialized threw: " + ex.Message);
                return false;
            }
        }

        /// <summary>Runs a network call; one that throws is logged (always) and reported as false.</summary>
        private static bool Safely(string what, Action call)
        {
            try
            {
                call();
                return true;
            }
            catch (Exception ex)
            {
                Kolvo.Engine.Log.Error("[AdsManager] " + what + " threw: " + ex);
                return false;
            }
        }

        // ---- queries ----

        public AdState GetState(AdType type) => type switch
        {
            AdType.Interstitial => _interstitial?.GetStateInterstitial() ?? AdState.None,
            AdType.RewardedVideo => _rewardedVideo?.GetStateRewarded() ?? AdState.None,
            AdType.Banner => _banner?.GetStateBanner() ?? AdState.None,
            _ => AdState.None,
        };

        /// <summary>
        /// Gives the network picked for the format. After a timeout fallback the one on screen can
        /// differ; currentProvider names that one.
        /// </summary>
        public Provider GetProviderType(AdType type) => type switch
        {
            AdType.Interstitial => _interstitial?.This().provider ?? Provider.None,
            AdType.RewardedVideo => _rewardedVideo?.This().provider ?? Provider.None,
            AdType.Banner => _banner?.This().provider ?? Provider.None,
            _ => Provider.None,
        };

        /// <summary>
        /// A banner already showing counts as ready too, so PreLoadAd does not set up a second one.
        /// A format with no network picked is not ready.
        /// </summary>
        public bool IsReady(AdType type) => type switch
        {
            AdType.Interstitial => _interstitial?.IsReadyInterstitial() ?? false,
            AdType.RewardedVideo => _rewardedVideo?.IsReadyRewardedVideo() ?? false,
            AdType.Banner => _banner?.GetStateBanner() is AdState.Ready or AdState.Showing,
            _ => false,
        };

        public void PreLoadAd(AdType type)
        {
            if (IsReady(type)) return;
            switch (type)
            {
                case AdType.Interstitial: PreLoadNextInterstitial(); break;
                case AdType.RewardedVideo: PreLoadNextRewardedVideo(); break;
                case AdType.Banner: StartRoutine(SetupBanner(BannerPositon.BOTTOM, BannerSize.BANNER, 0, 0, null)); break;
            }
        }

        // ---- preloads ----

        private void PreLoadNextInterstitial()
        {
            if (!_initialized) return;
            // With nothing to pick, NoAds goes through the dispatcher, so a show still waiting for
            // its answer gets its fail callback as well as the event.
            if (!listInterstitials.GetRandom(out var pick) || pick is null)
            {
                _interstitial = pick;
                DebugError("No Ads Providers with Interstitial Video!");
                InvokeOnInterstitial(AdState.NoAds);
                return;
            }
            _interstitial = pick;
            // A network that already holds an advert is not asked to load again.
            if (!pick.IsReadyInterstitial())
            {
                DebugLog(pick.This().Name + " (PreLoadNextInterstitial) - Preload...");
                RequestInterstitial(pick);
            }
            else DebugLog(pick.This().Name + " (PreLoadNextInterstitial) - " + pick.GetStateInterstitial());
        }

        private static void RequestInterstitial(IInterstitialVideo ad)
        {
            DebugLog(ad.This().Name + " (RequestInterstitial) - Loading...");
            ad.RequestInterstitial();
        }

        private void PreLoadNextRewardedVideo()
        {
            if (!_initialized) return;
            if (!listRewardedVideos.GetRandom(out var pick) || pick is null)
            {
                _rewardedVideo = pick;
                DebugError("Fail PreLoad Next Rewarded Video !");
                InvokeOnRewardedVideo(AdState.NoAds);
                return;
            }
            // Replaces the pick for the next show only; a flow already running keeps the network
            // it was given.
            _rewardedVideo = pick;
            if (!pick.IsReadyRewardedVideo())
            {
                DebugLog(pick.This().Name + " (PreLoadNextRewardedVideo) - Preload...");
                RequestRewarded(pick);
            }
            else DebugWarning(pick.This().Name + " (PreLoadNextRewardedVideo) - " + pick.GetStateRewarded());
        }

        private static void RequestRewarded(IRewardedVideo ad)
        {
            // Offline no request is sent, and ShowRewardedFlow goes on with whatever state the
            // network reports.
            if (!IsConnectedToInternet()) return;
            DebugLog(ad.This().Name + "(RequestRewarded) - Loading...");
            ad.RequestRewardedVideo();
        }

        // ---- shows ----

        public void ShowAd(AdType type, Action<bool>? OnShow, Action<string>? OnFail) => ShowAd(type, "", OnShow, OnFail);

        public void ShowAd(AdType type, string? placement, Action<bool>? OnShow, Action<string>? OnFail)
        {
            currentAdType = type;
            switch (type)
            {
                case AdType.Interstitial:
                {
                    // Read before the new callbacks are stored. If A's show is running and B
                    // calls, B's callbacks replace A's, no second flow starts, and the running
                    // show answers B.
                    var running = _showInterstitialCallback;
                    _failInterstitialCallback = OnFail;
                    _showInterstitialCallback = OnShow;
                    if (running is not null)
                    {
                        DebugWarning("Interstitial already running!");
                        return;
                    }
                    // Stays None until the flow settles on a network to show.
                    currentProvider = Provider.None;
                    // Guard turns an exception in the flow into Failed, which clears the
                    // callbacks; left in place they would make later calls look like a show
                    // already running.
                    interstitialFlow = StartRoutine(Guard(ShowInterstitialFlow(_interstitial, placement), () => InvokeOnInterstitial(AdState.Failed)));
                    return;
                }
                case AdType.RewardedVideo:
                {
                    // The same rule as for interstitials: the newest caller takes over the answer
                    // of the running show.
                    var running = _showRewardedCallback;
                    _failRewardedCallback = OnFail;
                    _showRewardedCallback = OnShow;
                    if (running is not null)
                    {
                        DebugWarning("Rewarded already running!");
                        return;
                    }
                    currentProvider = Provider.None;
                    StartRoutine(Guard(ShowRewardedFlow(_rewardedVideo, placement), () => InvokeOnRewardedVideo(AdState.Failed)));
                    return;
                }
                // Banners need a position and a size, which this method does not take, so the call
                // is answered at once through OnFail.
                case AdType.Banner:
                {
                    const string message = "Ad Type not supported!Use ShowBannerAD() method instead!";
                    DebugWarning(message);
                    OnFail?.Invoke(message);
                    return;
                }
                // Any other type is answered as a success straight away, with no network involved.
                default:
                    DebugWarning("Test AD!");
                    OnShow?.Invoke(true);
                    return;
            }
        }

        private IEnumerator ShowInterstitialFlow(IInterstitialVideo? ad, string? placement)
        {
            if (ad is null)
            {
                DebugError("No Ads Providers with Interstitial Video!");
                currentProvider = Provider.None;
                InvokeOnInterstitial(AdState.NoAds);
                yield break;
            }
            if (!ad.IsReadyInterstitial())
            {
                RequestInterstitial(ad);
                var waited = 0;
                // Polls while the network is loading. After 59 steps waited is 5900 and the loop
                // just continues; from step 60 on it also looks for a ready network at each step.
                while (ad.GetStateInterstitial() == AdState.Loading)
                {
                    yield return step;
                    waited += DELTA_DELAY;
                    if (waited < WAIT_TIMEOUT) continue;
                    DebugWarning(ad.This().Name + " (RequestInterstitial) - Timeout...");
                    var ready = listInterstitials.List.FirstOrDefault(i => i.IsReadyInterstitial());
                    if (ready is null) continue;
                    DebugLog(ad.This().Name + " (RequestInterstitial) - " + ad.GetStateInterstitial());
                    // The loop condition now reads the state of the replacement, so the wait ends
                    // unless that one is loading.
                    ad = ready;
                }
            }
            DebugWarning(ad.This().Name + " (ShowInterstitial) - Try to Show...");
            currentProvider = ad.This().provider;
            // Checked again because loading may have ended without an advert. A show that starts
            // is not answered here: the callbacks stay stored until InvokeOnInterstitial receives
            // an end state.
            if (!ad.IsReadyInterstitial()) InvokeOnInterstitial(AdState.NoAds);
            else if (!string.IsNullOrEmpty(placement)) ad.ShowInterstitial(placement);
            else ad.ShowInterstitial();
        }

        private IEnumerator ShowRewardedFlow(IRewardedVideo? ad, string? placement)
        {
            if (ad is null)
            {
                DebugLog("No Previous Ads Providers with Rewarded Video!");
                currentProvider = Provider.None;
                // If no network can be picked, this call already answers with NoAds and clears the
                // callbacks, and the check below then prevents a second answer. If one is picked
                // it loads for a later show, and this request still fails.
                PreLoadNextRewardedVideo();
                // nothing was chosen to show: answer now rather than leave the request open for ever
                if (_showRewardedCallback is not null || _failRewardedCallback is not null)
                {
                    // Copied and cleared before the call, so the callback may itself call ShowAd
                    // without being taken for a running show.
                    var fail = _failRewardedCallback;
                    ClearRewardedCallbacks();
                    fail?.Invoke(nameof(AdState.NoAds));
                }
                yield break;
            }
            if (!ad.IsReadyRewardedVideo())
            {
                RequestRewarded(ad);
                var waited = 0;
                // The same wait as for interstitials: 60 steps for the picked network alone, then
                // any ready one may take over.
                while (ad.GetStateRewarded() == AdState.Loading)
                {
                    yield return step;
                    waited += DELTA_DELAY;
                    if (waited < WAIT_TIMEOUT) continue;
                    DebugWarning(ad.This().Name + " (RequestRewarded) - Timeout...");
                    var ready = listRewardedVideos.List.FirstOrDefault(r => r.IsReadyRewardedVideo());
                    if (ready is null) continue;
                    DebugLog(ad.This().Name + " (RequestRewarded) - " + ad.GetStateRewarded());
                    ad = ready;
                }
            }
            DebugLog(ad.This().Name + "(Rewarded) - Showing...");
            currentProvider = ad.This().provider;
            if (!ad.IsReadyRewardedVideo()) InvokeOnRewardedVideo(AdState.NoAds);
            else if (!string.IsNullOrEmpty(placement)) ad.ShowRewardedVideo(placement);
            else ad.ShowRewardedVideo();
        }

        /// <summary>
        /// Steps a show flow; a network call that throws ends it with the failure answer, so its callbacks are not
        /// left stored and the format stays usable.
        /// </summary>
        private static IEnumerator Guard(IEnumerator flow, Action onThrow)
        {
            while (true)
            {
                bool more;
                // Stepped by hand because C# does not allow a yield return inside a try block that
                // has a catch; the yield therefore stands outside.
                try { more = flow.MoveNext(); }
                catch (Exception ex)
                {
                    Kolvo.Engine.Log.Error("[AdsManager] a show failed: " + ex);
                    onThrow();
                    yield break;
                }
                if (!more) yield break;
                // Hands the flow's own wait on to the scheduler, so guarding does not change its
                // timing.
                yield return flow.Current;
            }
        }

        /// <summary>
        /// Gives up the running interstitial request: a flow still waiting for its load stops, so nothing shows
        /// later, and its callbacks are dropped. An advert already on screen closes as usual, unanswered.
        /// </summary>
        public void DropInterstitialRequest()
        {
            if (interstitialFlow is not null) StopRoutine(interstitialFlow);
            interstitialFlow = null;
            // With the callbacks gone, the next ShowAd finds no running show and starts a new
            // flow.
            ClearInterstitialCallbacks();
        }

        // ---- dispatchers ----

        public void InvokeOnInterstitial(AdState state)
        {
            // Only end states touch the callbacks; others, such as Loading, go to the event alone.
            switch (state)
            {
                case AdState.Finished:
                case AdState.Skipped:
                {
                    var show = _showInterstitialCallback;
                    if (show is null) DebugWarning("_showInterstitialCallback has no subscriptions");
                    // Cleared before the call, so a callback that asks for another interstitial
                    // starts a new flow and its fresh callbacks are not wiped afterwards.
                    ClearInterstitialCallbacks();
                    // Finished gives true and Skipped gives false; both are answers to the show
                    // callback, not failures.
                    show?.Invoke(state == AdState.Finished);
                    PreLoadNextInterstitial();
                    break;
                }
                case AdState.NoConnection:
                case AdState.NoAds:
                case AdState.Failed:
                {
                    var fail = _failInterstitialCallback;
                    if (fail is null) DebugWarning("_failInterstitialCallback has no subscriptions");
                    ClearInterstitialCallbacks();
                    // The caller gets the name of the state, for example "NoAds". No preload
                    // follows a failure.
                    fail?.Invoke(state.ToString());
                    break;
                }
            }
            // Comes last, so if the preload above finds no network, subscribers hear NoAds before
            // the Finished or Skipped that led to it.
            OnInterstitialState?.Invoke(state);
        }

        public void InvokeOnRewardedVideo(AdState state)
        {
            switch (state)
            {
                case AdState.Finished:
                case AdState.Skipped:
                {
                    var show = _showRewardedCallback;
                    if (show is null) DebugWarning("_showRewardedCallback has no subscriptions");
                    ClearRewardedCallbacks();
                    // True only for Finished, so a caller can tell a completed video from a
                    // skipped one.
                    show?.Invoke(state == AdState.Finished);
                    PreLoadNextRewardedVideo();
                    break;
                }
                case AdState.NoConnection:
                case AdState.NoAds:
                case AdState.Failed:
                {
                    var fail = _failRewardedCallback;
                    if (fail is null) DebugWarning("_failRewardedCallback has no subscriptions");
                    ClearRewardedCallbacks();
                    fail?.Invoke(state.ToString());
                    break;
                }
            }
            OnRewardedState?.Invoke(state);
        }

        /// <summary>
        /// The two callbacks belong to one request and are dropped together, so a later state
        /// cannot answer it a second time.
        /// </summary>
        private void ClearInterstitialCallbacks()
        {
            _showInterstitialCallback = null;
            _failInterstitialCallback = null;
        }

        private void ClearRewardedCallbacks()
        {
            _showRewardedCallback = null;
            _failRewardedCallback = null;
        }

        /// <summary>Raises the click event; providers call it on the main thread.</summary>
        public void InvokeOnClickAd(AdType type, Provider provider) => OnClickAd?.Invoke(type, provider);

        // ---- banner ----

        public void ShowBannerAD(BannerPositon position, BannerSize size, int width, int height, Action<bool>? OnShow)
        {
            // Once a banner network is chosen it is simply shown again; the position and size
            // arguments count only for the first set-up.
            if (_banner is not null)
            {
                _banner.ShowBanner();
                OnShow?.Invoke(_banner.GetStateBanner() == AdState.Showing);
                return;
            }
            DebugWarning("Banned ad is not initialized!");
            StartRoutine(SetupBanner(position, size, width, height, OnShow));
        }

        private IEnumerator SetupBanner(BannerPositon position, BannerSize size, int width, int height, Action<bool>? OnShow)
        {
            if (!listBanners.GetRandom(out var pick) || pick is null)
            {
                DebugWarning("Can find provider with Banned ad!");
                yield break;
            }
            // Stored before loading ends, so a ShowBannerAD call made meanwhile uses this network
            // and does not pick another.
            _banner = pick;
            pick.InitBanner(position, size, width, height);
            while (pick.GetStateBanner() == AdState.Loading) yield return step;
            // Reports true only if the banner is on screen when loading ends; a banner that is
            // merely Ready gives false.
            OnShow?.Invoke(pick.GetStateBanner() == AdState.Showing);
        }

        /// <summary>
        /// Hiding keeps the chosen network, so the next ShowBannerAD shows the same banner without
        /// a new set-up.
        /// </summary>
        public void HideBannerAD()
        {
            if (_banner is null) DebugWarning("Banned ad is not initialized!");
            else _banner.HideBanner();
        }
    }
}
