using System.Numerics;

namespace Kolvo.Engine;

/// <summary>Game time of the running engine.</summary>
public static class Time
{
    /// <summary>Scaled seconds since the engine started, as of the start of this frame.</summary>
    public static float GameTime => (float)Engine.Require().TimeExact;
    /// <summary>Real seconds since the engine started, as of the start of this frame.</summary>
    public static float UnscaledTime => (float)Engine.Require().UnscaledTimeExact;
    /// <summary>Scaled seconds of this frame (the fixed step inside a fixed-step call).</summary>
    public static float DeltaTime => Engine.Require().DeltaTime;
    public static float UnscaledDeltaTime => Engine.Require().UnscaledDeltaTime;
    public static float FixedDeltaTime { get => Engine.Require().FixedDeltaTime; set => Engine.Require().FixedDeltaTime = value; }
    public static float TimeScale { get => Engine.Require().TimeScale; set => Engine.Require().TimeScale = value; }
    public static long FrameCount => Engine.Require().FrameCount;
    /// <summary>Real seconds since the process started, read now rather than at frame start.</summary>
    public static float RealtimeSinceStartup => (float)System.Diagnostics.Stopwatch.GetElapsedTime(Engine.ProcessStart).TotalSeconds;
}

/// <summary>The engine's one uniform random source, seedable so tests repeat.</summary>
public sealed class RandomSource
{
    private const int Steps = 1 << 24;
    private Random rng;

    public RandomSource(int? seed = null) => rng = seed is int s ? new Random(s) : new Random();

    public void Seed(int seed) => rng = new Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => rng.Next(Steps + 1) / (float)Steps;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A point inside the unit circle, uniformly spread.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}

/// <summary>The running engine's random source, for game code.</summary>
public static class GameRandom
{
    private static RandomSource Source => Engine.Require().Random;

    public static void InitState(int seed) => Source.Seed(seed);
    public static float Value => Source.Value;
    public static float Range(float min, float max) => Source.Range(min, max);
    public static int Range(int min, int max) => Source.Range(min, max);
    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The screen the game draws on, in pixels, origin bottom-left.</summary>
public sealed partial class ScreenInfo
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
}

/// <summary>The running engine's screen, for game code.</summary>
public static partial class Screen
{
    private static ScreenInfo Info => Engine.Require().Screen;

    public static int Width => Info.Width;
    public static int Height => Info.Height;
    public static float Dpi => Info.Dpi;
    public static Rect SafeArea => Info.SafeArea;
    public static int SleepTimeout { get => Info.SleepTimeout; set => Info.SleepTimeout = value; }
}

/// <summary>Application-wide facts and requests of the running engine.</summary>
public static partial class Application
{
    public static int TargetFrameRate { get => Engine.Require().TargetFrameRate; set => Engine.Require().TargetFrameRate = value; }
    public static bool IsFocused => Engine.Require().IsFocused;
    public static bool IsPaused => Engine.Require().IsPaused;
    public static string PersistentDataPath => Engine.Require().DataFolder;
    public static string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
    public static bool IsHeadless => Engine.Require().IsHeadless;
    /// <summary>Asks the host to close the game after this frame.</summary>
    public static void Quit() => Engine.Require().QuitRequested = true;
}
