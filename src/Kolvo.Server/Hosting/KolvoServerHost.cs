using System.Net;
using Kolvo.Protocol;
using Microsoft.AspNetCore.DataProtection;
using Kolvo.Server.Storage;
using Kolvo.Server.Tokens;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Orleans.Configuration;
using Orleans.Providers;
using Orleans.Runtime.Hosting;
using Orleans.Storage;
using RedisConfiguration = StackExchange.Redis.ConfigurationOptions;

namespace Kolvo.Server.Hosting;

/// <summary>
/// One Kolvo server: the HTTP front door (health, the cloud API, the room hub) over an Orleans silo. The dedicated
/// server's Program, a game hosting its own server and the tests all start it through here.
/// </summary>
public sealed class KolvoServerHost : IAsyncDisposable
{
    /// <summary>The grain-storage provider every persistent grain state names.</summary>
    public const string StorageName = "kolvo";

    private readonly WebApplication app;
    private int stopped;

    private KolvoServerHost(WebApplication app, KolvoServerOptions options, Uri url)
    {
        this.app = app;
        Options = options;
        Url = url;
    }

    public KolvoServerOptions Options { get; }

    /// <summary>The address the front door answers on, with the port actually taken, ending in "/".</summary>
    public Uri Url { get; }

    /// <summary>Random per process; the health answer carries it.</summary>
    public string Instance { get; } = Guid.NewGuid().ToString("N");

    public IServiceProvider Services => app.Services;

    public IGrainFactory Grains => app.Services.GetRequiredService<IGrainFactory>();

    /// <summary>Completes when the server has stopped, by <see cref="StopAsync"/> or by the process being told to end.</summary>
    public Task Stopped => app.WaitForShutdownAsync();

