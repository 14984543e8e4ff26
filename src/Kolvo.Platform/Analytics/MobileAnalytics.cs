using Kolvo.Engine;

namespace Kolvo.Platform.Analytics;

public enum DependencyStatus
{
    Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission,
    UnavailableUpdating, UnavailableUpdaterequired, UnavailableOther,
}

public enum ParameterKind : byte { Text, Long, Double }

/// <summary>One typed event parameter of the mobile analytics SDK.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value) { Name = name; Kind = ParameterKind.Text; Value = value ?? ""; }
    public AnalyticsParameter(string name, long value) { Name = name; Kind = ParameterKind.Long; Value = value; }
    public AnalyticsParameter(string name, double value) { Name = name; Kind = ParameterKind.Double; Value = value; }

    public string Name { get; }
    public ParameterKind Kind { get; }
    public object Value { get; }
}

/// <summary>The mobile analytics SDK: a dependency check, events with typed parameters, user properties.</summary>
public interface IMobileAnalytics
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    void LogEvent(string name);
    void LogEvent(string name, params AnalyticsParameter[] parameters);
    void LogEvent(string name, string parameterName, string value);
    void LogEvent(string name, string parameterName, long value);
    void LogEvent(string name, string parameterName, double value);
    void SetUserProperty(string name, string? value);
}

/// <summary>
/// Our stand-in for the mobile analytics service: every event and user property becomes a line of
/// "analytics-mobile.jsonl" in the data folder, parameters in order with their kinds.
/// </summary>
public sealed class MobileAnalytics : IMobileAnalytics
{
    public const string FileName = "analytics-mobile.jsonl";

    private readonly IJsonLinesSink sink;

    public MobileAnalytics(IJsonLinesSink sink) => this.sink = sink;

    /// <summary>Overrides what the dependency check answers; null checks that the sink can be written.</summary>
    public DependencyStatus? SimulatedStatus { get; set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (SimulatedStatus is { } s) return Task.FromResult(s);
        // One short line, answered at once: the start-up waits for this check frame by frame, and an answer
        // that depended on a pool thread's timing would make the frame it comes on differ from run to run.
        return Task.FromResult(sink.Append(w => w.WriteString("kind", "dependency_check"))
            ? DependencyStatus.Available
            : DependencyStatus.UnavailableOther);
    }

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, string parameterName, string value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public void LogEvent(string name, string parameterName, long value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public void LogEvent(string name, string parameterName, double value) => LogEvent(name, new AnalyticsParameter(parameterName, value));

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("[Analytic] An event without a name was dropped");
            return;
        }
        sink.Append(w =>
        {
            w.WriteString("kind", "event");
            w.WriteString("event", name);
            w.WriteStartArray("params");
            foreach (var p in parameters ?? Array.Empty<AnalyticsParameter>())
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Kind)
                {
                    case ParameterKind.Long: w.WriteString("type", "long"); w.WriteNumber("value", (long)p.Value); break;
                    case ParameterKind.Double:
                        w.WriteString("type", "double");
                        var d = (double)p.Value;
                        if (double.IsFinite(d)) w.WriteNumber("value", d); else w.WriteString("value", d.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("type", "string"); w.WriteString("value", (string)p.Value); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    public void SetUserProperty(string name, string? value)
    {
        if (string.IsNullOrEmpty(name)) return;
        sink.Append(w =>
        {
            w.WriteString("kind", "user_property");
            w.WriteString("name", name);
            if (value is null) w.WriteNull("value"); else w.WriteString("value", value);
        });
    }
}
