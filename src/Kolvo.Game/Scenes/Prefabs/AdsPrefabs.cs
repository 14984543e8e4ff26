using Kolvo.Engine;
using Services.Ads;

/// <summary>The game's authored advert settings and the ad manager built from them.</summary>
public static class AdsPrefabs
{
    /// <summary>The application key the game's ad network account is set up with.</summary>
    public const string APP_KEY = "kolvo-desktop-7f3a21";

    /// <summary>
    /// One network, the mediation SDK, which serves every format. The simulated AdColony network is left out:
    /// it never answers a show, so a rewarded request served by it would wait for ever. The pacing starts the
    /// manager, so it does not start itself; both full-screen formats load ahead.
    /// </summary>
    public static AdsSettings Settings() => new()
    {
        AutoStart = false,
        PreloadInterstitial = true,
        PreloadRewardedVideo = true,
        providers =
        {
            new AdsSettings.ProviderData
            {
                provider = Provider.IronSource,
                defaultProbability = 1,
                Android = new AdProviderID
                {
                    AppID = APP_KEY,
                    BannerID = "kolvo_banner_bottom",
                    InterstitialID = "kolvo_interstitial",
                    RewardID = "kolvo_rewarded_coins",
                },
                iOS = new AdProviderID(),
            },
        },
    };

    /// <summary>An ad manager with the game's settings on the object.</summary>
    public static AdsManager Core(GameObject go) => go.AddComponent<AdsManager>(m => m.settings = Settings());
}
