namespace Kolvo.Engine;

/// <summary>The player signed in to the platform's social service on this device.</summary>
public interface ILocalUser
{
    bool authenticated { get; }
    /// <summary>The platform's player id; empty until signed in. A secret: never log or show it.</summary>
    string id { get; }
    string userName { get; }
    /// <summary>Asks the platform to sign the player in; the callback gets the outcome on the main thread.</summary>
    void Authenticate(Action<bool> callback);
}

/// <summary>A social service the game can make the active one: its local user and its sign-in.</summary>
public interface ISocialPlatform
{
    ILocalUser? localUser { get; }
    void Authenticate(ILocalUser user, Action<bool> callback);
}

/// <summary>The engine's generic social interface: whichever platform service is active in the running engine.</summary>
public static class Social
{
    private sealed class State
    {
        public ISocialPlatform? active;
    }

    public static ISocialPlatform? Active
    {
        get => Engine.Require().Services.Find<State>()?.active;
        set => Engine.Require().Services.GetOrCreate<State>().active = value;
    }

    public static ILocalUser? localUser => Active?.localUser;
}
