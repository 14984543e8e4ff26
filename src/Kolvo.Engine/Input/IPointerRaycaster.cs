using System.Numerics;

namespace Kolvo.Engine;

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
