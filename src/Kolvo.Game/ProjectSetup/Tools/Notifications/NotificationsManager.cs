/*
 * Keeps a list of pending notifications while the game is in front and gives it to the system only
 * when the game leaves. Start leads to Initialize, which subscribes to the back end and runs the
 * first OnForegrounding; pause and quit then alternate between that method and OnBackgrounding.
 * Leaving schedules the list and saves the part to keep; returning cancels everything, empties the
 * list and rebuilds it from the save and the automatic templates. InForeground keeps either step
 * from running twice in a row, and Ready guards the public operations.
 */
using System.Collections;
using Kolvo.Engine;
using QEV.Services.Internal;

namespace QEV.Services;

/// <summary>
/// The game's local notifications: pending ones are made from templates, handed to the system's notification
/// service when the game leaves (the window is minimised or closed; an unfocused window has not left), taken back
/// when it returns, with the ones to keep restored from "notifications.bin", and checked for expiry every half
/// second meanwhile. Without a back end, which the desktop has none of, it only marks itself initialised.
/// </summary>
public sealed class NotificationsManager : Behaviour
{
    /// <summary>
    /// Least time a notification must have left when the game leaves; below this it is dropped
    /// instead of scheduled.
    /// </summary>
    public static readonly TimeSpan MIN_NOTIFY_TIME = TimeSpan.FromSeconds(2);
    /// <summary>
    /// Seconds between expiry checks, so an expiry may be reported about this much late.
    /// </summary>
    public const float UPDATE_DELTA_TIME = 0.5f;
    public const string SAVE_FILE = "notifications.bin";
    public const string SMALL_ICON_ID = "icon_small";
    public const string LARGE_ICON_ID = "icon_large";

    private INotifyPlatform? _core;
    private Serializer? _serializer;
    private Routine? checkRoutine;

    public NotificationsSettings? notificationSettings;
    public List<DrawableResourceData> SmallIcons = new();
    public List<DrawableResourceData> LargeIcons = new();
    public List<NotificationChannel> channels = new();
    public List<NotificationData> samplesNotifications = new();

    /// <summary>The local clock the delivery times are read against.</summary>
    public Func<DateTime> Now = static () => DateTime.Now;

    public bool InForeground { get; private set; }
    public bool Initialized { get; private set; }
    /// <summary>
    /// OnBackgrounding may put a new sorted list here, so read the property afresh instead of
    /// holding on to the list.
    /// </summary>
    public List<INotification> PendingNotifications { get; private set; } = new();

    public event Action<INotification>? OnNotificationResieved;
    public event Action<INotification>? OnNotificationExpired;

    /// <summary>The system's notification service; set before the component starts, or it stays inert.</summary>
    public INotifyPlatform? Platform
    {
        get => _core;
        set => _core = value;
    }

    protected override void Start() => Initialize(channels.ToArray());

    public void Initialize(NotificationChannel[] channels)
    {
        if (Initialized)
        {
            Log.Warning("[Notifications] NotificationsManager already initialized.");
            return;
        }
        Log.Info("[Notification] Initialize...");
        // Must be set before OnForegrounding, because restoring and sending go through Ready and
        // would return null otherwise.
        Initialized = true;
        if (_core is null) return;
        PendingNotifications = new List<INotification>();
        _core.OnNotificationReceived += OnNotificationReceived;
        _serializer ??= new Serializer(Path.Combine(Application.PersistentDataPath, SAVE_FILE));
        OnForegrounding();
    }

    // ---- leaving and coming back ----

