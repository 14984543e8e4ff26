/*
 * Keeps the last report of each room in memory and answers searches from it. Rooms report through
 * Update and Remove, and processes register through Listen. Both are dropped when they stay silent
 * too long. The timer's Tick does that clean-up and, if the changed flag is set, sends the whole
 * list to the listeners.
 */
using Kolvo.Protocol.Rooms;

namespace Kolvo.Server.Rooms;

/// <summary>
/// The default lobby. Rooms tell it how they stand; it matches random joins on the rooms' real properties and
/// announces the open rooms to the listening processes, at most once per interval and only after a change. A
/// private room's name is matched here and never listed.
/// </summary>
internal sealed class LobbyGrain(RoomRules rules, TimeProvider clock) : Grain, ILobbyGrain
{
    public const string Key = "default";

    private sealed class Room
    {
        public required LobbyEntry Entry;
        public required Dictionary<string, RoomValue> Properties;
        public DateTimeOffset LastSeen;
    }

    private sealed class Listener
    {
        public required IRoomObserver Observer;
        /// <summary>
        /// Number of the last delivery to this process. It carries on when the process calls Listen
        /// again, since only the observer is replaced.
        /// </summary>
        public long Seq;
        public DateTimeOffset LastSeen;
    }

    /// <summary>
    /// New for each activation, so numbers that start again at 1 come with a different id.
    /// </summary>
    private readonly Guid incarnation = Guid.NewGuid();
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Listener> listeners = new(StringComparer.Ordinal);
    private bool changed;
    private IGrainTimer? timer;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // KeepAlive lets the ticks hold off idle deactivation, which would lose the rooms and
        // listeners, as they exist only in memory.
        timer = this.RegisterGrainTimer(Tick, new GrainTimerCreationOptions(rules.LobbyInterval, rules.LobbyInterval) { Interleave = false, KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task Update(LobbyEntry entry)
    {
        var before = rooms.GetValueOrDefault(entry.Name);
        var props = RoomWire.Unpack<Dictionary<string, RoomValue>>(entry.Properties);
        rooms[entry.Name] = new Room { Entry = entry, Properties = props, LastSeen = clock.GetUtcNow() };
        // A heartbeat that repeats the same entry only refreshes LastSeen. A room going from 3 of
        // 4 players to 4 of 4 was listed before, so it counts as a change; one unlisted both
        // before and after does not.
        if (before is null || !SameListing(before.Entry, entry))
            changed |= IsListed(entry) || (before is not null && IsListed(before.Entry));
        return Task.CompletedTask;
    }

    public Task Remove(string name)
    {
        if (rooms.Remove(name, out var gone) && IsListed(gone.Entry)) changed = true;
        return Task.CompletedTask;
    }

    public Task<string[]> Match(byte[] filter, int maxPlayers)
    {
        var wanted = RoomWire.Unpack<Dictionary<string, RoomValue>>(filter);
        // A maxPlayers of 0 accepts any size, and an empty filter matches every listed room. A
        // wanted key counts only if the room has it among its lobby keys. Oldest rooms come first,
        // with the name settling ties.
        var found = rooms.Values
            .Where(r => IsListed(r.Entry) && (maxPlayers == 0 || r.Entry.MaxPlayers == maxPlayers)
                && wanted.All(w => r.Entry.LobbyKeys.Contains(w.Key) && r.Properties.TryGetValue(w.Key, out var v) && v.SameAs(w.Value)))
            .OrderBy(r => r.Entry.Created).ThenBy(r => r.Entry.Name, StringComparer.Ordinal)
            .Select(r => r.Entry.Name)
            .ToArray();
        return Task.FromResult(found);
    }

    public Task<byte[]> Rooms() => Task.FromResult(RoomWire.Pack(List()));

    public Task Listen(string processId, IRoomObserver observer)
    {
        if (listeners.TryGetValue(processId, out var l))
        {
            l.Observer = observer;
            l.LastSeen = clock.GetUtcNow();
        }
        else
        {
            listeners[processId] = new Listener { Observer = observer, LastSeen = clock.GetUtcNow() };
        }
        return Task.CompletedTask;
    }

    private Task Tick(CancellationToken cancellation)
    {
        var now = clock.GetUtcNow();
        // Rooms refresh their entry on every heartbeat; one whose process died stops doing so.
        foreach (var (name, room) in rooms.Where(r => now - r.Value.LastSeen > rules.DeadAfter).ToList())
        {
            rooms.Remove(name);
            changed |= IsListed(room.Entry);
        }
        // A process stays registered only by calling Listen again within DeadAfter.
        foreach (var id in listeners.Where(l => now - l.Value.LastSeen > rules.DeadAfter).Select(l => l.Key).ToList())
            listeners.Remove(id);
        if (!changed) return Task.CompletedTask;
        changed = false;
        // The list is packed once and shared; only the number differs per listener. Deliveries are
        // not awaited, so a slow or failing process does not hold up the others.
        var packed = RoomWire.Pack(new RoomEvent { Kind = RoomEventKind.RoomList, Rooms = List() });
        foreach (var l in listeners.Values)
            l.Observer.Deliver(new RoomDelivery { Source = "", Incarnation = incarnation, Seq = ++l.Seq, Targets = null, Event = packed }).Ignore();
        return Task.CompletedTask;
    }

    private List<RoomListing> List() => rooms.Values
        .Where(r => IsListed(r.Entry))
        .OrderBy(r => r.Entry.Created).ThenBy(r => r.Entry.Name, StringComparer.Ordinal)
        .Select(Listed)
        .ToList();

    /// <summary>
    /// Properties are compared as packed bytes, so equal values packed in another order count as a
    /// change.
    /// </summary>
    private static bool SameListing(LobbyEntry a, LobbyEntry b) =>
        a.PlayerCount == b.PlayerCount && a.MaxPlayers == b.MaxPlayers && a.IsOpen == b.IsOpen && a.IsVisible == b.IsVisible
        && a.Properties.AsSpan().SequenceEqual(b.Properties) && a.LobbyKeys.SequenceEqual(b.LobbyKeys);

    /// <summary>
    /// With a maximum of 4, a room is listed at 1 to 3 players, and not when empty or full.
    /// </summary>
    private static bool IsListed(LobbyEntry e) => e.IsOpen && e.IsVisible && e.PlayerCount > 0 && e.PlayerCount < e.MaxPlayers;

    private static RoomListing Listed(Room r)
    {
        var shown = new Dictionary<string, RoomValue>();
        foreach (var key in r.Entry.LobbyKeys)
        {
            if (!r.Properties.TryGetValue(key, out var value)) continue;
            // A private room's name would let anyone who searches walk in; it is matched here, never shown.
            var isPrivate = key == RoomRules.PrivacyKey && !(value.Kind == RoomValueKind.Text && value.Text == RoomRules.PublicRoom);
            shown[key] = isPrivate ? RoomValue.None : value;
        }
        return new RoomListing { Name = r.Entry.Name, PlayerCount = r.Entry.PlayerCount, MaxPlayers = r.Entry.MaxPlayers, IsOpen = r.Entry.IsOpen, Properties = shown };
    }
}
