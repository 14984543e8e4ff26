/*
 * Tests the rules of a room as several clients see them: who is master, how properties and objects
 * spread, whom a remote call reaches and in what order, and how connections end. Each test builds
 * a RoomTable on the shared server, brings players in one after another so that their actor
 * numbers are known, acts through one client and waits until the others' logs, views or call lists
 * show the effect. Room names carry a fresh GUID because the tests share one server. Where
 * something must not happen, a marker call or Settle first gives it time to show up.
 */
using Kolvo.Platform.Rooms;
using Kolvo.Protocol.Rooms;

namespace Kolvo.Server.Tests.Rooms;

[Collection(RoomsCollection.Name)]
public sealed class RoomSemanticsTests(RoomServerFixture server)
{
    /// <summary>
    /// RoomTable.Options copies this dictionary for each room and lists its keys for the lobby too,
    /// so the tests can share one instance.
    /// </summary>
    private static readonly Dictionary<string, object?> Props = new() { ["isFiveDiceGame"] = true, ["rules"] = 0, ["room"] = "pub" };

    /// <summary>
    /// Joins strictly in turn, which makes a, b and c the actors 1, 2 and 3 that the tests rely on
    /// in view ids and log lines. The final wait covers a and b only: c came last, while the other
    /// two still have to hear of the later arrivals.
    /// </summary>
    private static (Player A, Player B, Player C) Three(RoomTable table)
    {
        var a = table.Creator("a", Props, roomName: "semantics-" + Guid.NewGuid().ToString("N"));
        var room = a.Client.CurrentRoom!.Name;
        var b = table.Joiner("b", room);
        var c = table.Joiner("c", room);
        table.Until(() => a.Client.CurrentRoom!.PlayerCount == 3 && b.Client.CurrentRoom!.PlayerCount == 3, "all three see each other");
        return (a, b, c);
    }

    [Fact]
    public void The_creator_is_master_and_a_leaving_master_is_replaced_by_the_lowest_actor_left()
    {
        using var table = new RoomTable(server);
        var (a, b, c) = Three(table);
        Assert.True(a.Client.IsMasterClient);
        Assert.Equal((1, 2, 3), (a.Actor, b.Actor, c.Actor));

        // Hand-over goes to whoever the master names, not to the lowest.
        a.Client.SetMasterClient(c.Client.CurrentRoom!.GetPlayer(3)!);
        table.Until(() => new[] { a, b, c }.All(p => p.Log.Has("master 3")), "everyone hears of the hand-over");
        Assert.True(c.Client.IsMasterClient);
        Assert.False(a.Client.IsMasterClient);

        // The master is now actor 3, the highest number, so its leaving tells "lowest actor left"
        // apart from "next in line": of 1 and 2, a takes over.
        c.Client.LeaveRoom();
        table.Until(() => a.Log.Has("gone 3") && b.Log.Has("gone 3"), "the master's leaving is seen");
        table.Until(() => a.Log.Has("master 1") && b.Log.Has("master 1"), "the lowest actor left takes over");
        Assert.True(a.Client.IsMasterClient);
        Assert.Equal(1, b.Client.CurrentRoom!.MasterClientId);

        // Actor numbers are never given out twice in a room.
        var d = table.Joiner("d", a.Client.CurrentRoom!.Name);
        Assert.Equal(4, d.Actor);
        a.Client.LeaveRoom();
        // Actors 2 and 4 remain, so b becomes master.
        table.Until(() => b.Log.Has("master 2") && d.Log.Has("master 2"), "the next lowest takes over");
        Assert.True(b.Client.IsMasterClient);
    }

