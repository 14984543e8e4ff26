/*
 * Starts the analytics facade on a headless host with recording back ends and checks what each one
 * receives. AddFacade only creates the component, for tests of the time before readiness;
 * StartFacade also steps the host until Analytics.IsInit is true. The facade's state is static, so
 * events are sent through the class and the started modules are read from Analytics.Modules. The
 * back ends are installed before a facade exists, because its modules use them as they start.
 */
using System.Globalization;
using Kolvo.Engine;
using Kolvo.Platform.Analytics;
using QEV.Services;

namespace Kolvo.Game.Tests;

/// <summary>
/// The analytics facade over recorded back ends, headless: its start with the authored or default module list,
/// readiness, the fan-out with its shapes per back end, the caching mobile SDK, and back ends that fail.
/// </summary>
public sealed class AnalyticsFacadeTests : IDisposable
{
    private readonly Host host = new(new HostOptions { FrameTime = 0.1f });
    private readonly Log.Capture log;
    private readonly AnalyticsBackEnds backEnds;

    public AnalyticsFacadeTests()
    {
        Log.Quiet = true;
        // Capturing begins before a facade is made, so messages from its start are included.
        log = Log.StartCapture();
        backEnds = AnalyticsBackEnds.Install();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Given to the attribution SDK at its start; the first test also searches the log to make sure
    /// that it never appears there.
    /// </summary>
    private const string DevKey = "k7Qp2Zr9Xw4Lm8Nb3Vt6Yc";

    /// <summary>
    /// With no rows the module list stays unset, which sends the facade to its default list.
    /// </summary>
    private Analytics AddFacade(params AnalyticsModuleData[] rows)
    {
        var facade = new GameObject("GameManager").AddComponent<Analytics>();
        if (rows.Length > 0) facade.modulesData = rows.ToList();
        facade.AppsFlyerDevKey = DevKey;
        facade.appID_Android = "app";
        return facade;
    }

    private Analytics StartFacade(params AnalyticsModuleData[] rows)
    {
        var facade = AddFacade(rows);
        Assert.True(host.StepUntil(() => Analytics.IsInit, 20), "the facade did not get ready");
        return facade;
    }

    private static AnalyticsModuleData Row(AnalyticsModule.Type type, bool on = true) => new(type, on);

    /// <summary>
    /// Modules in the order they started, which is also the order in which they receive an event.
    /// </summary>
    private AnalyticsModule.Type[] Ready => Analytics.Modules.Select(m => m.type).ToArray();

    [Fact]
    public void Without_a_module_list_the_default_one_starts_every_integrated_back_end_in_order()
    {
        var facade = StartFacade();
        Assert.True(log.Contains(LogLevel.Error, "[Analytic] modulesData == null"));
        Assert.Equal(new[] { AnalyticsModule.Type.Engine, AnalyticsModule.Type.Firebase, AnalyticsModule.Type.AppsFlyer }, Ready);
        // The default list has four enabled rows, though three modules come up: a row alone does
        // not guarantee a module.
        Assert.Equal(4, facade.modulesData!.Count);
        Assert.True(facade.modulesData.All(r => r.isEnable));
        // the attribution SDK: quiet, started with the facade's settings and a receiver under the facade
        Assert.True(backEnds.IsStarted);
        Assert.False(backEnds.Debug);
        Assert.Equal((DevKey, "app"), (backEnds.DevKey, backEnds.AppId));
        // The receiver is a component on a child object of the facade, created by the facade
        // itself.
        var receiver = Assert.IsType<AppsFlyerCallbacks>(backEnds.Callbacks);
        Assert.Equal("AppsFlyerCallbacks", receiver.GameObject.Name);
        Assert.Same(facade.GameObject.Transform, receiver.GameObject.Transform.Parent);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(DevKey, StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_before_readiness_is_logged_and_dropped_after_it_every_back_end_gets_it_in_its_shape()
    {
        var facade = AddFacade();
        // No frame has run, so the facade is not ready. The event is dropped, not queued: the
        // checks after readiness find only "bare".
        Analytics.SendEvent("early");
        Assert.True(log.Contains("[Analytic] SendEvent: early"));
        Assert.Empty(backEnds.Calls);
        host.StepUntil(() => Analytics.IsInit, 20);

        Analytics.SendEvent("bare");
        Assert.Equal(new[]
        {
            new AnalyticsBackEnds.Call("engine", "bare", null),
            new AnalyticsBackEnds.Call("mobile", "bare", null),
        }, backEnds.Calls.Take(2));
        var attribution = Assert.Single(backEnds.Of("attribution"));
        // A bare event still carries a map here, with value 1, while the other two back ends get
        // no data.
        Assert.Equal(new Dictionary<string, string> { ["value"] = "1" }, attribution.Data);
        Assert.NotNull(facade);
    }

    [Fact]
    public void A_stage_name_becomes_an_integer_parameter_of_value_one_at_every_back_end()
    {
        StartFacade();
        Analytics.SendTutorialStage("intro");
        var engine = Assert.Single(backEnds.Of("engine"));
        Assert.Equal("tutorial_stage", engine.Event);
        // The same stage value takes three forms: an int for the engine, a long for mobile and the
        // text "1" for attribution.
        Assert.Equal(new Dictionary<string, object?> { ["intro"] = 1 }, engine.Data);
        var mobile = Assert.Single(backEnds.Of("mobile"));
        Assert.Equal(new[] { new AnalyticsParameter("intro", 1L) }, mobile.Data);
        Assert.Equal(new Dictionary<string, string> { ["intro"] = "1" }, Assert.Single(backEnds.Of("attribution")).Data);
    }

    [Fact]
    public void A_float_reaches_the_mobile_SDK_widened_exactly_and_the_attribution_map_as_invariant_text()
    {
        StartFacade();
        var culture = CultureInfo.CurrentCulture;
        // German writes 0.5 as "0,5", so a conversion that used the current culture would show up
        // in the attribution map. The finally block restores the culture even when a send throws.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Analytics.SendVirtualCurrencyEarn("coins", 0.5f);
            Analytics.SendEvent("tiny", "value", 0.1f);
        }
        finally { CultureInfo.CurrentCulture = culture; }

        var earn = backEnds.Of("attribution").First();
        Assert.Equal(new Dictionary<string, string> { ["currency"] = "coins", ["value"] = "0.5" }, earn.Data);
        var tiny = (AnalyticsParameter[])backEnds.Of("mobile").Last().Data!;
        Assert.Equal(ParameterKind.Double, tiny[0].Kind);
        // 0.1f has no exact binary form; widened to a double it shows its true value,
        // 0.10000000149011612, and not 0.1. The engine back end keeps the float as it was.
        Assert.Equal(0.10000000149011612, (double)tiny[0].Value);
        Assert.Equal(0.1f, Assert.IsType<float>(((Dictionary<string, object?>)backEnds.Of("engine").Last().Data!)["value"]));
    }

    [Fact]
    public void Named_senders_build_their_parameters_in_order_with_their_kinds()
    {
        StartFacade();
        Analytics.SendVirtualCurrencySpend("days", "coins", 30f);
        Analytics.SendLevelCompleteWithScore(3, 250);
        Analytics.SendSelectContent("avatar", "7", "robot");
        Analytics.SendHighScore(412);
        // Flattens each event to name:kind:value, so one comparison covers order, kinds and
        // values. The amount 30f arrives as a Double, the level and the scores as Long.
        var mobile = backEnds.Of("mobile").Select(c => (c.Event, Params: string.Join(",", ((AnalyticsParameter[])c.Data!).Select(p => $"{p.Name}:{p.Kind}:{p.Value}")))).ToArray();
        Assert.Equal(new[]
        {
            ("spend_virtual_currency", "item_name:Text:days,currency:Text:coins,value:Double:30"),
            ("level_complete", "level:Long:3,score:Long:250"),
            ("select_content", "content_type:Text:avatar,item_id:Text:7,item_name:Text:robot"),
            ("high_score", "score:Long:412"),
        }, mobile);
        // Of the four senders only the high score also writes a user property, as text.
        Assert.Equal(new[] { ("high_score", (string?)"412") }, backEnds.UserProperties);
    }

    [Fact]
    public void The_user_property_writes_go_straight_to_the_mobile_SDK_even_before_readiness()
    {
        // Not stepped, so the level-up event itself is dropped while its user property still goes
        // through.
        AddFacade();
        Analytics.SendLevelUp(12);
        Assert.Equal(new[] { ("level", (string?)"12") }, backEnds.UserProperties);
        Assert.Empty(backEnds.Calls);
    }

    [Fact]
    public void A_disabled_row_is_never_started_and_a_module_switched_off_later_gets_no_more_events()
    {
        StartFacade(Row(AnalyticsModule.Type.Engine), Row(AnalyticsModule.Type.Firebase, on: false), Row(AnalyticsModule.Type.AppsFlyer));
        Assert.Equal(new[] { AnalyticsModule.Type.Engine, AnalyticsModule.Type.AppsFlyer }, Ready);
        // The disabled module is not even begun: its start message is missing from the log.
        Assert.DoesNotContain("[Analytic] Init - Firebase", log.Entries.Select(e => e.Message));

        var engine = Analytics.Modules[0];
        // Switching off works on the running module and takes effect with the next event. "after"
        // is not delivered later, so the engine ends up with "again" alone.
        engine.SetEnable(false);
        Analytics.SendEvent("after");
        Assert.Empty(backEnds.Of("engine"));
        Assert.Single(backEnds.Of("attribution"));
        engine.SetEnable(true);
        Analytics.SendEvent("again");
        Assert.Single(backEnds.Of("engine"));
    }

    [Fact]
    public void While_the_mobile_SDK_is_unavailable_the_first_event_of_a_name_is_kept_and_the_others_go_on()
    {
        // The check completes normally but reports a missing dependency; the module still counts
        // as started and keeps events instead of sending them.
        backEnds.Check = () => Task.FromResult(DependencyStatus.UnavailableMissing);
        StartFacade();
        Assert.True(log.Contains(LogLevel.Error, "UnavailableMissing"));
        Analytics.SendEvent("twice", "n", 1);
        Analytics.SendEvent("twice", "n", 2);
        Analytics.SendEvent("once");

        Assert.Empty(backEnds.Of("mobile"));
        var firebase = Assert.IsType<AnalyticsModule_Firebase>(Analytics.Modules[1]);
        // The cache holds one entry per name: the second "twice" is refused with a warning, while
        // the other back ends receive all three events.
        Assert.Equal(new[] { "twice", "once" }, firebase.CachedEvents);
        Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("twice", StringComparison.Ordinal));
        Assert.Equal(3, backEnds.Of("engine").Count());
        Assert.Equal(3, backEnds.Of("attribution").Count());
    }

    [Fact]
    public void A_second_facade_leaves_the_first_ones_state_alone()
    {
        var first = StartFacade(Row(AnalyticsModule.Type.Engine));
        var second = new GameObject("Another").AddComponent<Analytics>();
        // Gives the second facade frames in which it could take over; its list stays null, so it
        // did not even load the default one.
        host.Step(3);
        Assert.Same(first, Analytics.analytics);
        Assert.Equal(new[] { AnalyticsModule.Type.Engine }, Ready);
        Assert.Null(second.modulesData);
    }

    [Fact]
    public void Minimising_restoring_and_closing_the_window_send_the_application_events_once_ready()
    {
        AddFacade(Row(AnalyticsModule.Type.Engine));
        // Minimised and restored before readiness, so these two events are lost and do not appear
        // in the final list.
        host.SetPaused(true);
        host.SetPaused(false);
        Assert.Empty(backEnds.Calls);
        host.StepUntil(() => Analytics.IsInit, 20);
        host.SetPaused(true);
        host.SetPaused(false);
        host.Quit();
        Assert.Equal(new[] { "app_background", "app_returned", "app_qiut" }, backEnds.Of("engine").Select(c => c.Event));
    }

    /// <summary>
    /// Ways in which a start can go wrong. The first three differ in where the failure appears: in
    /// the call itself, in a task that fails after yielding, or in a task already cancelled.
    /// </summary>
    public enum Breakage { CheckThrows, CheckFaults, CheckCancelled, StartThrows, UnknownType }

    // A back end that cannot start is logged and left out; the others start and the facade gets ready.
    [Theory]
    [InlineData(Breakage.CheckThrows, AnalyticsModule.Type.Firebase)]
    [InlineData(Breakage.CheckFaults, AnalyticsModule.Type.Firebase)]
    [InlineData(Breakage.CheckCancelled, AnalyticsModule.Type.Firebase)]
    [InlineData(Breakage.StartThrows, AnalyticsModule.Type.AppsFlyer)]
    [InlineData(Breakage.UnknownType, null)]
    public void A_back_end_that_fails_to_start_is_skipped_and_the_rest_get_ready(Breakage breakage, AnalyticsModule.Type? skipped)
    {
        var rows = AnalyticsModulesRegistry.GetDefaultModulesData();
        switch (breakage)
        {
            case Breakage.CheckThrows: backEnds.Check = () => throw new InvalidOperationException("no SDK"); break;
            case Breakage.CheckFaults: backEnds.Check = async () => { await Task.Yield(); throw new InvalidOperationException("no SDK"); }; break;
            case Breakage.CheckCancelled: backEnds.Check = () => Task.FromCanceled<DependencyStatus>(new CancellationToken(true)); break;
            case Breakage.StartThrows: backEnds.OnStart = () => throw new InvalidOperationException("no SDK"); break;
            // Placed between known rows, so the modules after it must still start.
            case Breakage.UnknownType: rows.Insert(1, new AnalyticsModuleData((AnalyticsModule.Type)9)); break;
        }
        StartFacade(rows.ToArray());
        // For the unknown type skipped is null, which equals no module type, so all three modules
        // remain expected.
        var expected = new[] { AnalyticsModule.Type.Engine, AnalyticsModule.Type.Firebase, AnalyticsModule.Type.AppsFlyer }.Where(t => t != skipped);
        Assert.Equal(expected, Ready);
        if (skipped is { } t) Assert.True(log.Contains(LogLevel.Error, $"[Analytic] Init failed - {t}, skipped"));
        else Assert.True(log.Contains(LogLevel.Error, "[Analytic] Can't Create Module: module with type = 9 is not register!"));

        Analytics.SendEvent("goes");
        // One call per started module: two when a back end was skipped, three for the unknown
        // type.
        Assert.Equal(expected.Count(), backEnds.Calls.Count);
    }

    /// <summary>
    /// Breaks each back end in turn, because a failure at the first one must not stop those after
    /// it. The failing call records nothing, so the two others remain, in their usual order.
    /// </summary>
    [Theory]
    [InlineData("engine")]
    [InlineData("mobile")]
    [InlineData("attribution")]
    public void A_back_end_that_throws_on_an_event_is_logged_and_the_others_still_get_it(string broken)
    {
        StartFacade();
        backEnds.ThrowOnEventAt = broken;
        Analytics.SendEvent("purchase", "item", "days");
        Assert.Equal(new[] { "engine", "mobile", "attribution" }.Where(b => b != broken), backEnds.Calls.Select(c => c.BackEnd));
        Assert.True(log.Contains(LogLevel.Error, "could not send purchase: " + broken + " is broken"));
    }

    [Fact]
    public void Without_a_developer_key_the_attribution_SDK_says_it_did_not_start_and_the_facade_gets_ready()
    {
        var platform = Kolvo.Platform.PlatformServices.Current;
        // Replaces the recorder with the platform's InstallAttribution before the facade starts,
        // so the refusal comes from that class. Not starting for lack of a key is logged but does
        // not hold up readiness.
        platform.Attribution = new InstallAttribution(new MemoryJsonLines());
        var facade = AddFacade();
        facade.AppsFlyerDevKey = "";
        Assert.True(host.StepUntil(() => Analytics.IsInit, 20));
        Assert.False(platform.Attribution.IsStarted);
        Assert.True(log.Contains(LogLevel.Error, "[Attribution] Not started: no developer key is set"));
    }
}
