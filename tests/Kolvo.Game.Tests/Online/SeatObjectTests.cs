/*
 * Seats a master and a second client in one private room on a real server and checks what their
 * networked seat objects send, log, queue and refuse. The tests share a pattern: seat both
 * clients, wait until the seat objects have arrived, make one game's engine current with Now, call
 * a seat method or a raw Rpc, then step the games until the expected line is logged. Static
 * members of PhotonKolvoPlayer, such as the message counter and the queue lookup, answer for the
 * engine that is current, so the right Now must come before them.
 */
using Kolvo.Engine;
using Kolvo.Platform.Rooms;
using static Kolvo.Protocol.Rooms.CallTarget;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// The networked seat of two games in one room on the real server: each send's log line, target, arguments and
/// message counter (per game), and what the other game logs and queues on receipt.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class SeatObjectTests(OnlineServer server) : IDisposable
{
    private readonly OnlineTable table = new(server);
    /// <summary>
    /// One capture takes the lines of both games, so finding a line does not say which game wrote
    /// it. The tests tell by the text or by how often it occurs.
    /// </summary>
    private readonly Log.Capture log = Log.StartCapture();

    /// <summary>
    /// The capture stays open until the table is gone, so it still covers the clients' shutdown.
    /// </summary>
    public void Dispose()
    {
        table.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Finds the owner's seat object as the viewer's game holds it; each game has its own copy.
    /// Single throws when there is no live view of that owner or more than one, so callers first
    /// wait for the views to arrive.
    /// </summary>
    private static PhotonKolvoPlayer Seat(OnlineClient viewer, OnlineClient owner) =>
        viewer.Room.Views.Values.Single(v => v.OwnerActorNumber == owner.Actor && !v.IsDestroyed).GetComponent<PhotonKolvoPlayer>()!;

    /// <summary>
    /// Leaves this client's engine current, which matters to any static call that follows.
    /// </summary>
    private static PhotonCommandQueue QueueOf(OnlineClient c)
    {
        // The lookup takes no client and searches the current engine, so without this it could
        // return the other game's queue.
        c.Now();
        return PhotonKolvoPlayer.FindCommandQueue();
    }

    /// <summary>
    /// The whole message must match, not just a part of it.
    /// </summary>
    private bool Logged(string line) => log.Sink.Entries.Any(e => e.Message == line);

    /// <summary>Stops the game screen's driver, so that its queue keeps what arrives instead of running it.</summary>
    private static void KeepQueue(OnlineClient c) => c.Now().Scene.Controller.Enabled = false;

    /// <summary>
    /// Needs the local player to be seated already, and leaves this client's engine current.
    /// </summary>
    private static int LocalSeat(OnlineClient c) => c.Now().Scene.Controller.GetLocalPlayer()!.playerIndex;

    /// <summary>
    /// The flags true, false, false, true, false appear in the log as [1,0,0,1,0,]. The counted
    /// column is true for the kinds that go through the command queue and use up a message id; chat
    /// and the full refresh do neither.
    /// </summary>
    public static TheoryData<string, string, string, bool> Sends => new()
    {
        // send, the sender's line, the line on receipt ({0} the message id, {1} the sender's actor, {2} its seat), counted
        { "roll", "#RPCSent# RollDice(MasterClient,0, 1)", "#RPCRecieved# RpcRollDice([3,5,1,2,6,],1,[1,0,0,1,0,],0,{2},{0})", true },
        { "hold", "#RPCSent# DiceSelection([1,0,0,1,0,], 2)", "#RPCRecieved# RPCSetSelected([1,0,0,1,0,],2,0,{2},{0})", true },
        { "row", "#RPCSent# PlayerAction(MasterClient,0, 1)", "#RPCRecieved# PRCPlayerAction(" + (int)KolvoPadRows.PAD_CHANCE + ",1,0,False,{2},{0})", true },
        { "start", "#RPCSent# NotifyStartGame(2)", "#RPCRecieved# RPCNotifyStartGame(2,{2},{0})", true },
        { "refresh", "#RPCSent# ForceRefreshPlayers(All,{2},{0})", "#RPCRecieved# RPCForceRefreshPlayers({2},{0})", true },
        { "chat", "#RPCSent# SendChatMessage(GoodLuck)", "#RPCRecieved# RPCSendChatMessage(" + (int)ChatMessage.GoodLuck + ",{1})", false },
        { "refresh all", "#RPCSent# RPCForceRefreshAll(All)", "#RPCRecieved# RPCForceRefreshAll()", false },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Each_send_logs_its_line_reaches_the_other_game_and_counts_only_the_queued_kinds(string send, string sentLine, string receivedLine, bool counted)
    {
        // Four random hex digits keep this room apart from those of other tests on the same
        // server.
        var room = "seat" + Guid.NewGuid().ToString("N")[..4];
        var master = table.Seated("master", privateRoom: room);
        var client = table.Seated("client", privateRoom: room);
        // Seat needs the view of either player in either game, so both rooms must show two views
        // before it is called.
        table.Until(() => master.Room.Views.Count == 2 && client.Room.Views.Count == 2, "both seat objects on both");

        // The start and the refresh are the master's to send; the rest come from a client.
        var (sender, receiver) = send is "start" or "refresh" ? (master, client) : (client, master);
        // The seats must exist before the controllers are switched off below, because LocalSeat
        // reads the local player straight away.
        table.Until(() => master.Scene.Controller.players.Count == 2 && client.Scene.Controller.players.Count == 2, "both seats on both");
        KeepQueue(master);
        KeepQueue(client);
        var senderSeat = LocalSeat(sender);
        // The seat call and the counter read below must both run in the sender's game.
        sender.Now();
        var seat = Seat(sender, sender);
        Assert.True(seat.IsLocalPlayer);
        Assert.Equal(sender.Actor, seat.NetworkPlayerID);
        Assert.False(Seat(sender, receiver).IsLocalPlayer);
        // Read before the send, because the message carries the counter's present value and a
        // counted send then moves it on by one.
        var id = PhotonKolvoPlayer.thisMessageId;
        // The arguments here must agree with the lines in Sends, where the faces, flags and
        // numbers are written out.
        switch (send)
        {
            case "roll": seat.RollDice([3, 5, 1, 2, 6], 1, [true, false, false, true, false]); break;
            case "hold": seat.DiceSelection([true, false, false, true, false], 2); break;
            case "row": seat.PlayerAction(KolvoPadRows.PAD_CHANCE, 1); break;
            case "start": seat.NotifyStartGame(2); break;
            case "refresh": seat.ForceRefreshPlayers(); break;
            case "chat": seat.SendChatMessage((int)ChatMessage.GoodLuck); break;
            case "refresh all": seat.ForceRefreshAll(); break;
        }
        // With an id of 0, a throw leaves the counter at 1, while a chat message leaves it at 0.
        Assert.Equal(id + (counted ? 1 : 0), PhotonKolvoPlayer.thisMessageId);
        // Lines without placeholders pass through Format unchanged; the refresh line, for seat 0
        // and id 0, becomes "ForceRefreshPlayers(All,0,0)".
        Assert.True(Logged(string.Format(sentLine, id, sender.Actor, senderSeat)), "sent: " + sentLine);
        var expected = string.Format(receivedLine, id, sender.Actor, senderSeat);
        // Calls to all run on the sender too, at once.
        var toAll = send is "start" or "refresh" or "chat" or "refresh all";
        // The shared capture sees a call to all twice, once from the sender and once from the
        // receiver. A call to the master or to the others is logged by the receiver alone, so it
        // must occur once.
        table.Until(() => log.Sink.Entries.Count(e => e.Message == expected) == (toAll ? 2 : 1), "the other game logs " + expected);

        // The other game's counter is its own.
        receiver.Now();
        // Receiving a message does not move the receiver's counter, which is still 0 since this
        // game has sent nothing counted.
        Assert.Equal(0, PhotonKolvoPlayer.thisMessageId);
        // The receiver's controller was switched off, so the command is still in its queue to be
        // read.
        var queued = QueueOf(receiver).CommandsToString();
        var name = send switch
        {
            "roll" => "rolldice", "hold" => "setselected", "row" => "playerAction", "start" => "startgame", "refresh" => "forceRefreshPlayers", _ => null,
        };
        // A throw from seat 1 with id 0 is queued as something like {rolldice(123_1_0),}. The
        // first number is left open, the other two must be the sender's seat and message id. Kinds
        // that are not queued leave {}.
        if (name is null) Assert.Equal("{}", queued);
        else Assert.Matches(@"^\{" + name + @"\(\d+_" + senderSeat + "_" + id + @"\),\}$", queued);
    }

    [Fact]
    public void A_missing_array_logs_null_and_is_never_sent()
    {
        var room = "null" + Guid.NewGuid().ToString("N")[..4];
        var master = table.Seated("master", privateRoom: room);
        var client = table.Seated("client", privateRoom: room);
        table.Until(() => master.Room.Views.Count == 2, "both seats on the master");
        client.Now();
        // The line is logged with "null" in place of the flags, although no call goes out.
        Seat(client, client).DiceSelection(null!, 1);
        Assert.True(Logged("#RPCSent# DiceSelection(null, 1)"));
        // A call that must not arrive cannot be waited for, so the games run for half a second to
        // give it time to show up.
        table.Seconds(0.5f);
        // Compares only the start of the line, so a call with any arguments at all would fail the
        // test.
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.StartsWith("#RPCRecieved# RPCSetSelected", StringComparison.Ordinal));
        Assert.Equal("{}", QueueOf(master).CommandsToString());
    }

    [Fact]
    public void The_seat_copies_its_ownership_into_the_seat_and_the_queue_is_one_per_scene()
    {
        var room = "own" + Guid.NewGuid().ToString("N")[..4];
        var master = table.Seated("master", privateRoom: room);
        var client = table.Seated("client", privateRoom: room);
        table.Until(() => master.Room.Views.Count == 2, "both seats on the master");
        master.Now();
        // A plain seat built by hand in the master's scene, to receive the ownership flag.
        var seat = new GameObject("seat").AddComponent<KolvoPlayer>();
        // Starts as true so that copying false from the client's seat object makes a visible
        // change.
        seat.data.isLocalPlayer = true;
        // On the master, the client's seat object is not the local one, so the flag turns false;
        // the master's own object below turns it back to true.
        Seat(master, client).SetLocalPlayer(seat);
        Assert.False(seat.data.isLocalPlayer);
        Assert.True(Logged("Set isLocalPlayer to False"));
        Seat(master, master).SetLocalPlayer(seat);
        Assert.True(seat.data.isLocalPlayer);
        // The queue held by the client's seat object and the one found by lookup must be the same
        // object, or commands would go into a queue nobody reads.
        Assert.Same(PhotonKolvoPlayer.FindCommandQueue(), Seat(master, client).commandQueue);
        Assert.Single(EngineObject.FindObjectsOfType<PhotonCommandQueue>());
    }

    /// <summary>
    /// The raw calls are given a seat and a message id of 0, yet {0} in the refusal is filled with
    /// the cheat's actor number: the master must name whoever really sent the call, not what the
    /// arguments claim. Player 999 in the chat rows is not the sender.
    /// </summary>
    public static TheoryData<string, object[], string> Forged => new()
    {
        // a raw call of a client that is not the master, its arguments, the refusal on the master
        { "RPCNotifyStartGame", [2, 0, 0], "[Kolvo Player] RPCNotifyStartGame from player {0} refused: not the master client" },
        { "RPCForceRefreshPlayers", [0, 0], "[Kolvo Player] RPCForceRefreshPlayers from player {0} refused: not the master client" },
        { "RPCForceRefreshAll", [], "[Kolvo Player] RPCForceRefreshAll from player {0} refused: not the master client" },
        // chat for another player, even the sleep message
        { "RPCSendChatMessage", [(int)ChatMessage.GoodLuck, 999], "[Kolvo Player] RPCSendChatMessage from player {0} refused: chat for player 999" },
        { "RPCSendChatMessage", [(int)ChatMessage.Zzzz, 999], "[Kolvo Player] RPCSendChatMessage from player {0} refused: chat for player 999" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void Calls_only_the_master_may_make_are_refused_from_another_client_by_its_real_sender(string call, object[] args, string refusal)
    {
        var room = "forge" + Guid.NewGuid().ToString("N")[..4];
        var master = table.Seated("master", privateRoom: room);
        var cheat = table.Seated("cheat", privateRoom: room);
        table.Until(() => master.Room.Views.Count == 2 && cheat.Room.Views.Count == 2, "both seats on both");
        // Taken once both seats are there, so that a player joining is not mistaken for an effect
        // of the call.
        var stateBefore = master.State;

        cheat.Now();
        // Rpc returns true because the sending side lets the call go; it is the receiver that
        // refuses it. With Others as target it does not run on the cheat, so the refusal comes
        // from the master.
        Assert.True(Seat(cheat, cheat).View!.Rpc(call, Kolvo.Protocol.Rooms.CallTarget.Others, args));
        var line = string.Format(refusal, cheat.Actor);
        table.Until(() => Logged(line), "the master refuses: " + line);
        // The refusal must come before queuing, so nothing is left for the master to run later.
        Assert.Equal("{}", QueueOf(master).CommandsToString());
        Assert.Equal(stateBefore, master.State);
    }

    [Fact]
    public void The_masters_start_is_queued_once_and_its_sleep_message_may_name_another_seat()
    {
        var room = "start" + Guid.NewGuid().ToString("N")[..4];
        var master = table.Seated("master", privateRoom: room);
        var client = table.Seated("client", privateRoom: room);
        table.Until(() => master.Room.Views.Count == 2 && client.Room.Views.Count == 2, "both seats on both");
        // Keeps the start command in the client's queue, where it can be counted.
        KeepQueue(client);

        master.Now();
        var seat = Seat(master, master);
        seat.NotifyStartGame(2);
        // The second start is the duplicate: it must be refused with "the match has begun" and not
        // be queued again.
        seat.NotifyStartGame(2);
        // The master may send the sleep message in the name of another actor, which is refused
        // when an ordinary client does it.
        seat.View!.Rpc("RPCSendChatMessage", Kolvo.Protocol.Rooms.CallTarget.Others, (int)ChatMessage.Zzzz, client.Actor);
        // The number 12 is the sleep message's code. Sent to the others only, the line occurs
        // once.
        table.Until(() => log.Sink.Entries.Count(e => e.Message == "#RPCRecieved# RPCSendChatMessage(12," + client.Actor + ")") == 1, "the client hears the sleep message");
        table.Until(() => QueueOf(client).commandQueue.Count == 1, "the client queues the start");
        // Gives the second start time to arrive; checking as soon as one command is queued could
        // miss a duplicate.
        table.Seconds(0.3f);
        Assert.Single(QueueOf(client).commandQueue, c => c.name == "startgame");
        Assert.Contains(log.Sink.Entries, e => e.Message == "[Kolvo Player] RPCNotifyStartGame from player " + master.Actor + " refused: the match has begun");
        // No chat refusal may be logged by either game, so the start of the line is enough to
        // check.
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.StartsWith("[Kolvo Player] RPCSendChatMessage", StringComparison.Ordinal));
    }

    // ---- turn calls of a client that cheats ----

    /// <summary>The game's own seats, one per seat object in actor order, and a match ready for turns set up by hand.</summary>
    private void MatchByHand(OnlineClient c, int seats)
    {
        // Beginning the match needs all seats in place, so this waits for them first.
        table.Until(() => c.Scene.Controller.players.Count == seats, seats + " seats");
        c.Now();
        // The driver's own first reset has been, or never comes.
        c.Scene.Controller.isGameInitialized = true;
        // The number of seats is set before the new game begins, so that the match starts with
        // that many players.
        c.Scene.Game.SetNumberOfNetworkPlayers(seats);
        c.Scene.Game.DoBeginNewGame();
    }

    /// <summary>
    /// Joins the game's state and the dice holds into one text, so that two snapshots can be
    /// compared as a whole. Leaves this client's engine current.
    /// </summary>
    private static string Snapshot(OnlineClient c)
    {
        c.Now();
        return MatchSnapshot.Of(c.Scene.Game, c.Scene.Controller.GetSelectedState());
    }

    /// <summary>Steps both games, running the master's queue too, until it has taken every command.</summary>
    private void Drain(OnlineClient master, Func<bool> received, string what)
    {
        // The condition does work each time it is asked: it runs the master's queue by one tick
        // and then looks. It ends only when the expected thing has happened and no command is
        // left, so a command still waiting cannot change the match after the test has compared it.
        table.Until(() =>
        {
            // The queue lookup uses the current engine, which another client may have become since
            // the last round.
            master.Now();
            var queue = PhotonKolvoPlayer.FindCommandQueue();
            queue.TickCommand();
            return received() && queue.commandQueue.Count == 0;
        }, what);
    }

    [Fact]
    public void A_clients_forged_turn_calls_change_nothing_on_the_master_and_name_the_real_sender()
    {
        var room = "cheat" + Guid.NewGuid().ToString("N")[..4];
        var master = table.Seated("master", privateRoom: room);
        var cheat = table.Seated("cheat", privateRoom: room);
        table.Until(() => master.Room.Views.Count == 2 && cheat.Room.Views.Count == 2, "both seat objects on both");
        MatchByHand(master, 2);
        master.Now();
        var game = master.Scene.Game;
        // Marks the chance row of seat 1 as used, so that the cheat's later tap on it is refused
        // as not open.
        game.SetPlayerActions(1, [KolvoPadRows.PAD_CHANCE]);
        // The master's own first throw, by its own seat, judged and applied from its queue.
        game.gameState = KolvoGameState.InitPlayerTurn;
        Drain(master, () => game.gameState == KolvoGameState.PlayerSelection, "the master's first throw settles");
        // Read after the throw has settled, since these are the faces that held dice are compared
        // with.
        var faces = game.GetDiceFaces().Select(f => (int)f).ToArray();
        // Gives every die a different but valid face: 3 becomes 4 and 6 becomes 1. If one of these
        // throws were accepted, the snapshot would change.
        var other = faces.Select(f => f % 6 + 1).ToArray();
        // Five false flags, which is the right length with no die held, so a throw using them is
        // not refused for its flags.
        var five = new bool[5];
        var a = cheat.Actor;
        // The actor is put in at once; {0} and {1} stay open for the call's name and the reason.
        var bad = "[Kolvo Player] {0} from player " + a + " refused: {1}";
        // The calls that find no method are all sent on the master's seat object, so its view id
        // is the one in the line.
        var noMethod = "[Rooms] No remote-callable method {0} with {1} argument(s) on view " + Seat(master, master).View!.ViewId;

        // (the current seat, what the master has done, the raw call, its target, its arguments, the master's line);
        // sent on the current seat's object
        var calls = new (int Turn, string Before, string Call, Kolvo.Protocol.Rooms.CallTarget To, object[] Args, string Line)[]
        {
            // the master's seat: another seat's throws, rows and holds
            (0, "", "RpcRollDice", MasterClient, [other, 0, five, 0, 1, 900], string.Format(bad, "RpcRollDice", "a throw for seat 0")),
            (0, "", "RpcRollDice", Others, [other, 0, five, 0, 1, 901], string.Format(bad, "RpcRollDice", "a throw for seat 0")),
            (0, "", "PRCPlayerAction", MasterClient, [(int)KolvoPadRows.PAD_ONES, 0, 0, false, 1, 902], string.Format(bad, "PRCPlayerAction", "a row for seat 0")),
            (0, "", "RPCSetSelected", Others, [new[] { true, true, false, false, false }, 0, 0, 1, 903], string.Format(bad, "RPCSetSelected", "holds for seat 0")),
            // wrong argument types and short argument lists find no method
            (0, "", "RpcRollDice", MasterClient, [5, 0, true, 0, 1, 904], string.Format(noMethod, "RpcRollDice", 6)),
            (0, "", "PRCPlayerAction", MasterClient, [new[] { 1 }, 0, 0, false, 1, 905], string.Format(noMethod, "PRCPlayerAction", 6)),
            (0, "", "RPCSetSelected", Others, [new[] { true }, 0], string.Format(noMethod, "RPCSetSelected", 2)),
            // claiming to be the master while the master's own row waits
            (0, "row requested", "PRCPlayerAction", MasterClient, [(int)KolvoPadRows.PAD_ONES, 0, 0, true, 1, 906],
                "#PRCPlayerAction# consume events from clients if the master client has requested a update PlayerSelectionRequested"),
            // the cheat's own seat: faces 0 and 7, short arrays, a held die with another face, used and non-scoring rows
            (1, "", "RpcRollDice", MasterClient, [new[] { 0, 1, 1, 1, 1 }, 1, five, 0, 1, 910], string.Format(bad, "RpcRollDice", "a face 0")),
            (1, "", "RpcRollDice", MasterClient, [new[] { 7, 1, 1, 1, 1 }, 1, five, 0, 1, 911], string.Format(bad, "RpcRollDice", "a face 7")),
            (1, "", "RpcRollDice", MasterClient, [new[] { 1, 2 }, 1, five, 0, 1, 912], string.Format(bad, "RpcRollDice", "a throw of 2 faces and 5 flags for 5 dice")),
            (1, "", "RpcRollDice", MasterClient, [other, 1, new[] { true }, 0, 1, 913], string.Format(bad, "RpcRollDice", "a throw of 5 faces and 1 flags for 5 dice")),
            (1, "", "RpcRollDice", MasterClient, [other, 1, new[] { true, false, false, false, false }, 0, 1, 914],
                string.Format(bad, "RpcRollDice", $"held die 0 shows {other[0]}, the table {faces[0]}")),
            (1, "", "PRCPlayerAction", MasterClient, [(int)KolvoPadRows.PAD_CHANCE, 1, 0, false, 1, 915], string.Format(bad, "PRCPlayerAction", "row 18 is not open for seat 1")),
            (1, "", "PRCPlayerAction", MasterClient, [(int)KolvoPadRows.PAD_SUM, 1, 0, false, 1, 916], string.Format(bad, "PRCPlayerAction", "row 6 is not open for seat 1")),
            (1, "", "PRCPlayerAction", MasterClient, [(int)KolvoPadRows.PAD_ROYAL, 1, 0, false, 1, 917], string.Format(bad, "PRCPlayerAction", "row 16 is not open for seat 1")),
            (1, "", "RPCSetSelected", Others, [new[] { true }, 1, 0, 1, 918], string.Format(bad, "RPCSetSelected", "1 hold flags for 5 dice")),
            // a fourth throw
            (1, "three throws", "RpcRollDice", MasterClient, [other, 1, five, 0, 1, 919], string.Format(bad, "RpcRollDice", "a throw after the third")),
        };
        // GroupBy keeps the order in which the keys first occur, so the groups run as listed: seat
        // 0, seat 0 with a row requested, seat 1, and seat 1 after three throws. The last one's
        // throw count is not put back, so it has to stay last.
        foreach (var group in calls.GroupBy(c => (c.Turn, c.Before)))
        {
            master.Now();
            // The turn is set by hand, since no real turn is played between the groups.
            game.currentPlayerTurn = group.Key.Turn;
            if (group.Key.Before == "row requested") game.gameState = KolvoGameState.PlayerSelectionRequested;
            if (group.Key.Before == "three throws") game.diceThrown = 3;
            // Taken after the changes by hand, so only what the forged calls do can make a
            // difference.
            var before = Snapshot(master);
            // Snapshot made the master current; the calls must leave from the cheat's game.
            cheat.Now();
            // For turn 0 the call goes out on the cheat's copy of the master's seat object, for
            // turn 1 on its own. Rpc must accept it either way, as the test is about the master's
            // judgement.
            foreach (var c in group)
                Assert.True(Seat(cheat, c.Turn == 0 ? master : cheat).View!.Rpc(c.Call, c.To, c.Args), c.Call);
            // Every refusal in the group must be logged and the queue must be empty, because some
            // calls may only be judged when their command runs.
            Drain(master, () => group.All(c => Logged(c.Line)), "the master refuses " + string.Join(", ", group.Select(c => c.Line)));
            Assert.Equal(before, Snapshot(master));
            // Goes back to normal selection, or the next group would be judged as if a row were
            // still requested.
            if (group.Key.Before == "row requested") game.gameState = KolvoGameState.PlayerSelection;
        }
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.StartsWith("[Rooms] remote call", StringComparison.Ordinal));
        // The master must not pass a forged throw on to the others. Lines ending in ", 0" are let
        // through; any other throw sent to them fails the test.
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.StartsWith("#RPCSent# RpcRollDice: Others", StringComparison.Ordinal) && !e.Message.EndsWith(", 0", StringComparison.Ordinal));
        // No row was validly entered in this test, so the master has none to pass on.
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.StartsWith("#RPCSent# PRCPlayerAction(Others", StringComparison.Ordinal));
    }
}
