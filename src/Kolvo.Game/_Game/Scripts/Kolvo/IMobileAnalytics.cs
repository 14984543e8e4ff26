/// <summary>
/// The mobile analytics SDK, for the events a match sends to it directly. The SDK binding comes later.
/// </summary>
public interface IMobileAnalytics
{
    /// <summary>An event with typed parameters, in the order given; values are text or 32-bit integers.</summary>
    void LogEvent(string eventName, params (string Name, object Value)[] parameters);
}
