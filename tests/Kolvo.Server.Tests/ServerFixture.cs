using System.Net.Http.Json;
using Kolvo.Protocol;
using Kolvo.Server.Hosting;

namespace Kolvo.Server.Tests;

/// <summary>
/// One real server in this test process, on a free loopback port, its data folder a fresh temporary folder.
/// Share it: a test class takes it as a class fixture, or joins <see cref="ServerCollection"/>.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    private KolvoServerHost? host;

    public KolvoServerHost Host => host ?? throw new InvalidOperationException("the server has not started");

    public Uri Url => Host.Url;

    public string DataFolder { get; } = TempFolder.Create("kolvo-server");

    /// <summary>An HTTP client aimed at the server; tests set headers per request, never on it.</summary>
    public HttpClient Http { get; private set; } = null!;

    /// <summary>Override to add settings before the server starts.</summary>
    protected virtual void Configure(KolvoServerOptions options) { }

    public async Task InitializeAsync()
    {
        var options = new KolvoServerOptions { DataFolder = DataFolder, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
        Probes.Add(options);
        Configure(options);
        host = await KolvoServerHost.StartAsync(options);
        Http = new HttpClient { BaseAddress = host.Url };
    }

    public async Task DisposeAsync()
    {
        Http?.Dispose();
        if (host is not null)
            await host.DisposeAsync();
        TempFolder.Delete(DataFolder);
    }

    /// <summary>A fresh room-only token, as a game that is not signed in gets one.</summary>
    public async Task<TokenAnswer> RoomTokenAsync()
    {
        using var response = await Http.PostAsync(ServerRoutes.RoomToken.TrimStart('/'), null);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<TokenAnswer>(ProtocolJson.Options))!;
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    /// <summary>Test classes in this collection share one server (and run one after another).</summary>
    public const string Name = "server";
}

public static class TempFolder
{
    public static string Create(string prefix) =>
        Directory.CreateTempSubdirectory(prefix + "-").FullName;

    public static void Delete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open (SQLite's write-ahead log on a slow close) is left for the OS to clean.
        }
    }
}
