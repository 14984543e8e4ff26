/*
 * Forwards events to the engine's own analytics service, which is looked up at each send, so Init
 * has nothing to prepare and only logs. The switch is also read at each send.
 */
using Kolvo.Engine;
using Kolvo.Platform;

namespace QEV.Services;

/// <summary>The engine's analytics service: custom events with a map of name to value.</summary>
public sealed class AnalyticsModule_Engine : AnalyticsModule
{
    public AnalyticsModule_Engine(AnalyticsModuleData data) : base(data) { }

    public override bool IsIntegrated() => true;

    public override Task Init(Analytics analytics)
    {
        Log.Info($"[Analytic] Init - {type}");
        return Task.CompletedTask;
    }

    public override void SendEvent(string eventName, AnalyticParam[] analyticParams)
    {
        if (!isEnable) return;
        var service = PlatformServices.Current.EngineAnalytics;
        // The pattern also rejects null, so an event without parameters takes the overload with
        // the name alone.
        if (analyticParams is { Length: > 0 }) service.CustomEvent(eventName, analyticParams.ToDictionary());
        else service.CustomEvent(eventName);
    }
}
