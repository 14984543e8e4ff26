/*
 * Pauses and resumes a started host and checks what the return does to the online room, the screen
 * state and the loaded scene, then checks the back key. The constructor opens the stub scene with
 * a fake room client and runs until the start-up has finished. Each test then fills the room or
 * sets the static screen state before it acts. Results are read from the fake's counters, the
 * captured log lines and the active scene. The back-key tests share the same host and use
 * subclasses that count the calls they receive.
 */
using Kolvo.Engine;

namespace Kolvo.Game.Tests;

/// <summary>
/// Trips to the background (the window minimised) with a fake room client, and the back key, on the start-up
/// object of a finished start-up.
/// </summary>
public sealed class BackgroundTests : IDisposable
{
    private const int Menu = (int)KolvoScenes.MainMenu;
    /// <summary>
    /// With a keep-alive of 10 s the limit lies at 0.8 x 10 = 8 s, so the tests use 7.5 s for a
    /// short absence and 8.5 s for a long one.
    /// </summary>
    private readonly FakePlayersHandler room = new() { keepAliveInBackground = 10f };
    private readonly Host host;
    private readonly Log.Capture log;

    public BackgroundTests()
    {
        log = Log.StartCapture();
        // The setup callback registers a bare main menu scene, so that a long absence has
        // something to load, and puts the fake room client among the services.
        host = GameStart.Open(GameStart.StubScene, setup: e =>
        {
            GameStart.RegisterStub(e);
            e.Scenes.Register(Menu, "MainMenu", _ => new GameObject("MenuRoot"));
            e.Services.GetOrCreate<StartupServices>().RoomClient = room;
        }, untilInit: true);
        // The state is static and outlives a host, so it is set here for each test; tests about
        // another screen overwrite it.
        MainMenuController.state = MenuState.game;
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Keeps the calls in order, so a test can tell the true on leaving from the false on the
    /// return.
    /// </summary>
    private sealed class SleepFlag : Behaviour, ISleepFlag
    {
        public readonly List<bool> calls = new();
        public void SetSleep(bool sleep) => calls.Add(sleep);
    }

    private sealed class Ads : StartupTests.FakeAds { }

    /// <summary>
    /// Fills the room with this device as master and two others. Player 2 comes first among the
    /// others and is the one expected to receive the room, as "user-2".
    /// </summary>
    private SleepFlag OnlineScene()
    {
        room.Room(new FakePlayer(1, "me") { IsLocal = true, IsMaster = true }, new FakePlayer(2, "Bo"), new FakePlayer(3, "Cy"));
        return new GameObject("Online").AddComponent<SleepFlag>();
    }

    /// <summary>
    /// The time passes while the host is paused, and the step after the resume gives the return a
    /// frame to be handled before the test asserts.
    /// </summary>
    private void Away(float seconds)
    {
        host.SetPaused(true);
        host.StepSeconds(seconds);
        host.SetPaused(false);
        host.Step();
    }

    [Fact]
    public void A_short_absence_of_an_online_master_hands_the_room_over_flushes_and_clears_the_sleep_flag()
    {
        var flag = OnlineScene();
        Away(7.5f); // under 0.8 of 10 s
        Assert.Equal(new[] { true, false }, flag.calls);
        Assert.Equal(new[] { "user-2" }, room.HandedTo.Select(p => p.ID));
        Assert.Equal(1, room.Flushes);
        Assert.Equal(0, room.Disconnects);
        Assert.True(log.Contains("Return to game! state = game wasUsingNetwork = True"));
        Assert.True(log.Contains("Return to game..."));
        // Still the stub scene: a short absence must not reload anything.
        Assert.Equal(GameStart.StubScene, host.Engine.Scenes.ActiveScene?.BuildIndex);
    }

    [Fact]
    public void A_master_alone_in_the_room_keeps_its_role()
    {
        // With nobody else in the room there is no one to hand the role to, yet the outgoing
        // messages are still expected to be flushed once.
        room.Room(new FakePlayer(1, "me") { IsLocal = true, IsMaster = true });
        Away(1);
        Assert.Empty(room.HandedTo);
        Assert.Equal(1, room.Flushes);
    }

    [Fact]
    public void A_long_absence_disconnects_and_loads_the_main_menu()
    {
        var flag = OnlineScene();
        Away(8.5f);
        // Only the call on leaving is pinned; what the flag receives around the scene change is
        // left open.
        Assert.Equal(new[] { true }, flag.calls.Take(1));
        Assert.Equal(1, room.Disconnects);
        Assert.True(log.Contains("Force timeout and go to main menu..."));
        Assert.Equal(Menu, host.Engine.Scenes.ActiveScene?.BuildIndex);
    }

    // Offline, the photo capture returns to the game and the achievement screen to the main menu, neither with the
    // return advert; other screens may show it.
    [Theory]
    [InlineData(MenuState.takephoto, MenuState.game, 0)]
    [InlineData(MenuState.achivements, MenuState.mainmenu, 0)]
    [InlineData(MenuState.shop, MenuState.shop, 0)]
    [InlineData(MenuState.game, MenuState.game, 1)]
    [InlineData(MenuState.mainmenu, MenuState.mainmenu, 1)]
    public void Offline_a_return_moves_the_screen_state_and_may_show_the_return_advert(MenuState before, MenuState after, int adverts)
    {
        // Without a server connection the 30 s absence, far over the 8 s limit, must not lead to a
        // disconnect.
        room.isServerConnected = false;
        var gm = GameManager.Instance!;
        var ads = gm.GameObject.AddComponent<Ads>();
        ads.AdsTimeout = false;
        // The fake takes the ad manager's place, so its counter sees the return advert.
        gm.AdManager = ads;
        MainMenuController.state = before;
        Away(30);
        Assert.Equal(after, MainMenuController.state);
        Assert.Equal(adverts, ads.AdsShown);
        Assert.Equal(0, room.Disconnects);
    }

    [Fact]
    public void A_return_before_the_start_up_has_finished_does_nothing()
    {
        // A second host is needed because the fixture's has already finished its start-up.
        using var early = new Host(new HostOptions { FrameTime = 0.1f, Setup = e =>
        {
            SceneList.Register(e.Scenes);
            GameStart.RegisterStub(e);
        } });
        using var lines = Log.StartCapture();
        // Has to come before the scene starts: the analytics that never become ready keep the
        // start-up from finishing, which the isInit check below confirms.
        RecordingAnalytics.NeverReady();
        SceneList.Start(early.Engine, GameStart.StubScene);
        early.Step(3);
        // After a finished start-up an offline return would turn takephoto into game, so an
        // unchanged state shows that the return was ignored.
        MainMenuController.state = MenuState.takephoto;
        early.SetPaused(true);
        early.Step();
        early.SetPaused(false);
        early.Step();
        Assert.False(GameManager.isInit);
        Assert.False(lines.Contains("Return to game!"));
        Assert.Equal(MenuState.takephoto, MainMenuController.state);
        // The second host was created after the fixture's, so the fixture's engine is made the
        // current one again.
        host.Engine.MakeCurrent();
    }

    // ---- back key ----

    private sealed class Menu2 : MainMenuController
    {
        public int shown;
        /// <summary>
        /// Counts the call and still runs the base method, so the real change to the main menu
        /// takes place.
        /// </summary>
        public override void ShowMainMenu()
        {
            shown++;
            base.ShowMainMenu();
        }
    }

    private sealed class Setup2 : SetupGame
    {
        public int backs;
        /// <summary>
        /// Only counts; the base method is not called, so the set-up screen's own back action does
        /// not run.
        /// </summary>
        public override void OnClickBack() => backs++;
    }

    [Fact]
    public void The_back_key_does_nothing_without_a_main_menu()
    {
        var window = (RecordingWindowControl)host.Engine.Device.Window;
        // In this state a present menu would send the window to the background once, so a count of
        // 0 comes from the missing menu.
        MainMenuController.state = MenuState.mainmenu;
        host.PressKey(Key.Back);
        host.Step();
        Assert.Equal(0, window.BackgroundRequests);
        Assert.Equal(MenuState.mainmenu, MainMenuController.state);
    }

    /// <summary>
    /// The three numbers are the expected background requests, calls to show the main menu and back
    /// clicks passed to the set-up screen. Loading, achivements and setupgame expect none of them.
    /// </summary>
    [Theory]
    [InlineData(MenuState.loading, 0, 0, 0)]
    [InlineData(MenuState.mainmenu, 1, 0, 0)]
    [InlineData(MenuState.highscore, 0, 1, 0)]
    [InlineData(MenuState.settings, 0, 1, 0)]
    [InlineData(MenuState.achivements, 0, 0, 0)]
    [InlineData(MenuState.game, 0, 0, 1)]
    [InlineData(MenuState.setupgame, 0, 0, 0)]
    public void The_back_key_acts_by_screen_state(MenuState state, int toBackground, int toMainMenu, int setupBacks)
    {
        var window = (RecordingWindowControl)host.Engine.Device.Window;
        var menu = new GameObject("Menu").AddComponent<Menu2>();
        menu.screenSetupGame = menu.GameObject.AddComponent<Setup2>();
        host.Step(); // the menu's start sets the main menu's state
        MainMenuController.state = state;
        host.PressKey(Key.Back);
        host.Step();
        Assert.Equal(toBackground, window.BackgroundRequests);
        Assert.Equal(toMainMenu, menu.shown);
        Assert.Equal(setupBacks, ((Setup2)menu.screenSetupGame).backs);
    }
}
