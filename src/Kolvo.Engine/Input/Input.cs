/*
 * Forwards game code's reads to the engine's InputState, fetched anew on each access, so nothing
 * is cached here.
 */
using System.Numerics;

namespace Kolvo.Engine;

/// <summary>The running engine's input, for game code.</summary>
public static class Input
{
    private static InputState State => Engine.Require().Input;

    public static Vector2 PointerPosition => State.PointerPosition;
    /// <summary>
    /// False after a tap that starts and ends within one frame, though GetPointerDown and
    /// GetPointerUp are both true.
    /// </summary>
    public static bool GetPointer() => State.PointerHeld;
    public static bool GetPointerDown() => State.PointerDownThisFrame;
    public static bool GetPointerUp() => State.PointerUpThisFrame;
    /// <summary>
    /// The same list is cleared and refilled each frame; copy it to keep events longer.
    /// </summary>
    public static IReadOnlyList<PointerEvent> PointerEvents => State.PointerEvents;
    public static string TextThisFrame => State.TextThisFrame;
    public static Vector2 ScrollDelta => State.ScrollDelta;
    public static Vector3 GyroRotationRate => State.GyroRotationRate;
    public static bool GetKey(Key key) => State.GetKey(key);
    /// <summary>
    /// A repeated down for a key already held does not count.
    /// </summary>
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
}
