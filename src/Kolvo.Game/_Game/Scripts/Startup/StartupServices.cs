using Kolvo.Engine;
using Kolvo.Platform;
using QEV.Multiplayer;
using QEV.UserData;

/// <summary>The cloud back end's check of its own dependencies; its result is only logged.</summary>
public interface IDependencyCheck
{
    void Begin();
    bool IsCompleted { get; }
    string Result { get; }
}

/// <summary>The sign-in status of the cloud component.</summary>
public enum LoginStatus
{
    None = 0,
    Loading = 1,
    NeedToSignIn = 2,
    SignInAsGuest = 3,
    SignInByServices = 4,
    LinkingGuest = 5,
    LinkingServices = 6,
    LoadingSaveData = 7,
    Complete = 8,
}

/// <summary>A platform identity source; <see cref="CheckID"/> turns a platform id into a credential id.</summary>
public abstract class ISocialProvider
{
    private static readonly char[] Replaced =
    {
        ':', '-', '_', '[', ']', '(', ')', '.', '/', '\\', '{', '}', '\t', '\n', '$', '#', '@', '!', '%', '^', '&',
        '\'', '"', '+', '*', '~', '`', '=', '?', '|', ',', ';',
    };

    public abstract bool IsReady();
    public abstract string? GetUserId();
    public abstract string? GetUserName();

    /// <summary>The id with every character of the table replaced by the digit 1.</summary>
    public virtual string CheckID(string id)
    {
        var chars = id.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (Array.IndexOf(Replaced, chars[i]) >= 0) chars[i] = '1';
        return new string(chars);
    }
}

/// <summary>What the start-up asks of the cloud component.</summary>
public interface ICloudComponent
{
    LoginStatus loginStatus { get; set; }
    ISocialProvider SocialProvider { get; }
    void Init();
    /// <summary>Wires the component's three sign-in events to its own handlers.</summary>
    void WireSignInEvents();
    /// <summary>Has the store's changes follow to the cloud copy; once however often it is asked.</summary>
    void FollowStore();
    void SignIn(string? customUserId);
}

/// <summary>Sets the local player's "issleep" flag of an online match; the game scene's online component has it.</summary>
public interface ISleepFlag
{
    void SetSleep(bool sleep);
}

/// <summary>
/// The services the start-up brings up, per engine. What is not wired yet answers at once (dependencies
/// checked) or is missing (cloud component, room client), and the start-up skips it.
/// </summary>
public sealed class StartupServices
{
    public IDependencyCheck Dependencies { get; set; } = new CheckedDependencies();
    public ICloudComponent? Cloud { get; set; }
    public IGamesServiceClient? GamesClient { get; set; } = new LocalGamesServiceClient();
    public IMultiplayer? RoomClient { get; set; }
    /// <summary>
    /// The start-up object carries the cloud component and the tunables follow the remote configuration: the app sets
    /// it; headless tests leave it off unless they aim the engine at a server of their own.
    /// </summary>
    public bool CloudOnStartup { get; set; }
    /// <summary>The scene the start-up opens at its scene step; none opens the main menu (or, without one, the game scene).</summary>
    public int? FirstScene { get; set; }

    public static StartupServices Current => RunningEngine.Services.GetOrCreate<StartupServices>();

    private sealed class CheckedDependencies : IDependencyCheck
    {
        public void Begin() { }
        public bool IsCompleted => true;
        public string Result => "Available";
    }
}
