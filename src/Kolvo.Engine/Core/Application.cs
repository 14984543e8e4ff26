using System.Numerics;

namespace Kolvo.Engine;

/// <summary>Application-wide facts and requests of the running engine.</summary>
public static class Application
{
    public static int TargetFrameRate { get => Engine.Require().TargetFrameRate; set => Engine.Require().TargetFrameRate = value; }
    public static bool IsFocused => Engine.Require().IsFocused;
    public static bool IsPaused => Engine.Require().IsPaused;
    public static string PersistentDataPath => Engine.Require().DataFolder;
    public static string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
    public static bool IsHeadless => Engine.Require().IsHeadless;
    /// <summary>Asks the host to close the game after this frame.</summary>
    public static void Quit() => Engine.Require().QuitRequested = true;

    private static DeviceServices Device => Engine.Require().Device;

    public static RuntimePlatform RuntimePlatform => Device.Platform;
    public static bool IsMobilePlatform => Device.Platform != RuntimePlatform.Desktop;
    public static NetworkReachability InternetReachability => Device.InternetReachability;
    public static SystemLanguage SystemLanguage => Device.Locale.Language;
    public static DeviceLocale Locale => Device.Locale;

    /// <summary>Opens an http, https or mailto link; false when refused or when it could not be handed over.</summary>
    public static bool OpenURL(string? url) => Device.OpenUrl(url);

    /// <summary>As <see cref="OpenURL"/>, and also waits for the system's handler to report.</summary>
    public static Task<bool> OpenURLAsync(string? url) => Device.OpenUrlAsync(url);

    /// <summary>Sends the game to the background without quitting (minimises the window on a desktop).</summary>
    public static bool MoveToBackground() => Device.MoveToBackground();
}
