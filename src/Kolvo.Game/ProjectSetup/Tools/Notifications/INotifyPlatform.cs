namespace QEV.Services.Internal;

/// <summary>
/// The system's notification service: it delivers scheduled notifications at their time while the game is away
/// or closed. The desktop has none, so the game ships no implementation.
/// </summary>
public interface INotifyPlatform
{
    /// <summary>A notification was delivered while the game runs; raised on the main thread.</summary>
    event Action<INotification>? OnNotificationReceived;

    /// <summary>The notification the player opened the game through, or none.</summary>
    INotification? GetLastNotification();
    INotification? CreateNotification();
    void ScheduleNotification(INotification notification);
    void CancelNotification(int id);
    void DismissNotification(int id);
    void CancelAllScheduledNotifications();
    void DismissAllDisplayedNotifications();
    void OnForeground();
    void OnBackground();
}
