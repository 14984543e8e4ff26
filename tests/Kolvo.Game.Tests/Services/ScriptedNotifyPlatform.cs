/*
 * Supplies the test doubles for the manager tests: a notification that is a plain bag of values,
 * and a platform that hands out such notifications and writes down the calls it gets. Scheduling
 * goes into a list of its own, most other calls go into Calls as short texts in the order they
 * come, and a test drives the other direction through Deliver and Last.
 */
using QEV.Services.Internal;

namespace Kolvo.Game.Tests;

internal sealed class ScriptedNotification : INotification
{
    public int? Id { get; set; }
    public string? Title { get; set; }
    public string? Body { get; set; }
    public string? Subtitle { get; set; }
    public string? Group { get; set; }
    public int? BadgeNumber { get; set; }
    public DateTime? DeliveryTime { get; set; }
    public bool Scheduled { get; set; }
    public bool Reschedule { get; set; }
    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }
}

/// <summary>A system notification service that records what it was told and whose answers the test sets.</summary>
internal sealed class ScriptedNotifyPlatform : INotifyPlatform, IDisposable
{
    public readonly List<string> Calls = new();
    /// <summary>What was scheduled, with the badge it carried at that moment.</summary>
    public readonly List<(int? Id, int? Badge)> Scheduled = new();
    public INotification? Last;
    public bool Disposed;

    public event Action<INotification>? OnNotificationReceived;

    /// <summary>
    /// An event can be inspected only inside its own class, so this is how a test sees whether the
    /// manager has unsubscribed.
    /// </summary>
    public bool HasListeners => OnNotificationReceived is not null;

    /// <summary>
    /// Does nothing when nobody listens.
    /// </summary>
    public void Deliver(INotification n) => OnNotificationReceived?.Invoke(n);

    public INotification? GetLastNotification() => Last;
    public INotification? CreateNotification() => new ScriptedNotification();

    public void ScheduleNotification(INotification notification)
    {
        // The badge is copied here because the manager clears it on the same object after the
        // hand-over. The cast below accepts only notifications of the kind CreateNotification
        // makes.
        Scheduled.Add((notification.Id, notification.BadgeNumber));
        ((ScriptedNotification)notification).Scheduled = true;
    }

    public void CancelNotification(int id) => Calls.Add("cancel " + id);
    public void DismissNotification(int id) => Calls.Add("dismiss " + id);
    public void CancelAllScheduledNotifications() => Calls.Add("cancel all");
    public void DismissAllDisplayedNotifications() => Calls.Add("dismiss all");
    public void OnForeground() => Calls.Add("foreground");
    public void OnBackground() => Calls.Add("background");
    public void Dispose() => Disposed = true;
}
