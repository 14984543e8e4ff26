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
