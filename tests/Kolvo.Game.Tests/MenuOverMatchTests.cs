/*
 * Runs a real match scene with the menu scene on top and checks what the menu shows, what it does
 * to the match, and what leaving costs. OverMatch starts the match and brings up the menu; Online,
 * called after it, turns that match into an online one with a fake connection and a plain set-up
 * screen. Tests then click buttons and step the host, because scene changes and panel updates take
 * frames. They read results from shared state: the current scenes, the menu state and the stored
 * player data.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;
using QEV.Multiplayer;
using QEV.Multiplayer.Core;
using QEV.UserData;
using static KolvoGameState;

namespace Kolvo.Game.Tests;

/// <summary>
/// The main menu pushed over a running match by the game screen's Menu button: the running-game panel, resume, and a
/// new game, which over a public online match (a fake online component) costs rank points.
/// </summary>
public sealed class MenuOverMatchTests : IDisposable
{
    /// <summary>A menu scene under another build index: making "the" menu scene active then fails.</summary>
    private const int OtherMenu = 91;

    /// <summary>
    /// Empty until a test starts its match through OverMatch or MatchSceneTests.StartMatch, which
    /// is why Dispose accepts null.
    /// </summary>
    private Host? host;

    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Looked up at each use, since the current scene changes during a test. Checks that a scene is
    /// gone must read MainMenuScene.Current or GameScene.Current directly, because these two
    /// properties throw.
    /// </summary>
    private static MainMenuScene.Parts Menu => MainMenuScene.Current ?? throw new InvalidOperationException("no main menu");
    private static GameScene.Parts Game => GameScene.Current ?? throw new InvalidOperationException("no game scene");

    /// <summary>The room connection of the match's online component, whose end the test decides.</summary>
    private sealed class FakeOnline
    {
        /// <summary>
        /// Counts the disconnect requests and keeps the callback of the pending one, so the
        /// connection ends when the test calls it.
        /// </summary>
        public readonly FakePlayersHandler Handler = new();
    }

    /// <summary>A set-up screen that only shows.</summary>
    private sealed class SetupScreen : SetupGame { }

    /// <summary>
    /// Leaves the host with a started match, a menu over it and no message panel in the way. With
    /// viaMenuButton false, the menu is loaded under OtherMenu instead of through the game's
    /// button.
    /// </summary>
    private void OverMatch(KolvoPlayerType[] seats, bool viaMenuButton = true)
    {
        host = MatchSceneTests.StartMatch(seats, fiveDice: true, KolvoGameRules.EU);
        host.Engine.Scenes.Register(OtherMenu, "OtherMenu", MainMenuScene.Build);
        var game = Game.Game;
        // Either state will do: a turn may already have had its throw by the time the wait looks
        // at it.
        Assert.True(host.StepUntil(() => game.gameState is InitPlayerTurn or PlayerSelection, 200), "the match did not start");
        if (viaMenuButton) MainMenuTests.Click(host, Game.MenuButton);
        else KolvoSceneLoader.AddScene((KolvoScenes)OtherMenu);
        Assert.True(host.StepUntil(() => MainMenuScene.Current is not null, 50), "no menu came over the match");
        // Gives the new menu time to put up its message panel, which would otherwise cover the
        // buttons that tests click.
        host.Step(2);
        // a fresh record's gift comes first
        if (Menu.Controller.messagePanel!.IsVisible) MainMenuTests.Click(host, Menu.Controller.messagePanel.GetComponentInChildren<Button>()!);
    }

    /// <summary>
    /// Found through the menu button, so it is the canvas that carries the game's own controls. It
    /// is switched off while the menu is up and on again after resume.
    /// </summary>
    private static Canvas GameCanvas => Game.MenuButton.GetComponentInParent<Canvas>()!;

    /// <summary>
    /// The panel copies the match as it runs: pictures from the player strip, status from the turn.
    /// The match goes on beneath the menu, so the computer's turn passes while the panel is
    /// watched.
    /// </summary>
    [Fact]
    public void Over_a_computer_match_the_panel_follows_the_strip_and_the_turn_and_resume_shows_the_game_again()
    {
        OverMatch(new[] { KolvoPlayerType.AI, KolvoPlayerType.Local, KolvoPlayerType.AI });
        var c = Menu.Controller;
        Assert.Equal(MenuState.mainmenu, MainMenuController.state);
        Assert.False(GameCanvas.Enabled);
        Assert.True(c.currentGamePanel!.ActiveInHierarchy);

        var strip = Game.Strip;
        var entries = strip.Transform.Children.Select(t => t.GameObject.GetComponent<PlayerListObject>()!).ToList();
        Assert.Equal(3, entries.Count);
        // The panel has four picture slots for three seats, so slot 3 must be off. The others must
        // show the very same sprite object as the strip.
        for (int i = 0; i < 4; i++)
        {
            var slot = c.avatars[i]!;
            Assert.Equal(i < 3, slot.GameObject.ActiveSelf);
            if (i < 3) Assert.Same(entries[i].playerSprite!.Sprite, slot.Sprite);
        }
        // a seat whose picture the strip switches off leaves an empty slot
        entries[2].playerSprite!.Enabled = false;
        // The slot follows the strip during a frame, not at the moment the picture is switched
        // off.
        host!.Step();
        Assert.False(c.avatars[2]!.GameObject.ActiveSelf);
        entries[2].playerSprite!.Enabled = true;

        // a computer seat's turn, then the person's, who is asked to play and keeps the match waiting
        var game = Game.Game;
        Assert.Equal(0, game.currentPlayerTurn);
        host.Step();
        Assert.Equal(c.GameStatusGamePlaying, c.gameStateTitle!.Value);
        // Waits for seat 1, the local player, with the menu still open. The limit is generous
        // because the computer seat has to finish its whole turn first.
        Assert.True(host.StepUntil(() => game.currentPlayerTurn == 1 && game.gameState is InitPlayerTurn or PlayerSelection, 2000), "the person's turn did not come");
        host.Step();
        Assert.Equal(c.GameStatusYourTurn, c.gameStateTitle.Value);
        Assert.Equal("", c.gameTimeTitle!.Value);

        MainMenuTests.Click(host, Menu.Resume);
        host.Step(2);
        Assert.Null(MainMenuScene.Current);
        Assert.Equal(MenuState.game, MainMenuController.state);
        Assert.True(GameCanvas.Enabled);
    }

    /// <summary>
    /// Waits for the person's turn first, so that the status text stays the same message and the
    /// language is what changes it.
    /// </summary>
    [Fact]
    public void A_language_chosen_on_the_settings_screen_over_a_match_shows_in_the_panel_s_status()
    {
        OverMatch(new[] { KolvoPlayerType.Local, KolvoPlayerType.AI });
        var c = Menu.Controller;
        var game = Game.Game;
        Assert.True(host!.StepUntil(() => game.currentPlayerTurn == 0 && game.gameState is InitPlayerTurn or PlayerSelection, 2000), "the person's turn did not come");
        host.Step();
        var english = c.gameStateTitle!.Value;

        c.screenSettings!.SelectLanguage("German");
        host.Step();
        Assert.Equal(LocalizationManager.GetTranslation(LocTermKeys.MainMenu_GameStatusYourTurn), c.gameStateTitle.Value);
        // Without this check the test would also pass if the translation lookup still gave the
        // earlier text.
        Assert.NotEqual(english, c.gameStateTitle.Value);
    }

    /// <summary>
    /// A hot-seat match has nothing to forfeit, so no warning dialog comes up. The match is not
    /// unloaded either, which lets the back action return to it.
    /// </summary>
    [Fact]
    public void New_game_over_a_hot_seat_match_opens_the_set_up_at_once_and_keeps_the_match()
    {
        OverMatch(new[] { KolvoPlayerType.Local, KolvoPlayerType.AI });
        var c = Menu.Controller;
        var setup = c.screenSetupGame!;
        Assert.False(setup.GameObject.ActiveSelf);
        // Kept for comparison: the same object after opening the set-up, and again after going
        // back, shows that the match was not restarted.
        var firstGame = Game.Game;

        MainMenuTests.Click(host!, Menu.NewGame);
        Assert.False(c.dialogPanel!.IsVisible);
        Assert.Equal(MenuState.setupgame, MainMenuController.state);
        Assert.True(setup.GameObject.ActiveInHierarchy);
        Assert.False(c.root!.ActiveSelf);
        Assert.Same(firstGame, Game.Game);

        // its back action returns to the menu over the same match
        MainMenuTests.Click(host!, setup.backButton!);
        Assert.Equal(MenuState.mainmenu, MainMenuController.state);
        Assert.False(setup.GameObject.ActiveSelf);
        Assert.True(c.currentGamePanel!.ActiveInHierarchy);
        Assert.Same(firstGame, Game.Game);
    }

    /// <summary>
    /// Makes the running match look like an online one. It needs both scenes loaded, so call it
    /// after OverMatch. The three results let a test end the connection, watch the stored set-up
    /// and see whether the set-up screen opened.
    /// </summary>
    private (FakeOnline Online, KolvoGameConfig Config, SetupScreen Setup) Online(bool privateRoom, KolvoGameState state)
    {
        var online = new FakeOnline();
        Game.Multiplayer.UseCore(online.Handler);
        var config = KolvoGameConfig.LazyInstantiate();
        config.networkGame = true;
        config.privateRoom = privateRoom;
        // Assigned directly to reach lobby and game-over states without playing. The game makes
        // the change even where its transition table does not list it.
        Game.Game.gameState = state;
        var setup = new GameObject("Setup").AddComponent<SetupScreen>();
        // Starts hidden, so a test that finds it active knows that the menu opened it.
        setup.GameObject.SetActive(false);
        Menu.Controller.screenSetupGame = setup;
        return (online, config, setup);
    }

    /// <summary>
    /// Reads the stored record at each use, so a value taken before a click can be compared with
    /// the one after it.
    /// </summary>
    private static int Rank => ProgressManager.playerData.OnlinePlayer.Rank;

    /// <summary>
    /// Two rank points are lost when a turn is in progress in a public match: at its start, while
    /// dice roll, or during row selection. The lobby states, a finished match and a private room
    /// cost nothing, yet the warning appears in all of these cases.
    /// </summary>
    [Theory]
    [InlineData(InitPlayerTurn, false, -2)]
    [InlineData(PlayerSelection, false, -2)]
    [InlineData(DiceAreRolling, false, -2)]
    [InlineData(NetworkLobby, false, 0)]
    [InlineData(NetworkLobbyEnoughPlayers, false, 0)]
    [InlineData(GameOver, false, 0)]
    [InlineData(InitPlayerTurn, true, 0)]
    [InlineData(NetworkLobby, true, 0)]
    public void New_game_over_an_online_match_warns_and_forfeits_rank_only_in_a_public_match_under_way(KolvoGameState state, bool privateRoom, int change)
    {
        OverMatch(new[] { KolvoPlayerType.Local, KolvoPlayerType.Local });
        var (online, config, setup) = Online(privateRoom, state);
        var c = Menu.Controller;
        var before = Rank;

        MainMenuTests.Click(host!, Menu.NewGame);
        Assert.True(c.dialogPanel!.IsVisible);
        // Showing the warning must not cost anything yet. The points go when OK is clicked.
        Assert.Equal(before, Rank);
        MainMenuTests.Click(host!, c.dialogPanel.GetComponentsInChildren<Button>().First(b => b.Name == "OK"));
        Assert.Equal(before + change, Rank);
        Assert.Equal(1, online.Handler.Disconnects);

        // the game goes only once the connection has ended
        Assert.NotNull(GameScene.Current);
        // Plays the part of the server reporting the end. Until this call the game scene has to
        // stay loaded, and afterwards a few frames are needed to unload it.
        online.Handler.PendingDisconnect!(ServerStatus.Disconnected);
        host!.Step(3);
        Assert.Null(GameScene.Current);
        Assert.False(config.networkGame); // the set-up as stored: the hot-seat match
        Assert.Equal(MenuState.setupgame, MainMenuController.state);
        Assert.True(setup.GameObject.ActiveSelf);
        // Checked again after the scene has gone, so that the end of the connection does not
        // charge the points a second time.
        Assert.Equal(before + change, Rank);
    }

    /// <summary>
    /// Opens the same dialog twice. If the first, cancelled request left its confirm action behind,
    /// the second OK would take four points or disconnect twice.
    /// </summary>
    [Fact]
    public void A_cancelled_warning_then_a_confirmed_one_forfeits_once()
    {
        OverMatch(new[] { KolvoPlayerType.Local, KolvoPlayerType.Local });
        var (online, _, _) = Online(privateRoom: false, InitPlayerTurn);
        var dialog = Menu.Controller.dialogPanel!;
        var before = Rank;
        Button Press(string name) => dialog.GetComponentsInChildren<Button>().First(b => b.Name == name);

        MainMenuTests.Click(host!, Menu.NewGame);
        MainMenuTests.Click(host!, Press(LocTerms.MainMenu_Cancel));
        Assert.False(dialog.IsVisible);
        MainMenuTests.Click(host!, Menu.NewGame);
        MainMenuTests.Click(host!, Press("OK"));
        Assert.Equal(before - 2, Rank);
        Assert.Equal(1, online.Handler.Disconnects);
    }

    /// <summary>
    /// The menu runs under OtherMenu, so making the menu scene active fails after OK. That step has
    /// to come before the forfeit and the disconnect, or the player would lose points in a match
    /// that stays open.
    /// </summary>
    [Fact]
    public void When_the_menu_cannot_become_the_active_scene_nothing_is_left_and_nothing_forfeited()
    {
        OverMatch(new[] { KolvoPlayerType.Local, KolvoPlayerType.Local }, viaMenuButton: false);
        var (online, config, setup) = Online(privateRoom: false, InitPlayerTurn);
        var before = Rank;

        MainMenuTests.Click(host!, Menu.NewGame);
        MainMenuTests.Click(host!, Menu.Controller.dialogPanel!.GetComponentsInChildren<Button>().First(b => b.Name == "OK"));
        host!.Step(3);
        Assert.Equal(before, Rank);
        Assert.Equal(0, online.Handler.Disconnects);
        Assert.NotNull(GameScene.Current);
        Assert.False(setup.GameObject.ActiveSelf);
        // The online set-up is kept too, as the match it describes is still loaded.
        Assert.True(config.networkGame);
    }

    /// <summary>
    /// Once the match is over, the menu replaces the game scene instead of lying over it, so the
    /// running-game panel must be off. A restart leads to the menu when timeOut is set, and to a
    /// new match when it is not.
    /// </summary>
    [Theory]
    [InlineData("menu button")]
    [InlineData("restart after the online countdown")]
    [InlineData("restart")]
    public void At_game_over_the_ways_home_load_the_main_menu_in_place_of_the_match(string way)
    {
        host = MatchSceneTests.StartMatch(new[] { KolvoPlayerType.AI, KolvoPlayerType.AI }, fiveDice: true, KolvoGameRules.EU);
        MatchSceneTests.PlayToPanel(host);
        // Holds on to the finished match's parts. After the click the Game property may throw or
        // return a different match.
        var game = Game;
        if (way == "menu button") MainMenuTests.Click(host, game.MenuButton);
        else
        {
            game.GameOver.timeOut = way != "restart";
            MainMenuTests.Click(host, game.RestartButton);
        }
        host.Step(3);
        if (way == "restart")
        {
            // a new match, no menu
            Assert.Null(MainMenuScene.Current);
            // A different game object shows that the match was built anew rather than reset.
            Assert.NotSame(game.Game, Game.Game);
            return;
        }
        Assert.NotNull(MainMenuScene.Current);
        Assert.Null(GameScene.Current);
        Assert.Equal(MenuState.mainmenu, MainMenuController.state);
        Assert.False(Menu.Controller.currentGamePanel!.ActiveSelf);
    }

    /// <summary>
    /// The menu's setting reaches a panel that lives in the game scene below it. The starting value
    /// comes from the stored settings, so the checks compare with it instead of assuming on or off,
    /// and a second click shows that the way back works too.
    /// </summary>
    [Fact]
    public void Big_labels_switched_in_the_menu_s_settings_change_the_game_s_panel_at_once()
    {
        OverMatch(new[] { KolvoPlayerType.Local, KolvoPlayerType.AI });
        // the game's big-label panel with one label
        var panelObject = UiBuild.Rect("PanelBigLabels", Game.Sheet.Transform).GameObject;
        var label = BigLabelBuild.CreateLabel((RectTransform)panelObject.Transform, 10, 76, isLeft: false);
        // The labels are handed over in the set-up callback, so the panel has its list as part of
        // being added.
        var panel = panelObject.AddComponent<PanelBigLabels>(p => p.labels = new List<BigLabelItem> { label });
        host!.Step(2);
        var picture = label.imageLabel!.GameObject;
        var on = ProgressManager.playerData.Settings.isBigLabels;
        Assert.Equal(on, picture.ActiveSelf);

        MainMenuTests.Click(host, Menu.Settings);
        var settings = Menu.Controller.screenSettings!;
        MainMenuTests.Click(host, settings.toogleBigLabels!);
        Assert.Equal(!on, ProgressManager.playerData.Settings.isBigLabels);
        Assert.Equal(!on, picture.ActiveSelf);
        MainMenuTests.Click(host, settings.toogleBigLabels!);
        Assert.Equal(on, picture.ActiveSelf);
        // The panel registered as the shared instance is still the one made here, so the switches
        // above acted on this label and not on a replacement.
        Assert.Same(panel, PanelBigLabels.instance);
    }
}
