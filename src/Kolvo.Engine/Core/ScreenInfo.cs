using System.Numerics;

namespace Kolvo.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The screen the game draws on, in pixels, origin bottom-left.</summary>
public sealed class ScreenInfo
{
    public int Width { get; internal set; } = 1280;
    public int Height { get; internal set; } = 720;
    public float Dpi { get; internal set; } = 96f;
    /// <summary>The part of the screen free of notches and system bars; the whole screen on a desktop.</summary>
    public Rect SafeArea => safeArea ?? new Rect(0, 0, Width, Height);
    /// <summary>Seconds of no input before the device may sleep; negative means never.</summary>
    public int SleepTimeout { get; set; } = -1;

    private Rect? safeArea;

    public void SetSize(int width, int height, float? dpi = null)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        if (dpi is float d && d > 0) Dpi = d;
    }

    public void SetSafeArea(Rect? area) => safeArea = area;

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
