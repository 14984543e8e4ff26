namespace QEV.Services;

/// <summary>The social network's SDK, which this build does not carry: never initialised, sends nothing.</summary>
public sealed class AnalyticsModule_Facebook : AnalyticsModule
{
    public AnalyticsModule_Facebook(AnalyticsModuleData data) : base(data) { }

    public override bool IsIntegrated() => false;

    public override Task Init(Analytics analytics) => Task.CompletedTask;

    public override void SendEvent(string eventName, AnalyticParam[] analyticParams) { }
}
