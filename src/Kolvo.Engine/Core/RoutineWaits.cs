using System.Collections;

namespace Kolvo.Engine;

/// <summary>Yield values a routine can wait on. <c>yield return null</c> waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Same as <c>yield return null</c>: resume in the next frame's routine step.</summary>
    public const object? NextFrame = null;
    public static readonly WaitEndOfFrame EndOfFrame = new();
}

/// <summary>Resume once this many seconds of scaled game time have passed (never in the same frame).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume after every frame call of this frame (after the end-of-frame calls).</summary>
public sealed class WaitEndOfFrame
{
}

/// <summary>Resume as soon as the predicate is true; checked at once and then once per frame.</summary>
public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
    public bool KeepWaiting => !predicate();
}

/// <summary>Resume as soon as the predicate is false; checked at once and then once per frame.</summary>
public sealed class WaitWhile : IRoutineWait
{
    private readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
    public bool KeepWaiting => predicate();
}

/// <summary>A custom wait: the routine resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}
