/*
 * Tests what the room client does on its own side, using headless clients that a RoomTable steps
 * frame by frame against the shared room server. They cover a callback component that reports only
 * while enabled, requests that leave on a flush without a frame, arguments refused before sending,
 * and a nickname change seen by another player. Where the client's own frames would blur the
 * result, a RawClient watches from outside, since it receives events without the engine being
 * stepped.
 */
using Kolvo.Engine;
using Kolvo.Platform.Rooms;
using Kolvo.Protocol.Rooms;

namespace Kolvo.Server.Tests.Rooms;

/// <summary>The room client's own side: its callback component, its frame-end sending and what it checks itself.</summary>
[Collection(RoomsCollection.Name)]
public sealed class RoomClientTests(RoomServerFixture server)
{
    private sealed class Listener : RoomCallbacks
    {
        public readonly List<string> Heard = new();
        public readonly HashSet<int> Threads = new();

        /// <summary>
        /// Keeps the line and the id of the thread it came on; as the ids form a set, a single
        /// entry at the end means that no callback arrived on another thread.
        /// </summary>
        private void Note(string what)
        {
            Heard.Add(what);
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        public override void OnConnectedToMaster() => Note("ready");
        public override void OnJoinedRoom() => Note("joined");
        public override void OnPlayerEnteredRoom(RoomPlayer newPlayer) => Note($"entered {newPlayer.ActorNumber}");
        public override void OnPlayerLeftRoom(RoomPlayer otherPlayer) => Note($"gone {otherPlayer.ActorNumber}");
        public override void OnMasterClientSwitched(RoomPlayer newMasterClient) => Note($"master {newMasterClient.ActorNumber}");
        public override void OnPlayerPropertiesUpdate(RoomPlayer targetPlayer, Dictionary<string, object?> changedProps) =>
            Note($"props {targetPlayer.ActorNumber} {string.Join(",", changedProps.Keys)}");
    }

    [Fact]
    public void A_callback_component_hears_its_client_on_the_main_thread_while_it_is_enabled()
    {
        using var table = new RoomTable(server);
        var a = table.Creator("a", new() { ["rules"] = 0 }, roomName: "callbacks-" + Guid.NewGuid().ToString("N"));
        var b = table.NewPlayer("b");
        // The component is tied to b's client before that connects, otherwise "ready" would be
        // missed.
        var listener = new GameObject("listener").AddComponent<Listener>(l => l.Client = b.Client);
        b.Client.ConnectUsingSettings();
        table.Until(() => b.Client.IsConnectedAndReady, "b connects");
        b.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        table.Until(() => b.Client.InRoom, "b joins");
        var c = table.Joiner("c", a.Client.CurrentRoom!.Name);
        // Actors are numbered in joining order: a is 1, b is 2 and c is 3. When a leaves, b is the
        // lowest one left, hence "master 2" below.
        table.Until(() => listener.Heard.Contains("entered 3"), "b's listener hears c");
        a.Client.LeaveRoom();
        table.Until(() => listener.Heard.Contains("master 2"), "b's listener hears it is master now");

        listener.Enabled = false;
        c.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["votestart"] = true });
        // b's log is the control: it stays registered and proves the change did reach b's client,
        // so its absence from Heard comes from the component being disabled.
        table.Until(() => b.Log.Has("props 3 votestart=bool:True"), "b hears c's vote");

        Assert.Equal(["ready", "joined", "entered 3", "gone 1", "master 2"], listener.Heard);
        Assert.Equal([Environment.CurrentManagedThreadId], listener.Threads);
    }

    [Fact]
    public void Requests_go_out_at_the_frame_end_or_at_once_when_flushed()
    {
        using var table = new RoomTable(server);
        var a = table.Creator("a", new() { ["rules"] = 0 }, roomName: "flush-" + Guid.NewGuid().ToString("N"));
        using var watcher = RawClient.Connect(server);
        watcher.Send(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = a.Client.CurrentRoom!.Name, Player = new PlayerSetup() });
        // Joined accepts an error event as well, so the kind is checked to be sure that the
        // watcher is really in the room.
        Assert.Equal(RoomEventKind.Joined, watcher.Joined("the watcher joins").Kind);

        // No frame runs from here on: only the flush can send it.
        a.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["issleep"] = true });
        a.Client.SendOutgoingCommands();
        // Next polls the raw client's queue and steps no frame, unlike RoomTable.Until, which
        // would send the change by itself and hide a flush that does nothing.
        var e = watcher.Next(x => x.Kind == RoomEventKind.PlayerProperties, "the flushed change arrives");
        Assert.Equal(1, e.Actor);
        Assert.True(e.Properties!["issleep"].Bool);
    }

    /// <summary>
    /// Each row holds the whole argument list, so "none" is one argument that is null, not a
    /// missing list. The long and the float stand next to the int that Ping takes: a number of
    /// another type is refused, not converted.
    /// </summary>
    public static TheoryData<string, object?[]> BadArguments => new()
    {
        { "text", ["x"] },
        { "none", [null] },
        { "long", [5L] },
        { "float", [1.5f] },
        { "text array", [new[] { "a" }] },
    };

    [Theory, MemberData(nameof(BadArguments))]
    public void A_call_with_an_argument_the_service_does_not_carry_is_not_sent(string what, object?[] args)
    {
        using var table = new RoomTable(server);
        var a = table.Creator("a", new() { ["rules"] = 0 }, roomName: "badargs-" + Guid.NewGuid().ToString("N"));
        var view = a.Client.Instantiate(RoomServerFixture.Seat, Vectors.Origin, Vectors.None)!.GetComponent<NetworkView>()!;
        // A call to All normally runs on the sender inside Rpc, so the empty list below, read
        // without a wait, shows that a refused call does not run locally either.
        Assert.False(view.Rpc("Ping", CallTarget.All, args), what);
        Assert.Empty(view.GetComponent<CallProbe>()!.Calls);
    }

    [Fact]
    public void A_nickname_changed_in_the_room_reaches_the_others()
    {
        using var table = new RoomTable(server);
        var a = table.Creator("a", new() { ["rules"] = 0 }, roomName: "nick-" + Guid.NewGuid().ToString("N"));
        var b = table.Joiner("b", a.Client.CurrentRoom!.Name);
        a.Client.LocalPlayer.NickName = "renamed";
        table.Until(() => b.Client.CurrentRoom!.GetPlayer(1)!.NickName == "renamed", "b sees the new name");
        // The rename must touch only actor 1; b's entry on a's side keeps its name.
        Assert.Equal("b", a.Client.CurrentRoom!.GetPlayer(2)!.NickName);
    }
}
