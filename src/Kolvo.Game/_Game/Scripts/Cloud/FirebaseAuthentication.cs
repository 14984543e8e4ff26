using Kolvo.Engine;
using Kolvo.Platform.Cloud;

/// <summary>
/// The cloud account of the player. An account's credential is derived from a secret id (the games-service id or
/// the device identifier): the e-mail is the id in lower case with the mail-domain suffix, the password the id
/// itself. Accounts made earlier were made so, so the derivation is part of the stored data. Neither the id, the
/// e-mail nor the password is ever logged; the cloud user id (public: every leaderboard row shows it) is.
/// </summary>
public sealed class FirebaseAuthentication
{
    public readonly string EMAIL;

    private readonly Engine engine;
    private CloudAuth? _auth;
    private CloudUser? _user;
    private bool stateSubscribed;

    public FirebaseAuthentication(string mailDomain)
    {
        EMAIL = mailDomain;
        engine = Engine.Require();
    }

    public void Init()
    {
        if (!Network.IsInternetConnected) return;
        _auth = CloudAuth.For(engine);
        // the same service instance every time: subscribed once however often this runs
        if (!stateSubscribed)
        {
            _auth.StateChanged += AuthStateChanged;
            stateSubscribed = true;
        }
        _user = null;
    }

    public CloudAuth Auth
    {
        get
        {
            if (_auth is null) Init();
            return _auth ?? CloudAuth.For(engine);
        }
    }

    public CloudUser? User => _user ??= _auth?.CurrentUser;

    public bool IsInit => _auth is not null;
    public bool IsSignedIn => _user is not null;

    /// <summary>The credential of an id; none for no id.</summary>
    public CloudCredential? GetCredential(string? userId) =>
        string.IsNullOrEmpty(userId) ? null : CloudCredential.FromEmail(userId.ToLowerInvariant() + EMAIL, userId);

    public void SignInByUserId(string? userId, Action<string>? onComplete, Action<string?>? onError)
    {
        Log.Info("[Auth] Sign in by user id...");
        if (GetCredential(userId) is not { } credential)
        {
            onError?.Invoke("User ID = null");
            return;
        }
        Auth.SignInWithCredentialAsync(credential).Await("SignIn", user => OnSignIn(user, true, onComplete), onError);
    }

    public void SignInAnonymous(Action<string>? onComplete, Action<string?>? onError)
    {
        Log.Info("[Auth] Sign in anonymously...");
        Auth.SignInAnonymouslyAsync().Await("SignIn Anonymous", user => OnSignIn(user, false, onComplete), onError);
    }

    private void OnSignIn(CloudUser? user, bool usedIdForCredentials, Action<string>? onComplete)
    {
        if (user is null) return;
        Log.Info("[Auth] Signed in: " + user.UserId + (usedIdForCredentials ? " (by id)" : " (anonymous)") + ", callback = " + (onComplete is not null));
        _user = user;
        onComplete?.Invoke(user.UserId);
    }

    public void LinkByUserId(string? userId, Action? onComplete, Action<string?>? onError)
    {
        if (GetCredential(userId) is not { } credential)
        {
            onError?.Invoke("User ID = null");
            return;
        }
        LinkWithCredential(credential, "Link by User ID", onComplete, onError);
    }

    /// <summary>Links the credential to the current account. With no current user nothing is sent and the error says so.</summary>
    public void LinkWithCredential(CloudCredential credential, string operation, Action? onComplete, Action<string?>? onError)
    {
        if (Auth.CurrentUser is null)
        {
            onError?.Invoke(operation + ": no user is signed in");
            return;
        }
        Auth.LinkWithCredentialAsync(credential).Await(operation, user =>
        {
            Log.Info("[Auth] Linked: " + user.UserId + ", callback = " + (onComplete is not null));
            _user = user;
            onComplete?.Invoke();
        }, onError);
    }

    private void AuthStateChanged(CloudAuth auth)
    {
        var current = auth.CurrentUser;
        if (current?.UserId == _user?.UserId) return;
        if (current is null && _user is not null) Log.Info("[Auth] Signed out " + _user.UserId);
        _user = current;
        if (current is not null) Log.Info("[Auth] Signed in " + current.UserId);
    }

    public void SignOut()
    {
        Auth.SignOut();
        _user = null;
    }

    /// <summary>"Player_" and the first six characters of the cloud user id.</summary>
    public static string GetGuestName(string userId) => "Player_" + (userId.Length > 6 ? userId[..6] : userId);

    // No social network on the desktop: these answer their error callback.
    public void SignInByFacebook(string accessToken, Action<string>? onComplete, Action<string?>? onError) => onError?.Invoke("Sign by Facebook: no social network here");
    public void LinkByFacebook(string accessToken, Action? onComplete, Action<string?>? onError) => onError?.Invoke("Link by Facebook: no social network here");

    public void Reauthenticate(string userId, Action? onComplete, Action<string?>? onError)
    {
        if (GetCredential(userId) is not { } credential)
        {
            onError?.Invoke("User ID = null");
            return;
        }
        Auth.SignInWithCredentialAsync(credential).Await("Reauthenticate", _ => onComplete?.Invoke(), onError);
    }

    public void SetDisplayName(string name, Action<string>? onComplete, Action<string?>? onError) =>
        Auth.UpdateDisplayNameAsync(name).Await("Update Display Name", user => onComplete?.Invoke(user.DisplayName), onError);
}
