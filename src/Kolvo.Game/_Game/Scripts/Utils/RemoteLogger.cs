using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kolvo.Engine;
using Kolvo.Platform.Analytics;

/// <summary>
/// Posts one JSON object of text values to the developers' log collection, for a tester's build to report what it
/// saw. The request is started and left: nothing about it comes back to the caller.
/// </summary>
public static class RemoteLogger
{
    public const int MaxBytes = 8192;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>The engine's sender: its settings and its own HTTP client.</summary>
    public sealed class Sender
    {
        public Sender(RemoteLogSettings settings, HttpMessageHandler? handler = null)
        {
            Settings = settings;
            // its own client: the shared one follows redirects, and a log post must not be sent on elsewhere
            handler ??= new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(10) };
            if (handler is SocketsHttpHandler sockets) sockets.AllowAutoRedirect = false;
            else if (handler is HttpClientHandler plain) plain.AllowAutoRedirect = false;
            Client = new HttpClient(handler) { Timeout = Timeout };
        }

        public RemoteLogSettings Settings { get; }
        public HttpClient Client { get; }
        /// <summary>The last post started, for tests to wait on; its outcome is never read by the game.</summary>
        public Task? LastSend { get; internal set; }
    }

    public static Sender For(Engine engine) =>
        engine.Services.GetOrCreate(static _ => new Sender(RemoteLogSettings.FromEnvironment()));

    public static void Use(Engine engine, Sender sender) => engine.Services.Set(sender);

    public static void Log(IReadOnlyDictionary<string, object?> entries)
    {
        var json = ToJson(entries);
        Kolvo.Engine.Log.Info(json);
        var body = Encoding.UTF8.GetBytes(json);
        if (body.Length > MaxBytes)
        {
            Kolvo.Engine.Log.Error("Too large");
            return;
        }
        var sender = For(Engine.Require());
        if (sender.Settings.Problem() is { } setting)
        {
            // names the setting, never its value: the token is a credential
            Kolvo.Engine.Log.Error($"[RemoteLogger] {setting} is not set to a usable value; nothing sent");
            return;
        }
        sender.LastSend = Post(sender, body);
    }

    /// <summary>One object with a string member per entry, in the entries' order.</summary>
    public static string ToJson(IReadOnlyDictionary<string, object?> entries)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in entries)
                writer.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static async Task Post(Sender sender, byte[] body)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, sender.Settings.Endpoint)
            {
                // a byte array content carries its length, so the body is never chunked
                Content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } },
            };
            request.Headers.ExpectContinue = false;
            using var _ = await sender.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // nothing is reported back, and a failed post must not surface as an unobserved task fault
        }
    }
}
