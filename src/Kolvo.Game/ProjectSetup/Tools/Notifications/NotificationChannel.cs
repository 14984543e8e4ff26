/*
 * Describes a channel as plain data: an id, a name, a description and display options. The
 * constructors chain, so the short ones leave the options at the field defaults, and the one
 * without arguments gives the channel with DEFAULT_ID. That id is also what templates and
 * NotificationsManager fall back to when no channel is named, so changing it affects all three.
 */
namespace QEV.Services.Internal;

/// <summary>An authored channel the notifications are shown in.</summary>
public sealed class NotificationChannel
{
    public const string DEFAULT_ID = "Default";

    public enum NotificationStyle
    {
        None = 0,
        NoSound = 2,
        Default = 3,
        Popup = 4,
    }

    public enum PrivacyMode
    {
        Secret = -1,
        Private = 0,
        Public = 1,
    }

    public string Id;
    public string Name;
    public string Description;
    public bool ShowsBadge = true;
    public bool ShowLights;
    public bool Vibrates = true;
    public bool HighPriority;
    public NotificationStyle Style = NotificationStyle.Popup;
    public PrivacyMode Privacy = PrivacyMode.Public;

    public NotificationChannel() : this(DEFAULT_ID, "Default", "Default notification channel") { }

    public NotificationChannel(string id, string name, string description)
    {
        Id = id;
        Name = name;
        Description = description;
    }

    /// <summary>
    /// The chained call sets the texts after the field defaults have run; the body then overwrites
    /// each option.
    /// </summary>
    public NotificationChannel(string id, string name, string description, bool showsBadge, bool showLights, bool vibrates,
        bool highPriority, NotificationStyle style, PrivacyMode privacy) : this(id, name, description)
    {
        ShowsBadge = showsBadge;
        ShowLights = showLights;
        Vibrates = vibrates;
        HighPriority = highPriority;
        Style = style;
        Privacy = privacy;
    }

    public void Init() { }

    /// <summary>
    /// Id and name must have text; an empty description is accepted.
    /// </summary>
    public bool IsValid() => !string.IsNullOrEmpty(Id) && !string.IsNullOrEmpty(Name);
}
