/*
 * Records what the analytics facade sends to its mobile, engine and attribution back ends. Install
 * puts one object in all three service slots, so a single list keeps the order of calls across
 * them. Event calls end in Add, which can also fail for a chosen back end, while Check and OnStart
 * let a test disturb the start.
 */
using Kolvo.Platform;
using Kolvo.Platform.Analytics;

namespace Kolvo.Game.Tests;

/// <summary>
/// The three analytics back ends of one engine in one recorder: every call lands in <see cref="Calls"/> as
/// "back end: event" with its parameters, so a test sees what each back end got and in which order.
/// </summary>
internal sealed class AnalyticsBackEnds : IMobileAnalytics, IEngineAnalytics, IInstallAttribution
{
    /// <summary>
    /// Data is null for a bare event, an array for mobile and a dictionary for the others. Record
    /// equality compares arrays and dictionaries by reference, so tests compare Data separately
    /// unless it is null.
    /// </summary>
    public sealed record Call(string BackEnd, string Event, object? Data);

    public readonly List<Call> Calls = new();
    public readonly List<(string Name, string? Value)> UserProperties = new();
    public string? DevKey, AppId;
    public IAttributionCallbacks? Callbacks;
    /// <summary>
    /// Replaceable, so a test can return another status, a failed task, or throw.
    /// </summary>
    public Func<Task<DependencyStatus>> Check = () => Task.FromResult(DependencyStatus.Available);
    public Action? OnStart;
    /// <summary>Thrown from the named back end's event call.</summary>
    public string? ThrowOnEventAt;

    /// <summary>
    /// Call this before the facade starts.
    /// </summary>
    public static AnalyticsBackEnds Install()
    {
        var b = new AnalyticsBackEnds();
        var services = PlatformServices.Current;
        services.MobileAnalytics = b;
        services.EngineAnalytics = b;
        services.Attribution = b;
        return b;
    }

    public IEnumerable<Call> Of(string backEnd) => Calls.Where(c => c.BackEnd == backEnd);

    private void Add(string backEnd, string name, object? data)
    {
        // Throws before recording, so a failed event leaves no entry.
        if (ThrowOnEventAt == backEnd) throw new InvalidOperationException(backEnd + " is broken");
        Calls.Add(new Call(backEnd, name, data));
    }

    // mobile
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Check();
    public void LogEvent(string name) => Add("mobile", name, null);
    public void LogEvent(string name, params AnalyticsParameter[] parameters) => Add("mobile", name, parameters);
    /// <summary>
    /// The single-value overloads wrap their value, so Data has one shape for them.
    /// </summary>
    public void LogEvent(string name, string parameterName, string value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public void LogEvent(string name, string parameterName, long value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public void LogEvent(string name, string parameterName, double value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public void SetUserProperty(string name, string? value) => UserProperties.Add((name, value));

    // engine
    public bool Enabled { get; set; } = true;
    public AnalyticsResult CustomEvent(string name)
    {
        Add("engine", name, null);
        return AnalyticsResult.Ok;
    }

    public AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? eventData)
    {
        // Copied, so later changes to the caller's dictionary do not alter the record.
        Add("engine", name, eventData is null ? null : new Dictionary<string, object?>(eventData));
        return AnalyticsResult.Ok;
    }

    // attribution
    public bool IsStarted { get; private set; }
    /// <summary>
    /// Starts true, so false proves that SetIsDebug was called.
    /// </summary>
    public bool Debug = true;
    public void SetIsDebug(bool debug) => Debug = debug;
    public void InitSdk(string devKey, string appId, IAttributionCallbacks? callbacks) => (DevKey, AppId, Callbacks) = (devKey, appId, callbacks);
    public void StartSdk()
    {
        // Runs first, so an exception leaves IsStarted false.
        OnStart?.Invoke();
        IsStarted = true;
    }
    public void SendEvent(string name, IReadOnlyDictionary<string, string>? values) =>
        Add("attribution", name, values is null ? null : new Dictionary<string, string>(values));
}
