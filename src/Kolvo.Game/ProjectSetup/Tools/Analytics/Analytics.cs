/*
 * Fans game events out to several analytics back ends through static methods, while one live
 * component does the start-up. Its start routine builds modules from the configured rows, waits
 * for each to initialise, stores the ones that succeed in the engine's shared state and then opens
 * the gate that sending checks. The named senders only choose an event name and parameters; they
 * all end in the array overload of SendEvent, which walks the stored modules. Two of them also
 * write a user property straight to the mobile analytics service.
 */
using System.Collections;
using System.Globalization;
using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Analytics;

namespace QEV.Services;

/// <summary>
/// The analytics facade on the start-up object: every event goes out to each ready, enabled back end. The start
/// routine initialises the back ends one after another; <see cref="IsInit"/> turns true after the last, and events
/// sent before that are logged and dropped. A back end that fails to start or throws on an event is logged and
/// left out; the caller never sees it. The state is per engine.
/// </summary>
public sealed class Analytics : Behaviour
{
    /// <summary>
    /// These strings go to the back ends unchanged as event names, so editing one changes what
    /// reports and funnels receive, not just a name in the code.
    /// </summary>
    public const string EVENT_TUTORIAL_START = "tutorial_begin";
    public const string EVENT_TUTORIAL_STAGE = "tutorial_stage";
    public const string EVENT_TUTORIAL_COMPLETE = "tutorial_complete";
    public const string EVENT_LEVEL_START = "level_start";
    public const string EVENT_LEVEL_COMPLETE = "level_complete";
    public const string EVENT_LEVEL_LOSE = "level_lose";
    public const string EVENT_LEVEL_UP = "level_up";
    public const string EVENT_VIRTUAL_CURRENCY_EARN = "earn_virtual_currency";
    public const string EVENT_VIRTUAL_CURRENCY_SPEND = "spend_virtual_currency";
    public const string EVENT_SELECT_CONTENT = "select_content";
    public const string EVENT_UNLOCK_ACHIEVEMENT = "unlock_achievement";
    public const string EVENT_NOTIFICATION_OPEN = "notification_open";
    public const string EVENT_NOTIFICATION_RECEIVE = "notification_receive";
    public const string EVENT_APP_BACKGROUND = "app_background";
    public const string EVENT_APP_FOREGROUND = "app_returned";
    public const string EVENT_APP_QUIT = "app_qiut";

    /// <summary>
    /// Parameter keys, also sent as they stand. PARAM_LEVEL doubles as a user property, and
    /// PARAM_HIGH_SCORE serves as both a user property and an event name.
    /// </summary>
    public const string PARAM_LEVEL = "level";
    public const string PARAM_SCORE = "score";
    public const string PARAM_HIGH_SCORE = "high_score";
    public const string PARAM_CURRENCY = "currency";
    public const string PARAM_VALUE = "value";
    public const string PARAM_ITEM_ID = "item_id";
    public const string PARAM_ITEM = "item_name";
    public const string PARAM_ITEM_TYPE = "content_type";
    public const string PARAM_ACHIEVEMENT_ID = "achievement_id";
    public const string PARAM_NOTIFICATION_ID = "notification_id";

    /// <summary>
    /// The rows to start, in order. A null or empty list is replaced by the registry's defaults
    /// when the start routine runs, so custom rows have to be set before then.
    /// </summary>
    public List<AnalyticsModuleData>? modulesData;
    /// <summary>The attribution service's developer key: a setting of the build, never written in the code or logged.</summary>
    public string AppsFlyerDevKey = AttributionSettings.FromEnvironment().DevKey;
    public string appID_Android = AttributionSettings.FromEnvironment().AppId;
    public string appID_iOS = AttributionSettings.FromEnvironment().AppId;

    public string appID => appID_Android;

    private sealed class Statics
    {
        /// <summary>
        /// Keyed by type so that each type is held once, and ordered so that events go out in start
        /// order.
        /// </summary>
        public OrderedDictionary<AnalyticsModule.Type, AnalyticsModule> modules = new();
        public Analytics? analytics;
        public bool isInit;
    }

    // per engine: several game clients run side by side in one test process
    private static Statics S => RunningEngine.Services.GetOrCreate<Statics>();

    public static bool IsInit => S.isInit;

    /// <summary>The facade of the running engine, once one has started.</summary>
    public static Analytics? analytics => S.analytics;

