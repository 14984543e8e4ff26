using System.Collections.Concurrent;
using System.Threading.Channels;
using Kolvo.Protocol.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace Kolvo.Server.Rooms;

/// <summary>One hub connection of this process, as the room service sees it.</summary>
internal sealed class RoomConnection
{
    private readonly Channel<RoomEvent> outbox = Channel.CreateUnbounded<RoomEvent>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object gate = new();
    private double tokens;
    private long lastRefill;

    public RoomConnection(string connectionId, string userId, double burst)
    {
        ConnectionId = connectionId;
        UserId = userId;
        tokens = burst;
        lastRefill = Environment.TickCount64;
    }

    public string ConnectionId { get; }
    /// <summary>Random per connection; never a sign-in id.</summary>
    public string UserId { get; }
    public string NickName { get; set; } = "";
    public volatile bool InLobby;
    /// <summary>The room this connection is in, or null.</summary>
    public volatile string? Room;
    public int Refused;
    /// <summary>The request being handled now, if any: a connection's requests run one at a time.</summary>
    public volatile Task? Handling;

    public void Post(RoomEvent e) => outbox.Writer.TryWrite(e);

    public void Close() => outbox.Writer.TryComplete();

    /// <summary>Takes one message from the rate budget; false when it is spent.</summary>
    public bool Admit(RoomRules rules)
    {
        lock (gate)
        {
            var now = Environment.TickCount64;
            tokens = Math.Min(rules.RateBurst, tokens + (now - lastRefill) / 1000.0 * rules.RatePerSecond);
            lastRefill = now;
            if (tokens < 1) return false;
            tokens -= 1;
            return true;
        }
    }

    // One writer per connection keeps its events in the order they were posted.
    public async Task PumpAsync(IHubContext<RoomHub> hub)
    {
        var client = hub.Clients.Client(ConnectionId);
        await foreach (var e in outbox.Reader.ReadAllAsync())
        {
            try { await client.SendAsync(RoomHubMethods.Event, e); }
            catch (Exception) { return; } // the connection has gone; its clean-up follows
        }
    }
}

/// <summary>
/// The room service's end in this process: the observer that rooms and the lobby deliver to, putting each source's
/// events back in the order they were numbered and handing them to this process's connections.
/// </summary>
internal sealed class RoomRelay(IHubContext<RoomHub> hub, IGrainFactory grains) : IRoomObserver
{
    private sealed class Stream
    {
        public long Next = 1;
        public readonly SortedDictionary<long, RoomDelivery> Waiting = new();
        public long LastUsed = Environment.TickCount64;
    }

    // A gap this long means a delivery was lost; waiting longer would stall the room for good.
    private const int MaxWaiting = 1024;

    private readonly ConcurrentDictionary<(string, Guid), Stream> streams = new();
    private IRoomObserver? reference;

    public string ProcessId { get; } = Guid.NewGuid().ToString("N");

    public ConcurrentDictionary<string, RoomConnection> Connections { get; } = new(StringComparer.Ordinal);

    /// <summary>This relay as grains address it.</summary>
    public IRoomObserver Reference => reference ??= grains.CreateObjectReference<IRoomObserver>(this);

    public RoomMember Member(RoomConnection c, PlayerSetup setup) => new()
    {
        ConnectionId = c.ConnectionId, ProcessId = ProcessId, Observer = Reference, UserId = c.UserId, Setup = RoomWire.Pack(setup),
    };

    public RoomConnection Open(string connectionId, string userId, RoomRules rules)
    {
        var c = new RoomConnection(connectionId, userId, rules.RateBurst);
        Connections[connectionId] = c;
        _ = c.PumpAsync(hub);
        return c;
    }

    public void Close(string connectionId)
    {
        if (Connections.TryRemove(connectionId, out var c)) c.Close();
    }

    public Task Deliver(RoomDelivery delivery)
    {
        var stream = streams.GetOrAdd((delivery.Source, delivery.Incarnation), _ => new Stream());
        lock (stream)
        {
            stream.LastUsed = Environment.TickCount64;
            if (delivery.Seq < stream.Next) return Task.CompletedTask;
            stream.Waiting[delivery.Seq] = delivery;
            if (stream.Waiting.Count > MaxWaiting) stream.Next = stream.Waiting.Keys.First();
            while (stream.Waiting.Remove(stream.Next, out var ready))
            {
                stream.Next++;
                Hand(ready);
            }
        }
        return Task.CompletedTask;
    }

    /// <summary>Forgets the numbering of sources that have been silent for a long while (rooms long gone).</summary>
    public void Prune(TimeSpan idle)
    {
        var cutoff = Environment.TickCount64 - (long)idle.TotalMilliseconds;
        foreach (var (key, s) in streams)
            lock (s)
                if (s.LastUsed < cutoff && s.Waiting.Count == 0) streams.TryRemove(key, out _);
    }

    private void Hand(RoomDelivery d)
    {
        var e = RoomWire.Unpack<RoomEvent>(d.Event);
        if (d.Targets is null)
        {
            foreach (var c in Connections.Values)
                if (c.InLobby && c.Room is null) c.Post(e);
            return;
        }
        foreach (var id in d.Targets)
        {
            if (!Connections.TryGetValue(id, out var c)) continue;
            if (e.Kind == RoomEventKind.Left && c.Room == d.Source) c.Room = null;
            c.Post(e);
        }
    }
}

/// <summary>Keeps this process known to its rooms and the lobby, and tells connections whose room was lost.</summary>
internal sealed class RoomHeartbeat(RoomRelay relay, RoomRules rules, IGrainFactory grains, ILogger<RoomHeartbeat> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var ticks = new PeriodicTimer(rules.HeartbeatInterval);
        do
        {
            try { await BeatAsync(); }
            catch (Exception ex) when (!stoppingToken.IsCancellationRequested) { log.LogWarning("Room heartbeat failed: {Error}", ex.Message); }
        }
        while (await ticks.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }

    private async Task BeatAsync()
    {
        var observer = relay.Reference;
        await grains.GetGrain<ILobbyGrain>(LobbyGrain.Key).Listen(relay.ProcessId, observer);
        var byRoom = relay.Connections.Values.Where(c => c.Room is not null).GroupBy(c => c.Room!);
        await Task.WhenAll(byRoom.Select(async g =>
        {
            var unknown = await grains.GetGrain<IRoomGrain>(g.Key).Alive(relay.ProcessId, observer, g.Select(c => c.ConnectionId).ToArray());
            foreach (var id in unknown)
            {
                if (!relay.Connections.TryGetValue(id, out var c) || c.Room != g.Key) continue;
                c.Room = null;
                c.Post(new RoomEvent { Kind = RoomEventKind.Left, Text = "the room was lost" });
            }
        }));
        relay.Prune(TimeSpan.FromMinutes(5));
    }
}
