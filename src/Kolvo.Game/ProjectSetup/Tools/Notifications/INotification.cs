namespace QEV.Services.Internal;

/// <summary>A notification of the system's notification service, made and scheduled by its back end.</summary>
public interface INotification
{
    int? Id { get; set; }
    string? Title { get; set; }
    string? Body { get; set; }
    string? Subtitle { get; set; }
    /// <summary>The channel id.</summary>
    string? Group { get; set; }
    int? BadgeNumber { get; set; }
    DateTime? DeliveryTime { get; set; }
    /// <summary>The back end has handed it to the system.</summary>
    bool Scheduled { get; }
    /// <summary>Kept across a return to the foreground: saved, restored and scheduled again.</summary>
    bool Reschedule { get; set; }
    string? SmallIcon { get; set; }
    string? LargeIcon { get; set; }
}
