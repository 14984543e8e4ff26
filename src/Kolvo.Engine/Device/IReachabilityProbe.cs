using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Kolvo.Engine;

public interface IReachabilityProbe
{
    NetworkReachability Read();
}

public sealed class FixedReachability : IReachabilityProbe
{
    public NetworkReachability Value { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public NetworkReachability Read() => Value;
}

/// <summary>
/// Reachability from the network interfaces: a desktop counts as on a local network when an interface other than
/// loopback is up. Read at most every two seconds, as enumerating interfaces is not free.
/// </summary>
public sealed class InterfaceReachability : IReachabilityProbe
{
    private static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(2);
    private NetworkReachability last;
    private long readAt;
    private bool hasReading;

    public NetworkReachability Read()
    {
        if (hasReading && Stopwatch.GetElapsedTime(readAt) < MaxAge) return last;
        last = Probe();
        readAt = Stopwatch.GetTimestamp();
        hasReading = true;
        return last;
    }

    private static NetworkReachability Probe()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return NetworkReachability.NotReachable;
        }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            // assume online: a wrong "offline" would hide online play altogether
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
