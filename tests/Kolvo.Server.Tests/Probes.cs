/*
 * Hooks a GET route and a SignalR hub into a server's options; each returns the user id read from
 * the caller's principal, so a test sees who was let in and as whom.
 */
using Kolvo.Server.Hosting;
using Kolvo.Server.Tokens;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;

namespace Kolvo.Server.Tests;

/// <summary>Endpoints the tests add to the real server to see what its token checks let through.</summary>
public static class Probes
{
    public const string UserOnly = "probe/user";
    public const string Hub = "/hub/probe";

    public static void Add(KolvoServerOptions options)
    {
        options.ConfigureServices += services => services.AddSignalR();
        options.MapEndpoints += app =>
        {
            // The route demands the User policy, while the hub accepts whatever passes AnyToken.
            app.MapGet(UserOnly, (HttpContext context) => context.User.KolvoUserId()).RequireAuthorization(KolvoPolicies.User);
            app.MapHub<ProbeHub>(Hub);
        };
    }
}

[Authorize(Policy = KolvoPolicies.AnyToken)]
public sealed class ProbeHub : Hub
{
    public string? WhoAmI() => Context.User?.KolvoUserId();
}
