using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Ads;

/// <summary>
/// The close button beside the bottom banner's right end, on a persistent canvas of its own: it leads to the shop
/// (from a game through the menu, which then opens the shop). Shown exactly while the banner is.
/// </summary>
public sealed class PanelAdsBanner : Behaviour
{
    public const float MIN_WIDTH = 50f;
    public const float MAX_WIDTH = 64f;

    /// <summary>
    /// The banner's height in the units of a rectangle drawn at <paramref name="pixelsPerUnit"/>, taller of the strip
    /// the ad network draws and this close button, or the menus' banner height when the network draws none; 0
    /// while no banner shows. <paramref name="close"/> caches the button between calls.
    /// </summary>
    public static float BannerUnits(float pixelsPerUnit, ref PanelAdsBanner? close)
    {
        if (!AdManager.IsBannerShowing) return 0;
        if (pixelsPerUnit <= 0) pixelsPerUnit = 1;
        if (AdMediation.Current.Overlay is not { IsBannerShowing: true } overlay) return AdManager.BANNER_HEIGHT;
        if (!close.IsAlive()) close = FindObjectOfType<PanelAdsBanner>();
        var pixels = MathF.Max(overlay.BannerPixels.Y, close?.buttonRect?.ScreenRect.Height ?? 0);
        return MathF.Ceiling(pixels / pixelsPerUnit);
    }

    /// <summary>The banner's height in the units of <paramref name="rect"/> as it is drawn now; 0 while none shows.</summary>
    public static float BannerUnits(RectTransform rect, ref PanelAdsBanner? close) =>
        !AdManager.IsBannerShowing || rect.RectSize.Y <= 0 ? 0 : BannerUnits(rect.ScreenRect.Height / rect.RectSize.Y, ref close);

    public Canvas? canvas;
    public RectTransform? buttonRect;
    public MainMenuController? mainMenu;

    protected override void Awake()
    {
        if (!mainMenu.IsAlive()) mainMenu = FindObjectOfType<MainMenuController>(includeInactive: true);
        OnBannerVisibilityChange(AdManager.IsBannerShowing);
    }

    protected override void OnEnable() => AdManager.OnBannerVisibilityChange += OnBannerVisibilityChange;

    protected override void OnDisable() => AdManager.OnBannerVisibilityChange -= OnBannerVisibilityChange;

    /// <summary>
    /// The button's width in pixels: half the room the banner leaves on a screen of this width and dpi, from
    /// <see cref="MIN_WIDTH"/> to <see cref="MAX_WIDTH"/>. A dpi of 0 or less counts as 160.
    /// </summary>
    public static float ButtonWidth(float screenWidth, float dpi, out float bannerPixels)
    {
        var scale = (dpi > 0 ? dpi : AdOverlay.POINTS_DPI) / AdOverlay.POINTS_DPI;
        var dpW = (int)(screenWidth / scale);
        var points = dpW >= 1200 ? 1200 : dpW >= 728 ? 728 : 320;
        bannerPixels = (int)(scale * points);
        var width = (int)((screenWidth - bannerPixels) * 0.5f);
        return Math.Clamp(width, MIN_WIDTH, MAX_WIDTH);
    }

    public void OnBannerVisibilityChange(bool visible)
    {
        if (canvas is not null) canvas.Enabled = visible;
        if (!visible || buttonRect is null) return;
        var width = ButtonWidth(Screen.Width, Screen.Dpi, out var bannerPixels);
        // beside the strip the network draws, where there is one
        var strip = AdMediation.Current.Overlay is { IsBannerShowing: true } o ? o.BannerPixels.X : bannerPixels;
        buttonRect.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(strip / 2, 0),
            new Vector2(width, buttonRect.SizeDelta.Y));
    }

    public void OnButtonClose()
    {
        switch (MainMenuController.state)
        {
            case MenuState.shop:
                Log.Info("[Banner] On Click: Alredy in the shop!");
                return;
            case MenuState.game:
            {
                var game = FindObjectOfType<KolvoGUIController>();
                if (game is null)
                {
                    Log.Info("[Banner] On Click: KolvoGUIController = null");
                    return;
                }
                Log.Info("[Banner] On Click: load main menu and autoOpenShop!");
                MainMenuController.autoOpenShop = true;
                game.Menu();
                return;
            }
        }
        if (!mainMenu.IsAlive()) mainMenu = FindObjectOfType<MainMenuController>(includeInactive: true);
        if (mainMenu is null)
        {
            Log.Info("[Banner] On Click: MainMenuController = null");
            return;
        }
        if (MainMenuController.state != MenuState.mainmenu)
        {
            Log.Info("[Banner] On Click: HideAllMenus...");
            mainMenu.HideAllMenus();
        }
        mainMenu.OnClickShop();
    }
}
