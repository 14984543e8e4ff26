using Kolvo.Platform.Analytics;
using Kolvo.Platform.Culture;
using Kolvo.Platform.Http;

namespace Kolvo.Platform;

/// <summary>
/// The platform stand-ins of one engine: the three analytics back ends, culture data and HTTP. Each is an
/// interface that tests may replace. Analytics files go to the engine's data folder; an engine that keeps its
/// preferences in memory (a test host without a folder) keeps analytics in memory too.
/// </summary>
public sealed class PlatformServices
{
    public PlatformServices(string? dataFolder)
    {
        DataFolder = dataFolder;
        MobileAnalytics = new MobileAnalytics(Sink(Analytics.MobileAnalytics.FileName));
        EngineAnalytics = new EngineAnalytics(Sink(Analytics.EngineAnalytics.FileName));
        Attribution = new InstallAttribution(Sink(InstallAttribution.FileName));
    }

    /// <summary>Where the analytics files go; null keeps them in memory.</summary>
    public string? DataFolder { get; }

    public IMobileAnalytics MobileAnalytics { get; set; }
    public IEngineAnalytics EngineAnalytics { get; set; }
    public IInstallAttribution Attribution { get; set; }
    public ICultureData Culture { get; set; } = new CultureCatalog();
    public IHttpService Http { get; set; } = HttpService.Shared;

    public static PlatformServices For(Engine.Engine engine) =>
        engine.Services.GetOrCreate(static e => new PlatformServices(e.Prefs.FilePath is null ? null : e.DataFolder));

    /// <summary>The services of the engine running on this thread.</summary>
    public static PlatformServices Current =>
        For(RunningEngine.Get());

    private IJsonLinesSink Sink(string fileName) =>
        DataFolder is null ? new MemoryJsonLines() : new JsonLinesFile(Path.Combine(DataFolder, fileName));
}
