/*
 * Checks what the league and top-player lists display for leaderboard rows with known scores.
 * Board runs once for the class: it starts a server and seeds it through HTTP calls, without a
 * game. The test constructor then runs for every test case: it signs a new player in, waits until
 * that player's row is on the server and opens the main menu. A test asks for a list, and Shown
 * steps frames until it has come and reads it back from the UI objects. Rows outlive the case that
 * wrote them, so expectations must allow for players of earlier cases.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Protocol;
using Kolvo.Protocol.Cloud;
using QEV.UserData;

namespace Kolvo.Cloud.Tests;

/// <summary>
/// The league screen over the real leaderboard: rows written by signed-in test users of a server of this class's
/// own (so no other test's rows are on its board), read back by a signed-in game through its cloud component.
/// </summary>
public sealed class LeagueBoardTests : IClassFixture<LeagueBoardTests.Board>, IDisposable
{
    /// <summary>The server with its rows: a few at the league edges and 105 high ones, each by a user of its own.</summary>
    public sealed class Board : CloudFixture, IAsyncLifetime
    {
        /// <summary>
        /// The scores sit on both sides of the built-in league limits: 49 and 50 fall in different
        /// leagues, as do 149 and 150. The two named rows differ by one character in length, 16
        /// against 17, for the test of cut names.
        /// </summary>
        public static readonly (string Name, int Score)[] EdgeRows =
        {
            ("Edge 10", 10), ("Edge 49", 49), ("Edge 50", 50), ("Edge 149", 149), ("Edge 150", 150), ("Edge 249", 249),
            ("Edge 350", 350), ("Edge 449", 449), ("Edge 450", 450), ("Sixteen_letters!", 300), ("Seventeen_letters", 301),
        };
        /// <summary>
        /// Five more than the 100 rows a list shows, so the cap is reached and the lowest five
        /// scores, 600000 to 600004, drop off the top players.
        /// </summary>
        public const int HighRows = 105;
        public const int HighFrom = 600000;

        /// <summary>
        /// Hides the base method. Because Board lists IAsyncLifetime again, the interface call
        /// lands here; without that the server would start but no rows would be written. The base
        /// call comes first, as Url needs a running host.
        /// </summary>
        public new async Task InitializeAsync()
        {
            await base.InitializeAsync();
            using var http = new HttpClient { BaseAddress = Url };
            var rows = EdgeRows.Concat(Enumerable.Range(0, HighRows).Select(i => ("High " + i, HighFrom + i)));
            // a few at a time: each is an account of its own
            foreach (var chunk in rows.Chunk(16)) await Task.WhenAll(chunk.Select(r => Write(http, r.Item1, r.Item2)));
        }

        /// <summary>
        /// Signs up an anonymous account and stores one row under its uid, so a second row by the
        /// same account would replace the first. A refused request throws and fails the fixture,
        /// not a later assertion.
        /// </summary>
        private static async Task Write(HttpClient http, string name, int score)
        {
            using var signUp = await http.PostAsync(CloudRoutes.Anonymous.TrimStart('/'), null);
            signUp.EnsureSuccessStatusCode();
            var auth = (await signUp.Content.ReadFromJsonAsync<AuthAnswer>(ProtocolJson.Options))!;
            var uid = auth.User.UserId;
            var body = System.Text.Json.JsonSerializer.Serialize(new { UserId = uid, UserName = name, Score = score });
            using var put = new HttpRequestMessage(HttpMethod.Put, CloudRoutes.Tree.TrimStart('/') + "/leaderboard/" + uid)
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            // The token goes on this request and not on the client's default headers, because up
            // to 16 writes by different accounts share the client at once.
            put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", auth.Token.Token);
            using var written = await http.SendAsync(put);
            written.EnsureSuccessStatusCode();
        }
    }

    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-cloud-leagues-").FullName;
    private readonly CloudPlayer player;

    public LeagueBoardTests(Board board)
    {
        player = new CloudPlayer(board.Url, folder);
        var cloud = player.Component();
        // The random suffix gives every test case an account of its own, so a rank raised in one
        // case does not carry over to the next.
        cloud.SignIn("00112233445566778899aabbccddeeff" + Guid.NewGuid().ToString("N")[..8]);
        Assert.Equal(LoginStatus.Complete, player.SignedIn());
        // the player's own row, at the starting rank
        player.Record.OnlinePlayer.AddRank(0);
        OwnRowReads(GameData.START_RANK);
        KolvoSceneLoader.LoadMainMenu();
        player.StepUntil(() => MainMenuScene.Current is not null, "the main menu did not open");
    }

    // the row write is not awaited by the game: wait until the board has it
    private void OwnRowReads(int score)
    {
        // Both a missing row and a row with another score keep the loop going. Read steps frames
        // itself while it waits for its answer, so the game can send its write meanwhile.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (player.Read("leaderboard/" + player.Uid) is not { } row || !row.Contains("\"Score\":" + score, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the own leaderboard row did not arrive");
            player.Step();
        }
    }

    public void Dispose()
    {
        player.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static HighScoreLeagues Leagues => MainMenuScene.Current!.HighScore.Leagues;

    /// <summary>
    /// Call this right after asking for a list: it waits for the loading timer to stop and then
    /// takes the rows in child order, which is the order on screen. With no list on its way it
    /// returns whatever the content holds.
    /// </summary>
    private List<HighScoreItem> Shown(RectTransform content)
    {
        player.StepUntil(() => !Leagues.timer!.IsAnimating, "the list did not come");
        return content.Children.Select(c => c.GameObject.GetComponent<HighScoreItem>()!).ToList();
    }

    private List<string> League(int id)
    {
        Leagues.ShowLeague(id);
        return Shown(Leagues.contentLeagues!).Select(r => r.textName!.Value).ToList();
    }

    private string Me => player.Record.UserName;

    /// <summary>
    /// Null keeps the built-in limits. A limit belongs to the league above it: with 100, 300, 500,
    /// league 1 runs from 100 to 299, so it takes in 249 and the player at 100 but not the row at
    /// 300. ME stands for the player's name, which is known only at run time.
    /// </summary>
    public static TheoryData<int[]?, int, string[]> Bounds => new()
    {
        { null, 0, new[] { "Edge 49", "Edge 10" } },
        { null, 1, new[] { "Edge 149", "ME", "Edge 50" } },
        { null, 2, new[] { "Edge 249", "Edge 150" } },
        // the last league reaches the top rank, so its best players stay on its list
        { null, 4, new[] { "High 104" } },
        { new[] { 100, 300, 500 }, 0, new[] { "Edge 50", "Edge 49", "Edge 10" } },
        { new[] { 100, 300, 500 }, 1, new[] { "Edge 249", "Edge 150", "Edge 149", "ME" } },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Each_league_lists_the_rows_of_its_rank_range_highest_first(int[]? thresholds, int league, string[] first)
    {
        // as the remote configuration sets them
        if (thresholds is not null) ProgressManager.gameData.Rank.Leagues = thresholds;
        MainMenuScene.Current!.Controller.OnClickLeagues();
        // the players of this class's other tests stay on the board at the starting rank
        var names = League(league).Where(n => !n.StartsWith("Player_", StringComparison.Ordinal) || n == Me).ToList();
        var expected = first.Select(n => n == "ME" ? Me : n).ToArray();
        Assert.Equal(expected, names.Take(expected.Length));
        // League 4 holds more rows than fit, so its first name and the row count are checked; the
        // other leagues must match in full, which also catches a row from a neighbouring league.
        if (league == 4) Assert.Equal(HighScoreLeagues.ROWS, names.Count);
        else Assert.Equal(expected, names);
    }

    [Fact]
    public void Gold_reaches_the_top_rank_the_top_players_show_100_with_icons_and_the_own_row_is_framed_in_both()
    {
        var menu = MainMenuScene.Current!;
        menu.Controller.OnClickLeagues();
        Leagues.ShowLeague(1);
        var stone = Shown(Leagues.contentLeagues!);
        Assert.Equal(Me, Assert.Single(stone, r => r.frame!.ActiveSelf).textName!.Value);
        Assert.All(stone, r => Assert.False(r.icon!.GameObject.ActiveSelf));
        Assert.Equal(Enumerable.Range(1, stone.Count).Select(i => i + ". "), stone.Select(r => r.textNum!.Value));

        menu.HighScore.Controller.league!.SetSelectedIndex(1);
        var top = Shown(Leagues.contentTopPlayers!);
        Assert.Equal(HighScoreLeagues.ROWS, top.Count);
        // Runs from 600104 down to 600005, highest first.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => (Board.HighFrom + Board.HighRows - 1 - i).ToString()), top.Select(r => r.textScore!.Value));
        Assert.All(top, r => Assert.True(r.icon!.GameObject.ActiveSelf));
        Assert.All(top, r => Assert.False(r.frame!.ActiveSelf));

        // the own row among the top players once the player is among them
        player.Record.OnlinePlayer.AddRank(999999);
        OwnRowReads(GameData.MAX_RANK);
        // Leaves the top-player tab and enters it again, so that the list is shown anew with the
        // row just written.
        menu.HighScore.Controller.league.SetSelectedIndex(0);
        menu.HighScore.Controller.league.SetSelectedIndex(1);
        top = Shown(Leagues.contentTopPlayers!);
        Assert.True(top[0].frame!.ActiveSelf);
        Assert.Equal(Me, top[0].textName!.Value);
    }

    [Fact]
    public void Long_names_are_cut_after_16_characters_and_offline_the_list_says_so_without_place_or_score()
    {
        MainMenuScene.Current!.Controller.OnClickLeagues();
        Leagues.ShowLeague(3);
        var silver = Shown(Leagues.contentLeagues!).Select(r => r.textName!.Value).ToList();
        // The name of 16 characters stays whole; the one of 17 becomes its first 15 characters and
        // two dots. The score 301 puts it above the row with 300.
        Assert.Equal(new[] { "Seventeen_lette..", "Sixteen_letters!" }, silver);

        player.Reachability.Value = NetworkReachability.NotReachable;
        // League 2 has two seeded rows, so a single row here shows that the message takes the
        // place of the list.
        Leagues.ShowLeague(2);
        var row = Assert.Single(Shown(Leagues.contentLeagues!));
        Assert.Equal(LocTerms.Shop_NoInternet, row.textName!.Value);
        Assert.Equal("", row.textNum!.Value);
        Assert.Equal("", row.textScore!.Value);
    }
}
