/*
 * Drives the notification manager through a headless host and checks what reaches the system
 * service, the saved file, the log and analytics. Start builds a manager over the scripted
 * platform, Leave and Return pause and resume the host, and the platform's records show what was
 * handed over in between. Two clocks are at work: the host's frames decide when the manager's
 * periodic check runs, while the now field decides which notifications are due. A test of expiry
 * therefore has to move both. Each test case has its own data folder, host and platform.
 */
using Kolvo.Engine;
using QEV.Services;
using QEV.Services.Internal;

namespace Kolvo.Game.Tests;

/// <summary>
/// The notification manager over a scripted system service: leaving (minimised or closed) and coming back, the
/// saved list, badges, expiry, received and opened notifications, and the inert manager of a desktop without one.
/// </summary>
public sealed class NotificationsManagerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-notify-").FullName;
    private readonly Host host;
    private readonly Log.Capture log;
    private readonly ScriptedNotifyPlatform platform = new();
    private readonly AnalyticsBackEnds analytics;
    /// <summary>
    /// The manager reads this through a closure, so assigning it moves the manager's wall clock at
    /// once. Stepping the host leaves it alone, which keeps expected delivery times exact.
    /// </summary>
    private DateTime now = new(2030, 6, 10, 12, 0, 0, DateTimeKind.Local);

    private static readonly NotificationData Manual = new(NotificationData.TriggerType.Manual, 11, "comeback", "Come back", "Dice wait", NotificationData.DeliveryType.TimeSpan, 0, 1, 0, 0);
    private static readonly NotificationData Automatic = new(NotificationData.TriggerType.Automatic, 22, "daily", "Daily", "Gift", NotificationData.DeliveryType.TimeSpan, 1, 0, 0, 0);

    public NotificationsManagerTests()
    {
        Log.Quiet = true;
        log = Log.StartCapture();
        host = new Host(new HostOptions { FrameTime = 0.05f, DataFolder = folder });
        analytics = AnalyticsBackEnds.Install();
        var facade = new GameObject("Analytics").AddComponent<Analytics>();
        facade.modulesData = new List<AnalyticsModuleData> { new(AnalyticsModule.Type.Engine) };
    }

    /// <summary>
    /// The folder goes last because the host uses it as its data folder.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The platform, the clock and the templates must be in place before the step, as the manager
    /// initialises from them in that frame: automatic templates are already pending when this
    /// returns. Without a platform the property is left untouched, which is the case of a desktop
    /// with no service.
    /// </summary>
    private NotificationsManager Start(bool withPlatform = true, params NotificationData[] templates)
    {
        var manager = new GameObject("Notifications").AddComponent<NotificationsManager>();
        if (withPlatform) manager.Platform = platform;
        manager.Now = () => now;
        manager.samplesNotifications = templates.ToList();
        host.Step();
        return manager;
    }

    private void Leave() => host.SetPaused(true);

    private void Return()
    {
        host.SetPaused(false);
        host.Step();
    }

    private string SavedFile => Path.Combine(folder, "notifications.bin");

    private int? Id(INotification n) => n.Id;

    [Fact]
    public void A_manual_notification_is_handed_over_saved_and_restored_on_return_while_an_automatic_one_is_sent_afresh()
    {
        var manager = Start(true, Manual, Automatic);
        // The automatic template is queued by the start itself; the manual one waits for a call
        // with its id.
        Assert.Equal(new int?[] { 22 }, manager.PendingNotifications.Select(Id));
        manager.SendNotification(11);
        Assert.Empty(platform.Scheduled); // the system gets nothing while the game is up

        Leave();
        Assert.Equal(new int?[] { 11, 22 }, platform.Scheduled.Select(s => s.Id).OrderBy(i => i));
        // Only the manual one is counted. Saving the automatic one too would give it twice on
        // return, once from the file and once from its template.
        Assert.True(log.Contains("[Notification] Saving Notifications num = 1"));
        Assert.True(File.Exists(SavedFile));

        // Empties the record so that the next check sees the calls of the return alone, in their
        // order.
        platform.Calls.Clear();
        Return();
        Assert.Equal(new[] { "foreground", "cancel all", "dismiss all" }, platform.Calls);
        var restored = manager.PendingNotifications.Single(n => n.Id == 11);
        Assert.True(restored.Reschedule);
        // The clock has not moved, so the time read from the file must still be one hour ahead of
        // it.
        Assert.Equal(now.AddHours(1), restored.DeliveryTime);
        var automatic = manager.PendingNotifications.Single(n => n.Id == 22);
        Assert.False(automatic.Reschedule);
        // The platform sets this flag on the very object it is given, so a false here proves that
        // the object is another one.
        Assert.False(automatic.Scheduled, "the automatic one is a new notification, not the one handed over");
    }

    [Fact]
    public void Leaving_numbers_the_notifications_by_time_for_the_system_and_clears_the_numbers_again()
    {
        var manager = Start();
        // The minutes double as ids, which lets the checks below read the order by time straight
        // from the ids.
        foreach (var minutes in new[] { 30, 10, 20 }) manager.SendNotification(minutes, "t", "b", now.AddMinutes(minutes));
        Leave();
        Assert.Equal(new int?[] { 10, 20, 30 }, manager.PendingNotifications.Select(Id));
        // Badges rise with the delivery time, so the one due in 10 minutes gets 1 and the one due
        // in 30 gets 3, but the hand-over runs from the latest to the earliest. The platform noted
        // each badge at that moment, before the manager cleared it. The number logged at the end
        // is one above the highest badge: 3 + 1 = 4.
        Assert.Equal(new (int?, int?)[] { (30, 3), (20, 2), (10, 1) }, platform.Scheduled);
        Assert.All(manager.PendingNotifications, n => Assert.Null(n.BadgeNumber));
        Assert.True(log.Contains("[Notification] Set badge number = 4"));
    }

    [Fact]
    public void A_notification_due_within_two_seconds_of_leaving_is_dropped_not_handed_over()
    {
        var manager = Start();
        // With the clock standing still, one second falls inside the two-second limit and three
        // seconds fall outside it.
        manager.SendNotification(1, "soon", "b", now.AddSeconds(1), reschedule: true);
        manager.SendNotification(2, "later", "b", now.AddSeconds(3), reschedule: true);
        Leave();
        Assert.Equal(new int?[] { 2 }, platform.Scheduled.Select(s => s.Id));
        Assert.Equal(new int?[] { 2 }, manager.PendingNotifications.Select(Id));
    }

    [Fact]
    public void Closing_the_window_hands_the_notifications_over_once_even_after_minimising()
    {
        var manager = Start();
        manager.SendNotification(5, "t", "b", now.AddHours(2), reschedule: true);
        Leave();
        // The pause has already handed everything over, so quitting must not schedule again or
        // tell the platform of the background a second time.
        host.Quit();
        Assert.Single(platform.Scheduled);
        Assert.Equal(1, platform.Calls.Count(c => c == "background"));
    }

    [Fact]
    public void An_unfocused_window_has_not_left()
    {
        var manager = Start();
        manager.SendNotification(5, "t", "b", now.AddHours(2));
        host.SetFocus(false);
        host.Step();
        Assert.Empty(platform.Scheduled);
        // Losing focus must stay distinct from pausing; otherwise notifications would go to the
        // system while the game is still running.
        Assert.True(manager.InForeground);
    }

    [Fact]
    public void A_notification_whose_time_passes_while_the_game_runs_expires_at_the_next_check()
    {
        var manager = Start();
        var expired = new List<INotification>();
        manager.OnNotificationExpired += expired.Add;
        var n = manager.SendNotification(3, "t", "b", now.AddMinutes(1))!;
        // A second of frames runs the check, yet nothing is due, since only the frames moved and
        // not the clock.
        host.StepSeconds(1);
        Assert.Empty(expired);
        now = now.AddMinutes(2);
        // Slightly longer than the half second between checks, so one check is certain to fall in
        // this stretch.
        host.StepSeconds(0.55f);
        Assert.Same(n, Assert.Single(expired));
        Assert.Empty(manager.PendingNotifications);
    }

    [Fact]
    public void A_return_restarts_the_expiry_check_instead_of_adding_another()
    {
        var manager = Start();
        host.StepSeconds(0.3f);
        Leave();
        Return();
        // the first check would have come 0.5 s after the start, the restarted one comes 0.5 s after the return
        manager.SendNotification(3, "t", "b", now.AddMinutes(-1));
        // By now about 0.35 s have passed since the return but about 0.7 s since the start. A
        // first check left running would have removed the overdue notification already; the
        // restarted one does so in the next stretch, at about 0.65 s.
        host.StepSeconds(0.3f);
        Assert.Single(manager.PendingNotifications);
        host.StepSeconds(0.3f);
        Assert.Empty(manager.PendingNotifications);
        Assert.Equal(2, log.Entries.Count(e => e.Message == "[Notification] Start Check Notifications..."));
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(99, false)]
    public void A_received_notification_counts_only_when_it_is_pending(int receivedId, bool counted)
    {
        var manager = Start();
        host.StepUntil(() => Analytics.IsInit, 10);
        var raised = new List<INotification>();
        manager.OnNotificationResieved += raised.Add;
        var pending = manager.SendNotification(4, "t", "b", now.AddHours(1))!;
        platform.Deliver(new ScriptedNotification { Id = receivedId });
        // The listener gets the manager's own pending object, not the delivered one, which merely
        // shares its id. An id that is not pending raises nothing and sends no analytics event.
        Assert.Equal(counted ? new[] { pending } : Array.Empty<INotification>(), raised);
        var events = analytics.Of("engine").Where(c => c.Event == "notification_receive").ToArray();
        Assert.Equal(counted ? 1 : 0, events.Length);
        if (counted) Assert.Equal(new Dictionary<string, object?> { ["notification_id"] = "4" }, events[0].Data);
    }

    [Fact]
    public void The_notification_the_game_was_opened_through_is_reported_on_return()
    {
        Start();
        host.StepUntil(() => Analytics.IsInit, 10);
        Leave();
        // Set only after leaving, so the report can come from nothing but the return.
        platform.Last = new ScriptedNotification { Id = 8 };
        Return();
        var opened = Assert.Single(analytics.Of("engine"), c => c.Event == "notification_open");
        Assert.Equal(new Dictionary<string, object?> { ["notification_id"] = "8" }, opened.Data);
    }

    [Fact]
    public void An_unknown_template_id_is_an_error_and_sends_nothing()
    {
        var manager = Start(true, Manual);
        manager.SendNotification(404);
        Assert.True(log.Contains(LogLevel.Error, "[Notification] Can't find notification with ID = 404"));
        Assert.Empty(manager.PendingNotifications);
    }

    [Fact]
    public void A_damaged_saved_list_restores_nothing_and_the_game_goes_on()
    {
        // A count of five followed by a single byte, so the records are missing. It is written
        // before the start because the manager reads the saved list while initialising; the
        // automatic template must be sent all the same.
        File.WriteAllBytes(SavedFile, new byte[] { 0, 5, 0, 0, 0, 1 });
        var manager = Start(true, Automatic);
        Assert.Equal(new int?[] { 22 }, manager.PendingNotifications.Select(Id));
        Assert.True(log.Contains(LogLevel.Error, "damaged"));
    }

    [Fact]
    public void Without_a_system_service_the_manager_only_marks_itself_initialised()
    {
        var manager = Start(false, Manual, Automatic);
        Leave();
        Return();
        manager.SendNotification(11);
        host.StepSeconds(1);
        Assert.True(manager.Initialized);
        Assert.Empty(manager.PendingNotifications);
        // The one line logged shows that leaving, returning and sending all end early, without so
        // much as an error for the caller.
        Assert.Equal(new[] { "[Notification] Initialize..." }, log.Entries.Select(e => e.Message).Where(m => m.Contains("[Notification", StringComparison.Ordinal)));
        Assert.False(File.Exists(SavedFile));
    }

    [Fact]
    public void Destroying_the_manager_lets_go_of_the_system_service()
    {
        var manager = Start();
        Assert.True(platform.HasListeners);
        EngineObject.Destroy(manager.GameObject);
        // Destruction is checked after a frame has run, and the manager must both unsubscribe and
        // dispose the platform.
        host.Step();
        Assert.False(platform.HasListeners);
        Assert.True(platform.Disposed);
        Assert.False(manager.Initialized);
    }

    [Fact]
    public void A_new_template_id_is_one_above_the_highest()
    {
        Assert.Equal(23, Start(true, Manual, Automatic).GetNewID());
        // With no templates the search for the highest id yields int.MinValue, so the first new id
        // is one above that.
        Assert.Equal(int.MinValue + 1, Start().GetNewID());
    }
}
