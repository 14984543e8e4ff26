/// <summary>
/// The engine's analytics service, for the events a match sends to it directly. The binding comes later.
/// </summary>
public interface IEngineAnalytics
{
    void CustomEvent(string eventName, IDictionary<string, object> eventData);
}
