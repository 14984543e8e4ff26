using Kolvo.Engine;

namespace QEV.Services.Internal;

public enum NotificationIconType
{
    SmallIcon = 0,
    LargeIcon = 1,
}

/// <summary>An icon resource a build must carry for its notifications.</summary>
public sealed class DrawableResourceData
{
    public string Id = "";
    public NotificationIconType Type;
    public Texture2D? Asset;
}

/// <summary>The icon resources of the notification settings; read by the system's back end, not by the game.</summary>
public sealed class NotificationsSettings
{
    public List<DrawableResourceData> TrackedResourceAssets = new();
}