    public static async Task<KolvoServerHost> StartAsync(KolvoServerOptions options, CancellationToken cancellation = default)
    {
        Directory.CreateDirectory(options.DataFolder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = options.DataFolder,
            ApplicationName = typeof(KolvoServerHost).Assembly.GetName().Name,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls(options.ListenUrl);
        ConfigureLogging(builder.Logging, options);
        builder.UseOrleans(silo => ConfigureSilo(silo, options));

        var services = builder.Services;
        services.AddSingleton(options);
        services.TryAddSingleton(TimeProvider.System);
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = ProtocolJson.Options.PropertyNamingPolicy);
        // The framework makes data-protection keys whether or not anything uses them (nothing here does: no cookies);
        // keep them in the data folder rather than the home folder.
        services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(options.DataFolder, "keys")));
        services.AddSingleton<TokenService>();
        services.AddAuthentication(KolvoPolicies.Scheme)
            .AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, TokenAuthenticationHandler>(KolvoPolicies.Scheme, null);
        services.AddAuthorization(KolvoPolicies.Add);
        // Each part of the service adds its own services below.
        Cloud.CloudServices.AddServices(services, options);
        Rooms.RoomService.AddServices(services);

        // In a game the process is the game's: the console lifetime would take Ctrl+C and SIGTERM for itself and
        // stop only the server, leaving the window open.
        if (options.Embedded) services.AddSingleton<IHostLifetime, GameProcessLifetime>();

        options.ConfigureServices?.Invoke(services);

        var app = builder.Build();
        app.UseAuthentication();
        app.UseAuthorization();
        KolvoServerHost? host = null;
        CoreEndpoints.Map(app, () => host!);
        // Each part of the service maps its own endpoints below.
        Cloud.CloudServices.MapEndpoints(app);
        Rooms.RoomService.Map(app);

        options.MapEndpoints?.Invoke(app);

        try
        {
            await app.StartAsync(cancellation);
        }
        catch
        {
            // A port already taken fails here, after the silo has started: take it down again.
            try
            {
                await app.StopAsync(CancellationToken.None);
            }
            catch (Exception)
            {
                // the start's own failure is the one to report
            }
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host = new KolvoServerHost(app, options, new Uri(address.TrimEnd('/') + "/"));
        return host;
    }

    /// <summary>The server a game hosts for itself: loopback only, on the given port, its state in the game's folder.</summary>
    public static Task<KolvoServerHost> StartEmbeddedAsync(int port, string dataFolder, CancellationToken cancellation = default) =>
        StartAsync(new KolvoServerOptions { ListenUrl = $"http://127.0.0.1:{port}", DataFolder = dataFolder, Embedded = true }, cancellation);

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0)
            await app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
    }

    private static void ConfigureSilo(ISiloBuilder silo, KolvoServerOptions options)
    {
        var siloPort = options.SiloPort != 0 ? options.SiloPort : FreePorts.Take();
        if (options.Redis is null)
        {
            // No gateway: the front door runs in the silo's own process and calls grains directly.
            silo.UseLocalhostClustering(siloPort: siloPort, gatewayPort: 0, serviceId: "kolvo", clusterId: options.ClusterId);
            silo.Services.AddSingleton(sp => new SqliteGrainStorage(
                Path.Combine(options.DataFolder, SqliteGrainStorage.FileName), sp.GetRequiredService<IGrainStorageSerializer>(),
                sp.GetService<ILogger<SqliteGrainStorage>>()));
            foreach (var name in new[] { StorageName, ProviderConstants.DEFAULT_STORAGE_PROVIDER_NAME })
                silo.Services.AddGrainStorage(name, static (sp, _) => sp.GetRequiredService<SqliteGrainStorage>());
        }
        else
        {
            var redis = RedisConfiguration.Parse(options.Redis);
            silo.UseRedisClustering(o => o.ConfigurationOptions = redis);
            // The default directory ends every grain whose entry the dead process held, live rooms on the others
            // too; this one keeps the survivors' activations.
#pragma warning disable ORLEANSEXP003
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = options.ClusterId;
                o.ServiceId = "kolvo";
            });
            silo.ConfigureEndpoints(AdvertisedAddress(options.ListenUrl), siloPort, gatewayPort: 0, listenOnAnyHostAddress: false);
            // A process that dies is declared dead after about three missed two-second probes, so its players can be
            // taken out of their rooms well within half a minute.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(2);
                o.NumMissedProbesLimit = 3;
                o.NumVotesForDeathDeclaration = 1;
            });
            silo.AddRedisGrainStorage(StorageName, o => o.ConfigurationOptions = redis);
            silo.AddRedisGrainStorageAsDefault(o => o.ConfigurationOptions = redis);
        }
    }

    // Processes of a cluster reach each other on the listen address's own host; a wildcard listener advertises loopback.
    private static IPAddress AdvertisedAddress(string listenUrl)
    {
        var host = new Uri(listenUrl.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0")).Host;
        if (host == "localhost" || !IPAddress.TryParse(host, out var address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
            return IPAddress.Loopback;
        return address;
    }

    private static void ConfigureLogging(ILoggingBuilder logging, KolvoServerOptions options)
    {
        logging.ClearProviders();
        logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });
        var level = options.LogLevel ?? (options.Embedded ? LogLevel.Warning : LogLevel.Information);
        logging.SetMinimumLevel(level);
        // Orleans and the framework are chatty at start-up; their warnings and errors are what an operator needs.
        logging.AddFilter("Orleans", (LogLevel l) => l >= LogLevel.Warning && l >= level);
        foreach (var chatty in new[] { "Microsoft", "Polly", typeof(TokenAuthenticationHandler).FullName! })
            logging.AddFilter(chatty, (LogLevel l) => l >= LogLevel.Warning && l >= level);
        // A server inside a game or a test runs with their garbage collector, which the silo warns about at each start.
        if (options.Embedded || options.LogLevel is not null)
            logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        // Its one warning says the unused keys are stored unencrypted.
        logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
    }

    /// <summary>A host lifetime that leaves the process's signals alone.</summary>
    private sealed class GameProcessLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
