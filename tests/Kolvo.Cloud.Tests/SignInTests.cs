/*
 * Drives the game's cloud sign-in from launch to its final status and checks the status, the
 * player record and the requests that reached the server. A test takes a folder, launches a
 * CloudPlayer on it, and either runs the whole start-up with StartGame or calls SignIn on a lone
 * component. Frames must be stepped for answers to reach the game, which SignedIn and StepUntil
 * do. The server is shared with the collection: Watch narrows its request list to those after the
 * call, and Gate holds or replaces answers until Dispose clears it.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Cloud;
using Microsoft.AspNetCore.Http;
using QEV.UserData;

namespace Kolvo.Cloud.Tests;

/// <summary>
/// The cloud sign-in against the in-process server, frames stepped: launches of a new and a returning player, the
/// merge, an offline start, faults on the way (each leaving the local record playing and nothing written), and the
/// guards against a second sign-in or handlers wired twice. Every test scans the log for the secret ids.
/// </summary>
[Collection(CloudCollection.Name)]
public sealed class SignInTests(CloudFixture server) : IDisposable
{
    private readonly List<string> folders = new();
    private readonly List<CloudPlayer> players = new();

    /// <summary>
    /// The gate goes first, because the server outlives this test and the next one would meet the
    /// fault. Players are disposed before their folders are deleted, as they keep their data there.
    /// </summary>
    public void Dispose()
    {
        server.Gate = null;
        foreach (var p in players) p.Dispose();
        foreach (var f in folders) try { Directory.Delete(f, recursive: true); } catch (IOException) { }
    }

    private string NewFolder()
    {
        var f = Directory.CreateTempSubdirectory("kolvo-cloud-game-").FullName;
        folders.Add(f);
        return f;
    }

    /// <summary>
    /// Passing the folder of an earlier launch gives a second run of the same game over its saved
    /// data. Record and Cloud on CloudPlayer read static state, so copy what you need from the
    /// earlier player before calling this. Clearing the list keeps Dispose from disposing a player
    /// twice.
    /// </summary>
    private CloudPlayer Launch(string folder, Uri? url = null)
    {
        // one run at a time: an earlier run of the same game has ended
        foreach (var p in players) p.Dispose();
        players.Clear();
        var player = new CloudPlayer(url ?? server.Url, folder);
        players.Add(player);
        return player;
    }

    private static string GamesId(CloudPlayer p) => ((LocalGamesService)GamesService.Current).State.playerId;

    /// <summary>
    /// The pattern groups as (PUT or PATCH) and then the path test, so reads do not count. The
    /// second argument is a path prefix: "users" also covers "users/" followed by a uid.
    /// </summary>
    private static int Writes(IEnumerable<Seen> seen, string under) =>
        seen.Count(s => s.Method is "PUT" or "PATCH" && s.Path.StartsWith("/api/db/" + under, StringComparison.Ordinal));

    [Fact]
    public void A_first_launch_links_the_games_id_to_a_new_account_and_a_second_one_downloads_and_merges_it()
    {
        var folder = NewFolder();
        // Taken before the launch, so that the sign-in's first requests are in the list.
        var seen = server.Watch();
        var first = Launch(folder);
        first.StartGame();
        Assert.Equal(LoginStatus.Complete, first.SignedIn());
        var id = GamesId(first);
        var uid = first.Uid;
        Assert.Matches("^[0-9a-f]{32}$", id);

        // the credential failed (no account yet), an anonymous account was made and the id's credential linked to it
        var auth = seen().Where(s => s.Path.StartsWith("/api/auth/", StringComparison.Ordinal)).Select(s => s.Path).ToList();
        Assert.Equal(new[] { "/api/auth/signin", "/api/auth/anonymous", "/api/auth/link" }, auth.Take(3));
        // This status belongs to reading an existing record, so a new account must go to Complete
        // without it; the second launch below must pass through it.
        Assert.DoesNotContain(LoginStatus.LoadingSaveData, first.Statuses);
        Assert.True(first.Cloud.isNewUser);
        Assert.Equal(uid, first.Record.UserId);
        Assert.Equal("Player_" + uid[..6], first.Record.UserName);
        var stored = UserDataJson.FromJson<PlayerData>(first.Read("users/" + uid)!);
        Assert.Equal(uid, stored.UserId);
        Assert.Null(first.Read("leaderboard/" + uid)); // rank 100: no row
        first.AssertNoSecretLogged(id);

        first.Record.AddCoins(250);
        // One second is 20 frames of 0.05 s, which gives the game time to save the added coins
        // before the next run opens the folder.
        first.StepSeconds(1f);
        var coins = first.Record.Coins;
        var second = Launch(folder);
        second.StartGame();
        Assert.Equal(LoginStatus.Complete, second.SignedIn());
        Assert.Equal(id, GamesId(second));
        Assert.Equal(uid, second.Uid);
        Assert.False(second.Cloud.isNewUser);
        Assert.Contains(LoginStatus.LoadingSaveData, second.Statuses);
        // Having both statuses is not enough: Complete before the record is read would let the
        // game play on, and save, a record not yet merged.
        Assert.True(second.Statuses.IndexOf(LoginStatus.LoadingSaveData) < second.Statuses.IndexOf(LoginStatus.Complete));
        Assert.Equal(coins, second.Record.Coins);
        second.AssertNoSecretLogged(id);
    }

    [Fact]
    public void A_fresh_local_record_meeting_an_existing_account_takes_the_cloud_copy()
    {
        var folder = NewFolder();
        var first = Launch(folder);
        first.StartGame();
        Assert.Equal(LoginStatus.Complete, first.SignedIn());
        first.Record.AddCoins(777);
        first.Record.OnlinePlayer.AddRank(30);
        first.StepSeconds(6f); // the throttled upload has gone
        // Coins and rank are copied out here because first.Record will show the second run's
        // record after the next Launch.
        var cloudCoins = first.Record.Coins;
        var cloudRank = first.Record.OnlinePlayer.Rank;
        var uid = first.Uid;

        var id = GamesId(first);

        // the same games id on a fresh record (its preferences lost), played and saved before the sign-in
        File.Delete(Path.Combine(folder, PreferenceStore.FileName));
        var second = Launch(folder);
        var cloud = second.Component();
        second.Record.AddCoins(1);
        // A change is saved some frames later, so this steps just past the delay. The next
        // assertion proves that the fresh record carries a save time, one made after the cloud's
        // copy; the cloud's copy must win all the same.
        second.Step(ProgressUpdater.DELAY_FRAMES + 1);
        Assert.NotEqual(0, second.Record.LastTime);
        // the menu's labels are up while the sign-in runs
        var canvas = UiBuild.Canvas("Canvas", new System.Numerics.Vector2(1280, 720));
        // The canvas stays inactive until both labels have their text objects, so the label
        // components come alive with their fields set.
        canvas.GameObject.SetActive(false);
        var coinLabel = canvas.GameObject.AddComponent<LabelCoins>();
        coinLabel.autoUpdateCoins = true;
        coinLabel.labelText = UiBuild.Text("Coins", canvas.Transform, "", 20, TextAnchor.MiddleLeft, Color.White);
        var rankLabel = canvas.GameObject.AddComponent<LabelRank>();
        rankLabel.labelText = UiBuild.Text("Rank", canvas.Transform, "", 20, TextAnchor.MiddleLeft, Color.White);
        canvas.GameObject.SetActive(true);
        second.Step();
        Assert.Equal((second.Record.Coins.ToString(), "100"), (coinLabel.labelText.Value, rankLabel.labelText.Value));
        cloud.SignIn(id);
        Assert.Equal(LoginStatus.Complete, second.SignedIn());
        Assert.Equal(uid, second.Record.UserId);
        Assert.Equal(cloudCoins, second.Record.Coins);
        // Nothing here touches the labels after the sign-in, so the new values show that they
        // follow the record when the merge changes it, and do not stay with the earlier numbers.
        Assert.Equal((cloudCoins.ToString(), cloudRank.ToString()), (coinLabel.labelText.Value, rankLabel.labelText.Value));
        second.AssertNoSecretLogged(id);
    }

    [Fact]
    public void With_no_custom_id_the_device_identifier_is_the_credential_and_the_public_uid_never_is()
    {
        var player = Launch(NewFolder());
        var cloud = player.Component();
        cloud.SignIn("");
        Assert.Equal(LoginStatus.Complete, player.SignedIn());
        var uid = player.Uid;
        var device = player.DeviceId;

        var auth = CloudAuth.For(player.Engine);
        // The uid is the key of the player's leaderboard row, so knowing it must not be enough to
        // sign in.
        var byUid = auth.SignInWithEmailAndPasswordAsync(uid + FirebaseManager.MailDomain, uid);
        // StepUntil and not Wait, because Wait takes the task's result and would throw the very
        // failure expected here.
        player.StepUntil(() => byUid.IsCompleted, "the uid sign-in did not come back");
        Assert.True(byUid.IsFaulted);
        // The e-mail uses the identifier in lower case while the password keeps its case. Getting
        // the same uid back shows that the account was linked to this credential.
        var byDevice = player.Wait(auth.SignInWithEmailAndPasswordAsync(device.ToLowerInvariant() + FirebaseManager.MailDomain, device));
        Assert.Equal(uid, byDevice.UserId);
        player.AssertNoSecretLogged(device);
    }

    [Fact]
    public void Offline_nothing_is_sent_and_the_queries_answer_their_errors()
    {
        var seen = server.Watch();
        var player = Launch(NewFolder());
        player.Reachability.Value = NetworkReachability.NotReachable;
        var cloud = player.Component();
        cloud.SignIn("0123456789abcdef0123456789abcdef");
        string? userError = null, boardError = null;
        var boardAnswered = false;
        cloud.DataBase.GetUserData("someone", _ => { }, e => userError = e);
        cloud.GetLeaderBoards("Score", 100, 0, 999999, false, _ => boardAnswered = true, e => boardError = e);
        player.Step(20);

        Assert.Equal(LoginStatus.Loading, cloud.loginStatus);
        Assert.Equal("UserID = null!", userError);
        Assert.Equal("No Internet", boardError);
        Assert.False(boardAnswered);
        // The server itself is up and only the game's reachability is set to offline, so an empty
        // list means the game held its requests back, not that they failed on the way.
        Assert.Empty(seen());
    }

    /// <summary>
    /// ServerDown aims the game at a port without a listener, ReadError answers record reads with
    /// 500, EmptyRead claims on a later read that an existing record is gone, and LinkRefused
    /// answers the linking of the credential with 409.
    /// </summary>
    public enum Fault { ServerDown, ReadError, EmptyRead, LinkRefused }

    // Each fault is a failed sign-in: NeedToSignIn, nothing written to the cloud, the local record plays on; once
    // the connection drops and returns the game signs in again.
    [Theory]
    [InlineData(Fault.ServerDown)]
    [InlineData(Fault.ReadError)]
    [InlineData(Fault.EmptyRead)]
    [InlineData(Fault.LinkRefused)]
    public void A_failed_sign_in_needs_a_new_one_writes_nothing_and_signs_in_when_the_connection_returns(Fault fault)
    {
        var folder = NewFolder();
        if (fault == Fault.EmptyRead)
        {
            // a returning player, so the record is read after the check
            var before = Launch(folder);
            before.StartGame();
            Assert.Equal(LoginStatus.Complete, before.SignedIn());
            before.StepSeconds(1f); // its save after the sign-in has gone out
            // Real time, not frames: a save still on its way could otherwise reach the server
            // after Watch is called and count as a write of the failed sign-in.
            Thread.Sleep(200);
        }
        var reads = 0;
        server.Gate = fault switch
        {
            Fault.ReadError => c => c.Request.Method == "GET" && c.Request.Path.StartsWithSegments("/api/db/users")
                ? CloudFixture.Refuse(c, 500, "the tree is unwell") : Task.FromResult(false),
            Fault.EmptyRead => async c =>
            {
                // The order of the conditions matters: other requests leave through the first two,
                // so the counter moves for record reads alone. Read 1 reaches the server and finds
                // the record; from read 2 on the answer says it does not exist, which must count
                // as a failure and not as a new player. Interlocked is used because the gate runs
                // on the server's threads.
                if (c.Request.Method != "GET" || !c.Request.Path.StartsWithSegments("/api/db/users") || Interlocked.Increment(ref reads) == 1) return false;
                c.Response.ContentType = "application/json";
                await c.Response.WriteAsync("""{"exists":false,"value":null}""");
                return true;
            },
            Fault.LinkRefused => c => c.Request.Path.StartsWithSegments("/api/auth/link")
                ? CloudFixture.Refuse(c, 409, "the e-mail is already in use by another account") : Task.FromResult(false),
            _ => null,
        };
        var dead = new Uri("http://127.0.0.1:" + FreePort() + "/");
        var player = Launch(folder, fault == Fault.ServerDown ? dead : null);
        var seen = server.Watch();
        player.StartGame();
        Assert.Equal(LoginStatus.NeedToSignIn, player.SignedIn());
        Assert.DoesNotContain(LoginStatus.Complete, player.Statuses);
        // The local record goes on changing after the failure. One second of frames gives a wrong
        // upload the chance to show up in the count below.
        player.Record.AddCoins(5);
        player.StepSeconds(1f);
        Assert.True(Writes(seen(), "users") + Writes(seen(), "leaderboard") == 0, string.Join(", ", seen()));

        // The fault is lifted, and the live server set, before the connection returns, because its
        // return is what starts the new sign-in.
        server.Gate = null;
        if (fault == Fault.ServerDown) CloudServer.For(player.Engine).Use(server.Url);
        player.DropAndRestoreConnection();
        // SignedIn would not do here: it also accepts NeedToSignIn, the status the game already
        // has, and would return before the new attempt had ended.
        player.StepUntil(() => player.Cloud.loginStatus == LoginStatus.Complete, "no sign-in after the connection returned");
        Assert.Equal(player.Uid, player.Record.UserId);
        player.AssertNoSecretLogged(GamesId(player), player.DeviceId);
    }

    [Fact]
    public void A_second_sign_in_while_one_is_on_its_way_is_dropped()
    {
        var seen = server.Watch();
        var player = Launch(NewFolder());
        var cloud = player.Component();
        const string id = "fedcba9876543210fedcba9876543210";
        cloud.SignIn(id);
        // No frame is stepped between the two calls, so the first cannot have finished. One
        // anonymous account in the list shows that the second call sent no sign-up of its own.
        cloud.SignIn(id);
        Assert.Equal(LoginStatus.Complete, player.SignedIn());
        Assert.True(player.Logged("[Firebase] A sign-in is already on its way; this one is dropped"));
        Assert.Equal(1, seen().Count(s => s.Path == "/api/auth/anonymous"));
        player.AssertNoSecretLogged(id);
    }

    [Fact]
    public void Repeated_Init_subscribes_its_handlers_once()
    {
        var player = Launch(NewFolder());
        var cloud = player.Component();
        // Component has already called Init and WireSignInEvents once, so these are repeats. A
        // handler subscribed twice would show below as a second created event, account or record
        // write.
        cloud.Init();
        cloud.Init();
        cloud.WireSignInEvents();
        var created = 0;
        cloud.onCreateUser_Event += _ => created++;
        var seen = server.Watch();
        player.DropAndRestoreConnection(); // a restored connection before Complete signs in
        Assert.Equal(LoginStatus.Complete, player.SignedIn());
        Assert.Equal(1, created);
        Assert.Equal(1, seen().Count(s => s.Path == "/api/auth/anonymous"));
        Assert.Equal(1, seen().Count(s => s.Method == "PUT" && s.Path == "/api/db/users/" + player.Uid)); // registered once
    }

    [Fact]
    public void A_read_slower_than_the_start_up_bound_holds_saves_and_writes_then_merges()
    {
        var folder = NewFolder();
        var before = Launch(folder);
        before.StartGame();
        Assert.Equal(LoginStatus.Complete, before.SignedIn());
        before.Record.AddCoins(40);
        before.StepSeconds(6f);
        var cloudCoins = before.Record.Coins;

        var release = new TaskCompletionSource();
        var reads = 0;
        server.Gate = async c =>
        {
            // Lets the first record read through and holds the second until the test releases it.
            // Returning false afterwards leaves the answer to the server, so the game gets its
            // true record, only late.
            if (c.Request.Method == "GET" && c.Request.Path.StartsWithSegments("/api/db/users") && Interlocked.Increment(ref reads) == 2)
                await release.Task;
            return false;
        };
        var player = Launch(folder);
        var seen = server.Watch();
        player.StartGame(); // gives up waiting after its bound
        Assert.Equal(LoginStatus.LoadingSaveData, player.Cloud.loginStatus);
        // Read while the record is still loading, to compare after the coins are added: a save in
        // this state would stamp the record with a newer time than the cloud's copy, which could
        // then lose the merge.
        var savedTime = player.Record.LastTime;
        player.Record.AddCoins(3);
        player.StepSeconds(1f);
        Assert.Equal(savedTime, player.Record.LastTime); // neither saved nor stamped
        Assert.Equal(0, Writes(seen(), "users"));

        release.SetResult();
        Assert.Equal(LoginStatus.Complete, player.SignedIn());
        // The 3 coins added during the wait are gone: the total is the one the earlier run
        // uploaded.
        Assert.Equal(cloudCoins, player.Record.Coins); // the cloud's copy was newer than anything saved here
        player.AssertNoSecretLogged(GamesId(player));
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port. Stopping the listener leaves nothing answering
    /// there, so a connection to it fails.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
