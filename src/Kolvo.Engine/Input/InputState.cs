using System.Numerics;

namespace Kolvo.Engine;

public enum PointerEventKind { Down, Up, Move }

/// <summary>A pointer event in screen pixels, origin bottom-left, y up.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// Input of the current frame. Hosts queue events between frames; the frame loop applies them at its start,
/// so every component sees the same input for the whole frame.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> queuedPointer = new();
    private readonly List<(Key Key, bool Down)> queuedKeys = new();
    private readonly System.Text.StringBuilder queuedText = new();
    private Vector2 queuedScroll;
    private readonly List<PointerEvent> framePointer = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> downThisFrame = new();
    private readonly HashSet<Key> upThisFrame = new();
    private readonly object gate = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerUpThisFrame { get; private set; }
    public IReadOnlyList<PointerEvent> PointerEvents => framePointer;
    public string TextThisFrame { get; private set; } = "";
    /// <summary>Mouse-wheel movement of this frame in notches; y positive scrolls up.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Rotation rate of the device in radians per second; zero on a desktop.</summary>
    public Vector3 GyroRotationRate { get; set; }

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => downThisFrame.Contains(key);
    public bool GetKeyUp(Key key) => upThisFrame.Contains(key);

    public void QueuePointerDown(Vector2 position) { lock (gate) queuedPointer.Add(new(PointerEventKind.Down, position)); }
    public void QueuePointerUp(Vector2 position) { lock (gate) queuedPointer.Add(new(PointerEventKind.Up, position)); }
    public void QueuePointerMove(Vector2 position) { lock (gate) queuedPointer.Add(new(PointerEventKind.Move, position)); }
    public void QueueKeyDown(Key key) { lock (gate) queuedKeys.Add((key, true)); }
    public void QueueKeyUp(Key key) { lock (gate) queuedKeys.Add((key, false)); }
    public void QueueText(string text) { lock (gate) queuedText.Append(text); }
    public void QueueScroll(Vector2 delta) { lock (gate) queuedScroll += delta; }

    internal void BeginFrame()
    {
        framePointer.Clear();
        downThisFrame.Clear();
        upThisFrame.Clear();
        PointerDownThisFrame = PointerUpThisFrame = false;
        lock (gate)
        {
            foreach (var e in queuedPointer)
            {
                framePointer.Add(e);
                PointerPosition = e.Position;
                if (e.Kind == PointerEventKind.Down) { PointerHeld = true; PointerDownThisFrame = true; }
                else if (e.Kind == PointerEventKind.Up) { PointerHeld = false; PointerUpThisFrame = true; }
            }
            queuedPointer.Clear();
            foreach (var (key, down) in queuedKeys)
            {
                if (down) { if (held.Add(key)) downThisFrame.Add(key); }
                else if (held.Remove(key)) upThisFrame.Add(key);
            }
            queuedKeys.Clear();
            TextThisFrame = queuedText.ToString();
            queuedText.Clear();
            ScrollDelta = queuedScroll;
            queuedScroll = Vector2.Zero;
        }
    }
}
