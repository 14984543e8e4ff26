namespace Kolvo.Server.Hosting;

/// <summary>How a <see cref="KolvoServerHost"/> runs.</summary>
public sealed class KolvoServerOptions
{
    /// <summary>The address the front door listens on; port 0 takes a free one (see <see cref="KolvoServerHost.Url"/>).</summary>
    public string ListenUrl { get; set; } = "http://127.0.0.1:0";

    /// <summary>Where the SQLite grain store and the server's files live. Created when missing.</summary>
    public required string DataFolder { get; set; }

    /// <summary>"host:port" of a Redis server: the process joins the cluster kept there and keeps grain state there.</summary>
    public string? Redis { get; set; }

    /// <summary>Hosted inside a game rather than started on its own; only changes the health answer and the log level.</summary>
    public bool Embedded { get; set; }

    /// <summary>Silo-to-silo port; 0 takes a free one. Only other processes of a cluster use it.</summary>
    public int SiloPort { get; set; }

    /// <summary>The cluster's name in Redis, so several clusters can share one Redis server.</summary>
    public string ClusterId { get; set; } = "kolvo";

    /// <summary>Lifetime of a signed-in user's token.</summary>
    public TimeSpan UserTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Lifetime of a room-only token.</summary>
    public TimeSpan RoomTokenLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Lowest level written to the log; the embedded server stays quiet unless something goes wrong.</summary>
    public Microsoft.Extensions.Logging.LogLevel? LogLevel { get; set; }

    /// <summary>More services, added after the server's own (tests add probes; an embedding may add its own).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    /// <summary>More endpoints, mapped after the server's own.</summary>
    public Action<WebApplication>? MapEndpoints { get; set; }

    /// <summary>The cloud API's caps and limits.</summary>
    public Cloud.CloudOptions Cloud { get; set; } = new();

    public string Mode => Redis is not null ? "cluster" : Embedded ? "embedded" : "dedicated";
}