    protected override void OnApplicationPause(bool paused)
    {
        if (_core is null || !Initialized) return;
        if (paused) Leave();
        else if (!InForeground)
        {
            // A resume without a leave before it is ignored, so it does not rebuild the list.
            InForeground = true;
            OnForegrounding();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (_core is not null && Initialized) Leave();
    }

    // a closed window after a minimised one has already handed everything over
    private void Leave()
    {
        if (!InForeground) return;
        InForeground = false;
        OnBackgrounding();
    }

    private void OnForegrounding()
    {
        var core = _core!;
        InForeground = true;
        Log.Info("[Notification] OnForegrounding...");
        core.OnForeground();
        // The game was opened through a notification, which is reported to analytics before the
        // displayed ones are dismissed.
        if (core.GetLastNotification() is { } last)
        {
            Log.Info("[Notification] Last Notification: " + Describe(last));
            Analytics.SendNotificationOpen(IdText(last));
        }
        else Log.Info("[Notification] No last Notification...");

        // Everything handed over on leaving is taken back, so the system does not deliver what the
        // list is about to hold again. Notifications that are neither saved nor automatic end
        // here.
        core.CancelAllScheduledNotifications();
        core.DismissAllDisplayedNotifications();
        PendingNotifications.Clear();

        if (_serializer?.Deserialize(core) is { } restored)
        {
            Log.Info($"[Notification] Loaded Notification num = {restored.Count}");
            var now = Now();
            foreach (var n in restored)
            {
                // Without a delivery time, or with one already reached while the game was away, a
                // saved notification is not restored.
                if (n.DeliveryTime is not { } time || time <= now) continue;
                ScheduleNotification(n);
                // Marked again so that the next leave saves it once more.
                n.Reschedule = true;
            }
        }
        // Runs after the restore, so an automatic template replaces a restored notification with
        // the same id. Its delivery time is counted anew from this return.
        foreach (var template in samplesNotifications)
            if (template.Type == NotificationData.TriggerType.Automatic) SendNotification(template);

        // one routine at a time: a return restarts it
        StopRoutine(checkRoutine);
        checkRoutine = StartRoutine(CheckNotifications());
    }

    /// <summary>
    /// The order matters: drop what is due too soon, number the badges, schedule, take the numbers
    /// back, then save, since saving looks at what was scheduled.
    /// </summary>
    private void OnBackgrounding()
    {
        var core = _core!;
        Log.Info("[Notification] OnBackgrounding...");
        core.OnBackground();
        var now = Now();
        // Runs backwards because RemoveAt shifts the later entries.
        for (var i = PendingNotifications.Count - 1; i >= 0; i--)
        {
            var n = PendingNotifications[i];
            // With 1.5 seconds left, or overdue, an unscheduled notification is dropped; with
            // exactly 2 seconds left it stays. One without a delivery time stays as well.
            if (n.Scheduled || n.DeliveryTime is not { } time || time - now >= MIN_NOTIFY_TIME) continue;
            Log.Info($"[Notification] Pending Notification Expired = {n.Id} time={time}");
            PendingNotifications.RemoveAt(i);
        }

        // Numbers are given out only if no notification brought its own; a single explicit badge
        // switches this off for the whole list.
        var noBadges = PendingNotifications.All(n => n.BadgeNumber is null);
        if (noBadges)
        {
            // stable, earliest first, those without a time last
            PendingNotifications = PendingNotifications
                .OrderBy(n => n.DeliveryTime is null)
                .ThenBy(n => n.DeliveryTime ?? DateTime.MaxValue)
                .ToList();
            var badge = 1;
            // Numbers follow delivery order: notifications due at 12:00 and 10:00 get 2 and 1, so
            // the badge grows as they arrive.
            foreach (var n in PendingNotifications)
                if (n.DeliveryTime is not null && !n.Scheduled) n.BadgeNumber = badge++;
            Log.Info($"[Notification] Set badge number = {badge}");
        }

        for (var i = PendingNotifications.Count - 1; i >= 0; i--)
        {
            var n = PendingNotifications[i];
            if (n.Scheduled)
            {
                Log.Info($"[Notification] Pending Notification already Scheduled = {n.Id} time={n.DeliveryTime}");
                continue;
            }
            Log.Info($"[Notification] Schedule Notification id={n.Id} time={n.DeliveryTime}");
            core.ScheduleNotification(n);
        }

        // Every badge was null before numbering, so clearing restores the earlier state. Left in
        // place, the numbers would look like explicit ones at the next check of noBadges.
        if (noBadges)
            foreach (var n in PendingNotifications)
                if (n.DeliveryTime is not null) n.BadgeNumber = null;

        // Scheduled is read after the loop above, so this keeps what the back end reports as
        // handed over, provided it is marked for keeping and has a time.
        var kept = PendingNotifications.Where(n => n.Reschedule && n.Scheduled && n.DeliveryTime is not null).ToList();
        Log.Info($"[Notification] Saving Notifications num = {kept.Count}");
        _serializer?.Serialize(kept);
    }

    /// <summary>
    /// Runs as a routine from OnForegrounding until Initialized is cleared.
    /// </summary>
    public IEnumerator CheckNotifications()
    {
        Log.Info("[Notification] Start Check Notifications...");
        var wait = new WaitSeconds(UPDATE_DELTA_TIME);
        while (Initialized)
        {
            yield return wait;
            // OnDestroy may have cleared the flag during the wait.
            if (!Initialized) yield break;
            var now = Now();
            for (var i = PendingNotifications.Count - 1; i >= 0; i--)
            {
                var n = PendingNotifications[i];
                // A time equal to now is left for the next check; a notification without a time
                // does not expire.
                if (n.DeliveryTime is not { } time || time >= now) continue;
                Log.Info($"[Notification] OnNotificationExpired = {n.Id}");
                // Removed before the event, so handlers see a list that no longer holds it.
                PendingNotifications.RemoveAt(i);
                OnNotificationExpired?.Invoke(n);
            }
        }
    }

    /// <summary>
    /// Passes on a delivery only while in front and only if the id is still pending. Listeners get
    /// the pending object, not the one the back end delivered. The entry stays in the list, and the
    /// expiry check removes it later.
    /// </summary>
    private void OnNotificationReceived(INotification notification)
    {
        Log.Info("[Notification] OnNotificationReceived: " + Describe(notification));
        if (!InForeground) return;
        var pending = PendingNotifications.FirstOrDefault(n => n.Id == notification.Id);
        if (pending is null) return;
        OnNotificationResieved?.Invoke(pending);
        Analytics.SendNotificationReceive(IdText(notification));
    }

    // ---- operations ----

    public int GetNewID() => samplesNotifications.Count == 0 ? int.MinValue + 1 : samplesNotifications.Max(t => t.Id) + 1;

    public INotification? CreateNotification() => Ready ? _core!.CreateNotification() : null;

    /// <summary>Adds the notification to the pending list, or replaces the pending one with its id; the system gets it when the game leaves.</summary>
    public INotification? ScheduleNotification(INotification? notification)
    {
        if (!Ready || notification is null) return null;
        // Two null ids compare equal, so a notification without an id replaces an earlier one
        // without an id.
        var index = PendingNotifications.FindIndex(n => n.Id == notification.Id);
        if (index >= 0)
        {
            PendingNotifications[index] = notification;
            Log.Info($"[Notification] Update and Schedule Notification - {notification.Id} time={notification.DeliveryTime}");
        }
        else
        {
            PendingNotifications.Add(notification);
            Log.Info($"[Notification] Add and Schedule Notification - {notification.Id} time={notification.DeliveryTime}");
        }
        return notification;
    }

    /// <summary>
    /// Fills a notification from the back end and puts it in the pending list; gives null if the
    /// manager is not ready or the back end makes none.
    /// </summary>
    public INotification? SendNotification(int id, string title, string body, DateTime deliveryTime, int? badgeNumber = null,
        bool reschedule = false, string? channelId = null, string? smallIcon = null, string? largeIcon = null)
    {
        if (CreateNotification() is not { } n) return null;
        n.Id = id;
        n.Title = title;
        n.Body = body;
        // An empty channel id falls back to the default as null does, whereas the icons below fall
        // back on null alone.
        n.Group = string.IsNullOrEmpty(channelId) ? NotificationChannel.DEFAULT_ID : channelId;
        n.DeliveryTime = deliveryTime;
        n.SmallIcon = smallIcon ?? SMALL_ICON_ID;
        n.LargeIcon = largeIcon ?? LARGE_ICON_ID;
        n.Reschedule = reschedule;
        // Left untouched when not given, because any badge set here turns off the automatic
        // numbering on leaving.
        if (badgeNumber is not null) n.BadgeNumber = badgeNumber;
        return ScheduleNotification(n);
    }

    /// <summary>A template's notification; manual ones are kept across a return through the file, automatic ones are sent afresh.</summary>
    public INotification? SendNotification(NotificationData template)
    {
        if (!Ready) return null;
        Log.Info("[Notification] Send Notification - " + template);
        // The due time is fixed now, from the manager's own clock, so a template with a span of 1
        // hour sent at 10:00 is due at 11:00.
        return SendNotification(template.Id, template.Title, template.Body, template.GetDeliveryTime(Now()), null,
            template.Type == NotificationData.TriggerType.Manual, template.ChannelID, template.SmallIcon, template.LargeIcon);
    }

    public INotification? SendNotification(int templateId)
    {
        if (!Ready) return null;
        // The first template wins if several share the id.
        var template = samplesNotifications.FirstOrDefault(t => t.Id == templateId);
        if (template is null)
        {
            Log.Error("[Notification] Can't find notification with ID = " + templateId);
            return null;
        }
        return SendNotification(template);
    }

    /// <summary>
    /// Cancels with the system and also drops the pending entry, which would otherwise be scheduled
    /// at the next leave.
    /// </summary>
    public void CancelNotification(int id)
    {
        if (!Ready) return;
        _core!.CancelNotification(id);
        var index = PendingNotifications.FindIndex(n => n.Id == id);
        if (index >= 0) PendingNotifications.RemoveAt(index);
    }

    public void CancelAllNotifications()
    {
        if (!Ready) return;
        _core!.CancelAllScheduledNotifications();
        PendingNotifications.Clear();
    }

    public void DismissNotification(int id)
    {
        if (Ready) _core!.DismissNotification(id);
    }

    /// <summary>
    /// Clears what is on display; pending notifications stay and are still scheduled on leaving.
    /// </summary>
    public void DismissAllNotifications()
    {
        if (Ready) _core!.DismissAllDisplayedNotifications();
    }

    /// <summary>
    /// Unsubscribes first, then disposes the back end if it can be disposed, so a back end given to
    /// this manager should not be shared. Clearing Initialized ends the check routine and makes
    /// later operations return without effect. Nothing is scheduled or saved here; that happens on
    /// pause or quit.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_core is null) return;
        _core.OnNotificationReceived -= OnNotificationReceived;
        (_core as IDisposable)?.Dispose();
        InForeground = false;
        Initialized = false;
    }

    private bool Ready => Initialized && _core is not null;

    /// <summary>
    /// Invariant culture keeps the id's text the same on every device; a missing id gives an empty
    /// string.
    /// </summary>
    private static string IdText(INotification n) => n.Id is { } id ? id.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";

    private static string Describe(INotification n) => $"id={n.Id} title={n.Title} time={n.DeliveryTime}";
}
