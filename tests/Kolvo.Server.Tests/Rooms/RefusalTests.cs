/*
 * Drives a real server with raw hub connections that send bad, excessive or unauthenticated input,
 * and checks the outcome through ordinary room clients in the same room. The refusal theory turns
 * each Bad value into one request, waits for its error, then sends a valid change and inspects
 * what a third client has seen. The other tests cover flooding, short bursts, arguments of the
 * wrong shape, an oversized message and a missing token. Actor numbers follow join order, so the
 * creator is 1 and the order of joins matters. Room clients take in events only while their engine
 * is stepped, so waits on them go through RoomTable.Until.
 */
using Kolvo.Protocol.Rooms;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kolvo.Server.Tests.Rooms;

/// <summary>
/// Input the server refuses, sent by a client that skips the room client's own checks. Each refusal goes to the
/// sender alone, changes nothing, and the room plays on.
/// </summary>
[Collection(RoomsCollection.Name)]
public sealed class RefusalTests(RoomServerFixture server)
{
    /// <summary>
    /// Each value becomes one theory row through All and one arm of Request; a value without an arm
    /// fails its row with ArgumentOutOfRangeException. The oversized cases use fixed sizes (5000
    /// characters of text, a 200 character key, 40 keys, 65 ints, 17 arguments) that are not read
    /// from server.Rules, so raising a server limit past one of them makes that row fail.
    /// </summary>
    public enum Bad
    {
        OthersProperties, NonMasterRoomProperties, NonMasterCloses, NonMasterHandsOver, HandOverToNobody,
        RankAsText, VoteAsInt, DiceAsInt, RulesAsBool, ArrayProperty, LongText, EmptyKey, ControlKey, LongKey, TooManyKeys,
        ForeignTemplate, SecondInstantiation, ForeignViewId, NotFinitePosition,
        CallMissingView, CallTextArgument, CallNoneArgument, CallLongArray, CallTooManyArguments, CallNoMethod, CallUnknownTarget,
        NickNameControl, CreateWhileInRoom, JoinWhileInRoom,
    }

    private static Dictionary<string, RoomValue> One(string key, RoomValue value) => new() { [key] = value };
    /// <summary>
    /// Also passed as a method group to ToDictionary and Select in Request, so it has to stay
    /// callable with a single int.
    /// </summary>
    private static RoomValue Int(int i) => new() { Kind = RoomValueKind.Int, Int = i };
    private static RoomValue Bool(bool b) => new() { Kind = RoomValueKind.Bool, Bool = b };
    private static RoomValue Text(string s) => new() { Kind = RoomValueKind.Text, Text = s };

