/*
 * Checks the end of a match without playing it through: tests open the real scene, write scores
 * into the sheet, call ShowGameOver, and read back the ranking, saved preferences, achievements
 * and recorded analytics. Fixture holds the host and must be disposed with it. Whether a match
 * counts as online hangs on networkGame in the configuration and wasOnlineGame on the controller,
 * set before ShowGameOver. The second class instead commits a row after a fixed throw.
 */
using Kolvo.Engine;
using Kolvo.Platform;
using static KolvoPadRows;

namespace Kolvo.Game.Tests;

/// <summary>
/// The game-over evaluation on the real game scene, with the sheet's totals (and bonus cells) set by the test:
/// ranking with ties, end-of-match achievements, high scores, statistics and the review prompt.
/// </summary>
public sealed class GameOverTests
{
    private const KolvoPlayerType L = KolvoPlayerType.Local, A = KolvoPlayerType.AI;

    private sealed class Fixture : IDisposable
    {
        public readonly Host Host;
        public readonly GameScene.Parts Parts;
        public readonly RecordingAnalytics Analytics = new();

        /// <summary>
        /// The match is started first because GameScene.Current is read from it. The recorder goes
        /// in afterwards, so events sent during the start are not in it.
        /// </summary>
        public Fixture(KolvoPlayerType[] seats, bool fiveDice = true)
        {
            Host = MatchSceneTests.StartMatch(seats, fiveDice, KolvoGameRules.EU);
            Parts = GameScene.Current!;
            PlatformServices.Current.MobileAnalytics = Analytics;
        }

        public KolvoGUIController C => Parts.Controller;

        public LocalGamesService Games => (LocalGamesService)GamesService.Current;

        /// <summary>
        /// Writes the total cells from seat 0 on and leaves the rows that would add up to them
        /// alone. Call it before ShowGameOver, which ranks by them.
        /// </summary>
        public void Totals(params int[] totals)
        {
            for (var s = 0; s < totals.Length; s++) Parts.Sheet.scoreColumns[s].GetScoreRow(PAD_TOTAL)!.score = totals[s];
        }

        public string[] RankedNames() => C.lastRanking.Select(d => d.name).ToArray();

        public string Name(int seat) => C.players[seat].data.name;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Tied_winners_put_the_local_one_first_and_never_lift_a_local_loser_among_them()
    {
        // Seats 0 and 1 tie at 210 and seat 2, also local, has 209. The local seat leads among
        // equals, giving 1, 0, 2; putting local seats first regardless of score would lift seat 2
        // into the winners.
        using var f = new Fixture(new[] { A, L, L });
        f.Totals(210, 210, 209);
        f.C.ShowGameOver();

        Assert.Equal(new[] { f.Name(1), f.Name(0), f.Name(2) }, f.RankedNames());
        Assert.Equal(2, f.C.lastWinners);
        Assert.True(f.C.lastLocalWinner);
        var rows = f.Parts.GameOver.players;
        Assert.True(rows[0].IsWinner && rows[1].IsWinner && !rows[2].IsWinner);
    }

    /// <summary>
    /// The cases sit on the margins: winning by 9 is pyrrhic, by 10 is not, and by 101 is grand.
    /// Losing by 9 with 371 earns the vengeance but nothing meant for a win. An achievement named
    /// in neither list is not checked.
    /// </summary>
    [Theory]
    // totals of seats 0.. (seat 0 the person), achievements expected, achievements not expected
    [InlineData(new[] { 300, 291, 100, 100 }, "achievement_pyrrhic_victory achievement_grey_matter", "achievement_grand_victory")]
    [InlineData(new[] { 300, 290, 100, 100 }, "achievement_grey_matter", "achievement_pyrrhic_victory achievement_grand_victory")]
    [InlineData(new[] { 300, 199, 100, 100 }, "achievement_grand_victory", "achievement_pyrrhic_victory")]
    [InlineData(new[] { 371, 380, 100, 100 }, "achievement_with_a_vengeance", "achievement_grey_matter achievement_pyrrhic_victory")]
    [InlineData(new[] { 370, 100, 100, 100 }, "achievement_grey_matter achievement_grand_victory", "achievement_with_a_vengeance")]
    public void End_of_match_achievements(int[] totals, string expected, string absent)
    {
        using var f = new Fixture(new[] { L, A, A, A });
        f.Totals(totals);
        f.C.ShowGameOver();
        var got = f.Games.State.achievements;
        foreach (var a in expected.Split(' ')) Assert.Contains(a, got);
        foreach (var a in absent.Split(' ')) Assert.DoesNotContain(a, got);
    }

