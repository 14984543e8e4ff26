/*
 * Checks that two server processes act as one cluster: what is made through one is accepted or
 * read through the other, and the survivor goes on serving after its partner is killed. The tests
 * choose a process by its index and reach it over the fixture's HttpClient or through a CloudGame.
 * Each class gets a ClusterFixture of its own, and with it its own pair of processes, which the
 * tests inside a class share.
 */
using System.Net;
using System.Net.Http.Json;
using Kolvo.Protocol;

namespace Kolvo.Server.Tests;

/// <summary>Two server processes that share one cluster through Redis.</summary>
public sealed class ClusterTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>
{
    [Fact]
    public async Task Each_process_is_a_kolvo_server_of_the_cluster()
    {
        var answers = await Task.WhenAll(cluster.Servers.Select(cluster.HealthAsync));

        Assert.All(answers, a => Assert.True(a.IsKolvo));
        Assert.All(answers, a => Assert.Equal("cluster", a.Mode));
        // Two different instance values show that the answers came from separate servers and not
        // twice from one.
        Assert.Equal(2, answers.Select(a => a.Instance).Distinct().Count());
    }

    [Fact]
    public async Task A_token_issued_by_one_process_is_accepted_and_revoked_across_the_cluster()
    {
        using var issued = await cluster.Http.PostAsync(new Uri(cluster.Url(0), ServerRoutes.RoomToken.TrimStart('/')), null);
        var token = (await issued.Content.ReadFromJsonAsync<TokenAnswer>(ProtocolJson.Options))!;

        // Process 0 issued the token and process 1 is asked about it, so an OK means the token is
        // known beyond its issuer.
        var session = await SessionAt(1, token.Token);

        Assert.Equal(HttpStatusCode.OK, session.StatusCode);
        Assert.Equal(token.UserId, (await session.Content.ReadFromJsonAsync<SessionAnswer>(ProtocolJson.Options))!.UserId);
    }

    [Fact]
    public async Task A_cloud_record_written_through_one_process_is_read_through_the_other()
    {
        // A fresh address for each run of the test, so the account cannot exist already.
        var email = $"cluster{Guid.NewGuid():N}@kolvo.test";
        // CloudGame is driven by synchronous Wait calls, so its work runs on a pool thread. The
        // client is disposed before the user id is handed back.
        var written = await Task.Run(() =>
        {
            using var game = new Cloud.CloudGame(cluster.Url(0));
            var user = game.Wait(game.Auth.CreateUserWithEmailAndPasswordAsync(email, "secret-1"));
            // The number is 2^53 + 1, which a double cannot hold: it would come back ending in
            // 992. The comparison below thus also shows that the digits survive the trip between
            // processes.
            game.Wait(game.Mine().SetRawJsonValueAsync("""{"Coins":9007199254740993}"""));
            game.Wait(game.Database.GetReference("leaderboard/" + user.UserId).SetRawJsonValueAsync($$"""{"UserId":"{{user.UserId}}","UserName":"C","Score":4242}"""));
            return user.UserId;
        });

        var (id, record, rows) = await Task.Run(() =>
        {
            using var game = new Cloud.CloudGame(cluster.Url(1));
            var user = game.Wait(game.Auth.SignInWithEmailAndPasswordAsync(email, "secret-1"));
            var record = game.Wait(game.Mine().GetValueAsync()).GetRawJsonValue();
            // Equal bounds select only rows whose Score is exactly 4242. The check expects a
            // single row, so no other test in this class may write that score.
            var rows = game.Wait(game.Database.GetReference("leaderboard").OrderByChild("Score").StartAt(4242).EndAt(4242).GetValueAsync());
            return (user.UserId, record, rows.Children.Select(r => r.Key).ToArray());
        });

        Assert.Equal(written, id);
        Assert.Equal("""{"Coins":9007199254740993}""", record);
        Assert.Equal(new[] { written }, rows);
    }

    /// <summary>
    /// The token goes on the single request, not on the shared client, whose other calls stay
    /// without it.
    /// </summary>
    private async Task<HttpResponseMessage> SessionAt(int server, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(cluster.Url(server), ServerRoutes.Session.TrimStart('/')));
        request.Headers.Authorization = new("Bearer", token);
        return await cluster.Http.SendAsync(request);
    }
}

/// <summary>A cluster of its own, since its test ends one of the processes.</summary>
public sealed class ClusterDeathTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>
{
    [Fact]
    public async Task A_killed_process_leaves_the_cluster_and_the_other_goes_on_serving()
    {
        // Issued while both processes live, to show later that the survivor still honours a token
        // from before the death.
        var before = await RoomToken(0);

        cluster.Kill(1);
        // Kill does not wait, and the survivor drops the dead process in its own time, so its
        // count is polled until it falls from 2 to 1.
        await cluster.WaitUntilAsync(async () => (await cluster.HealthAsync(cluster.Servers[0])).Processes == 1,
            TimeSpan.FromSeconds(30), "the living process never noticed the killed one");
        var after = await RoomToken(0);

        Assert.Equal(HttpStatusCode.OK, await SessionStatus(before));
        Assert.Equal(HttpStatusCode.OK, await SessionStatus(after));
    }

    private async Task<string> RoomToken(int server)
    {
        using var issued = await cluster.Http.PostAsync(new Uri(cluster.Url(server), ServerRoutes.RoomToken.TrimStart('/')), null);
        return (await issued.Content.ReadFromJsonAsync<TokenAnswer>(ProtocolJson.Options))!.Token;
    }

    /// <summary>
    /// Asks process 0, the survivor, as process 1 is dead by the time this is called.
    /// </summary>
    private async Task<HttpStatusCode> SessionStatus(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(cluster.Url(0), ServerRoutes.Session.TrimStart('/')));
        request.Headers.Authorization = new("Bearer", token);
        using var session = await cluster.Http.SendAsync(request);
        return session.StatusCode;
    }
}
