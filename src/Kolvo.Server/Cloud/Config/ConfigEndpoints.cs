using Kolvo.Protocol.Cloud;

namespace Kolvo.Server.Cloud.Config;

/// <summary>The remote configuration's fetch: open to any game, capped per address, told until when when capped.</summary>
internal static class ConfigEndpoints
{
    public const string TooManyFetches = "too many configuration fetches from this address";

    public static void Map(WebApplication app) =>
        app.MapGet(CloudRoutes.Config, (HttpContext context, CloudServices cloud) =>
            cloud.CapConfig(context) ?? Results.Json(new ConfigAnswer(cloud.Config.Values), Kolvo.Protocol.ProtocolJson.Options));
}