    /// <summary>The ready back ends in the order they were started.</summary>
    public static IReadOnlyList<AnalyticsModule> Modules => S.modules.Values;

    protected override void Start() => StartRoutine(StartModules());

    private IEnumerator StartModules()
    {
        // Fetched once, so the routine keeps working on the same engine's state after each yield.
        var s = S;
        // Only one living facade does the start-up; a later one stops here and leaves the shared
        // state alone. If the earlier one is no longer alive, this one takes over.
        if (s.analytics is { } first && first.IsAlive()) yield break;
        s.analytics = this;
        if (modulesData is null || modulesData.Count == 0)
        {
            Log.Error("[Analytic] modulesData == null");
            modulesData = AnalyticsModulesRegistry.GetDefaultModulesData();
        }
        s.modules = new OrderedDictionary<AnalyticsModule.Type, AnalyticsModule>();
        // The loop yields between rows, and a list changed during enumeration would throw, so it
        // runs over a copy.
        foreach (var row in modulesData.ToArray())
        {
            var module = AnalyticsModulesRegistry.CreateModule(row);
            if (module is null || !module.isEnable || !module.IsIntegrated()) continue;
            // Only modules that started are in the dictionary, so a duplicate is skipped after a
            // success, but a second row of the same type still gets its turn if the first one
            // failed.
            if (s.modules.ContainsKey(module.type))
            {
                Log.Warning($"[Analytic] A second {module.type} module is skipped");
                continue;
            }
            Task? init;
            // C# allows no yield inside a try block with a catch, so only the call is guarded
            // here. Failures that come later are read from the task after the wait.
            try { init = module.Init(this); }
            catch (Exception ex)
            {
                Skip(module, ex);
                continue;
            }
            // A module that returns null instead of a task counts as started at once.
            init ??= Task.CompletedTask;
            while (!init.IsCompleted) yield return null;
            // False for both faulted and cancelled tasks. A cancelled task has no exception, so
            // Skip receives null and logs "cancelled".
            if (!init.IsCompletedSuccessfully)
            {
                Skip(module, init.Exception?.GetBaseException());
                continue;
            }
            s.modules.Add(module.type, module);
        }
        // Reached even when no module started; events then pass the gate and loop over nothing.
        s.isInit = true;
    }

    // A back end that cannot start must not hold the start-up, which waits for IsInit.
    private static void Skip(AnalyticsModule module, Exception? ex) =>
        Log.Error($"[Analytic] Init failed - {module.type}, skipped: " + (ex?.Message ?? "cancelled"));

    /// <summary>
    /// Passes through the same gate as other events, so a pause during start-up is logged but not
    /// sent.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => SendEvent(paused ? EVENT_APP_BACKGROUND : EVENT_APP_FOREGROUND);

    protected override void OnApplicationQuit() => SendEvent(EVENT_APP_QUIT);

    // ---- the fan-out ----

    public static void SendEvent(string eventName, AnalyticParam[] analyticParams)
    {
        // Logged ahead of the gate so that dropped events still show up in the log.
        Log.Info("[Analytic] SendEvent: " + eventName);
        var s = S;
        if (!s.isInit) return;
        analyticParams ??= Array.Empty<AnalyticParam>();
        var modules = s.modules;
        for (var i = 0; i < modules.Count; i++)
        {
            var module = modules.GetAt(i).Value;
            // Checked again on each send, so a module switched off after start-up stops receiving
            // events.
            if (!module.isEnable) continue;
            // analytics never fails what the caller was doing, such as a purchase
            try { module.SendEvent(eventName, analyticParams); }
            catch (Exception ex) { Log.Error($"[Analytic] {module.type} could not send {eventName}: {ex.Message}"); }
        }
    }

    public static void SendEvent(string eventName) => SendEvent(eventName, Array.Empty<AnalyticParam>());

    /// <summary>
    /// Sends the name as a flag with the integer value 1.
    /// </summary>
    public static void SendEvent(string eventName, string parameterName) =>
        SendEvent(eventName, new[] { new AnalyticParam(parameterName, 1) });

    public static void SendEvent(string eventName, string parameterName, string parameterValue) =>
        SendEvent(eventName, new[] { new AnalyticParam(parameterName, parameterValue) });

