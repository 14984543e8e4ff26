/*
 * Drives the main menu by simulated clicks and key presses and checks what it shows, pays and
 * reports. A test gets its host from Open, or from a running match, and as a rule dismisses the
 * gift with CloseGift before it touches the buttons. Input and scene loads need frames stepped
 * before their results can be read. Much of what is checked is static, such as the menu state and
 * the player record, so it carries over when a test loads the menu again.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Ads;
using QEV.UserData;

namespace Kolvo.Game.Tests;

/// <summary>The main menu as the start-up opens it: intro, buttons, gift, screens and the back key, clicked through.</summary>
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// Null until a test opens a host. xUnit creates a new instance of the class for each test
    /// case, so Dispose closes the host of that case alone.
    /// </summary>
    private Host? host;

    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Looks up the current scene at each use, so a test that keeps the result in a local has to
    /// read it again after loading the menu.
    /// </summary>
    private static MainMenuScene.Parts Menu => MainMenuScene.Current ?? throw new InvalidOperationException("no main menu");

    /// <summary>
    /// Switching off RotatesOnRequest keeps the window at the given size. With untilInit false the
    /// host comes back while the start-up is still running, which lets a test watch the spinner or
    /// set requests before the menu starts. A frame lasts 0.1 s, so a limit of 400 frames is 40
    /// seconds of game time.
    /// </summary>
    private Host Open(int width = 1280, int height = 720, bool untilInit = true)
    {
        Log.Quiet = true;
        host = GameStart.Open((int)KolvoScenes.MainMenu, new HostOptions { FrameTime = 0.1f, ScreenWidth = width, ScreenHeight = height },
            setup: e => e.Screen.RotatesOnRequest = false, untilInit: untilInit);
        return host;
    }

    internal static void Click(Host host, Component ui)
    {
        // The click only goes to a point on the screen, so a hidden target has to be caught here;
        // otherwise the tap could land on something else.
        Assert.True(ui.GameObject.ActiveInHierarchy, ui.Name + " is not showing");
        MatchSceneTests.ClickAt(host, MatchSceneTests.Centre(ui));
    }

    [Fact]
    public void A_fresh_record_turns_the_spinner_until_the_start_up_ends_then_shows_the_buttons_and_the_gift()
    {
        Open(untilInit: false);
        var m = Menu;
        var c = m.Controller;
        Assert.False(GameManager.isInit);
        Assert.Equal(MenuState.mainmenu, MainMenuController.state);
        Assert.True(c.Timer!.IsAnimating);
        Assert.False(c.startButtons!.ActiveSelf);

        Assert.True(host!.StepUntil(() => GameManager.isInit, 400));
        // The menu gets one more frame to react to the end of the start-up.
        host.Step();
        Assert.False(c.Timer.IsAnimating);
        Assert.True(m.NewGame.GameObject.ActiveInHierarchy);
        Assert.True(m.Settings.GameObject.ActiveInHierarchy);
        Assert.True(c.messagePanel!.IsVisible);
        Assert.False(m.Logo.ActiveSelf);

        // Three seconds with the popup up do not bring the coin label; it comes only after the
        // close, so time alone is not what it waits for.
        host.StepSeconds(3);
        Assert.False(m.Coins.GameObject.ActiveSelf);
        Click(host, c.messagePanel.GetComponentInChildren<Button>()!);
        Assert.True(m.Logo.ActiveSelf);
        host.StepSeconds(2);
        Assert.True(m.Coins.GameObject.ActiveSelf);
    }

    public enum Leave { Close, Reload, MergedWhileUp }

    /// <summary>
    /// Traced from a balance of 0: Close pays 100 and the next menu offers nothing. Reload pays
    /// nothing, but the next menu offers the gift again and its click then pays 100. MergedWhileUp
    /// pays nothing, although the button was clicked, and the next menu offers nothing. The final
    /// balances are 100, 100 and 0.
    /// </summary>
    [Theory]
    [InlineData(Leave.Close, 100)]
    [InlineData(Leave.Reload, 0)]
    [InlineData(Leave.MergedWhileUp, 0)]
    public void The_gift_pays_100_coins_once_on_its_close_and_is_offered_again_until_then(Leave how, int paid)
    {
        Open();
        host!.Step();
        var record = ProgressManager.playerData;
        var coins = record.Coins;
        var popup = Menu.Controller.messagePanel!;
        Assert.True(popup.IsVisible);
        switch (how)
        {
            case Leave.Close:
                Click(host, popup.GetComponentInChildren<Button>()!);
                break;
            case Leave.Reload:
                KolvoSceneLoader.LoadMainMenu();
                host.Step(3);
                break;
            case Leave.MergedWhileUp:
                // a cloud copy that had the gift taken already, merged in while the popup is up
                record.Gifts.Gift_1_Taken = true;
                Click(host, popup.GetComponentInChildren<Button>()!);
                break;
        }
        // Read through ProgressManager and not through the local, so the check still looks at the
        // live record if a reload has replaced the object.
        Assert.Equal(coins + paid, ProgressManager.playerData.Coins);

        // the next start of the menu offers it again only while it was never taken
        KolvoSceneLoader.LoadMainMenu();
        host.Step(3);
        popup = Menu.Controller.messagePanel!;
        Assert.Equal(how == Leave.Reload, popup.IsVisible);
        if (popup.IsVisible) Click(host, popup.GetComponentInChildren<Button>()!);
        Assert.Equal(coins + 100 * (how == Leave.MergedWhileUp ? 0 : 1), ProgressManager.playerData.Coins);
    }

    private void CloseGift()
    {
        // The popup may come up only in the frame after the start-up ends. Without this step it
        // could be missed here and then cover the buttons later in the test.
        host!.Step();
        if (Menu.Controller.messagePanel!.IsVisible) Click(host, Menu.Controller.messagePanel.GetComponentInChildren<Button>()!);
    }

    [Theory]
    [InlineData("Settings", MenuState.settings)]
    [InlineData("HighScores", MenuState.highscore)]
    [InlineData("Leagues", MenuState.highscore)]
    [InlineData("Shop", MenuState.shop)]
    [InlineData("MoreGames", MenuState.moregames)]
    public void Each_button_opens_its_screen_and_back_or_Escape_returns_to_the_main_menu(string button, MenuState state)
    {
        Open();
        CloseGift();
        var m = Menu;
        var c = m.Controller;
        // screens still to come: stand-ins, and their buttons shown for the test
        var stand = new GameObject("Screen " + button);
        stand.SetActive(false);
        // Collects the argument of each ShowHighscoreOnline call. HighScores and Leagues open the
        // same screen with the same state, so this flag is all that tells them apart.
        var online = new List<bool>();
        if (button is "HighScores" or "Leagues") { c.screenHighScore = stand; stand.AddComponent<Highscore>(h => h.shown = online); }
        if (button == "Shop") c.screenShop = stand;
        if (button == "MoreGames") c.screenMoreGames = stand.AddComponent<MoreGamesController>();
        var screen = button == "Settings" ? c.screenSettings!.GameObject : stand;
        // Installed after the opening and the gift, so that nothing sent by those enters the
        // counts at the end.
        var analytics = RecordingAnalytics.Install();
        var openings = 0;
        var b = new[] { m.Settings, m.HighScores, m.Leagues, m.Shop, m.MoreGames }.Single(x => x.Name == button);
        b.GameObject.SetActive(true);
        // Showing another button changes the stack, so it is laid out again before a click is
        // aimed at a button's centre.
        MainMenuScene.MenuLayout.StackButtons((RectTransform)b.Transform.Parent!);

        // The third pass takes the Escape path once more, to prove that a screen still opens and
        // closes normally after HideAllMenus was used on it.
        foreach (var back in new[] { "Escape", "HideAllMenus", "again" })
        {
            Click(host!, b);
            openings++;
            Assert.Equal(state, MainMenuController.state);
            Assert.True(screen.ActiveSelf);
            Assert.False(c.root!.ActiveSelf);
            if (button == "HighScores") Assert.False(online.Last());
            if (button == "Leagues") Assert.True(online.Last());
            if (back == "HideAllMenus")
            {
                // Hides the screen and the menu's root but leaves the state as it was, so
                // ShowMainMenu is needed to get back.
                c.HideAllMenus();
                Assert.Equal(state, MainMenuController.state);
                Assert.False(screen.ActiveSelf);
                Assert.False(c.root.ActiveSelf);
                c.ShowMainMenu();
            }
            else
            {
                host!.PressKey(Key.Back);
                host.Step();
            }
            Assert.Equal(MenuState.mainmenu, MainMenuController.state);
            Assert.False(screen.ActiveSelf);
            Assert.True(c.root.ActiveSelf);
            Assert.True(m.NewGame.GameObject.ActiveInHierarchy);
        }
        if (button == "Settings")
        {
            Click(host!, b);
            Click(host!, m.SettingsBack);
            Assert.Equal(MenuState.mainmenu, MainMenuController.state);
            Assert.False(screen.ActiveSelf);
            openings++;
        }
        // settings and more games report each showing with the same two events; the other screens send none here
        var reported = button is "Settings" or "MoreGames" ? openings : 0;
        // Settings was opened four times, three in the loop and once for its own back button, and
        // MoreGames three times; both events must match that number.
        Assert.Equal(reported, analytics.Mobile.Count(e => e.Name == "more_games_menu"));
        Assert.Equal(reported, analytics.Engine.Count(e => e.Name == "more-games-menu"));
    }

    /// <summary>
    /// Stands in for the high-score screen and only records its calls; the test swaps in its own
    /// list to read them.
    /// </summary>
    private sealed class Highscore : Behaviour, IHighscoreScreen
    {
        public List<bool> shown = new();
        public int cleared;
        public void ShowHighscoreOnline(bool online) => shown.Add(online);
        public void ClearLeagues() => cleared++;
    }

    [Theory]
    [InlineData(MenuState.mainmenu, 1)]
    [InlineData(MenuState.loading, 0)]
    public void The_back_key_on_the_main_menu_minimises_the_window_and_while_loading_does_nothing(MenuState state, int minimised)
    {
        Open();
        CloseGift();
        var window = (RecordingWindowControl)host!.Engine.Device.Window;
        // Only the state is forced and the menu on screen stays the same, so the two cases differ
        // in nothing but the state.
        MainMenuController.state = state;
        host.PressKey(Key.Back);
        host.Step();
        Assert.Equal(minimised, window.BackgroundRequests);
        Assert.Equal(state, MainMenuController.state);
        Assert.True(Menu.Controller.root!.ActiveSelf);
    }

    [Fact]
    public void A_request_to_open_the_shop_is_met_once_when_the_menu_has_started()
    {
        Open(untilInit: false);
        var shop = new GameObject("Shop");
        shop.SetActive(false);
        Menu.Controller.screenShop = shop;
        MainMenuController.autoOpenShop = true;
        Assert.True(host!.StepUntil(() => GameManager.isInit, 400));
        host.Step();
        Assert.Equal(MenuState.shop, MainMenuController.state);
        Assert.True(shop.ActiveSelf);
        Assert.False(MainMenuController.autoOpenShop);

        // The request was cleared when it was met, so a second start has to stay on the main menu.
        KolvoSceneLoader.LoadMainMenu();
        host.Step(3);
        Assert.Equal(MenuState.mainmenu, MainMenuController.state);
    }

    [Fact]
    public void A_second_start_of_the_menu_shows_the_buttons_and_labels_at_once_without_the_intro()
    {
        Open();
        CloseGift();
        // Gives the first menu time to finish its intro. After the reload only two frames, 0.2 s,
        // are stepped, so buttons and labels that show by then cannot have waited for a full
        // intro.
        host!.StepSeconds(2);
        KolvoSceneLoader.LoadMainMenu();
        host.Step(2);
        var m = Menu;
        Assert.True(m.NewGame.GameObject.ActiveInHierarchy);
        Assert.True(m.Coins.GameObject.ActiveInHierarchy);
        Assert.False(m.Controller.Timer!.IsAnimating);
        // a spinner that is not turning must not be drawn either (it showed as a ring behind the buttons)
        Assert.False(m.Controller.Timer.image!.Enabled);
        Assert.Equal("Idle", m.Controller.animatorLogo!.CurrentStateName);
    }

    [Fact]
    public void Loading_the_menu_reports_no_screen_and_each_showing_of_the_settings_reports_once()
    {
        Open();
        CloseGift();
        // Goes in before the reload, so an event sent while the menu builds its hidden screens
        // would be caught by the empty checks.
        var analytics = RecordingAnalytics.Install();
        KolvoSceneLoader.LoadMainMenu();
        host!.Step(3);
        Assert.Empty(analytics.Mobile);
        Assert.Empty(analytics.Engine);
        Click(host, Menu.Settings);
        Assert.Single(analytics.Mobile, e => e.Name == "more_games_menu");
        Assert.Single(analytics.Engine, e => e.Name == "more-games-menu");
    }

    [Fact]
    public void A_resized_window_lays_the_menu_out_for_its_new_shape()
    {
        Open();
        CloseGift();
        var m = Menu;
        // Local functions, because the rectangles must be read afresh after each resize.
        Rect Logo() => ((RectTransform)m.Logo.Transform).ScreenRect;
        Rect Buttons() => ((RectTransform)m.NewGame.Transform).ScreenRect;
        // The window starts at 1280x720, so each of these sizes flips it between wide and tall and
        // forces a new layout.
        foreach (var (w, h) in new[] { (720, 1280), (1280, 720), (900, 1400) })
        {
            host!.SetScreenSize(w, h);
            host.Step(2);
            var logo = Logo();
            var button = Buttons();
            Assert.True(logo.X >= 0 && logo.X + logo.Width <= w && logo.Y + logo.Height <= h, $"logo {logo} off a {w}x{h} window");
            // Y grows upwards here: the button's top edge has to lie below the logo's bottom edge.
            Assert.True(button.Y + button.Height < logo.Y, $"the buttons {button} overlap the logo {logo} at {w}x{h}");
            Assert.Equal(h > w, m.Layout.portrait);
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one spanning 0 to
    /// 40 and one starting at 40 give 40 &lt; 40, which is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Shows the banner as the pacing does once enough games were played; its strip and close button.</summary>
    private static Rect[] ShowBanner(Host host)
    {
        GameManager.Instance!.StatManager!.hotseatGames = 10;
        GameManager.Instance.AdManager!.CheckShowBanner();
        // Waits until both the ad manager and the overlay report the banner, then steps two frames
        // more so the layout can answer before anything is measured.
        Assert.True(host.StepUntil(() => AdManager.IsBannerShowing && AdMediation.Current.Overlay!.IsBannerShowing, 50));
        host.Step(2);
        var covers = new[] { At(AdMediation.Current.Overlay!.BannerStrip), EngineObject.FindObjectOfType<PanelAdsBanner>()!.buttonRect!.ScreenRect };
        Assert.All(covers, c => Assert.True(c.Height > 0));
        return covers;
    }

    private static Rect At(Component c) => ((RectTransform)c.Transform).ScreenRect;

    /// <summary>
    /// Over a match, once the banner shows, neither it nor its close button covers a start button or the running
    /// game's panel; the panel keeps its place on the window (clear of the logo), the buttons stay big enough to
    /// read and above a tall window's panel, and go back when the banner goes.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void The_banner_and_its_close_button_leave_the_menu_buttons_and_the_game_panel_clear(int width, int height)
    {
        host = MatchSceneTests.StartMatch(new[] { KolvoPlayerType.Local, KolvoPlayerType.AI }, true, KolvoGameRules.EU, width, height, keepsShape: true);
        Assert.True(host.StepUntil(() => GameScene.Current!.Game.gameState is KolvoGameState.InitPlayerTurn or KolvoGameState.PlayerSelection, 200));
        Click(host, GameScene.Current!.MenuButton);
        Assert.True(host.StepUntil(() => MainMenuScene.Current is not null, 50), "no menu came over the match");
        CloseGift();
        host.Step(2);
        var m = Menu;
        var panel = (RectTransform)m.Controller.currentGamePanel!.Transform;
        Assert.True(panel.GameObject.ActiveInHierarchy);
        var buttons = new[] { m.NewGame, m.Settings, m.HighScores, m.Leagues, m.Shop, m.MoreGames }.Where(b => b.GameObject.ActiveInHierarchy).ToArray();
        // ToArray fixes the positions now; a lazy query would be evaluated at the end and compare
        // the later layout with itself.
        var before = buttons.Select(At).ToArray();
        var panelBefore = panel.ScreenRect;

        var covers = ShowBanner(host);
        foreach (var r in buttons.Select(At).Append(panel.ScreenRect))
            foreach (var c in covers)
                Assert.False(Overlap(r, c), $"{c} covers {r} at {width}x{height}");
        Assert.All(buttons, b => Assert.True(At(b).Height >= 40, $"{b.Name} squeezed to {At(b).Height} px"));
        // On a tall window the lower edge of the MoreGames button must be at or above the panel's
        // upper edge.
        if (height > width) Assert.True(At(m.MoreGames).Y >= panel.ScreenRect.Y + panel.ScreenRect.Height, "the buttons reach the game panel");
        Assert.Equal(panelBefore, panel.ScreenRect);

        GameManager.Instance!.AdManager!.HideBannerNow();
        // The visibility change is raised by hand, so the return of the buttons does not depend on
        // the overlay reporting it.
        AdManager.RaiseBannerVisibility(false);
        host.Step(2);
        Assert.Equal(before, buttons.Select(At).ToArray());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_banner_and_its_close_button_leave_the_set_up_start_clear(int width, int height)
    {
        Open(width, height);
        CloseGift();
        // The banner comes first, so the set-up screen has to make room for one that is already
        // showing when it opens.
        var covers = ShowBanner(host!);
        Click(host!, Menu.NewGame);
        host!.Step(3);
        var start = Menu.Controller.screenSetupGame!.startButton!;
        Assert.True(start.GameObject.ActiveInHierarchy);
        Assert.All(covers, c => Assert.False(Overlap(At(start), c), $"{c} covers the set-up's Start {At(start)}"));
        // Keeps the button from clearing the banner by moving far up: its lower edge must stay
        // below 144 on a 720 high window and below 256 on a 1280 high one.
        Assert.True(At(start).Y < height / 5f, "the Start left the screen's foot");
    }

    private sealed class Grid : IMoreGames
    {
        public int loads;
        public void LoadGames() => loads++;
    }

    [Fact]
    public void The_more_games_screen_scrolls_to_the_top_loads_its_grid_and_reports_each_opening()
    {
        Open();
        CloseGift();
        var analytics = RecordingAnalytics.Install();
        var screen = UiBuild.Rect("MoreGames", Menu.Canvas.Transform);
        screen.Stretch();
        var scroll = UiBuild.ScrollView("Grid", screen, Color.Clear);
        ((RectTransform)scroll.Transform).Stretch();
        scroll.Content!.SizeDelta = new System.Numerics.Vector2(0, 3000);
        var spinner = UiBuild.Image("Spinner", screen, Color.White).GameObject.AddComponent<CountDownTimer>();
        var grid = new Grid();
        // Hidden before the controller is added, so that wiring it up is not taken for an opening;
        // the first visit must count as one.
        screen.GameObject.SetActive(false);
        var more = screen.GameObject.AddComponent<MoreGamesController>(g => { g.manager = grid; g.scrollRect = scroll; g.Timer = spinner; });
        Menu.Controller.screenMoreGames = more;
        host!.Step();
        // Position and speed are both spoiled first, otherwise the checks for the top and for
        // standing still could pass without any reset.
        scroll.VerticalNormalizedPosition = 0.2f;
        scroll.Velocity = new System.Numerics.Vector2(0, 500);

        for (int visit = 1; visit <= 2; visit++)
        {
            Menu.Controller.OnClickMoreGames();
            host.Step(2);
            Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
            Assert.Equal(System.Numerics.Vector2.Zero, scroll.Velocity);
            Assert.Equal(visit, grid.loads);
            Assert.True(spinner.IsAnimating);
            Assert.Equal(visit, analytics.Mobile.Count(e => e.Name == "more_games_menu" && e.Parameters.Length == 0));
            Assert.Equal(visit, analytics.Engine.Count(e => e.Name == "more-games-menu" && e.Data!.Count == 1 && Equals(e.Data["success"], true)));
            Menu.Controller.ShowMainMenu();
            // Moves the grid off the top again, so the second visit also has something to reset.
            scroll.VerticalNormalizedPosition = 0.5f;
        }
    }
}
