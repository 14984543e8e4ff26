/*
 * Maps the routes for health, room tokens and the session onto the web application. They are
 * mapped before the host object exists, so Map takes a function and the health route calls it at
 * each request.
 */
using Kolvo.Protocol;
using Kolvo.Server.Tokens;

namespace Kolvo.Server.Hosting;

/// <summary>The endpoints every Kolvo server has: who it is, and tokens for games that are not signed in.</summary>
internal static class CoreEndpoints
{
    public static void Map(WebApplication app, Func<KolvoServerHost> host)
    {
        app.MapGet(ServerRoutes.Health, (IClusterMembershipService membership) =>
        {
            var server = host();
            var alive = membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active);
            return new HealthAnswer(HealthAnswer.ServiceName, HealthAnswer.CurrentProtocol, server.Instance, server.Options.Mode) { Processes = alive };
        });

        app.MapPost(ServerRoutes.RoomToken, (TokenService tokens) => tokens.IssueRoomTokenAsync());

        // RequireAuthorization turns a request without an accepted token away first, so the
        // handler reads the token without a null check.
        app.MapGet(ServerRoutes.Session, (HttpContext context) =>
        {
            var token = context.KolvoToken()!;
            return new SessionAnswer(token.UserId, token.Kind, token.ExpiresAt);
        }).RequireAuthorization(KolvoPolicies.AnyToken);
    }
}
