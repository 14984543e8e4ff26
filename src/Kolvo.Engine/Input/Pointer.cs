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

// Handlers are found on the hit object or, failing that, its nearest ancestor that has one.
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// One thing under the pointer. Hits are ordered by <see cref="Layer"/> (higher on top: interface canvases above
/// the 3D world), then <see cref="SortOrder"/> (higher on top), then <see cref="Distance"/> (nearer on top).
/// </summary>
public readonly record struct PointerHit(GameObject Target, int Layer, int SortOrder, float Distance, Vector3 WorldPoint = default)
{
    public const int WorldLayer = 0;
    public const int InterfaceLayer = 1;

    public static int Compare(PointerHit a, PointerHit b)
    {
        if (a.Layer != b.Layer) return b.Layer.CompareTo(a.Layer);
        if (a.SortOrder != b.SortOrder) return b.SortOrder.CompareTo(a.SortOrder);
        return a.Distance.CompareTo(b.Distance);
    }
}

/// <summary>Finds what lies under a screen point: the interface canvases and the 3D colliders each provide one.</summary>
public interface IPointerRaycaster
{
    /// <summary>Adds every hit under <paramref name="screenPoint"/>; the caller sorts them.</summary>
    void Raycast(Vector2 screenPoint, List<PointerHit> hits);
}
