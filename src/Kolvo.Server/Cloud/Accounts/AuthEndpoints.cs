/*
 * Serves sign-up, sign-in, anonymous accounts, linking an e-mail, the profile and sign-out over
 * HTTP. The class keeps no state: a credential grain, keyed by the hashed e-mail, holds the user
 * id and password hash, and an account grain, keyed by that user id, holds the rest. Handlers that
 * take a credential or make an account first pass the request cap, and a malformed credential ends
 * the request by a thrown CloudRefusal before a grain is asked. Sign-up, sign-in and anonymous all
 * finish in SignedIn, which issues the token; the other routes need that token and act on the user
 * id in it.
 */
using System.Security.Cryptography;
using Kolvo.Protocol.Cloud;
using Kolvo.Server.Tokens;

namespace Kolvo.Server.Cloud.Accounts;

/// <summary>
/// Accounts and sign-in: e-mail credentials (the e-mail kept only as its SHA-256, the password as a PBKDF2 hash),
/// anonymous accounts and linking a credential to one, the display name and sign-out. Nothing here logs an e-mail,
/// a password or a token.
/// </summary>
internal static class AuthEndpoints
{
    /// <summary>
    /// One text for an unknown e-mail, a wrong password and a credential whose account is missing,
    /// so the answer doesn't tell which it was.
    /// </summary>
    public const string InvalidCredential = "invalid e-mail or password";
    public const string EmailInUse = "the e-mail is already in use by another account";
    public const string AlreadyLinked = "this account already has an e-mail";
    public const string NoAccount = "the account no longer exists";
    public const string BadEmail = "that is not an e-mail address";
    public const string BadPassword = "a password has 6 to 128 characters";
    public const string TooManyRequests = "too many sign-in requests from this address; try again later";
    public const string TooManyFailures = "too many failed sign-ins for this e-mail; try again later";

    public static void Map(WebApplication app)
    {
        app.MapPost(CloudRoutes.SignUp, SignUp);
        app.MapPost(CloudRoutes.SignIn, SignIn);
        app.MapPost(CloudRoutes.Anonymous, Anonymous);
        // From here on the routes require the User policy, and the handlers that read
        // KolvoToken()! without a null check depend on it.
        app.MapPost(CloudRoutes.Link, Link).RequireAuthorization(KolvoPolicies.User);
        app.MapGet(CloudRoutes.User, CurrentUser).RequireAuthorization(KolvoPolicies.User);
        app.MapPost(CloudRoutes.Profile, Profile).RequireAuthorization(KolvoPolicies.User);
        app.MapPost(CloudRoutes.SignOut, SignOut).RequireAuthorization(KolvoPolicies.User);
    }

    private static async Task<IResult> SignUp(HttpContext context, CloudServices cloud)
    {
        if (cloud.CapAuth(context) is { } capped) return capped;
        var (email, password) = await ReadCredential(context.Request);
        var key = PasswordHasher.EmailKey(email);
        var userId = NewUserId();
        // The claim comes before the account: Register returns false if the e-mail is held, so a
        // refused sign-up leaves no account under the new id.
        if (!await cloud.Grains.GetGrain<ICredentialGrain>(key).Register(userId, cloud.Hash(password)))
            return CloudHttp.Error(StatusCodes.Status409Conflict, EmailInUse);
        var account = await cloud.Grains.GetGrain<IAccountGrain>(userId).Create(key);
        return await SignedIn(cloud, account);
    }

    private static async Task<IResult> SignIn(HttpContext context, CloudServices cloud)
    {
        if (cloud.CapAuth(context) is { } capped) return capped;
        var (email, password) = await ReadCredential(context.Request);
        var key = PasswordHasher.EmailKey(email);
        // Checked before the password is hashed, so a capped e-mail costs no PBKDF2 work, and even
        // the right password is refused until the cap ends.
        if (cloud.IsFailureCapped(key, out var until)) return CloudHttp.Capped(context, TooManyFailures, until);
        var credential = await cloud.Grains.GetGrain<ICredentialGrain>(key).Find();
        // Verify returns false for a null credential after doing the same work, so past this block
        // the credential is never null. Failures for unknown e-mails are counted too.
        if (!PasswordHasher.Verify(password, credential?.Password))
        {
            cloud.CountFailure(key);
            return CloudHttp.Error(StatusCodes.Status400BadRequest, InvalidCredential);
        }
        var account = await cloud.Grains.GetGrain<IAccountGrain>(credential!.UserId).Find();
        return account is null ? CloudHttp.Error(StatusCodes.Status400BadRequest, InvalidCredential) : await SignedIn(cloud, account);
    }

