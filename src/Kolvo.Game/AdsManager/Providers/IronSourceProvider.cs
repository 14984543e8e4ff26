/*
 * Turns the events of the mediation SDK into the ad states the manager reads, with a separate
 * state for banner, interstitial and rewarded video. Initialize attaches the handlers and starts
 * the SDK; the readiness checks call it on first use. After a request sets Loading, the outcome
 * arrives through a handler queued by OnMain or through a poll of the SDK in the state getter.
 * Interstitial and rewarded outcomes are applied on the main thread, while the banner's load
 * events write their state on the raising thread. The scheduler and the reward flag are shared by
 * the providers of one engine.
 */
using Kolvo.Engine;
using Engine = Kolvo.Engine.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Ads;

namespace Services.Ads
{
    /// <summary>
    /// The adapter over the ad mediation SDK, which really loads and shows banners, interstitials and rewarded
    /// videos. The SDK raises its events on worker threads; every state change and every call into the manager
    /// is re-posted to the main thread first.
    /// </summary>
    public class IronSourceProvider : AdProviderBase, IBannerAd, IInterstitialVideo, IRewardedVideo
    {
        private sealed class Statics
        {
            public TaskScheduler? context;
            /// <summary>
            /// Carries the reward event over to the close event, which turns it into Finished or
            /// Skipped; cleared at each show and each close.
            /// </summary>
            public bool isReward;
        }

        // per engine: each game client has its own main thread
        private static Statics S => RunningEngine.Services.GetOrCreate<Statics>();

        // read through the held copy: SDK events come on worker threads, which have no running engine
        private TaskScheduler? _context { get => statics.context; set => statics.context = value; }
        private bool _isReward { get => statics.isReward; set => statics.isReward = value; }

        private readonly Statics statics;
        private readonly Engine engine;
        /// <summary>
        /// Held from construction because Debug is called on the SDK's threads, where there is no
        /// running engine to look the switch up from.
        /// </summary>
        private readonly AdsManager.DebugSwitch debug;
        private readonly AdMediation sdk;
        private bool _isInit;
        private AdState _stateBanner, _stateInterstitial, _stateRewarded;
        /// <summary>
        /// Whether the current show has already been reported as finished; ShowInterstitial clears
        /// it and InterstitialDone sets it.
        /// </summary>
        private bool interstitialAnswered;

        public IronSourceProvider(AdsManager manager, AdProviderID ids, float probability) : base(manager, ids, probability)
        {
            engine = RunningEngine.Get();
            statics = S;
            debug = AdsManager.Debug;
            sdk = AdMediation.For(engine);
        }

        public override Provider provider => Provider.IronSource;
        public override bool IsInialized => _isInit;

        public override void Initialize()
        {
            // A second pass would attach each handler again, and every event would then be handled
            // twice.
            if (_isInit) return;
            // Taken before any handler is attached, because OnMain drops the work of an event that
            // finds no scheduler.
            _context = MainThreadScheduler();
            // Resets all three states, so a caller has to initialise before it writes its own: a
            // Loading set earlier would be lost here.
            _stateBanner = _stateInterstitial = _stateRewarded = AdState.Init;
            sdk.OnBannerAdLoaded += BannerLoaded;
            sdk.OnBannerAdLoadFailed += BannerLoadFailed;
            sdk.OnBannerAdClicked += BannerClicked;
            sdk.OnBannerAdScreenPresented += BannerPresented;
            sdk.OnBannerAdScreenDismissed += BannerDismissed;
            sdk.OnBannerAdLeftApplication += BannerLeftApplication;
            sdk.OnInterstitialAdReady += InterstitialReady;
            sdk.OnInterstitialAdLoadFailed += InterstitialLoadFailed;
            sdk.OnInterstitialAdShowSucceeded += InterstitialShowSucceeded;
            sdk.OnInterstitialAdClicked += InterstitialClicked;
            sdk.OnInterstitialAdOpened += InterstitialOpened;
            sdk.OnInterstitialAdClosed += InterstitialClosed;
            sdk.OnInterstitialAdShowFailed += InterstitialShowFailed;
            sdk.OnRewardedVideoAdOpened += RewardedOpened;
            sdk.OnRewardedVideoAdClosed += RewardedClosed;
            sdk.OnRewardedVideoAdAvailable += RewardedAvailable;
            sdk.OnRewardedVideoAdUnavailable += RewardedUnavailable;
            sdk.OnRewardedVideoAdShowFailed += RewardedShowFailed;
            sdk.OnRewardedVideoAdRewarded += RewardedRewarded;
            sdk.OnRewardedVideoAdClicked += RewardedClicked;
            if (AdsManager.IsDebug)
            {
                sdk.SetAdaptersDebug(true);
                sdk.ValidateIntegration();
            }
            // Started only after the handlers are attached, so that an event raised during
            // start-up still finds them.
            sdk.Init(ids.AppID);
            _isInit = true;
            AdsManager.DebugLog(Name + " Init = " + _isInit);
        }