    [Fact]
    public void Property_changes_reach_the_whole_room_the_sender_included()
    {
        using var table = new RoomTable(server);
        var (a, b, c) = Three(table);
        b.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["votestart"] = true });
        a.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["bet"] = 30 });
        foreach (var p in new[] { a, b, c })
        {
            // The loop includes b, who set the player property, and a, who set the room property:
            // each must hear its own change back as a callback. The log line carries the value's
            // type, so a true that arrived as 1 would not match.
            table.Until(() => p.Log.Has("props 2 votestart=bool:True") && p.Log.Has("room props bet=int:30"), $"{p} hears both changes");
            Assert.Equal(true, p.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["votestart"]);
            Assert.Equal(30, p.Client.CurrentRoom!.CustomProperties["bet"]);
        }
    }

    /// <summary>
    /// Pairs a value with the text CallbackLog.Show gives it. The rows sit where types are easily
    /// confused: 0, false, an empty text and null must stay four different things, as must the
    /// number 7 and the text "7". The large ints check that the full 32-bit range survives.
    /// </summary>
    public static TheoryData<object?, string> Values => new()
    {
        { 7, "int:7" },
        { 0, "int:0" },
        { -2_000_000_000, "int:-2000000000" },
        { int.MaxValue, "int:2147483647" },
        { true, "bool:True" },
        { false, "bool:False" },
        { "7", "text:7" },
        { "", "text:" },
        { null, "none" },
    };

    [Theory, MemberData(nameof(Values))]
    public void A_property_value_arrives_with_its_own_type(object? value, string seen)
    {
        using var table = new RoomTable(server);
        var a = table.Creator("a", Props, roomName: "values-" + Guid.NewGuid().ToString("N"));
        var b = table.Joiner("b", a.Client.CurrentRoom!.Name);
        // Sets the key first, so that the null row has something to remove; otherwise the missing
        // key at the end would prove nothing.
        a.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["x"] = 1 });
        a.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["x"] = value });
        table.Until(() => b.Log.Has($"props 1 x={seen}"), "the value arrives");
        var copy = b.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties;
        // Null is a removal and not a stored value: the callback reports "none", while the key
        // itself disappears from b's copy.
        if (value is null) Assert.False(copy.ContainsKey("x"), "a none value removes the key");
        else Assert.Equal(value, copy["x"]);
    }

    [Fact]
    public void Properties_and_nickname_set_before_connecting_travel_into_the_room()
    {
        using var table = new RoomTable(server);
        var a = table.Creator("a", Props, roomName: "early-" + Guid.NewGuid().ToString("N"));
        // The callback runs inside NewPlayer, before any connection exists, so the properties are
        // kept in the client until the join carries them.
        var b = table.NewPlayer("early bird", c => c.LocalPlayer.SetCustomProperties(new Dictionary<string, object?>
        {
            ["playerrank"] = 12, ["spritename"] = 3, ["spritenamefile"] = "", ["votestart"] = false, ["issleep"] = false,
        }));
        b.Client.ConnectUsingSettings();
        table.Until(() => b.Client.IsConnectedAndReady, "b connects");
        b.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        table.Until(() => a.Log.Has("entered 2"), "a sees b come in");
        // Read as soon as "entered 2" is logged, with no further wait: name and properties must
        // come with the entry itself, not in a later update.
        var seen = a.Client.CurrentRoom!.GetPlayer(2)!;
        Assert.Equal("early bird", seen.NickName);
        Assert.Equal(new object?[] { 12, 3, "", false, false },
            new[] { "playerrank", "spritename", "spritenamefile", "votestart", "issleep" }.Select(k => seen.CustomProperties[k]));
    }

    [Fact]
    public void The_user_id_is_random_for_each_connection()
    {
        using var table = new RoomTable(server);
        var a = table.Connected("a");
        var b = table.Connected("b");
        var first = a.Client.LocalPlayer.UserId;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.NotEqual(first, b.Client.LocalPlayer.UserId);
        a.Client.Disconnect();
        table.Until(() => a.Client.State == RoomClientState.Disconnected, "a disconnects");
        // The same client object connects again, so the new id belongs to the connection and not
        // to the client.
        a.Client.ConnectUsingSettings();
        table.Until(() => a.Client.IsConnectedAndReady, "a connects again");
        Assert.NotEqual(first, a.Client.LocalPlayer.UserId);
    }

    [Fact]
    public void A_late_joiner_gets_the_kept_objects_in_order_before_anything_newer_and_no_earlier_call()
    {
        using var table = new RoomTable(server);
        var a = table.Creator("a", Props, roomName: "late-" + Guid.NewGuid().ToString("N"));
        var b = table.Joiner("b", a.Client.CurrentRoom!.Name);
        var seatA = a.Client.Instantiate(RoomServerFixture.Seat, Vectors.Origin, Vectors.None)!;
        Assert.Equal(1001, seatA.GetComponent<NetworkView>()!.ViewId);
        Assert.Same(seatA, a.Client.Views[1001].GameObject);
        table.Until(() => a.Client.Views.ContainsKey(1001) && b.Client.Views.ContainsKey(1001), "b sees a's seat");
        b.Client.Instantiate(RoomServerFixture.Seat, Vectors.Origin, Vectors.None);
        a.Client.Views[1001].Rpc("Ping", CallTarget.Others, 1);
        // Both must have arrived before c comes: the first call so that it is truly in the past,
        // b's seat so that the room holds two objects from two owners.
        table.Until(() => b.CallsOn(1001).Count == 1 && a.Client.Views.ContainsKey(2001), "the first call and b's seat arrive");

        var c = table.Connected("c");
        var order = new List<int>();
        // Copies the view ids inside the joined callback. Reading them after the wait would not
        // show whether the objects were already there when the game was told of the join.
        c.Client.AddCallbackTarget(new JoinWatch(() => order.AddRange(c.Client.Views.Keys)));
        c.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        table.Until(() => c.Client.InRoom, "c joins");
        a.Client.Views[1001].Rpc("Ping", CallTarget.Others, 2);
        table.Until(() => c.CallsOn(1001).Count == 1, "c gets the call sent after it came");

        Assert.Equal([1001, 2001], order);
        // The exact list matters: "Ping 1" was sent before c joined and must not be replayed to
        // it, although the object it ran on is.
        Assert.Equal(["Ping 2 from 1 on 1001"], c.CallsOn(1001));
        Assert.False(c.Client.Views[1001].IsMine);
        Assert.True(a.Client.Views[1001].IsMine);
    }

    /// <summary>
    /// Runs one action at the moment of joining; the interface's other callbacks have default
    /// bodies, so nothing else is needed here.
    /// </summary>
    private sealed class JoinWatch(Action onJoined) : IRoomCallbacks
    {
        public void OnJoinedRoom() => onJoined();
    }

    [Fact]
    public void An_owners_objects_are_destroyed_everywhere_when_it_leaves()
    {
        using var table = new RoomTable(server);
        var (a, b, c) = Three(table);
        // ToList makes the lazy query run now and just once; each player thereby creates one seat,
        // with the ids 1001, 2001 and 3001.
        var seats = new[] { a, b, c }.Select(p => p.Client.Instantiate(RoomServerFixture.Seat, Vectors.Origin, Vectors.None)!).ToList();
        table.Until(() => new[] { a, b, c }.All(p => p.Client.Views.Count == 3), "every client has three seats");
        // Fetched while b is still in the room, because view 2001 is gone from a's Views
        // afterwards and the object could no longer be reached that way.
        var bOnA = a.Client.Views[2001].GameObject;
        b.Client.LeaveRoom();
        table.Until(() => a.Log.Has("gone 2") && c.Log.Has("gone 2") && b.Log.Has("left"), "b has left");
        table.Host.Step();
        Assert.True(bOnA.IsDestroyed);
        Assert.Equal([1001, 3001], a.Client.Views.Keys.Order());
        Assert.Equal([1001, 3001], c.Client.Views.Keys.Order());
        Assert.Empty(b.Client.Views);
        Assert.True(seats[1].IsDestroyed, "the leaver's own copies go too");
    }

    /// <summary>
    /// In the first row b calls All: b runs it inside the send, a and c when it arrives, so "abc"
    /// and "b". A call to the master runs inside the send only if the sender is the master, as in
    /// the fourth row.
    /// </summary>
    public static TheoryData<CallTarget, int, string, string> Targets => new()
    {
        // target, sender, who runs it (of a, b, c), who ran it inside the send
        { CallTarget.All, 2, "abc", "b" },
        { CallTarget.Others, 2, "ac", "" },
        { CallTarget.MasterClient, 2, "a", "" },
        { CallTarget.MasterClient, 1, "a", "a" },
        { CallTarget.All, 1, "abc", "a" },
    };

    [Theory, MemberData(nameof(Targets))]
    public void A_call_reaches_its_target_stamped_with_the_senders_actor(CallTarget target, int sender, string runs, string atOnce)
    {
        using var table = new RoomTable(server);
        var (a, b, c) = Three(table);
        var all = new[] { a, b, c };
        a.Client.Instantiate(RoomServerFixture.Seat, Vectors.Origin, Vectors.None);
        table.Until(() => all.All(p => p.Client.Views.ContainsKey(1001)), "the seat is everywhere");

        // Actor numbers start at 1 and the array at 0, so sender 2 is all[1], which is b.
        var from = all[sender - 1];
        from.Client.Views[1001].Rpc("Ping", target, 42);
        // No frame has run since the send, so only runs made inside Rpc are counted. ToList fixes
        // the result here; left lazy, the query would run at the assertion below and also count
        // the calls delivered by then.
        var ranInside = all.Where(p => p.CallsOn(1001).Count > 0).Select(p => p.Name).ToList();
        // A marker call afterwards to everyone: once it is in, the first one has had every chance to arrive.
        from.Client.Views[1001].Rpc("Flag", CallTarget.Others, true);
        table.Until(() => all.Where(p => p != from).All(p => p.CallsOn(1001).Contains("Flag True")), "the marker arrives");
        // The marker goes to Others and so says nothing about the sender; the round trips also
        // give a stray second run on the sender time to appear.
        table.Settle();

        Assert.Equal(atOnce, string.Concat(ranInside));
        // Names are joined in the order a, b, c, which is why the table writes "ac" and never
        // "ca".
        Assert.Equal(runs, string.Concat(all.Where(p => p.CallsOn(1001).Contains($"Ping 42 from {sender} on 1001")).Select(p => p.Name)));
        Assert.All(all, p => Assert.True(p.CallsOn(1001).Count(l => l.StartsWith("Ping")) <= 1, $"{p} ran the call twice"));
    }

    [Fact]
    public void Array_arguments_arrive_as_sent()
    {
        using var table = new RoomTable(server);
        var a = table.Creator("a", Props, roomName: "arrays-" + Guid.NewGuid().ToString("N"));
        var b = table.Joiner("b", a.Client.CurrentRoom!.Name);
        a.Client.Instantiate(RoomServerFixture.Seat, Vectors.Origin, Vectors.None);
        table.Until(() => b.Client.Views.ContainsKey(1001), "the seat arrives");
        a.Client.Views[1001].Rpc("Roll", CallTarget.Others, new[] { 3, 5, 1, 2, 6 }, 2, new[] { true, false, false, true, false });
        table.Until(() => b.CallsOn(1001).Count == 1, "the roll arrives");
        // The probe writes held dice as 1 and 0, so true, false, false, true, false reads as
        // [1,0,0,1,0].
        Assert.Equal("Roll [3,5,1,2,6] 2 [1,0,0,1,0]", b.CallsOn(1001)[0]);
    }

    [Fact]
    public void Calls_from_several_senders_reach_every_client_in_one_room_order()
    {
        const int perSender = 150;
        using var table = new RoomTable(server);
        var (a, b, c) = Three(table);
        // d never sends, so with Others as the target it hears all three senders, 450 calls, and
        // its journal can serve as the room's full order.
        var d = table.Joiner("d", a.Client.CurrentRoom!.Name);
        var all = new[] { a, b, c, d };
        foreach (var p in all) p.Client.Instantiate(RoomServerFixture.Seat, Vectors.Origin, Vectors.None);
        table.Until(() => all.All(p => p.Client.Views.Count == 4), "every seat is everywhere");

        // The senders take turns call by call, so their calls mix. Sent in three blocks, they
        // could arrive alike everywhere without showing much about a shared order.
        for (var i = 0; i < perSender; i++)
            foreach (var s in new[] { a, b, c })
                s.Client.Views[s.Actor * 1000 + 1].Rpc("Ping", CallTarget.Others, i);
        table.Until(() => d.Client.Views.Keys.Sum(v => d.CallsOn(v).Count) == 3 * perSender, "d has every call");

        // Each sender's calls come in the order sent...
        foreach (var s in new[] { a, b, c })
            Assert.Equal(Enumerable.Range(0, perSender).Select(i => $"Ping {i} from {s.Actor} on {s.Actor * 1000 + 1}"), d.CallsOn(s.Actor * 1000 + 1));
        // ...and every client sees the others' calls interleaved alike: the room's one order.
        table.Until(() => new[] { a, b, c }.All(s => CallProbe.Journal(s.Client).Count == 2 * perSender), "the senders hear each other");
        var heardByD = CallProbe.Journal(d.Client);
        foreach (var s in new[] { a, b, c })
        {
            // Taking a sender's own 150 lines out of d's 450 must leave its journal line for line.
            // The space after the number keeps actor 1 from matching a longer number that begins
            // with 1.
            var mine = $"from {s.Actor} ";
            Assert.Equal(heardByD.Where(l => !l.Contains(mine)), CallProbe.Journal(s.Client));
        }
    }

    [Fact]
    public void A_client_kept_in_the_background_past_its_keep_alive_disconnects_itself_and_leaves_the_room()
    {
        using var table = new RoomTable(server);
        var a = table.Creator("a", Props, roomName: "background-" + Guid.NewGuid().ToString("N"));
        var b = table.Joiner("b", a.Client.CurrentRoom!.Name);
        // Both clients live on one host, so the pause below hits both. Only b's limit is short; a
        // keeps the default of 60 seconds and stays to see b go.
        b.Client.KeepAliveInBackground = 0.2f;
        Assert.Equal(60f, a.Client.KeepAliveInBackground);
        table.Host.SetPaused(true);
        table.Until(() => b.Log.Disconnected is not null, "b gives up in the background");
        Assert.Equal(DisconnectCause.ClientTimeoutInBackground, b.Log.Disconnected);
        table.Until(() => a.Log.Has("gone 2"), "the room sees b go");
        // No silent reconnect: b stays out until the game connects it again.
        table.Host.SetPaused(false);
        // Settle sends round trips only for clients still in a room, here a; that passes enough
        // frames for an unwanted reconnect of b to begin.
        table.Settle();
        Assert.Equal(RoomClientState.Disconnected, b.Client.State);
        Assert.Equal(1, b.Log.Count("disconnected"));
    }

    [Fact]
    public void A_connection_that_cannot_start_is_reported_with_its_reason()
    {
        using var table = new RoomTable(server);
        // Nothing is started on this port, so the attempt fails without the shared server being
        // involved.
        var port = Hosting.FreePorts.Take();
        var client = new RoomClient(table.Host.Engine, new RoomClientSettings { Server = _ => Task.FromResult(new Uri($"http://127.0.0.1:{port}/")) });
        var log = new CallbackLog();
        client.AddCallbackTarget(log);
        client.ConnectUsingSettings();
        table.Until(() => log.Disconnected is not null, "the attempt ends");
        Assert.Equal(DisconnectCause.ServerUnavailable, log.Disconnected);
        Assert.False(string.IsNullOrEmpty(client.LastError));
        // A failed start ends in the disconnected callback alone; "ready" must not have been
        // reported on the way.
        Assert.DoesNotContain("ready", log.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_server_of_its_own_the_client_goes_where_the_engines_locator_points(bool serverThere)
    {
        using var table = new RoomTable(server);
        var locator = Platform.Server.ServerLocator.For(table.Host.Engine);
        // The locator belongs to the engine, and the client below gets that engine but no
        // settings, so this address is the only one it is given.
        locator.ServerUrl = serverThere ? server.Url.ToString() : $"http://127.0.0.1:{Hosting.FreePorts.Take()}/";
        var client = new RoomClient(table.Host.Engine);
        var log = new CallbackLog();
        client.AddCallbackTarget(log);
        client.ConnectUsingSettings();
        // Ends on either outcome, so a wrong one fails at the assertion below instead of running
        // into the time limit.
        table.Until(() => client.IsConnectedAndReady || log.Disconnected is not null, "the attempt ends");
        Assert.Equal(serverThere, client.IsConnectedAndReady);
        if (!serverThere)
        {
            Assert.Equal(DisconnectCause.ServerUnavailable, log.Disconnected);
            Assert.Contains(locator.ServerUrl, client.LastError);
        }
        // This client was made directly and is not in the table's list of players, so the table's
        // Dispose would not disconnect it.
        client.Disconnect();
        table.Until(() => client.State == RoomClientState.Disconnected, "the client is out");
    }
}
