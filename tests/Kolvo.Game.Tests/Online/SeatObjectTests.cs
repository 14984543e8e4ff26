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

        client.Now();
        var seat = Seat(client, client);
        Assert.True(seat.IsLocalPlayer);
        Assert.Equal(client.Actor, seat.NetworkPlayerID);
        Assert.False(Seat(client, master).IsLocalPlayer);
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
        var expected = string.Format(receivedLine, id, client.Actor);
        // Calls to all run on the sender too, at once.
        var toAll = send is "start" or "refresh" or "chat" or "refresh all";
        table.Until(() => log.Sink.Entries.Count(e => e.Message == expected) == (toAll ? 2 : 1), "the master logs " + expected);

        // The master's own counter is its own.
        master.Now();
        Assert.Equal(0, PhotonKolvoPlayer.thisMessageId);
        var queued = QueueOf(master).CommandsToString();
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
}