        /// <summary>A task scheduler over the engine's dispatcher, so continuations run in the frame loop.</summary>
        internal static TaskScheduler MainThreadScheduler()
        {
            // The scheduler can only be made from the thread's current synchronization context, so
            // the engine's dispatcher is put in place for that one call and the previous context
            // is restored even if the call throws.
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(Engine.Require().Dispatcher);
            try { return TaskScheduler.FromCurrentSynchronizationContext(); }
            finally { SynchronizationContext.SetSynchronizationContext(previous); }
        }

        /// <summary>Runs the work on the main thread, in the order the events came.</summary>
        private void OnMain(string what, Action work)
        {
            // Logged at once on the raising thread, so the log line can come well before the work
            // itself runs.
            Debug(what);
            if (_context is not { } scheduler) return;
            // The scheduler is named explicitly; without it the work could run on a pool thread,
            // and the manager would be called off the main thread.
            Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.None, scheduler);
        }

        private void Debug(string what) => debug.Log(Name + " " + what);

        private static bool Online => AdsManager.IsConnectedToInternet();

        // ---- banner ----

        public void InitBanner(BannerPositon position, BannerSize size, int width, int height)
        {
            _stateBanner = AdState.Loading;
            // Any position other than BOTTOM is loaded at the top.
            sdk.LoadBanner(MapSize(size, width, height), position == BannerPositon.BOTTOM ? AdBannerPosition.Bottom : AdBannerPosition.Top);
        }

        /// <summary>
        /// Width and height count only for CUSTOM: 320 by 50 gives a custom size, while 320 by 0
        /// falls back to BANNER. A value outside the listed sizes gives null.
        /// </summary>
        public static AdBannerSize? MapSize(BannerSize size, int width, int height) => size switch
        {
            BannerSize.SMART => AdBannerSize.SMART,
            BannerSize.BANNER => AdBannerSize.BANNER,
            BannerSize.LARGE => AdBannerSize.LARGE,
            BannerSize.RECTANGLE => AdBannerSize.RECTANGLE,
            BannerSize.CUSTOM => width > 0 && height > 0 ? AdBannerSize.Custom(width, height) : AdBannerSize.BANNER,
            _ => null,
        };

        public AdState GetStateBanner() => _stateBanner;

        public void ShowBanner()
        {
            // Finished is written only by HideBanner, so this brings back a hidden banner and
            // refuses every other state, including a banner that is still loading or already
            // showing.
            if (_stateBanner != AdState.Finished)
            {
                AdsManager.DebugLog(Name + " ShowBanner refused: state = " + _stateBanner);
                return;
            }
            _stateBanner = AdState.Showing;
            sdk.DisplayBanner();
        }

        public void HideBanner()
        {
            // Together with ShowBanner this keeps the pair alternating: Showing to Finished here,
            // Finished to Showing there.
            if (_stateBanner != AdState.Showing)
            {
                AdsManager.DebugLog(Name + " HideBanner refused: state = " + _stateBanner);
                return;
            }
            _stateBanner = AdState.Finished;
            sdk.HideBanner();
        }

