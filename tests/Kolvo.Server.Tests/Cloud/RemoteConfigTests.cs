/*
 * Drives the cloud client's remote configuration against a running server, from defaults through
 * fetch and activation to values kept on disk. A test writes the server's key file, opens a
 * CloudGame on the server's address and takes each task's result through game.Wait. The key file
 * lies in the data folder of the shared server fixture, so a test that counts on certain server
 * keys writes them before it fetches. Fetching and activating are separate steps, and a fetched
 * value answers only after the second.
 */
using Kolvo.Platform.Cloud;

namespace Kolvo.Server.Tests.Cloud;

[Collection(ServerCollection.Name)]
public sealed class RemoteConfigTests(ServerFixture server) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share this folder.
    /// </summary>
    private readonly string gameFolder = TempFolder.Create("kolvo-game");

    public void Dispose() => TempFolder.Delete(gameFolder);

    /// <summary>
    /// Replaces the whole file, so keys from an earlier call or test do not add up. The text is
    /// written unchecked, which lets a test hand the server broken JSON.
    /// </summary>
    private void ServerKeys(string json) => File.WriteAllText(Path.Combine(server.DataFolder, "remote-config.json"), json);

    /// <summary>
    /// One nested value and one plain text, the two forms GetValue treats differently. The
    /// dictionary is static and shared by the tests, so none may change it.
    /// </summary>
    private static readonly Dictionary<string, object?> Defaults = new()
    {
        ["Coins"] = new Dictionary<string, object?> { ["Bets"] = new List<object?> { 0, 10 }, ["HouseRakePercent"] = 0.1 },
        ["Greeting"] = "hello",
    };

    [Fact]
    public void Before_anything_is_fetched_the_defaults_answer_texts_as_they_stand_and_the_rest_as_json()
    {
        using var game = new CloudGame(server.Url);
        game.Wait(game.Config.SetDefaultsAsync(Defaults));

        Assert.Equal(new RemoteConfigValue("hello", RemoteValueSource.Default), game.Config.GetValue("Greeting"));
        // A value that is not text comes back as compact JSON, while the text above has no quotes
        // around it.
        Assert.Equal(new RemoteConfigValue("""{"Bets":[0,10],"HouseRakePercent":0.1}""", RemoteValueSource.Default), game.Config.GetValue("Coins"));
        // A key known to neither the server nor the defaults gives an empty text with source
        // Static, not null or an exception.
        Assert.Equal(new RemoteConfigValue("", RemoteValueSource.Static), game.Config.GetValue("Unknown"));
        Assert.Equal(RemoteFetchStatus.NoFetchYet, game.Config.Info.LastFetchStatus);
    }

    [Fact]
    public void Fetched_values_count_only_once_activated_and_a_second_activation_has_nothing_new()
    {
        // Coins overrides a default, Extra and Rank have none, and Greeting is left to the
        // defaults.
        ServerKeys("""{"Coins":{"Bets":[0,20,50]},"Extra":"x","Rank":5}""");
        using var game = new CloudGame(server.Url);
        game.Wait(game.Config.SetDefaultsAsync(Defaults));

        game.Wait(game.Config.FetchAsync(TimeSpan.Zero));
        // Has to be read here, between fetch and activation, because activation changes the
        // answer.
        var beforeActivation = game.Config.GetValue("Coins");
        var activated = game.Wait(game.Config.ActivateAsync());
        var again = game.Wait(game.Config.ActivateAsync());

        Assert.Equal(RemoteValueSource.Default, beforeActivation.Source);
        Assert.True(activated);
        Assert.False(again);
        Assert.Equal(RemoteFetchStatus.Success, game.Config.Info.LastFetchStatus);
        // The server's value replaces the default under its key as a whole: HouseRakePercent is
        // gone, not merged in.
        Assert.Equal(new RemoteConfigValue("""{"Bets":[0,20,50]}""", RemoteValueSource.Remote), game.Config.GetValue("Coins"));
        Assert.Equal(new RemoteConfigValue("5", RemoteValueSource.Remote), game.Config.GetValue("Rank"));
        Assert.Equal(new RemoteConfigValue("hello", RemoteValueSource.Default), game.Config.GetValue("Greeting"));
        // The union of server keys and defaults, with Coins once; the comparison also fixes the
        // order.
        Assert.Equal(new[] { "Coins", "Extra", "Greeting", "Rank" }, game.Config.Keys);
    }

    [Fact]
    public void A_fetch_within_the_cache_expiry_keeps_the_last_values_and_a_fetch_without_asks_again()
    {
        ServerKeys("""{"Greeting":"first"}""");
        using var game = new CloudGame(server.Url);
        game.Wait(game.Config.FetchAndActivateAsync());
        ServerKeys("""{"Greeting":"second, a longer text"}""");

        // Far less than twelve hours have passed since the first fetch, so the new file is not
        // asked for and the activation below returns false. TimeSpan.Zero accepts no earlier
        // answer.
        game.Wait(game.Config.FetchAsync(TimeSpan.FromHours(12)));
        var cached = game.Wait(game.Config.ActivateAsync());
        var cachedValue = game.Config.GetValue("Greeting").StringValue;
        game.Wait(game.Config.FetchAsync(TimeSpan.Zero));
        game.Wait(game.Config.ActivateAsync());

        Assert.False(cached);
        Assert.Equal("first", cachedValue);
        Assert.Equal("second, a longer text", game.Config.GetValue("Greeting").StringValue);
    }

    [Fact]
    public void A_fetch_on_its_way_is_pending_and_a_second_fetch_meanwhile_is_the_same_one()
    {
        ServerKeys("""{"Greeting":"pending"}""");
        using var game = new CloudGame(server.Url);

        var first = game.Config.FetchAsync(TimeSpan.Zero);
        // Read before anything waits for the fetch, since afterwards the status is Success.
        var pending = game.Config.Info.LastFetchStatus;
        var second = game.Config.FetchAsync(TimeSpan.Zero);
        game.Wait(first);

        Assert.Equal(RemoteFetchStatus.Pending, pending);
        Assert.Same(first, second);
        Assert.Equal(RemoteFetchStatus.Success, game.Config.Info.LastFetchStatus);
        Assert.True(game.Wait(game.Config.ActivateAsync()));
        Assert.Equal("pending", game.Config.GetValue("Greeting").StringValue);
    }

    [Fact]
    public void Activated_values_are_kept_in_the_data_folder_for_the_next_run()
    {
        ServerKeys("""{"Ads":{"Interval":90}}""");
        using (var first = new CloudGame(server.Url, gameFolder))
            first.Wait(first.Config.FetchAndActivateAsync());

        // This client has another address and never fetches, so the value of Ads can come only
        // from the folder the first client left.
        using var next = new CloudGame(new Uri("http://127.0.0.1:1/"), gameFolder);

        Assert.Equal(new RemoteConfigValue("""{"Interval":90}""", RemoteValueSource.Remote), next.Config.GetValue("Ads"));
        Assert.Equal(RemoteFetchStatus.NoFetchYet, next.Config.Info.LastFetchStatus);
    }

    [Fact]
    public void A_fetch_that_cannot_reach_a_server_fails_with_why_and_keeps_the_values()
    {
        using var game = new CloudGame(new Uri($"http://127.0.0.1:{Hosting.FreePorts.Take()}/"));
        game.Wait(game.Config.SetDefaultsAsync(Defaults));

        var refusal = game.Refused(game.Config.FetchAsync(TimeSpan.Zero));

        Assert.StartsWith("the cloud server cannot be reached", refusal.Message);
        Assert.Equal(RemoteFetchStatus.Failure, game.Config.Info.LastFetchStatus);
        Assert.Equal(refusal.Message, game.Config.Info.Error);
        Assert.Equal("hello", game.Config.GetValue("Greeting").StringValue);
        // The failed fetch left nothing to activate.
        Assert.False(game.Wait(game.Config.ActivateAsync()));
    }

    [Fact]
    public void The_config_node_of_the_tree_reads_the_same_keys()
    {
        ServerKeys("""{"Coins":{"Bets":[0,20]},"Greeting":"hi"}""");
        using var game = new CloudGame(server.Url);
        game.SignInAnonymously();

        var whole = game.Wait(game.Database.GetReference("config").GetValueAsync());
        // A path may go on below a key into its JSON value: Coins holds Bets, so this reads
        // [0,20].
        var bets = game.Wait(game.Database.GetReference("config/Coins/Bets").GetValueAsync());

        Assert.Equal(new[] { "Coins", "Greeting" }, whole.Children.Select(c => c.Key));
        Assert.Equal("[0,20]", bets.GetRawJsonValue());
    }

    [Fact]
    public void A_server_file_that_does_not_read_serves_no_keys()
    {
        ServerKeys("""{"Coins": oops""");
        using var game = new CloudGame(server.Url);

        // The fetch itself succeeds and its empty result still counts as newly activated, unlike a
        // server that cannot be reached.
        Assert.True(game.Wait(game.Config.FetchAndActivateAsync()));

        Assert.Empty(game.Config.Keys);
    }
}
