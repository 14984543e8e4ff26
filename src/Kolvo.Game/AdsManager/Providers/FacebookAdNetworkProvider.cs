/*
 * Plays an ad network through in-memory states alone: a request turns a state Ready when there is
 * a connection and NoConnection otherwise, and a show sets Finished and tells the manager within
 * the same call. The interstitial and the rewarded video share the helpers Ready and Request,
 * which take the state field by reference and initialise the provider on first use. The banner
 * reports nothing to the manager, so its state has to be polled.
 */
namespace Services.Ads
{
    /// <summary>A network simulated without an SDK: its banner never loads, its shows finish at once.</summary>
    public class FacebookAdNetworkProvider : AdProviderBase, IBannerAd, IInterstitialVideo, IRewardedVideo
    {
        private bool _isInit;
#pragma warning disable CS0414 // kept as the network's own flag; nothing reads it
        private bool _bannerAutoShow;
#pragma warning restore CS0414
        private AdState _stateBanner, _stateInterstitial, _stateRewarded;

        public FacebookAdNetworkProvider(AdsManager manager, AdProviderID ids, float probability) : base(manager, ids, probability) { }

        public override Provider provider => Provider.FacebookAdNetwork;
        public override bool IsInialized => _isInit;

        public override void Initialize()
        {
            if (_isInit) return;
            _isInit = true;
            _bannerAutoShow = false;
            AdsManager.DebugLog(Name + " Init = " + _isInit);
        }

        private static bool Online => AdsManager.IsConnectedToInternet();

        /// <summary>
        /// The banner stays in Loading from here on: no method writes Ready to it, so ShowBanner
        /// and HideBanner only log a refusal.
        /// </summary>
        public void InitBanner(BannerPositon position, BannerSize size, int width, int height) => _stateBanner = AdState.Loading;
        public AdState GetStateBanner() => _stateBanner;

        public void ShowBanner()
        {
            if (_stateBanner == AdState.Finished) return;
            if (_stateBanner == AdState.Ready) _stateBanner = AdState.Showing;
            else AdsManager.DebugLog(Name + " ShowBanner refused: state = " + _stateBanner);
        }

        public void HideBanner()
        {
            if (_stateBanner == AdState.Showing) _stateBanner = AdState.Finished;
            else AdsManager.DebugLog(Name + " HideBanner refused: state = " + _stateBanner);
        }

        /// <summary>
        /// Answers true in every case, since a show here needs nothing loaded; a lost connection is
        /// seen only in the state, which becomes NoConnection.
        /// </summary>
        private bool Ready(ref AdState state)
        {
            if (!_isInit) Initialize();
            if (!Online) state = AdState.NoConnection;
            return true;
        }

        /// <summary>
        /// Settles the state at once, with no Loading step for a caller to wait through.
        /// </summary>
        private void Request(ref AdState state)
        {
            if (!_isInit) Initialize();
            state = Online ? AdState.Ready : AdState.NoConnection;
        }

        public AdState GetStateInterstitial() => _stateInterstitial;
        public bool IsReadyInterstitial() => Ready(ref _stateInterstitial);
        public void RequestInterstitial() => Request(ref _stateInterstitial);
        public void ShowInterstitial() => ShowInterstitial("");

        public void ShowInterstitial(string placement)
        {
            // Written before the manager is told, so that a handler which requests the next ad
            // inside the call does not have its new state overwritten.
            _stateInterstitial = AdState.Finished;
            manager.InvokeOnInterstitial(AdState.Finished);
        }

        public AdState GetStateRewarded() => _stateRewarded;
        public bool IsReadyRewardedVideo() => Ready(ref _stateRewarded);
        public void RequestRewardedVideo() => Request(ref _stateRewarded);
        public void ShowRewardedVideo() => ShowRewardedVideo("");

        public void ShowRewardedVideo(string placement)
        {
            // A show always ends as watched to the end; Skipped does not arise here.
            _stateRewarded = AdState.Finished;
            manager.InvokeOnRewardedVideo(AdState.Finished);
        }
    }
}
