using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// Turns one poll of the window's left button into pointer events. The window library keeps only the button state
/// of each poll, so a press and release that fall between two polls (a quick click, a touchpad tap) leave no edge.
/// A second source of the raw button changes, in order and at most one poll ahead of the library, fills those clicks
/// back in; with no such source the library's edges are passed on as they are.
/// </summary>
public sealed class MouseButtonTranslator
{
    private readonly List<(bool Down, int Poll)> pending = new();
    private readonly List<PointerEvent> events = new();
    private int poll;

    /// <summary>The button as the emitted events leave it.</summary>
    public bool Held { get; private set; }

    /// <param name="pressed">The library saw the button go down since its last poll.</param>
    /// <param name="released">The library saw the button go up since its last poll.</param>
    /// <param name="rawChanges">Raw changes read since the last call, oldest first: true a press, false a release.</param>
    /// <param name="position">The pointer now; every event of the poll is placed here (a click the library never saw
    /// comes out a poll after it was read, at that poll's position).</param>
    /// <returns>The events of this poll, valid until the next call.</returns>
    public IReadOnlyList<PointerEvent> Poll(bool pressed, bool released, IReadOnlyList<bool> rawChanges, Vector2 position)
    {
        events.Clear();
        for (var i = 0; i < rawChanges.Count; i++) pending.Add((rawChanges[i], poll));

        // The library's edge stands for the latest raw change of its kind: anything before it was folded into
        // the same poll, so whole clicks there happened and go out first.
        if (pressed && released)
        {
            Edge(!Held, position);
            Edge(!Held, position);
        }
        else if (pressed || released) Edge(pressed, position);

        // Whole clicks the library shows no edge for were folded away: a raw change is seen by the library
        // within one poll, so a press and its release both read already went by it together. They go out a poll
        // after the later of the two was read: the raw source can read a press before the library has taken the
        // pointer's move to it, so the pointer is only where the click was once the library has caught up.
        while (pending.Count > 0)
        {
            if (pending[0].Down == Held) { pending.RemoveAt(0); continue; } // a release of a press begun elsewhere
            if (pending.Count < 2 || pending[1].Poll == poll) break;
            Emit(!Held, position);
            Emit(!Held, position);
            pending.RemoveRange(0, 2);
        }
        // A lone change the library has not confirmed by now never will be (oldest first, so they lead the list).
        var stale = 0;
        while (stale < pending.Count && pending[stale].Poll <= poll - 2) stale++;
        if (stale > 0) pending.RemoveRange(0, stale);
        poll++;
        return events;
    }

    private void Edge(bool down, Vector2 position)
    {
        var k = pending.Count - 1;
        while (k >= 0 && pending[k].Down != down) k--;
        if (k >= 0)
        {
            for (var i = 0; i + 1 < k; i++)
            {
                if (pending[i].Down == Held) continue;
                if (pending[i + 1].Down == Held) { Emit(!Held, position); Emit(!Held, position); i++; }
            }
            pending.RemoveRange(0, k + 1);
        }
        if (down != Held) Emit(down, position);
    }

    private void Emit(bool down, Vector2 position)
    {
        events.Add(new(down ? PointerEventKind.Down : PointerEventKind.Up, position));
        Held = down;
    }
}
