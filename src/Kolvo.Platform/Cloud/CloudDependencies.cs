using Kolvo.Protocol;

namespace Kolvo.Platform.Cloud;

public enum CloudDependencyStatus
{
    Available = 0,
    /// <summary>No cloud server is configured or can be started.</summary>
    UnavailableMissing = 1,
    /// <summary>A server was named but did not answer as a Kolvo server.</summary>
    UnavailableOther = 2,
}

/// <summary>The start-up's check that the cloud can be used: the engine's server is found and answers as a Kolvo server.</summary>
public static class CloudDependencies
{
    public static Task<CloudDependencyStatus> CheckAndFixDependenciesAsync(Engine.Engine engine)
    {
        var server = CloudServer.For(engine);
        return server.SendWithOutcome(HttpMethod.Get, ServerRoutes.Health, null, null, t =>
        {
            if (t.IsCompletedSuccessfully && t.Result.Read<HealthAnswer>().IsKolvo) return CloudDependencyStatus.Available;
            var why = t.Exception?.InnerException?.Message ?? "the server does not answer as a Kolvo server";
            Engine.Log.Warning("The cloud is not available: " + why);
            return t.Exception?.InnerException is CloudException { IsNoServer: true }
                ? CloudDependencyStatus.UnavailableMissing
                : CloudDependencyStatus.UnavailableOther;
        });
    }
}
