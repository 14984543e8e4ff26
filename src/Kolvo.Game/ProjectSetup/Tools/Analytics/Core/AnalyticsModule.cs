/*
 * Defines what a back end must offer: an awaitable start, an integration flag and event sending.
 * Kind and switch are read through the data row given to the constructor, so SetEnable changes
 * that row and not a copy.
 */
using Kolvo.Engine;

namespace QEV.Services;

/// <summary>One analytics back end behind the facade.</summary>
public abstract class AnalyticsModule
{
    public enum Type
    {
        Engine = 0,
        Firebase = 1,
        Facebook = 2,
        AppsFlyer = 3,
    }

    protected readonly AnalyticsModuleData data;

    protected AnalyticsModule(AnalyticsModuleData data) => this.data = data;

    public Type type => data.type;
    public bool isEnable => data.isEnable;

    public abstract Task Init(Analytics analytics);
    public abstract bool IsIntegrated();
    public abstract void SendEvent(string eventName, AnalyticParam[] analyticParams);

    public void SetEnable(bool value) => data.isEnable = value;

    public void SetIcon(Texture2D? icon) { }
}
