using Kolvo.Engine;

/// <summary>
/// The games service as the cloud's identity source. Its creation makes the games-service client the engine's
/// active social service and starts its sign-in; it is ready once that sign-in has succeeded or failed.
/// </summary>
public sealed class SocialPlayGames : ISocialProvider
{
    public const float POLL_SECONDS = 0.1f;

    [Flags]
    public enum Status
    {
        None = 0,
        Success = 2,
        Failure = 4,
        EitherSuccesFailure = Success | Failure,
    }

    public Status status = Status.None;

    private readonly ISocialPlatform? client;

    /// <summary>Over the running engine's games service.</summary>
    public SocialPlayGames() : this(GamesService.Current as ISocialPlatform) { }

    public SocialPlayGames(ISocialPlatform? client)
    {
        this.client = client;
        if (client is not null) Social.Active = client;
        _ = StartWaiting();
    }

    // an asynchronous loop on the main thread: it belongs to no scene object
    private async Task StartWaiting()
    {
        try
        {
            if (Social.Active is null || Social.localUser is null)
            {
                Log.Warning(Social.Active is null ? "[Social] No social implementation is active" : "[Social] The social implementation has no local user");
                status = Status.Failure;
                return;
            }
            if (client is null)
            {
                Log.Warning("[Social] No games-service client");
                status = Status.Failure;
                return;
            }
            client.Authenticate(client.localUser!, OnSignedIn);
            Log.Warning("[Social] Waiting for the games service...");
            while (Social.Active is null || Social.localUser is null || status == Status.None)
                await FrameDelay.RealSeconds(POLL_SECONDS);
            Log.Info("[Social] Games service: " + status);
        }
        catch (Exception ex)
        {
            Log.Error("[Social] The games-service sign-in stopped: " + ex.Message);
            status = Status.Failure;
        }
    }

    private void OnSignedIn(bool success)
    {
        Log.Info("[Social] Games-service sign-in: " + (success ? "Success" : "Failure"));
        status = success ? Status.Success : Status.Failure;
    }

    public override bool IsReady() => (status & Status.EitherSuccesFailure) != 0;

    public override string? GetUserId() => Social.localUser is { authenticated: true } user ? CheckID(user.id) : null;

    public override string? GetUserName() => Social.localUser is { authenticated: true } user ? user.userName : null;

    /// <summary>Sets the outcome by hand.</summary>
    public void IsSuccesfullyAuthentificated(bool result) => status = result ? Status.Success : Status.Failure;
}

/// <summary>The engine's generic social service as the identity source; nothing creates it on the desktop.</summary>
public sealed class SocialGameCenter : ISocialProvider
{
    private bool _ready;

    public SocialGameCenter()
    {
        try
        {
            if (Social.localUser is { } user) user.Authenticate(_ => _ready = true);
            else _ready = true;
        }
        catch (Exception ex)
        {
            Log.Warning("[Social] The sign-in could not be asked for: " + ex.Message);
            _ready = true;
        }
    }

    public override bool IsReady() => _ready;

    public override string? GetUserId() => Social.localUser is { authenticated: true } user ? CheckID(user.id) : null;

    public override string? GetUserName() => Social.localUser is { authenticated: true } user ? user.userName : null;
}
