/*
 * Turns the server's arguments into options and keeps the process alive until the host stops.
 * RunAsync calls Parse, whose three outcomes decide the exit code: null prints the usage and gives
 * 0, an ArgumentException prints its message and the usage to standard error and gives 2, and a
 * set of options starts the host and gives 0 once it has stopped.
 */
using Kolvo.Protocol;
using Kolvo.Server.Hosting;

namespace Kolvo.Server;

/// <summary>The dedicated server's command line: <c>dotnet run --project src/Kolvo.Server -- [options]</c>.</summary>
public static class ServerCommandLine
{
    public const string Usage = """
        Kolvo server: the room hub and the cloud API on one port.
        options:
          --listen URL      address to listen on (default http://127.0.0.1:47615, loopback only)
          --data DIR        folder for the grain store and the server's files (default: the user's data folder, KolvoServer)
          --redis HOST:PORT join the cluster kept in this Redis server and keep grain state there
          --silo-port N     port other processes of the cluster reach this one on (default: a free one)
          --help            this text
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        KolvoServerOptions options;
        // Only Parse runs inside the try, so a failure while the host starts is not reported as a
        // usage error but leaves RunAsync as an exception.
        try
        {
            var parsed = Parse(args);
            if (parsed is null)
            {
                Console.WriteLine(Usage);
                return 0;
            }
            options = parsed;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        await using var host = await KolvoServerHost.StartAsync(options);
        Console.WriteLine($"Kolvo server ({options.Mode}) listening on {host.Url} with data in {options.DataFolder}");
        await host.Stopped;
        return 0;
    }

    /// <summary>The options a command line asks for; null when it asks for help.</summary>
    public static KolvoServerOptions? Parse(IReadOnlyList<string> args)
    {
        string listen = $"http://127.0.0.1:{ServerRoutes.EmbeddedPort}";
        string? data = null, redis = null;
        // 0 stands for no --silo-port given; a typed 0 is refused below, so the two cannot be
        // confused.
        int siloPort = 0;
        for (int i = 0; i < args.Count; i++)
        {
            // Steps i onto the value, so the loop's own i++ then lands on the next option. When
            // nothing follows, i has not moved and the message still names the option.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--listen":
                    listen = Value();
                    if (!Uri.TryCreate(listen, UriKind.Absolute, out _))
                        throw new ArgumentException($"--listen: not a URL: {listen}");
                    break;
                case "--data": data = Value(); break;
                case "--redis": redis = Value(); break;
                case "--silo-port":
                    if (!int.TryParse(Value(), out siloPort) || siloPort is < 1 or > 65535)
                        throw new ArgumentException("--silo-port: not a port number");
                    break;
                case "--help" or "-h": return null;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // An empty --data value is not null, so it skips the default and makes GetFullPath throw
        // an ArgumentException, which RunAsync reports.
        return new KolvoServerOptions
        {
            ListenUrl = listen,
            DataFolder = Path.GetFullPath(data ?? DefaultDataFolder()),
            Redis = redis,
            SiloPort = siloPort,
        };
    }

    private static string DefaultDataFolder()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset. Without the Create option, GetFolderPath returns an
        // empty string for a missing folder, and the data would land relative to the working
        // directory.
        if (string.IsNullOrEmpty(root))
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(root, "KolvoServer");
    }
}
