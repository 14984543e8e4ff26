/*
 * Checks the players' panel entry, the waiting room and the chat panel in a simulated scene,
 * without a network. The host and screen fields used here come from the base class PlayersTest.
 * Helper methods build the object under test on a canvas and step one frame before returning it.
 * The tests then call it or change the game's state, move time on with Step or StepSeconds, and
 * read back what is shown. Where no step lies between a change and its check, the object has to
 * react at once.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using static KolvoGameState;

namespace Kolvo.Game.Tests;

public class PlayerEntryTests : PlayersTest
{
    /// <summary>
    /// The entry comes from the shared template and sits under a canvas of 1280 by 720, which gives
    /// it real positions and sizes.
    /// </summary>
    private PlayerListObject NewEntry()
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        var entry = PlayersPrefabs.EntryTemplate().Instantiate(canvas.Transform).GetComponent<PlayerListObject>()!;
        // One frame lets the new entry start up before a test uses it.
        host.Step(1);
        return entry;
    }

    /// <summary>
    /// A code gives a text, a smiley trigger or, with two nulls, neither. Error and the undefined
    /// code 13 must be ignored without failing.
    /// </summary>
    [Theory]
    [InlineData(ChatMessage.WellPlayed, "Well played!", null)]
    [InlineData(ChatMessage.GoodLuck, "Good luck!", null)]
    [InlineData(ChatMessage.Thanks, "Thanks!", null)]
    [InlineData(ChatMessage.Wow, "Wow!", null)]
    [InlineData(ChatMessage.GoodGame, "Good game!", null)]
    [InlineData(ChatMessage.Oops, "Oops!", null)]
    [InlineData(ChatMessage.Zzzz, "Zzzz ...", null)]
    [InlineData(ChatMessage.SmileyLaugh, null, "Grin")]
    [InlineData(ChatMessage.SmileyTounge, null, "SmileTounge")]
    [InlineData(ChatMessage.SmileySurprice, null, "SmileSurprice")]
    [InlineData(ChatMessage.SmileyCry, null, "Cry")]
    [InlineData(ChatMessage.SmileyAngry, null, "Angry")]
    [InlineData(ChatMessage.Error, null, null)]
    [InlineData((ChatMessage)13, null, null)]
    public void A_chat_code_shows_its_text_in_the_bubble_or_fires_its_smiley(ChatMessage code, string? text, string? trigger)
    {
        var entry = NewEntry();
        var smileys = new[] { "Grin", "SmileTounge", "SmileSurprice", "Cry", "Angry" };

        entry.ReceiveChatMessage(code);

        // A smiley must leave the bubble closed, so the bubble is open exactly when a text is
        // expected.
        Assert.Equal(text is not null, entry.chatBubble!.GameObject.ActiveSelf);
        if (text is not null) Assert.Equal(text, entry.chatText!.Value);
        // Compares the triggers that should be set with those that are. For Cry both lists are
        // just "Cry"; for a text both are empty, so a stray trigger fails the test.
        Assert.Equal(smileys.Where(s => s == trigger), smileys.Where(s => entry.smileyAnimator!.IsTriggerSet(s)));
    }

    [Fact]
    public void An_entry_out_of_the_scene_ignores_chat()
    {
        var entry = NewEntry();
        entry.GameObject.SetActive(false);
        entry.ReceiveChatMessage(ChatMessage.Wow);
        // ActiveSelf is the bubble's own flag, so it is not false merely because the entry around
        // it is switched off.
        Assert.False(entry.chatBubble!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_bubble_fits_the_measured_text_between_its_margins()
    {
        var entry = NewEntry();
        // The margin is the text's own x offset within the bubble, which the entry must have read
        // by itself.
        float margin = entry.chatText!.Transform.LocalPosition.X;
        Assert.Equal(margin, entry.textMargin);

        // The second text is longer, which shows that the sizes are worked out again for each
        // message.
        foreach (var message in new[] { "Hi", "A rather longer message" })
        {
            float width = entry.chatText.GetPreferredWidth(message, new Vector2(1000, 1000));
            entry.SetChatMessageTxt(message);
            // The text's box gets one unit more than the measured width, while the bubble gets the
            // margin on both sides: a width of 50 and a margin of 10 give 51 and 70.
            Assert.Equal(width + 1, entry.chatText.RectTransform.SizeDelta.X, 3);
            Assert.Equal(width + 2 * margin, entry.chatBubble!.RectTransform.SizeDelta.X, 3);
        }
    }

    [Fact]
    public void A_second_message_restarts_the_bubble_which_then_stays_three_seconds_and_fades()
    {
        var entry = NewEntry();
        // Keeps the colour apart from its alpha, to check at the end that fading changed only the
        // alpha.
        var bubbleRgb = entry.chatBubble!.Color.WithAlpha(1);
        Assert.False(entry.chatBubble.GameObject.ActiveSelf);
        Assert.Equal(0, entry.chatText!.Color.A);

        entry.ReceiveChatMessage(ChatMessage.GoodLuck);
        // The first message is one second old when the second replaces it.
        host.StepSeconds(1f);
        entry.ReceiveChatMessage(ChatMessage.Thanks);
        Assert.Equal("Thanks!", entry.chatText.Value);

        // The second message is now 2.9 seconds old and the first would be 3.9, so the bubble is
        // still fully visible only if its time began again.
        host.StepSeconds(2.9f);
        Assert.True(entry.chatBubble.GameObject.ActiveSelf);
        Assert.Equal(1, entry.chatBubble.Color.A);

        // At 3.1 seconds the fade has begun but not ended, so the alpha lies strictly between 0
        // and 1.
        host.StepSeconds(0.2f);
        Assert.InRange(entry.chatText.Color.A, 0.01f, 0.99f);

        // At 3.5 seconds the fade is over and the bubble is switched off.
        host.StepSeconds(0.4f);
        Assert.False(entry.chatBubble.GameObject.ActiveSelf);
        Assert.False(entry.IsBubbleAnimating);
        Assert.Equal(bubbleRgb.WithAlpha(0), entry.chatBubble.Color);
    }

    [Fact]
    public void The_ring_counts_a_turn_and_spins_for_a_free_seat()
    {
        var entry = NewEntry();
        var ring = entry.countDownTimer!;
        int finished = 0;

        // The callback counts how often a countdown finishes; 2.5 seconds is enough for this one
        // to end, and it must report once.
        entry.StartCountDown(2, _ => finished++);
        Assert.True(ring.image!.Enabled);
        host.StepSeconds(2.5f);
        Assert.Equal(1, finished);

        // This countdown is stopped after two frames. Waiting 6 seconds, longer than its 5, proves
        // that a stopped one does not report later.
        entry.StartCountDown(5, _ => finished++);
        host.Step(2);
        entry.StopCountDown();
        host.StepSeconds(6f);
        Assert.Equal(1, finished);
        // Stopping also empties the ring and hides it.
        Assert.Equal((0f, false), (ring.image.FillAmount, ring.image.Enabled));

        // A free seat shows the waiting state in place of the player's picture, which returns when
        // the waiting ends.
        entry.SetWaiting(true, 2);
        Assert.True(entry.IsWaiting());
        Assert.False(entry.playerSprite!.Enabled);
        entry.SetWaiting(false, 2);
        Assert.False(entry.IsWaiting());
        Assert.True(entry.playerSprite.Enabled);
    }

    [Fact]
    public void A_hidden_rank_badge_keeps_its_rank_and_fires_nothing()
    {
        var entry = NewEntry();
        var badge = entry.onlineScore!;
        badge.SetRank(true, 160, "Win");
        Assert.Equal(("160", true), (badge.textRank!.Value, badge.GameObject.ActiveSelf));
        // Must be the very sprite the configuration gives for this rank, not just a similar one.
        Assert.Same(KolvoGameConfig.LazyInstantiate().GetLeagueIconByRank(160), badge.iconLeague!.Sprite);
        Assert.True(badge.animator!.IsTriggerSet("Win"));
        badge.animator.ResetTrigger("Win");

        // Hiding the badge ignores the other two arguments: the rank stays 160 instead of becoming
        // 999 and "Lose" is not fired.
        badge.SetRank(false, 999, "Lose");

        Assert.False(badge.GameObject.ActiveSelf);
        Assert.Equal(160, badge.Rank);
        Assert.False(badge.animator.IsTriggerSet("Lose"));
    }

    [Fact]
    public void The_start_tag_follows_the_name_even_before_its_first_layout()
    {
        var entry = NewEntry();
        var label = entry.startLabel!;
        var name = label.playername!;
        name.Value = "Somebody";

        // Called without a frame after the name has changed, so Show has to size the name by
        // itself.
        label.Show();

        var corners = name.RectTransform.GetWorldCorners();
        // Corner 2 is on the right edge and corner 1 on the left, so their difference is the width
        // of the name.
        Assert.Equal(name.PreferredWidth, corners[2].X - corners[1].X, 1);
        // The tag starts at the name's right edge plus the padding: an edge at 200 with a padding
        // of 5 puts it at 205.
        Assert.Equal(corners[2].X + label.padding, label.startLabelGo!.Transform.Position.X, 3);
        label.Hide();
        Assert.False(label.IsShown);
    }

    /// <summary>However long the name, it and the start tag after it stay on the entry's card.</summary>
    [Theory]
    [InlineData("Owl", true)]
    [InlineData("Lighthouse", true)]
    [InlineData("Thunderstorm", true)]
    [InlineData("Lighthouse Keeper of the North", true)]
    [InlineData("Thunderstorm", false)]
    [InlineData("Lighthouse Keeper of the North", false)]
    public void A_long_name_and_its_start_tag_stay_on_the_card(string shown, bool tag)
    {
        var entry = NewEntry();
        var label = entry.startLabel!;
        var name = label.playername!;
        name.Value = shown;
        if (tag) label.Show();
        // Gives the layout a few frames to shrink or cut the name.
        host.Step(3);

        var card = ((RectTransform)entry.Transform).GetWorldCorners();
        var text = name.RectTransform.GetWorldCorners();
        // A long name may be cut at its end, so only the first three letters have to survive.
        Assert.StartsWith(shown[..3], name.Value);
        // The font may shrink from 20, but not below 12.
        Assert.InRange(name.FontSize, 12, 20);
        if (shown == "Owl") Assert.Equal(20, name.FontSize); // a short name keeps its size
        // Half a unit is allowed for rounding in the layout.
        Assert.True(text[2].X <= card[2].X + 0.5f, $"'{name.Value}' ends at {text[2].X}, past the card's edge {card[2].X}");
        if (!tag) return;
        var go = ((RectTransform)label.startLabelGo!.Transform).GetWorldCorners();
        Assert.True(go[2].X <= card[2].X + 0.5f, $"the tag after '{name.Value}' ends at {go[2].X}, past the card's edge {card[2].X}");
        // The tag may touch the end of the name but not overlap it.
        Assert.True(go[0].X >= text[2].X, "the tag covers the name");
    }
}

/// <summary>
/// Covers the room shown while an online match waits for players, and the chat panel beside it.
/// </summary>
public class WaitingRoomTests : PlayersTest
{
    /// <summary>
    /// Builds a room from bare controls. Left out, the keys are the usual waiting texts, of which
    /// the first two are greetings, and the hour is noon.
    /// </summary>
    private SearchingForPlayers NewRoom(KolvoGame game, int hour = 12, string[]? keys = null, int greetings = 2)
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        var panel = UiBuild.Rect("Room", canvas.Transform);
        var sub = UiBuild.Text("Sub", panel, "");
        var animated = sub.GameObject.AddComponent<AnimatedText>();
        var vote = UiBuild.Button("Vote", panel, "Start", Color.White);
        // The fields are filled in while the component is being added, before the frame below lets
        // the room run.
        var room = panel.GameObject.AddComponent<SearchingForPlayers>(s =>
        {
            s.game = game;
            s.gui = screen.Controller;
            s.subTitle = animated;
            s.textsIds = keys ?? PlayersPrefabs.WaitingTexts;
            s.initialGreetings = greetings;
            s.voteToStartButton = vote;
            // A fixed hour replaces the clock, so the greeting does not depend on when the test
            // runs.
            s.localHour = () => hour;
            s.MorningKey = LocTermKeys.KolvoGame_WaitingForPlayers_TimeOfDayMorning;
            s.AfternoonKey = LocTermKeys.KolvoGame_WaitingForPlayers_TimeOfDayAfternoon;
            s.EveningKey = LocTermKeys.KolvoGame_WaitingForPlayers_TimeOfDayEvening;
            s.NightKey = LocTermKeys.KolvoGame_WaitingForPlayers_TimeOfDayNight;
        });
        host.Step(1);
        return room;
    }

    /// <summary>
    /// The hours sit on both sides of each change: morning is 6 to 11, evening 18 to 21 and night
    /// from 22. Hours 0 to 5 use the afternoon word, as 12 to 17 do.
    /// </summary>
    [Theory]
    [InlineData(0, "afternoon")]
    [InlineData(3, "afternoon")]
    [InlineData(5, "afternoon")]
    [InlineData(6, "morning")]
    [InlineData(11, "morning")]
    [InlineData(12, "afternoon")]
    [InlineData(17, "afternoon")]
    [InlineData(18, "evening")]
    [InlineData(21, "evening")]
    [InlineData(22, "night")]
    [InlineData(23, "night")]
    public void The_greeting_uses_the_word_of_the_local_hour(int hour, string word)
    {
        var room = NewRoom(OnlineMatch(), hour);
        Assert.Equal(word, room.TimeOfDayWord(hour));
        // Either of the two greetings may open, so both are prepared with the expected word.
        var greetings = new[] { 0, 1 }.Select(i => LocTerms.Get("KolvoGame_WaitingForPlayers_texts_" + i).Replace("{TIME_OF_DAY}", word));
        Assert.Contains(room.shuffledTexts[0], greetings);
        Assert.DoesNotContain(room.shuffledTexts, t => t.Contains("{TIME_OF_DAY}"));
    }

    [Fact]
    public void One_greeting_opens_then_the_tips_cycle_every_four_seconds_without_it()
    {
        var game = OnlineMatch();
        var room = NewRoom(game);
        // NewRoom sets the hour to 12, hence the afternoon word.
        var all = PlayersPrefabs.WaitingTexts.Select(LocTerms.Get).Select(t => t.Replace("{TIME_OF_DAY}", "afternoon")).ToArray();

        // One of the two greetings plus the 14 tips.
        Assert.Equal(15, room.shuffledTexts.Length);
        Assert.Contains(room.shuffledTexts[0], all[..2]);
        // The tips are shuffled, so both sides are sorted before they are compared.
        Assert.Equal(all[2..].OrderBy(t => t), room.shuffledTexts[1..].OrderBy(t => t));
        Assert.Equal(room.shuffledTexts[0], room.subTitle!.text);

        var seen = new List<int>();
        for (int i = 0; i < 16; i++)
        {
            // Slightly more than four seconds, so each pass takes in one change; the extra adds up
            // to only 0.8 seconds over 16 passes.
            host.StepSeconds(4.05f);
            seen.Add(room.TextCounter);
        }
        // After tip 14 the counter goes back to 1, not 0, so the greeting is not shown again.
        Assert.Equal(Enumerable.Range(1, 14).Concat(new[] { 1, 2 }), seen);
        Assert.Equal(room.shuffledTexts[2], room.subTitle.text);
    }

    /// <summary>
    /// The cases are an empty list, more greetings than texts, no greeting, and a negative count.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 9)]
    [InlineData(3, 0)]
    [InlineData(3, -2)]
    public void Any_authored_list_and_greeting_count_cycles_safely(int count, int greetings)
    {
        var keys = PlayersPrefabs.WaitingTexts.Take(count).ToArray();
        var room = NewRoom(OnlineMatch(), keys: keys, greetings: greetings);
        // With these counts no text is dropped, unlike the usual list, which loses one of its two
        // greetings.
        Assert.Equal(count, room.shuffledTexts.Length);
        // Long enough for several changes, so a short list has to wrap around.
        host.StepSeconds(20f);
        if (count > 0) Assert.InRange(room.TextCounter, 0, count - 1);
    }

    [Fact]
    public void The_room_follows_the_lobby_and_casts_the_vote()
    {
        var game = OnlineMatch();
        game.SetNetworkLobby();
        var room = NewRoom(game);
        var vote = room.voteToStartButton!.GameObject;
        // There is nothing to vote on until enough players are in the lobby.
        Assert.False(vote.ActiveSelf);

        var me = new FakePlayer(1, "Me") { IsLocal = true };
        // The vote is stored on the local player, so one has to be in the room first.
        screen.Handler.Room(me);
        game.SetNetworkLobbyEnoughPlayers();
        Assert.True(vote.ActiveSelf);
        room.VoteToStart();
        // The driver publishes the vote as the local player's property.
        Assert.Equal((false, true), (vote.ActiveSelf, me.GetProperty(KolvoMultiplayer.PLAYER_VOTE_START) is true));

        // Setting the state is enough to hide the room; no frame is stepped before the check.
        game.gameState = BeginGame;
        Assert.False(room.GameObject.ActiveSelf);
        // Back in the lobby the room starts afresh, with the vote button hidden and the texts at
        // the first one.
        game.SetNetworkLobby();
        Assert.True(room.GameObject.ActiveSelf);
        Assert.False(vote.ActiveSelf);
        Assert.Equal(0, room.TextCounter);
    }

    [Fact]
    public void A_hot_seat_match_has_no_waiting_room_and_no_chat()
    {
        var game = HotseatMatch("A", "B");
        var room = NewRoom(game);
        Assert.False(room.GameObject.ActiveSelf);

        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        // The send callback does nothing, since only the icon is checked here.
        var chat = PlayersPrefabs.Chat(canvas.Transform, game, _ => { });
        host.Step(1);
        Assert.False(chat.chatIcon!.ActiveSelf);
    }

    [Fact]
    public void The_chat_panel_toggles_and_closes_at_game_over()
    {
        var game = OnlineMatch();
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        var sent = new List<ChatMessage>();
        var chat = PlayersPrefabs.Chat(canvas.Transform, game, sent.Add);
        host.Step(1);
        Assert.True(chat.chatIcon!.ActiveSelf);

        chat.Toogle();
        Assert.True(chat.IsShown);
        chat.Toogle();
        Assert.False(chat.IsShown);
        // The second toggle closed the panel, so it is opened again to give the game's end
        // something to close.
        chat.Show();
        game.gameState = GameOver;
        Assert.False(chat.IsShown);
    }
}