    // Who sends it (the master or another player), what, and which request the error answers.
    private static (bool ByMaster, string Method, object? Arg, RoomOperation Op) Request(Bad bad, int master, int other) => bad switch
    {
        Bad.OthersProperties => (false, RoomHubMethods.SetPlayerProperties, new PropertiesRequest { Actor = master, Properties = One("x", Int(1)) }, RoomOperation.PlayerProperties),
        Bad.NonMasterRoomProperties => (false, RoomHubMethods.SetRoomProperties, new PropertiesRequest { Properties = One("bet", Int(5)) }, RoomOperation.RoomProperties),
        Bad.NonMasterCloses => (false, RoomHubMethods.SetRoomOpen, false, RoomOperation.Open),
        Bad.NonMasterHandsOver => (false, RoomHubMethods.SetMaster, other, RoomOperation.Master),
        Bad.HandOverToNobody => (true, RoomHubMethods.SetMaster, 99, RoomOperation.Master),
        Bad.RankAsText => (true, RoomHubMethods.SetPlayerProperties, Own(master, "playerrank", Text("12")), RoomOperation.PlayerProperties),
        Bad.VoteAsInt => (true, RoomHubMethods.SetPlayerProperties, Own(master, "votestart", Int(1)), RoomOperation.PlayerProperties),
        Bad.DiceAsInt => (true, RoomHubMethods.SetRoomProperties, new PropertiesRequest { Properties = One("isFiveDiceGame", Int(1)) }, RoomOperation.RoomProperties),
        Bad.RulesAsBool => (true, RoomHubMethods.SetRoomProperties, new PropertiesRequest { Properties = One("rules", Bool(false)) }, RoomOperation.RoomProperties),
        Bad.ArrayProperty => (true, RoomHubMethods.SetPlayerProperties, Own(master, "x", new RoomValue { Kind = RoomValueKind.IntArray, Ints = [1] }), RoomOperation.PlayerProperties),
        Bad.LongText => (true, RoomHubMethods.SetPlayerProperties, Own(master, "x", Text(new string('a', 5000))), RoomOperation.PlayerProperties),
        Bad.EmptyKey => (true, RoomHubMethods.SetPlayerProperties, Own(master, "", Int(1)), RoomOperation.PlayerProperties),
        Bad.ControlKey => (true, RoomHubMethods.SetPlayerProperties, Own(master, "a\nb", Int(1)), RoomOperation.PlayerProperties),
        Bad.LongKey => (true, RoomHubMethods.SetPlayerProperties, Own(master, new string('k', 200), Int(1)), RoomOperation.PlayerProperties),
        Bad.TooManyKeys => (true, RoomHubMethods.SetPlayerProperties, new PropertiesRequest { Actor = master, Properties = Enumerable.Range(0, 40).ToDictionary(i => $"k{i}", Int) }, RoomOperation.PlayerProperties),
        Bad.ForeignTemplate => (false, RoomHubMethods.Instantiate, new InstantiateRequest { ViewId = other * 1000 + 1, Template = "Bomb" }, RoomOperation.Instantiate),
        Bad.SecondInstantiation => (true, RoomHubMethods.Instantiate, new InstantiateRequest { ViewId = master * 1000 + 2, Template = RoomServerFixture.Seat }, RoomOperation.Instantiate),
        Bad.ForeignViewId => (false, RoomHubMethods.Instantiate, new InstantiateRequest { ViewId = master * 1000 + 1, Template = RoomServerFixture.Seat }, RoomOperation.Instantiate),
        Bad.NotFinitePosition => (false, RoomHubMethods.Instantiate, new InstantiateRequest { ViewId = other * 1000 + 1, Template = RoomServerFixture.Seat, Position = [float.NaN, 0, 0] }, RoomOperation.Instantiate),
        Bad.CallMissingView => (true, RoomHubMethods.Call, Call(9001, Int(1)), RoomOperation.Call),
        Bad.CallTextArgument => (true, RoomHubMethods.Call, Call(1001, Text("x")), RoomOperation.Call),
        Bad.CallNoneArgument => (true, RoomHubMethods.Call, Call(1001, RoomValue.None), RoomOperation.Call),
        Bad.CallLongArray => (true, RoomHubMethods.Call, Call(1001, new RoomValue { Kind = RoomValueKind.IntArray, Ints = new int[65] }), RoomOperation.Call),
        Bad.CallTooManyArguments => (true, RoomHubMethods.Call, Call(1001, Enumerable.Range(0, 17).Select(Int).ToArray()), RoomOperation.Call),
        Bad.CallNoMethod => (true, RoomHubMethods.Call, new CallRequest { ViewId = 1001, Method = "", Args = [] }, RoomOperation.Call),
        Bad.CallUnknownTarget => (true, RoomHubMethods.Call, new CallRequest { ViewId = 1001, Method = "Ping", Target = (CallTarget)7, Args = [Int(1)] }, RoomOperation.Call),
        Bad.NickNameControl => (true, RoomHubMethods.SetNickName, "bad\u0007name", RoomOperation.NickName),
        Bad.CreateWhileInRoom => (true, RoomHubMethods.CreateRoom, new CreateRoomRequest { Name = "second-" + Guid.NewGuid().ToString("N") }, RoomOperation.Create),
        Bad.JoinWhileInRoom => (true, RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = "elsewhere" }, RoomOperation.Join),
        _ => throw new ArgumentOutOfRangeException(nameof(bad)),
    };

    /// <summary>
    /// The actor is the caller's choice, and the server gets it as written. Cases about a bad key
    /// or value name the sender itself, so ownership is not the reason for the refusal.
    /// </summary>
    private static PropertiesRequest Own(int actor, string key, RoomValue value) => new() { Actor = actor, Properties = One(key, value) };
    /// <summary>
    /// Ping is a real remote call of CallProbe and the target is Others, so a call that got through
    /// could show up in the watcher's journal. CallNoMethod and CallUnknownTarget build their own
    /// request because the method and target are fixed here.
    /// </summary>
    private static CallRequest Call(int view, params RoomValue[] args) => new() { ViewId = view, Method = "Ping", Target = CallTarget.Others, Args = args };

    /// <summary>
    /// Built from the enum itself, so a new Bad value is tested without being listed again.
    /// </summary>
    public static TheoryData<Bad> All => new(Enum.GetValues<Bad>());

    /// <summary>
    /// Three clients share the room: the raw master as actor 1, a watcher with a full room client,
    /// and a second raw client. Master and other swap the roles of sender and bystander according
    /// to the case, while the watcher supplies the evidence of what the room really did.
    /// </summary>
    [Theory, MemberData(nameof(All))]
    public void Refused_input_gets_an_error_to_its_sender_only_and_the_room_plays_on(Bad bad)
    {
        using var table = new RoomTable(server);
        using var master = RawClient.Connect(server);
        // The server is shared by the whole collection, so a random suffix keeps each row's room
        // apart from those of other rows and tests.
        var room = "refuse-" + Guid.NewGuid().ToString("N");
        // These three properties are the baseline compared at the end. DiceAsInt and RulesAsBool
        // try to overwrite two of them with a value of another kind.
        master.Send(RoomHubMethods.CreateRoom, new CreateRoomRequest
        {
            Name = room, Properties = new() { ["isFiveDiceGame"] = Bool(true), ["rules"] = Int(0), ["room"] = Text("pub") },
            LobbyKeys = ["isFiveDiceGame", "rules", "room"], Player = new PlayerSetup { NickName = "master" },
        });
        // Joined returns on an error event too, so a refused create fails here at once instead of
        // running into the 20 second limit.
        Assert.Equal(RoomEventKind.Joined, master.Joined("the master creates").Kind);
        // View ids are the actor number times 1000 plus an index, so 1001 is the master's first.
        // SecondInstantiation needs this seat to exist already when it asks for 1002, and most
        // call cases aim at it.
        master.Send(RoomHubMethods.Instantiate, new InstantiateRequest { ViewId = 1001, Template = RoomServerFixture.Seat });
        var watcher = table.Joiner("watcher", room);
        table.Until(() => watcher.Client.Views.ContainsKey(1001), "the watcher sees the master's seat");
        using var other = RawClient.Connect(server);
        other.Send(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = room, Player = new PlayerSetup { NickName = "other" } });
        // Taken from the server's answer because Request derives view ids from it: actor 3 gives
        // 3001 for ForeignTemplate.
        var otherActor = other.Joined("the other joins").Room!.LocalActor;
        // The player count checked later is the watcher's view, so it must have seen this join
        // before the bad request goes out.
        table.Until(() => watcher.Log.Has($"entered {otherActor}"), "the watcher sees the other come in");

        var (byMaster, method, arg, op) = Request(bad, 1, otherActor);
        var sender = byMaster ? master : other;
        var bystander = byMaster ? other : master;
        sender.Send(method, arg);
        // Next blocks the test thread, so it steps the engine between looks to keep the watcher
        // running. It scans the queue from the start and removes nothing.
        var error = sender.Next(e => e.Kind == RoomEventKind.Error, $"{bad} is refused", () => table.Host.Step());
        Assert.Equal(op, error.Operation);
        Assert.False(string.IsNullOrEmpty(error.Text));

        // The room plays on: the sender is still heard, and nothing it asked for happened.
        var senderActor = byMaster ? 1 : otherActor;
        // Doubles as a marker: it is sent only after the error has come back, and the assertions
        // below read the watcher's state once this later change has reached it.
        sender.Send(RoomHubMethods.SetPlayerProperties, Own(senderActor, "alive", Int(1)));
        table.Until(() => watcher.Log.Has($"props {senderActor} alive=int:1"), "the sender is still heard");
        var seen = watcher.Client.CurrentRoom!;
        // Still 1 after the two hand-over cases; the next two checks cover closing the room, and
        // creating or joining another one while still in this one.
        Assert.Equal(1, seen.MasterClientId);
        Assert.True(seen.IsOpen);
        Assert.Equal(3, seen.PlayerCount);
        // An accepted instantiation under a new id, such as 1002 or 3001, would add a key here.
        Assert.Equal([1001], watcher.Client.Views.Keys);
        // Compares the whole dictionary, so an added key such as "bet" fails as well as a changed
        // value.
        Assert.Equal(new Dictionary<string, object?> { ["isFiveDiceGame"] = true, ["rules"] = 0, ["room"] = "pub" }, seen.CustomProperties);
        Assert.Equal(["alive"], seen.GetPlayer(senderActor)!.CustomProperties.Keys);
        // The log keeps every change reported, so one that was applied and then undone is caught
        // here although the state checks above would miss it.
        Assert.DoesNotContain(watcher.Log.Lines, l => l.StartsWith("error") || l.StartsWith("room props") || l.StartsWith("master "));
        Assert.DoesNotContain(bystander.Events, e => e.Kind == RoomEventKind.Error);
        // The predicate matches anything, so this demands an empty list. CallsOn also returns an
        // empty list for a missing view, but the check on the view keys has already shown that
        // 1001 exists.
        Assert.DoesNotContain(watcher.CallsOn(1001), _ => true);
    }

    [Fact]
    public void A_flooding_connection_is_cut_off_and_its_room_plays_on()
    {
        using var table = new RoomTable(server);
        var host = table.Creator("host", new() { ["rules"] = 0 }, roomName: "flood-" + Guid.NewGuid().ToString("N"));
        using var flooder = RawClient.Connect(server);
        flooder.Send(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = host.Client.CurrentRoom!.Name, Player = new PlayerSetup() });
        Assert.Equal(RoomEventKind.Joined, flooder.Joined("the flooder joins").Kind);
        table.Until(() => host.Log.Has("entered 2"), "the host sees the flooder");

        // Three times the burst allowance plus the flood limit leaves room for budget that refills
        // while the messages are being sent. It is an upper bound, as Flood stops once the
        // connection is no longer connected.
        var limit = (int)(server.Rules.RateBurst + server.Rules.FloodLimit) * 3;
        flooder.Flood(RoomHubMethods.SetPlayerProperties, limit, i => [Own(2, "n", Int(i))]);
        table.Until(() => flooder.Closed.Task.IsCompleted, "the flooder is cut off");
        // Received events stay in the queue after the connection closes, so the refusal can still
        // be found here.
        Assert.Contains(flooder.Events, e => e.Kind == RoomEventKind.Error && e.Operation == RoomOperation.Flood);
        table.Until(() => host.Log.Has("gone 2"), "the flooder leaves the room");

        // The guest is expected as actor 3: the number 2 is not given out again after the flooder
        // has left.
        var guest = table.Joiner("guest", host.Client.CurrentRoom!.Name);
        guest.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["votestart"] = true });
        table.Until(() => host.Log.Has("props 3 votestart=bool:True"), "the room plays on");
    }

    [Fact]
    public void Bursts_over_the_rate_cap_are_refused_without_cutting_off_a_sender_that_comes_back_within_it()
    {
        using var table = new RoomTable(server);
        var host = table.Creator("host", new() { ["rules"] = 0 }, roomName: "bursts-" + Guid.NewGuid().ToString("N"));
        using var sender = RawClient.Connect(server);
        sender.Send(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = host.Client.CurrentRoom!.Name, Player = new PlayerSetup() });
        Assert.Equal(RoomEventKind.Joined, sender.Joined("the sender joins").Kind);
        // Stays a quarter of the flood limit short of the cut-off: a limit of 100 gives 75
        // messages over the burst allowance. Two such bursts make 150, so the test passes only if
        // the server forgives earlier excess between rounds.
        var burst = (int)server.Rules.RateBurst + server.Rules.FloodLimit * 3 / 4;
        // One and a half times what a full refill takes: an allowance of 30 at 20 per second would
        // give 2.25 seconds.
        var refill = TimeSpan.FromSeconds(1.5 * server.Rules.RateBurst / server.Rules.RatePerSecond);
        // Each burst overdraws the budget by most of the flood limit; together they overdraw it several times over.
        for (var round = 0; round < 5; round++)
        {
            sender.Flood(RoomHubMethods.SetNickName, burst, i => [$"n{i}"]);
            Thread.Sleep(refill);
            // Differs per round because Next searches all events since the connection began; a
            // fixed name would match an earlier round's event and end the wait too soon.
            var mark = $"round{round}";
            sender.Send(RoomHubMethods.SetNickName, mark);
            sender.Next(e => e.Kind == RoomEventKind.NickName && e.Text == mark, $"burst {round} has been taken in", () => table.Host.Step());
            Assert.Equal(Microsoft.AspNetCore.SignalR.Client.HubConnectionState.Connected, sender.State);
        }
        // Proves the bursts really went over the cap; without it the test would also pass if
        // nothing had been refused.
        Assert.Contains(sender.Events, e => e.Kind == RoomEventKind.Error && e.Operation == RoomOperation.Flood);
    }

    /// <summary>
    /// Pairs a hub method with an argument that does not fit it, such as a number where a
    /// JoinRoomRequest belongs, or null for a whole request.
    /// </summary>
    public static TheoryData<string, object?> Unreadable => new()
    {
        { RoomHubMethods.JoinRoom, 42 },
        { RoomHubMethods.Call, "Ping" },
        { RoomHubMethods.SetRoomOpen, "yes" },
        { RoomHubMethods.SetPlayerProperties, null },
        { RoomHubMethods.CreateRoom, null },
    };

    [Theory, MemberData(nameof(Unreadable))]
    public void A_request_of_the_wrong_shape_changes_nothing_and_the_connection_goes_on(string method, object? arg)
    {
        using var table = new RoomTable(server);
        var host = table.Creator("host", new() { ["rules"] = 0 }, roomName: "shape-" + Guid.NewGuid().ToString("N"));
        using var sender = RawClient.Connect(server);
        sender.Send(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = host.Client.CurrentRoom!.Name, Player = new PlayerSetup() });
        Assert.Equal(RoomEventKind.Joined, sender.Joined("the sender joins").Kind);
        // The argument's static type is object, so even null is wrapped as one null argument
        // rather than passed as a null array. No error event is awaited, since this test only
        // requires that the room and the connection are unharmed.
        sender.Send(method, arg);
        sender.Send(RoomHubMethods.SetPlayerProperties, Own(2, "alive", Int(1)));
        table.Until(() => host.Log.Has("props 2 alive=int:1"), "the sender is still heard");
        Assert.Equal(Microsoft.AspNetCore.SignalR.Client.HubConnectionState.Connected, sender.State);
        Assert.Equal(2, host.Client.CurrentRoom!.PlayerCount);
        Assert.True(host.Client.CurrentRoom!.IsOpen);
    }

    [Fact]
    public void A_message_over_the_size_cap_ends_only_its_own_connection()
    {
        using var table = new RoomTable(server);
        var host = table.Creator("host", new() { ["rules"] = 0 }, roomName: "size-" + Guid.NewGuid().ToString("N"));
        using var sender = RawClient.Connect(server);
        sender.Send(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = host.Client.CurrentRoom!.Name, Player = new PlayerSetup() });
        Assert.Equal(RoomEventKind.Joined, sender.Joined("the sender joins").Kind);
        // Each x takes one byte in UTF-8, so the text alone is one byte over the cap before any
        // framing. Flood is used for a single message because it swallows the exception if the
        // connection closes during the send, where Send would throw.
        sender.Flood(RoomHubMethods.SetNickName, 1, _ => [new string('x', server.Rules.MaxMessageBytes + 1)]);
        table.Until(() => sender.Closed.Task.IsCompleted, "the connection is closed");
        table.Until(() => host.Log.Has("gone 2"), "its player leaves");
        // The host is actor 1 and logs its own change, which shows that its connection and the
        // room outlived the other one.
        host.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["issleep"] = false });
        table.Until(() => host.Log.Has("props 1 issleep=bool:False"), "the room plays on");
    }

    [Fact]
    public void A_hub_connection_needs_a_token()
    {
        // Built by hand because RawClient.Connect always fetches a token first. Trimming the
        // leading slash makes the route resolve relative to the server's address.
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server.Url, Protocol.ServerRoutes.RoomHub.TrimStart('/')))
            .AddMessagePackProtocol()
            .Build();
        // The explicit void return type selects the overload taking an Action.
        // GetAwaiter().GetResult() rethrows the original exception rather than an
        // AggregateException, so the status code is read from the failure itself.
        var error = Assert.ThrowsAny<Exception>(void () => Task.Run(() => connection.StartAsync()).GetAwaiter().GetResult());
        Assert.Contains("401", error.Message);
    }
}
