using System.Diagnostics;
using Kolvo.Engine;
using Kolvo.Platform.Rooms;
using Kolvo.Platform.Server;
using Kolvo.Server.Hosting;
using Kolvo.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// The real Kolvo server in this test process on a free loopback port, its lobby quick to announce new rooms.
/// Shared by the test classes of one collection (or taken as a class fixture).
/// </summary>
public class OnlineServer : IAsyncLifetime
{
    private KolvoServerHost? host;
    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-online-").FullName;

    public Uri Url => host?.Url ?? throw new InvalidOperationException("the server has not started");

    public RoomRules Rules { get; } = new() { LobbyInterval = TimeSpan.FromMilliseconds(100) };

    public async Task InitializeAsync()
    {
        var options = new KolvoServerOptions { DataFolder = folder, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
        options.ConfigureServices += services => services.AddSingleton(Rules);
        host = await KolvoServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        if (host is not null) await host.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class OnlineCollection : ICollectionFixture<OnlineServer>
{
    public const string Name = "online";
}

/// <summary>One game client: its own headless engine, pointed at the test server.</summary>
public sealed class OnlineClient : IDisposable
{
    public OnlineClient(string name, Uri server, string? dataFolder, float frameTime, Action<Kolvo.Engine.Engine>? setup)
    {
        Name = name;
        Host = new Host(new HostOptions { FrameTime = frameTime, DataFolder = dataFolder, Setup = setup });
        ServerLocator.For(Host.Engine).ServerUrl = server.ToString();
    }

    public string Name { get; }
    public Host Host { get; }
    public RoomClient Room => RoomClient.For(Host.Engine);

    /// <summary>Makes this client's engine the running one, for what the test builds or reads in it.</summary>
    public OnlineClient Now()
    {
        Host.Engine.MakeCurrent();
        return this;
    }

    public double GameTime => Host.Engine.TimeExact;

    public override string ToString() => Name;

    public void Dispose()
    {
        Now();
        Room.Disconnect();
        Room.SendOutgoingCommands();
        Host.Dispose();
    }
}

/// <summary>
/// Several game clients stepped in turn, each on its own engine; waits give the network real time between the
/// rounds of frames. The patience only ends a test that would otherwise hang, it measures nothing.
/// </summary>
public sealed class OnlineTable : IDisposable
{
    private readonly Uri server;
    private readonly List<OnlineClient> clients = new();
    private readonly List<string> folders = new();

    public OnlineTable(OnlineServer server)
    {
        this.server = server.Url;
        Log.Quiet = true;
    }

    public TimeSpan Patience { get; set; } = TimeSpan.FromSeconds(30);
    public IReadOnlyList<OnlineClient> Clients => clients;

    /// <summary>A new client with a data folder of its own (or the given one, shared with another client).</summary>
    public OnlineClient Add(string name, string? dataFolder = null, float frameTime = 0.05f, Action<Kolvo.Engine.Engine>? setup = null)
    {
        if (dataFolder is null)
        {
            dataFolder = Directory.CreateTempSubdirectory("kolvo-client-").FullName;
            folders.Add(dataFolder);
        }
        var c = new OnlineClient(name, server, dataFolder, frameTime, setup);
        clients.Add(c);
        return c;
    }

    public string NewFolder()
    {
        var f = Directory.CreateTempSubdirectory("kolvo-client-").FullName;
        folders.Add(f);
        return f;
    }

    /// <summary>One frame on every client, in turn.</summary>
    public void Round()
    {
        foreach (var c in clients) c.Host.Step();
        Thread.Sleep(1);
    }

    public void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Patience)
                Assert.Fail("gave up waiting: " + what + "\n" + string.Join("\n", clients.Select(c =>
                    $"{c}: {c.Room.State} actor {c.Room.LocalPlayer.ActorNumber} room {c.Room.CurrentRoom?.Name} error {c.Room.LastError}")));
            Round();
        }
    }

    /// <summary>Steps every client for this much game time.</summary>
    public void Seconds(float seconds)
    {
        var first = clients[0];
        var end = first.GameTime + seconds;
        while (first.GameTime < end - 1e-4) Round();
    }

    public void Dispose()
    {
        for (var i = clients.Count - 1; i >= 0; i--) clients[i].Dispose();
        foreach (var f in folders)
        {
            try { Directory.Delete(f, recursive: true); }
            catch (IOException) { }
        }
    }
}
