using System.Numerics;

namespace Kolvo.Engine;

/// <summary>What a pointer event knows: where it is, where it went down, and what it is over or pressing.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen point, origin bottom-left, y up.</summary>
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 ScrollDelta { get; set; }
    /// <summary>The object the pointer is over (the raycast's target, before bubbling to a handler).</summary>
    public GameObject? PointerEnter { get; set; }
    /// <summary>The object that received the pointer-down, if any.</summary>
    public GameObject? PointerPress { get; set; }
    public PointerHit? CurrentHit { get; set; }
    public PointerHit? PressHit { get; set; }
    public bool Dragging { get; set; }
    public int ClickCount { get; set; }
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; set; }
}
