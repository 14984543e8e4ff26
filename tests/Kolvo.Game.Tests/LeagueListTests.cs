/*
 * Checks the league and top-player lists without a network. Open replaces the query delegate of
 * the leagues screen with one that records each request, together with its success and failure
 * callbacks, in the asked list. OpenLeagues clicks into the screen, which sends a first request
 * for the player's own league. A test then calls Answer or Fail when it likes and inspects the
 * rows, which are built during that call. Player data and thresholds that affect the first request
 * must be set between Open and OpenLeagues.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;

namespace Kolvo.Game.Tests;

/// <summary>
/// The league lists as the main menu's Leagues button opens them, over a scripted leaderboard that answers when
/// the test says, stepped headless.
/// </summary>
public sealed class LeagueListTests : IDisposable
{
    private Host host = null!;
    /// <summary>
    /// Requests in the order they were made; the last one belongs to the list now shown, and older
    /// ones can still be answered to play a slow server.
    /// </summary>
    private readonly List<Asked> asked = new();

    public void Dispose() => host?.Dispose();

    private sealed record Asked(string Value, int Limit, float From, float To, bool Ascending,
        Action<List<LeaderBoardData>> Answer, Action<string> Fail);

    private static MainMenuScene.Parts Menu => MainMenuScene.Current ?? throw new InvalidOperationException("no main menu");
    private static HighScoreLeagues Leagues => Menu.HighScore.Leagues;

    private void Open()
    {
        Log.Quiet = true;
        host = GameStart.Open((int)KolvoScenes.MainMenu, new HostOptions { FrameTime = 0.1f, ScreenWidth = 1280, ScreenHeight = 720 },
            setup: e => e.Screen.RotatesOnRequest = false, untilInit: true);
        host.Step();
        if (Menu.Controller.messagePanel is { IsVisible: true } gift) MainMenuTests.Click(host, gift.GetComponentInChildren<Button>()!);
        // Put in place before the screen is opened, so its first request is recorded as well.
        Leagues.query = (value, limit, from, to, ascending, answer, fail) => asked.Add(new Asked(value, limit, from, to, ascending, answer, fail));
        // The button is switched on by hand, and the column is stacked again so that the button
        // has its proper place when it is clicked.
        Menu.Leagues.GameObject.SetActive(true);
        MainMenuScene.MenuLayout.StackButtons((RectTransform)Menu.Leagues.Transform.Parent!);
    }

    private void OpenLeagues()
    {
        MainMenuTests.Click(host, Menu.Leagues);
        Assert.Equal(MenuState.highscore, MainMenuController.state);
        Assert.True(Leagues.canvasLeagues!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Follows the order of the children, which is the order of the places on screen.
    /// </summary>
    private static List<HighScoreItem> Rows(RectTransform content) =>
        content.Children.Select(c => c.GameObject.GetComponent<HighScoreItem>()!).ToList();

    private static LeaderBoardData Row(string id, string name, int score) => new() { UserId = id, UserName = name, Score = score };

    /// <summary>
    /// Each range ends one below the start of the next league, and the last is open up to 999999.
    /// Button numbers outside 0 to 4 are clamped: -3 shows league 0 and 17 shows league 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 49)]
    [InlineData(1, 1, 50, 149)]
    [InlineData(2, 2, 150, 249)]
    [InlineData(3, 3, 250, 349)]
    [InlineData(4, 4, 350, 999999)]
    [InlineData(-3, 0, 0, 49)]
    [InlineData(17, 4, 350, 999999)]
    public void A_league_asks_for_its_rank_range_highest_first_at_most_100_rows(int button, int shown, int from, int to)
    {
        Open();
        OpenLeagues();
        // Opening the screen has already sent a request; it is dropped so that the single one left
        // is from ShowLeague.
        asked.Clear();
        Leagues.ShowLeague(button);
        var q = Assert.Single(asked);
        Assert.Equal(("Score", 100, (float)from, (float)to, false), (q.Value, q.Limit, q.From, q.To, q.Ascending));
        Assert.Equal(shown, Leagues.ShownLeague);
        Assert.Equal(KolvoGameConfig.LazyInstantiate().GetLeagueName(shown).ToUpperInvariant(), Leagues.textLeagueName!.Value);
        // The marker takes the X of the chosen league's button, so it moves along the row with the
        // choice.
        var under = ((RectTransform)Leagues.buttonsLeague[shown].Transform).AnchoredPosition.X;
        Assert.Equal(new System.Numerics.Vector2(under, -1), Leagues.triangle!.AnchoredPosition);
    }

    [Fact]
    public void The_screen_opens_on_the_players_own_league_and_its_buttons_and_tab_choose_the_lists()
    {
        Open();
        // Rank 260 falls in 250 to 349, so the screen must open on league 3.
        ProgressManager.playerData.OnlinePlayer.Rank = 260;
        OpenLeagues();
        Assert.Equal((250f, 349f), (asked.Last().From, asked.Last().To));
        MainMenuTests.Click(host, Leagues.buttonsLeague[4]);
        Assert.Equal((350f, 999999f), (asked.Last().From, asked.Last().To));
        // The second tab lists the top players of every league, so it asks for the whole range
        // from 0.
        MainMenuTests.Click(host, Menu.HighScore.Controller.league!.buttons[1]);
        Assert.Equal((0f, 999999f), (asked.Last().From, asked.Last().To));
        Assert.True(Leagues.canvasTopPlayers!.GameObject.ActiveInHierarchy);
        Assert.False(Leagues.canvasLeagues!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Thresholds_from_the_remote_configuration_move_the_league_bounds()
    {
        Open();
        // Thresholds 10 and 20 give 0 to 9 and 10 to 19; buttons 2 to 4 then share the open range
        // from 20.
        ProgressManager.gameData.Rank.Leagues = new[] { 10, 20, 30 };
        OpenLeagues();
        var bounds = new List<(float, float)>();
        for (var i = 0; i < Leagues.buttonsLeague.Length; i++)
        {
            MainMenuTests.Click(host, Leagues.buttonsLeague[i]);
            bounds.Add((asked.Last().From, asked.Last().To));
        }
        Assert.Equal(new[] { (0f, 9f), (10f, 19f), (20f, 999999f), (20f, 999999f), (20f, 999999f) }, bounds);
    }

    [Fact]
    public void The_players_own_row_is_framed_in_both_lists_and_only_the_top_players_have_icons()
    {
        Open();
        // The frame is decided by comparing a row's user id with this one, so it must be set
        // before the rows are built.
        ProgressManager.playerData.UserId = "me";
        OpenLeagues();
        var rows = new List<LeaderBoardData> { Row("a", "Alice", 120), Row("me", "Me", 110), Row("b", "Bob", 100) };
        asked.Last().Answer(rows);
        var league = Rows(Leagues.contentLeagues!);
        Assert.Equal(new[] { false, true, false }, league.Select(r => r.frame!.ActiveSelf));
        Assert.All(league, r => Assert.False(r.icon!.GameObject.ActiveSelf));
        Assert.Equal(new[] { "1. ", "2. ", "3. " }, league.Select(r => r.textNum!.Value));
        Assert.Equal(new[] { "120", "110", "100" }, league.Select(r => r.textScore!.Value));

        MainMenuTests.Click(host, Menu.HighScore.Controller.league!.buttons[1]);
        asked.Last().Answer(new List<LeaderBoardData> { Row("me", "Me", 400), Row("c", "Carl", 20) });
        var top = Rows(Leagues.contentTopPlayers!);
        Assert.Equal(new[] { true, false }, top.Select(r => r.frame!.ActiveSelf));
        Assert.All(top, r => Assert.True(r.icon!.GameObject.ActiveSelf));
        var config = KolvoGameConfig.LazyInstantiate();
        // The icon follows the row's own score: 400 lies in league 4, from 350 up, and 20 in
        // league 0, below 50.
        Assert.Same(config.GetLeagueIcon(4), top[0].icon!.Sprite);
        Assert.Same(config.GetLeagueIcon(0), top[1].icon!.Sprite);
    }

    /// <summary>
    /// Sixteen characters still fit. The name of 17 keeps its first 15 and gains two dots.
    /// </summary>
    [Theory]
    [InlineData("Sixteen_letters!", "Sixteen_letters!")]
    [InlineData("Seventeen_letters", "Seventeen_lette..")]
    [InlineData("", "")]
    public void Names_longer_than_16_characters_are_cut_to_15_and_two_dots(string name, string shown) =>
        Assert.Equal(shown, HighScoreItem.ShortName(name));

    [Fact]
    public void A_null_row_is_skipped_and_still_counted_in_the_places()
    {
        Open();
        OpenLeagues();
        asked.Last().Answer(new List<LeaderBoardData> { Row("a", "Alice", 120), null!, Row("b", "Bob", 100) });
        var rows = Rows(Leagues.contentLeagues!);
        // The place is the position in the answer plus one, so Bob keeps 3 although his is the
        // second row built.
        Assert.Equal(new[] { "1. ", "3. " }, rows.Select(r => r.textNum!.Value));
        Assert.Equal(2, Leagues.itemsScore.Count);
    }

    public enum Trouble { Offline, Error, Empty }

    [Theory]
    [InlineData(Trouble.Offline)]
    [InlineData(Trouble.Error)]
    [InlineData(Trouble.Empty)]
    public void Offline_the_list_shows_no_internet_and_a_query_error_or_no_rows_shows_no_players_without_place_or_score(Trouble trouble)
    {
        Open();
        OpenLeagues();
        // The connection is cut after the request has gone out, so the failure arrives while the
        // device already reports no network.
        if (trouble == Trouble.Offline) ((FixedReachability)host.Engine.Device.Reachability).Value = NetworkReachability.NotReachable;
        if (trouble == Trouble.Empty) asked.Last().Answer(new List<LeaderBoardData>());
        else asked.Last().Fail(trouble == Trouble.Offline ? "No Internet" : "the query failed");
        var row = Assert.Single(Rows(Leagues.contentLeagues!));
        Assert.Equal(trouble == Trouble.Offline ? LocTerms.Shop_NoInternet : LocTerms.Highscore_NoPlayers, row.textName!.Value);
        Assert.Equal("", row.textNum!.Value);
        Assert.Equal("", row.textScore!.Value);
        Assert.False(row.frame!.ActiveSelf);
        // The waiting animation must end on trouble too, or the list would seem to be loading
        // forever.
        Assert.False(Leagues.timer!.IsAnimating);
    }

    [Fact]
    public void A_slow_answer_for_a_league_left_since_or_after_a_clear_builds_nothing()
    {
        Open();
        OpenLeagues();
        Assert.True(Leagues.timer!.IsAnimating);
        MainMenuTests.Click(host, Leagues.buttonsLeague[2]);
        var bronze = asked.Last();
        MainMenuTests.Click(host, Leagues.buttonsLeague[3]);
        var silver = asked.Last();
        // League 3 is on screen by now, so the late answer for league 2 must neither add rows nor
        // stop the animation, which still waits for league 3.
        bronze.Answer(new List<LeaderBoardData> { Row("a", "Bronze Bea", 200) });
        Assert.Empty(Leagues.contentLeagues!.Children);
        Assert.True(Leagues.timer.IsAnimating);
        silver.Answer(new List<LeaderBoardData> { Row("b", "Silver Sam", 300) });
        Assert.Equal("Silver Sam", Assert.Single(Rows(Leagues.contentLeagues)).textName!.Value);

        // a list chosen and then the screen left: its answer comes to nothing
        MainMenuTests.Click(host, Leagues.buttonsLeague[4]);
        var gold = asked.Last();
        MainMenuTests.Click(host, Menu.HighScore.Back);
        // Leaving the screen makes the open request stale, so both its answer and its failure are
        // ignored, and neither list gets a row, not even a "no players" one.
        gold.Answer(new List<LeaderBoardData> { Row("c", "Gold Gus", 500) });
        gold.Fail("late");
        Assert.Empty(Leagues.contentLeagues.Children);
        Assert.Empty(Leagues.contentTopPlayers!.Children);
        Assert.Empty(Leagues.itemsScore);
    }

    [Fact]
    public void Leaving_clears_both_lists_and_coming_back_asks_again()
    {
        Open();
        OpenLeagues();
        asked.Last().Answer(new List<LeaderBoardData> { Row("a", "Alice", 120) });
        Assert.Single(Rows(Leagues.contentLeagues!));
        var before = asked.Count;
        // The device's back key leaves the screen just as its Back button does.
        host.PressKey(Key.Back);
        host.Step();
        Assert.Equal(MenuState.mainmenu, MainMenuController.state);
        Assert.Empty(Leagues.contentLeagues!.Children);
        OpenLeagues();
        // One more request, not two: coming back asks once and does not reuse the earlier answer.
        Assert.Equal(before + 1, asked.Count);
        Assert.True(Leagues.timer!.IsAnimating);
    }

    [Fact]
    public void The_developer_lists_hold_50_rows_rising_by_50_with_the_players_own_row_sixth_or_fourth()
    {
        Open();
        ProgressManager.playerData.UserId = "me";
        ProgressManager.playerData.OnlinePlayer.Rank = 400;
        OpenLeagues();
        // The request from opening the screen stays unanswered; these rows come from the call
        // itself.
        Leagues.FakeLeaderBoard();
        var league = Rows(Leagues.contentLeagues!);
        Assert.Equal(50, league.Count);
        Assert.Equal(150, league[0].Data!.Score);
        Assert.Equal(5, league.FindIndex(r => r.frame!.ActiveSelf));
        // Scores start at 150 and rise by 50, so the row at index 5 holds 150 + 5 * 50 = 400.
        Assert.Equal(400, league[5].Data!.Score);
        Leagues.FakeTopPlayers();
        var top = Rows(Leagues.contentTopPlayers!);
        Assert.Equal(3, top.FindIndex(r => r.frame!.ActiveSelf));
        Assert.All(top, r => Assert.True(r.icon!.GameObject.ActiveSelf));
    }
}
