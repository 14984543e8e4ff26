using System.Net;
using System.Net.Sockets;

namespace Kolvo.Server.Hosting;

internal static class FreePorts
{
    /// <summary>A loopback port nobody listens on right now (Orleans' silo endpoint cannot bind port 0 itself).</summary>
    public static int Take()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
