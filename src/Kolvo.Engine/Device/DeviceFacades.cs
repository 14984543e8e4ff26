namespace Kolvo.Engine;

public sealed partial class ScreenInfo
{
    private ScreenOrientation requested = ScreenOrientation.AutoRotation;

    /// <summary>Whether an orientation request turns the screen; a desktop window keeps its shape.</summary>
    public bool RotatesOnRequest { get; set; } = true;

    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>True when the screen reported its dots per inch; 0 or less means unknown.</summary>
    public bool HasKnownDpi => Dpi > 0;

    /// <summary>The dots per inch, or <paramref name="fallback"/> when unknown; use this before dividing by it.</summary>
    public float DpiOr(float fallback) => Dpi > 0 ? Dpi : fallback;

    /// <summary>Sets the dots per inch; 0, a negative or a non-finite value records it as unknown.</summary>
    public void SetDpi(float dpi) => Dpi = float.IsFinite(dpi) && dpi > 0 ? dpi : 0;

    /// <summary>
    /// The orientation the screen is in: the requested one when it matches the screen's shape, else the shape's
    /// natural one (landscape left or portrait). Setting a fixed orientation locks it there and, where the screen
    /// can turn, turns it; <see cref="ScreenOrientation.AutoRotation"/> releases the lock.
    /// </summary>
    public ScreenOrientation Orientation
    {
        get
        {
            var landscape = Width >= Height;
            return requested switch
            {
                ScreenOrientation.LandscapeRight when landscape => ScreenOrientation.LandscapeRight,
                ScreenOrientation.PortraitUpsideDown when !landscape => ScreenOrientation.PortraitUpsideDown,
                _ => landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait,
            };
        }
        set
        {
            requested = value;
            if (value == ScreenOrientation.AutoRotation || !RotatesOnRequest) return;
            var wantLandscape = value is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
            if (wantLandscape != Width >= Height && Width != Height) (Width, Height) = (Height, Width);
        }
    }

    /// <summary>The orientation last asked for; AutoRotation when none is locked.</summary>
    public ScreenOrientation RequestedOrientation => requested;
}

public static partial class Screen
{
    public static ScreenOrientation Orientation { get => Info.Orientation; set => Info.Orientation = value; }
    public static bool AutorotateToPortrait { get => Info.AutorotateToPortrait; set => Info.AutorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => Info.AutorotateToPortraitUpsideDown; set => Info.AutorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => Info.AutorotateToLandscapeLeft; set => Info.AutorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => Info.AutorotateToLandscapeRight; set => Info.AutorotateToLandscapeRight = value; }
    public static bool HasKnownDpi => Info.HasKnownDpi;
    public static float DpiOr(float fallback) => Info.DpiOr(fallback);
}

public static partial class Application
{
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

/// <summary>Facts about the device for game code.</summary>
public static class SystemInfo
{
    /// <summary>The install's random identifier; a secret: never log or show it.</summary>
    public static string DeviceUniqueIdentifier => Engine.Require().Device.UniqueIdentifier;
    public static string OperatingSystemName => Application.Platform;
}

/// <summary>The system clipboard.</summary>
public static class Clipboard
{
    public static bool SetText(string? text) => Engine.Require().Device.SetClipboardText(text);
    public static string GetText() => Engine.Require().Device.Clipboard.GetText();
}
