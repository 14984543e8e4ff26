namespace Kolvo.Engine;

/// <summary>Facts about the device for game code.</summary>
public static class SystemInfo
{
    /// <summary>The install's random identifier; a secret: never log or show it.</summary>
    public static string DeviceUniqueIdentifier => Engine.Require().Device.UniqueIdentifier;
    public static string OperatingSystemName => Application.Platform;
}
