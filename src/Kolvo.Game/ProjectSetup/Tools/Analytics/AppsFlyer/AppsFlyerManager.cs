using Kolvo.Engine;
using Kolvo.Platform.Analytics;

namespace QEV.Services;

/// <summary>The attribution settings as a component of their own; the attribution module reads the facade's instead.</summary>
public sealed class AppsFlyerManager : Behaviour
{
    public string devKey = AttributionSettings.FromEnvironment().DevKey;
    public string appID_Android = AttributionSettings.FromEnvironment().AppId;
    public string appID_iOS = AttributionSettings.FromEnvironment().AppId;

    public string appID => appID_Android;
}
