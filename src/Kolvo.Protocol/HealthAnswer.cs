namespace Kolvo.Protocol;

/// <summary>The answer of <see cref="ServerRoutes.Health"/>.</summary>
/// <param name="Service">Always <see cref="ServiceName"/>.</param>
/// <param name="Protocol">The protocol version the server speaks; a client refuses a server whose version it does not know.</param>
/// <param name="Instance">Random per server process, so tests and the locator can tell two processes apart.</param>
/// <param name="Mode">"embedded", "dedicated" or "cluster".</param>
public sealed record HealthAnswer(string Service, int Protocol, string Instance, string Mode)
{
    public const string ServiceName = "kolvo";
    public const int CurrentProtocol = 1;

    /// <summary>Server processes of the cluster this one counts as alive, itself included (1 unless clustered).</summary>
    public int Processes { get; init; } = 1;

    public bool IsKolvo => Service == ServiceName && Protocol == CurrentProtocol;
}

/// <summary>A bearer token and when it stops working.</summary>
public sealed record TokenAnswer(string Token, DateTimeOffset ExpiresAt, string UserId, string Kind);

/// <summary>Who a token speaks for.</summary>
public sealed record SessionAnswer(string UserId, string Kind, DateTimeOffset ExpiresAt);

/// <summary>The body of every refused HTTP request: the server's own error text.</summary>
public sealed record ErrorAnswer(string Error);

/// <summary>What a token allows.</summary>
public static class TokenKinds
{
    /// <summary>A signed-in user: rooms and that user's cloud data.</summary>
    public const string User = "user";

    /// <summary>A game that is not signed in: rooms only.</summary>
    public const string Room = "room";
}
