using System.Diagnostics;
using System.Text;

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
        using var game = Start(environment, args);
        if (!game.Process.WaitForExit(120_000))
        {
            game.Process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 120 s: " + string.Join(' ', args));
        }
        game.Process.WaitForExit(); // the output read to its end
        return (game.Process.ExitCode, game.Output);
    }

    /// <summary>Starts the game and leaves it running; its output gathers line by line as it comes.</summary>
    public static RunningGame Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        Assert.True(File.Exists(AppDll), $"the game is not built at {AppDll}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A game that needs a server hosts or joins one on a port of this run's own, never on the fixed port, which
        // another test run or a player's game may hold.
        psi.Environment["KOLVO_SERVER_PORT"] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return new RunningGame(Process.Start(psi)!);
    }

    /// <summary>A game process with its standard output and error gathered; disposing it ends a game still running.</summary>
    public sealed class RunningGame : IDisposable
    {
        private readonly StringBuilder output = new();
        private readonly StringBuilder errors = new();
        public Process Process { get; }

        public RunningGame(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Append(e.Data).Append('\n'); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) errors.Append(e.Data).Append('\n'); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Output
        {
            get { lock (output) return output.ToString() + errors; }
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
