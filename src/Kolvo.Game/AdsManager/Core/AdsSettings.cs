/*
 * Turns authored settings into live providers. A ProviderData entry names a network, its ids and
 * its weight; isValid tells whether it is filled in, and GetNewProviderInstance builds the
 * matching provider.
 */
namespace Services.Ads
{
    /// <summary>The authored list of ad networks and the manager's start switches.</summary>
    public class AdsSettings
    {
        public List<ProviderData> providers = new();
        public bool AutoStart = true;
        public bool PreloadInterstitial;
        public bool PreloadRewardedVideo;

        /// <summary>One network: its weight in the draws and its ids per platform.</summary>
        [Serializable]
        public class ProviderData
        {
            public Provider provider;
            public float defaultProbability;
            public AdProviderID Android = new();
            public AdProviderID iOS = new();

            public AdProviderID CurrentPlatformID => Android;

            /// <summary>
            /// Needs a chosen network and a non-empty Android.AppID; the banner, interstitial and
            /// reward ids are not checked.
            /// </summary>
            public bool isValid => provider != Provider.None && !string.IsNullOrEmpty(Android.AppID);

            /// <summary>
            /// Builds a new, uninitialized object on each call, and null for None or an unlisted
            /// value. It does not consult isValid. The weight is copied, so a later SetProbability
            /// leaves defaultProbability as authored.
            /// </summary>
            public AdProviderBase? GetNewProviderInstance(AdsManager manager) => provider switch
            {
                Provider.EngineAds => new EngineAdsProvider(manager, Android, defaultProbability),
                Provider.AdMob => new AdMobProvider(manager, Android, defaultProbability),
                Provider.AdColony => new AdColonyProvider(manager, Android, defaultProbability),
                Provider.IronSource => new IronSourceProvider(manager, Android, defaultProbability),
                Provider.FacebookAdNetwork => new FacebookAdNetworkProvider(manager, Android, defaultProbability),
                _ => null,
            };
        }
    }
}
