/*
 * Simulates a network that needs no setup: IsInialized is true from the start and Initialize only
 * logs. Requests set a state from the connection, and shows set Showing and then report Finished
 * to the manager in the same call. The two formats map the connection to states differently.
 */
namespace Services.Ads
{
    /// <summary>A network simulated without an SDK; its rewarded video reads the connection the other way round.</summary>
    public class EngineAdsProvider : AdProviderBase, IInterstitialVideo, IRewardedVideo
    {
        private AdState _stateInterstitial, _stateRewarded;

        public EngineAdsProvider(AdsManager manager, AdProviderID ids, float probability) : base(manager, ids, probability) { }

        public override Provider provider => Provider.EngineAds;
        public override bool IsInialized => true;
        public override void Initialize() => AdsManager.DebugLog(Name + " Init = " + IsInialized);

        private static bool Online => AdsManager.IsConnectedToInternet();

        public AdState GetStateInterstitial() => _stateInterstitial;
        public bool IsReadyInterstitial() => true;
        /// <summary>
        /// Online gives Loading, offline NoAds; nothing here turns Loading into Ready.
        /// </summary>
        public void RequestInterstitial() => _stateInterstitial = Online ? AdState.Loading : AdState.NoAds;
        public void ShowInterstitial() => ShowInterstitial("");

        public void ShowInterstitial(string placement)
        {
            // Set before the manager is called, so a handler that reads the state during the
            // report sees Showing. It stays so until the next request.
            _stateInterstitial = AdState.Showing;
            manager.InvokeOnInterstitial(AdState.Finished);
        }

        public AdState GetStateRewarded()
        {
            // A request made offline leaves Loading; once the connection is back, the next read
            // turns it into NoAds.
            if (_stateRewarded == AdState.Loading && Online) _stateRewarded = AdState.NoAds;
            return _stateRewarded;
        }

        public bool IsReadyRewardedVideo()
        {
            // Checking readiness while online overwrites any earlier state, including Showing,
            // with NoAds.
            if (Online) _stateRewarded = AdState.NoAds;
            return true;
        }

        public void RequestRewardedVideo() => _stateRewarded = Online ? AdState.NoAds : AdState.Loading;
        public void ShowRewardedVideo() => ShowRewardedVideo("");

        public void ShowRewardedVideo(string placement)
        {
            _stateRewarded = AdState.Showing;
            manager.InvokeOnRewardedVideo(AdState.Finished);
        }
    }
}
