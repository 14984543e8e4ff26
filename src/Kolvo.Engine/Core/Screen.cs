/*
 * Gives game code static access to the ScreenInfo of the engine that Engine.Require returns.
 * Nothing is stored here: each read or write looks the engine up again, so values follow whichever
 * engine is returned at that moment.
 */
using System.Numerics;

namespace Kolvo.Engine;

/// <summary>The running engine's screen, for game code.</summary>
public static class Screen
{
    private static ScreenInfo Info => Engine.Require().Screen;

    public static int Width => Info.Width;
    public static int Height => Info.Height;
    public static float Dpi => Info.Dpi;
    public static Rect SafeArea => Info.SafeArea;
    public static int SleepTimeout { get => Info.SleepTimeout; set => Info.SleepTimeout = value; }

    /// <summary>
    /// Setting a fixed orientation can swap Width and Height at once, so sizes read before the
    /// assignment may no longer hold.
    /// </summary>
    public static ScreenOrientation Orientation { get => Info.Orientation; set => Info.Orientation = value; }
    public static bool AutorotateToPortrait { get => Info.AutorotateToPortrait; set => Info.AutorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => Info.AutorotateToPortraitUpsideDown; set => Info.AutorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => Info.AutorotateToLandscapeLeft; set => Info.AutorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => Info.AutorotateToLandscapeRight; set => Info.AutorotateToLandscapeRight = value; }
    public static bool HasKnownDpi => Info.HasKnownDpi;
    public static float DpiOr(float fallback) => Info.DpiOr(fallback);
}
