namespace Kolvo.Protocol;

/// <summary>Where things live on a Kolvo server; shared by the server and its clients.</summary>
public static class ServerRoutes
{
    /// <summary>GET: answers a <see cref="HealthAnswer"/>, so a client can tell a Kolvo server from anything else on a port.</summary>
    public const string Health = "/health";

    /// <summary>Every SignalR hub lives under here; only here may a token come in the query string.</summary>
    public const string Hubs = "/hub";

    /// <summary>The SignalR hub of the room service.</summary>
    public const string RoomHub = "/hub/rooms";

    /// <summary>Root of the HTTP JSON cloud API.</summary>
    public const string Api = "/api";

    /// <summary>POST with no body: a room-only token for a game that is not signed in.</summary>
    public const string RoomToken = "/api/token/room";

    /// <summary>GET with a token: who the token speaks for (a <see cref="SessionAnswer"/>).</summary>
    public const string Session = "/api/session";

    /// <summary>The fixed loopback port a game without a configured server looks at first, and hosts on when it is free.</summary>
    public const int EmbeddedPort = 47615;

    /// <summary>The query parameter a websocket carries its token in (browsers and websockets cannot set headers).</summary>
    public const string AccessTokenQuery = "access_token";
}
