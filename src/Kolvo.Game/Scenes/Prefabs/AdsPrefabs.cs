using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Ads;
using QEV.Services;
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

    /// <summary>
    /// The start-up object's advert parts: the ad manager, the pacing over it and the tracking authorisation, and
    /// the banner's close button on a persistent canvas of its own.
    /// </summary>
    public static AdManager Pacing(GameObject go)
    {
        var core = Core(go);
        var pacing = go.AddComponent<AdManager>(a => a._core = core);
        go.AddComponent<AppTracking>();
        BannerPanel();
        return pacing;
    }

    /// <summary>The banner's close button, beside the banner's right end, over every scene but the adverts.</summary>
    public static PanelAdsBanner BannerPanel()
    {
        var canvas = UiBuild.Canvas("PanelAdsBanner", new Vector2(1280, 720), sortOrder: AdOverlay.SORT_ORDER - 1);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1;
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var button = UiBuild.Button("Close", canvas.Transform, "X", new Color(0.15f, 0.15f, 0.18f, 0.9f), BuiltinSprites.RoundedRect, 22, Color.White);
        var rect = (RectTransform)button.Transform;
        rect.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero, new Vector2(PanelAdsBanner.MAX_WIDTH, 48));
        var panel = canvas.GameObject.AddComponent<PanelAdsBanner>(p =>
        {
            p.canvas = canvas;
            p.buttonRect = rect;
        });
        button.OnClick.AddListener(panel.OnButtonClose);
        return panel;
    }
}
