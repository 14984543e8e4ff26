/*
 * Exercises the leaderboard through real clients: score ranges, limits, rewritten rows and refused
 * queries. Player signs in a new anonymous account and writes its row, Board starts a query
 * ordered by Score, and Rows reduces the answer to key and score pairs for comparison. Rows are
 * not removed afterwards and the server is shared, so a query must stay inside its test's own band
 * or it would pick up rows from other tests.
 */
using Kolvo.Platform.Cloud;

namespace Kolvo.Server.Tests.Cloud;

/// <summary>The leaderboard is one board for the whole server, so each test keeps to a score band of its own.</summary>
[Collection(ServerCollection.Name)]
public sealed class CloudLeaderboardTests(ServerFixture server) : IDisposable
{
    /// <summary>
    /// Every game made by Player is kept here, since a test often needs several alive at once;
    /// Dispose ends them after the test.
    /// </summary>
    private readonly List<CloudGame> games = [];

    public void Dispose()
    {
        foreach (var game in games) game.Dispose();
    }

    /// <summary>A signed-in player who has written a row with the score.</summary>
    private CloudGame Player(int score, string? name = null)
    {
        var game = new CloudGame(server.Url);
        // Added before the sign-in, so a game whose sign-in or write fails is still disposed.
        games.Add(game);
        var id = game.SignInAnonymously().UserId;
        // A player may write only the row keyed by their own id, so the id has to be known first.
        game.Wait(game.Database.GetReference("leaderboard/" + id).SetRawJsonValueAsync(Row(id, name ?? "P" + score, score)));
        return game;
    }

    /// <summary>
    /// The double dollar keeps single braces literal. The name goes in unescaped, so it must need
    /// no JSON escaping. Rows read back have their fields in this same order.
    /// </summary>
    private static string Row(string id, string name, int score) => $$"""{"UserId":"{{id}}","UserName":"{{name}}","Score":{{score}}}""";

    private static string Id(CloudGame game) => game.Auth.CurrentUser!.UserId;

    private static CloudQuery Board(CloudGame game) => game.Database.GetReference("leaderboard").OrderByChild("Score");

    /// <summary>
    /// Keeps the order of the snapshot, so comparing the result checks the sorting too. Whole
    /// numbers arrive as long, which the cast relies on.
    /// </summary>
    private static (string Key, long Score)[] Rows(CloudSnapshot rows) =>
        rows.Children.Select(r => (r.Key!, (long)r.Child("Score").Value!)).ToArray();

