using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kolvo.Engine;
using Kolvo.Platform.Http;
using Kolvo.Protocol;

namespace Kolvo.Platform.Server;

/// <summary>Where this game's room and cloud clients talk to.</summary>
/// <param name="Url">The server's address, ending in "/".</param>
/// <param name="IsHostedHere">The server runs inside this game's process.</param>
/// <param name="Instance">The server process's id from its health answer.</param>
public sealed record ServerLocation(Uri Url, bool IsHostedHere, string Instance);

/// <summary>No server can be used; the message says why, in words for the log.</summary>
public sealed class ServerUnavailableException(string message) : Exception(message);

/// <summary>
/// Finds the server for this game: the configured address (<c>--server URL</c> or the <see cref="UrlPreference"/>
/// setting), else the fixed loopback port. A Kolvo server there, by its health answer, is joined; a free port gets
/// a server hosted in this process from <see cref="EmbeddedFactory"/>; anything else on the port, or a failed
/// start, is one logged error that every online and cloud call then fails with, and the game plays offline.
/// Two games starting at once end on one server: the one that loses the port joins the winner. A joined server
/// that has gone away is looked for again (and hosted here when the port is free) at the next call.
/// </summary>
public sealed class ServerLocator : IAsyncDisposable
{
    /// <summary>Preference holding a server address to use instead of the fixed port.</summary>
    public const string UrlPreference = "KolvoServerUrl";

    public static readonly TimeSpan DefaultProbeTimeout = TimeSpan.FromSeconds(3);
    // A loser of a start race finds the winner answering at once; a little patience covers a slow machine.
    private const int StartAttempts = 3;

    private readonly IHttpService http;
    private readonly Func<string?> storedUrl;
    private Task<ServerLocation>? locating;
    private IAsyncDisposable? hosted;
    private string? lastLoggedError;

    public ServerLocator(IHttpService http, Func<string?>? storedUrl = null)
    {
        this.http = http;
        this.storedUrl = storedUrl ?? (() => null);
    }

    public static ServerLocator For(Engine.Engine engine) =>
        engine.Services.GetOrCreate(static e => new ServerLocator(PlatformServices.For(e).Http, () => e.Prefs.GetString(UrlPreference)));

    /// <summary>The server asked for on the command line; when null, the <see cref="UrlPreference"/> setting, else the fixed port.</summary>
    public string? ServerUrl { get; set; }

    /// <summary>How long a look at an address waits for its connection and its health answer.</summary>
    public TimeSpan ProbeTimeout { get; set; } = DefaultProbeTimeout;

    /// <summary>The loopback port looked at, and hosted on, without a configured server.</summary>
    public int Port { get; set; } = ServerRoutes.EmbeddedPort;

    /// <summary>Starts a server on http://127.0.0.1:port in this process; disposing the result stops it. The app registers it.</summary>
    public Func<int, CancellationToken, Task<IAsyncDisposable>>? EmbeddedFactory { get; set; }

    /// <summary>The last server found, if any.</summary>
    public ServerLocation? Current { get; private set; }

    /// <summary>The server to use now; fails with <see cref="ServerUnavailableException"/> when there is none.</summary>
    public Task<ServerLocation> LocateAsync()
    {
        var running = locating;
        if (running is { IsCompleted: false })
            return running;
        var fresh = LocateOnceAsync();
        locating = fresh;
        return fresh;
    }

    /// <summary>Stops the server hosted here, if any; games that joined it find or host another at their next call.</summary>
    public async ValueTask DisposeAsync()
    {
        var server = Interlocked.Exchange(ref hosted, null);
        Current = null;
        if (server is not null)
            await server.DisposeAsync().ConfigureAwait(false);
    }

    private async Task<ServerLocation> LocateOnceAsync()
    {
        try
        {
            var location = await FindAsync();
            Current = location;
            lastLoggedError = null;
            return location;
        }
        catch (ServerUnavailableException e)
        {
            Current = null;
            if (e.Message != lastLoggedError)
            {
                lastLoggedError = e.Message;
                Log.Error("[Server] " + e.Message);
            }
            throw;
        }
    }