        // the manager only polls the banner's state, so these write it at once
        private void BannerLoaded()
        {
            Debug("Banner loaded");
            // A loaded banner counts as showing straight away, without a DisplayBanner call, which
            // is why HideBanner works right after a load.
            _stateBanner = AdState.Showing;
        }

        private void BannerLoadFailed(AdError error)
        {
            Debug("Banner load failed: " + error);
            // From Failed both ShowBanner and HideBanner are refused until a later load succeeds.
            _stateBanner = AdState.Failed;
        }

        /// <summary>
        /// A click leaves the state alone; it is queued only because it calls the manager.
        /// </summary>
        private void BannerClicked() => OnMain("Banner clicked", () => manager.InvokeOnClickAd(AdType.Banner, Provider.IronSource));
        private void BannerPresented() => Debug("Banner screen presented");
        private void BannerDismissed() => Debug("Banner screen dismissed");
        private void BannerLeftApplication() => Debug("Banner left application");

        // ---- interstitial ----

        public bool IsReadyInterstitial()
        {
            if (!_isInit) Initialize();
            if (!Online) _stateInterstitial = AdState.NoConnection;
            // The SDK has the last word: offline with an ad already loaded, the state goes to
            // NoConnection and then to Ready, and the answer is true. Without an ad the state is
            // left as it stands.
            if (!sdk.IsInterstitialReady()) return false;
            if (_stateInterstitial != AdState.Showing) _stateInterstitial = AdState.Ready;
            return true;
        }

        public AdState GetStateInterstitial()
        {
            // Polls while loading, so a caller can see Ready before the queued ready event has
            // run.
            if (_stateInterstitial == AdState.Loading) IsReadyInterstitial();
            return _stateInterstitial;
        }

        public void RequestInterstitial()
        {
            if (!_isInit) Initialize();
            if (Online)
            {
                // Set after Initialize, which would reset it to Init, and before the load call, so
                // that an outcome is written over Loading and not the other way round.
                _stateInterstitial = AdState.Loading;
                sdk.LoadInterstitial();
            }
            else _stateInterstitial = AdState.NoConnection;
        }

        public void ShowInterstitial() => ShowInterstitial("");

        public void ShowInterstitial(string placement)
        {
            if (IsReadyInterstitial())
            {
                // State and flag are set before the SDK is asked to show, so that the outcome of
                // this show is not taken for one already answered.
                _stateInterstitial = AdState.Showing;
                interstitialAnswered = false;
                if (string.IsNullOrEmpty(placement)) sdk.ShowInterstitial();
                else sdk.ShowInterstitial(placement);
                manager.InvokeOnInterstitial(AdState.Showing);
            }
            else
            {
                // Replaces whatever the readiness check left, so a show refused while offline is
                // also reported as NoAds, not NoConnection.
                _stateInterstitial = AdState.NoAds;
                manager.InvokeOnInterstitial(AdState.NoAds);
            }
        }

        /// <summary>
        /// The state is stored first, so that a listener reading it, or requesting the next ad from
        /// inside the call, works on the new value and is not overwritten.
        /// </summary>
        private void SetInterstitial(AdState state)
        {
            _stateInterstitial = state;
            manager.InvokeOnInterstitial(state);
        }

        private void InterstitialReady() => OnMain("Interstitial ready", () => SetInterstitial(AdState.Ready));
        private void InterstitialLoadFailed(AdError error) => OnMain("Interstitial load failed: " + error, () => SetInterstitial(AdState.NoAds));
        private void InterstitialShowFailed(AdError error) => OnMain("Interstitial show failed: " + error, () => SetInterstitial(AdState.NoAds));
        /// <summary>
        /// Show succeeded and closed lead to the same step; whichever runs first reports Finished
        /// and the other is ignored.
        /// </summary>
        private void InterstitialShowSucceeded() => OnMain("Interstitial show succeeded", InterstitialDone);
        private void InterstitialClosed() => OnMain("Interstitial closed", InterstitialDone);
        private void InterstitialOpened() => Debug("Interstitial opened");
        private void InterstitialClicked() => OnMain("Interstitial clicked", () => manager.InvokeOnClickAd(AdType.Interstitial, Provider.IronSource));

