using Kolvo.Engine;
using Kolvo.Server.Hosting;
using QEV.UserData;

namespace Kolvo.Cloud.Tests;

/// <summary>A server that takes two configuration fetches from an address per window, so the third is throttled.</summary>
public sealed class ThrottledConfigFixture : CloudFixture
{
    protected override void Configure(KolvoServerOptions options) => options.Cloud.ConfigFetchesPerAddress = 2;

    public void Keys(string json) => File.WriteAllText(Path.Combine(DataFolder, "remote-config.json"), json);
}

/// <summary>
/// The tunables following the server's remote configuration: a part given in part, values that do not read, a
/// throttled fetch, and values activated in an earlier run answering offline.
/// </summary>
public sealed class RemoteConfigTests(ThrottledConfigFixture server) : IClassFixture<ThrottledConfigFixture>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-cloud-remote-").FullName;
    private CloudPlayer? player;

    public void Dispose()
    {
        player?.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private sealed record Answer(GameData? Data, string? Error, FirebaseRemoteConfig<GameData> Config);

    private Answer Ask(bool offline = false, int frames = 40)
    {
        player?.Dispose();
        player = new CloudPlayer(server.Url, folder);
        if (offline) player.Reachability.Value = NetworkReachability.NotReachable;
        var config = new FirebaseRemoteConfig<GameData>();
        GameData? data = null;
        string? error = null;
        config.GetRemotes(new GameData(), d => data = d, e => error = e);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (data is null && error is null && config.status == FirebaseRemoteConfig<GameData>.Status.WORKING && waited.Elapsed < TimeSpan.FromSeconds(10))
            player.Step();
        player.Step(frames / 10);
        return new Answer(data, error, config);
    }

    // One run after another on one server: the cap of two fetches per window is spent by the first two.
    [Fact]
    public void The_tunables_follow_the_server_part_by_part_and_a_throttled_fetch_answers_nothing()
    {
        server.Keys("""{"Coins":{"Bets":[0,20,50]},"Rank":{"PointsWin":7},"Extra":"ignored"}""");
        var first = Ask();
        Assert.Null(first.Error);
        Assert.Equal(new[] { 0, 20, 50 }, first.Data!.Coins.Bets);
        Assert.Equal(0.1f, first.Data.Coins.HouseRakePercent);
        Assert.Equal(7, first.Data.Rank.PointsWin);
        Assert.Equal(new RankData().PointsLose, first.Data.Rank.PointsLose);
        Assert.Equal(new AdsData().NoAdsTimeout, first.Data.Ads.NoAdsTimeout);

        // a value that is not JSON, and one that does not read over its part: each keeps its part's built-in values
        server.Keys("""{"Coins":"{\"Bets\":[0,","Rank":"plain words","Ads":{"NoAdsTimeout":33}}""");
        var second = Ask();
        Assert.Null(second.Error);
        Assert.Equal(new CoinsData().Bets, second.Data!.Coins.Bets);
        Assert.Equal(new RankData().PointsWin, second.Data.Rank.PointsWin);
        Assert.Equal(33, second.Data.Ads.NoAdsTimeout);
        Assert.True(player!.Logged("[Remote Config] The value of Coins is not JSON"));
        Assert.True(player.Logged("[Remote Config] The value of Rank does not read over its part"));

        var third = Ask();
        Assert.Null(third.Data);
        Assert.Null(third.Error);
        Assert.Equal(FirebaseRemoteConfig<GameData>.Status.FAILURE, third.Config.status);

        // offline, the values activated by the second run answer at once
        var offline = Ask(offline: true);
        Assert.Equal(33, offline.Data!.Ads.NoAdsTimeout);
    }

    [Fact]
    public void A_first_run_offline_answers_the_built_in_tunables()
    {
        var answer = Ask(offline: true);
        Assert.Null(answer.Error);
        Assert.Equal(new GameData().ToJson(), answer.Data!.ToJson());
        Assert.Equal(FirebaseRemoteConfig<GameData>.Status.SUCCESS, answer.Config.status);
    }
}
