/*
 * Tests the panel that closes a match: how the pot is split, what the rows show, the countdown,
 * and the popup for a new league. CheckWinCoinsReward, ShortenName and Format are called directly;
 * other tests build widgets and read them back. The usual path is to start a match, pass it to
 * NewPanel, call ShowGameOverPanel with rows from Seats, then step the host's clock, since several
 * effects come later than the call. The record in ProgressManager.playerData is shared static
 * state, so coin and rank tests compare it with values read beforehand.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;
using QEV.UserData;

namespace Kolvo.Game.Tests;

public class GameOverPanelTests : PlayersTest
{
    /// <summary>
    /// Hands the panel back hidden, so that a test can see ShowGameOverPanel activate it. The
    /// advert flag is static and therefore written on each call, false included; otherwise true
    /// from an advert case could carry over to a later panel.
    /// </summary>
    private GameOverPanel NewPanel(KolvoGame game, bool advert = false)
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        screen.newLeaguePanel = GameOverPrefabs.NewLeague(canvas.Transform);
        var panel = GameOverPrefabs.Panel(canvas.Transform, game, screen.Controller, screen.Lobby);
        AdManager.IsAdShowing = advert;
        // With autoUpdate off the label does not follow the record by itself, so a test can tell
        // when the panel moves it to the new balance.
        panel.LabelCoins = MenuPopupPrefabs.Coins(canvas.Transform, autoUpdate: false);
        panel.GameObject.SetActive(false);
        host.Step(1);
        return panel;
    }

    /// <summary>
    /// Rows come best first: scores 200, 190, 180 and ranks 100, 101, 102. The index runs the other
    /// way, 2, 1, 0 for three rows, so code that mixes up a row's place with its player index is
    /// caught. localSeat is the row's place, not that index.
    /// </summary>
    private static KolvoPlayerData[] Seats(int count, int localSeat = 0) =>
        Enumerable.Range(0, count).Select(i => new KolvoPlayerData
        {
            index = count - 1 - i, name = "Player " + i, score = 200 - 10 * i, rank = 100 + i, isLocalPlayer = i == localSeat,
        }).ToArray();

    /// <summary>
    /// Visibility is taken through the parents, so an active label in a hidden group counts as not
    /// shown. The text is returned either way, because a zero change still writes "0".
    /// </summary>
    private static (bool Shown, string Text) Delta(Text? t) => (t!.GameObject.ActiveInHierarchy, t.Value);

    /// <summary>
    /// The bet is an index into the stakes: 1 stakes 10 coins, 2 stakes 25. Shares round down and
    /// the house takes what is left over. Four seats at bet 2 make a pot of 100; less a tenth that
    /// is 90, so four winners get 22 each, 88 together, and the house ends with 12. Three seats
    /// make 75, of which 67.5 remains: a lone winner gets 67 and the house 8.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 1, 36, 4)]
    [InlineData(4, 1, 2, 18, 4)]
    [InlineData(4, 1, 3, 12, 4)]
    [InlineData(4, 1, 4, 9, 4)]
    [InlineData(4, 2, 1, 90, 10)]
    [InlineData(4, 2, 2, 45, 10)]
    [InlineData(4, 2, 3, 30, 10)]
    [InlineData(4, 2, 4, 22, 12)]
    [InlineData(2, 2, 1, 45, 5)]
    [InlineData(2, 2, 2, 22, 6)]
    [InlineData(3, 1, 1, 27, 3)]
    [InlineData(3, 1, 2, 13, 4)]
    [InlineData(3, 1, 3, 9, 3)]
    [InlineData(3, 2, 1, 67, 8)]
    public void The_pot_less_the_rake_is_shared_by_the_winners_and_the_rake_keeps_the_rest(int seats, int bet, int winners, int each, int rake)
    {
        Assert.True(GameOverPanel.CheckWinCoinsReward(true, bet, new CoinsData(), seats, winners, out int win, out int house, out int stake));
        Assert.Equal((each, rake, bet == 1 ? 10 : 25), (win, house, stake));
    }

    [Theory]
    [InlineData(0f, 4, 1)]
    [InlineData(0f, 4, 3)]
    [InlineData(0.1f, 4, 1)]
    [InlineData(0.1f, 4, 4)]
    [InlineData(0.5f, 3, 2)]
    public void The_largest_bet_the_tunables_allow_pays_a_share_that_with_the_rake_makes_the_pot(float rakePercent, int seats, int winners)
    {
        var coins = new CoinsData { HouseRakePercent = rakePercent, Bets = new[] { 0, CoinsData.MAX_BET } };
        // The table must pass the game's own validation, or the case would say nothing about bets
        // a configuration can hold.
        Assert.True(new GameData { Coins = coins }.Validate("test"));

        Assert.True(GameOverPanel.CheckWinCoinsReward(true, 1, coins, seats, winners, out int win, out int house, out int stake));

        // Widened to long before multiplying, so that the check cannot itself overflow and agree
        // with a wrong payout.
        long pot = (long)seats * stake;
        Assert.InRange(win, 1, pot / winners);
        Assert.InRange(house, 0, pot);
        Assert.Equal(pot, (long)winners * win + house);
    }

    /// <summary>
    /// Bet 2 is the last index of the default table, so 3 lies just past its end and -1 before its
    /// start; the range has to be checked before indexing. Win and house must still come out as 0
    /// beside the false result.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    [InlineData(true, 3)]
    [InlineData(true, -1)]
    public void Nothing_is_paid_offline_without_a_bet_or_for_a_bet_the_table_lacks(bool online, int bet)
    {
        Assert.False(GameOverPanel.CheckWinCoinsReward(online, bet, new CoinsData(), 4, 1, out int win, out int house, out _));
        Assert.Equal((0, 0), (win, house));
    }

    [Fact]
    public void A_hot_seat_result_moves_no_coins_or_rank_and_has_no_countdown()
    {
        var game = HotseatMatch("A", "B");
        var panel = NewPanel(game);
        var record = ProgressManager.playerData;
        int coins = record.Coins, rank = record.OnlinePlayer.Rank;

        // The third argument is the countdown in seconds, 0 for none; the fourth is the number of
        // winners, counted from the top row. Three seconds then pass so that a delayed change to
        // coins or rank would show up below.
        panel.ShowGameOverPanel(Seats(2), true, 0, 1);
        host.StepSeconds(3f);

        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal("We have a winner!", panel.textWinner!.Value);
        Assert.Equal((coins, rank), (record.Coins, record.OnlinePlayer.Rank));
        Assert.False(panel.textHouseRake!.GameObject.ActiveSelf);
        Assert.False(panel.countDownTimer!.GameObject.ActiveSelf);
        Assert.Equal(new[] { true, true, false, false }, panel.players.Select(p => p.GameObject.ActiveSelf));
        var rows = panel.players.Take(2).ToArray();
        Assert.All(rows, r => Assert.False(r.onlineScore!.GameObject.ActiveSelf));
        Assert.All(rows, r => Assert.False(r.panelCoinsRank!.GameObject.ActiveSelf));
        Assert.Equal(new[] { true, false }, rows.Select(r => r.frameWinner!.GameObject.ActiveSelf));
        Assert.Equal("200 points", rows[0].textScore!.Value);
        Assert.True(panel.guiParticles!.GameObject.ActiveSelf);
        // The top row of two holds index 1, so the burst's colour follows the winner's index and
        // not the row. It ends in the same colour at alpha 0, which fades it out without a change
        // of hue.
        Assert.Equal(panel.playerColors[1], panel.guiParticles.startColor);
        Assert.Equal(panel.playerColors[1].WithAlpha(0), panel.guiParticles.endColor);
    }

    [Fact]
    public void A_private_bet_pays_the_local_winner_at_once_and_shows_the_balance_later()
    {
        var game = OnlineMatch(privateRoom: true, bet: 2);
        var panel = NewPanel(game);
        var record = ProgressManager.playerData;
        int coins = record.Coins, rank = record.OnlinePlayer.Rank;

        // Three stakes of 25 make 75: 67 for the winner, 8 for the house. No frame is stepped
        // before the record is read, so the payment may not depend on a timer or on the panel
        // staying open.
        panel.ShowGameOverPanel(Seats(3), true, 10, 1);

        Assert.Equal(coins + 67, record.Coins);
        Assert.Equal(rank, record.OnlinePlayer.Rank);
        Assert.Equal(new[] { (true, "+67"), (true, "-25"), (true, "-25") }, panel.players.Take(3).Select(r => Delta(r.textAddCoins)));
        Assert.All(panel.players.Take(3), r => Assert.False(r.textAddRank!.GameObject.ActiveSelf));
        Assert.Equal("8", panel.textHouseRakeCoins!.Value);
        // the amount belongs to the rake's line: hidden with it, not left as a bare number
        Assert.False(panel.textHouseRakeCoins.GameObject.ActiveInHierarchy);
        // the label keeps the old balance until the winnings are shown with a shine
        var label = panel.LabelCoins!;
        Assert.Equal(coins.ToString(), label.labelText!.Value);
        Assert.False(label.animator!.IsTriggerSet("Shine"));

        host.StepSeconds(1.6f);
        Assert.Equal((coins + 67).ToString(), label.labelText.Value);
        // Checked again because the delayed step may change the display but must not pay a second
        // time.
        Assert.Equal(coins + 67, record.Coins);
    }

    [Fact]
    public void A_local_player_whose_stake_was_refused_wins_and_loses_nothing()
    {
        var game = OnlineMatch(privateRoom: true, bet: 2);
        // Set before the panel is shown, since the payout is worked out then. With no stake paid,
        // the local row's change is 0 and hidden even in first place, while the other rows still
        // show 25 lost.
        game.stakeRefused = true;
        var panel = NewPanel(game);
        int coins = ProgressManager.playerData.Coins;

        panel.ShowGameOverPanel(Seats(3), true, 10, 1);
        host.StepSeconds(2f);

        Assert.Equal(coins, ProgressManager.playerData.Coins);
        Assert.Equal(new[] { (false, "0"), (true, "-25"), (true, "-25") }, panel.players.Take(3).Select(r => Delta(r.textAddCoins)));
    }

    /// <summary>
    /// First place is worth 5 rank points, a lower one costs 2. In the losing case row 1 is local,
    /// so its badge goes from 101 to 99 while row 0 goes from 100 to 105. The stored record moves
    /// by the same points from a rank of its own.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(false, 1, 0)]
    public void A_ranking_match_moves_the_local_rank_and_its_badge_follows_a_second_later(bool localWins, int localRow, int otherRow)
    {
        var game = OnlineMatch();
        var panel = NewPanel(game);
        var record = ProgressManager.playerData;
        int rank = record.OnlinePlayer.Rank;
        var seats = Seats(3, localSeat: localRow == 0 ? 0 : 1);

        panel.ShowGameOverPanel(seats, localWins, 10, 1);

        int points = localWins ? 5 : -2;
        Assert.Equal(rank + points, record.OnlinePlayer.Rank);
        Assert.Equal(new[] { (true, "+5"), (true, "-2"), (true, "-2") }, panel.players.Take(3).Select(r => Delta(r.textAddRank)));
        Assert.All(panel.players.Take(3), r => Assert.False(r.textAddCoins!.GameObject.ActiveSelf));
        var local = panel.players[localRow].onlineScore!;
        var other = panel.players[otherRow].onlineScore!;
        // Before any frame has passed, the other row's badge already holds its new rank while the
        // local one still holds the old; the step past one second moves it and fires its trigger.
        Assert.Equal(seats[localRow].rank, local.Rank);
        Assert.Equal(seats[otherRow].rank + (otherRow == 0 ? 5 : -2), other.Rank);

        host.StepSeconds(1.05f);
        Assert.Equal(seats[localRow].rank + points, local.Rank);
        Assert.True(local.animator!.IsTriggerSet(localWins ? "Win" : "Lose"));
        Assert.False(local.animator.IsTriggerSet(localWins ? "Lose" : "Win"));
    }

    /// <summary>
    /// Ten seconds are stepped to 9.5 and then 10.1. The display rounds up, so half a second left
    /// reads "1". An advert holds back the disconnect but not timeOut, which is set in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_online_countdown_ends_the_match_for_good_and_closes_the_connection_unless_an_advert_shows(bool advert, int disconnects)
    {
        var game = OnlineMatch();
        var panel = NewPanel(game, advert);
        panel.ShowGameOverPanel(Seats(2), false, 10, 1);

        host.StepSeconds(9.5f);
        Assert.False(panel.timeOut);
        Assert.Equal("1", panel.countDownTimer!.textComponent!.Value);

        host.StepSeconds(0.6f);
        Assert.True(panel.timeOut);
        Assert.Equal(disconnects, screen.Handler.Disconnects);
        Assert.True(panel.networkGameOverToMenu!.GameObject.ActiveSelf);
        Assert.False(panel.networkGameOverText!.GameObject.ActiveSelf);
        Assert.False(panel.networkGameOverTimers!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(560f)]
    [InlineData(GameOverPrefabs.NarrowestWidth)]
    public void Online_the_restart_button_clears_the_countdown_and_after_it_reads_menu_and_still_takes_the_tap(float width)
    {
        var game = OnlineMatch();
        var panel = NewPanel(game);
        var restart = UiBuild.Button("RestartButton", panel.Transform, "Play again", Color.White, BuiltinSprites.RoundedRect, 24, Color.White);
        var taps = 0;
        restart.OnClick.AddListener(() => taps++);
        GameOverPrefabs.FitOnlineRow(panel, restart);
        var own = (RectTransform)panel.Transform;
        // The width is set before showing, and two frames follow, so that the rectangles compared
        // below belong to this width.
        own.SizeDelta = new Vector2(width, own.SizeDelta.Y);
        panel.ShowGameOverPanel(Seats(4), false, 10, 1);
        host.Step(2);

        var countdown = (RectTransform)panel.networkGameOverTimers!.Transform.Parent!;
        var rake = (RectTransform)panel.textHouseRake!.Transform;
        var lastRow = (RectTransform)panel.players[3].Transform;
        var button = (RectTransform)restart.Transform;
        Assert.False(GalleryLayoutTests.Overlap(button.ScreenRect, countdown.ScreenRect), $"restart {button.ScreenRect} covers the countdown {countdown.ScreenRect}");
        Assert.False(GalleryLayoutTests.Overlap(button.ScreenRect, rake.ScreenRect), "restart covers the house rake");
        Assert.False(GalleryLayoutTests.Overlap(rake.ScreenRect, lastRow.ScreenRect), "the house rake covers the fourth row");

        host.StepSeconds(10.5f);
        Assert.True(panel.timeOut);
        var label = panel.networkGameOverToMenu!;
        Assert.True(label.GameObject.ActiveInHierarchy);
        // The label covers the button's rectangle exactly, so if it caught the pointer the tap
        // would be lost. One call of the listener shows that it passes through.
        Assert.Equal(button.ScreenRect, label.RectTransform.ScreenRect);
        MatchSceneTests.ClickAt(host, MatchSceneTests.Centre(restart));
        Assert.Equal(1, taps);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    public void The_title_shows_whole_on_the_narrowest_panel_in_each_language(string language)
    {
        LocalizationManager.CurrentLanguage = language;
        var game = HotseatMatch("A", "B");
        var panel = NewPanel(game);
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(GameOverPrefabs.NarrowestWidth, GameOverPrefabs.PanelSize.Y);
        // One winner and two give different titles, and either may be the longer in a given
        // language. The frame in between lets the new text be laid out before it is measured.
        foreach (var winners in new[] { 1, 2 })
        {
            panel.ShowGameOverPanel(Seats(2), true, 0, winners);
            host.Step();
            Assert.True(TextFit.ShowsWhole(panel.textWinner!), $"cut off: {panel.textWinner!.Value}");
        }
    }

    [Fact]
    public void An_online_match_that_went_on_offline_ends_without_a_countdown_or_its_label()
    {
        // The match is still an online one, so the countdown of 0 has to decide here, not the kind
        // of match.
        var game = OnlineMatch();
        var panel = NewPanel(game);
        var restart = UiBuild.Button("RestartButton", panel.Transform, "Play again", Color.White, BuiltinSprites.RoundedRect, 24, Color.White);
        GameOverPrefabs.FitOnlineRow(panel, restart);

        // the connection was lost mid-match: the result comes with no countdown
        panel.ShowGameOverPanel(Seats(2), true, 0, 1);
        host.Step(2);

        Assert.False(panel.countDownTimer!.GameObject.ActiveInHierarchy);
        Assert.False(panel.networkGameOverText!.GameObject.ActiveInHierarchy, "\"Final in\" stands there with no countdown");
        Assert.False(panel.timeOut);
    }

    [Fact]
    public void Several_winners_are_counted_in_the_title_and_get_no_burst()
    {
        var game = OnlineMatch();
        var panel = NewPanel(game);
        // The winner count frames the first two rows. The burst takes the colour of a single
        // winner, so a shared win leaves it off.
        panel.ShowGameOverPanel(Seats(4), true, 10, 2);

        Assert.Equal("2 winners", panel.textWinner!.Value);
        Assert.False(panel.guiParticles!.GameObject.ActiveSelf);
        Assert.Equal(new[] { true, true, false, false }, panel.players.Select(p => p.frameWinner!.GameObject.ActiveSelf));

        panel.HideGameOverPanel();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(panel.animator!.GetBool("enabled"));
    }

    [Fact]
    public void Crossing_into_a_league_shows_the_popup_later_and_a_destroyed_panel_hears_no_more()
    {
        var game = OnlineMatch();
        var panel = NewPanel(game);
        var player = ProgressManager.playerData.OnlinePlayer;
        // The win adds 5, taking 148 to 153 across a league boundary. The popup is still hidden
        // after 2.3 seconds and open by 2.7.
        player.Rank = 148;

        panel.ShowGameOverPanel(Seats(2), true, 10, 1);
        var popup = screen.newLeaguePanel!;
        host.StepSeconds(2.3f);
        Assert.False(popup.IsVisible);
        host.StepSeconds(0.4f);
        Assert.True(popup.IsVisible);
        Assert.Equal("Congratulations!", popup.textTitle!.Value);
        var league = KolvoGameConfig.LazyInstantiate();
        Assert.Equal($"You reached the {league.GetLeagueName(player.League)} league!", popup.textMessage!.Value);
        Assert.Same(league.GetLeagueIcon(player.League), popup.iconLeague!.Sprite);
        popup.Hide();

        EngineObject.Destroy(panel.GameObject);
        host.Step(1);
        // The player record outlives the panel, so a panel still listening would react to these
        // points. The popup was hidden beforehand and three seconds exceed its delay, so a late
        // one would be seen.
        player.AddRank(100);
        host.StepSeconds(3f);
        Assert.False(popup.IsVisible);
    }

    [Fact]
    public void The_popup_runs_its_close_action_once()
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        var popup = GameOverPrefabs.NewLeague(canvas.Transform);
        int closed = 0;
        // Hiding twice must leave the count at 1. A null icon is accepted.
        popup.Show("Title", "Message", null, () => closed++);
        Assert.True(popup.IsVisible);
        popup.Hide();
        popup.Hide();
        Assert.Equal((1, false), (closed, popup.IsVisible));
    }

    /// <summary>
    /// Fourteen characters pass whole. From fifteen on, the first 14 are kept and two dots added,
    /// so the result is 16 long, one more than the limit passed in.
    /// </summary>
    [Theory]
    [InlineData("Fourteen chars", "Fourteen chars")]
    [InlineData("Fifteen chars!!", "Fifteen chars!..")]
    [InlineData("A much longer name than that", "A much longer ..")]
    [InlineData("", "")]
    public void Row_names_of_fifteen_characters_or_more_are_cut(string name, string shown)
    {
        Assert.Equal(shown, GameOverPlayer.ShortenName(name, 15));
    }

    [Theory]
    [InlineData(5, true, "+5")]
    [InlineData(-2, true, "-2")]
    [InlineData(0, false, "0")]
    public void A_coin_or_rank_change_shows_signed_and_only_when_not_zero(int value, bool shown, string text)
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        // The panel is built with a null game, as these row setters work without a match.
        var row = GameOverPrefabs.Panel(canvas.Transform, null, screen.Controller, screen.Lobby).players[0];
        row.SetAddCoins(value);
        row.SetAddRank(value);
        Assert.Equal((shown, text), Delta(row.textAddCoins));
        Assert.Equal((shown, text), Delta(row.textAddRank));
    }

    /// <summary>A loss reads red; the same row, reused by the next match, shows a gain in its own colour again.</summary>
    [Fact]
    public void A_loss_is_drawn_red_and_a_gain_keeps_its_colour()
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        var row = GameOverPrefabs.Panel(canvas.Transform, null, screen.Controller, screen.Lobby).players[0];
        // Red has to dominate, not just be strong: white also has a high R, but not twice its G
        // and B.
        static bool Red(Color c) => c.R > 0.6f && c.R > 2 * c.G && c.R > 2 * c.B;
        row.SetAddRank(5);
        row.SetAddCoins(5);
        // Read before a loss is shown, so that the last check can tell whether the row restores
        // its colours.
        var (rankGain, coinsGain) = (row.textAddRank!.Color, row.textAddCoins!.Color);
        Assert.False(Red(rankGain) || Red(coinsGain), $"a gain is drawn red: {rankGain}, {coinsGain}");

        row.SetAddRank(-2);
        row.SetAddCoins(-10);
        Assert.True(Red(row.textAddRank.Color), $"a rank loss is drawn in {row.textAddRank.Color}");
        Assert.True(Red(row.textAddCoins.Color), $"a coin loss is drawn in {row.textAddCoins.Color}");

        row.SetAddRank(5);
        row.SetAddCoins(5);
        Assert.Equal((rankGain, coinsGain), (row.textAddRank.Color, row.textAddCoins.Color));
    }

    /// <summary>
    /// An unclosed brace and an index without an argument would both make string.Format throw; the
    /// template must come back unformatted instead.
    /// </summary>
    [Theory]
    [InlineData("{0} points", "7 points")]
    [InlineData("{0 points", "{0 points")]
    [InlineData("{1} points", "{1} points")]
    public void A_translation_that_does_not_format_shows_as_it_is(string template, string shown)
    {
        Assert.Equal(shown, GameScreenLinks.Format(template, 7));
    }
}
