/*
 * Drives real room clients against a two-process cluster, where index 0 and 1 of the fixture's
 * URLs pick the process a player connects to. Each step acts through a client and then waits on
 * the table until the effect shows at the other players, because answers arrive asynchronously.
 * The first class checks that matching and calls cross between processes; the second kills process
 * 1 and checks what is left on process 0. Player numbers follow the order of joining, so the waits
 * between joins also fix the numbers that the assertions use.
 */
using Kolvo.Platform.Rooms;
using Kolvo.Protocol.Rooms;

namespace Kolvo.Server.Tests.Rooms;

/// <summary>Rooms across the two processes of a Redis cluster.</summary>
public sealed class ClusterRoomTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>
{
    private static readonly Dictionary<string, object?> Props = new() { ["isFiveDiceGame"] = false, ["rules"] = 1, ["room"] = "pub" };

    [Fact]
    public void Players_on_different_processes_meet_in_one_room_and_exchange_calls()
    {
        using var table = new RoomTable(cluster.Url(0));
        var a = table.Connected("a", at: cluster.Url(0));
        a.Client.CreateRoom(null, RoomTable.Options(Props));
        table.Until(() => a.Client.InRoom, "a creates a room on the first process");
        var b = table.Connected("b", at: cluster.Url(1));
        // The same properties as the created room, so this search can only succeed if process 1
        // learns of a room made through process 0.
        b.Client.JoinRandomRoom(Props, 4);
        table.Until(() => b.Client.InRoom, "b, on the second process, finds it");
        Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);

        foreach (var p in new[] { a, b }) p.Client.Instantiate(RoomServerFixture.Seat, Vectors.Origin, Vectors.None);
        table.Until(() => a.Client.Views.Count == 2 && b.Client.Views.Count == 2, "each sees both seats");
        // View ids carry the owner's number: player 1's first seat is 1001 and player 2's is 2001.
        // The creator a is the master, so b's call to the master must arrive at a.
        a.Client.Views[1001].Rpc("Ping", CallTarget.Others, 1);
        b.Client.Views[2001].Rpc("Ping", CallTarget.MasterClient, 2);
        table.Until(() => b.CallsOn(1001).Count == 1 && a.CallsOn(2001).Count == 1, "the calls cross over");
        Assert.Equal("Ping 1 from 1 on 1001", b.CallsOn(1001)[0]);
        Assert.Equal("Ping 2 from 2 on 2001", a.CallsOn(2001)[0]);
    }
}

/// <summary>A cluster of its own, since its test ends one of the processes.</summary>
public sealed class ClusterRoomDeathTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>
{
    [Fact]
    public void Killing_a_process_removes_its_players_from_rooms_on_the_other_and_ends_the_rooms_it_held()
    {
        // The waits after the kill last until the cluster notices the dead process, hence the
        // longer patience.
        using var table = new RoomTable(cluster.Url(0)) { Patience = TimeSpan.FromSeconds(60) };
        var room = "cluster-" + Guid.NewGuid().ToString("N");
        var a = table.Connected("a", at: cluster.Url(0));
        // The room lives where its creator is connected: on the process that stays.
        a.Client.CreateRoom(room, RoomTable.Options(new() { ["rules"] = 0 }));
        table.Until(() => a.Client.InRoom, "a creates the room");
        var b = table.Connected("b", at: cluster.Url(1));
        b.Client.JoinRoom(room);
        table.Until(() => b.Client.InRoom, "b joins from the other process");
        var c = table.Connected("c", at: cluster.Url(0));
        c.Client.JoinRoom(room);
        // Waiting for a count of three at a shows that the room itself has b as player 2 and c as
        // player 3 before anything is killed.
        table.Until(() => b.Client.InRoom && c.Client.InRoom && a.Client.CurrentRoom!.PlayerCount == 3, "all three are in");
        b.Client.Instantiate(RoomServerFixture.Seat, Vectors.Origin, Vectors.None);
        // The seat must be seen at a before the kill, or its absence afterwards would prove
        // nothing.
        table.Until(() => a.Client.Views.ContainsKey(2001), "b's seat reaches a");
        // And a room that lives on the process that dies, with a player connected to the one that stays.
        var doomed = table.Connected("doomed host", at: cluster.Url(1));
        doomed.Client.CreateRoom(room + "-doomed", RoomTable.Options(new() { ["rules"] = 0 }));
        table.Until(() => doomed.Client.InRoom, "the doomed room is made");
        var stranded = table.Connected("stranded", at: cluster.Url(0));
        stranded.Client.JoinRoom(room + "-doomed");
        table.Until(() => stranded.Client.InRoom, "a player of the staying process joins it");

        cluster.Kill(1);
        table.Until(() => b.Log.Disconnected is not null, "b loses its server");
        Assert.Equal(DisconnectCause.ConnectionLost, b.Log.Disconnected);
        table.Until(() => a.Log.Has("gone 2") && c.Log.Has("gone 2"), "b's player leaves the room on the living process");
        Assert.False(a.Client.Views.ContainsKey(2001));
        // Numbers are not closed up when a player goes: 1, 2, 3 without b leaves 1 and 3.
        Assert.Equal([1, 3], c.Client.CurrentRoom!.Players.Keys);
        a.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["votestart"] = true });
        table.Until(() => c.Log.Has("props 1 votestart=bool:True"), "the room plays on");
        // The lost room is not left standing as an empty shell: its player is told it is out and may look again.
        table.Until(() => stranded.Log.Has("left"), "the stranded player hears its room is gone");
        // Only the room is lost; the stranded player's own connection is to process 0 and
        // survives.
        Assert.True(stranded.Client.IsConnectedAndReady);
        Assert.Null(stranded.Client.CurrentRoom);
    }
}
