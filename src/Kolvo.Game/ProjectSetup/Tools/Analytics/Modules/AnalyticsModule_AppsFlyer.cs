/*
 * Starts the attribution SDK and passes events to it as maps of strings. Init gives the SDK its
 * key, application id and callback component before starting it, and its task is complete on
 * return. The switch is read at each send and does not hold back Init, so a module switched off at
 * start can be switched on later.
 */
using Kolvo.Engine;
using Kolvo.Platform;

namespace QEV.Services;

/// <summary>The install-attribution SDK: started with the facade's developer key and application id.</summary>
public sealed class AnalyticsModule_AppsFlyer : AnalyticsModule
{
    private static readonly IReadOnlyDictionary<string, string> NoParameters = new Dictionary<string, string> { ["value"] = "1" };

    public AnalyticsModule_AppsFlyer(AnalyticsModuleData data) : base(data) { }

    public override bool IsIntegrated() => true;

    public override Task Init(Analytics analytics)
    {
        Log.Info("[Analytic] Init - " + type);
        var sdk = PlatformServices.Current.Attribution;
        sdk.SetIsDebug(false);
        var holder = new GameObject("AppsFlyerCallbacks");
        holder.Transform.SetParent(analytics.GameObject.Transform, false);
        var callbacks = holder.AddComponent<AppsFlyerCallbacks>();
        // the key is a credential: handed over, never logged
        sdk.InitSdk(analytics.AppsFlyerDevKey, analytics.appID_Android, callbacks);
        sdk.StartSdk();
        return Task.CompletedTask;
    }

    public override void SendEvent(string eventName, AnalyticParam[] analyticParams)
    {
        if (!isEnable) return;
        // A null or empty array fails the pattern, and the event then goes out with the fixed pair
        // value=1 instead of an empty map.
        var values = analyticParams is { Length: > 0 } ? analyticParams.ToStringDictionary() : NoParameters;
        PlatformServices.Current.Attribution.SendEvent(eventName, values);
    }
}
