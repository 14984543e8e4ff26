/*
 * Turns a custom event into one JSON record, passing it through the enabled switch and the name
 * check before the sink writes it, and reports the outcome as a result code.
 */
using Kolvo.Engine;

namespace Kolvo.Platform.Analytics;

public enum AnalyticsResult { Ok, AnalyticsDisabled, InvalidData, WriteFailed }

/// <summary>The engine's analytics service: custom events with a map of name to value.</summary>
public interface IEngineAnalytics
{
    bool Enabled { get; set; }
    AnalyticsResult CustomEvent(string name);
    AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? eventData);
}

/// <summary>Writes each custom event as a line of "analytics-engine.jsonl", values in their JSON types.</summary>
public sealed class EngineAnalytics : IEngineAnalytics
{
    public const string FileName = "analytics-engine.jsonl";

    private readonly IJsonLinesSink sink;

    public EngineAnalytics(IJsonLinesSink sink) => this.sink = sink;

    public bool Enabled { get; set; } = true;

    public AnalyticsResult CustomEvent(string name) => CustomEvent(name, null);

    public AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? eventData)
    {
        // Tested before the name, so a nameless event sent while disabled returns
        // AnalyticsDisabled and logs no warning.
        if (!Enabled) return AnalyticsResult.AnalyticsDisabled;
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("[Analytic] A custom event without a name was dropped");
            return AnalyticsResult.InvalidData;
        }
        // JsonLine.Build opens and closes the root object and adds the time, so this callback
        // writes only fields and must close what it opens.
        var ok = sink.Append(w =>
        {
            w.WriteString("kind", "custom_event");
            w.WriteString("event", name);
            // Null data leaves out the "data" field, while an empty map writes it as {}.
            if (eventData is null) return;
            w.WriteStartObject("data");
            foreach (var (key, value) in eventData)
            {
                w.WritePropertyName(key);
                // JSON has no non-finite numbers, so double.NaN goes out as the text "NaN".
                JsonLine.WriteValue(w, value);
            }
            w.WriteEndObject();
        });
        return ok ? AnalyticsResult.Ok : AnalyticsResult.WriteFailed;
    }
}
