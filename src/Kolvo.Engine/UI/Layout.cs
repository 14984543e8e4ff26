/*
 * Sizes and positions rectangles from the sizes their contents ask for. LayoutRebuilder makes two
 * passes, x and then y; each first gathers totals from the leaves up and then sets sizes from the
 * root down. Groups store their totals and expose them as ILayoutElement, so a parent group reads
 * a nested one through LayoutUtility as it would any other element. The linear groups divide space
 * by the totals their own CalculateLayout left for the same axis, so the two steps must run in
 * that order. Groups place their children, while a fitter resizes its own rectangle.
 */
using System.Numerics;

namespace Kolvo.Engine.UI;

/// <summary>Sizes an element offers to a layout: minimum, preferred and flexible (share of extra space; -1 for none given).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Where several components of one object give a size, the highest priority that gives one (not -1) wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Overrides the sizes an object's other components offer; -1 leaves a size to them.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// Acts on the parent group, which then leaves the object out of its children altogether, so
    /// the sizes below have no part in that group's totals.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    /// <summary>
    /// Above the 0 of a layout group on the same object, so a size given here wins, while one left
    /// at -1 falls through to the group's.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;
}

/// <summary>Space inside a layout group's rectangle.</summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>Reads the layout sizes of an object from its components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, 0);

    /// <summary>
    /// Raised to the minimum where needed. SetLayout relies on this when it uses the two as the
    /// bounds of a clamp.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(GetMinSize(rt, axis), Get(rt, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0);

    /// <summary>
    /// Negative values are skipped before priorities are compared, so an element that gives no size
    /// cannot hide one that does. With 200 at priority 0 and 120 at priority 1 the result is 120;
    /// with -1 at priority 1 it is 200. Between equal priorities the larger value wins, and with no
    /// value at all the fallback is returned.
    /// </summary>
    private static float Get(RectTransform rt, Func<ILayoutElement, float> pick, float fallback)
    {
        var best = fallback;
        var priority = int.MinValue;
        foreach (var c in rt.GameObject.components)
        {
            if (c is not ILayoutElement e || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            var v = pick(e);
            if (v < 0) continue;
            if (e.LayoutPriority > priority) { priority = e.LayoutPriority; best = v; }
            else if (e.LayoutPriority == priority && v > best) best = v;
        }
        return best;
    }

    /// <summary>
    /// A disabled LayoutElement does not count, so switching one off brings the object back into
    /// its group.
    /// </summary>
    internal static bool Ignores(RectTransform rt)
    {
        foreach (var c in rt.GameObject.components)
            if (c is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true }) return true;
        return false;
    }
}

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

    /// <summary>
    /// These hand out the stored totals without computing anything, so they are as old as the last
    /// CalculateLayout and zero before the first.
    /// </summary>
    public float MinWidth => TotalMin[0];
    public float PreferredWidth => TotalPreferred[0];
    public float FlexibleWidth => TotalFlexible[0];
    public float MinHeight => TotalMin[1];
    public float PreferredHeight => TotalPreferred[1];
    public float FlexibleHeight => TotalFlexible[1];
    public int LayoutPriority => 0;

    /// <summary>
    /// The count is shared through the UiSystem and OnDisable takes this one off again, so a
    /// subclass that overrides either method has to call the base to keep it balanced.
    /// </summary>
    protected internal override void OnEnable() { UiSystem.For(GameObject.engine).LayoutControllers++; UiSystem.For(GameObject.engine).MarkLayoutDirty(); }
    protected internal override void OnDisable() { UiSystem.For(GameObject.engine).LayoutControllers--; UiSystem.For(GameObject.engine).MarkLayoutDirty(); }

    /// <summary>Children that take part: active, with a rectangle, not ignoring layout.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        // Built anew on each call, in the order of Transform.Children, which is also the order of
        // placement.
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
        // Split gives 0, 1 or 2 per axis, which becomes 0, a half or 1 of the free space. With
        // left padding 10, space 300 and content 100, centring gives 10 + 200 * 0.5 = 110. Content
        // larger than the space gives a negative share, so it sticks out on both sides when
        // centred.
        var t = axis == 0 ? h / 2f : v / 2f;
        return (axis == 0 ? Padding.Left : Padding.Top) + (space - size) * t;
    }

    /// <summary>Places a child along an axis: <paramref name="pos"/> from the left (x) or from the top (y).</summary>
    protected static void Place(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    protected static float CurrentSize(RectTransform child, int axis) => axis == 0 ? child.RectSize.X : child.RectSize.Y;
}

