using System.Diagnostics;

namespace Kolvo.Smoke;

/// <summary>Runs the built game in a real window and reads back its screenshot.</summary>
internal static class AppRunner
{
    /// <summary>Frames the start-up takes before the asked-for scene runs its first frame.</summary>
    public const int StartupFrames = 5;

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kolvo.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Kolvo.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public static string AppDll => Path.Combine(RepoRoot, "src", "Kolvo", "bin", Configuration, "net10.0", "Kolvo.dll");

    public static void RequireDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
            throw new InvalidOperationException("The window smoke test needs a display. Run it through ./test.sh, which starts xvfb-run when there is none.");
    }

    public static (int ExitCode, string Output) Run(params string[] args) => RunWith(new Dictionary<string, string>(), args);

    /// <summary>Runs the game with these environment variables added to the test's own.</summary>
    public static (int ExitCode, string Output) RunWith(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        Assert.True(File.Exists(AppDll), $"the game is not built at {AppDll}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A game that needs a server hosts or joins one on a port of this run's own, never on the fixed port, which
        // another test run or a player's game may hold.
        psi.Environment["KOLVO_SERVER_PORT"] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 120 s: " + string.Join(' ', args));
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
