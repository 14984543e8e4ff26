using Kolvo.Protocol;
using Microsoft.AspNetCore.Http.Connections;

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
            })
            .AddMessagePackProtocol();
        services.AddOptions<Microsoft.AspNetCore.SignalR.HubOptions>()
            .Configure<RoomRules>((o, rules) => o.MaximumReceiveMessageSize = rules.MaxMessageBytes);
    }

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapHub<RoomHub>(ServerRoutes.RoomHub, o => o.Transports = HttpTransportType.WebSockets | HttpTransportType.LongPolling);

    private static void TryAddRoomRules(this IServiceCollection services)
    {
        if (services.All(d => d.ServiceType != typeof(RoomRules))) services.AddSingleton(new RoomRules());
    }
}
