using Kolvo.Engine;

/// <summary>The platform's games-service client as the sign-in uses it.</summary>
public interface IGamesServiceClient
{
    /// <summary>Asks for a sign-in; <paramref name="done"/> is called once with the outcome (maybe never).</summary>
    void Authenticate(Action<bool> done);
    /// <summary>The signed-in player's id, or none.</summary>
    string? UserId { get; }
    string UserName { get; }
}

/// <summary>The local games service's sign-in: its local user's id (kept in its file) and no name.</summary>
public sealed class LocalGamesServiceClient : IGamesServiceClient
{
    private static ISocialPlatform? Platform => GamesService.Current as ISocialPlatform;

    public void Authenticate(Action<bool> done)
    {
        if (Platform is { localUser: { } user } platform) platform.Authenticate(user, done);
        else done(false);
    }

    public string? UserId => Platform?.localUser is { authenticated: true } user ? user.id : null;
    public string UserName => "";
}

public enum SocialLoginStatus
{
    Uninitialized = 0,
    Initialized = 1,
    Authenticating = 2,
    Fail = 3,
    Success = 4,
}

/// <summary>
/// Games-service sign-in of the start-up object: the members the start-up and the set-up screen read. The
/// achievements and the sign-in memory come with the games-service work.
/// </summary>
public sealed class SocialLogin : Behaviour
{
    public const string LOGIN_SUCCESS_KEY = "SocialLoginSuccess";
    public const int MAX_ATTEMPTS = 5;

    public SocialLoginStatus status = SocialLoginStatus.Uninitialized;
    public string? loginID;
    public string loginName = "";
    public string loginError = "";
    private int loginAttempts;

    public bool IsLogin => status == SocialLoginStatus.Success;
    public bool IsFailed => status == SocialLoginStatus.Fail;
    /// <summary>A further sign-in could still ask the games service; false once the attempts are used up.</summary>
    public bool HasAttemptsLeft => loginAttempts < MAX_ATTEMPTS;

    /// <summary>A sign-in has once succeeded on this device; a change marks the store for the frame-end write.</summary>
    public bool IsPreLoginSuccess
    {
        get => Prefs.GetInt(LOGIN_SUCCESS_KEY) == 1;
        set
        {
            if (IsPreLoginSuccess == value) return;
            Prefs.SetInt(LOGIN_SUCCESS_KEY, value ? 1 : 0);
            GameManager.isPlayerPrefsDirty = true;
        }
    }

    private static IGamesServiceClient Client => StartupServices.Current.GamesClient;

    public void Init()
    {
        if (status != SocialLoginStatus.Uninitialized)
        {
            Log.Warning("[Social] Already initialized!");
            return;
        }
        loginAttempts = 0;
        Log.Info("[Social] Initializing the games service client");
        status = SocialLoginStatus.Initialized;
    }

    public void Authenticate()
    {
        if (status is SocialLoginStatus.Success or SocialLoginStatus.Authenticating)
        {
            Log.Warning("[Social] status = " + status);
            return;
        }
        if (status == SocialLoginStatus.Uninitialized)
        {
            Init();
            return;
        }
        status = SocialLoginStatus.Authenticating;
        if (loginAttempts >= MAX_ATTEMPTS)
        {
            loginError = "Too many login attempts";
            status = SocialLoginStatus.Fail;
            return;
        }
        Log.Info("[Social] Authenticating...");
        loginAttempts++;
        var client = Client;
        var answered = false;
        client.Authenticate(ok =>
        {
            if (answered || !this.IsAlive()) return;
            answered = true;
            Outcome(client, ok);
        });
    }

    private void Outcome(IGamesServiceClient client, bool success)
    {
        if (success)
        {
            Log.Info("[Social] Authentication succeeded! User = " + client.UserName);
            loginID = client.UserId;
            loginName = client.UserName;
            IsPreLoginSuccess = true;
            status = SocialLoginStatus.Success;
        }
        else
        {
            Log.Info("[Social] Authentication failed!");
            status = SocialLoginStatus.Fail;
        }
        loginError = "";
    }
}
