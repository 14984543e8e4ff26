using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Kolvo.Engine;

/// <summary>Opens an accepted link in the system's handler; true when the handler took it.</summary>
public interface IUrlLauncher
{
    Task<bool> OpenAsync(Uri url);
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