/// <summary>Lines children up along one axis, with padding, spacing and optional control and expansion of their sizes.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>
    /// 0 for x, 1 for y. Along this axis children follow one another; across it each is sized on
    /// its own.
    /// </summary>
    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        float min, pref, flex;
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // Without control, the child's present size stands in for both minimum and preferred,
            // so the totals count the child as it is and not what its components ask for.
            min = pref = CurrentSize(child, axis);
            flex = 0;
        }
        // Expansion guarantees a share of at least 1 but does not lower a larger one: children
        // with shares 1 and 3 still split extra space one to three.
        if (Expands(axis)) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    internal override void CalculateLayout(int axis)
    {
        var children = LayoutChildren();
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float min = 0, pref = 0, flex = 0;
        var along = axis == MainAxis;
        foreach (var c in children)
        {
            var s = ChildSizes(c, axis);
            // Along the main axis the children's needs add up; across it the group must just fit
            // the most demanding child.
            if (along) { min += s.Min; pref += s.Preferred; flex += s.Flexible; }
            else { min = MathF.Max(min, s.Min); pref = MathF.Max(pref, s.Preferred); flex = MathF.Max(flex, s.Flexible); }
        }
        // There is one gap fewer than there are children. Three children with minimum 50, spacing
        // 10 and padding 20 in total need 150 + 20 + 20 = 190.
        if (along && children.Count > 1) { min += Spacing * (children.Count - 1); pref += Spacing * (children.Count - 1); }
        TotalMin[axis] = min + pad;
        TotalPreferred[axis] = MathF.Max(min, pref) + pad;
        TotalFlexible[axis] = flex;
    }

    internal override void SetLayout(int axis)
    {
        var children = LayoutChildren();
        var rect = RectTransform.RectSize;
        var space = axis == 0 ? rect.X - Padding.Horizontal : rect.Y - Padding.Vertical;
        if (axis != MainAxis)
        {
            foreach (var c in children)
            {
                var s = ChildSizes(c, axis);
                // A flexible child fills the space, another stops at its preferred size, and
                // neither goes below its minimum. With minimum 50 and preferred 120, a space of
                // 200 gives 200 or 120, and a space of 30 gives 50. The upper bound is at least
                // the minimum in both cases, which matters because Math.Clamp throws on reversed
                // bounds.
                var size = Controls(axis)
                    ? Math.Clamp(space, s.Min, s.Flexible > 0 ? MathF.Max(space, s.Min) : s.Preferred)
                    : CurrentSize(c, axis);
                Place(c, axis, AlignmentOffset(axis, size), size);
            }
            return;
        }
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // The stored totals include padding but space does not, so padding comes off again.
        // Spacing stays in, since the gaps use up room too.
        var totalMin = TotalMin[axis] - pad;
        var totalPref = TotalPreferred[axis] - pad;
        var totalFlex = TotalFlexible[axis];
        // Between minimum and preferred, sizes blend; beyond preferred, flexible children share the rest.
        var minToPref = totalPref > totalMin ? Math.Clamp((space - totalMin) / (totalPref - totalMin), 0f, 1f) : 1f;
        // The size of one flexible unit. With space 300, a preferred total of 200 and shares
        // adding up to 2, each unit is worth 50.
        var extra = totalFlex > 0 ? MathF.Max(0, space - totalPref) / totalFlex : 0f;
        var used = totalFlex > 0 && space > totalPref ? space : MathF.Min(space, totalPref);
        // The length of the whole row, needed for alignment. Without flexible children it follows
        // the blended sizes: with space 300 and a preferred total of 200, centred content starts
        // 50 after the padding. When flexible children fill the space, nothing is left to align.
        if (totalFlex <= 0) used = totalMin + (totalPref - totalMin) * minToPref;
        var pos = AlignmentOffset(axis, used);
        foreach (var c in children)
        {
            var s = ChildSizes(c, axis);
            // Space 150 between totals of 100 and 200 gives minToPref 0.5, so a child with minimum
            // 40 and preferred 100 gets 70. When space is below the total minimum, the blend stops
            // at 0 and the row runs past the end.
            var size = s.Min + (s.Preferred - s.Min) * minToPref + s.Flexible * extra;
            Place(c, axis, pos, size);
            pos += size + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in a grid of equal cells, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Values below 1 are treated as 1 wherever the count is used.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Columns are settled first and rows follow from them. The early return for no children avoids
    /// dividing by zero columns, and SetLayout takes 0 columns as nothing to place.
    /// </summary>
    private (int Columns, int Rows) Grid(int count, float width)
    {
        if (count == 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = Math.Max(1, ConstraintCount); break;
            // Rounded up so that the children fit in the rows: 5 children in 2 rows need 3
            // columns.
            case GridConstraint.FixedRowCount: cols = (int)Math.Ceiling(count / (double)Math.Max(1, ConstraintCount)); break;
            default:
                // The last column has no gap after it, so one spacing is added before dividing by
                // cell plus spacing. Width 320 with cells of 100 and spacing 10 gives 330 / 110,
                // exactly 3 columns; the small addition keeps rounding from turning that into 2.
                var space = width - Padding.Horizontal + Spacing.X + 1e-3f;
                cols = Math.Max(1, (int)MathF.Floor(space / MathF.Max(1e-3f, CellSize.X + Spacing.X)));
                break;
        }
        // With fewer children than columns, the block shrinks to the cells present, so alignment
        // does not count empty columns.
        cols = Math.Min(cols, count);
        var rows = (int)Math.Ceiling(count / (double)cols);
        if (Constraint == GridConstraint.FixedRowCount) rows = Math.Min(rows, Math.Max(1, ConstraintCount));
        return (cols, rows);
    }

    internal override void CalculateLayout(int axis)
    {
        var n = LayoutChildren().Count;
        if (axis == 0)
        {
            // The width is not known yet in this step, so a flexible grid asks for a roughly
            // square shape: 10 children prefer 4 columns.
            int cols = Constraint switch
            {
                GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
                GridConstraint.FixedRowCount => (int)Math.Ceiling(n / (double)Math.Max(1, ConstraintCount)),
                _ => (int)Math.Ceiling(Math.Sqrt(n)),
            };
            cols = Math.Max(cols, n == 0 ? 0 : 1);
            // A flexible grid can wrap down to a single column, so that is its minimum. A fixed
            // constraint gives no such freedom, and its minimum equals its preferred width.
            var minCols = Constraint == GridConstraint.Flexible ? Math.Min(1, n) : cols;
            TotalMin[0] = Padding.Horizontal + Span(minCols, CellSize.X, Spacing.X);
            TotalPreferred[0] = Padding.Horizontal + Span(cols, CellSize.X, Spacing.X);
        }
        else
        {
            // Works from the width set in the x pass, so the height matches the real wrapping: 10
            // children need 3 rows at 4 columns but 5 rows at 2.
            var (_, rows) = Grid(n, RectTransform.RectSize.X);
            TotalMin[1] = TotalPreferred[1] = Padding.Vertical + Span(rows, CellSize.Y, Spacing.Y);
        }
        TotalFlexible[axis] = 0;
    }

    /// <summary>
    /// Three cells of 100 with spacing 10 span 320. Without the guard, a count of 0 would give
    /// minus one spacing.
    /// </summary>
    private static float Span(int count, float cell, float spacing) => count <= 0 ? 0 : count * cell + (count - 1) * spacing;

    internal override void SetLayout(int axis)
    {
        var children = LayoutChildren();
        var (cols, rows) = Grid(children.Count, RectTransform.RectSize.X);
        if (cols == 0) return;
        // One offset serves the whole block, so a short last row starts at the same left edge as
        // the full ones.
        var offset = AlignmentOffset(axis, axis == 0 ? Span(cols, CellSize.X, Spacing.X) : Span(rows, CellSize.Y, Spacing.Y));
        for (var i = 0; i < children.Count; i++)
        {
            // With 3 columns, index 4 goes to column 1, row 1. The x pass uses the column and the
            // y pass the row.
            var col = i % cols;
            var row = i / cols;
            if (axis == 0) Place(children[i], 0, offset + col * (CellSize.X + Spacing.X), CellSize.X);
            else Place(children[i], 1, offset + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content (a layout group or a text beside it).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected internal override void OnEnable() { UiSystem.For(GameObject.engine).LayoutControllers++; UiSystem.For(GameObject.engine).MarkLayoutDirty(); }
    protected internal override void OnDisable() { UiSystem.For(GameObject.engine).LayoutControllers--; UiSystem.For(GameObject.engine).MarkLayoutDirty(); }

    /// <summary>
    /// Reads the sizes of its own object, which a group beside it stores in CalculateLayout, so it
    /// has to run after that step. An enabled LayoutElement on the same object can override them
    /// through its higher priority.
    /// </summary>
    internal void SetLayout(int axis)
    {
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = (RectTransform)Transform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}

/// <summary>Runs layout over a subtree: sizes are gathered bottom-up and set top-down, widths before heights.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="root"/> and everything below it now, so its sizes can be read at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        root.ForceUpdateRectTransforms();
        Rebuild(root);
    }

    internal static void Rebuild(RectTransform root)
    {
        // The x pass has to finish, with sizes set, before the y pass starts, because a flexible
        // grid derives its rows from its final width.
        for (var axis = 0; axis < 2; axis++)
        {
            Calculate(root, axis);
            Set(root, axis);
        }
    }

    /// <summary>
    /// Children go first, because a group reads the totals its nested groups have just stored. An
    /// inactive object ends the descent, so groups below it keep their old totals.
    /// </summary>
    private static void Calculate(RectTransform rt, int axis)
    {
        if (!rt.GameObject.ActiveInHierarchy) return;
        foreach (var c in rt.Children)
            if (c is RectTransform r) Calculate(r, axis);
        foreach (var c in rt.GameObject.components)
            if (c is LayoutGroup { IsActiveAndEnabled: true } g) g.CalculateLayout(axis);
    }

    /// <summary>
    /// The fitter runs before the group on the same object, so the group divides the final size.
    /// Children come last because their space is given by the group above. A child's own fitter
    /// therefore acts after the parent has placed it and can change the size it was given.
    /// </summary>
    private static void Set(RectTransform rt, int axis)
    {
        if (!rt.GameObject.ActiveInHierarchy) return;
        foreach (var c in rt.GameObject.components)
            if (c is ContentSizeFitter { IsActiveAndEnabled: true } f) f.SetLayout(axis);
        foreach (var c in rt.GameObject.components)
            if (c is LayoutGroup { IsActiveAndEnabled: true } g) g.SetLayout(axis);
        foreach (var c in rt.Children)
            if (c is RectTransform r) Set(r, axis);
    }
}
