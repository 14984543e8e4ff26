using System.Security.Claims;
using System.Text.Encodings.Web;
using Kolvo.Protocol;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.Extensions.Options;

namespace Kolvo.Server.Tokens;

/// <summary>The authorisation policies of the hub and the API.</summary>
public static class KolvoPolicies
{
    /// <summary>Any valid token, room-only or signed in: the room hub.</summary>
    public const string AnyToken = "kolvo-any-token";

    /// <summary>A signed-in user's token: the cloud.</summary>
    public const string User = "kolvo-user";

    public const string Scheme = "KolvoToken";
    public const string KindClaim = "kolvo-kind";
    public const string ExpiresClaim = "kolvo-expires";

    /// <summary>The token owner's user id (a signed-in user's account id, or the random id of a room-only token).</summary>
    public static string? KolvoUserId(this ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.NameIdentifier);

    public static string? KolvoTokenKind(this ClaimsPrincipal user) => user.FindFirstValue(KindClaim);

    internal static void Add(AuthorizationOptions options)
    {
        options.AddPolicy(AnyToken, p => p.AddAuthenticationSchemes(Scheme).RequireAuthenticatedUser());
        options.AddPolicy(User, p => p.AddAuthenticationSchemes(Scheme).RequireAuthenticatedUser().RequireClaim(KindClaim, TokenKinds.User));
    }
}

/// <summary>
/// Reads the bearer token from the Authorization header, or, on the hubs' paths, from the access_token query that
/// SignalR's websocket and server-sent-events transports use. Refusals answer the JSON error body of the API.
/// </summary>
internal sealed class TokenAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, TokenService tokens)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string MissingToken = "a valid token is required";
    public const string UserTokenRequired = "this needs a signed-in user";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = ReadToken();
        if (token is null)
            return AuthenticateResult.NoResult();
        var identity = await tokens.ValidateAsync(token);
        if (identity is null)
            return AuthenticateResult.Fail(MissingToken);
        Context.Items[typeof(TokenIdentity)] = identity;
        var claims = new[]
        {
            new Claim(ClaimTypes.NameIdentifier, identity.UserId),
            new Claim(KolvoPolicies.KindClaim, identity.Kind),
            new Claim(KolvoPolicies.ExpiresClaim, identity.ExpiresAt.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        var principal = new ClaimsPrincipal(new ClaimsIdentity(claims, KolvoPolicies.Scheme));
        return AuthenticateResult.Success(new AuthenticationTicket(principal, KolvoPolicies.Scheme));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
        Refuse(StatusCodes.Status401Unauthorized, MissingToken);

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) =>
        Refuse(StatusCodes.Status403Forbidden, UserTokenRequired);

    private string? ReadToken()
    {
        string header = Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return header["Bearer ".Length..].Trim();
        if (Request.Path.StartsWithSegments(ServerRoutes.Hubs) && Request.Query.TryGetValue(ServerRoutes.AccessTokenQuery, out var query))
            return query.ToString();
        return null;
    }

    private async Task Refuse(int status, string error)
    {
        Response.StatusCode = status;
        await Response.WriteAsJsonAsync(new ErrorAnswer(error));
    }
}

/// <summary>The token owner of the current request or hub call.</summary>
public static class TokenHttpContext
{
    public static TokenIdentity? KolvoToken(this HttpContext context) =>
        context.Items.TryGetValue(typeof(TokenIdentity), out var value) ? value as TokenIdentity : null;
}
