/*
 * Simulates a network that takes a show and reports nothing back. Initialize runs once and sets
 * the flag behind IsInialized. Requests do nothing, and a show only moves that format's state to
 * Showing, without a call to the manager.
 */
using Kolvo.Engine;

namespace Services.Ads
{
    /// <summary>A network simulated without an SDK that never answers a show; the game's settings leave it out.</summary>
    public class AdColonyProvider : AdProviderBase, IInterstitialVideo, IRewardedVideo
    {
        private bool _configured;
        public bool enabledAllCallbaks;
        /// <summary>
        /// Start at None and change only in the show methods, separately for each format;
        /// Initialize leaves them alone.
        /// </summary>
        private AdState _stateInterstitial, _stateRewarded;

        public AdColonyProvider(AdsManager manager, AdProviderID ids, float probability) : base(manager, ids, probability) { }

        public override Provider provider => Provider.AdColony;
        public override bool IsInialized => _configured;

        public override void Initialize()
        {
            // Makes repeated calls harmless: the warning is logged once per instance.
            if (_configured) return;
            Log.Warning("[AdColony] Initialize...");
            EnableAllCallbacks();
            _configured = true;
        }

        public void EnableAllCallbacks()
        {
            if (!enabledAllCallbaks) enabledAllCallbaks = true;
        }

        public AdState GetStateInterstitial() => _stateInterstitial;
        public bool IsReadyInterstitial() => true;
        public void RequestInterstitial() { }
        /// <summary>
        /// Nothing in this class moves the state on from Showing, and the manager is not told, so a
        /// caller waiting for a result gets none from here.
        /// </summary>
        public void ShowInterstitial() => _stateInterstitial = AdState.Showing;
        public void ShowInterstitial(string placement) => _stateInterstitial = AdState.Showing;

        public AdState GetStateRewarded() => _stateRewarded;
        public bool IsReadyRewardedVideo() => true;
        public void RequestRewardedVideo() { }
        public void ShowRewardedVideo() => _stateRewarded = AdState.Showing;
        public void ShowRewardedVideo(string placement) => _stateRewarded = AdState.Showing;
    }
}
