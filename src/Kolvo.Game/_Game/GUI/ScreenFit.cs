using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;

/// <summary>
/// Fits a canvas's content rectangle to the screen's safe area and lifts it above the bottom banner while the
/// banner shows. Set <see cref="SaveAreaTransform"/> before it wakes (AddComponent with authored values).
/// </summary>
public sealed class CanvasHelper : Behaviour
{
    public Canvas? _canvas;
    public CanvasScaler? _canvasScaler;
    public RectTransform? SaveAreaTransform;
    public bool AutoBanering = true;
    private float baseBottom;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        _canvasScaler = GetComponent<CanvasScaler>();
        if (_canvasScaler is not null) _canvasScaler.MatchWidthOrHeight = ScreenSetup.isNotchPhone ? 0 : 1;
        SetSafeArea();
        baseBottom = SaveAreaTransform?.GetBottom() ?? 0;
        OnBanner(AdManager.IsBannerShowing);
    }

    protected override void OnEnable() => AdManager.OnBannerVisibilityChange += OnBannerVisibilityChange;

    protected override void OnDisable() => AdManager.OnBannerVisibilityChange -= OnBannerVisibilityChange;

    public void SetSafeArea()
    {
        if (SaveAreaTransform is null || _canvas is null) return;
        var area = Screen.SafeArea;
        var pixels = _canvas.PixelRect;
        // A minimised window has no size to fit to.
        if (pixels.Width <= 0 || pixels.Height <= 0) return;
        var min = new Vector2(area.X / pixels.Width, area.Y / pixels.Height);
        var max = new Vector2((area.X + area.Width) / pixels.Width, (area.Y + area.Height) / pixels.Height);
        SaveAreaTransform.AnchorMin = min;
        SaveAreaTransform.AnchorMax = max;
        SaveAreaTransform.OffsetMin = Vector2.Zero;
        SaveAreaTransform.OffsetMax = Vector2.Zero;
        Log.Info("[Canvas] SetSafeArea: min=" + min + " / max=" + max);
    }

    /// <summary>
    /// Sets the bottom inset to its base plus the banner height while the banner shows, so a repeated event
    /// cannot move the content twice.
    /// </summary>
    public void OnBanner(bool visible)
    {
        var bottom = SaveAreaTransform?.GetBottom() ?? 0;
        Log.Info($"[Canvas] OnBanner: visible = {visible} | bottom = {bottom}");
        if (SaveAreaTransform is null) return;
        SaveAreaTransform.SetBottom(baseBottom + (visible ? AdManager.BANNER_HEIGHT : 0));
    }

    private void OnBannerVisibilityChange(bool visible)
    {
        if (AutoBanering)
        {
            OnBanner(visible);
            return;
        }
        if (!visible) return;
        GameManager.Instance?.AdManager?.HideBannerNow();
        OnBanner(false);
    }
}

/// <summary>On a notch phone, insets its rectangle by <see cref="padding"/> pixels, or scales it down to the same room.</summary>
public sealed class CanvasPadding : Behaviour
{
    public Vector2 padding;
    public bool scale;

