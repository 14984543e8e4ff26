using Kolvo.Protocol.Rooms;
using Kolvo.Server.Rooms;

namespace Kolvo.Server.Tests.Rooms;

/// <summary>Players whose server process goes silent leave their rooms, so the others can play on.</summary>
[Collection(RoomsCollection.Name)]
public sealed class DeadProcessTests(RoomServerFixture server)
{
    // A process of the cluster as its rooms see it: an observer that takes deliveries and never beats.
    private sealed class SilentProcess : IRoomObserver
    {
        public int Delivered;
        public Task Deliver(RoomDelivery delivery) { Interlocked.Increment(ref Delivered); return Task.CompletedTask; }
    }

    [Fact]
    public void The_players_of_a_process_that_stops_answering_leave_their_room_and_the_master_moves_on()
    {
        using var table = new RoomTable(server);
        var room = "dead-" + Guid.NewGuid().ToString("N");
        var grains = server.Host.Grains;
        var silent = new SilentProcess();
        var reference = grains.CreateObjectReference<IRoomObserver>(silent);
        var member = new RoomMember
        {
            ConnectionId = "ghost-connection", ProcessId = "ghost-process", Observer = reference, UserId = "ghost",
            Setup = RoomWire.Pack(new PlayerSetup { NickName = "ghost" }),
        };
        var created = Blocking(() => grains.GetGrain<IRoomGrain>(room).Create(member, RoomWire.Pack(new CreateRoomRequest
        {
            Name = room, MaxPlayers = 4, Player = new PlayerSetup { NickName = "ghost" },
        })));
        Assert.Null(created);

        var a = table.Joiner("a", room);
        var b = table.Joiner("b", room);
        Assert.Equal(1, a.Client.CurrentRoom!.MasterClientId);
        Assert.Equal([1, 2, 3], b.Client.CurrentRoom!.Players.Keys);

        table.Until(() => a.Log.Has("gone 1") && b.Log.Has("gone 1"), "the silent process's player leaves");
        Assert.Equal(2, a.Client.CurrentRoom!.MasterClientId);
        Assert.True(a.Client.IsMasterClient);
        // The live process's players stay: its heartbeat kept them.
        Assert.Equal([2, 3], b.Client.CurrentRoom!.Players.Keys);
        Assert.True(silent.Delivered > 0);
        GC.KeepAlive(silent);
    }

    [Fact]
    public void A_member_whose_live_process_no_longer_reports_its_connection_leaves_the_room()
    {
        using var table = new RoomTable(server);
        var a = table.Creator("a", new() { ["rules"] = 0 }, roomName: "vanished-" + Guid.NewGuid().ToString("N"));
        var relay = server.Host.Services.GetRequiredService<RoomRelay>();
        // As if its connection closed while the join was on the way: the room has it, the process does not.
        var member = relay.Member(new RoomConnection("vanished-connection", "vanished", 1), new PlayerSetup { NickName = "vanished" });
        var joined = Blocking(() => server.Host.Grains.GetGrain<IRoomGrain>(a.Client.CurrentRoom!.Name).Join(member, null, 0));
        Assert.Null(joined);
        table.Until(() => a.Log.Has("entered 2"), "a sees the member come in");
        table.Until(() => a.Log.Has("gone 2"), "the member its process does not know leaves");
        Assert.Equal([1], a.Client.CurrentRoom!.Players.Keys);
    }

    // Grain calls finish on the silo's threads; this test's thread is its engine's and must not be handed away.
    private static T Blocking<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();
}
