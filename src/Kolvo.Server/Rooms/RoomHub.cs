/*
 * Each client invocation follows one path: Admit charges the connection's rate budget, its room
 * state and the request are checked, and the request goes, packed by RoomWire where it is an
 * object, to a room or lobby grain. State that outlasts an invocation lives in the RoomConnection,
 * which OnConnectedAsync opens in the relay and OnDisconnectedAsync closes. Its Room field decides
 * which operations are possible; the relay and the heartbeat also clear it, from outside the hub.
 * Refusals are posted to the same outbox the relay fills with deliveries.
 */
using System.Security.Cryptography;
using Kolvo.Protocol.Rooms;
using Kolvo.Server.Tokens;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;

namespace Kolvo.Server.Rooms;

/// <summary>
/// The room service's front door. Every request is checked here or in its room; a refusal goes back to the sender
/// alone as an Error event, in order with its other events, and the room plays on. The sender of everything is the
/// connection itself: the hub never takes a client's word for who it is.
/// </summary>
[Authorize(Policy = KolvoPolicies.AnyToken)]
internal sealed class RoomHub(RoomRelay relay, RoomRules rules, IGrainFactory grains, ILogger<RoomHub> log) : Hub
{
    /// <summary>
    /// Throws when the connection is not in the relay, so it is usable only between Open and Close.
    /// </summary>
    private RoomConnection Self => relay.Connections[Context.ConnectionId];

