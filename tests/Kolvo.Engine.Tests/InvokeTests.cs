/*
 * Checks calls scheduled by method name on a component, using RoutineHost, whose Ping leaves a
 * journal entry and a count. Hosts run at 0.1 s per frame, so delays can be read as frame counts.
 * A pending call ends by running once, by being cancelled, or with the destruction of its owner.
 */
using Kolvo.Engine;

namespace Kolvo.Engine.Tests;

public class InvokeTests
{
    [Fact]
    public void A_delayed_call_runs_by_name_once_its_time_has_come()
    {
        using var host = TestHosts.New(0.1f);
        var r = new GameObject("R").AddComponent<RoutineHost>();
        host.Step(); // frame 1, t = 0.1
        r.Invoke(nameof(RoutineHost.Ping), 1.5f);
        Assert.True(r.IsInvoking(nameof(RoutineHost.Ping)));
        Assert.True(r.IsInvoking());
        // The call is due at 0.1 + 1.5 = 1.6 s. Fourteen more frames reach frame 15 at 1.5 s, so
        // nothing has run; the next is frame 16, hence "Ping@16".
        host.Step(14);
        Assert.Equal(0, r.Calls);
        host.Step();
        Assert.Equal(new[] { "Ping@16" }, r.Journal);
        Assert.False(r.IsInvoking());
        host.Step(5);
        Assert.Equal(1, r.Calls);
    }

    [Fact]
    public void Cancelling_by_name_or_all_and_destroying_the_owner_stop_pending_calls()
    {
        using var host = TestHosts.New(0.1f);
        var r = new GameObject("R").AddComponent<RoutineHost>();
        r.Invoke(nameof(RoutineHost.Ping), 0.2f);
        r.Invoke(nameof(RoutineHost.Boom), 0.2f);
        r.CancelInvoke(nameof(RoutineHost.Boom));
        Assert.False(r.IsInvoking(nameof(RoutineHost.Boom)));
        Assert.True(r.IsInvoking(nameof(RoutineHost.Ping)));
        // Three frames cover 0.3 s, past the 0.2 s delay. The count stays at 1 from here on,
        // because the later calls are cancelled or lose their owner before they are due.
        host.Step(3);
        Assert.Equal(1, r.Calls);

        r.Invoke(nameof(RoutineHost.Ping), 0.2f);
        r.CancelInvoke();
        host.Step(3);
        Assert.Equal(1, r.Calls);

        r.Invoke(nameof(RoutineHost.Ping), 0.2f);
        EngineObject.Destroy(r.GameObject);
        host.Step(3);
        Assert.Equal(1, r.Calls);
    }

    [Fact]
    public void Unknown_names_and_throwing_calls_are_logged_without_stopping_the_frame()
    {
        using var host = TestHosts.New(0.1f);
        using var log = Log.StartCapture();
        var r = new GameObject("R").AddComponent<RoutineHost>();
        // The name is looked up at the Invoke call, so the error is logged before a frame runs and
        // nothing becomes pending.
        r.Invoke("NoSuchMethod", 0f);
        Assert.False(r.IsInvoking());
        Assert.True(log.Contains(LogLevel.Error, "no parameterless method named 'NoSuchMethod'"));

        // Boom is queued ahead of Ping, so Ping only runs if the exception is contained per call.
        r.Invoke(nameof(RoutineHost.Boom), 0f);
        r.Invoke(nameof(RoutineHost.Ping), 0f);
        host.Step();
        Assert.Equal(1, r.Calls);
        Assert.True(log.Contains(LogLevel.Error, "threw in Boom"));
    }
}
