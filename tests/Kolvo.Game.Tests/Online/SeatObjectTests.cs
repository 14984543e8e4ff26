using Kolvo.Engine;
using Kolvo.Platform.Rooms;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// The networked seat of two games in one room on the real server: each send's log line, target, arguments and
/// message counter (per game), and what the other game logs and queues on receipt.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class SeatObjectTests(OnlineServer server) : IDisposable
{
    private readonly OnlineTable table = new(server);
    private readonly Log.Capture log = Log.StartCapture();

    public void Dispose()
    {
        table.Dispose();
        log.Dispose();
    }

    private static PhotonKolvoPlayer Seat(OnlineClient viewer, OnlineClient owner) =>
        viewer.Room.Views.Values.Single(v => v.OwnerActorNumber == owner.Actor && !v.IsDestroyed).GetComponent<PhotonKolvoPlayer>()!;

    private static PhotonCommandQueue QueueOf(OnlineClient c)
    {
        c.Now();
        return PhotonKolvoPlayer.FindCommandQueue();
    }

    private bool Logged(string line) => log.Sink.Entries.Any(e => e.Message == line);

    public static TheoryData<string, string, string, bool> Sends => new()
    {
        // send, the sender's line, the line on receipt ({0} the message id, {1} the sender's actor), counted
        { "roll", "#RPCSent# RollDice(MasterClient,0, 1)", "#RPCRecieved# RpcRollDice([3,5,1,2,6,],1,[1,0,0,1,0,],0,-1,{0})", true },
        { "hold", "#RPCSent# DiceSelection([1,0,0,1,0,], 2)", "#RPCRecieved# RPCSetSelected([1,0,0,1,0,],2,0,-1,{0})", true },
        { "row", "#RPCSent# PlayerAction(MasterClient,0, 1)", "#RPCRecieved# PRCPlayerAction(" + (int)KolvoPadRows.PAD_CHANCE + ",1,0,False,-1,{0})", true },
        { "start", "#RPCSent# NotifyStartGame(2)", "#RPCRecieved# RPCNotifyStartGame(2,-1,{0})", true },
        { "refresh", "#RPCSent# ForceRefreshPlayers(All,-1,{0})", "#RPCRecieved# RPCForceRefreshPlayers(-1,{0})", true },
        { "chat", "#RPCSent# SendChatMessage(GoodLuck)", "#RPCRecieved# RPCSendChatMessage(" + (int)ChatMessage.GoodLuck + ",{1})", false },
        { "refresh all", "#RPCSent# RPCForceRefreshAll(All)", "#RPCRecieved# RPCForceRefreshAll()", false },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Each_send_logs_its_line_reaches_the_other_game_and_counts_only_the_queued_kinds(string send, string sentLine, string receivedLine, bool counted)
    {
        var room = "seat" + Guid.NewGuid().ToString("N")[..4];
        var master = table.Seated("master", privateRoom: room);
        var client = table.Seated("client", privateRoom: room);
        table.Until(() => master.Room.Views.Count == 2 && client.Room.Views.Count == 2, "both seat objects on both");

        // The start and the refresh are the master's to send; the rest come from a client.
        var (sender, receiver) = send is "start" or "refresh" ? (master, client) : (client, master);
        sender.Now();
        var seat = Seat(sender, sender);
        Assert.True(seat.IsLocalPlayer);
        Assert.Equal(sender.Actor, seat.NetworkPlayerID);
        Assert.False(Seat(sender, receiver).IsLocalPlayer);
        var id = PhotonKolvoPlayer.thisMessageId;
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
        Assert.Equal(id + (counted ? 1 : 0), PhotonKolvoPlayer.thisMessageId);
        Assert.True(Logged(string.Format(sentLine, id)), "sent: " + sentLine);
        var expected = string.Format(receivedLine, id, sender.Actor);
        // Calls to all run on the sender too, at once.
        var toAll = send is "start" or "refresh" or "chat" or "refresh all";
        table.Until(() => log.Sink.Entries.Count(e => e.Message == expected) == (toAll ? 2 : 1), "the other game logs " + expected);

        // The other game's counter is its own.
        receiver.Now();
        Assert.Equal(0, PhotonKolvoPlayer.thisMessageId);
        var queued = QueueOf(receiver).CommandsToString();
        var name = send switch
        {
            "roll" => "rolldice", "hold" => "setselected", "row" => "playerAction", "start" => "startgame", "refresh" => "forceRefreshPlayers", _ => null,
        };
        if (name is null) Assert.Equal("{}", queued);
        else Assert.Matches(@"^\{" + name + @"\(\d+_-1_" + id + @"\),\}$", queued);
    }

    [Fact]
    public void A_missing_array_logs_null_and_is_never_sent()
    {
        var room = "null" + Guid.NewGuid().ToString("N")[..4];
        var master = table.Seated("master", privateRoom: room);
        var client = table.Seated("client", privateRoom: room);
        table.Until(() => master.Room.Views.Count == 2, "both seats on the master");
        client.Now();
        Seat(client, client).DiceSelection(null!, 1);
        Assert.True(Logged("#RPCSent# DiceSelection(null, 1)"));
        table.Seconds(0.5f);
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
        var seat = new GameObject("seat").AddComponent<KolvoPlayer>();
        seat.data.isLocalPlayer = true;
        Seat(master, client).SetLocalPlayer(seat);
        Assert.False(seat.data.isLocalPlayer);
        Assert.True(Logged("Set isLocalPlayer to False"));
        Seat(master, master).SetLocalPlayer(seat);
        Assert.True(seat.data.isLocalPlayer);
        Assert.Same(PhotonKolvoPlayer.FindCommandQueue(), Seat(master, client).commandQueue);
        Assert.Single(EngineObject.FindObjectsOfType<PhotonCommandQueue>());
    }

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
        var stateBefore = master.State;

        cheat.Now();
        Assert.True(Seat(cheat, cheat).View!.Rpc(call, Kolvo.Protocol.Rooms.CallTarget.Others, args));
        var line = string.Format(refusal, cheat.Actor);
        table.Until(() => Logged(line), "the master refuses: " + line);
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

        master.Now();
        var seat = Seat(master, master);
        seat.NotifyStartGame(2);
        seat.NotifyStartGame(2);
        seat.View!.Rpc("RPCSendChatMessage", Kolvo.Protocol.Rooms.CallTarget.Others, (int)ChatMessage.Zzzz, client.Actor);
        table.Until(() => log.Sink.Entries.Count(e => e.Message == "#RPCRecieved# RPCSendChatMessage(12," + client.Actor + ")") == 1, "the client hears the sleep message");
        table.Until(() => QueueOf(client).commandQueue.Count == 1, "the client queues the start");
        table.Seconds(0.3f);
        Assert.Single(QueueOf(client).commandQueue, c => c.name == "startgame");
        Assert.Contains(log.Sink.Entries, e => e.Message == "[Kolvo Player] RPCNotifyStartGame from player " + master.Actor + " refused: the match has begun");
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.StartsWith("[Kolvo Player] RPCSendChatMessage", StringComparison.Ordinal));
    }
}
