/*
 * Turns each answer of the attribution SDK into one info log line that carries the callback's own
 * name, which is what tells success from failure in the log; nothing is stored or passed on to the
 * analytics facade.
 */
using Kolvo.Engine;
using Kolvo.Platform.Analytics;

namespace QEV.Services;

/// <summary>Receives the attribution SDK's four answers; they are only logged.</summary>
public sealed class AppsFlyerCallbacks : Behaviour, IAttributionCallbacks
{
    public void OnConversionDataSuccess(string conversionData) => AfLog(nameof(OnConversionDataSuccess), conversionData);
    public void OnConversionDataFail(string error) => AfLog(nameof(OnConversionDataFail), error);
    public void OnAppOpenAttribution(string attributionData) => AfLog(nameof(OnAppOpenAttribution), attributionData);
    public void OnAppOpenAttributionFailure(string error) => AfLog(nameof(OnAppOpenAttributionFailure), error);

    private static void AfLog(string method, string text) => Log.Info("[Attribution] " + method + ": " + text);
}