    [Fact]
    public void A_range_query_answers_the_rows_within_both_bounds_in_score_order_ties_by_key()
    {
        // Scores 100349 and 100450 lie one outside the bounds, while 100350 and 100449 lie exactly
        // on them and must be included.
        var below = Player(100349);
        var low = Player(100350);
        var tieA = Player(100400);
        var tieB = Player(100400);
        var high = Player(100449);
        var above = Player(100450);

        var rows = below.Wait(Board(below).StartAt(100350).EndAt(100449).LimitToLast(100).GetValueAsync());

        // Ids are not known beforehand, so the expected order of the two tied rows is worked out
        // here by ordinal comparison.
        var ties = new[] { Id(tieA), Id(tieB) }.Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { (Id(low), 100350L), (ties[0], 100400L), (ties[1], 100400L), (Id(high), 100449L) }, Rows(rows));
        Assert.DoesNotContain(Id(above), rows.Children.Select(r => r.Key));
        Assert.Equal($$"""{"UserId":"{{Id(high)}}","UserName":"P100449","Score":100449}""", rows.Child(Id(high)).GetRawJsonValue());
    }

    [Fact]
    public void A_limit_takes_the_first_or_the_last_rows_of_the_range()
    {
        // Scores 200001 to 200005, so the first two and the last two do not overlap.
        var players = Enumerable.Range(1, 5).Select(i => Player(200000 + i)).ToArray();
        var asker = players[0];

        var first = asker.Wait(Board(asker).StartAt(200000).EndAt(200999).LimitToFirst(2).GetValueAsync());
        var last = asker.Wait(Board(asker).StartAt(200000).EndAt(200999).LimitToLast(2).GetValueAsync());

        Assert.Equal(new[] { 200001L, 200002L }, Rows(first).Select(r => r.Score));
        // The last rows still come in ascending order; the limit chooses the end, not the
        // direction.
        Assert.Equal(new[] { 200004L, 200005L }, Rows(last).Select(r => r.Score));
    }

    [Fact]
    public void A_range_with_no_rows_answers_an_empty_snapshot()
    {
        // The asker's own row sits one below the range, so the answer is empty because of the
        // bounds and not for lack of rows.
        var asker = Player(300000);

        var none = asker.Wait(Board(asker).StartAt(300001).EndAt(300999).LimitToLast(100).GetValueAsync());

        Assert.False(none.Exists);
        Assert.Empty(none.Children);
    }

    [Fact]
    public void A_rewritten_row_moves_to_its_new_score_and_any_signed_in_player_reads_it()
    {
        var mover = Player(400010, "Mover");
        var reader = Player(400500);
        // The same key is written again with 400020 in place of 400010.
        mover.Wait(mover.Database.GetReference("leaderboard/" + Id(mover)).SetRawJsonValueAsync(Row(Id(mover), "Mover", 400020)));

        var old = reader.Wait(Board(reader).StartAt(400000).EndAt(400015).GetValueAsync());
        var moved = reader.Wait(Board(reader).StartAt(400015).EndAt(400025).GetValueAsync());
        var row = reader.Wait(reader.Database.GetReference($"leaderboard/{Id(mover)}").GetValueAsync());
        var score = reader.Wait(reader.Database.GetReference($"leaderboard/{Id(mover)}/Score").GetValueAsync());

        // An index entry left behind at 400010 would show up in this range.
        Assert.Empty(old.Children);
        Assert.Equal(new[] { (Id(mover), 400020L) }, Rows(moved));
        Assert.Equal($$"""{"UserId":"{{Id(mover)}}","UserName":"Mover","Score":400020}""", row.GetRawJsonValue());
        Assert.Equal(400020L, score.Value);
    }

    public enum Asked { ByName, OnUsers, FirstTooMany, LastNone, BothLimits, NotANumber }

    [Theory]
    [InlineData(Asked.ByName, "only the leaderboard is queried, ordered by Score")]
    [InlineData(Asked.OnUsers, "only the leaderboard is queried, ordered by Score")]
    [InlineData(Asked.FirstTooMany, "limitToFirst is a whole number from 1 to 1000")]
    [InlineData(Asked.LastNone, "limitToLast is a whole number from 1 to 1000")]
    [InlineData(Asked.BothLimits, "a query has one limit, to the first or to the last rows")]
    [InlineData(Asked.NotANumber, "startAt is a number")]
    public void A_query_outside_the_rules_is_refused(Asked asked, string expected)
    {
        // Ten scores per case keep the rows apart: ByName uses 500000 and NotANumber uses 500050.
        var band = 500000 + 10 * (int)asked;
        var game = Player(band);
        var board = Board(game);
        // 1001 and 0 are the nearest values outside the allowed 1 to 1000.
        var query = asked switch
        {
            Asked.ByName => game.Database.GetReference("leaderboard").OrderByChild("UserName"),
            Asked.OnUsers => game.Mine().OrderByChild("Score").LimitToFirst(5),
            Asked.FirstTooMany => board.LimitToFirst(1001),
            Asked.LastNone => board.LimitToLast(0),
            Asked.BothLimits => board.LimitToFirst(5).LimitToLast(5),
            _ => board.StartAt(double.NaN),
        };

        Assert.Equal(expected, game.Refused(query.GetValueAsync()).Message);
        // A valid query still works after the refusal, and its limit of 1000 is the largest
        // allowed.
        Assert.Equal(new[] { (Id(game), (long)band) }, Rows(game.Wait(board.StartAt(band).EndAt(band).LimitToFirst(1000).GetValueAsync())));
    }
}
