using Kolvo.Engine;

namespace Kolvo.Platform.Analytics;

/// <summary>The four answers an install-attribution service gives back.</summary>
public interface IAttributionCallbacks
{
    void OnConversionDataSuccess(string conversionData);
    void OnConversionDataFail(string error);
    void OnAppOpenAttribution(string attributionData);
    void OnAppOpenAttributionFailure(string error);
}

/// <summary>The install-attribution SDK: initialised with a developer key and an application id, then started.</summary>
public interface IInstallAttribution
{
    bool IsStarted { get; }
    void SetIsDebug(bool debug);
    void InitSdk(string devKey, string appId, IAttributionCallbacks? callbacks);
    void StartSdk();
    void SendEvent(string name, IReadOnlyDictionary<string, string>? values);
}

/// <summary>The developer key and application id; settings of the build, never part of the code.</summary>
public sealed record AttributionSettings(string DevKey, string AppId)
{
    public const string DevKeyVariable = "KOLVO_ATTRIBUTION_DEV_KEY";
    public const string AppIdVariable = "KOLVO_ATTRIBUTION_APP_ID";

    /// <summary>From the environment; empty values when unset, with which the SDK refuses to start.</summary>
    public static AttributionSettings FromEnvironment() => new(
        Environment.GetEnvironmentVariable(DevKeyVariable) ?? "",
        Environment.GetEnvironmentVariable(AppIdVariable) ?? "");
}

/// <summary>
/// Our stand-in for the attribution service: once started with a key and an id, every event becomes a line of
/// "analytics-attribution.jsonl". The developer key is a credential and is written nowhere.
/// </summary>
public sealed class InstallAttribution : IInstallAttribution
{
    public const string FileName = "analytics-attribution.jsonl";

    private readonly IJsonLinesSink sink;
    private string devKey = "", appId = "";
    private IAttributionCallbacks? callbacks;
    private bool debug, droppedWarned;

    public InstallAttribution(IJsonLinesSink sink) => this.sink = sink;

    public bool IsStarted { get; private set; }

    public void SetIsDebug(bool value) => debug = value;

    public void InitSdk(string devKey, string appId, IAttributionCallbacks? callbacks)
    {
        this.devKey = devKey?.Trim() ?? "";
        this.appId = appId?.Trim() ?? "";
        this.callbacks = callbacks;
    }

    public void StartSdk()
    {
        if (IsStarted) return;
        if (devKey.Length == 0 || appId.Length == 0)
        {
            var missing = devKey.Length == 0 ? "developer key" : "application id";
            Log.Error($"[Attribution] Not started: no {missing} is set");
            Safe(() => callbacks?.OnConversionDataFail("not started: no " + missing));
            return;
        }
        IsStarted = true;
        sink.Append(w =>
        {
            w.WriteString("kind", "start");
            w.WriteString("app_id", appId);
        });
        Safe(() => callbacks?.OnConversionDataSuccess("{\"af_status\":\"Organic\"}"));
    }

    public void SendEvent(string name, IReadOnlyDictionary<string, string>? values)
    {
        if (!IsStarted)
        {
            if (!droppedWarned) Log.Warning($"[Attribution] Events are dropped until the SDK has started ('{name}')");
            droppedWarned = true;
            return;
        }
        if (string.IsNullOrEmpty(name)) return;
        if (debug) Log.Info("[Attribution] SendEvent " + name);
        sink.Append(w =>
        {
            w.WriteString("kind", "event");
            w.WriteString("event", name);
            w.WriteStartObject("values");
            foreach (var (k, v) in values ?? new Dictionary<string, string>())
                w.WriteString(k, v);
            w.WriteEndObject();
        });
    }

    private static void Safe(Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Exception(ex, "[Attribution] A callback threw"); }
    }
}
