/*
 * Queries the shared server's health route over HTTP and checks the host and port it was given,
 * using the fixture that the collection hands to its tests.
 */
using System.Net.Http.Json;
using Kolvo.Protocol;

namespace Kolvo.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class HealthTests(ServerFixture server)
{
    [Fact]
    public async Task Health_names_a_kolvo_server_and_its_process()
    {
        // Without its leading slash the route resolves below the client's base address.
        var answer = await server.Http.GetFromJsonAsync<HealthAnswer>(ServerRoutes.Health.TrimStart('/'), ProtocolJson.Options);

        Assert.NotNull(answer);
        Assert.True(answer.IsKolvo);
        Assert.Equal(server.Host.Instance, answer.Instance);
        Assert.Equal("dedicated", answer.Mode);
    }

    [Fact]
    public void The_server_listens_on_loopback_only()
    {
        Assert.True(System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(server.Url.Host)));
        Assert.NotEqual(0, server.Url.Port);
    }
}
