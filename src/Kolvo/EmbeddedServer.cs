using Kolvo.Platform.Server;
using Kolvo.Server.Hosting;

namespace Kolvo.App;

/// <summary>
/// Lets the game host the Kolvo server in its own process when no server is configured and the fixed port is free;
/// the server's state goes to "server" in the game's data folder. Nothing starts until an online or cloud call
/// first asks for a server.
/// </summary>
public static class EmbeddedServer
{
    public const string FolderName = "server";

    /// <summary>Environment variable naming another loopback port to look at and host on than the fixed one.</summary>
    public const string PortVariable = "KOLVO_SERVER_PORT";

    public static void Register(Engine.Engine engine, string? serverUrl)
    {
        var locator = ServerLocator.For(engine);
        locator.ServerUrl = serverUrl;
        if (int.TryParse(Environment.GetEnvironmentVariable(PortVariable), out var port) && port is > 0 and < 65536)
            locator.Port = port;
        var folder = Path.Combine(engine.DataFolder, FolderName);
        locator.EmbeddedFactory = async (port, cancellation) => await KolvoServerHost.StartEmbeddedAsync(port, folder, cancellation);
    }

    /// <summary>Stops a server hosted here as the game closes; games that joined it host or find another at their next connect.</summary>
    public static void Stop(Engine.Engine engine)
    {
        if (engine.Services.Find<ServerLocator>() is not { } locator)
            return;
        // Off the main thread: the server's shutdown must not wait for a frame loop that has ended.
        if (!Task.Run(() => locator.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(10)))
            Kolvo.Engine.Log.Warning("[Server] the built-in server did not stop within 10 s");
    }
}