    private async Task<ServerLocation> FindAsync()
    {
        if (Current is { IsHostedHere: true } own && hosted is not null)
            return own;

        var configured = ServerUrl ?? storedUrl();
        if (!string.IsNullOrWhiteSpace(configured))
            return await JoinConfiguredAsync(configured.Trim());

        var url = new Uri($"http://127.0.0.1:{Port}/");
        string? startError = null;
        for (int attempt = 0; attempt < StartAttempts; attempt++)
        {
            var probe = await ProbeAsync(url);
            if (probe.Health is { } health)
                return new ServerLocation(url, false, health.Instance);
            if (probe.Foreign is { } foreign)
                throw new ServerUnavailableException(
                    $"port {Port} on this computer is held by a program that is not a Kolvo server ({foreign}); online play and the cloud are off. Start the game with --server URL to use another server."
                    + (startError is null ? "" : $" Starting the built-in server failed: {startError}"));
            if (EmbeddedFactory is null)
                throw new ServerUnavailableException("no server is configured and this build cannot host one; online play and the cloud are off.");
            try
            {
                var server = await EmbeddedFactory(Port, CancellationToken.None);
                hosted = server;
                var started = await ProbeAsync(url);
                if (started.Health is null)
                    throw new InvalidOperationException("it started but does not answer on " + url);
                return new ServerLocation(url, true, started.Health.Instance);
            }
            catch (Exception e) when (e is not ServerUnavailableException)
            {
                // Most often another game took the port a moment earlier: the next probe finds it.
                startError = e.Message;
                if (Interlocked.Exchange(ref hosted, null) is { } half)
                    await half.DisposeAsync();
                await Task.Delay(TimeSpan.FromMilliseconds(200 * (attempt + 1)));
            }
        }
        throw new ServerUnavailableException($"the built-in server did not start on port {Port}: {startError}; online play and the cloud are off.");
    }

    private async Task<ServerLocation> JoinConfiguredAsync(string configured)
    {
        if (!Uri.TryCreate(configured.EndsWith('/') ? configured : configured + "/", UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
            throw new ServerUnavailableException($"the server address '{configured}' is not an http or https URL; online play and the cloud are off.");
        var probe = await ProbeAsync(url);
        if (probe.Health is { } health)
            return new ServerLocation(url, false, health.Instance);
        throw new ServerUnavailableException($"no Kolvo server answers at {url} ({probe.Foreign ?? "nothing listens there"}); online play and the cloud are off.");
    }

    private readonly record struct Probe(HealthAnswer? Health, string? Foreign);

    /// <summary>Kolvo's health answer; or what else holds the address; or neither when nothing listens (the port is free).</summary>
    private async Task<Probe> ProbeAsync(Uri url)
    {
        if (url.IsLoopback && await RefusesConnectionsAsync(url, ProbeTimeout) is { } refused)
            return refused;
        var answer = await http.GetAsync(new Uri(url, ServerRoutes.Health.TrimStart('/')).ToString(), ProbeTimeout);
        if (!answer.IsSuccess)
        {
            if (!url.IsLoopback && answer.IsNetworkError)
                return new Probe(null, answer.Error);
            return new Probe(null, answer.IsNetworkError ? "it does not answer as a web server: " + answer.Error : $"its health address answers {answer.StatusCode}");
        }
        try
        {
            var health = JsonSerializer.Deserialize<HealthAnswer>(answer.Data, ProtocolJson.Options);
            if (health is { IsKolvo: true })
                return new Probe(health, null);
            if (health?.Service == HealthAnswer.ServiceName)
                return new Probe(null, $"a Kolvo server of protocol {health.Protocol}, this game speaks {HealthAnswer.CurrentProtocol}");
        }
        catch (JsonException)
        {
        }
        return new Probe(null, "its health address answers something else");
    }

    // A refused connection is the one sure sign of a free port; the web request alone cannot tell it from the rest.
    private static async Task<Probe?> RefusesConnectionsAsync(Uri url, TimeSpan patience)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(patience);
        try
        {
            await socket.ConnectAsync(IPAddress.Loopback, url.Port, timeout.Token);
            return null;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
        {
            return new Probe(null, null);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return new Probe(null, "it does not accept connections: " + e.Message);
        }
    }
}
