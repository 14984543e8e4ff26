using Kolvo.Protocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;

namespace Kolvo.Server.Rooms;

/// <summary>Puts the room service into a server: the hub over MessagePack, its relay and its heartbeat.</summary>
public static class RoomService
{
    public static void AddServices(IServiceCollection services)
    {
        services.TryAddRoomRules();
        services.AddSingleton<RoomRelay>();
        services.AddHostedService<RoomHeartbeat>();
        services.AddSignalR(o =>
            {
                o.EnableDetailedErrors = false;
                o.MaximumParallelInvocationsPerClient = 1;
                o.AddFilter<RoomRequestTracker>();
            })
            .AddMessagePackProtocol();
        services.AddOptions<HubOptions>()
            .Configure<RoomRules>((o, rules) => o.MaximumReceiveMessageSize = rules.MaxMessageBytes);
    }

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapHub<RoomHub>(ServerRoutes.RoomHub, o => o.Transports = HttpTransportType.WebSockets | HttpTransportType.LongPolling);

    private static void TryAddRoomRules(this IServiceCollection services)
    {
        if (services.All(d => d.ServiceType != typeof(RoomRules))) services.AddSingleton(new RoomRules());
    }
}

/// <summary>
/// Marks the request each room connection is handling, so that its close waits for it: the hub's close handling does
/// not, and a request still on its way to its room would lose the race against the leave.
/// </summary>
internal sealed class RoomRequestTracker(RoomRelay relay) : IHubFilter
{
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        if (!relay.Connections.TryGetValue(context.Context.ConnectionId, out var c)) return await next(context);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        c.Handling = done.Task;
        try { return await next(context); }
        finally { done.TrySetResult(); }
    }
}
