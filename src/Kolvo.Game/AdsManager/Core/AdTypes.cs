/*
 * Defines the values that settings, providers and the demo screen exchange: which network, which
 * format, what state, and where and how large a banner is. Numbers are explicit, so inserting a
 * member does not shift the others.
 */
namespace Services.Ads
{
    public enum Provider
    {
        /// <summary>
        /// As the default value it marks an unset entry, which ProviderData.isValid rejects.
        /// </summary>
        None = 0,
        EngineAds = 1,
        AdMob = 2,
        AdColony = 3,
        IronSource = 4,
        FacebookAdNetwork = 5,
    }

    public enum AdState
    {
        /// <summary>
        /// Default of a provider's state fields before anything has been requested.
        /// </summary>
        None = 0,
        Init = 1,
        Loading = 2,
        Ready = 3,
        Showing = 4,
        Finished = 5,
        Skipped = 6,
        NoConnection = 97,
        NoAds = 98,
        Failed = 99,
    }

    public enum AdType
    {
        Test = 0,
        Interstitial = 1,
        RewardedVideo = 2,
        Banner = 3,
    }

    public enum BannerPositon
    {
        /// <summary>
        /// Numbering starts at 1, so a default BannerPositon matches no named position.
        /// </summary>
        TOP = 1,
        BOTTOM = 2,
    }

    public enum BannerSize
    {
        SMART = 0,
        BANNER = 1,
        LARGE = 2,
        RECTANGLE = 3,
        CUSTOM = 4,
    }

    /// <summary>The ids of one network on one platform.</summary>
    [Serializable]
    public class AdProviderID
    {
        public string AppID = "";
        public string BannerID = "";
        public string InterstitialID = "";
        public string RewardID = "";
    }
}
