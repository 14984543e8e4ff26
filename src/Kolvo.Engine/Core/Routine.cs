/*
 * Holds the state of one coroutine: a stack of nested enumerators, innermost on top, plus the wait
 * that RoutineScheduler records after a step and tests before the next.
 */
using System.Collections;

namespace Kolvo.Engine;

/// <summary>The handle of a running routine.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, Scaled, Unscaled, EndOfFrame, Custom, Routine, Task }

    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind kind;
    internal long resumeFrame;
    internal double until;
    internal object? waitOn;
    private bool running = true;

    internal Routine(Behaviour? owner) => Owner = owner;

    public Behaviour? Owner { get; }
    public bool IsRunning => running;
    public bool IsDone => !running;

    public void Stop()
    {
        if (!running) return;
        running = false;
        stack.Clear();
        waitOn = null;
        // Leaves the owner index only; the scheduler's main list keeps this entry until Compact.
        Owner?.GameObject.engine.Routines.Forget(this);
    }

    internal static Routine Finished(Behaviour? owner)
    {
        var r = new Routine(owner);
        r.running = false;
        return r;
    }
}
