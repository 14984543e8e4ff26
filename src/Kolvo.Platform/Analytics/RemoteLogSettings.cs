namespace Kolvo.Platform.Analytics;

/// <summary>
/// Where the developers' log sender posts: the log-collection host and the access token of its web hook. Settings
/// of the build, like the attribution key; the token is a credential and is written nowhere.
/// </summary>
public sealed record RemoteLogSettings(string Host, string Token)
{
    public const string HostVariable = "KOLVO_REMOTE_LOG_HOST";
    public const string TokenVariable = "KOLVO_REMOTE_LOG_TOKEN";

    /// <summary>From the environment; empty values when unset, with which nothing is sent.</summary>
    public static RemoteLogSettings FromEnvironment() => new(
        Environment.GetEnvironmentVariable(HostVariable) ?? "",
        Environment.GetEnvironmentVariable(TokenVariable) ?? "");

    /// <summary>The setting that keeps these from forming an address, or null when they do.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(Host) || !Uri.TryCreate("https://" + Host + "/", UriKind.Absolute, out var root)
            || root.Host.Length == 0 || root.AbsolutePath != "/" || root.UserInfo.Length != 0 || root.Query.Length != 0 || root.Fragment.Length != 0)
            return HostVariable;
        // the hook's tokens are UUIDs, 36 characters with their dashes
        if (Token.Length != 36 || !Guid.TryParseExact(Token, "D", out _)) return TokenVariable;
        return null;
    }

    public Uri Endpoint => new("https://" + Host + "/noformat/logs/" + Token);
}
