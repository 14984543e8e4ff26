namespace Kolvo.Server.Cloud;

/// <summary>The cloud API's limits. The defaults suit a game server; tests tighten them to see each cap bite.</summary>
public sealed class CloudOptions
{
    /// <summary>PBKDF2-SHA256 rounds for new passwords; stored with each hash, never fewer than <see cref="MinimumIterations"/>.</summary>
    public int PasswordIterations { get; set; } = MinimumIterations;
    public const int MinimumIterations = 100_000;

    /// <summary>Sign-up, sign-in, anonymous and link requests taken from one address per <see cref="AuthWindow"/>.</summary>
    public int AuthRequestsPerAddress { get; set; } = 300;
    /// <summary>Failed sign-ins of one e-mail per <see cref="AuthWindow"/>, whatever the address.</summary>
    public int FailedSignInsPerEmail { get; set; } = 10;
    public TimeSpan AuthWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Remote-configuration fetches taken from one address per <see cref="ConfigWindow"/>.</summary>
    public int ConfigFetchesPerAddress { get; set; } = 60;
    public TimeSpan ConfigWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Largest request body of a tree write.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;
    /// <summary>Largest stored subtree of one user, as JSON text.</summary>
    public int MaxUserTreeBytes { get; set; } = 1024 * 1024;
    /// <summary>Deepest node, counting path segments and the levels of a written value.</summary>
    public int MaxDepth { get; set; } = 32;
    /// <summary>Most rows one query answers.</summary>
    public int MaxQueryRows { get; set; } = 1000;

    /// <summary>The file in the data folder that holds the remote configuration's keys.</summary>
    public string ConfigFileName { get; set; } = "remote-config.json";
}
