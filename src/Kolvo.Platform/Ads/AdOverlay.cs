/*
 * Draws the simulated adverts and passes taps on them to an AdMediation, which holds the advert
 * state and makes the decisions. AdMediation.Init calls Create, which builds the canvas and the
 * widgets once, hidden; later calls only switch panels on or off and rewrite their texts. A tap
 * goes to the network, which changes its state and then calls back the Show and Hide methods here.
 * Update drives Tick, and Tick ends in Refresh, so the countdown and the banner layout follow the
 * network's state after each step.
 */
using System.Globalization;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Platform.Ads;

/// <summary>
/// The simulated network's placeholders on a persistent canvas drawn above every scene, in screen pixels: a
/// full-screen advert (taking all input) with its countdown and close button, the banner strip, and the consent
/// view. It also advances the network's time every frame.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const int SORT_ORDER = 30000;
    /// <summary>Points are pixels × 160 / dpi, as on a phone.</summary>
    public const float POINTS_DPI = 160f;

    /// <summary>
    /// Set by Create only after AddComponent has returned, hence the null checks in Update, Refresh
    /// and the click handlers.
    /// </summary>
    private AdMediation? network;

    /// <summary>
    /// The widgets below are filled in by Create and Build before Create returns, so callers that
    /// get the overlay from it never see them null.
    /// </summary>
    public Canvas Canvas { get; private set; } = null!;
    public RectTransform FullScreenPanel { get; private set; } = null!;
    /// <summary>The advert's body: a tap on it is a click on the advert.</summary>
    public Button Body { get; private set; } = null!;
    public Button CloseButton { get; private set; } = null!;
    public Text Title { get; private set; } = null!;
    public Text Countdown { get; private set; } = null!;
    public Button BannerStrip { get; private set; } = null!;
    public Text BannerLabel { get; private set; } = null!;
    public RectTransform ConsentPanel { get; private set; } = null!;
    public Button ConsentAccept { get; private set; } = null!;
    public string ConsentType { get; private set; } = "";

    /// <summary>
    /// The panels' own active flags are the state these report; AcceptConsent in the network relies
    /// on the consent one to ignore a call when no view is up.
    /// </summary>
    public bool IsFullScreenShowing => FullScreenPanel.GameObject.ActiveSelf;
    public bool IsBannerShowing => BannerStrip.GameObject.ActiveSelf;
    public bool IsConsentShowing => ConsentPanel.GameObject.ActiveSelf;

    internal static AdOverlay Create(AdMediation network)
    {
        var canvas = UiBuild.Canvas("[AdNetwork]", new Vector2(1280, 720), sortOrder: SORT_ORDER);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        // One canvas unit is then one screen pixel, which Refresh counts on when it sizes the
        // banner in pixels.
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        // Init builds the overlay once, so losing it to a scene change would also stop Update, and
        // with it the network's loads and countdowns.
        DontDestroyOnLoad(canvas.GameObject);
        var overlay = canvas.GameObject.AddComponent<AdOverlay>();
        overlay.network = network;
        overlay.Canvas = canvas;
        overlay.Build(canvas.Transform);
        return overlay;
    }

    private void Build(Transform root)
    {
        BannerStrip = UiBuild.Button("Banner", root, "", new Color(0.98f, 0.93f, 0.55f));
        BannerLabel = BannerStrip.GetComponentInChildren<Text>()!;
        BannerLabel.Color = new Color(0.25f, 0.2f, 0.05f);
        BannerLabel.ResizeTextForBestFit = true;
        BannerLabel.ResizeTextMinSize = 8;
        BannerLabel.ResizeTextMaxSize = 22;
        BannerStrip.OnClick.AddListener(() => network?.ClickBanner());
        BannerStrip.GameObject.SetActive(false);

        var panel = UiBuild.Button("Advert", root, "", new Color(0.07f, 0.09f, 0.16f, 0.97f));
        // The whole panel is the button. The card and the texts over it have RaycastTarget off so
        // that a tap on them still reaches it.
        Body = panel;
        FullScreenPanel = (RectTransform)panel.Transform;
        FullScreenPanel.Stretch();
        panel.GetComponentInChildren<Text>()!.GameObject.SetActive(false);
        panel.OnClick.AddListener(() => network?.ClickFullScreen());
        var card = UiBuild.Image("Card", panel.Transform, new Color(0.2f, 0.45f, 0.85f), BuiltinSprites.RoundedRect);
        card.RaycastTarget = false;
        card.RectTransform.Set(new Vector2(0.15f, 0.25f), new Vector2(0.85f, 0.75f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Title = UiBuild.Text("Title", card.Transform, "", 34, TextAnchor.MiddleCenter, Color.White);
        Title.RectTransform.Stretch(20, 60, 20, 20);
        Title.ResizeTextForBestFit = true;
        Title.ResizeTextMinSize = 12;
        Title.ResizeTextMaxSize = 40;
        Title.RaycastTarget = false;
        var hint = UiBuild.Text("Hint", card.Transform, "Tap the advert to visit the advertiser", 18, TextAnchor.LowerCenter, new Color(0.85f, 0.9f, 1f));
        hint.RectTransform.Stretch(20, 16, 20, 0);
        hint.ResizeTextForBestFit = true;
        hint.ResizeTextMinSize = 8;
        hint.ResizeTextMaxSize = 18;
        hint.RaycastTarget = false;
        Countdown = UiBuild.Text("Countdown", panel.Transform, "", 26, TextAnchor.MiddleLeft, Color.White);
        Countdown.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -16), new Vector2(360, 48));
        Countdown.RaycastTarget = false;
        CloseButton = UiBuild.Button("Close", panel.Transform, "X", new Color(1, 1, 1, 0.9f), BuiltinSprites.Circle, 26);
        ((RectTransform)CloseButton.Transform).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -16), new Vector2(56, 56));
        // Usable during the countdown too: the network compares the elapsed time with the script's
        // show time to decide whether a rewarded video was earned.
        CloseButton.OnClick.AddListener(() => network?.CloseFullScreen());
        panel.GameObject.SetActive(false);

        var consent = UiBuild.Image("Consent", root, new Color(0, 0, 0, 0.8f));
        ConsentPanel = consent.RectTransform;
        ConsentPanel.Stretch();
        var ask = UiBuild.Text("Text", consent.Transform, "Ads help keep this game free. Allow personalised adverts?", 24, TextAnchor.MiddleCenter, Color.White);
        ask.RectTransform.Set(new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.8f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        ask.RaycastTarget = false;
        ConsentAccept = UiBuild.Button("Accept", consent.Transform, "Accept", Color.White, BuiltinSprites.RoundedRect);
        ((RectTransform)ConsentAccept.Transform).Set(new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(0.5f), Vector2.Zero, new Vector2(220, 64));
        // AcceptConsent reads ConsentType, hides the view and raises the accept event.
        ConsentAccept.OnClick.AddListener(() => network?.AcceptConsent());
        consent.GameObject.SetActive(false);
    }

    protected override void Update() => network?.Tick(Time.DeltaTime);

    /// <summary>Screen pixels per point; a screen of unknown dpi counts as 160.</summary>
    public static float PixelsPerPoint => Engine.Screen.DpiOr(POINTS_DPI) / POINTS_DPI;

    /// <summary>The banner strip's size in screen pixels.</summary>
    public Vector2 BannerPixels => ((RectTransform)BannerStrip.Transform).RectSize;

    internal void ShowBanner(bool visible)
    {
        // Activated first, because Refresh skips a hidden strip; the strip is thus laid out before
        // this returns.
        BannerStrip.GameObject.SetActive(visible);
        Refresh();
    }

    internal void ShowFullScreen(bool rewarded, string? placement)
    {
        // A rewarded advert with placement "level_end" reads "Rewarded video" with "level end" on
        // the next line.
        Title.Value = (rewarded ? "Rewarded video" : "Advertisement")
            + (string.IsNullOrEmpty(placement) ? "" : "\n" + placement.Replace('_', ' '));
        FullScreenPanel.GameObject.SetActive(true);
        // Replaces the text left by the previous advert; BeginShow has already set the new one, so
        // the full time shows.
        Refresh();
    }

    internal void HideFullScreen() => FullScreenPanel.GameObject.SetActive(false);

    internal void ShowConsent(string type)
    {
        ConsentType = type;
        ConsentPanel.GameObject.SetActive(true);
    }

    internal void HideConsent() => ConsentPanel.GameObject.SetActive(false);

    internal void Refresh()
    {
        if (network is null) return;
        if (IsFullScreenShowing)
        {
            // Rounded up, so 4.2 seconds left shows 5, and the text goes blank only once no time
            // is left.
            var left = (int)MathF.Ceiling(network.CountdownLeft);
            Countdown.Value = left > 0 ? "Ad closes in " + left.ToString(CultureInfo.InvariantCulture) : "";
        }
        if (IsBannerShowing && network.BannerSize is { } size)
        {
            var scale = PixelsPerPoint;
            // Resolve works in points: 1080 pixels at 320 dpi give scale 2 and 540 points, so
            // SMART is 320x50, drawn as 640x100 pixels.
            var (w, h) = size.Resolve(Screen.Width / scale);
            var top = network.BannerPosition == AdBannerPosition.Top;
            // Serves as both anchor and pivot height, which keeps the strip flush with the chosen
            // screen edge.
            var y = top ? 1f : 0f;
            ((RectTransform)BannerStrip.Transform).Set(new Vector2(0.5f, y), new Vector2(0.5f, y), new Vector2(0.5f, y),
                Vector2.Zero, new Vector2(MathF.Floor(w * scale), MathF.Floor(h * scale)));
            // The label gives the size in points, not pixels.
            BannerLabel.Value = "Ad " + w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);
        }
    }
}
