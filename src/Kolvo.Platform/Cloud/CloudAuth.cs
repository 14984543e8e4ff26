using Kolvo.Protocol.Cloud;

namespace Kolvo.Platform.Cloud;

/// <summary>The signed-in cloud account.</summary>
public sealed record CloudUser(string UserId, string DisplayName, bool IsAnonymous);

/// <summary>An e-mail and password to sign in with or link. Its text never shows either.</summary>
public sealed class CloudCredential
{
    private CloudCredential(string email, string password)
    {
        Email = email;
        Password = password;
    }

    internal string Email { get; }
    internal string Password { get; }

    public static CloudCredential FromEmail(string email, string password) => new(email, password);

    public override string ToString() => "e-mail credential";
}

/// <summary>
/// The cloud sign-in of one engine: e-mail and password, anonymous accounts, linking an e-mail to the current
/// account, the current user and its state event, the display name and sign-out. The token lives in memory only; a
/// failed task carries the server's error text. The current user changes, and <see cref="StateChanged"/> is raised,
/// on the main thread.
/// </summary>
public sealed class CloudAuth
{
    private readonly CloudServer server;
    private string? token;

    private CloudAuth(CloudServer server) => this.server = server;

    public static CloudAuth For(Engine.Engine engine) => engine.Services.GetOrCreate(static e => new CloudAuth(CloudServer.For(e)));

    public CloudUser? CurrentUser { get; private set; }

    /// <summary>Raised on the main thread whenever <see cref="CurrentUser"/> changes: sign-in, sign-out, link, new name.</summary>
    public event Action<CloudAuth>? StateChanged;

    /// <summary>The bearer token of the current user, for the other cloud clients.</summary>
    internal string? Token => token;

    public Task<CloudUser> SignInWithEmailAndPasswordAsync(string email, string password) =>
        SignInWithCredentialAsync(CloudCredential.FromEmail(email, password));

    public Task<CloudUser> SignInWithCredentialAsync(CloudCredential credential) =>
        SignIn(CloudRoutes.SignIn, CloudServer.Json(new CredentialRequest(credential.Email, credential.Password)));

    /// <summary>A new account holding the e-mail; fails when another account has it.</summary>
    public Task<CloudUser> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        SignIn(CloudRoutes.SignUp, CloudServer.Json(new CredentialRequest(email, password)));

    public Task<CloudUser> SignInAnonymouslyAsync() => SignIn(CloudRoutes.Anonymous, null);

    /// <summary>Adds the e-mail credential to the current account, which then is no longer anonymous.</summary>
    public Task<CloudUser> LinkWithCredentialAsync(CloudCredential credential) =>
        Account(HttpMethod.Post, CloudRoutes.Link, CloudServer.Json(new CredentialRequest(credential.Email, credential.Password)));

    public Task<CloudUser> UpdateDisplayNameAsync(string displayName) =>
        Account(HttpMethod.Post, CloudRoutes.Profile, CloudServer.Json(new ProfileRequest(displayName)));

    /// <summary>The current account as the server now has it.</summary>
    public Task<CloudUser> ReloadAsync() => Account(HttpMethod.Get, CloudRoutes.User, null);

    /// <summary>Forgets the user at once; the server is told to drop the token in the background.</summary>
    public void SignOut() => Observe(SignOutAsync());

    /// <summary>Forgets the user at once; the task completes when the server has dropped the token.</summary>
    public Task SignOutAsync()
    {
        var old = token;
        token = null;
        SetUser(null);
        return old is null ? Task.CompletedTask : Revoke(old);
    }

    private Task<CloudUser> SignIn(string route, HttpContent? body) =>
        server.Send(HttpMethod.Post, route, null, body, answer =>
        {
            var signedIn = answer.Read<AuthAnswer>();
            if (token is { } old && old != signedIn.Token.Token) Observe(Revoke(old));
            token = signedIn.Token.Token;
            return SetUser(User(signedIn.User))!;
        });

    private Task<CloudUser> Account(HttpMethod method, string route, HttpContent? body)
    {
        if (token is null) return Task.FromException<CloudUser>(new CloudException("no user is signed in", 0));
        var asked = token;
        return server.Send(method, route, asked, body, answer =>
        {
            var user = User(answer.Read<CloudUserAnswer>());
            // An answer for a user who has signed out meanwhile changes nothing.
            return token == asked ? SetUser(user)! : user;
        });
    }

    private CloudUser? SetUser(CloudUser? user)
    {
        if (user == CurrentUser) return user;
        CurrentUser = user;
        try
        {
            StateChanged?.Invoke(this);
        }
        catch (Exception ex)
        {
            Kolvo.Engine.Log.Exception(ex, "A cloud sign-in state handler");
        }
        return user;
    }

    private Task Revoke(string old) => server.Send(HttpMethod.Post, CloudRoutes.SignOut, old, null, static _ => true);

    // A token no longer used stops working; whether the server heard is of no consequence to the game.
    private static void Observe(Task task) => task.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);

    private static CloudUser User(CloudUserAnswer answer) => new(answer.UserId, answer.DisplayName, answer.IsAnonymous);
}
