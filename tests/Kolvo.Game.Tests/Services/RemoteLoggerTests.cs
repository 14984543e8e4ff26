/*
 * Sends log entries through RemoteLogger to a local HTTPS server and checks the request, the size
 * limit, redirects, failures and bad settings. Use installs a sender for the host's engine,
 * RemoteLogger.Log starts the post, and Settle waits for the sender's LastSend task before
 * anything is checked. The server's route stores the first request in seen, from which Arrived
 * reads it. The server is shared by the tests of the class, so the constructor resets it before
 * setting the route.
 */
using System.Net;
using System.Text;
using Kolvo.Engine;
using Kolvo.Platform.Analytics;
using Microsoft.AspNetCore.Http;

namespace Kolvo.Game.Tests;

/// <summary>The developers' log sender against an HTTPS server on loopback.</summary>
public sealed class RemoteLoggerTests : IClassFixture<LoopbackHttps>, IDisposable
{
    private const string Token = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private static readonly string LogPath = "/noformat/logs/" + Token;

    private readonly LoopbackHttps server;
    private readonly Host host;
    private readonly Log.Capture lines;

    private sealed record Seen(string Method, string Type, long? Length, bool Chunked, bool Expect, byte[] Body);
    /// <summary>
    /// Completed on a server thread and read by the blocked test thread; the option keeps
    /// continuations from running inside the request handler.
    /// </summary>
    private readonly TaskCompletionSource<Seen> seen = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RemoteLoggerTests(LoopbackHttps server)
    {
        this.server = server;
        server.Reset();
        Log.Quiet = true;
        lines = Log.StartCapture();
        host = new Host(new HostOptions());
        server.Routes[LogPath] = async c =>
        {
            using var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body);
            // Reports the request before the reply goes out, so it is there once the post has
            // ended. TrySetResult keeps the first request and lets a further one pass without an
            // exception.
            seen.TrySetResult(new Seen(c.Request.Method, c.Request.ContentType ?? "", c.Request.ContentLength,
                c.Request.Headers.TransferEncoding.Count > 0, c.Request.Headers.Expect.Count > 0, body.ToArray()));
            c.Response.StatusCode = 204;
        };
    }

    public void Dispose()
    {
        // Runs after each test case while the capture is still open, so it holds for failed and
        // refused posts too: neither the token nor the server's host may show up in a log line.
        Assert.DoesNotContain(lines.Entries, e => e.Message.Contains(Token, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(lines.Entries, e => e.Message.Contains(server.Host, StringComparison.Ordinal));
        lines.Dispose();
        host.Dispose();
    }

    private RemoteLogger.Sender Use(string hostSetting, string token = Token)
    {
        // The handler comes from the test server so that the sender accepts its certificate. The
        // sender is returned because its LastSend is the only handle on the running post.
        var sender = new RemoteLogger.Sender(new RemoteLogSettings(hostSetting, token), server.TrustingHandler());
        RemoteLogger.Use(host.Engine, sender);
        return sender;
    }

    // The game never waits on a post; the test does, so it can look at what arrived. It blocks rather than awaits:
    // the engine's context would hold an awaited continuation until a frame runs.
    private static void Settle(RemoteLogger.Sender sender) =>
        Assert.True(sender.LastSend is null || sender.LastSend.Wait(TimeSpan.FromSeconds(30)), "the post did not end");

    private Seen Arrived()
    {
        Assert.True(seen.Task.Wait(TimeSpan.FromSeconds(30)), "nothing arrived");
        return seen.Task.Result;
    }

    [Fact]
    public void One_json_object_of_text_values_posted_with_its_length_and_type()
    {
        var sender = Use(server.Host);
        RemoteLogger.Log(new Dictionary<string, object?> { ["event"] = "crash", ["round"] = 7, ["score"] = 12.5, ["none"] = null, ["name"] = "Zoë \"Z\"" });
        Settle(sender);

        // Each value becomes a JSON string: 7 turns into "7", 12.5 keeps its point whatever the
        // culture, and null becomes an empty text. The ë and the quotes are escaped, so the body
        // is plain ASCII.
        var json = "{\"event\":\"crash\",\"round\":\"7\",\"score\":\"12.5\",\"none\":\"\",\"name\":\"Zo\\u00EB \\u0022Z\\u0022\"}";
        Assert.Contains(json, lines.Lines(LogLevel.Info));
        var request = Arrived();
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.Type);
        Assert.Equal(Encoding.UTF8.GetBytes(json), request.Body);
        // A known length goes with a body sent in one piece; chunked sending would carry no
        // Content-Length.
        Assert.Equal(request.Body.Length, request.Length);
        Assert.False(request.Chunked);
        Assert.False(request.Expect);
    }

    [Theory]
    [InlineData(8192, true)]
    [InlineData(8193, false)]
    public void A_body_over_8192_bytes_is_refused(int bytes, bool sent)
    {
        var sender = Use(server.Host);
        // The wrapper around the value is 8 characters, so 8192 needs a value of 8184 and 8193 one
        // of 8185. Each x is one byte, which makes characters and bytes agree.
        var value = new string('x', bytes - "{\"k\":\"\"}".Length);
        RemoteLogger.Log(new Dictionary<string, object?> { ["k"] = value });
        Settle(sender);

        Assert.Equal(sent ? 1 : 0, server.RequestsOf(LogPath));
        Assert.Equal(!sent, lines.Lines(LogLevel.Error).Contains("Too large"));
        if (sent) Assert.Equal(bytes, Arrived().Body.Length);
    }

    [Fact]
    public void A_redirect_is_not_followed()
    {
        var sender = Use(server.Host);
        server.Routes[LogPath] = c =>
        {
            // This status asks the client to repeat the same method and body at the new address,
            // so following it would hand the log entry to another place.
            c.Response.StatusCode = (int)HttpStatusCode.TemporaryRedirect;
            c.Response.Headers.Location = server.Url("/elsewhere");
            return Task.CompletedTask;
        };
        RemoteLogger.Log(new Dictionary<string, object?> { ["k"] = "v" });
        Settle(sender);
        Assert.Equal(1, server.RequestsOf(LogPath));
        Assert.Equal(0, server.RequestsOf("/elsewhere"));
    }

    [Fact]
    public void An_unreachable_endpoint_throws_nothing_at_the_caller()
    {
        int closedPort;
        // Port 0 lets the system pick a free port. Once the listener is disposed nobody listens
        // there, so the connection fails.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var sender = Use("127.0.0.1:" + closedPort);
        RemoteLogger.Log(new Dictionary<string, object?> { ["k"] = "v" });
        Assert.NotNull(sender.LastSend);
        Settle(sender); // ends without a fault
        // The post was started and failed, yet its task ends normally: the sender handles the
        // failure inside the task instead of leaving a fault for someone to observe.
        Assert.True(sender.LastSend!.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Attribute arguments must be constants, so HOST marks the cases that take the running
    /// server's host instead. The last column is the setting the error has to name, and the check
    /// happens before a post is started, which leaves LastSend null.
    /// </summary>
    [Theory]
    [InlineData("", Token, RemoteLogSettings.HostVariable)]
    [InlineData("logs.example.com/path", Token, RemoteLogSettings.HostVariable)]
    [InlineData("user@logs.example.com", Token, RemoteLogSettings.HostVariable)]
    [InlineData("HOST", "", RemoteLogSettings.TokenVariable)]
    [InlineData("HOST", "0f8fad5bd9cb469fa16570867728950e", RemoteLogSettings.TokenVariable)] // a UUID without its dashes
    [InlineData("HOST", "0f8fad5b-d9cb-469f-a165-70867728950e/x", RemoteLogSettings.TokenVariable)]
    public void Settings_that_form_no_address_send_nothing_and_name_the_setting(string hostSetting, string token, string named)
    {
        var sender = Use(hostSetting == "HOST" ? server.Host : hostSetting, token);
        RemoteLogger.Log(new Dictionary<string, object?> { ["k"] = "v" });
        Assert.Null(sender.LastSend);
        var error = Assert.Single(lines.Lines(LogLevel.Error));
        Assert.Contains(named, error);
        if (token.Length > 0) Assert.DoesNotContain(token, error);
        Assert.Empty(server.Requests);
    }
}
