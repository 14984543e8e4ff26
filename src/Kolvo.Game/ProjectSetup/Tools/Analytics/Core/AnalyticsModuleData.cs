namespace QEV.Services;

/// <summary>One row of the module list; the module made from it writes its switch back here.</summary>
public sealed class AnalyticsModuleData
{
    public AnalyticsModule.Type type;
    public bool isEnable = true;

    public AnalyticsModuleData() { }

    public AnalyticsModuleData(AnalyticsModule.Type type, bool isEnable = true)
    {
        this.type = type;
        this.isEnable = isEnable;
    }
}
