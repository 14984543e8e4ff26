/*
 * Checks how a ServerLocator chooses between hosting a server in this process, joining one that
 * already answers, and reporting an error. Tests build their games through Game(), which points
 * them at one shared port and counts embedded starts in starts, so hosting can be told from
 * joining. Serve plays a foreign program on that port, and Refused probes whether anything listens
 * there. xunit creates a new instance per test, so the port, the counter and the lists begin
 * fresh, and DisposeAsync ends the locators before it deletes their folders.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kolvo.Platform.Http;
using Kolvo.Platform.Server;
using Kolvo.Server.Hosting;

namespace Kolvo.Server.Tests;

/// <summary>The locator against real servers it hosts or joins on free loopback ports, and against foreign listeners.</summary>
public sealed class ServerLocatorTests : IAsyncLifetime
{
    private readonly List<ServerLocator> locators = new();
    private readonly List<string> folders = new();
    private readonly HttpService http = new();
    private readonly int port = FreePort();
    /// <summary>
    /// Raised before the embedded server starts, so an attempt that then loses the port counts too.
    /// That is why the race test judges by instance and IsHostedHere, not by this number.
    /// </summary>
    private int starts;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Locators go first because a hosted server keeps files open in its folder. A locator that
        // a test has already disposed is disposed again here, so a second call must do no harm.
        foreach (var locator in locators)
            await locator.DisposeAsync();
        foreach (var folder in folders)
            TempFolder.Delete(folder);
    }

    [Fact]
    public async Task A_free_port_gets_a_server_hosted_here_and_a_second_game_joins_it()
    {
        var host = Game();
        var guest = Game();

        // The order matters: the first call has to finish hosting before the second looks, or
        // either game could become the host.
        var hosted = await host.LocateAsync();
        var joined = await guest.LocateAsync();

        Assert.True(hosted.IsHostedHere);
        Assert.False(joined.IsHostedHere);
        Assert.Equal(hosted.Instance, joined.Instance);
        Assert.Equal(new Uri($"http://127.0.0.1:{port}/"), joined.Url);
        Assert.Equal(1, starts);
    }

    [Fact]
    public async Task Games_racing_for_the_port_end_on_one_server()
    {
        var games = Enumerable.Range(0, 3).Select(_ => Game()).ToArray();

        // Task.Run puts each call on the thread pool, so the searches overlap even where
        // LocateAsync runs synchronously before its first await.
        var found = await Task.WhenAll(games.Select(g => Task.Run(g.LocateAsync)));

        Assert.Single(found.Select(f => f.Instance).Distinct());
        Assert.Single(found, f => f.IsHostedHere);
    }

    [Fact]
    public async Task A_game_whose_host_quit_hosts_the_server_itself_at_its_next_call()
    {
        var host = Game();
        var guest = Game();
        var first = await host.LocateAsync();
        Assert.False((await guest.LocateAsync()).IsHostedHere);

        // Ends the server that the guest has joined. The differing instance below shows that the
        // guest started a new one and did not repeat its remembered answer.
        await host.DisposeAsync();
        var next = await guest.LocateAsync();

        Assert.True(next.IsHostedHere);
        Assert.NotEqual(first.Instance, next.Instance);
    }

    /// <summary>
    /// Selects what Serve does with a connection; NotFound has no arm of its own there and takes
    /// the default one.
    /// </summary>
    public enum Foreign { PlainWebPage, OtherJsonService, KolvoOfAnotherProtocol, ClosesAtOnce, NotFound }

    [Theory]
    [InlineData(Foreign.PlainWebPage, "not a Kolvo server")]
    [InlineData(Foreign.OtherJsonService, "not a Kolvo server")]
    [InlineData(Foreign.KolvoOfAnotherProtocol, "protocol 99")]
    [InlineData(Foreign.ClosesAtOnce, "not a Kolvo server")]
    [InlineData(Foreign.NotFound, "404")]
    public async Task A_port_held_by_anything_else_is_one_clear_error_and_nothing_is_hosted(Foreign kind, string expected)
    {
        using var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        using var stop = new CancellationTokenSource();
        // Not awaited yet: the loop has to answer while the game searches. The listener is already
        // started, so an early connection waits in its queue.
        var serving = Serve(listener, kind, stop.Token);
        var game = Game();

        var error = await Assert.ThrowsAsync<ServerUnavailableException>(game.LocateAsync);
        // A second call must fail with the same message, so the first failure neither sticks as a
        // half-set state nor leads to hosting.
        var again = await Assert.ThrowsAsync<ServerUnavailableException>(game.LocateAsync);

        Assert.Contains(expected, error.Message);
        Assert.Contains(port.ToString(), error.Message);
        Assert.Equal(error.Message, again.Message);
        Assert.Equal(0, starts);
        Assert.Null(game.Current);
        // Cancelling ends the pending accept. Awaiting afterwards brings out any exception of
        // Serve other than the cancellation it swallows.
        stop.Cancel();
        await serving;
    }

    /// <summary>
    /// The test replaces {free} with a port picked at run time, where no server answers; "not a
    /// url" has no placeholder and passes unchanged.
    /// </summary>
    public static TheoryData<string, string> ConfiguredCases => new()
    {
        { "http://127.0.0.1:{free}", "no Kolvo server answers" },
        { "ftp://127.0.0.1:{free}", "not an http or https URL" },
        { "not a url", "not an http or https URL" },
    };

    [Theory, MemberData(nameof(ConfiguredCases))]
    public async Task A_configured_server_that_cannot_be_used_is_an_error_and_never_hosted_instead(string configured, string expected)
    {
        var game = Game();
        game.ServerUrl = configured.Replace("{free}", FreePort().ToString());

        var error = await Assert.ThrowsAsync<ServerUnavailableException>(game.LocateAsync);

        Assert.Contains(expected, error.Message);
        Assert.Equal(0, starts);
    }

    [Fact]
    public async Task A_configured_server_is_joined_and_the_fixed_port_left_alone()
    {
        var dedicated = Game();
        // Moves this host off the shared port, so that a listener found there at the end could
        // only come from the configured game.
        dedicated.Port = FreePort();
        var server = await dedicated.LocateAsync();
        var game = Game();
        game.ServerUrl = server.Url.ToString().TrimEnd('/');

        var joined = await game.LocateAsync();

        Assert.Equal(server.Instance, joined.Instance);
        Assert.False(joined.IsHostedHere);
        Assert.Equal(1, starts);
        Assert.Null(await Refused(port));
    }

    [Fact]
    public async Task A_server_that_fails_to_start_is_an_error_naming_the_cause()
    {
        var game = Game();
        // The path ends in a file, so the server cannot make its data folder there. The parent is
        // registered for deletion because Game() only knows the folder it created itself.
        var blocked = Path.Combine(TempFolder.Create("kolvo-blocked"), "server");
        folders.Add(Path.GetDirectoryName(blocked)!);
        File.WriteAllText(blocked, "a file where the data folder should be");
        // Replaces the counting factory from Game(), so starts stays 0 in this test and is not
        // asserted.
        game.EmbeddedFactory = async (p, c) => await KolvoServerHost.StartEmbeddedAsync(p, blocked, c);

        var error = await Assert.ThrowsAsync<ServerUnavailableException>(game.LocateAsync);

        Assert.Contains("did not start", error.Message);
        // A failed start must not leave the port held.
        Assert.Null(await Refused(port));
    }

    /// <summary>
    /// Each game gets a data folder of its own, so two games that host in turn or at once never
    /// share stored files, while the port and the HTTP service are common to them.
    /// </summary>
    private ServerLocator Game()
    {
        var folder = TempFolder.Create("kolvo-game");
        folders.Add(folder);
        var locator = new ServerLocator(http) { Port = port };
        locator.EmbeddedFactory = async (p, c) =>
        {
            // Interlocked because racing games call this from several threads.
            Interlocked.Increment(ref starts);
            return await KolvoServerHost.StartEmbeddedAsync(p, folder, c);
        };
        locators.Add(locator);
        return locator;
    }

    /// <summary>Null when nothing listens on the port (the connection is refused).</summary>
    private static async Task<string?> Refused(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            await socket.ConnectAsync(IPAddress.Loopback, port);
            return "listening";
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The listener is closed on return, so
    /// the caller can bind the number itself.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Answers one connection after another until stop is cancelled, whatever path is asked for.
    /// </summary>
    private static async Task Serve(TcpListener listener, Foreign kind, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // Disposed at the end of each pass, also on continue, which is how ClosesAtOnce
                // hangs up without a reply.
                using var client = await listener.AcceptTcpClientAsync(stop);
                if (kind == Foreign.ClosesAtOnce)
                    continue;
                var stream = client.GetStream();
                var buffer = new byte[4096];
                // Waits for the request to arrive before replying; its content is ignored.
                _ = await stream.ReadAsync(buffer, stop);
                var (status, body) = kind switch
                {
                    Foreign.PlainWebPage => ("200 OK", "<html>hello</html>"),
                    Foreign.OtherJsonService => ("200 OK", """{"service":"printer","protocol":1,"instance":"x","mode":"x"}"""),
                    Foreign.KolvoOfAnotherProtocol => ("200 OK", """{"service":"kolvo","protocol":99,"instance":"x","mode":"x"}"""),
                    _ => ("404 Not Found", "no"),
                };
                // The length is counted in bytes of the body: the plain page gives 18, the 404
                // body 2. Connection: close matches the client being disposed right after the
                // write.
                var bytes = Encoding.UTF8.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");
                await stream.WriteAsync(bytes, stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
