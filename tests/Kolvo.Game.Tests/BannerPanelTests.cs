/*
 * Checks the size of the banner's close button as plain arithmetic, then clicks it in started
 * scenes. The click depends on the static screen state and on the controllers present: it opens
 * the shop from the menu, loads the menu first from a game, or only logs. The captured log shows
 * which branch ran.
 */
using Kolvo.Engine;

namespace Kolvo.Game.Tests;

/// <summary>The banner's close button: its width and where its click leads.</summary>
public sealed class BannerPanelTests
{
    /// <summary>
    /// Worked in pixels: at 420 dpi the banner is 320 x 420 / 160 = 840 wide, leaving 240, and half
    /// of that is cut to 64. On the tablet 2048 - 1980 leaves 68, and its half, 34, is raised to
    /// 50.
    /// </summary>
    [Theory]
    [InlineData(1080, 420, 64, 840)] // a phone: 411 points wide, 320-point banner
    [InlineData(2048, 264, 50, 1980)] // a tablet: 1241 points, 1200-point banner
    [InlineData(1080, 0, 64, 728)] // unknown dpi counts as 160
    [InlineData(1080, -5, 64, 728)]
    [InlineData(900, 160, 64, 728)]
    [InlineData(740, 160, 50, 728)]
    public void The_button_takes_half_the_room_beside_the_banner_within_its_limits(int width, float dpi, float button, float banner)
    {
        Assert.Equal(button, PanelAdsBanner.ButtonWidth(width, dpi, out var bannerPixels));
        Assert.Equal(banner, bannerPixels);
    }

    /// <summary>
    /// Searches again on each use and includes inactive objects, so the panel is found even while
    /// it is hidden.
    /// </summary>
    private static PanelAdsBanner Panel => EngineObject.FindObjectOfType<PanelAdsBanner>(includeInactive: true)!;

    [Fact]
    public void In_the_shop_the_button_does_nothing_and_over_settings_it_opens_the_shop()
    {
        using var log = Log.StartCapture();
        using var host = GameStart.Open((int)KolvoScenes.MainMenu, untilInit: true);
        var menu = EngineObject.FindObjectOfType<MainMenuController>()!;
        menu.OnSettingsClick();
        Panel.OnButtonClose();
        Assert.Equal(MenuState.shop, MainMenuController.state);
        Assert.True(log.Contains("[Banner] On Click: HideAllMenus..."));
        Assert.False(menu.screenSettings!.GameObject.ActiveSelf);
        // The first click left the state at shop, so this one takes the branch that only logs.
        Panel.OnButtonClose();
        Assert.True(log.Contains("[Banner] On Click: Alredy in the shop!"));
        Assert.Equal(MenuState.shop, MainMenuController.state);
    }

    [Fact]
    public void In_a_game_the_button_brings_the_menu_which_then_opens_the_shop()
    {
        using var log = Log.StartCapture();
        using var host = GameStart.Open((int)KolvoScenes.KolvoGame_iPhone, untilInit: true);
        MainMenuController.state = MenuState.game;
        Panel.OnButtonClose();
        Assert.True(log.Contains("[Banner] On Click: load main menu and autoOpenShop!"));
        // The menu scene needs some frames to load and start, hence a wait of up to 100 steps.
        Assert.True(host.StepUntil(() => MainMenuController.state == MenuState.shop, 100));
        // The request must be used up, or a later menu would open the shop again.
        Assert.False(MainMenuController.autoOpenShop);
    }

    [Fact]
    public void In_a_game_without_its_screen_the_click_is_only_logged()
    {
        using var log = Log.StartCapture();
        // The stub scene has no KolvoGUIController, so the click finds no game screen to leave and
        // must not leave a shop request behind.
        using var host = GameStart.Open(GameStart.StubScene, setup: GameStart.RegisterStub, untilInit: true);
        MainMenuController.state = MenuState.game;
        Panel.OnButtonClose();
        Assert.True(log.Contains("[Banner] On Click: KolvoGUIController = null"));
        Assert.False(MainMenuController.autoOpenShop);
    }
}