        // shown once is finished; the close that follows changes nothing, even when the finish has already
        // started loading the next one
        private void InterstitialDone()
        {
            if (_stateInterstitial == AdState.Finished || interstitialAnswered) return;
            // Set before the manager is told: a listener that starts another show at once clears
            // the flag, and setting it afterwards would swallow that show's finish.
            interstitialAnswered = true;
            SetInterstitial(AdState.Finished);
        }

        // ---- rewarded video ----

        public bool IsReadyRewardedVideo()
        {
            if (!_isInit) Initialize();
            if (!Online) _stateRewarded = AdState.NoConnection;
            // Follows the interstitial check: an available video gives true and Ready even when
            // the connection has just been found missing.
            if (!sdk.IsRewardedVideoAvailable()) return false;
            if (_stateRewarded != AdState.Showing) _stateRewarded = AdState.Ready;
            return true;
        }

        public AdState GetStateRewarded()
        {
            if (_stateRewarded == AdState.Loading) IsReadyRewardedVideo();
            return _stateRewarded;
        }

        public void RequestRewardedVideo()
        {
            if (Online)
            {
                if (!_isInit) Initialize();
                // No load call is made for rewarded videos; Loading ends when the poll in
                // GetStateRewarded finds one or an availability event arrives.
                _stateRewarded = AdState.Loading;
            }
            else _stateRewarded = AdState.NoConnection;
        }

        public void ShowRewardedVideo() => ShowRewardedVideo("");

        public void ShowRewardedVideo(string placement)
        {
            if (IsReadyRewardedVideo())
            {
                _stateRewarded = AdState.Showing;
                // Cleared for each show, so that a reward left from an earlier video cannot make
                // this one count as watched.
                _isReward = false;
                if (string.IsNullOrEmpty(placement)) sdk.ShowRewardedVideo();
                else sdk.ShowRewardedVideo(placement);
                manager.InvokeOnRewardedVideo(AdState.Showing);
            }
            else
            {
                _stateRewarded = AdState.NoAds;
                manager.InvokeOnRewardedVideo(AdState.NoAds);
            }
        }

        private void SetRewarded(AdState state)
        {
            _stateRewarded = state;
            manager.InvokeOnRewardedVideo(state);
        }

        /// <summary>
        /// Only notes the reward; the manager hears of it at the close, so the reward has to be
        /// processed before the close to count.
        /// </summary>
        private void RewardedRewarded(string? placement) => OnMain("Rewarded video rewarded " + placement, () => _isReward = true);

        private void RewardedClosed() => OnMain("Rewarded video closed", () =>
        {
            // Reward then close gives Finished; a close with no reward before it gives Skipped.
            var state = _isReward ? AdState.Finished : AdState.Skipped;
            // Cleared before the manager is told, since a listener may start the next show from
            // inside that call.
            _isReward = false;
            SetRewarded(state);
        });

        private void RewardedAvailable() => OnMain("Rewarded video available", () => SetRewarded(AdState.Ready));
        /// <summary>
        /// Changes the state without telling the manager, which learns of it only by asking for the
        /// state.
        /// </summary>
        private void RewardedUnavailable() => OnMain("Rewarded video unavailable", () => _stateRewarded = AdState.NoAds);
        private void RewardedShowFailed(AdError error) => OnMain("Rewarded video show failed: " + error, () => SetRewarded(AdState.NoAds));
        private void RewardedOpened() => Debug("Rewarded video opened");
        private void RewardedClicked(string? placement) => OnMain("Rewarded video clicked", () => manager.InvokeOnClickAd(AdType.RewardedVideo, Provider.IronSource));
    }
}
