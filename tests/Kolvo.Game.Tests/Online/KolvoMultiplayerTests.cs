/*
 * Runs real game scenes against one server and compares what each game knows of the others. In the
 * online cases the shared table opens the games, waits until a condition holds, and the test then
 * checks lobby states, player properties, panels or captured log lines. The games live in one
 * process, so Now() makes one of them the running game and has to come before code that works
 * through statics. Cases that need no server build their own host, and one of them feeds fake
 * players to the component through UseCore.
 */
using Kolvo.Engine;
using Kolvo.Platform.Rooms;
using QEV.Multiplayer;
using QEV.UserData;
using static KolvoGameState;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// The online component of the game scene on the real server: what it publishes, the two lobby states as players
/// come and go, votes and sleep flags on every client, a start over an open connection, and a failed connection.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class KolvoMultiplayerTests(OnlineServer server) : IDisposable
{
    private readonly OnlineTable table = new(server);
    private readonly Log.Capture log = Log.StartCapture();

    /// <summary>
    /// The table goes first, so whatever the games log while closing still lands in this test's
    /// capture.
    /// </summary>
    public void Dispose()
    {
        table.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Four hex digits of a new GUID give 65,536 possible endings. Tests in the collection share a
    /// server, and games meet by room name, so a fixed name could bring in players from another
    /// test.
    /// </summary>
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..4];

    /// <summary>
    /// The owner as the viewer's own client holds it, so a property read here has travelled through
    /// the server. Wait until the viewer lists the owner before calling, since the look-up is by
    /// user id.
    /// </summary>
    private static IPlayer On(OnlineClient viewer, OnlineClient owner) => viewer.Online.core.Players[owner.UserId];

    [Fact]
    public void A_hot_seat_match_switches_the_component_off_and_connects_nothing()
    {
        using var host = MatchSceneTests.StartMatch(new[] { KolvoPlayerType.Local, KolvoPlayerType.AI }, fiveDice: true, KolvoGameRules.EU);
        host.Step(5);
        var online = GameScene.Current!.Multiplayer;
        Assert.False(online.GameObject.ActiveSelf);
        Assert.Equal(RoomClientState.Disconnected, RoomClient.For(host.Engine).State);
        // The state alone would also read Disconnected after an attempt that had already failed;
        // the missing log line shows that none was begun.
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.Contains("Connecting to Server", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_player_carries_the_five_published_properties_and_a_negative_icon_shows_as_avatar_zero()
    {
        var room = Unique("props");
        var a = table.Seated("Ann", privateRoom: room, icon: -1);
        var b = table.Seated("Bo", privateRoom: room, icon: 3);
        table.Until(() => a.Online.core.Players.Count == 2 && b.Online.core.Players.Count == 2, "both see both");

        // The rank is read through a static, so Ann's game must be the running one or the expected
        // value could come from Bo's.
        a.Now();
        var rank = ProgressManager.playerData.OnlinePlayer.Rank;
        var annOnBo = On(b, a);
        Assert.Equal("Ann", annOnBo.Name);
        // Values and names pair up by position. Ann's icon of -1 arrives as spritename 0, while
        // Bo's 3 passes unchanged below.
        Assert.Equal(
            new object?[] { rank, 0, "", false, false },
            new[] { "playerrank", "spritename", "spritenamefile", "votestart", "issleep" }.Select(annOnBo.GetProperty));
        Assert.Equal(3, On(a, b).GetProperty("spritename"));
        // Both strips list both players.
        Assert.Equal(2, a.Scene.Strip.PlayerMap.Count);
        Assert.Equal(2, b.Scene.Strip.PlayerMap.Count);
    }

    [Fact]
    public void A_second_player_brings_enough_players_and_its_leaving_takes_them_away_until_the_match_has_begun()
    {
        var room = Unique("lobby");
        var a = table.Seated("a", privateRoom: room);
        Assert.Equal(NetworkLobby, a.State);
        var b = table.Seated("b", privateRoom: room);
        table.Until(() => a.State == NetworkLobbyEnoughPlayers && b.State == NetworkLobbyEnoughPlayers, "both have enough players");

        b.Now().Online.core.DisconnectServer(null);
        table.Until(() => a.State == NetworkLobby, "a is alone again");

        var c = table.Seated("c", privateRoom: room);
        // The message is put together before the wait starts, so the rooms and the player count in
        // it are those at the call, not at the time-out.
        table.Until(() => a.State == NetworkLobbyEnoughPlayers, "c joins a: a in " + a.Room.CurrentRoom?.Name + " c in " + c.Room.CurrentRoom?.Name + " a sees " + a.Online.core.Players.Count);
        a.Now().Scene.Game.gameState = BeginGame;
        c.Now().Online.core.DisconnectServer(null);
        table.Until(() => a.Online.core.Players.Count == 1, "a sees c leave");
        // A state that must not come can't be waited for, so the games run on for half a second
        // after c is gone to let a late change show itself.
        table.Seconds(0.5f);
        // Ruling out the two lobby states, rather than asking for BeginGame, leaves the match free
        // to move on by itself.
        Assert.NotEqual(NetworkLobby, a.State);
        Assert.NotEqual(NetworkLobbyEnoughPlayers, a.State);
    }

    [Fact]
    public void A_vote_reaches_every_clients_vote_handler_and_sleep_flags_reach_every_client()
    {
        var room = Unique("votes");
        var clients = new[] { table.Seated("a", privateRoom: room), table.Seated("b", privateRoom: room), table.Seated("c", privateRoom: room) };
        table.Until(() => clients.All(c => c.Online.core.Players.Count == 3), "all three see all three");
        var heard = clients.ToDictionary(c => c, _ => new List<List<int>>());
        // ToList keeps each vote list as it was when heard, whatever later happens to the list
        // passed in.
        foreach (var c in clients) c.Scene.Controller.StartVotesChanged += votes => heard[c].Add(votes.ToList());

        var b = clients[1];
        Assert.False(b.Online.IsLocalVoteStart());
        b.Now().Online.SendLocalVoteStart(true);
        table.Until(() => clients.All(c => heard[c].Any(v => v.Contains(b.Actor))), "every client hears b's vote");
        // The handler gets the full list of voters, not a change, so the last one heard is exactly
        // b's actor number.
        Assert.All(clients, c => Assert.Equal(new List<int> { b.Actor }, heard[c][^1]));
        Assert.True(b.Online.IsLocalVoteStart());
        Assert.False(clients[0].Online.IsLocalVoteStart());

        clients[2].Now().Online.SetSleep(true);
        table.Until(() => clients.All(c => c.Online.IsSleep(clients[2].UserId)), "every client sees c asleep");
        Assert.False(clients[0].Online.IsSleep(b.UserId));
        // Sleep is no vote.
        Assert.All(clients, c => Assert.Equal(new List<int> { b.Actor }, c.Online.GetPlayersVoteStart()));
    }

    /// <summary>
    /// A lenient conversion such as Convert.ToBoolean would take 1, "True" and "true" as true, so
    /// these values catch a reader that converts instead of testing the type.
    /// </summary>
    public static TheoryData<object?> NotTrue => new() { 1, "True", "true", null, false };

    /// <summary>The readers answer false, never throw, for a value of another type, none, or a stranger.</summary>
    [Theory]
    [MemberData(nameof(NotTrue))]
    public void Only_the_boolean_true_is_a_vote_or_a_sleep(object? value)
    {
        using var host = new Host();
        var handler = new FakePlayersHandler();
        var local = new FakePlayer(1, "Ann") { IsLocal = true };
        var other = new FakePlayer(2, "Bo");
        local.Properties["votestart"] = value;
        other.Properties["votestart"] = value;
        other.Properties["issleep"] = value;
        // Cy carries no properties at all, which covers the missing key beside the wrongly typed
        // values.
        handler.Room(local, other, new FakePlayer(3, "Cy"));
        var go = new GameObject("KolvoMultiplayer");
        // Switched off before the component is added, so its own start-up does not run and the
        // fake handler is the core it reads.
        go.SetActive(false);
        var online = go.AddComponent<KolvoMultiplayer>();
        online.UseCore(handler);

        Assert.False(online.IsLocalVoteStart());
        Assert.Empty(online.GetPlayersVoteStart());
        Assert.False(online.IsSleep(other.ID));
        Assert.False(online.IsSleep("user-99"));
        Assert.False(online.IsSleep(null!));

        other.Properties["votestart"] = true;
        // The counter-check: with true on Bo alone the list is { 2 }, so the empty list above came
        // from the values and not from a reader that finds nobody.
        Assert.Equal(new List<int> { 2 }, online.GetPlayersVoteStart());
    }

    [Fact]
    public void A_start_over_an_open_connection_reconnects_and_stays_online()
    {
        var room = Unique("again");
        var a = table.Seated("a", privateRoom: room);
        var firstUser = a.UserId;
        // Marks where the log stands, so the checks below see just the lines of the second start.
        var before = log.Sink.Entries.Count;

        // The game scene loaded again while the room connection stays open.
        a.Now();
        KolvoSceneLoader.LoadGame();
        // The old scene can stay current until the load is done; comparing the component by
        // reference tells the new one from it.
        table.Until(() => GameScene.Current is { } p && !ReferenceEquals(p.Multiplayer, a.Online), "the scene loads again");
        var again = new OnlineClient("a again", a.Host) { Parts = GameScene.Current };
        // The same host now has new scene parts. The changed user id proves a new connection, and
        // the destroyed check keeps a left-over seat of the first scene from counting.
        table.Until(() => again.Room.InRoom && again.Room.Views.Values.Any(v => v.IsMine && !v.IsDestroyed) && again.UserId != firstUser,
            "a is in a room again on a new connection");

        var lines = log.Sink.Entries.Skip(before).ToList();
        Assert.Contains(lines, e => e.Level == LogLevel.Error && e.Message == "[Multiplayer] Already connected! Reconnecting...");
        // Dropping the old connection must not reach the screen as a lost one, which would log
        // this line.
        Assert.DoesNotContain(lines, e => e.Message.StartsWith("NetworkDisconnect", StringComparison.Ordinal));
        Assert.Equal(NetworkLobby, again.State);
        Assert.True(again.Now().Scene.Game.IsNetworkGame());
        Assert.False(again.Scene.FailurePanel.IsShown);
    }

    [Fact]
    public void A_server_that_is_not_there_shows_the_failure_message_and_tries_again_only_on_retry()
    {
        var nowhere = new Uri("http://127.0.0.1:1/");
        var a = table.Game("a", at: nowhere);
        // Counts afresh on each call, by the exact line the provider logs when it starts to
        // connect.
        int Attempts() => log.Sink.Entries.Count(e => e.Message == PhotonPUN_V2Provider.TAG + "Connecting to Server...");
        table.Until(() => a.Scene.FailurePanel.IsShown, "the failure message shows");
        Assert.False(a.Scene.WaitingRoom.GameObject.ActiveSelf);
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Message == "[Multiplayer] Can't connect to server! Need reconnecting...");
        Assert.Equal(1, Attempts());

        // Three idle seconds with the count still at 1 show that nothing retries by itself.
        table.Seconds(3f);
        Assert.Equal(1, Attempts());

        MainMenuTests.Click(a.Now().Host, a.Scene.FailurePanel.retryButton!);
        // The panel was already up from the first failure, so the second attempt is awaited before
        // the panel is checked again.
        table.Until(() => Attempts() == 2, "retry connects again");
        table.Until(() => a.Scene.FailurePanel.IsShown, "the failure message shows again");
        Assert.Equal(RoomClientState.Disconnected, a.Room.State);
    }

    [Fact]
    public void A_failed_room_search_shows_the_failure_message_and_retry_searches_again_on_the_same_connection()
    {
        var a = table.Seated("a", privateRoom: Unique("fail"));
        var user = a.UserId;
        a.Now().Online.core.LeaveRoom(null);
        // Leaving keeps the server connection; it has to be ready again before a new search can
        // run on it.
        table.Until(() => !a.Room.InRoom && a.Room.IsConnectedAndReady, "a leaves its room");

        // The provider's report of a creation that failed.
        a.Online.JoinRamdomRoom(RoomStatus.Fail);
        // No waiting comes between the report and these checks, so the panels must have switched
        // within the call itself.
        Assert.True(a.Scene.FailurePanel.IsShown);
        Assert.False(a.Scene.WaitingRoom.GameObject.ActiveSelf);

        MainMenuTests.Click(a.Host, a.Scene.FailurePanel.retryButton!);
        table.Until(() => a.Room.InRoom, "retry finds a room");
        Assert.False(a.Scene.FailurePanel.IsShown);
        Assert.True(a.Scene.WaitingRoom.GameObject.ActiveSelf);
        // Alone, its room emptied and gone from the lobby: the search made a new one on the same connection.
        Assert.Equal(user, a.UserId);
    }

    [Fact]
    public void Without_a_provider_the_start_logs_its_error_and_shows_the_failure_message()
    {
        using var host = new Host();
        var config = KolvoGameConfig.LazyInstantiate();
        // Marks the match as online, since a hot-seat set-up would switch the component off before
        // it chose a provider.
        config.networkGame = true;
        var canvas = Kolvo.Engine.UI.UiBuild.Canvas("Canvas", new System.Numerics.Vector2(1280, 720));
        var failure = OnlinePrefabs.FailurePanel(canvas.Transform);
        var online = new GameObject("KolvoMultiplayer").AddComponent<KolvoMultiplayer>(m =>
        {
            m.provider = Provider.None;
            m.failurePanel = failure;
        });
        // Provider and panel were set in the callback above, so they are in place when these steps
        // let the component run.
        host.Step(2);
        Assert.IsType<NoneProvider>(online.core);
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Message == "[Multiplayer] Can't find selected provider! Using None provider.");
        Assert.True(failure.IsShown);
    }
}
