using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Analytics;
using Kolvo.Platform.GamesServices;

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
        if (GamesService.Current is GamesServiceClient client)
            client.Authenticate(status =>
            {
                Log.Info("[Social] Sign-in status: " + status);
                done(status == SignInStatus.Success);
            });
        else if (Platform is { localUser: { } user } platform) platform.Authenticate(user, done);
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
/// Games-service sign-in of the start-up object: at most five attempts per initialisation, the device's memory of a
/// sign-in that once succeeded, the player's achievement progress loaded once after a success, and unlocks
/// reported only while signed in. The player's games-service id is a secret (the cloud account is derived from it):
/// it is never logged or shown.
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
    private bool IsAchivementsLoading;
    private Dictionary<string, double>? achievements;

    /// <summary>Achievement id to percent completed, once loaded after a sign-in.</summary>
    public IReadOnlyDictionary<string, double>? Achievements => achievements;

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

    private static IGamesServiceClient? Client => StartupServices.Current.GamesClient;

    /// <summary>The service the achievements go to.</summary>
    private static GamesServiceClient? Service => GamesService.Current as GamesServiceClient;

    public void Init()
    {
        if (status != SocialLoginStatus.Uninitialized)
        {
            Log.Warning("[Social] Already initialized!");
            return;
        }
        loginAttempts = 0;
        Log.Info("[Social] Initializing the games service client");
        try
        {
            if (GamesService.Current is ISocialPlatform platform) Social.Active = platform;
        }
        catch (Exception ex)
        {
            Log.Error("[Social] Initialize error! Exception: " + ex.Message);
        }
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
        if (client is null)
        {
            Log.Warning("[Social] The games service client has no instance");
            Outcome(null, false);
            return;
        }
        var answered = false;
        client.Authenticate(ok =>
        {
            if (answered || !this.IsAlive()) return;
            answered = true;
            Outcome(client, ok);
        });
    }

    private void Outcome(IGamesServiceClient? client, bool success)
    {
        if (success && client is not null)
        {
            // the name only: the id is the cloud account's secret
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
        var result = status == SocialLoginStatus.Success ? "success" : "fail";
        var services = PlatformServices.Current;
        services.MobileAnalytics.LogEvent("social_authentication", new AnalyticsParameter("status", result));
        services.EngineAnalytics.CustomEvent("social_authentication", new Dictionary<string, object?> { ["status"] = result });
        if (status == SocialLoginStatus.Success) LoadAchievenents();
    }

    /// <summary>Loads the player's progress and the service's descriptions once per run, after a sign-in.</summary>
    public void LoadAchievenents()
    {
        if (status != SocialLoginStatus.Success || IsAchivementsLoading || achievements is not null) return;
        Log.Info("[Social] LoadAchievenents...");
        IsAchivementsLoading = true;
        achievements = new Dictionary<string, double>();
        try
        {
            var service = Service ?? throw new InvalidOperationException("no games service");
            service.LoadAchievements(progress => service.LoadAchievementDescriptions(descriptions =>
            {
                Log.Info($"[Social] OnLoadAchievenents ({progress.Length}/{descriptions.Length})");
                IsAchivementsLoading = false;
                // an unlock reported while the load ran is already in the map and stays
                foreach (var d in descriptions) achievements.TryAdd(d.id, 0);
                foreach (var p in progress) achievements[p.id] = Math.Max(achievements.GetValueOrDefault(p.id), p.percentCompleted);
            }));
        }
        catch (Exception ex)
        {
            // the map stays made: the load is not tried again this run
            IsAchivementsLoading = false;
            Log.Error("[Social] LoadAchievenents Exception! " + ex.Message);
        }
    }

    /// <summary>Unlocks an achievement (100 percent) while signed in; otherwise nothing is reported.</summary>
    public void ReportAchievenent(string achievementId)
    {
        if (status != SocialLoginStatus.Success || Service is not { } service) return;
        service.ReportProgress(achievementId, 100, ok =>
        {
            Log.Info("AchievementReported " + (ok ? "True" : "False"));
            if (ok && achievements is not null) achievements[achievementId] = 100;
        });
    }

    // ---- the service's own screens, opened from the league screen ----

    /// <summary>The leaderboards' shown names, by id.</summary>
    public static readonly IReadOnlyList<(string Id, string Name)> Leaderboards = new[]
    {
        (KolvoLeaderboards.EU_5_Dice, "EU 5 dice"),
        (KolvoLeaderboards.EU_6_Dice, "EU 6 dice"),
        (KolvoLeaderboards.US_5_Dice, "US 5 dice"),
        (KolvoLeaderboards.US_6_Dice, "US 6 dice"),
    };

    /// <summary>Opens the service's leaderboard screen when signed in; the game counts as away while it is up.</summary>
    public bool ShowLeaderboardUI()
    {
        if (!IsLogin || Service is not { } service) return false;
        service.ShowLeaderboardUI(Leaderboards);
        return true;
    }

    public bool ShowAchievementsUI()
    {
        if (!IsLogin || Service is not { } service) return false;
        service.ShowAchievementsUI();
        return true;
    }
}