    private static async Task<IResult> Anonymous(HttpContext context, CloudServices cloud)
    {
        if (cloud.CapAuth(context) is { } capped) return capped;
        // A null credential key is what makes the account anonymous; Link can set it later.
        var account = await cloud.Grains.GetGrain<IAccountGrain>(NewUserId()).Create(null);
        return await SignedIn(cloud, account);
    }

    private static async Task<IResult> Link(HttpContext context, CloudServices cloud)
    {
        if (cloud.CapAuth(context) is { } capped) return capped;
        var (email, password) = await ReadCredential(context.Request);
        var userId = context.KolvoToken()!.UserId;
        // The account keeps its user id and data; only its credential key is set. The grain checks
        // that the account exists and has no e-mail before it claims this one, so those refusals
        // leave the e-mail free.
        var result = await cloud.Grains.GetGrain<IAccountGrain>(userId).Link(PasswordHasher.EmailKey(email), cloud.Hash(password));
        return result.Outcome switch
        {
            LinkOutcome.Linked => Results.Json(Answer(result.Account!), Kolvo.Protocol.ProtocolJson.Options),
            LinkOutcome.AlreadyLinked => CloudHttp.Error(StatusCodes.Status409Conflict, AlreadyLinked),
            LinkOutcome.EmailInUse => CloudHttp.Error(StatusCodes.Status409Conflict, EmailInUse),
            _ => CloudHttp.Error(StatusCodes.Status404NotFound, NoAccount),
        };
    }

    private static async Task<IResult> CurrentUser(HttpContext context, CloudServices cloud)
    {
        var account = await cloud.Grains.GetGrain<IAccountGrain>(context.KolvoToken()!.UserId).Find();
        return account is null ? CloudHttp.Error(StatusCodes.Status404NotFound, NoAccount) : Results.Json(Answer(account), Kolvo.Protocol.ProtocolJson.Options);
    }

    private static async Task<IResult> Profile(HttpContext context, CloudServices cloud)
    {
        var request = await CloudHttp.ReadJson<ProfileRequest>(context.Request, 4096);
        if (!TextRules.IsName(request.DisplayName)) return CloudHttp.Error(StatusCodes.Status400BadRequest, TextRules.BadName);
        var account = await cloud.Grains.GetGrain<IAccountGrain>(context.KolvoToken()!.UserId).SetDisplayName(request.DisplayName);
        return account is null ? CloudHttp.Error(StatusCodes.Status404NotFound, NoAccount) : Results.Json(Answer(account), Kolvo.Protocol.ProtocolJson.Options);
    }

    private static async Task<IResult> SignOut(HttpContext context, TokenService tokens)
    {
        // A missing header reads as empty text, so nothing is revoked and the answer is still 204.
        // "bearer abc " revokes "abc".
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            await tokens.RevokeAsync(header["Bearer ".Length..].Trim());
        return Results.NoContent();
    }

    private static async Task<IResult> SignedIn(CloudServices cloud, AccountView account)
    {
        var token = await cloud.Tokens.IssueUserTokenAsync(account.UserId);
        return Results.Json(new AuthAnswer(token, Answer(account)), Kolvo.Protocol.ProtocolJson.Options);
    }

    private static CloudUserAnswer Answer(AccountView account) =>
        new(account.UserId, account.DisplayName, account.IsAnonymous, account.HasEmail);

    private static async Task<(string Email, string Password)> ReadCredential(HttpRequest request)
    {
        var credential = await CloudHttp.ReadJson<CredentialRequest>(request, 4096);
        if (!IsEmail(credential.Email)) throw new CloudRefusal(BadEmail);
        // The pattern also refuses null. The password is not trimmed, so spaces count, while the
        // e-mail goes back as sent because EmailKey trims and lower-cases it.
        if (credential.Password is not { Length: >= 6 and <= 128 } password) throw new CloudRefusal(BadPassword);
        return (credential.Email, password);
    }

    private static bool IsEmail(string? email)
    {
        if (email is null) return false;
        email = email.Trim();
        var at = email.LastIndexOf('@');
        return email.Length <= 254 && at > 0 && at < email.Length - 1
            && !email.Any(c => char.IsControl(c) || char.IsWhiteSpace(c));
    }

    // 128 random bits in hex: a valid tree key, and nothing about the account can be read from it.
    private static string NewUserId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
