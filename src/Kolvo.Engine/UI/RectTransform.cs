using System.Numerics;

namespace Kolvo.Engine.UI;

public enum RectEdge { Left, Right, Bottom, Top }

/// <summary>
/// The transform of an interface element: a rectangle placed against its parent's rectangle by anchors (normalised
/// points of the parent), a pivot (normalised point of itself), an anchored position (pivot relative to the anchors'
/// reference point) and a size delta (size beyond the anchors' spread). Units are canvas units; screen pixels are
/// canvas units times the canvas scale factor. Writing <c>Position</c> or <c>LocalPosition</c> directly moves the
/// anchored position with it, so both ways of placing an element agree.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100f);
    private Vector2 size, appliedPivot;
    private Vector2 written; // local x, y as last written here
    private bool synced;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin == value) return; Absorb(); anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax == value) return; Absorb(); anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => pivot; set { if (pivot == value) return; Absorb(); pivot = value; Apply(); } }

    public Vector2 AnchoredPosition
    {
        get { Absorb(); return anchoredPosition; }
        set { Absorb(); if (anchoredPosition == value && synced) return; anchoredPosition = value; Apply(); }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta == value && synced) return; Absorb(); sizeDelta = value; Apply(); }
    }

    /// <summary>Lower-left corner relative to the lower anchor (the left and bottom insets).</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            Absorb();
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper anchor (minus the right and top insets).</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            Absorb();
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var s = RectSize;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public Vector2 RectSize
    {
        get
        {
            if (!synced) SyncChain();
            return size;
        }
    }

    public float Width => RectSize.X;
    public float Height => RectSize.Y;

    /// <summary>Sets everything about the placement at once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Absorb();
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Anchors to all four parent edges with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Absorb();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        // offsetMin = (left, bottom): anchoredPosition = offsetMin + sizeDelta * pivot
        anchoredPosition = new Vector2(left, bottom) + sizeDelta * pivot;
        Apply();
    }

    /// <summary>Size along one axis, keeping the anchors; with spread anchors it adds to the spread.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var parentSize = ParentSize();
        var sd = sizeDelta;
        if (axis == 0) sd.X = value - parentSize.X * (anchorMax.X - anchorMin.X);
        else sd.Y = value - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge and places the rectangle <paramref name="inset"/> from it with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        Absorb();
        if (axis == 0) { anchorMin.X = anchor; anchorMax.X = anchor; sizeDelta.X = size; }
        else { anchorMin.Y = anchor; anchorMax.Y = anchor; sizeDelta.Y = size; }
        var p = axis == 0 ? pivot.X : pivot.Y;
        var pos = end ? -inset - size * (1 - p) : inset + size * p;
        if (axis == 0) anchoredPosition.X = pos; else anchoredPosition.Y = pos;
        Apply();
    }

    /// <summary>World corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        WorldCorners(corners);
    }

    private void WorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The screen rectangle that bounds this element (screen space equals world space for screen canvases).</summary>
    public Rect ScreenRect
    {
        get
        {
            // read for every mask every frame: the corners stay on the stack
            Span<Vector3> c = stackalloc Vector3[4];
            WorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return global::Kolvo.Engine.Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Converts a screen point (origin bottom-left) to a point in this rectangle's local space; false when the plane is edge-on.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!synced) SyncChain();
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var inv)) { localPoint = default; return false; }
        var p = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var lp) && RectContains(Rect, lp);

    internal static bool RectContains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    /// <summary>Brings the whole subtree up to date with its parents' sizes now.</summary>
    public void ForceUpdateRectTransforms()
    {
        SyncChain();
        Refresh();
        foreach (var c in Children)
            if (c is RectTransform r) r.ForceUpdateRectTransforms();
    }

    protected override void OnTransformParentChanged(Transform? oldParent)
    {
        var lp = LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (local != written)
        {
            // The move kept the world position (the transform rewrote the local one): hold on to it.
            anchoredPosition = local - Reference(ParentSize());
            written = local;
        }
        // Otherwise the anchored placement carries over into the new parent.
        Apply();
        UiSystem.TryCurrent?.MarkLayoutDirty();
    }

    protected override void OnSiblingOrderChanged() => UiSystem.TryCurrent?.MarkLayoutDirty();

    // ---- keeping the local position in step with the anchors ----

    private Vector2 ParentSize() => Parent is RectTransform p ? p.RectSize : Vector2.Zero;
    private Vector2 ParentPivot() => Parent is RectTransform p ? p.pivot : Vector2.Zero;

    // Where the pivot sits, in the parent's local space, when the anchored position is zero.
    private Vector2 Reference(Vector2 parentSize) => parentSize * (anchorMin + (anchorMax - anchorMin) * pivot - ParentPivot());

    // A direct write to the local position since we last wrote it moves the anchored position by as much.
    private void Absorb()
    {
        var lp = LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now != written)
        {
            anchoredPosition += now - written;
            written = now;
        }
    }

    internal void Refresh()
    {
        Absorb();
        Apply();
    }

    private void Apply()
    {
        var parentSize = ParentSize();
        var newSize = parentSize * (anchorMax - anchorMin) + sizeDelta;
        var local = Reference(parentSize) + anchoredPosition;
        var lp = LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) LocalPosition = new Vector3(local, lp.Z);
        written = local;
        var changed = newSize != size || appliedPivot != pivot || !synced;
        size = newSize;
        appliedPivot = pivot;
        synced = true;
        if (!changed) return;
        UiSystem.TryCurrent?.MarkLayoutDirty();
        foreach (var c in Children)
            if (c is RectTransform r) r.Refresh();
    }

    private void SyncChain()
    {
        // Ancestors first: a size depends on the parent's.
        if (Parent is RectTransform p && !p.synced) p.SyncChain();
        Refresh();
    }

    internal bool IsSynced => synced;
}

/// <summary>Reading and writing a rectangle's edge insets from its anchors.</summary>
public static class RectTransformInsets
{
    public static float GetLeft(this RectTransform rt) => rt.OffsetMin.X;
    public static float GetBottom(this RectTransform rt) => rt.OffsetMin.Y;
    public static float GetRight(this RectTransform rt) => -rt.OffsetMax.X;
    public static float GetTop(this RectTransform rt) => -rt.OffsetMax.Y;
    public static void SetLeft(this RectTransform rt, float v) => rt.OffsetMin = new Vector2(v, rt.OffsetMin.Y);
    public static void SetBottom(this RectTransform rt, float v) => rt.OffsetMin = new Vector2(rt.OffsetMin.X, v);
    public static void SetRight(this RectTransform rt, float v) => rt.OffsetMax = new Vector2(-v, rt.OffsetMax.Y);
    public static void SetTop(this RectTransform rt, float v) => rt.OffsetMax = new Vector2(rt.OffsetMax.X, -v);
}
