/*
 * Exercises the player strip, its scaling layout and its tablet variant inside a simulated engine.
 * Most strip tests build a match, attach a strip to it, feed a scripted room through the fake
 * handler and then read the strip's child entries back in order. The strip reacts to room updates
 * and to changes of game state, so the order of those calls decides what a test sees. Steps of the
 * host let frame-driven work, such as creation and transitions, take place before the checks. The
 * layout tests use bare objects as entries, and the tablet test builds its own host because it
 * needs another screen and platform.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;
using QEV.Multiplayer;
using static KolvoGameState;

namespace Kolvo.Game.Tests;

public class PlayerStripTests : PlayersTest
{
    /// <summary>
    /// Builds a strip wired to the fake driver and lobby, then steps once so that it is running
    /// when the test gets it. The template is swapped before that step, so entries made from then
    /// on have a still spinner.
    /// </summary>
    private PlayerList NewStrip(KolvoGame game)
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        var strip = PlayersPrefabs.Strip(canvas.Transform, new Vector2(16, -16), game, screen.Controller, screen.Lobby);
        // A still spinner shows its seat offset as its angle.
        var entry = strip.playerTemplate!;
        strip.playerTemplate = new Template("entry", parent =>
        {
            var go = entry.Instantiate(parent);
            go.GetComponentInChildren<CountDownTimer>(includeInactive: true)!.rotationTime = 0;
            return go;
        });
        host.Step(1);
        return strip;
    }

    /// <summary>
    /// Reads the entries in child order, so an index into the list is a place in the strip. It
    /// takes a fresh snapshot per call, and placeholders are included.
    /// </summary>
    private static List<PlayerListObject> Entries(PlayerList strip) =>
        Enumerable.Range(0, strip.Transform.ChildCount).Select(k => strip.Transform.GetChild(k).GameObject.GetComponent<PlayerListObject>()!).ToList();

    private static Sprite? Avatar(int icon) => KolvoGameConfig.LazyInstantiate().GetAvatarSprite(icon);

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void An_online_lobby_lists_the_room_by_actor_number_then_spins_a_placeholder_per_free_seat(int players)
    {
        // Capture starts before the strip exists, so the log lines of its first refreshes are
        // caught as well.
        using var cap = Log.StartCapture();
        var game = OnlineMatch();
        game.SetNetworkLobby();
        var strip = NewStrip(game);
        // The numbers are deliberately out of order. With 3 players the room is 7, 2, 5 and the
        // strip must show 2, 5, 7, that is Ann, Bo, Gus.
        var room = new[] { new FakePlayer(7, "Gus", 2, 120), new FakePlayer(2, "Ann", 1, 300), new FakePlayer(5, "Bo", 3, 50), new FakePlayer(3, "Cy", 4, 10) }.Take(players).ToArray();
        screen.Handler.Room(room);
        host.Step(1);

        var entries = Entries(strip);
        Assert.Equal(4, entries.Count);
        var sorted = room.OrderBy(p => p.Number).ToArray();
        for (int i = 0; i < 4; i++)
        {
            var entry = entries[i];
            // The colour belongs to the place in the strip, so it is checked for taken and free
            // seats alike.
            Assert.Equal(strip.playerColors[i], entry.playerColor!.Color);
            if (i < players)
            {
                Assert.Same(entry, strip.GetPlayerListObject(new PlayerID(sorted[i].Number)));
                Assert.Equal(sorted[i].Name, entry.playerName!.Value);
                Assert.False(entry.IsWaiting());
                Assert.True(entry.onlineScore!.GameObject.ActiveSelf);
                Assert.Equal(sorted[i].Properties["playerrank"], entry.onlineScore.Rank);
            }
            else
            {
                Assert.Equal("", entry.playerName!.Value);
                Assert.True(entry.IsWaiting());
                Assert.False(entry.playerSprite!.Enabled);
                float angle = Maths.EulerAngles(entry.countDownTimer!.Transform.LocalRotation).Z;
                // Neighbouring seats differ by a sixteenth of a turn: seats 0 to 3 stand at 0,
                // 22.5, 45 and 67.5 degrees. Adding 360 before the remainder brings a negative
                // Euler angle into the same range.
                Assert.Equal(i * 0.0625f * 360f, (angle + 360f) % 360f, 2);
            }
        }
        // Placeholders are children of the strip but have no place in the map, so with 2 players
        // there are 4 entries and 2 mapped ones.
        Assert.Equal(players, strip.PlayerMap.Count);
        // The strip asked the driver to drop seats whose objects are gone; its refresh ends with the vote button's line.
        Assert.Contains(cap.Sink.Entries, e => e.Message == "Vote start was False");

        // Beginning the game drops the placeholders at once: no step follows, and with 2 players
        // the 4 children are already down to 2.
        game.gameState = BeginGame;
        Assert.Equal(players, Entries(strip).Count);
    }

    [Fact]
    public void A_hot_seat_strip_shows_the_configured_seats_without_badges_or_placeholders()
    {
        var game = HotseatMatch("Blue Sky Tiger", "Owl", "Robo (Robot)");
        var strip = NewStrip(game);

        var entries = Entries(strip);
        // Hot-seat names are shortened like online ones, while the robot's name stays whole
        // although it has three characters more than its first word and an initial would need.
        Assert.Equal(new[] { "Blue ST", "Owl", "Robo (Robot)" }, entries.Select(e => e.playerName!.Value));
        Assert.All(entries, e => Assert.False(e.onlineScore!.GameObject.ActiveSelf));
        Assert.All(entries, e => Assert.False(e.IsWaiting()));
        var config = KolvoGameConfig.LazyInstantiate();
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(config.GetHotseatPlayerSprite(i), entries[i].playerSprite!.Sprite);
            // Hot-seat players are keyed by seat index from zero, whereas online players are keyed
            // by their room number.
            Assert.Same(entries[i], strip.GetPlayerListObject(new PlayerID(i)));
        }
    }

    [Fact]
    public void A_player_who_leaves_during_play_turns_into_the_robot_and_the_seats_keep_their_places()
    {
        var game = OnlineMatch();
        game.SetNetworkLobby();
        var strip = NewStrip(game);
        var ann = new FakePlayer(1, "Ann", 1, 0);
        var bo = new FakePlayer(2, "Bo", 2, 0);
        var cy = new FakePlayer(3, "Cy", 3, 0);
        screen.Handler.Room(ann, bo, cy);
        // The match must have left the lobby before Bo goes, because in the lobby a leaver's seat
        // becomes free instead of passing to the robot.
        game.gameState = BeginGame;
        game.gameState = InitPlayerTurn;
        var before = Entries(strip);

        screen.Handler.Room(ann, cy);
        host.Step(1);

        // Compares the component instances with the earlier snapshot, so destroying and rebuilding
        // an entry, or moving it, would fail even if it looked the same.
        Assert.Equal(before, Entries(strip));
        var robot = Resources.LoadSprite("avatar-robot-1");
        // Without this check a missing resource could let the comparison below pass as null
        // against null.
        Assert.NotNull(robot);
        Assert.Same(robot, before[1].playerSprite!.Sprite);
        Assert.Same(Avatar(1), before[0].playerSprite!.Sprite);
        Assert.Same(Avatar(3), before[2].playerSprite!.Sprite);

        // The id passed in is the one that is spared: Ann turns into the robot as well, while Cy
        // with number 3 keeps avatar 3.
        strip.MarkAllButLocalPlayerOffline(new PlayerID(3));
        Assert.Same(robot, before[0].playerSprite!.Sprite);
        Assert.Same(Avatar(3), before[2].playerSprite!.Sprite);
    }

    /// <summary>
    /// Rows run from no photo to a good one: null leaves the property unset, then come empty text,
    /// text that is not base64, base64 that holds no picture, a picture 1100 pixels wide, and an 8
    /// by 8 picture that is accepted.
    /// </summary>
    public static TheoryData<string?, bool> Photos()
    {
        var picture = new Texture2D(8, 8);
        var tooWide = new Texture2D(1100, 1);
        return new TheoryData<string?, bool>
        {
            { null, false },
            { "", false },
            { "not base64 at all!", false },
            { Convert.ToBase64String("just some text"u8.ToArray()), false },
            { ImageConversion.EncodeToPngBase64(tooWide), false },
            { ImageConversion.EncodeToPngBase64(picture), true },
        };
    }

    [Theory]
    [MemberData(nameof(Photos))]
    public void A_room_photo_shows_when_it_is_a_picture_within_the_limits_else_avatar_zero(string? photo, bool shown)
    {
        var game = OnlineMatch();
        game.SetNetworkLobby();
        var strip = NewStrip(game);
        // The icon number is -1 in each row, so avatar 0 in the failing rows is a fallback and not
        // the player's own choice.
        screen.Handler.Room(new FakePlayer(1, "Ann", -1, 10, photo));

        var sprite = Entries(strip)[0].playerSprite!.Sprite;
        Assert.NotNull(sprite);
        // The decoded photo is a new sprite with no known instance to compare, so its 8 by 8 size
        // identifies it. The fallback can be compared by instance.
        if (shown) Assert.Equal((8, 8), (sprite!.Texture.Width, sprite.Texture.Height));
        else Assert.Same(Avatar(0), sprite);
    }

    [Fact]
    public void Missing_or_odd_room_properties_give_avatar_zero_and_rank_zero()
    {
        var game = OnlineMatch();
        game.SetNetworkLobby();
        var strip = NewStrip(game);
        // Ann has no properties at all, and Bo has strings where numbers belong. Even "7", which
        // could be parsed, must give avatar 0 and not avatar 7.
        screen.Handler.Room(new FakePlayer(1, "Ann"), new FakePlayer(2, "Bo", "7", "high"));

        // The first two entries are the players; the lobby fills the remaining seats with
        // placeholders, which are left out here.
        Assert.All(Entries(strip).Take(2), e =>
        {
            Assert.Same(Avatar(0), e.playerSprite!.Sprite);
            Assert.Equal(0, e.onlineScore!.Rank);
        });
    }

    /// <summary>
    /// Each row pairs a language with the robot suffix of the other one, so the suffix has to be
    /// recognised whatever language is current. Otherwise the name would be shortened like a
    /// person's.
    /// </summary>
    [Theory]
    [InlineData("German", "Gizmo (Robot)")]
    [InlineData("English", "Gizmo (Roboter)")]
    public void A_computer_seat_named_before_a_change_of_language_keeps_its_whole_name(string language, string name)
    {
        LocalizationManager.CurrentLanguage = language;
        Assert.Equal(name, PlayerList.ShortenName(name));
    }

    /// <summary>
    /// Shortened names have at most 12 characters. "Thunderstorms" is cut to 12, and "Abcdefgh"
    /// plus a space leaves room for I, L and O but not R. Runs of spaces count as one separator,
    /// and "Gizmo (Robot)" keeps its 13 characters because robot names are exempt.
    /// </summary>
    [Theory]
    [InlineData("Blue Sky Tiger", "Blue ST")]
    [InlineData("Lighthouse Keeper", "Lighthouse")]
    [InlineData("Owl", "Owl")]
    [InlineData("Thunderstorms Rising", "Thunderstorm")]
    [InlineData("  Anna   Maria  ", "Anna M")]
    [InlineData("Abcdefgh Ijk Lmn Opq Rst", "Abcdefgh ILO")]
    [InlineData("Bob A B C D E F G H I J", "Bob ABCDEFGH")]
    [InlineData("Gizmo (Robot)", "Gizmo (Robot)")]
    [InlineData("", "")]
    public void Names_for_a_phone_keep_the_first_word_and_the_initials_of_the_rest(string name, string shown)
    {
        Assert.Equal(shown, PlayerList.ShortenName(name));
    }

    [Theory]
    [InlineData(NetworkLobby, false)]
    [InlineData(NetworkLobbyEnoughPlayers, true)]
    public void Start_votes_tag_the_voters_once_enough_players_are_in(KolvoGameState state, bool tagged)
    {
        var game = OnlineMatch();
        game.SetNetworkLobby();
        var strip = NewStrip(game);
        screen.Handler.Room(new FakePlayer(4, "Ann", 0, 0), new FakePlayer(6, "Bo", 0, 0));
        if (state == NetworkLobbyEnoughPlayers) game.SetNetworkLobbyEnoughPlayers();

        // Votes carry room numbers, so 6 means Bo. They pass through the driver, as real votes
        // would, and the strip shows the tag only in the row where the game has enough players.
        screen.RaiseVotes(6);

        Assert.False(strip.GetPlayerListObject(new PlayerID(4))!.startLabel!.IsShown);
        Assert.Equal(tagged, strip.GetPlayerListObject(new PlayerID(6))!.startLabel!.IsShown);

        // Starting the game must clear the tag; this matters in the row where it was shown.
        game.gameState = BeginGame;
        Assert.False(strip.GetPlayerListObject(new PlayerID(6))!.startLabel!.IsShown);
    }

    [Fact]
    public void Chat_and_look_ups_for_an_unknown_player_are_logged_and_ignored()
    {
        var game = OnlineMatch();
        game.SetNetworkLobby();
        var strip = NewStrip(game);
        screen.Handler.Room(new FakePlayer(1, "Ann", 0, 0), new FakePlayer(3, "Bo", 0, 0));
        using var cap = Log.StartCapture();

        strip.ReceivedChatMessage(ChatMessage.Wow, new PlayerID(9));
        Assert.Null(strip.GetPlayerListObject(new PlayerID(9)));

        Assert.True(cap.Contains(LogLevel.Error, "Cannot find player 9"));
        // The message lists the known ids with a comma and space after each, which is why the
        // expected text ends in a separator.
        Assert.True(cap.Contains(LogLevel.Error, "playermap does not contain 9 only 1, 3, "));
        // A known player still gets the message after the failed calls, so an unknown id leaves
        // the strip usable.
        strip.ReceivedChatMessage(ChatMessage.Wow, new PlayerID(3));
        Assert.Equal("Wow!", strip.GetPlayerListObject(new PlayerID(3))!.chatText!.Value);
    }

    [Fact]
    public void The_strip_stops_listening_to_the_room_when_destroyed()
    {
        var game = OnlineMatch();
        var strip = NewStrip(game);
        Assert.NotNull(screen.Handler.OnPlayerListUpdate);
        EngineObject.Destroy(strip.GameObject);
        // The destruction is given a step to take effect before the handler is checked. A delegate
        // whose last subscriber is removed becomes null, so null shows that the strip
        // unsubscribed.
        host.Step(1);
        Assert.Null(screen.Handler.OnPlayerListUpdate);
    }
}

/// <summary>
/// Checks the layout with round numbers: an unselected entry has scale 1 and takes 10 units
/// downwards, the selected one grows to 1.5 and takes 15, and the change lasts 0.3 seconds.
/// </summary>
public class ScalingPlayerListTests : PlayersTest
{
    private (ScalingPlayerList List, Transform[] Children) NewList(int children)
    {
        var go = new GameObject("Strip");
        var list = go.AddComponent<ScalingPlayerList>(s => { s.yOffset = -10; s.minSize = 1; s.maxSize = 1.5f; s.transitionTime = 0.3f; });
        var kids = Enumerable.Range(0, children).Select(k => new GameObject("Entry " + k, go.Transform).Transform).ToArray();
        return (list, kids);
    }

    private static (float Scale, float Y)[] Layout(Transform[] kids) => kids.Select(k => (k.LocalScale.X, k.LocalPosition.Y)).ToArray();

    /// <summary>
    /// An entry's y is the sum of the scaled heights above it. With entry 2 selected, entry 3 lies
    /// at -10 - 10 - 15 = -35; with entry 3 selected, its own size does not move it from -30. Index
    /// -1 selects none.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 1f, 1f, 1f, 1f }, new[] { 0f, -10f, -20f, -30f })]
    [InlineData(0, new[] { 1.5f, 1f, 1f, 1f }, new[] { 0f, -15f, -25f, -35f })]
    [InlineData(2, new[] { 1f, 1f, 1.5f, 1f }, new[] { 0f, -10f, -20f, -35f })]
    [InlineData(3, new[] { 1f, 1f, 1f, 1.5f }, new[] { 0f, -10f, -20f, -30f })]
    public void Entries_stack_by_their_scaled_height_and_the_selected_one_ends_enlarged(int selected, float[] scales, float[] ys)
    {
        var (list, kids) = NewList(4);
        host.Step(1);
        list.InitGUIPosition();
        Assert.Equal(new[] { (1f, 0f), (1f, -10f), (1f, -20f), (1f, -30f) }, Layout(kids));

        list.SetSelectedChild(selected);
        // Half a second outlasts the 0.3 second transition, so the final layout can be compared
        // exactly.
        host.StepSeconds(0.5f);

        Assert.Equal(scales.Zip(ys), Layout(kids));
    }

    [Fact]
    public void A_transition_grows_smoothly_and_an_inactive_list_lays_out_at_once()
    {
        var (list, kids) = NewList(2);
        host.Step(1);
        list.SetSelectedChild(0);
        host.Step(1);
        float mid = kids[0].LocalScale.X;
        Assert.InRange(mid, 1.01f, 1.49f);
        // The entry below must follow the growing one within the same frame, or the two would
        // overlap or gap during the transition.
        Assert.Equal(-10 * mid, kids[1].LocalPosition.Y, 4);

        // An inactive object gets no frames to finish a transition, so switching off must jump to
        // the end, and a later selection must apply directly.
        list.GameObject.SetActive(false);
        Assert.Equal((1.5f, -15f), (kids[0].LocalScale.X, kids[1].LocalPosition.Y));
        list.SetSelectedChild(1);
        Assert.Equal(new[] { (1f, 0f), (1.5f, -10f) }, Layout(kids));
    }

    [Fact]
    public void The_current_seat_is_enlarged_each_turn_and_none_at_game_over()
    {
        var game = HotseatMatch("A", "B");
        var (list, kids) = NewList(2);
        list.game = game;
        host.Step(1);
        game.DoBeginNewGame();
        game.StartTurn();
        host.StepSeconds(0.5f);
        // The first turn belongs to seat 0, and the list picks that up from the game without a
        // call to SetSelectedChild.
        Assert.Equal(0, list.SelectionIndex);
        Assert.Equal(1.5f, kids[0].LocalScale.X);

        game.gameState = GameOver;
        host.StepSeconds(0.5f);
        Assert.Equal(-1, list.SelectionIndex);
        Assert.All(kids, k => Assert.Equal(1f, k.LocalScale.X));
    }
}

public sealed class TabletStripTests : IDisposable
{
    private readonly Host host;

    public TabletStripTests()
    {
        Log.Quiet = true;
        // 1600 by 2560 on Android is what makes the screen count as a tablet; both are set as the
        // host is built, before game code asks.
        host = new Host(new HostOptions { FrameTime = 0.1f, ScreenWidth = 1600, ScreenHeight = 2560, Setup = e => e.Device.Platform = RuntimePlatform.Android });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_tablet_shows_names_in_full()
    {
        var config = KolvoGameConfig.LazyInstantiate();
        config.networkGame = false;
        config.numberOfPlayers = 2;
        config.playerNames[0] = "Blue Sky Tiger";
        config.playerNames[1] = "Thunderstorms Rising";
        // The seats are written and saved before the game component is created, so the match
        // starts with these two names.
        config.SaveConfig();
        var game = new GameObject("KolvoGame").AddComponent<KolvoGame>();
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        var strip = PlayersPrefabs.Strip(canvas.Transform, Vector2.Zero, game, null, null);
        host.Step(1);

        Assert.True(ScreenSetup.isTablet);
        // Sorted by id because a map promises no order. On a phone these names would read "Blue
        // ST" and "Thunderstorm".
        Assert.Equal(new[] { "Blue Sky Tiger", "Thunderstorms Rising" },
            strip.PlayerMap.OrderBy(p => p.Key).Select(p => p.Value.playerName!.Value));
    }
}
