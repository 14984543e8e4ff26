using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Kolvo.Engine;

/// <summary>Opens an accepted link in the system's handler; true when the handler took it.</summary>
public interface IUrlLauncher
{
    Task<bool> OpenAsync(Uri url);
}

public interface IClipboard
{
    bool SetText(string text);
    string GetText();
}

/// <summary>The window or activity the game runs in.</summary>
public interface IWindowControl
{
    /// <summary>Moves the game to the background without quitting; true when that happened.</summary>
    bool MoveToBackground();
}

public interface IReachabilityProbe
{
    NetworkReachability Read();
}

/// <summary>Opens nothing and remembers what it was asked; the headless default, so tests never start a browser.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    public List<Uri> Opened { get; } = new();
    public bool Succeeds { get; set; } = true;

    public Task<bool> OpenAsync(Uri url)
    {
        Opened.Add(url);
        return Task.FromResult(Succeeds);
    }
}

public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public bool SetText(string value) { text = value; return true; }
    public string GetText() => text;
}

public sealed class RecordingWindowControl : IWindowControl
{
    public int BackgroundRequests { get; private set; }
    public bool MoveToBackground() { BackgroundRequests++; return true; }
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

/// <summary>
/// Hands a link to the operating system: xdg-open on Linux and open on macOS, each with the link as one argument
/// and never through a shell; the shell's own link handler on Windows. Only links the caller has already accepted
/// arrive here.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    /// <summary>Some launchers only return when the browser closes; after this long a running one counts as success.</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(10);

    public async Task<bool> OpenAsync(Uri url)
    {
        var text = url.OriginalString;
        Process? process;
        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows())
                info = new ProcessStartInfo(text) { UseShellExecute = true };
            else
            {
                info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                };
                info.ArgumentList.Add(text);
            }
            process = Process.Start(info);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            Log.Error("Could not start the link handler: " + ex.Message);
            return false;
        }
        if (process is null) return true; // the shell reused a running handler
        using (process)
        {
            if (!OperatingSystem.IsWindows())
            {
                process.OutputDataReceived += static (_, _) => { };
                process.ErrorDataReceived += static (_, _) => { };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
            }
            using var settle = new CancellationTokenSource(SettleTime);
            try { await process.WaitForExitAsync(settle.Token); }
            catch (OperationCanceledException) { return true; }
            if (process.ExitCode == 0) return true;
            Log.Error($"The link handler failed with exit code {process.ExitCode}");
            return false;
        }
    }
}
