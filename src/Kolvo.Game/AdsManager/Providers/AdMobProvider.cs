/*
 * Simulates a network whose requests succeed at once while online. Interstitial and rewarded video
 * keep separate states but share the helpers Ready, State and Request, which take the state by
 * reference. A request initializes the provider if needed, and a show reports Finished to the
 * manager. Connection loss is noticed only when a helper runs, not by an event.
 */
using Kolvo.Platform;

namespace Services.Ads
{
    /// <summary>A network simulated without an SDK: always ready while online, every show finished at once.</summary>
    public class AdMobProvider : AdProviderBase, IInterstitialVideo, IRewardedVideo
    {
        private sealed class Statics
        {
            public TaskScheduler? context;
        }

        /// <summary>
        /// Keeps the scheduler in the running engine's services rather than in a static field, so
        /// instances under the same engine share it.
        /// </summary>
        private static TaskScheduler? _context { get => RunningEngine.Services.GetOrCreate<Statics>().context; set => RunningEngine.Services.GetOrCreate<Statics>().context = value; }

        private bool _isInit;
#pragma warning disable CS0414 // kept as the network's own flag; nothing reads it
        private bool _isReward;
#pragma warning restore CS0414
        private AdState _stateInterstitial, _stateRewarded;

        public AdMobProvider(AdsManager manager, AdProviderID ids, float probability) : base(manager, ids, probability) { }

        public override Provider provider => Provider.AdMob;
        public override bool IsInialized => _isInit;

        public override void Initialize()
        {
            // Guards the state reset below: a second run would throw away a Ready state.
            if (_isInit) return;
            _context = IronSourceProvider.MainThreadScheduler();
            _stateInterstitial = _stateRewarded = AdState.Init;
            _isReward = false;
            _isInit = true;
            AdsManager.DebugLog(Name + " Init = " + _isInit);
        }

        private static bool Online => AdsManager.IsConnectedToInternet();

        /// <summary>
        /// More than a query: when offline it also writes NoConnection into the caller's state
        /// field.
        /// </summary>
        private static bool Ready(ref AdState state)
        {
            if (!Online) state = AdState.NoConnection;
            return true;
        }

        private static AdState State(ref AdState state)
        {
            // Only Loading is downgraded. A state of Ready is returned unchanged after the
            // connection drops, until Ready or Request runs.
            if (state == AdState.Loading && !Online) state = AdState.NoConnection;
            return state;
        }

        private void Request(ref AdState state)
        {
            if (Online)
            {
                // Must come before the assignment below, because Initialize sets both states to
                // Init. A first rewarded request online thus ends with rewarded at Ready and
                // interstitial at Init.
                if (!_isInit) Initialize();
                state = AdState.Ready;
            }
            else state = AdState.NoConnection;
        }

        public AdState GetStateInterstitial() => State(ref _stateInterstitial);
        public bool IsReadyInterstitial() => Ready(ref _stateInterstitial);
        public void RequestInterstitial() => Request(ref _stateInterstitial);
        /// <summary>
        /// Reports within the call, so callbacks must be in place beforehand. The state field is
        /// not touched: after a request and a show it still reads Ready.
        /// </summary>
        public void ShowInterstitial() => manager.InvokeOnInterstitial(AdState.Finished);
        public void ShowInterstitial(string placement) => manager.InvokeOnInterstitial(AdState.Finished);

        public AdState GetStateRewarded() => State(ref _stateRewarded);
        public bool IsReadyRewardedVideo() => Ready(ref _stateRewarded);
        public void RequestRewardedVideo() => Request(ref _stateRewarded);
        public void ShowRewardedVideo() => manager.InvokeOnRewardedVideo(AdState.Finished);
        public void ShowRewardedVideo(string placement) => manager.InvokeOnRewardedVideo(AdState.Finished);
    }
}
