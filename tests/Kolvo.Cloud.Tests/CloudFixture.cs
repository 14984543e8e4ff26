using System.Collections.Concurrent;
using Kolvo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kolvo.Cloud.Tests;

/// <summary>One request the server saw: its method and path, and the game-independent order it came in.</summary>
public readonly record struct Seen(string Method, string Path);

/// <summary>
/// One real server in this test process on a free loopback port, shared by a collection, with a gate in front of it:
/// every request is noted, and a test may hold, fail or empty the answers it chooses.
/// </summary>
public class CloudFixture : IAsyncLifetime
{
    private KolvoServerHost? host;

    public Uri Url => host!.Url;
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("kolvo-cloud-server-").FullName;

    public readonly ConcurrentQueue<Seen> Requests = new();

    /// <summary>Answers a request in the server's place when it returns true; none lets every request through.</summary>
    public volatile Func<HttpContext, Task<bool>>? Gate;

    protected virtual void Configure(KolvoServerOptions options) { }

    public async Task InitializeAsync()
    {
        var options = new KolvoServerOptions { DataFolder = DataFolder, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
        options.Cloud.AuthRequestsPerAddress = 100_000;
        options.Cloud.FailedSignInsPerEmail = 1_000;
        options.MapEndpoints += app => app.Use(async (context, next) =>
        {
            Requests.Enqueue(new Seen(context.Request.Method, Uri.UnescapeDataString(context.Request.Path.Value ?? "")));
            if (Gate is { } gate && await gate(context)) return;
            await next(context);
        });
        Configure(options);
        host = await KolvoServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        if (host is not null) await host.DisposeAsync();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Requests seen from now on.</summary>
    public Func<IReadOnlyList<Seen>> Watch()
    {
        var skip = Requests.Count;
        return () => Requests.Skip(skip).ToList();
    }

    public static async Task<bool> Refuse(HttpContext context, int status, string error)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(System.Text.Json.JsonSerializer.Serialize(new { error }));
        return true;
    }
}

[CollectionDefinition(Name)]
public sealed class CloudCollection : ICollectionFixture<CloudFixture>
{
    public const string Name = "cloud";
}
