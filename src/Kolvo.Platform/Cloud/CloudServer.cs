using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Kolvo.Protocol;
using Kolvo.Protocol.Cloud;

namespace Kolvo.Platform.Cloud;

/// <summary>
/// Where an engine's cloud clients find their server, and how they talk to it. The address comes from a resolver
/// (the server locator, or a test's own server); every answer is brought back to the engine's main thread before the
/// client's state changes or its task completes, so game code sees both in the frame loop.
/// </summary>
public sealed class CloudServer
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(20);

    private static readonly Lazy<HttpClient> shared = new(() =>
    {
        var client = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        }) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Kolvo", "1.0"));
        return client;
    });

    private readonly Engine.Engine engine;

    private CloudServer(Engine.Engine engine)
    {
        this.engine = engine;
        Resolver = Locate;
    }

    public static CloudServer For(Engine.Engine engine) => engine.Services.GetOrCreate(static e => new CloudServer(e));

    /// <summary>Finds the server's address: by default the engine's <see cref="Server.ServerLocator"/>.</summary>
    public Func<CancellationToken, Task<Uri>> Resolver { get; set; }

    /// <summary>Aims this engine's cloud clients at one server.</summary>
    public void Use(Uri url) => Resolver = _ => Task.FromResult(url);

    /// <summary>Goes back to the engine's server locator.</summary>
    public void UseLocator() => Resolver = Locate;

    // Started on the calling (main) thread, as the locator expects.
    private async Task<Uri> Locate(CancellationToken cancel)
    {
        try
        {
            return (await Server.ServerLocator.For(engine).LocateAsync().WaitAsync(cancel).ConfigureAwait(false)).Url;
        }
        catch (Server.ServerUnavailableException ex)
        {
            throw new CloudException(ex.Message, 0) { IsNoServer = true };
        }
    }

    public Engine.Engine Engine => engine;

    /// <summary>
    /// Sends one request and reads its answer off the main thread; <paramref name="onMain"/> then runs on the main
    /// thread with the answer and its result completes the task there. A refusal fails the task with the server's text.
    /// </summary>
    internal Task<T> Send<T>(HttpMethod method, string route, string? token, HttpContent? body, Func<CloudAnswer, T> onMain) =>
        Finish(Request(method, route, token, body), request => onMain(request.GetAwaiter().GetResult()));

    /// <summary>
    /// Like <see cref="Send{T}"/>, but <paramref name="onMain"/> sees the finished request, failed or not, so it can
    /// turn a refusal into an outcome of its own.
    /// </summary>
    internal Task<T> SendWithOutcome<T>(HttpMethod method, string route, string? token, HttpContent? body, Func<Task<CloudAnswer>, T> onMain) =>
        Finish(Request(method, route, token, body), onMain);

    // The continuation posts to the main thread; what onMain returns or throws completes the task there, so
    // continuations attached to it run in the frame loop too.
    private Task<T> Finish<T>(Task<CloudAnswer> work, Func<Task<CloudAnswer>, T> onMain)
    {
        var done = new TaskCompletionSource<T>();
        work.ContinueWith(t => engine.Dispatcher.Post(() =>
        {
            try
            {
                done.SetResult(onMain(t));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        }), TaskScheduler.Default);
        return done.Task;
    }

    internal static HttpContent Json<T>(T value) => JsonContent.Create(value, options: ProtocolJson.Options);

    internal static HttpContent RawJson(string json) => new StringContent(json, Encoding.UTF8, "application/json");

    private async Task<CloudAnswer> Request(HttpMethod method, string route, string? token, HttpContent? body)
    {
        using var limit = new CancellationTokenSource(RequestTimeout);
        Uri server;
        try
        {
            server = await Resolver(limit.Token).ConfigureAwait(false);
        }
        catch (CloudException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new CloudException("the cloud server cannot be found: " + ex.Message, 0) { IsNoServer = true };
        }
        // The route's segments are encoded already: the address must not decode them again or fold "." segments away.
        var address = new Uri(server.AbsoluteUri.TrimEnd('/') + "/" + route.TrimStart('/'),
            new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var request = new HttpRequestMessage(method, address) { Content = body };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var response = await shared.Value.SendAsync(request, limit.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return new CloudAnswer((int)response.StatusCode, text);
            throw Refusal(response.StatusCode, text);
        }
        catch (OperationCanceledException)
        {
            throw new CloudException("the cloud server did not answer in time", 0);
        }
        catch (HttpRequestException ex)
        {
            throw new CloudException("the cloud server cannot be reached: " + ex.Message, 0);
        }
    }

    private static CloudException Refusal(HttpStatusCode status, string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String)
            {
                DateTimeOffset? until = root.TryGetProperty("until", out var u) && u.TryGetDateTimeOffset(out var at) ? at : null;
                return new CloudException(error.GetString()!, (int)status, until);
            }
        }
        catch (JsonException)
        {
        }
        return new CloudException($"the cloud server answered HTTP {(int)status}", (int)status);
    }
}

/// <summary>A successful answer: its status and body text.</summary>
internal readonly record struct CloudAnswer(int Status, string Text)
{
    public T Read<T>() => JsonSerializer.Deserialize<T>(Text, ProtocolJson.Options)
        ?? throw new CloudException("the cloud server's answer does not read", Status);
}

/// <summary>A cloud call that failed: its message is the server's own error text (or what kept the call from the server).</summary>
public sealed class CloudException(string message, int status, DateTimeOffset? until = null) : Exception(message)
{
    /// <summary>The HTTP status of the refusal; 0 when no answer came.</summary>
    public int Status { get; } = status;

    /// <summary>For a request refused by a rate cap: when the server takes the next one.</summary>
    public DateTimeOffset? Until { get; } = until;

    /// <summary>No server could be found or started, so nothing was sent.</summary>
    public bool IsNoServer { get; init; }
}
