/*
 * Checks how the cloud client judges what it finds at an address: a real server, an empty port, or
 * a foreign HTTP service that answers with unrelated JSON. The address is either fixed through
 * CloudServer.Use or found by the engine's own locator. Each test instance opens its own foreign
 * listener on loopback, and Serve answers on it in the background until Dispose cancels it. The
 * real server comes from the shared collection fixture.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kolvo.Platform.Cloud;
using Kolvo.Platform.Server;

namespace Kolvo.Server.Tests.Cloud;

[Collection(ServerCollection.Name)]
public sealed class CloudDependencyTests(ServerFixture server) : IDisposable
{
    /// <summary>
    /// Listening from construction on, so ForeignUrl has a port before Serve is started.
    /// </summary>
    private readonly TcpListener foreign = StartForeign();
    private readonly CancellationTokenSource stop = new();

    public void Dispose()
    {
        // Cancelling ends the pending accept, and with it the loop in Serve, before the listener
        // is closed.
        stop.Cancel();
        foreign.Stop();
    }

    /// <summary>
    /// The port is known only from the bound endpoint, since the system picks it.
    /// </summary>
    private Uri ForeignUrl => new($"http://127.0.0.1:{((IPEndPoint)foreign.LocalEndpoint).Port}/");

    public enum Where { KolvoServer, NothingListening, ForeignService, LocatorMeetsForeign, LocatorFindsKolvo }

    [Theory]
    [InlineData(Where.KolvoServer, CloudDependencyStatus.Available)]
    [InlineData(Where.LocatorFindsKolvo, CloudDependencyStatus.Available)]
    [InlineData(Where.NothingListening, CloudDependencyStatus.UnavailableOther)]
    [InlineData(Where.ForeignService, CloudDependencyStatus.UnavailableOther)]
    [InlineData(Where.LocatorMeetsForeign, CloudDependencyStatus.UnavailableMissing)]
    public void The_dependency_check_says_whether_the_cloud_can_be_used(Where where, CloudDependencyStatus expected)
    {
        // Started before the game exists, so its awaits do not capture the engine's dispatcher and
        // need no frames to go on.
        _ = Serve();
        using var game = new CloudGame(server.Url);
        // KolvoServer has no case because the CloudGame constructor has already aimed the client
        // at the server.
        switch (where)
        {
            case Where.NothingListening: CloudServer.For(game.Engine).Use(new Uri($"http://127.0.0.1:{Hosting.FreePorts.Take()}/")); break;
            case Where.ForeignService: CloudServer.For(game.Engine).Use(ForeignUrl); break;
            // The same foreign service gives UnavailableMissing through the locator but
            // UnavailableOther when addressed directly.
            case Where.LocatorMeetsForeign: UseLocator(game, ForeignUrl); break;
            case Where.LocatorFindsKolvo: UseLocator(game, server.Url); break;
        }

        Assert.Equal(expected, game.Wait(CloudDependencies.CheckAndFixDependenciesAsync(game.Engine)));
    }

    [Fact]
    public void Through_the_locator_the_cloud_reaches_the_server_it_found()
    {
        using var game = new CloudGame(server.Url);
        UseLocator(game, server.Url);

        var user = game.SignInAnonymously();
        game.Wait(game.Mine("Coins").SetValueAsync(3));

        // Read back by its full path rather than through Mine; the int 3 returns as a long.
        Assert.Equal(3L, game.Wait(game.Database.GetReference($"users/{user.UserId}/Coins").GetValueAsync()).Value);
    }

    [Fact]
    public void When_the_locator_has_no_server_a_cloud_call_fails_with_its_reason()
    {
        _ = Serve();
        using var game = new CloudGame(server.Url);
        UseLocator(game, ForeignUrl);

        var refusal = game.Refused(game.Auth.SignInAnonymouslyAsync());

        Assert.True(refusal.IsNoServer);
        // Authority is host and port, so the message has to name the address that was tried.
        Assert.Contains(ForeignUrl.Authority, refusal.Message);
        Assert.Null(game.Auth.CurrentUser);
    }

    // The engine's own locator, told where the server is, in place of the test's fixed address.
    private static void UseLocator(CloudGame game, Uri url)
    {
        ServerLocator.For(game.Engine).ServerUrl = url.AbsoluteUri;
        CloudServer.For(game.Engine).UseLocator();
    }

    private static TcpListener StartForeign()
    {
        // Port 0 lets the system choose a free one.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }

    // Answers every request as some other JSON service would.
    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation and a stopped listener both surface here as exceptions, and either ends
            // the loop quietly.
            try { client = await foreign.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Each connection is answered on the pool, so a slow one does not hold up the next
            // accept.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    _ = await stream.ReadAsync(new byte[8192]); // the request itself does not matter
                    var body = """{"service":"printer","protocol":1}""";
                    // The body is plain ASCII, so its 34 characters are also its 34 bytes and
                    // Content-Length is right.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
                }
            });
        }
    }
}