    public override Task OnConnectedAsync()
    {
        // A fresh random id for every connection, whoever signed in: rooms never see account ids.
        var c = relay.Open(Context.ConnectionId, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), rules);
        // The connection is in no room and not in the lobby yet, so nothing else posts to it and
        // Welcome is its first event.
        c.Post(new RoomEvent { Kind = RoomEventKind.Welcome, Text = c.UserId });
        return Task.CompletedTask;
    }

    /// <summary>
    /// The order matters: wait for the running request, leave the room, then drop the connection
    /// from the relay.
    /// </summary>
    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // A join still running sets Room only once the grain has answered. Reading Room before
        // that would find null, and the player would stay in the room without a connection. After
        // 5 s the clean-up goes on regardless.
        if (relay.Connections.TryGetValue(Context.ConnectionId, out var c) && c.Handling is { } handling)
        {
            // what the connection sent before it closed goes to its room first
            try { await handling.WaitAsync(TimeSpan.FromSeconds(5)); }
            catch (TimeoutException) { log.LogWarning("A closed room connection's last request took over 5 s"); }
        }
        if (c is not null && c.Room is { } room)
        {
            c.Room = null;
            // A failed call is only logged, so that Close below still runs.
            try { await Room(room).Leave(c.ConnectionId); }
            catch (Exception ex) { log.LogWarning("Leaving room on disconnect failed: {Error}", ex.Message); }
        }
        // Completing the outbox ends PumpAsync, and later deliveries to this id are skipped.
        relay.Close(Context.ConnectionId);
    }

    public async Task JoinLobby()
    {
        if (!Admit(out var c)) return;
        // Set before the list is fetched, so that a change delivered during the call still reaches
        // this client.
        c.InLobby = true;
        var rooms = RoomWire.Unpack<List<RoomListing>>(await Lobby.Rooms());
        c.Post(new RoomEvent { Kind = RoomEventKind.RoomList, Rooms = rooms });
    }

    public Task LeaveLobby()
    {
        if (Admit(out var c)) c.InLobby = false;
        return Task.CompletedTask;
    }

    public async Task CreateRoom(CreateRoomRequest request)
    {
        if (!Admit(out var c) || !Free(c, RoomOperation.Create)) return;
        if (rules.CheckCreate(request) is { } bad) { Refuse(c, RoomOperation.Create, bad); return; }
        // A request without a name gets 32 hex digits, which also serve as the grain's key.
        var name = string.IsNullOrEmpty(request.Name) ? Guid.NewGuid().ToString("N") : request.Name;
        // Written back so that the packed request carries the same name as the grain it goes to.
        request.Name = name;
        c.NickName = request.Player.NickName;
        var error = await Room(name).Create(relay.Member(c, request.Player), RoomWire.Pack(request));
        if (error is null) c.Room = name;
        else Refuse(c, RoomOperation.Create, error);
    }

    public async Task JoinRoom(JoinRoomRequest request)
    {
        if (!Admit(out var c) || !Free(c, RoomOperation.Join)) return;
        // The null test must come first, since the checks read the request. Unlike in CreateRoom,
        // an empty name is refused.
        if ((request is null ? "request is missing" : rules.CheckName(request.Name, rules.MaxRoomNameLength, "room name") ?? rules.CheckPlayer(request.Player)) is { } bad)
        {
            Refuse(c, RoomOperation.Join, bad);
            return;
        }
        // No filter and a maximum of 0: a join by name sets no matching conditions.
        var error = await Room(request!.Name).Join(relay.Member(c, request.Player), null, 0);
        if (error is null) c.Room = request.Name;
        else Refuse(c, RoomOperation.Join, error);
    }

    public async Task JoinRandomRoom(JoinRandomRequest request)
    {
        if (!Admit(out var c) || !Free(c, RoomOperation.JoinRandom)) return;
        if (rules.CheckFilter(request) is { } bad) { Refuse(c, RoomOperation.JoinRandom, bad); return; }
        var filter = RoomWire.Pack(request.Filter);
        var member = relay.Member(c, request.Player);
        // The lobby may be a moment behind; each room checks again, and the next is tried when one refuses.
        foreach (var name in await Lobby.Match(filter, request.MaxPlayers))
        {
            // The room's own reason is dropped. With matches A and B, if A answers "full" the loop
            // goes on; if B answers null, Room becomes B and the search ends.
            if (await Room(name).Join(member, filter, request.MaxPlayers) is not null) continue;
            c.Room = name;
            return;
        }
        // Reached when the lobby offered nothing or every offered room refused.
        Refuse(c, RoomOperation.JoinRandom, "no open room matches");
    }

    public async Task LeaveRoom()
    {
        if (!Admit(out var c)) return;
        if (c.Room is not { } room) { Refuse(c, RoomOperation.Leave, "not in a room"); return; }
        // Cleared before the call, so a heartbeat starting meanwhile no longer reports this
        // connection to the room.
        c.Room = null;
        await Room(room).Leave(c.ConnectionId);
    }

    public async Task SetNickName(string nickName)
    {
        if (!Admit(out var c)) return;
        if (rules.CheckNickName(nickName) is { } bad) { Refuse(c, RoomOperation.NickName, bad); return; }
        c.NickName = nickName;
        // Outside a room the name is only kept on the connection. An empty name passes the check.
        if (c.Room is { } room) Answer(c, RoomOperation.NickName, await Room(room).SetNickName(c.ConnectionId, nickName));
    }

    public async Task SetPlayerProperties(PropertiesRequest request)
    {
        if (!Admit(out var c) || !InRoom(c, RoomOperation.PlayerProperties, out var room)) return;
        // Keys listed in PlayerKeyTypes accept only their own type or none: "playerrank" as text
        // is refused, as an integer it passes. Other keys may hold an integer, a boolean, a text
        // or none.
        if ((request is null ? "request is missing" : rules.CheckProperties(request.Properties, RoomRules.PlayerKeyTypes)) is { } bad)
        {
            Refuse(c, RoomOperation.PlayerProperties, bad);
            return;
        }
        Answer(c, RoomOperation.PlayerProperties, await Room(room).SetPlayerProperties(c.ConnectionId, RoomWire.Pack(request!)));
    }

    public async Task SetRoomProperties(PropertiesRequest request)
    {
        if (!Admit(out var c) || !InRoom(c, RoomOperation.RoomProperties, out var room)) return;
        if ((request is null ? "request is missing" : rules.CheckProperties(request.Properties, RoomRules.RoomKeyTypes)) is { } bad)
        {
            Refuse(c, RoomOperation.RoomProperties, bad);
            return;
        }
        // Only the properties are packed here, whereas SetPlayerProperties sends the whole
        // request; the grain's two methods expect these different shapes.
        Answer(c, RoomOperation.RoomProperties, await Room(room).SetRoomProperties(c.ConnectionId, RoomWire.Pack(request!.Properties)));
    }

    public async Task SetRoomOpen(bool open)
    {
        if (!Admit(out var c) || !InRoom(c, RoomOperation.Open, out var room)) return;
        Answer(c, RoomOperation.Open, await Room(room).SetOpen(c.ConnectionId, open));
    }

    public async Task SetMaster(int actor)
    {
        if (!Admit(out var c) || !InRoom(c, RoomOperation.Master, out var room)) return;
        Answer(c, RoomOperation.Master, await Room(room).SetMaster(c.ConnectionId, actor));
    }

    public async Task Instantiate(InstantiateRequest request)
    {
        if (!Admit(out var c) || !InRoom(c, RoomOperation.Instantiate, out var room)) return;
        if (rules.CheckInstantiate(request) is { } bad) { Refuse(c, RoomOperation.Instantiate, bad); return; }
        Answer(c, RoomOperation.Instantiate, await Room(room).Instantiate(c.ConnectionId, RoomWire.Pack(request)));
    }

    public async Task Call(CallRequest request)
    {
        if (!Admit(out var c) || !InRoom(c, RoomOperation.Call, out var room)) return;
        if (rules.CheckCall(request) is { } bad) { Refuse(c, RoomOperation.Call, bad); return; }
        Answer(c, RoomOperation.Call, await Room(room).Call(c.ConnectionId, RoomWire.Pack(request)));
    }

    // Invocations of one connection run one at a time: by the time this one runs, every earlier request has been handled.
    public Task Flush()
    {
        // A flush costs one message of the budget like any request, but completes normally even
        // when refused.
        Admit(out _);
        return Task.CompletedTask;
    }

    private ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(LobbyGrain.Key);
    private IRoomGrain Room(string name) => grains.GetGrain<IRoomGrain>(name);

    // The rate budget: past it a message is refused, and a sender that keeps on flooding is cut off.
    private bool Admit(out RoomConnection c)
    {
        // Assigned before the budget is tested, so c is set on either result.
        c = Self;
        if (c.Admit(rules))
        {
            // A sender back within its budget earns its refusals back one by one; a flood outruns that.
            if (Volatile.Read(ref c.Refused) > 0) Interlocked.Decrement(ref c.Refused);
            return true;
        }
        // With a FloodLimit of 200, the first 200 refusals are answered with an error and the
        // 201st aborts the connection. Five admitted messages after 200 refusals bring the count
        // down to 195.
        if (Interlocked.Increment(ref c.Refused) > rules.FloodLimit)
        {
            log.LogWarning("Closing a flooding room connection");
            Context.Abort();
        }
        else
        {
            c.Post(new RoomEvent { Kind = RoomEventKind.Error, Operation = RoomOperation.Flood, Text = "too many messages" });
        }
        return false;
    }

    private static bool Free(RoomConnection c, RoomOperation op)
    {
        if (c.Room is null) return true;
        Refuse(c, op, "already in a room");
        return false;
    }

    private static bool InRoom(RoomConnection c, RoomOperation op, out string room)
    {
        // Read once into a local, because the relay or the heartbeat may clear Room at any moment.
        // On false, room is null despite its type.
        room = c.Room!;
        if (room is not null) return true;
        Refuse(c, op, "not in a room");
        return false;
    }

    private static void Answer(RoomConnection c, RoomOperation op, string? error)
    {
        // Grains answer null for success, so only a text is reported.
        if (error is not null) Refuse(c, op, error);
    }

    private static void Refuse(RoomConnection c, RoomOperation op, string error) =>
        c.Post(new RoomEvent { Kind = RoomEventKind.Error, Operation = op, Text = error });
}
