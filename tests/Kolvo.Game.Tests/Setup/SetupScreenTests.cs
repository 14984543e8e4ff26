/*
 * Plays the new-game set-up screen through taps and typing, then compares what reached the
 * preferences, the config, the player's record and the loaded scenes. A test builds a
 * SetupScreenHarness, which runs start-up and opens the screen; stored values go into its
 * beforeStart, because the screen reads them on opening. In the game type tabs 0 is online and 1
 * hot-seat; in the room type tabs 0 is public and 1 private. Sign-ins wait in the harness's
 * scripted client until a test answers. The layout class measures controls in several window sizes
 * and starts a game over a faked room connection.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;
using QEV.UserData;
using static KolvoGameConfig;

namespace Kolvo.Game.Tests;

/// <summary>The new-game set-up screen clicked through headless: hot-seat and online set-ups, their checks and what is stored.</summary>
public sealed class SetupScreenTests
{
    /// <summary>
    /// Reads the types of the first n seats. A missing key gives -1, so a seat that was not stored
    /// cannot pass for the type numbered 0.
    /// </summary>
    private static KolvoPlayerType[] StoredTypes(int n) =>
        Enumerable.Range(0, n).Select(i => (KolvoPlayerType)Prefs.GetInt(KEY_PLAYER_HOTSEAT_TYPE + i, -1)).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_players_tab_shows_one_slot_per_seat(int players)
    {
        using var s = new SetupScreenHarness();
        // The tab index is the player count less one.
        s.Tab(s.screen.playersButton, players - 1);
        for (var i = 0; i < 4; i++) Assert.Equal(i < players, s.screen.playerToggles[i].GameObject.ActiveSelf);
        // a slot cleared by the player takes the seat's stored name when it shows again
        s.screen.playerToggles[0].inputField!.SetTextWithoutNotify("  ");
        // The remainder picks a different count from the one just chosen: 1 player goes to index 1
        // (two players), 4 players to index 0 (one player). The change makes the slots show again
        // while seat 0 stays visible.
        s.Tab(s.screen.playersButton, players % 4);
        Assert.Equal(Config.playerNames[0], s.screen.playerToggles[0].inputField!.Value);
    }

    /// <summary>
    /// Looked up at each use, so a test reads the config in force once its harness has started.
    /// </summary>
    private static KolvoGameConfig Config => LazyInstantiate();

    [Fact]
    public void Start_stores_the_hot_seat_set_up_and_the_game_scene_plays_those_seats_to_game_over()
    {
        // A folder of its own lets the test read the preference file from disk and delete it
        // afterwards.
        var data = Directory.CreateTempSubdirectory("kolvo-setup-").FullName;
        try
        {
            // seat 0 can only be a computer seat by a stored set-up; the screen makes seats 2 and 3 robots
            using var s = new SetupScreenHarness(data: data, beforeStart: () => GameSceneSetup.StoreSeats(new[] { KolvoPlayerType.AI, KolvoPlayerType.Local, KolvoPlayerType.Local }));
            // Index 2 gives three players. Below, rules tab 1 is US and dice tab 1 is the choice
            // that stores five dice as 0.
            s.Tab(s.screen.playersButton, 2);
            s.Tab(s.screen.rules, 1);
            s.Tab(s.screen.diceButton, 1);
            s.Tap(s.screen.playerToggles[1].imageAvatar!.Transform.Parent!.GetComponent<Button>()!);
            var picker = s.screen.panelSelectAvatar!;
            // The picker must hold the tapped slot, as the robot chosen next is written to
            // whichever slot it holds.
            Assert.Same(s.screen.playerToggles[1], picker.Slot);
            // The robot grid has one visible offer per seat, so the first child is robots[0] for
            // seat 1 and, on the later opening, robots[1] for seat 2.
            s.Tap(picker.gridRobots!.GetChild(0).GetComponent<Button>()!);
            s.Tap(s.screen.playerToggles[2].imageAvatar!.Transform.Parent!.GetComponent<Button>()!);
            s.Tap(picker.gridRobots!.GetChild(0).GetComponent<Button>()!);

            s.Tap(s.screen.startButton!);
            // Nine general keys and three for each of four seats, 21 in all. The fourth seat is
            // stored too, though only three play.
            var keys = new[]
            {
                KEY_IS_ONLINE, KEY_IS_FIVE_DICE, KEY_IS_US_RULES, KEY_PRIVATE_ROOM, KEY_PRIVATE_ROOM_NAME, KEY_PLAYER_ONLINE_ICON,
                KEY_PLAYER_ONLINE_NAME, KEY_PLAYERS_NUMBER, KEY_COINS_BET,
            }.Concat(Enumerable.Range(0, 4).SelectMany(i => new[] { KEY_PLAYER_HOTSEAT_NAME + i, KEY_PLAYER_HOTSEAT_ICON + i, KEY_PLAYER_HOTSEAT_TYPE + i }));
            // on disk at the frame's end, every key by its stored name
            var file = File.ReadAllText(Path.Combine(data, "prefs.json"));
            foreach (var key in keys) Assert.Contains("\"" + key + "\"", file);
            Assert.Equal(0, Prefs.GetInt(KEY_IS_ONLINE));
            Assert.Equal(0, Prefs.GetInt(KEY_IS_FIVE_DICE));
            Assert.Equal((int)KolvoGameRules.US, Prefs.GetInt(KEY_IS_US_RULES));
            Assert.Equal(3, Prefs.GetInt(KEY_PLAYERS_NUMBER));
            Assert.Equal(new[] { KolvoPlayerType.AI, KolvoPlayerType.AI, KolvoPlayerType.AI }, StoredTypes(3));
            var robots = Config.avatars!.Where(a => a.type == AvatarType.Robot).ToArray();
            // Name and picture are checked on different seats, so a mix-up between the two robots
            // would show in one of them.
            Assert.Equal(robots[0].GetDefaultName(), Prefs.GetString(KEY_PLAYER_HOTSEAT_NAME + 1));
            Assert.Equal(robots[1].id, Prefs.GetInt(KEY_PLAYER_HOTSEAT_ICON + 2));
            Assert.Equal(MenuState.game, MainMenuController.state);

            // The scene loads over several frames, so the test steps until it is there and gives
            // up after 100.
            Assert.True(s.host.StepUntil(() => GameScene.Current is not null, 100), "no game scene");
            // Longer frames get through the whole match in fewer steps. It is changed only now,
            // after the screen was used at 60 frames a second.
            s.host.FrameTime = 0.1f;
            var p = GameScene.Current!;
            MatchSceneTests.PlayToPanel(s.host);
            Assert.Equal(18, p.Game.round);
            Assert.Equal(KolvoGameRules.US, p.Game.rules);
            Assert.Equal(new[] { true, true, true }, p.Controller.players.Select(x => x.isAI));
            Assert.Equal(new[] { Config.playerNames[0], robots[0].GetDefaultName(), robots[1].GetDefaultName() }, p.Controller.players.Select(x => x.Nickname));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_saves_unchecked_without_a_game_underneath_and_nothing_with_one(bool gameUnderneath)
    {
        // Registers the stub scene in both cases, so that it can be loaded by number when a game
        // has to lie underneath.
        using var s = new SetupScreenHarness(setup: GameStart.RegisterStub);
        if (gameUnderneath)
        {
            // An additive load leaves the menu's scene open, so the set-up screen stays usable
            // above the game.
            s.host.Engine.Scenes.LoadAdditiveAsync(GameStart.StubScene);
            s.Step();
        }
        s.Tab(s.screen.gameTypeButton, 0);
        s.Tab(s.screen.roomTypeButton, 1);
        // names the start would refuse
        s.Type(s.screen.privateRoomName!, "abc");
        s.Type(s.screen.playerOnlineToggle!.inputField!, "Zed");
        s.Tap(s.screen.backButton!);
        Assert.True(s.BackHome);
        Assert.False(s.screen.messageObject!.ActiveSelf);
        // With a game underneath, the reads fall through to their defaults, which shows that Back
        // wrote none of these keys.
        Assert.Equal(gameUnderneath ? 0 : 1, Prefs.GetInt(KEY_IS_ONLINE, 0));
        Assert.Equal(gameUnderneath ? "" : "abc", Prefs.GetString(KEY_PRIVATE_ROOM_NAME, ""));
        Assert.Equal(gameUnderneath ? "" : "Zed", Prefs.GetString(KEY_PLAYER_ONLINE_NAME, ""));
    }

    [Fact]
    public void Back_keeps_an_online_name_the_start_would_refuse_out_of_the_set_up_and_the_user_name()
    {
        using var s = new SetupScreenHarness();
        // The record and the config both start as "Anna", so either one changing later can be told
        // apart.
        ProgressManager.playerData.UpdateUserName("Anna");
        Config.onlinePlayerName = "Anna";
        s.Tab(s.screen.gameTypeButton, 0);
        // Trimmed, this is one character, below the two the start asks for. Back still saves the
        // online choice but leaves the former name in place.
        s.Type(s.screen.playerOnlineToggle!.inputField!, " z ");
        s.Tap(s.screen.backButton!);
        Assert.Equal(1, Prefs.GetInt(KEY_IS_ONLINE));
        Assert.Equal("Anna", Prefs.GetString(KEY_PLAYER_ONLINE_NAME, ""));
        Assert.Equal("Anna", ProgressManager.playerData.UserName);
    }

    [Theory]
    [InlineData(MenuState.game, true)]
    [InlineData(MenuState.setupgame, false)]
    public void Escape_takes_the_back_action_during_a_game_and_nothing_on_the_set_up(MenuState state, bool back)
    {
        using var s = new SetupScreenHarness();
        // The screen stays open in both cases and only the state differs, so it is the state that
        // decides whether the key acts.
        MainMenuController.state = state;
        s.host.PressKey(Key.Back);
        s.Step(2);
        Assert.Equal(back, s.BackHome);
        if (!back) Assert.True(s.screen.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_blank_hot_seat_name_is_stored_as_its_avatar_name()
    {
        using var s = new SetupScreenHarness();
        s.Tab(s.screen.playersButton, 1);
        var slot = s.screen.playerToggles[1];
        // Puts the blank name straight into the slot, past the field's own handling at the end of
        // an edit, so the save has to replace it.
        slot.SetPlayer(3, "   ", KolvoPlayerType.Local);
        Assert.True(s.screen.SaveGame(true));
        Assert.Equal(Config.GetAvatarItem(3).GetDefaultName(), Prefs.GetString(KEY_PLAYER_HOTSEAT_NAME + 1));
    }

    /// <summary>
    /// Lengths count after trimming. A player name needs two characters: " a " fails and " ab "
    /// passes. A private room needs six to ten: 5 and 11 fail, while 6, 10 and the padded "  abcdef
    /// " pass. A public room's name is not checked.
    /// </summary>
    [Theory]
    [InlineData(" a ", false, "abcdef", true, "SetupGame_player_name_error_popup")]
    [InlineData(" ab ", false, "", true, null)]
    [InlineData(" ab ", true, "abcde", false, "SetupGame_room_name_error_popup")]
    [InlineData(" ab ", true, "abcdefghijk", false, "SetupGame_room_name_error_popup")]
    [InlineData(" ab ", true, "  abcdef ", true, null)]
    [InlineData(" ab ", true, "abcdefghij", true, null)]
    public void The_start_checks_the_online_name_and_the_room_name(string name, bool isPrivate, string room, bool roomOk, string? refusal)
    {
        using var s = new SetupScreenHarness();
        s.Tab(s.screen.gameTypeButton, 0);
        if (isPrivate) s.Tab(s.screen.roomTypeButton, 1);
        s.Type(s.screen.playerOnlineToggle!.inputField!, name);
        if (room.Length > 0) s.Type(s.screen.privateRoomName!, room);
        // The field keeps the blanks around the name; trimming is done for the check, not in the
        // text.
        Assert.Equal(name, s.screen.playerOnlineToggle.inputField!.Value);
        // Checks the table itself: a row's room verdict must agree with its refusal, unless the
        // player name is what gets refused.
        Assert.True(roomOk == (refusal is null) || refusal == "SetupGame_player_name_error_popup");

        s.Tap(s.screen.startButton!);
        if (refusal is not null)
        {
            Assert.True(s.screen.messageObject!.ActiveSelf);
            Assert.Equal(LocTerms.Get(refusal), s.screen.messageText!.Value);
            // The checks come before any saving, so a refused start leaves no key behind, and the
            // button stays for another try.
            Assert.False(Prefs.HasKey(KEY_IS_ONLINE));
            Assert.False(s.screen.StartPressed);
            Assert.True(s.screen.startButton!.GameObject.ActiveSelf);
            return;
        }
        Assert.False(s.screen.messageObject!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(KEY_IS_ONLINE));
        Assert.Equal(name, Prefs.GetString(KEY_PLAYER_ONLINE_NAME, "")); // as typed, blanks included
        Assert.Equal(name, ProgressManager.playerData.UserName);
        // The room name is stored trimmed, unlike the player name above, and a public room stores
        // an empty one.
        Assert.Equal(isPrivate ? room.Trim() : "", Prefs.GetString(KEY_PRIVATE_ROOM_NAME, ""));
        Assert.Equal(isPrivate ? 1 : 0, Prefs.GetInt(KEY_PRIVATE_ROOM));
    }

    [Fact]
    public void Name_fields_take_no_control_characters_and_stop_at_their_limit()
    {
        using var s = new SetupScreenHarness();
        var field = s.screen.playerToggles[0].inputField!;
        // The tab, carriage return and line feed are dropped while the letters around them stay,
        // leaving "Alex".
        s.Type(field, "Al\tex\r\n");
        Assert.Equal("Alex", field.Value);
        s.Type(field, new string('x', 40));
        Assert.Equal(SetupGamePrefabs.NameLimit, field.Value.Length);
        // A value assigned from code goes through the same filter as typed text, so the control
        // character disappears here too.
        field.Value = "Bo\u0007b";
        Assert.Equal("Bob", field.Value);
    }

    /// <summary>
    /// Reaches a balance through the record's own spending and earning, to which the bet tabs react
    /// without a frame passing. Going from 30 to 9 spends 21; an equal balance adds 0. The last
    /// check confirms the result.
    /// </summary>
    private static void SetCoins(int coins)
    {
        var record = ProgressManager.playerData;
        if (record.Coins > coins) Assert.True(record.TryBuy(record.Coins - coins));
        else record.AddCoins(coins - record.Coins);
        Assert.Equal(coins, record.Coins);
    }

    [Fact]
    public void Bet_tabs_follow_the_coin_balance_and_a_public_room_stores_no_bet()
    {
        using var s = new SetupScreenHarness();
        s.Tab(s.screen.gameTypeButton, 0);
        s.Tab(s.screen.roomTypeButton, 1);
        var bets = s.screen.coinsBet!.toggle!;
        s.Tab(bets, 1);
        Assert.Equal(1, bets.selectedIndex);
        Assert.Equal(new[] { "10", "25" }, new[] { bets.text[1]!.Value, bets.text[2]!.Value });

        // Nine coins cover neither 10 nor 25, so both tabs close and the choice falls back from 1
        // to 0. Twelve then open the 10 tab, and thirty open both.
        SetCoins(9);
        Assert.Equal(0, bets.selectedIndex);
        Assert.Equal(new[] { true, false, false }, bets.buttons.Select(b => b.Interactable));
        SetCoins(12);
        Assert.Equal(new[] { true, true, false }, bets.buttons.Select(b => b.Interactable));
        SetCoins(30);
        Assert.Equal(new[] { true, true, true }, bets.buttons.Select(b => b.Interactable));

        s.Tab(bets, 2);
        s.Type(s.screen.privateRoomName!, "secret");
        Assert.True(s.screen.SaveGame(true));
        // The stored number is the tab's index, 2, and not the 25 coins it stands for.
        Assert.Equal(2, Prefs.GetInt(KEY_COINS_BET));
        // the tab stays chosen, but a public room makes no bet
        s.Tab(s.screen.roomTypeButton, 0);
        Assert.True(s.screen.SaveGame(true));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt(KEY_COINS_BET, -1));
    }

    [Fact]
    public void Opening_with_too_few_coins_closes_the_tabs_a_frame_later()
    {
        // Stored before start-up so that the screen opens on an online private room with the
        // second bet tab chosen.
        using var s = new SetupScreenHarness(beforeStart: () => { Prefs.SetInt(KEY_COINS_BET, 1); Prefs.SetInt(KEY_IS_ONLINE, 1); Prefs.SetInt(KEY_PRIVATE_ROOM, 1); });
        var bets = s.screen.coinsBet!.toggle!;
        SetCoins(9);
        // Switching the component off and on runs its opening again, now with too few coins. The
        // result is read after one frame because the tabs close a frame later.
        s.screen.coinsBet.Enabled = false;
        s.screen.coinsBet.Enabled = true;
        s.Step();
        Assert.Equal(0, bets.selectedIndex);
        Assert.False(bets.buttons[1].Interactable);
    }

    /// <summary>
    /// The second row gives the user a name that is itself a placeholder. It must survive, so both
    /// placeholders are filled in one pass; replacing one after the other would put the room name
    /// into the user's name.
    /// </summary>
    [Theory]
    [InlineData("  party7  ", "Bob", "party7", "Bob party7 Bob party7")]
    [InlineData("party7", "{secretword}", "party7", "{secretword} party7 {secretword} party7")]
    public void The_invitation_fills_every_placeholder_once_and_goes_to_the_clipboard(string typedRoom, string user, string room, string text)
    {
        using var s = new SetupScreenHarness();
        // Replaces the terms before the box opens. The message holds each placeholder twice, so
        // filling just the first occurrence would fail.
        LocalizationManager.Use(s.host.Engine, new LocalizationPackage(new[]
        {
            new TermTable("English", "en", new Dictionary<string, string>
            {
                [LocTermKeys.SetupGame_room_name_copy_message] = "{username} {secretword} {username} {secretword}",
                [LocTermKeys.SetupGame_copy_button] = "Copy",
                [LocTermKeys.SetupGame_copy_confirm_button] = "Copied",
                [LocTermKeys.SetupGame_room_copy_to_clipboard_popup] = "Invite",
                [LocTermKeys.SetupGame_room_name_error_popup] = "Bad room",
            }),
        }));
        s.Tab(s.screen.gameTypeButton, 0);
        s.Tab(s.screen.roomTypeButton, 1);
        s.Type(s.screen.playerOnlineToggle!.inputField!, user);
        s.Type(s.screen.privateRoomName!, typedRoom);
        // Found by its object name; Single throws if the room group has no such button or several.
        s.Tap(s.screen.roomnameCanvasGroup!.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Invite"));
        Assert.True(s.screen.copyMessageObject!.ActiveSelf);
        Assert.Equal("Invite", s.screen.copyMessageLabel!.Value);
        Assert.Equal("Copy", s.screen.copyButtonLabel!.Value);

        s.Tap(s.screen.copyButton!);
        Assert.Equal(text, Clipboard.GetText());
        Assert.Equal(room, s.screen.privateRoomName!.Value); // trimmed back into the field
        Assert.Equal("Copied", s.screen.copyButtonLabel.Value);
        Assert.True(s.screen.copyButton!.Interactable);
        Assert.True(s.screen.copyMessageObject.ActiveSelf);
    }

    [Fact]
    public void A_short_room_name_is_not_copied()
    {
        using var s = new SetupScreenHarness();
        s.Tab(s.screen.gameTypeButton, 0);
        s.Tab(s.screen.roomTypeButton, 1);
        s.Type(s.screen.privateRoomName!, " abc ");
        // Opens the copy box directly. It must be open before the next tap, since the harness
        // refuses to tap a hidden element.
        s.screen.CopyOnlineRoom();
        s.Step();
        s.Tap(s.screen.copyButton!);
        // " abc " is three characters once trimmed, too few for a room. The field is trimmed even
        // so, but nothing reaches the clipboard and the error message takes the place of the copy
        // box.
        Assert.Equal("", Clipboard.GetText());
        Assert.Equal("abc", s.screen.privateRoomName!.Value);
        Assert.True(s.screen.messageObject!.ActiveSelf);
        Assert.Equal(LocTerms.SetupGame_room_name_error_popup, s.screen.messageText!.Value);
        Assert.False(s.screen.copyMessageObject!.ActiveSelf);
    }

    /// <summary>
    /// Read through the running game manager at each use, so it needs a harness whose start-up has
    /// finished.
    /// </summary>
    private static SocialLogin Social => GameManager.Instance!.SocialManager!;

    [Fact]
    public void A_failed_sign_in_names_the_online_slot_by_its_avatar_keeps_start_usable_and_starts_no_new_attempt()
    {
        using var s = new SetupScreenHarness();
        var slot = s.screen.playerOnlineToggle!;
        Assert.Equal(1, s.games.Requests); // the start-up's, failed
        s.Tab(s.screen.gameTypeButton, 0);
        // the player chose online: a new attempt, whose failure the screen takes once
        Assert.Equal(2, s.games.Requests);
        s.games.Answer(false);
        // 120 frames are two seconds, long enough to show that the screen does not retry by
        // itself.
        s.Step(120);
        Assert.True(s.screen.socialNetworkFail);
        Assert.Equal(2, s.games.Requests);
        // An index of -1, for a picture outside the catalogue, is raised to 0 so that the first
        // avatar gives the name.
        Assert.Equal(Config.GetAvatarItem(Math.Max(slot.CurrentImageIndex(), 0)).GetDefaultName(), slot.inputField!.Value);
        Assert.True(s.screen.startButton!.GameObject.ActiveSelf);
        Assert.True(s.screen.startButton.Interactable);

        // the player acts: back to hot-seat and online again
        s.Tab(s.screen.gameTypeButton, 1);
        s.Tab(s.screen.gameTypeButton, 0);
        Assert.Equal(3, s.games.Requests);
        s.games.Answer(false);
        s.Step(10);
        // the attempts are used up: choosing online again asks nothing more
        s.Tab(s.screen.gameTypeButton, 1);
        s.Tab(s.screen.gameTypeButton, 0);
        s.games.Answer(false);
        s.Tab(s.screen.gameTypeButton, 1);
        s.Tab(s.screen.gameTypeButton, 0);
        // One request came from start-up and one from each of four choices of online, which makes
        // five.
        Assert.Equal(5, s.games.Requests);
        s.games.Answer(false);
        s.Step(10);
        s.Tab(s.screen.gameTypeButton, 1);
        s.Tab(s.screen.gameTypeButton, 0);
        // A second passes after the next choice, so a delayed request would also raise the count
        // above five.
        s.Step(60);
        Assert.Equal(5, s.games.Requests);
        Assert.False(Social.HasAttemptsLeft);
        Assert.Equal(SocialLoginStatus.Fail, Social.status);
        Assert.True(s.screen.startButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_name_typed_after_a_failed_sign_in_stays()
    {
        using var s = new SetupScreenHarness();
        s.Tab(s.screen.gameTypeButton, 0);
        s.games.Answer(false);
        s.Step(2);
        var field = s.screen.playerOnlineToggle!.inputField!;
        // The name was filled in after the failure, and typing replaces it for good. Typing blanks
        // instead brings the avatar's name back when the edit ends.
        s.Type(field, "Zoe");
        Assert.Equal("Zoe", field.Value);
        s.Type(field, "  ");
        Assert.Equal(Config.GetAvatarItem(Math.Max(s.screen.playerOnlineToggle.CurrentImageIndex(), 0)).GetDefaultName(), field.Value);
    }

    /// <summary>
    /// The games service's name is taken just when the record has none; an existing "Anna" is kept
    /// over "Gamer".
    /// </summary>
    [Theory]
    [InlineData("", "Gamer")]
    [InlineData("Anna", "Anna")]
    public void A_sign_in_that_succeeds_names_the_player_when_nameless(string userName, string shown)
    {
        using var s = new SetupScreenHarness();
        // Set before online is chosen, so the record is already nameless or named when the sign-in
        // succeeds.
        ProgressManager.playerData.UpdateUserName(userName);
        s.Tab(s.screen.gameTypeButton, 0);
        s.games.Answer(true);
        s.Step(2);
        Assert.Equal(shown, ProgressManager.playerData.UserName);
        Assert.Equal(shown, s.screen.playerOnlineToggle!.inputField!.Value);
    }

    [Fact]
    public void A_sign_in_that_succeeds_after_the_start_press_starts_no_second_game()
    {
        using var s = new SetupScreenHarness();
        var loads = 0;
        // Counts loads of the game scene alone, subscribed before the start so that the first is
        // not missed.
        s.host.Engine.Scenes.SceneLoaded += (scene, _) => { if (scene.BuildIndex == (int)KolvoSceneLoader.GetGameScene()) loads++; };
        s.Tab(s.screen.gameTypeButton, 0);
        // A valid name lets the start pass its checks while the sign-in is still waiting.
        s.Type(s.screen.playerOnlineToggle!.inputField!, "Anna");
        Assert.True(s.games.Waiting);
        // the press itself starts the game
        s.screen.StartGame();
        Assert.True(s.screen.StartPressed);
        Assert.False(s.screen.startButton!.GameObject.ActiveSelf);
        s.games.Answer(true);
        // Sixty frames give a second load time to happen, so a count of one means the late answer
        // started nothing.
        s.Step(60);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Without_internet_online_hides_start_behind_the_message_until_the_connection_returns()
    {
        using var s = new SetupScreenHarness();
        var probe = new FixedReachability();
        s.host.Engine.Device.Reachability = probe;
        s.Tab(s.screen.gameTypeButton, 0);
        // The connection drops after online was chosen, so the screen has to notice by itself
        // within 30 frames, half a second.
        probe.Value = NetworkReachability.NotReachable;
        s.Step(30);
        Assert.False(s.screen.startButton!.GameObject.ActiveSelf);
        Assert.True(s.screen.errorMessage!.GameObject.ActiveSelf);
        Assert.Equal(LocTerms.SetupGame_NoInternetConnectionMsg, s.screen.errorMessage.Value);
        // hot-seat needs none
        s.Tab(s.screen.gameTypeButton, 1);
        Assert.True(s.screen.startButton.GameObject.ActiveSelf);
        // The connection is still missing, so choosing online must hide the start again within the
        // tap's own two frames.
        s.Tab(s.screen.gameTypeButton, 0);
        Assert.False(s.screen.startButton.GameObject.ActiveSelf);
        probe.Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        s.Step(30);
        Assert.True(s.screen.startButton.GameObject.ActiveSelf);
        Assert.False(s.screen.errorMessage.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Tabs are 0 EU, 1 US and, with the switch, 2 for debug. Stored debug rules open on EU in both
    /// cases, so they have to be picked by hand each time; without the switch there are two tabs.
    /// </summary>
    [Theory]
    [InlineData(false, KolvoGameRules.DebugGame, 2, 0, KolvoGameRules.EU)]
    [InlineData(true, KolvoGameRules.DebugGame, 3, 0, KolvoGameRules.EU)]
    [InlineData(true, KolvoGameRules.EU, 3, 2, KolvoGameRules.DebugGame)]
    [InlineData(true, KolvoGameRules.US, 3, 1, KolvoGameRules.US)]
    public void The_debug_rules_are_offered_only_with_the_developer_switch(bool debug, KolvoGameRules stored, int tabs, int pick, KolvoGameRules saved)
    {
        using var s = new SetupScreenHarness(beforeStart: () =>
        {
            // The stored rules and the switch object are in place before start-up, because the
            // number of tabs is settled when the screen is built.
            Prefs.SetInt(KEY_IS_US_RULES, (int)stored);
            if (debug) new GameObject("Debug").AddComponent<DebugEnabled>();
        });
        var rules = s.screen.rules!;
        Assert.Equal(tabs, rules.buttons.Count);
        if (debug) Assert.Equal("Debug", rules.text[2]!.Value);
        Assert.Equal(stored == KolvoGameRules.US ? 1 : 0, rules.selectedIndex);
        s.Tab(rules, pick);
        Assert.True(s.screen.SaveGame(true));
        Assert.Equal((int)saved, Prefs.GetInt(KEY_IS_US_RULES));
    }

    [Fact]
    public void The_first_online_start_is_remembered_once()
    {
        using var s = new SetupScreenHarness();
        // DoStartGame is called directly, past the checks of the start button. A hot-seat start
        // must leave the mark unset.
        s.screen.DoStartGame(); // hot-seat
        Assert.Equal(0, Prefs.GetInt(SetupGame.KEY_NETWORKLOGIN_SUCCESS, 0));
        Config.networkGame = true;
        // Cleared first, so the flag found set afterwards can come only from this online start.
        GameManager.isPlayerPrefsDirty = false;
        s.screen.DoStartGame();
        Assert.Equal(1, Prefs.GetInt(SetupGame.KEY_NETWORKLOGIN_SUCCESS, 0));
        Assert.True(GameManager.isPlayerPrefsDirty);
        GameManager.isPlayerPrefsDirty = false;
        s.screen.DoStartGame();
        Assert.Equal(1, Prefs.GetInt(SetupGame.KEY_NETWORKLOGIN_SUCCESS, 0));
        // The mark was already 1, so the repeated start does not write it and asks for no new
        // save.
        Assert.False(GameManager.isPlayerPrefsDirty);
    }

    [Fact]
    public void With_the_online_tab_closed_a_stored_online_set_up_opens_on_hot_seat()
    {
        using var s = new SetupScreenHarness(onlineEnabled: false, beforeStart: () => Prefs.SetInt(KEY_IS_ONLINE, 1));
        var types = s.screen.gameTypeButton!;
        Assert.Equal(1, types.selectedIndex);
        Assert.False(types.buttons[0].Interactable);
        // The harness needs the button to be shown, not usable, so this tap lands on a disabled
        // tab and must change nothing.
        s.Tap(types.buttons[0]);
        Assert.Equal(1, types.selectedIndex);
        // The two settings groups are told apart by their alpha, so a group out of use may still
        // be active.
        Assert.Equal(1, s.screen.offlineSettings!.Alpha);
        Assert.Equal(0, s.screen.onlineSettings!.Alpha);
    }
}

/// <summary>The set-up screen laid out for a wide and a tall window, and the start that closes a room connection first.</summary>
public sealed class SetupScreenLayoutTests
{
    /// <summary>
    /// Being active is not enough, since a faded group keeps its objects active; its canvas group
    /// must also let it take clicks.
    /// </summary>
    private static bool Shown(Component c) => c.GameObject.ActiveInHierarchy && CanvasGroup.Effective(c.GameObject).BlocksRaycasts;

    // a slot's parts sit inside the slot; the slot itself is checked
    private static IEnumerable<RectTransform> ShownControls(SetupGame screen) =>
        screen.GetComponentsInChildren<Selectable>().Where(c => Shown(c) && c.GetComponentInParent<KolvoPlayerToggle>() is null)
            .Concat<Component>(screen.playerToggles.Append(screen.playerOnlineToggle!).Where(Shown))
            .Select(c => (RectTransform)c.Transform);

    /// <summary>
    /// Checks first that every shown control lies inside the window, then that no two of them
    /// overlap. Measured in screen coordinates, so the layout has to be settled before the call.
    /// </summary>
    private static void AssertLaidOut(SetupScreenHarness s, int width, int height)
    {
        var rects = ShownControls(s.screen).ToList();
        // Guards the loops below: if the filter found few or no controls, they would pass without
        // checking much.
        Assert.True(rects.Count > 8);
        foreach (var r in rects)
        {
            var box = r.ScreenRect;
            Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= width && box.Y + box.Height <= height, r.GameObject.Name + " leaves the window: " + box);
        }
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
            {
                // A control inside another covers part of it by nature, so such pairs are skipped.
                if (rects[i].Transform.IsChildOf(rects[j]) || rects[j].Transform.IsChildOf(rects[i])) continue;
                var (a, b) = (rects[i].ScreenRect, rects[j].ScreenRect);
                // The comparisons are strict, so touching edges are no overlap: one box ending at
                // 100 and the next beginning at 100 pass.
                var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, rects[i].GameObject.Name + " overlaps " + rects[j].GameObject.Name);
            }
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(720, 1280, false)]
    [InlineData(720, 1280, true)]
    [InlineData(1000, 1000, false)]
    [InlineData(1000, 1000, true)]
    [InlineData(1024, 768, false)]
    [InlineData(1280, 800, true)]
    [InlineData(700, 1400, true)]
    public void Every_control_fits_the_window_beside_the_others(int width, int height, bool online)
    {
        using var s = new SetupScreenHarness(width, height);
        // Four players show the most slots. The online cases then switch to a private room, which
        // brings in the room and bet controls.
        s.Tab(s.screen.playersButton, 3);
        if (online)
        {
            s.Tab(s.screen.gameTypeButton, 0);
            s.Tab(s.screen.roomTypeButton, 1);
        }
        // Gives the tab changes time to settle, so that final positions are measured.
        s.host.StepSeconds(0.3f);
        AssertLaidOut(s, width, height);
    }

    [Fact]
    public void A_window_that_turns_tall_lays_the_screen_out_as_one_opened_tall()
    {
        // Includes inactive controls, so hidden parts must be laid out alike too. Both screens are
        // walked in the same order, which lets the arrays be compared by position.
        Rect[] Boxes(SetupScreenHarness h) => h.screen.GetComponentsInChildren<Selectable>(includeInactive: true).Select(c => ((RectTransform)c.Transform).ScreenRect).ToArray();
        Rect[] tall;
        // This harness is disposed before the next one opens, because the menu and the game
        // manager are reached through static members and two running apps would share them.
        using (var opened = new SetupScreenHarness(720, 1280)) tall = Boxes(opened);
        using var s = new SetupScreenHarness(1280, 720);
        s.host.SetScreenSize(720, 1280);
        // Two frames let the screen take in the new size before it is measured.
        s.Step(2);
        Assert.Equal(tall, Boxes(s));
    }

    /// <summary>
    /// Reports an open connection and, when asked to close, keeps the callback instead of calling
    /// it, so the test decides when the closing ends.
    /// </summary>
    private sealed class FakeConnection : QEV.Multiplayer.Core.IServerHandler
    {
        public Action<QEV.Multiplayer.ServerStatus>? pending;
        public bool isServerConnected { get; set; } = true;
        public QEV.Multiplayer.ServerStatus serverStatus { get; set; }
        public Action<QEV.Multiplayer.ServerStatus>? OnServerStatus { get; set; }
        public void ConnectServer(string server, Action<QEV.Multiplayer.ServerStatus>? onConnect) { }
        public void DisconnectServer(Action<QEV.Multiplayer.ServerStatus>? onDisonnect) => pending = onDisonnect;
        public float keepAliveInBackground => 0;
        public void SendOutgoingCommands() { }
    }

    [Fact]
    public void A_start_over_an_open_room_connection_loads_the_game_once_the_connection_is_closed()
    {
        using var s = new SetupScreenHarness();
        var connection = new FakeConnection();
        // The screen asks this delegate for the connection, so it is replaced before the start is
        // pressed.
        s.screen.serverHandler = () => connection;
        s.screen.StartGame();
        Assert.True(s.screen.panelLoading!.IsVisible);
        Assert.True(s.screen.Timer!.IsAnimating);
        s.Step(5);
        // Five frames pass without a game scene: the load waits for the callback, with the loading
        // panel shown meanwhile.
        Assert.Null(GameScene.Current);
        // The callback is set only if the start asked for a disconnect, so this call would fail if
        // it had not.
        connection.pending!(QEV.Multiplayer.ServerStatus.Disconnected);
        Assert.True(s.host.StepUntil(() => GameScene.Current is not null, 60));
    }
}