    protected override void Awake()
    {
        if (!ScreenSetup.isNotchPhone || Transform is not RectTransform rt) return;
        if (!scale)
        {
            rt.OffsetMin = padding;
            rt.OffsetMax = -padding;
            return;
        }
        if (!ScreenFit.HasArea(out var w, out var h)) return;
        var s = MathF.Min(1 - 2 * padding.X / w, 1 - 2 * padding.Y / h);
        rt.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>On a notch phone, scales its object uniformly.</summary>
public sealed class ScaleOnIPhoneX : Behaviour
{
    public float scale = 0.7f;

    protected override void Awake()
    {
        if (ScreenSetup.isNotchPhone) Transform.LocalScale = new Vector3(scale, scale, scale);
    }
}

/// <summary>Shrinks a logo on screens narrower than the aspect <see cref="ah"/>, never below the scale <see cref="sl"/>.</summary>
public sealed class LogoAspectAdjuster : Behaviour
{
    public float defaultScale = 0.8f;
    public float width, height, aspect;
    public float ah = 0.55f, al = 0.45f, sh = 0.7f, sl = 0.4f;

    protected override void Update()
    {
        if (!ScreenFit.HasArea(out var w, out var h)) return;
        width = w;
        height = h;
        aspect = w / h;
        if (aspect >= ah) return;
        var s = ScaleFor(aspect);
        Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>The scale at an aspect below <see cref="ah"/>: straight from <see cref="sh"/> down, held at <see cref="sl"/>.</summary>
    public float ScaleFor(float a) => MathF.Max(sl, sh + (a - ah) * (sh - sl) / (ah - al));
}

/// <summary>Keeps its x scale at <see cref="scaleW"/> times the screen's aspect, at the end of every frame.</summary>
public sealed class AspectScaler : Behaviour
{
    public float scaleW = 0.5f;

    protected override void LateUpdate()
    {
        if (!ScreenFit.HasArea(out var w, out var h)) return;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scaleW * w / h, s.Y, s.Z);
    }
}

/// <summary>Keeps its scale at <see cref="size"/>, stretched on x by the screen's aspect.</summary>
public sealed class AspectHeightScaler : Behaviour
{
    public float size = 2f;

    protected override void Start() => size = Transform.LocalScale.Y;

    protected override void Update()
    {
        if (!ScreenFit.HasArea(out var w, out var h)) return;
        Transform.LocalScale = new Vector3(size * w / h, size, size);
    }
}

/// <summary>
/// Sets the main menu's panels to their tablet or phone sizes when it starts. The sizes are the scene's to author
/// (the defaults are the phone canvas's); with <see cref="byWindowShape"/> a wide window takes the tablet sizes and a
/// tall one the phone sizes, again whenever the window changes shape; with <see cref="clampToParent"/> no width is
/// drawn wider than its parent, again whenever the window changes size.
/// </summary>
public sealed class UniversalUIFixer : Behaviour
{
    /// <summary>One device class's sizes.</summary>
    public sealed record Sizes(float CurrentGameWidth, float ButtonsAnchorY, float ButtonsY, bool ShowMoreButtons, float LogoScale,
        float MoreGamesWidth, Vector3 MoreGamesScale, float HighScoreWidth, float SetupGameWidth);

    public static readonly Sizes Tablet = new(1080, 0, 125, true, 120, 1440, new Vector3(1, 1, 0), 690, 690);
    public static readonly Sizes Phone = new(640, 1, -75, false, 100, 800, new Vector3(0.9f, 0.9f, 0), 560, 560);

    public RectTransform? panelCurrentGame;
    public RectTransform? panelAdditionalButtons;
    public Transform? logoScale;
    public RectTransform? scrollViewMoreGames;
    public RectTransform? panelHighScoreContent;
    public RectTransform? panelSetupGameContent;
    public Sizes tablet = Tablet;
    public Sizes phone = Phone;
    public bool byWindowShape;
    public bool clampToParent;
    private bool? appliedWide;
    private float appliedRoom;

    protected override void Start()
    {
        if (!byWindowShape) Apply(ScreenSetup.isTablet);
        else if (ScreenFit.HasArea(out var w, out var h)) ApplyForShape(w >= h);
    }

    protected override void Update()
    {
        if (!byWindowShape || !ScreenFit.HasArea(out var w, out var h)) return;
        // a square window counts as wide, as the menu's layout has it
        if (appliedWide != w >= h || (clampToParent && appliedRoom != Room())) ApplyForShape(w >= h);
    }

    /// <summary>The sizes for a wide (tablet) or tall (phone) window.</summary>
    public void ApplyForShape(bool wide)
    {
        appliedWide = wide;
        appliedRoom = Room();
        Apply(wide);
    }

    public void Apply(bool isTablet)
    {
        var z = isTablet ? tablet : phone;
        Width(panelCurrentGame, z.CurrentGameWidth);
        if (panelAdditionalButtons is { } buttons)
        {
            buttons.AnchorMin = new Vector2(0, z.ButtonsAnchorY);
            buttons.AnchorMax = new Vector2(1, z.ButtonsAnchorY);
            buttons.AnchoredPosition = new Vector2(buttons.AnchoredPosition.X, z.ButtonsY);
            for (var i = 2; i <= 4 && i < buttons.ChildCount; i++) buttons.GetChild(i).GameObject.SetActive(z.ShowMoreButtons);
        }
        if (logoScale is not null) logoScale.LocalScale = new Vector3(z.LogoScale, z.LogoScale, z.LogoScale);
        if (scrollViewMoreGames is { } more)
        {
            more.LocalScale = z.MoreGamesScale;
            Width(more, z.MoreGamesWidth);
        }
        Width(panelHighScoreContent, z.HighScoreWidth);
        Width(panelSetupGameContent, z.SetupGameWidth);
    }

    // the clamped rectangles' parents' widths, which change a frame after the window does
    private float Room()
    {
        float room = 0;
        foreach (var r in new[] { panelCurrentGame, scrollViewMoreGames, panelHighScoreContent, panelSetupGameContent })
            if (r?.Parent is RectTransform parent) room += parent.RectSize.X;
        return room;
    }

    private void Width(RectTransform? rect, float width)
    {
        if (rect is null) return;
        if (clampToParent && rect.Parent is RectTransform parent && rect.LocalScale.X > 0)
            width = MathF.Min(width, parent.RectSize.X / rect.LocalScale.X);
        rect.SetSizeWithCurrentAnchors(0, width);
    }
}

public enum AlignTextAndIconA { Left = 0, Center = 1, Right = 2 }

/// <summary>Places a label and its icon side by side, centred as a pair or pushed to one side of its rectangle.</summary>
public sealed class AlignTextAndIcon : Behaviour
{
    public Text? text;
    public Image? image;
    public RectTransform? thisRectTransform;
    public RectTransform? textRectTransform;
    public RectTransform? imageRectTransform;
    public bool alwaysUpdate;
    public float margin = 20f;
    public AlignTextAndIconA align = AlignTextAndIconA.Left;
    /// <summary>Icon first, then the label.</summary>
    public bool reverse;

    protected override void Start()
    {
        thisRectTransform = Transform as RectTransform;
        textRectTransform = text?.Transform as RectTransform;
        imageRectTransform = image?.Transform as RectTransform;
        if (text is not null && text.Transform.Parent != Transform) Log.Warning("Text should be child");
        if (image is not null && image.Transform.Parent != Transform) Log.Warning("Image should be child");
        foreach (var rt in new[] { thisRectTransform, textRectTransform, imageRectTransform })
            if (rt is not null && rt.LocalScale != Vector3.One) Log.Warning("Local scale != 1");
        Align();
    }

    protected override void Update()
    {
        if (alwaysUpdate) Align();
    }

    public void Align()
    {
        if (text is null || image is null || textRectTransform is null || imageRectTransform is null || thisRectTransform is null) return;
        var scaler = GetComponentInParent<CanvasScaler>();
        var k = scaler?.Transform.LocalScale.X ?? 1f;
        if (k <= 0) k = 1;
        var tw = text.GetPreferredWidth(text.Value, textRectTransform.RectSize / k) / k;
        var iw = imageRectTransform.RectSize.X;
        var w0 = thisRectTransform.RectSize.X;
        if (!image.Enabled)
        {
            SetX(textRectTransform, 0);
            return;
        }
        if (!reverse)
        {
            var total = tw + iw + margin / k;
            var textX = -(total - tw) / 2 + Shift(w0, total);
            SetX(textRectTransform, textX);
            SetX(imageRectTransform, textX + tw / 2 + margin / k + iw / 2);
        }
        else
        {
            var total = tw + iw + margin;
            if (align != AlignTextAndIconA.Center) Log.Error("Not implemented");
            var iconX = -total / 2 + Shift(w0, total);
            SetX(imageRectTransform, iconX);
            SetX(textRectTransform, iconX + iw + margin);
        }
    }

    private float Shift(float w0, float total) => align switch
    {
        AlignTextAndIconA.Left => -(w0 - total) / 2,
        AlignTextAndIconA.Right => (w0 - total) / 2,
        _ => 0,
    };

    private static void SetX(Transform t, float x)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}

/// <summary>Centres its object on x while the image is switched off.</summary>
public sealed class AlignTextWhenImageDisabled : Behaviour
{
    public Image? image;

    protected override void Update()
    {
        if (image is null || image.Enabled) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(0, p.Y, p.Z);
    }
}

internal static class ScreenFit
{
    /// <summary>The screen size; false for a screen without area (a minimised window), which sizers skip.</summary>
    public static bool HasArea(out float width, out float height)
    {
        width = Screen.Width;
        height = Screen.Height;
        return width > 0 && height > 0;
    }
}

/// <summary>
/// Lifts a rectangle placed at its parent's foot clear of the banner and its close button while they show: by as
/// much as the banner reaches above <see cref="clearance"/>, the room already free below it (by default its own
/// height above the foot; a part stacked over another takes the lower one's).
/// </summary>
public sealed class KeepAboveBanner : Behaviour
{
    public float clearance = -1;
    public float gap = 8;
    private float baseY = float.NaN;
    private PanelAdsBanner? closeButton;

    protected override void LateUpdate()
    {
        if (Transform is not RectTransform rect) return;
        if (float.IsNaN(baseY))
        {
            baseY = rect.AnchoredPosition.Y;
            if (clearance < 0) clearance = baseY;
        }
        var banner = rect.Parent is RectTransform parent ? PanelAdsBanner.BannerUnits(parent, ref closeButton) : 0;
        var lift = banner > 0 ? MathF.Max(0, banner + gap - clearance) : 0;
        if (rect.AnchoredPosition.Y != baseY + lift) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, baseY + lift);
    }
}
