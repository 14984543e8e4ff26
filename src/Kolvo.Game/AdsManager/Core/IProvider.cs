/*
 * Splits ad networks by format, so a provider implements just the formats it offers and callers
 * test for the interface. Show methods return nothing; AdMobProvider and EngineAdsProvider, for
 * example, report the outcome through the manager.
 */
using Services.Ads.Utilites;

namespace Services.Ads
{
    public interface IProvider : IRandomElement
    {
        /// <summary>
        /// Leads from any format interface back to the provider object itself.
        /// </summary>
        AdProviderBase This();
    }

    public interface IBannerAd : IProvider
    {
        void InitBanner(BannerPositon position, BannerSize size, int width, int height);
        AdState GetStateBanner();
        void ShowBanner();
        void HideBanner();
    }

    public interface IInterstitialVideo : IProvider
    {
        AdState GetStateInterstitial();
        bool IsReadyInterstitial();
        void RequestInterstitial();
        void ShowInterstitial();
        void ShowInterstitial(string placement);
    }

    public interface IRewardedVideo : IProvider
    {
        AdState GetStateRewarded();
        bool IsReadyRewardedVideo();
        void RequestRewardedVideo();
        void ShowRewardedVideo();
        void ShowRewardedVideo(string placement);
    }
}
