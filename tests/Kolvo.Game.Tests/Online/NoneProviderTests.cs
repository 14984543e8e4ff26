/*
 * Exercises NoneProvider without server or engine: requests and status changes leave it
 * disconnected, with no room, no local player and no callback. Listeners can still be added to its
 * events, and its player dictionary keeps nothing between reads.
 */
using QEV.Multiplayer;

namespace Kolvo.Game.Tests.Online;

/// <summary>The provider of no service, which the online component falls back to.</summary>
public sealed class NoneProviderTests
{
    [Fact]
    public void Listeners_are_kept_but_never_called_whatever_is_asked()
    {
        var none = new NoneProvider();
        var heard = new List<string>();
        none.OnServerStatus += s => heard.Add("server " + s);
        none.OnRoomStatus += s => heard.Add("room " + s);
        none.OnPlayerListUpdate += l => heard.Add("list");
        none.OnPlayerPropertyUpdate += (p, k, v) => heard.Add("prop");

        // Assigning a status is accepted but has no effect: both still read Disconnected below,
        // and the listeners hear nothing.
        none.serverStatus = ServerStatus.Connected;
        none.roomStatus = RoomStatus.InRoom;
        none.ConnectServer("", s => heard.Add("connected"));
        none.JoinRandomOrCreateRoom(new RoomSettings { MaxPlayers = 4 }, s => heard.Add("joined"));
        none.CreateRoom(null, null, s => heard.Add("created"));
        none.JoinRoom("x", s => heard.Add("joined x"));
        none.LeaveRoom(s => heard.Add("left"));
        none.DisconnectServer(s => heard.Add("disconnected"));

        // One list gathers the event listeners and the request callbacks, so a single call from
        // any of them fails the test.
        Assert.Empty(heard);
        Assert.Equal(ServerStatus.Disconnected, none.serverStatus);
        Assert.Equal(RoomStatus.Disconnected, none.roomStatus);
        Assert.False(none.isServerConnected || none.isInRoom);
        Assert.Null(none.CurrentRoom);
        Assert.Null(none.LocalPlayer);
        Assert.Null(none.GetOpenRooms());
        Assert.Equal(Provider.None, none.provider);
        // Kept: the very listeners added can be taken off again.
        Assert.Single(none.OnServerStatus!.GetInvocationList());
        Assert.Single(none.OnPlayerPropertyUpdate!.GetInvocationList());
    }

    [Fact]
    public void Each_read_of_the_players_is_a_new_empty_dictionary()
    {
        var none = new NoneProvider();
        var first = none.Players;
        // The entry goes into the dictionary of this one read, so the next read must not show it.
        first["x"] = new FakePlayer(1, "Ann");
        var second = none.Players;
        Assert.NotSame(first, second);
        Assert.Empty(second);
    }

    [Fact]
    public void Room_settings_need_no_custom_settings_and_name_no_room()
    {
        var settings = new RoomSettings { Name = "label only", MaxPlayers = 4 };
        // CustomSettings stays null when not given, so code that reads it has to allow for that.
        Assert.Null(settings.CustomSettings);
        Assert.False(settings.IsClosed);
        // The provider of no service takes it like any other request.
        new NoneProvider().CreateRoom(null, settings, _ => Assert.Fail("no callback"));
    }
}
