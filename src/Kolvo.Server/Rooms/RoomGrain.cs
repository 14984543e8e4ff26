/*
 * Holds one room's members, objects and properties, and turns each accepted change into events.
 * Create or Join admits a member. After that, requests name the connection, are checked against
 * the member found for it, and go out through Broadcast or Send. Alive is the heartbeat of a
 * process, and Tick removes the members of silent processes and closes a room that has stayed
 * empty. Announce keeps the lobby's copy current. Methods returning a nullable string give null
 * for success and otherwise the reason for the refusal.
 */
using Kolvo.Protocol.Rooms;
using Orleans.Placement;

namespace Kolvo.Server.Rooms;

/// <summary>
/// A room lives on the process that first asks for it (its creator's), in memory, as a room service keeps rooms.
/// Every change goes out as events numbered per receiving process, so each process hands them to its connections
/// in the room's order.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain(RoomRules rules, TimeProvider clock, IGrainFactory grains) : Grain, IRoomGrain
{
    private sealed class Member
    {
        public required string ConnectionId;
        public required string ProcessId;
        public required int Actor;
        public required string UserId;
        public required string NickName;
        public required Dictionary<string, RoomValue> Properties;
        /// <summary>
        /// Objects made so far. It only grows, and the next view id is derived from it.
        /// </summary>
        public int Instantiations;
        /// <summary>
        /// Alive uses this to spare members too new to be in their process's report.
        /// </summary>
        public DateTimeOffset Admitted;
    }

    private sealed class ProcessLink
    {
        public required IRoomObserver Observer;
        /// <summary>
        /// Number of the last delivery to this process, counted over all its members in the room.
        /// </summary>
        public long Seq;
        public DateTimeOffset LastSeen;
    }

    private readonly Guid incarnation = Guid.NewGuid();
    private readonly List<Member> members = new(); // ascending actor numbers
    /// <summary>
    /// In order of creation; an object goes when its owner leaves.
    /// </summary>
    private readonly List<ViewInfo> views = new();
    private readonly Dictionary<string, ProcessLink> processes = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means there is no room: before Create, and again once Tick has closed it. Property and
    /// open changes are made in this object directly.
    /// </summary>
    private CreateRoomRequest? options;
    /// <summary>
    /// Goes up with each admission and is not given back, so a player who rejoins gets a new
    /// number.
    /// </summary>
    private int nextActor = 1;
    /// <summary>
    /// Actor number of the master, or 0 while the room is empty.
    /// </summary>
    private int master;
    private long created;
    /// <summary>
    /// When the last member left; null while anyone is in.
    /// </summary>
    private DateTimeOffset? emptySince;
    private IGrainTimer? timer;

    private string Name => this.GetPrimaryKeyString();
    private ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(LobbyGrain.Key);

    public Task<string?> Create(RoomMember member, byte[] request)
    {
        // An empty room waiting out its time to live still holds its name.
        if (options is not null) return Task.FromResult<string?>("a room of this name exists");
        var create = RoomWire.Unpack<CreateRoomRequest>(request);
        // Must be set before Admit, which reads it for the snapshot, the player info and the lobby
        // entry.
        options = create;
        created = clock.GetUtcNow().UtcTicks;
        timer ??= this.RegisterGrainTimer(Tick, new GrainTimerCreationOptions(rules.HeartbeatInterval, rules.HeartbeatInterval) { Interleave = false });
        Admit(member, create.Player, creator: true);
        return Task.FromResult<string?>(null);
    }

    /// <summary>
    /// The lobby's answer may be out of date by the time a join arrives, so everything is checked
    /// again here. A null filter skips the matching, and maxPlayers with it. A room that is empty
    /// but not yet closed can be joined.
    /// </summary>
    public Task<string?> Join(RoomMember member, byte[]? filter, int maxPlayers)
    {
        if (options is null) return Refuse("room does not exist");
        if (members.Any(m => m.ConnectionId == member.ConnectionId)) return Refuse("already in this room");
        if (!options.IsOpen) return Refuse("room is closed");
        if (members.Count >= options.MaxPlayers) return Refuse("room is full");
        if (filter is not null && !Matches(RoomWire.Unpack<Dictionary<string, RoomValue>>(filter), maxPlayers))
            return Refuse("room no longer matches");
        Admit(member, RoomWire.Unpack<PlayerSetup>(member.Setup), creator: false);
        return Task.FromResult<string?>(null);
    }

    /// <summary>
    /// An unknown connection is ignored, so leaving twice does no harm.
    /// </summary>
    public Task Leave(string connectionId)
    {
        if (Find(connectionId) is { } m) Remove(m, "left");
        return Task.CompletedTask;
    }

    public Task<string?> SetNickName(string connectionId, string nickName)
    {
        if (Find(connectionId) is not { } m) return NotInRoom();
        m.NickName = nickName;
        Broadcast(new RoomEvent { Kind = RoomEventKind.NickName, Actor = m.Actor, Text = nickName }, null);
        return Ok();
    }

    public Task<string?> SetPlayerProperties(string connectionId, byte[] request)
    {
        if (Find(connectionId) is not { } m) return NotInRoom();
        var change = RoomWire.Unpack<PropertiesRequest>(request);
        if (change.Actor != m.Actor) return Refuse("a player changes only its own properties");
        if (Merge(m.Properties, change.Properties) is { } bad) return Refuse(bad);
        // Everyone hears it, the sender too, so every copy changes in the room's order.
        Broadcast(new RoomEvent { Kind = RoomEventKind.PlayerProperties, Actor = m.Actor, Properties = change.Properties }, null);
        return Ok();
    }

    public Task<string?> SetRoomProperties(string connectionId, byte[] properties)
    {
        if (Find(connectionId) is not { } m) return NotInRoom();
        if (m.Actor != master) return Refuse("only the master changes the room");
        var change = RoomWire.Unpack<Dictionary<string, RoomValue>>(properties);
        // Merge either applies the whole change or leaves the properties as they were, so a
        // refusal needs no undoing.
        if (Merge(options!.Properties, change) is { } bad) return Refuse(bad);
        Broadcast(new RoomEvent { Kind = RoomEventKind.RoomProperties, Actor = m.Actor, Properties = change }, null);
        Announce();
        return Ok();
    }

    public Task<string?> SetOpen(string connectionId, bool open)
    {
        if (Find(connectionId) is not { } m) return NotInRoom();
        if (m.Actor != master) return Refuse("only the master opens or closes the room");
        options!.IsOpen = open;
        Broadcast(new RoomEvent { Kind = RoomEventKind.OpenChanged, Actor = m.Actor, Open = open }, null);
        Announce();
        return Ok();
    }

    public Task<string?> SetMaster(string connectionId, int actor)
    {
        if (Find(connectionId) is not { } m) return NotInRoom();
        if (m.Actor != master) return Refuse("only the master hands the master role over");
        if (members.All(x => x.Actor != actor)) return Refuse($"no player {actor} in the room");
        // Handing the role to the present master succeeds without an event.
        if (actor != master)
        {
            master = actor;
            Broadcast(new RoomEvent { Kind = RoomEventKind.MasterChanged, Actor = m.Actor, Master = master }, null);
        }
        return Ok();
    }

    public Task<string?> Instantiate(string connectionId, byte[] request)
    {
        if (Find(connectionId) is not { } m) return NotInRoom();
        var create = RoomWire.Unpack<InstantiateRequest>(request);
        if (m.Instantiations >= rules.InstantiationsPerActor)
            return Refuse($"a player instantiates at most {rules.InstantiationsPerActor} object(s)");
        // The client picks the id itself and must arrive at the same number: actor 3 makes 3001,
        // then 3002. Ranges of different actors stay apart while the cap is at most 1000, since
        // actor 3 then ends at 4000 and actor 4 starts at 4001.
        var expected = m.Actor * 1000 + m.Instantiations + 1;
        if (create.ViewId != expected) return Refuse($"view id must be {expected}");
        // Counted only after the checks, so a refused request does not use up an id.
        m.Instantiations++;
        var view = new ViewInfo
        {
            ViewId = create.ViewId, Owner = m.Actor, Template = create.Template,
            Position = create.Position, Rotation = create.Rotation,
        };
        views.Add(view);
        // The owner made its instance when it asked.
        Broadcast(new RoomEvent { Kind = RoomEventKind.Instantiated, Actor = m.Actor, View = view }, except: m);
        return Ok();
    }

    public Task<string?> Call(string connectionId, byte[] request)
    {
        if (Find(connectionId) is not { } m) return NotInRoom();
        var call = RoomWire.Unpack<CallRequest>(request);
        if (views.All(v => v.ViewId != call.ViewId)) return Refuse($"no object {call.ViewId} in the room");
        // A call shows that the process is alive, so it counts like a heartbeat.
        Touch(m.ProcessId);
        // The stamp is the server's: whatever the client claims, the sender is the connection's actor.
        var e = new RoomEvent { Kind = RoomEventKind.Call, Actor = m.Actor, ViewId = call.ViewId, Text = call.Method, Args = call.Args };
        if (call.Target == CallTarget.MasterClient)
        {
            // From the master itself the call has already run inside its send.
            if (m.Actor != master && members.Find(x => x.Actor == master) is { } target)
                Send(e, [target]);
        }
        else
        {
            Broadcast(e, except: m);
        }
        return Ok();
    }

    /// <summary>
    /// Returns the reported connections that are not members here, so the process can learn of
    /// them. A process with no link gets no new one; only admission creates links.
    /// </summary>
    public Task<string[]> Alive(string processId, IRoomObserver observer, string[] connectionIds)
    {
        if (processes.TryGetValue(processId, out var link))
        {
            link.Observer = observer;
            link.LastSeen = clock.GetUtcNow();
        }
        var unknown = connectionIds.Where(id => Find(id) is null).ToArray();
        // A member its own live process no longer reports has lost its connection (one that closed while its join
        // was on the way); a member that came in since the process last looked may simply not be reported yet.
        var settled = clock.GetUtcNow() - 2 * rules.HeartbeatInterval;
        foreach (var gone in members.Where(m => m.ProcessId == processId && m.Admitted < settled && !connectionIds.Contains(m.ConnectionId)).ToList())
            Remove(gone, "its connection is gone");
        return Task.FromResult(unknown);
    }

    /// <summary>
    /// Callers have done all the checks; nothing is refused from here on. The member is added
    /// before the snapshot is taken, so the newcomer finds itself among the players. It gets
    /// Joined, and the others get PlayerEntered.
    /// </summary>
    private void Admit(RoomMember member, PlayerSetup setup, bool creator)
    {
        var link = Link(member);
        link.LastSeen = clock.GetUtcNow();
        var m = new Member
        {
            ConnectionId = member.ConnectionId, ProcessId = member.ProcessId, Actor = nextActor++,
            UserId = member.UserId, NickName = setup.NickName, Properties = new Dictionary<string, RoomValue>(setup.Properties),
            Admitted = clock.GetUtcNow(),
        };
        // Appending keeps the list ascending, as actor numbers only rise. Remove relies on this to
        // pick the next master.
        members.Add(m);
        // The role is 0 when the room had emptied, so the first to join then becomes master.
        if (creator || master == 0) master = m.Actor;
        emptySince = null;
        Send(new RoomEvent { Kind = RoomEventKind.Joined, Actor = m.Actor, Room = Snapshot(m, creator) }, [m]);
        Broadcast(new RoomEvent { Kind = RoomEventKind.PlayerEntered, Actor = m.Actor, Player = Info(m) }, except: m);
        Announce();
    }

    private void Remove(Member m, string why)
    {
        members.Remove(m);
        views.RemoveAll(v => v.Owner == m.Actor);
        // The lowest remaining actor takes over: if master 2 leaves 3 and 5 behind, 3 is next.
        if (master == m.Actor) master = members.Count > 0 ? members[0].Actor : 0;
        // The member is already off the list, so Broadcast would miss it; it is addressed
        // directly.
        Send(new RoomEvent { Kind = RoomEventKind.Left, Actor = m.Actor, Text = why }, [m]);
        // Carries the master, so a handover caused by leaving needs no MasterChanged event.
        Broadcast(new RoomEvent { Kind = RoomEventKind.PlayerLeft, Actor = m.Actor, Master = master }, null);
        if (members.Count == 0) emptySince = clock.GetUtcNow();
        Announce();
    }

    private async Task Tick(CancellationToken cancellation)
    {
        var now = clock.GetUtcNow();
        // The links themselves stay, so a process that comes back continues its numbering.
        foreach (var (processId, link) in processes)
        {
            if (now - link.LastSeen <= rules.DeadAfter) continue;
            foreach (var m in members.Where(m => m.ProcessId == processId).ToList())
                Remove(m, "its server process stopped answering");
        }
        // Closing happens only on a tick, so a room can outlast its time to live by up to one
        // interval. With a time to live of 0 it closes on the first tick that finds it empty.
        if (members.Count == 0 && emptySince is { } since && now - since >= TimeSpan.FromMilliseconds(options?.EmptyRoomTtlMs ?? 0))
        {
            await Lobby.Remove(Name);
            timer?.Dispose();
            // If Create reaches this activation before it ends, the null timer and options let it
            // start a room again.
            timer = null;
            options = null;
            DeactivateOnIdle();
            return;
        }
        // Also brings a lobby that was activated anew up to date.
        Announce();
    }

    /// <summary>
    /// Applies the lobby's rules for size, lobby keys and values to the room's current state.
    /// </summary>
    private bool Matches(Dictionary<string, RoomValue> filter, int maxPlayers)
    {
        if (options is null) return false;
        if (maxPlayers > 0 && options.MaxPlayers != maxPlayers) return false;
        foreach (var (key, value) in filter)
        {
            if (!options.LobbyKeys.Contains(key) || !options.Properties.TryGetValue(key, out var own) || !own.SameAs(value))
                return false;
        }
        return true;
    }

    /// <summary>
    /// A value of kind None removes its key; others add or replace.
    /// </summary>
    private string? Merge(Dictionary<string, RoomValue> target, Dictionary<string, RoomValue> change)
    {
        // Only new keys are counted, and removals in the same change free no space. With a limit
        // of 10 and 9 keys held, adding two and removing one is refused, since 9 + 2 is 11.
        var added = change.Keys.Count(k => !target.ContainsKey(k) && change[k].Kind != RoomValueKind.None);
        if (target.Count + added > rules.MaxKeysPerOwner) return $"more than {rules.MaxKeysPerOwner} properties";
        foreach (var (key, value) in change)
        {
            if (value.Kind == RoomValueKind.None) target.Remove(key);
            else target[key] = value;
        }
        return null;
    }

    /// <summary>
    /// Not awaited, so the lobby never delays the room. A lost update is made good by the next
    /// tick, and these repeats also keep the lobby from dropping the room as dead.
    /// </summary>
    private void Announce()
    {
        if (options is null) return;
        Lobby.Update(new LobbyEntry
        {
            Name = Name, PlayerCount = members.Count, MaxPlayers = options.MaxPlayers, IsOpen = options.IsOpen,
            IsVisible = options.IsVisible, Properties = RoomWire.Pack(options.Properties), LobbyKeys = options.LobbyKeys.ToArray(),
            Created = created,
        }).Ignore();
    }

    private RoomSnapshot Snapshot(Member local, bool creator) => new()
    {
        Name = Name, MaxPlayers = options!.MaxPlayers, IsOpen = options.IsOpen, IsVisible = options.IsVisible, Master = master,
        LocalActor = local.Actor, Created = creator, Properties = new(options.Properties), LobbyKeys = new(options.LobbyKeys),
        Players = members.Select(Info).ToList(), Views = views.ToList(),
    };

    /// <summary>
    /// The user id is left empty unless the room was created to publish it.
    /// </summary>
    private PlayerInfo Info(Member m) => new()
    {
        Actor = m.Actor, UserId = options!.PublishUserId ? m.UserId : "", NickName = m.NickName,
        Properties = new Dictionary<string, RoomValue>(m.Properties),
    };

    private Member? Find(string connectionId) => members.Find(m => m.ConnectionId == connectionId);

    /// <summary>
    /// The first member from a process must bring its observer. Later ones may leave it null, which
    /// keeps the known one; otherwise the newer replaces it.
    /// </summary>
    private ProcessLink Link(RoomMember member)
    {
        if (!processes.TryGetValue(member.ProcessId, out var link))
            processes[member.ProcessId] = link = new ProcessLink { Observer = member.Observer! };
        else if (member.Observer is not null)
            link.Observer = member.Observer;
        return link;
    }

    private void Touch(string processId)
    {
        if (processes.TryGetValue(processId, out var link)) link.LastSeen = clock.GetUtcNow();
    }

    private void Broadcast(RoomEvent e, Member? except) =>
        Send(e, except is null ? members : members.Where(m => m != except));

    // One numbered delivery per process that holds any of the targets.
    private void Send(RoomEvent e, IEnumerable<Member> targets)
    {
        // Packed on first use and shared by the deliveries. If process A holds two targets and B
        // one, two deliveries go out, each with the next number of its own process, and A's names
        // both connections.
        byte[]? packed = null;
        foreach (var group in targets.GroupBy(m => m.ProcessId))
        {
            if (!processes.TryGetValue(group.Key, out var link)) continue;
            packed ??= RoomWire.Pack(e);
            link.Observer.Deliver(new RoomDelivery
            {
                Source = Name, Incarnation = incarnation, Seq = ++link.Seq,
                Targets = group.Select(m => m.ConnectionId).ToArray(), Event = packed,
            }).Ignore();
        }
    }

    private static Task<string?> Ok() => Task.FromResult<string?>(null);
    private static Task<string?> Refuse(string why) => Task.FromResult<string?>(why);
    private static Task<string?> NotInRoom() => Refuse("not in this room");
}