    [Fact]
    public void A_lone_local_win_without_a_bonus_against_a_bonus_is_in_a_pinch()
    {
        using var f = new Fixture(new[] { L, A });
        f.Totals(250, 200);
        // Bonus cells are set apart from the totals, so 250 against 200 still decides the win.
        f.Parts.Sheet.scoreColumns[0].GetScoreRow(PAD_BONUS)!.score = 0;
        f.Parts.Sheet.scoreColumns[1].GetScoreRow(PAD_BONUS)!.score = 50;
        f.C.ShowGameOver();
        Assert.Contains(KolvoAchievements.InAPinch, f.Games.State.achievements);
    }

    [Fact]
    public void A_hot_seat_win_enters_the_person_counts_a_won_game_and_asks_for_no_review()
    {
        using var f = new Fixture(new[] { L, A });
        f.Totals(260, 200);
        f.C.ShowGameOver();
        // Longer than the two seconds a planned review prompt waits, so its absence below means
        // that none was planned.
        f.Host.StepSeconds(3);

        Assert.Equal(("HUMAN", 260), (Prefs.GetString("5_1HPlayerType"), Prefs.GetInt("5_1HPlayerScore")));
        Assert.False(Prefs.HasKey("5_2HPlayerScore")); // the computer seat enters nothing
        Assert.Equal((1, 1, 0), (Prefs.GetInt("hotseatGames"), Prefs.GetInt("hotseatGamesWon"), Prefs.GetInt("onlineGames")));
        Assert.False(f.Parts.ReviewPrompt.ActiveSelf);
        var finish = f.Analytics.Mobile.Single(e => e.Name == "game_finish");
        Assert.Equal("hotseat", finish.Parameters.Single(p => p.Name == "type").Value);
        Assert.Empty(f.Games.State.leaderboards);
    }

    [Fact]
    public void A_match_that_fell_back_offline_counts_as_hot_seat_but_reports_itself_online()
    {
        using var f = new Fixture(new[] { L, A, A, A });
        // networkGame is not set here, unlike in the online win below. Counts, high scores and
        // leaderboards treat the match as hot seat, while analytics goes by how it began.
        f.C.wasOnlineGame = true; // began online; the remote seats became computer seats
        f.Totals(300, 100, 100, 100);
        f.C.ShowGameOver();

        Assert.DoesNotContain(KolvoAchievements.GreyMatter, f.Games.State.achievements);
        Assert.Equal("HUMAN", Prefs.GetString("5_1HPlayerType"));
        Assert.False(Prefs.HasKey("5_2HPlayerScore"));
        Assert.Empty(f.Games.State.leaderboards);
        Assert.Equal((1, 0), (Prefs.GetInt("hotseatGames"), Prefs.GetInt("onlineGames")));
        var finish = f.Analytics.Mobile.Single(e => e.Name == "game_finish");
        Assert.Equal("online-random", finish.Parameters.Single(p => p.Name == "type").Value);
        // Three seats are played by the computer, yet the report gives 0, as for a match that
        // began with remote players.
        Assert.Equal(0, Convert.ToInt32(finish.Parameters.Single(p => p.Name == "ai").Value));
    }

