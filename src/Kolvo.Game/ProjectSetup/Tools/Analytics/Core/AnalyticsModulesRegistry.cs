/*
 * Turns rows of module data into live back ends. CreateModulesList runs CreateModule on each row,
 * which picks the class by the row's type and hands it the same row, so the module and the list
 * share one switch. A new kind needs an enum value, a case in CreateModule and, to be on by
 * default, a row in GetDefaultModulesData.
 */
using Kolvo.Engine;

namespace QEV.Services;

/// <summary>Which class serves which kind of back end, and the list used when none is authored.</summary>
public static class AnalyticsModulesRegistry
{
    public static List<AnalyticsModuleData> GetDefaultModulesData() => new()
    {
        new AnalyticsModuleData(AnalyticsModule.Type.Engine),
        new AnalyticsModuleData(AnalyticsModule.Type.Firebase),
        new AnalyticsModuleData(AnalyticsModule.Type.Facebook),
        new AnalyticsModuleData(AnalyticsModule.Type.AppsFlyer),
    };

    public static AnalyticsModule? CreateModule(AnalyticsModuleData? data)
    {
        if (data is null)
        {
            Log.Error("[Analytic] Can't Create Module: data = null!");
            return null;
        }
        switch (data.type)
        {
            case AnalyticsModule.Type.Engine: return new AnalyticsModule_Engine(data);
            case AnalyticsModule.Type.Firebase: return new AnalyticsModule_Firebase(data);
            case AnalyticsModule.Type.Facebook: return new AnalyticsModule_Facebook(data);
            case AnalyticsModule.Type.AppsFlyer: return new AnalyticsModule_AppsFlyer(data);
            default:
                Log.Error($"[Analytic] Can't Create Module: module with type = {(int)data.type} is not register!");
                return null;
        }
    }

    /// <summary>
    /// Keeps one entry per row in the same order. A null row or an unregistered type leaves null at
    /// its index, so callers must check entries.
    /// </summary>
    public static List<AnalyticsModule?> CreateModulesList(List<AnalyticsModuleData?> modulesData) =>
        modulesData.Select(CreateModule).ToList();
}
