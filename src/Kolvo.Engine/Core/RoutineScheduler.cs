/*
 * Drives the coroutines of behaviours. Start registers a routine and steps it at once: Advance
 * runs the innermost enumerator, and Classify turns each yielded value into a wait kind with its
 * frame, time or object. RunFrameStep later tests that record through Ready and advances the
 * routines that are due, while RunEndOfFrameStep serves the end-of-frame waits. Stopped routines
 * leave the owner index at once but stay in the main list until Compact, which must not run inside
 * either step loop because both walk that list by index.
 */
using System.Collections;

namespace Kolvo.Engine;

/// <summary>Runs routines in the frame loop.</summary>
internal sealed class RoutineScheduler
{
    /// <summary>
    /// Lets a timed wait end when rounding leaves the clock just short: with until at 1.0, a clock
    /// at 0.999995 passes.
    /// </summary>
    private const double TimeEpsilon = 1e-5;
    private readonly Engine engine;
    private readonly List<Routine> routines = new();
    private readonly Dictionary<Behaviour, List<Routine>> byOwner = new(ReferenceEqualityComparer.Instance);
    private bool inEndOfFrame;

    public RoutineScheduler(Engine engine) => this.engine = engine;

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.destroyed || !owner.GameObject.activeInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.Name}' ({owner.GetType().Name}) is inactive or destroyed");
            return Routine.Finished(owner);
        }
        var r = new Routine(owner);
        r.stack.Push(body);
        routines.Add(r);
        if (!byOwner.TryGetValue(owner, out var list)) byOwner[owner] = list = new List<Routine>(1);
        list.Add(r);
        // Code up to the first unmet wait runs before Start returns. Registration comes first so
        // that a StopAll from inside the body finds this routine.
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        if (!byOwner.TryGetValue(owner, out var list)) return;
        // Stop calls Forget, which removes from this same list, so the loop needs a copy.
        foreach (var r in list.ToArray()) r.Stop();
        byOwner.Remove(owner);
    }

    internal void Forget(Routine r)
    {
        if (r.Owner is { } o && byOwner.TryGetValue(o, out var list))
        {
            list.Remove(r);
            if (list.Count == 0) byOwner.Remove(o);
        }
    }

    /// <summary>Resumes every routine whose wait is over, except end-of-frame waits.</summary>
    public void RunFrameStep()
    {
        inEndOfFrame = false;
        var frame = engine.FrameCount;
        // Routines started during the loop land beyond this count; Start has already given them
        // their first step.
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.kind == Routine.WaitKind.EndOfFrame) continue;
            if (Ready(r, frame)) Advance(r);
        }
    }

    public void RunEndOfFrameStep()
    {
        inEndOfFrame = true;
        var frame = engine.FrameCount;
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsRunning && r.kind == Routine.WaitKind.EndOfFrame && frame >= r.resumeFrame) Advance(r);
        }
        inEndOfFrame = false;
    }

    public void Compact() => routines.RemoveAll(r => !r.IsRunning);

    private bool Ready(Routine r, long frame)
    {
        switch (r.kind)
        {
            case Routine.WaitKind.Frame: return frame >= r.resumeFrame;
            // The frame test makes even a wait of zero seconds last until the next frame.
            case Routine.WaitKind.Scaled: return frame >= r.resumeFrame && engine.TimeExact + TimeEpsilon >= r.until;
            case Routine.WaitKind.Unscaled: return frame >= r.resumeFrame && engine.UnscaledTimeExact + TimeEpsilon >= r.until;
            case Routine.WaitKind.Custom:
                try { return !((IRoutineWait)r.waitOn!).KeepWaiting; }
                catch (Exception ex) { Fail(r, ex); return false; }
            // A stopped routine counts as done too, so its waiters go on. A waiter placed earlier
            // in the list than the routine it awaits resumes a frame after that one ends.
            case Routine.WaitKind.Routine: return ((Routine)r.waitOn!).IsDone;
            case Routine.WaitKind.Task: return ((Task)r.waitOn!).IsCompleted;
            default: return true;
        }
    }

    private void Fail(Routine r, Exception ex)
    {
        var owner = r.Owner;
        Log.Error($"Routine of {owner?.GetType().Name} on '{owner?.Name}' threw: {ex}");
        r.Stop();
    }

    /// <summary>Steps the routine until it waits on something not yet ready, or ends.</summary>
    private void Advance(Routine r)
    {
        var owner = r.Owner;
        while (r.IsRunning)
        {
            // Checked before every step, since the previous one may have destroyed or deactivated
            // the owner.
            if (owner is not null && (owner.destroyed || !owner.GameObject.activeInHierarchy)) { r.Stop(); return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex) { Fail(r, ex); return; }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { r.Stop(); return; }
                continue; // the enclosing routine goes on at once
            }
            if (!Classify(r, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits on; true when that is already satisfied and stepping goes on.</summary>
    private bool Classify(Routine r, object? current)
    {
        var frame = engine.FrameCount;
        r.waitOn = null;
        switch (current)
        {
            case null:
                r.kind = Routine.WaitKind.Frame; r.resumeFrame = frame + 1; return false;
            case WaitSeconds s:
                r.kind = Routine.WaitKind.Scaled; r.resumeFrame = frame + 1; r.until = engine.TimeExact + s.Seconds; return false;
            case WaitRealSeconds s:
                r.kind = Routine.WaitKind.Unscaled; r.resumeFrame = frame + 1; r.until = engine.UnscaledTimeExact + s.Seconds; return false;
            case WaitEndOfFrame:
                // Yielded in frame 10 before the end step, this resumes at the end of frame 10;
                // yielded during the end step or outside a frame, it waits for frame 11.
                r.kind = Routine.WaitKind.EndOfFrame; r.resumeFrame = inEndOfFrame || !engine.InFrame ? frame + 1 : frame; return false;
            // The nested enumerator takes its first step at once. This case precedes IRoutineWait,
            // so an object that is both is run as an enumerator.
            case IEnumerator nested:
                r.kind = Routine.WaitKind.None; r.stack.Push(nested); return true;
            case Routine other:
                r.kind = Routine.WaitKind.Routine; r.waitOn = other; return other.IsDone;
            case Task task:
                r.kind = Routine.WaitKind.Task; r.waitOn = task; return task.IsCompleted;
            case IRoutineWait custom:
                r.kind = Routine.WaitKind.Custom; r.waitOn = custom;
                try { return !custom.KeepWaiting; }
                catch (Exception ex) { Fail(r, ex); return false; }
            default:
                r.kind = Routine.WaitKind.Frame; r.resumeFrame = frame + 1; return false;
        }
    }
}
