using System.Numerics;

namespace Kolvo.Engine.UI;

/// <summary>
/// Places and sizes the active children of its rectangle. Layout runs at the end of every frame (and on
/// <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>), widths first, then heights, so a text's height can
/// follow the width it was given.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    // Sizes computed in the last pass, per axis.
    internal readonly float[] TotalMin = new float[2], TotalPreferred = new float[2], TotalFlexible = new float[2];

    public RectTransform RectTransform => (RectTransform)Transform;

    public float MinWidth => TotalMin[0];
    public float PreferredWidth => TotalPreferred[0];
    public float FlexibleWidth => TotalFlexible[0];
    public float MinHeight => TotalMin[1];
    public float PreferredHeight => TotalPreferred[1];
    public float FlexibleHeight => TotalFlexible[1];
    public int LayoutPriority => 0;

    protected internal override void OnEnable() { UiSystem.For(GameObject.engine).LayoutControllers++; UiSystem.For(GameObject.engine).MarkLayoutDirty(); }
    protected internal override void OnDisable() { UiSystem.For(GameObject.engine).LayoutControllers--; UiSystem.For(GameObject.engine).MarkLayoutDirty(); }

    /// <summary>Children that take part: active, with a rectangle, not ignoring layout.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in Transform.Children)
            if (c is RectTransform r && r.GameObject.ActiveInHierarchy && !LayoutUtility.Ignores(r)) list.Add(r);
        return list;
    }

    internal abstract void CalculateLayout(int axis);
    internal abstract void SetLayout(int axis);

    /// <summary>Offset of content of <paramref name="size"/> inside the padded space along an axis, by the child alignment.</summary>
    protected float AlignmentOffset(int axis, float size)
    {
        var rect = RectTransform.RectSize;
        var space = axis == 0 ? rect.X - Padding.Horizontal : rect.Y - Padding.Vertical;
        var (h, v) = TextLayout.Split(ChildAlignment);
        var t = axis == 0 ? h / 2f : v / 2f;
        return (axis == 0 ? Padding.Left : Padding.Top) + (space - size) * t;
    }

    /// <summary>Places a child along an axis: <paramref name="pos"/> from the left (x) or from the top (y).</summary>
    protected static void Place(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    protected static float CurrentSize(RectTransform child, int axis) => axis == 0 ? child.RectSize.X : child.RectSize.Y;
}
