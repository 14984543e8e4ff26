using System.Collections;
using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Analytics;

namespace QEV.Services;

/// <summary>
/// The mobile analytics SDK. Until its dependency check says it is available, the first event of each name is
/// kept; a check that passes sends them on, one that fails keeps them for the rest of the run.
/// </summary>
public sealed class AnalyticsModule_Firebase : AnalyticsModule
{
    private DependencyStatus _status = DependencyStatus.UnavailableOther;
    private readonly OrderedDictionary<string, AnalyticParam[]> _eventsCache = new();

    public AnalyticsModule_Firebase(AnalyticsModuleData data) : base(data) { }

    private bool IsDependency => _status == DependencyStatus.Available;

    /// <summary>Events kept while the SDK is not available, first of each name, in arrival order.</summary>
    public IReadOnlyList<string> CachedEvents => _eventsCache.Keys.ToArray();

    public override bool IsIntegrated() => true;

    public override Task Init(Analytics analytics)
    {
        Log.Info($"[Analytic] Init - {type}");
        var sdk = PlatformServices.Current.MobileAnalytics;
        var check = sdk.CheckAndFixDependenciesAsync();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        analytics.StartRoutine(AfterCheck(sdk, check, done));
        return done.Task;
    }

    // Polled from the frame loop, so the answer is taken on the main thread whatever thread the check ends on.
    private IEnumerator AfterCheck(IMobileAnalytics sdk, Task<DependencyStatus> check, TaskCompletionSource done)
    {
        while (!check.IsCompleted) yield return null;
        if (!check.IsCompletedSuccessfully)
        {
            if (check.IsCanceled) done.SetCanceled();
            else done.SetException(check.Exception!.GetBaseException());
            yield break;
        }
        _status = check.Result;
        Log.Info("[Analytic] Firebase dependency status: " + _status);
        if (!IsDependency)
        {
            Log.Error("[Analytic] Could not resolve all Firebase dependencies: " + _status);
            done.SetResult();
            yield break;
        }
        var cached = _eventsCache.ToArray();
        _eventsCache.Clear();
        foreach (var (name, parameters) in cached)
        {
            Log.Info("[Analytic] Send cached event: " + name);
            Send(sdk, name, parameters);
        }
        done.SetResult();
    }

    public override void SendEvent(string eventName, AnalyticParam[] analyticParams)
    {
        if (!isEnable) return;
        if (IsDependency)
        {
            Send(PlatformServices.Current.MobileAnalytics, eventName, analyticParams);
            return;
        }
        if (_eventsCache.ContainsKey(eventName)) return;
        Log.Warning("[Analytic] Firebase is not ready, event cached: " + eventName);
        _eventsCache.Add(eventName, analyticParams);
    }

    private static void Send(IMobileAnalytics sdk, string eventName, AnalyticParam[]? analyticParams)
    {
        if (analyticParams is { Length: > 0 }) sdk.LogEvent(eventName, analyticParams.ToParameters());
        else sdk.LogEvent(eventName);
    }
}