    /// <summary>
    /// The argument's type picks the overload and so the kind the back end sees: 3 stays an
    /// integer, 3f goes out as a float.
    /// </summary>
    public static void SendEvent(string eventName, string parameterName, int parameterValue) =>
        SendEvent(eventName, new[] { new AnalyticParam(parameterName, parameterValue) });

    public static void SendEvent(string eventName, string parameterName, float parameterValue) =>
        SendEvent(eventName, new[] { new AnalyticParam(parameterName, parameterValue) });

    // ---- named senders ----

    public static void SendTutorialStart() => SendEvent(EVENT_TUTORIAL_START);

    /// <summary>
    /// The stage becomes the parameter's name, not its value: "intro" is sent as intro=1.
    /// </summary>
    public static void SendTutorialStage(string stage) => SendEvent(EVENT_TUTORIAL_STAGE, stage);

    public static void SendTutorialComplete() => SendEvent(EVENT_TUTORIAL_COMPLETE);

    public static void SendLevelStart(int level) => SendEvent(EVENT_LEVEL_START, PARAM_LEVEL, level);

    public static void SendLevelComplete(int level) => SendEvent(EVENT_LEVEL_COMPLETE, PARAM_LEVEL, level);

    public static void SendLevelLose(int level) => SendEvent(EVENT_LEVEL_LOSE, PARAM_LEVEL, level);

    public static void SendLevelUp(int level)
    {
        // Set directly on the service, outside the fan-out, so it does not wait for IsInit. The
        // invariant culture keeps the text the same in every locale.
        PlatformServices.Current.MobileAnalytics.SetUserProperty(PARAM_LEVEL, level.ToString(CultureInfo.InvariantCulture));
        SendEvent(EVENT_LEVEL_UP, PARAM_LEVEL, level);
    }

    /// <summary>
    /// Uses the same event name as SendLevelComplete, with the score as a second parameter.
    /// </summary>
    public static void SendLevelCompleteWithScore(int level, int score) =>
        SendEvent(EVENT_LEVEL_COMPLETE, new[] { new AnalyticParam(PARAM_LEVEL, level), new AnalyticParam(PARAM_SCORE, score) });

    public static void SendHighScore(int high_score)
    {
        PlatformServices.Current.MobileAnalytics.SetUserProperty(PARAM_HIGH_SCORE, high_score.ToString(CultureInfo.InvariantCulture));
        // A score of 1200 sets the user property high_score to "1200" and sends the event
        // high_score with score=1200.
        SendEvent(PARAM_HIGH_SCORE, PARAM_SCORE, high_score);
    }

    public static void SendVirtualCurrencyEarn(string currency, float value) =>
        SendEvent(EVENT_VIRTUAL_CURRENCY_EARN, new[] { new AnalyticParam(PARAM_CURRENCY, currency), new AnalyticParam(PARAM_VALUE, value) });

    /// <summary>
    /// The amount is passed on with the sign the caller gave it; the event name alone marks it as
    /// spending.
    /// </summary>
    public static void SendVirtualCurrencySpend(string item_name, string currency, float value) =>
        SendEvent(EVENT_VIRTUAL_CURRENCY_SPEND, new[]
        {
            new AnalyticParam(PARAM_ITEM, item_name), new AnalyticParam(PARAM_CURRENCY, currency), new AnalyticParam(PARAM_VALUE, value),
        });

    public static void SendSelectContent(string item_type, string item_id, string item_name) =>
        SendEvent(EVENT_SELECT_CONTENT, new[]
        {
            new AnalyticParam(PARAM_ITEM_TYPE, item_type), new AnalyticParam(PARAM_ITEM_ID, item_id), new AnalyticParam(PARAM_ITEM, item_name),
        });

    public static void SendUnlockAchievement(string id) => SendEvent(EVENT_UNLOCK_ACHIEVEMENT, PARAM_ACHIEVEMENT_ID, id);

    public static void SendUpdateAchievement(string id, float percent) =>
        SendEvent(EVENT_UNLOCK_ACHIEVEMENT, new[] { new AnalyticParam(PARAM_ACHIEVEMENT_ID, id), new AnalyticParam(PARAM_VALUE, percent) });

    public static void SendNotificationOpen(string id) => SendEvent(EVENT_NOTIFICATION_OPEN, PARAM_NOTIFICATION_ID, id);

    public static void SendNotificationReceive(string id) => SendEvent(EVENT_NOTIFICATION_RECEIVE, PARAM_NOTIFICATION_ID, id);
}