    [Fact]
    public void An_online_win_enters_a_remote_entry_posts_the_score_and_asks_for_a_review_after_the_fifth_online_game()
    {
        using var f = new Fixture(new[] { L, A });
        KolvoGameConfig.LazyInstantiate().networkGame = true;
        f.C.wasOnlineGame = true;
        // Four earlier games make this one the fifth, which plans the prompt and stores 5 as the
        // count at which it was asked.
        f.C.stat.onlineGames = 4;
        f.Totals(280, 150);
        f.C.ShowGameOver();

        Assert.Equal(("REMOTE", 280), (Prefs.GetString("5_1HPlayerType"), Prefs.GetInt("5_1HPlayerScore")));
        Assert.Equal(280, f.Games.State.leaderboards[KolvoLeaderboards.EU_5_Dice]);
        Assert.Equal((5, 1), (Prefs.GetInt("onlineGames"), Prefs.GetInt("onlineGamesWon")));
        Assert.Equal(5, Prefs.GetInt("lastReviewPrompt"));

        // While the prompt is pending the restart does nothing; two seconds later it shows.
        Assert.True(f.C.plannedRateApp);
        f.C.RestartGame();
        f.Host.Step();
        Assert.Same(f.Parts.Game, GameScene.Current!.Game);
        f.Host.StepSeconds(2.1f);
        Assert.True(f.Parts.ReviewPrompt.ActiveSelf);
        Assert.Contains("Google Play", f.C.showAppReviewText!.Value);

        f.C.RateGameLater();
        Assert.False(f.Parts.ReviewPrompt.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("reviewLater"));
    }
}

/// <summary>Achievements decided when a person's row is committed, on the game scene.</summary>
public sealed class RowAchievementTests
{
    /// <summary>
    /// The house is judged by the dice, not the row: 66655 earns it on the chance row, while five
    /// equal dice do not. Sixes on the first throw earn three achievements at once; 66665 on the
    /// kolvo row earns none of those listed.
    /// </summary>
    [Theory]
    [InlineData("66666", PAD_KOLVO, 1, "achievement_my_first_kolvo achievement_all_sixes achievement_the_hard_way", "achievement_my_house")]
    [InlineData("33333", PAD_KOLVO, 2, "achievement_my_first_kolvo", "achievement_all_sixes achievement_the_hard_way")]
    [InlineData("66655", PAD_CHANCE, 2, "achievement_my_house", "achievement_my_first_kolvo")]
    [InlineData("66665", PAD_KOLVO, 1, "", "achievement_my_first_kolvo achievement_my_house")]
    public void A_committed_row_reports_what_the_dice_show(string faces, KolvoPadRows row, int throwsThisTurn, string expected, string absent)
    {
        using var host = MatchSceneTests.StartMatch(new[] { KolvoPlayerType.Local }, fiveDice: true, KolvoGameRules.EU);
        var p = GameScene.Current!;
        var game = p.Game;
        Assert.True(host.StepUntil(() => game.gameState == KolvoGameState.PlayerSelection, 200));
        // Subtracting '0' turns the character '6' into the number 6, so the string gives the faces
        // to be thrown.
        game.BeginRollDice(faces.Select(c => (DiceValue)(c - '0')).ToArray(), 0);
        Assert.True(host.StepUntil(() => game.gameState == KolvoGameState.PlayerSelection, 200));
        // Overwritten once the roll has settled and before the row is committed, so the commit
        // sees this count.
        game.diceThrown = throwsThisTurn;
        p.Controller.PlayerActionClicked(row);

        var got = ((LocalGamesService)GamesService.Current).State.achievements;
        // Splitting an empty string gives one empty entry, which would be looked up as an
        // achievement and fail the last case; the option drops it.
        foreach (var a in expected.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.Contains(a, got);
        foreach (var a in absent.Split(' ')) Assert.DoesNotContain(a, got);
    }
}
