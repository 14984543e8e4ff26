using System.Collections;
using System.Globalization;
using Kolvo.Engine;
using Kolvo.Platform;

/// <summary>
/// The device class from the screen, worked out once per run: the aspect ratio (short side over long side), tablet
/// (Android only) or phone, notch phone, and the diagonal in inches. <see cref="Init"/> locks the orientation to
/// landscape on tablets and portrait on phones.
/// </summary>
public sealed class ScreenSetup : Behaviour
{
    public const float MIN_TABLET_INCHES_SIZE = 6.89f;
    public const float RATIO_NOTCH_PHONE = 0.525f;
    public const float RATIO_TABLET = 0.62f;

    private sealed class Cache
    {
        public bool? _isTablet;
        public float? _inchesSize;
        public float? _aspectRatio;
    }

    // one classification per engine (tests run several, each with its own screen)
    private static Cache C => RunningEngine.Services.GetOrCreate<Cache>();

    public static event Action<float>? OnScreenSizeChaged { add { } remove { } }
    public static event Action<float>? OnScreenOrientationChaged { add { } remove { } }

    public static float aspectRatio => C._aspectRatio ??= AspectOf(Screen.Width, Screen.Height);

    public static bool isTablet => C._isTablet ??= Application.RuntimePlatform == RuntimePlatform.Android && aspectRatio > RATIO_TABLET;

    public static bool isNotchPhone => aspectRatio < RATIO_NOTCH_PHONE;

    /// <summary>Not a finite number when the screen reports no density; it is only logged.</summary>
    public static float inchesSize => C._inchesSize ??= Diagonal();

    private static float AspectOf(int width, int height)
    {
        float w = width, h = height;
        var longSide = MathF.Max(w, h);
        return longSide > 0 ? MathF.Min(w, h) / longSide : 0;
    }

    private static float Diagonal()
    {
        float w = Screen.Width, h = Screen.Height;
        return MathF.Sqrt(h * h + w * w) / Screen.Dpi;
    }

    private static bool IsTabletBasedOnSize() => aspectRatio > RATIO_TABLET;

    /// <summary>The orientation lock, run and awaited by the start-up.</summary>
    public IEnumerator Init()
    {
        var tablet = isTablet;
        Screen.AutorotateToLandscapeLeft = tablet;
        Screen.AutorotateToLandscapeRight = tablet;
        Screen.AutorotateToPortrait = !tablet;
        Screen.AutorotateToPortraitUpsideDown = !tablet;

        Log.Info("[SCREEN] Aspect: " + Text(aspectRatio));
        Log.Info("[SCREEN] isTablet: " + tablet);
        Log.Info("[SCREEN] isNotchPhone: " + (aspectRatio < RATIO_NOTCH_PHONE));
        Log.Info("[SCREEN] SizeInInches: " + Text(Diagonal()));
        var orientation = Screen.Orientation;
        Log.Info("[SCREEN] ORIENTATION: was = " + orientation);

        if (tablet && orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown)
            Screen.Orientation = ScreenOrientation.LandscapeLeft;
        else if (!tablet && orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)
            Screen.Orientation = ScreenOrientation.Portrait;

        yield return null;
        yield return null;
        Log.Info("[SCREEN] ORIENTATION: set = " + Screen.Orientation);
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
