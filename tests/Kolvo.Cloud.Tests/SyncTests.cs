/*
 * Drives a cloud player against the fixture's server and checks what arrives there, by reading
 * stored values back or by counting the requests seen. A signed-in test starts with
 * SignedInPlayer, which leaves the sign-in and its first save behind it. The test then changes the
 * record, steps game time and looks at the server. Requests travel in real time, so a check that
 * nothing more was sent steps the clock and then calls LetArrive.
 */
using Kolvo.Engine;
using Kolvo.Platform.Cloud;
using QEV.UserData;

namespace Kolvo.Cloud.Tests;

/// <summary>
/// The cloud copy following a signed-in player's record (the throttled whole uploads, single fields, the exact
/// save time) and the leaderboard: the player's row and the league queries with their filter.
/// </summary>
[Collection(CloudCollection.Name)]
public sealed class SyncTests(CloudFixture server) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-cloud-sync-").FullName;
    /// <summary>
    /// Null until a test creates it, so WholeUploads and Rows may be used only after SignedInPlayer
    /// or a direct assignment.
    /// </summary>
    private CloudPlayer? player;

    /// <summary>
    /// The player is disposed before its folder is deleted. An IOException from the deletion is
    /// swallowed, so a file still held open does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        player?.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The fixed part of the sign-in secret. SignedInPlayer adds a random suffix, so the log check
    /// searches for this part alone.
    /// </summary>
    private const string Secret = "00112233445566778899aabbccddeeff";

    /// <summary>
    /// The callback runs once the component exists but before SignIn, which lets a test capture
    /// state from before the sign-in.
    /// </summary>
    private FirebaseManager SignedInPlayer(Action? beforeSignIn = null)
    {
        player = new CloudPlayer(server.Url, folder);
        var cloud = player.Component();
        beforeSignIn?.Invoke();
        // Eight random hex digits make each call's secret its own, so a test does not sign in with
        // one used by an earlier test.
        cloud.SignIn(Secret + Guid.NewGuid().ToString("N")[..8]);
        Assert.Equal(LoginStatus.Complete, player.SignedIn());
        player.StepSeconds(0.6f); // the save after the sign-in has gone
        return cloud;
    }

    /// <summary>
    /// The path must match exactly: a PUT to a child such as the user's Coins has a longer path and
    /// is not counted.
    /// </summary>
    private int WholeUploads(IEnumerable<Seen> seen) => seen.Count(s => s.Method == "PUT" && s.Path == "/api/db/users/" + player!.Uid);

    /// <summary>Lets requests already sent reach the server without stepping a frame.</summary>
    private static void LetArrive() => Thread.Sleep(150);

    [Fact]
    public void Changes_within_the_interval_go_as_one_upload_of_the_last_record_5_s_after_the_first()
    {
        var cloud = SignedInPlayer();
        var record = player!.Record;
        var seen = server.Watch();

        for (var i = 0; i < 3; i++)
        {
            // The changes fall at 0, 0.3 and 0.6 s with the values 1000, 1001 and 1002. By 0.9 s
            // only one upload may have been seen.
            record.Coins = 1000 + i;
            cloud.OnDataChanged(record);
            player.StepSeconds(0.3f);
        }
        LetArrive();
        Assert.Equal(1, WholeUploads(seen()));

        player.StepSeconds(3.8f); // 4.7 s after the first: still one
        LetArrive();
        Assert.Equal(1, WholeUploads(seen()));

        // This brings the clock to 5.3 s after the first change, past the interval. StepUntil then
        // allows for the time the request takes to arrive.
        player.StepSeconds(0.6f);
        player.StepUntil(() => WholeUploads(seen()) == 2, "the merged upload did not come");
        // The merged upload must carry the last value, 1000 + 2, and not the 1001 that was also
        // waiting.
        Assert.Equal(1002, UserDataJson.FromJson<PlayerData>(player.Read("users/" + player.Uid)!).Coins);

        player.StepSeconds(6f); // nothing more was asked for: the routine ends without a third
        LetArrive();
        Assert.Equal(2, WholeUploads(seen()));
        player.AssertNoSecretLogged(Secret);
    }

    /// <summary>
    /// The {0} in a path takes the player's uid. A null expectation means the stored value must
    /// stay as it was: the third case sends empty JSON, which must neither clear nor overwrite
    /// Rank.
    /// </summary>
    [Theory]
    [InlineData("OnlinePlayer", "Rank", "120", "users/{0}/OnlinePlayer/Rank", "120")]
    [InlineData("Coins", null, "555", "users/{0}/Coins", "555")]
    [InlineData("OnlinePlayer", "Rank", "", "users/{0}/OnlinePlayer/Rank", null)]
    public void A_changed_field_is_written_alone_at_its_path(string field, string? subField, string json, string path, string? expected)
    {
        var cloud = SignedInPlayer();
        var uid = player!.Uid;
        // Read before the change, because the empty case compares against this value afterwards.
        var before = player.Read(string.Format(path, uid));
        cloud.OnDataPartChanged(new DataPart(uid, field, subField, json));
        player.StepSeconds(0.2f);
        LetArrive();
        Assert.Equal(expected ?? before, player.Read(string.Format(path, uid)));
    }

    [Fact]
    public void The_cloud_holds_the_save_time_to_the_tick()
    {
        SignedInPlayer();
        player!.Record.AddCoins(9);
        // Compared as text, so no digit can be lost by parsing the stored number on the test's
        // side.
        player.StepUntil(() => player.Read("users/" + player.Uid + "/LastTime") == player.Record.LastTime.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "the save time did not reach the cloud exactly");
        // Above 2^53 a double no longer holds every whole number, so a smaller save time would let
        // a lossy conversion pass the comparison above.
        Assert.True(player.Record.LastTime > 1L << 53, "a save time in ticks needs more digits than a double keeps");
    }

    [Fact]
    public void The_row_read_before_the_sign_in_is_written_with_the_cloud_user_once_the_rank_changes()
    {
        LeaderBoardData? early = null;
        // Takes the row object before the sign-in. The next check requires the same instance
        // afterwards, so code that already holds a reference keeps seeing the live row.
        SignedInPlayer(() => early = ProgressManager.leaderBoardData);
        Assert.Same(early, ProgressManager.leaderBoardData);
        var uid = player!.Uid;
        // Signing in alone must not create a row; the rank change below does.
        Assert.Null(player.Read("leaderboard/" + uid));

        player.Record.OnlinePlayer.AddRank(30);
        player.StepUntil(() => player.Read("leaderboard/" + uid) is not null, "the row was not written");
        var row = UserDataJson.FromJson<LeaderBoardData>(player.Read("leaderboard/" + uid)!);
        // Adding 30 gives a score of 130, so the new player's rank stood at 100.
        Assert.Equal((uid, player.Record.UserName, 130), (row.UserId, row.UserName, row.Score));
    }

    [Fact]
    public void Without_a_cloud_component_a_rank_change_writes_nothing_and_throws_nothing()
    {
        // Component() is not called here, so FirebaseManager.instance stays null while the rank
        // changes.
        player = new CloudPlayer(server.Url, folder);
        var seen = server.Watch();
        ProgressManager.playerData.OnlinePlayer.AddRank(25);
        player.Step(5);
        LetArrive();
        Assert.Null(FirebaseManager.instance);
        Assert.Empty(seen());
    }

    /// <summary>
    /// Signs in a new anonymous user for each row, because rows are keyed by user id and a shared
    /// user would overwrite its own row.
    /// </summary>
    private void Rows(params (int Score, string Name)[] rows)
    {
        var auth = CloudAuth.For(player!.Engine);
        foreach (var (score, name) in rows)
        {
            var user = player.Wait(auth.SignInAnonymouslyAsync());
            var json = UserDataJson.ToJson(new LeaderBoardData { UserId = user.UserId, UserName = name, Score = score });
            // The continuation turns the write into a task with a result for Wait to return.
            player.Wait(CloudDatabase.For(player.Engine).GetReference("leaderboard/" + user.UserId).SetRawJsonValueAsync(json).ContinueWith(_ => true));
        }
    }

    /// <summary>
    /// The numeric value also picks the score band, 0, 1000, 2000 or 3000, so the values must stay
    /// distinct.
    /// </summary>
    public enum Ask { League, Limited, Ascending, Empty }

    /// <summary>
    /// With a limit of 2, descending takes 449 and 400. Ascending takes the two lowest, 360 and the
    /// nameless 380, and the nameless one is then dropped, leaving only 360. So the limit counts
    /// rows before the name filter.
    /// </summary>
    [Theory]
    [InlineData(Ask.League, 350f, 449f, 100, false, new[] { 449, 400, 360 })]
    [InlineData(Ask.Limited, 350f, 449f, 2, false, new[] { 449, 400 })]
    [InlineData(Ask.Ascending, 350f, 449f, 2, true, new[] { 360 })]
    [InlineData(Ask.Empty, 5000f, 5100f, 100, false, new int[0])]
    public void A_league_query_lists_named_rows_in_range_highest_first(Ask ask, float from, float to, int limit, bool ascending, int[] scores)
    {
        var cloud = SignedInPlayer();
        // each case in a band of its own: the server keeps the rows of the cases before
        var band = 1000 * (int)ask;
        // 449 sits on the upper bound and must be included, while 450 lies just past it. The empty
        // name at 380 is in range but must not be listed.
        Rows((band + 360, "Ann"), (band + 380, ""), (band + 400, "Bob"), (band + 449, "Cy"), (band + 450, "Dee"));
        scores = scores.Select(s => s + band).ToArray();
        List<LeaderBoardData>? answer = null;
        string? error = null;
        cloud.GetLeaderBoards("Score", limit, from + band, to + band, ascending, rows => answer = rows, e => error = e);
        // Either callback ends the wait, so a failed query shows its error in the next check
        // instead of running into the timeout.
        player!.StepUntil(() => answer is not null || error is not null, "the query did not answer");
        Assert.Null(error);
        Assert.Equal(scores, answer!.Select(r => r.Score));
        Assert.All(answer!, r => Assert.NotEqual("", r.UserName));
        if (ask == Ask.Empty) Assert.True(player.Logged("[Firebase] Leaderboard rows taken: 0"));
        // the nameless row at 380 is skipped without a bad-row error
        Assert.False(player.Logged("Bad leaderboard row"));
    }
}
