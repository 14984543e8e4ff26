/*
 * Shares the space of one axis among children in order, while each child is sized and aligned
 * separately on the other axis. CalculateLayout combines the results of ChildSizes into the
 * group's totals, and SetLayout reads the main-axis totals back to work out how far children grow
 * or shrink. It must therefore run after CalculateLayout for the same axis, with the same children
 * and settings.
 */
using System.Numerics;

namespace Kolvo.Engine.UI;

/// <summary>Lines children up along one axis, with padding, spacing and optional control and expansion of their sizes.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// An uncontrolled child reports its current size as both minimum and preferred, so blending
    /// between the two leaves it unchanged. Expansion raises the flexible share to at least 1 but
    /// keeps a larger one.
    /// </summary>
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
            min = pref = CurrentSize(child, axis);
            flex = 0;
        }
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
            // Sizes add up along the main axis; across it the largest child decides.
            if (along) { min += s.Min; pref += s.Preferred; flex += s.Flexible; }
            else { min = MathF.Max(min, s.Min); pref = MathF.Max(pref, s.Preferred); flex = MathF.Max(flex, s.Flexible); }
        }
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
                // A flexible child fills the space, others stop at preferred: space 200, minimum
                // 50 and preferred 120 give 200 or 120. The upper bound must not fall below the
                // minimum, or Math.Clamp throws.
                var size = Controls(axis)
                    ? Math.Clamp(space, s.Min, s.Flexible > 0 ? MathF.Max(space, s.Min) : s.Preferred)
                    : CurrentSize(c, axis);
                Place(c, axis, AlignmentOffset(axis, size), size);
            }
            return;
        }
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // The stored totals include padding but space does not, so padding comes off before they
        // are compared.
        var totalMin = TotalMin[axis] - pad;
        var totalPref = TotalPreferred[axis] - pad;
        var totalFlex = TotalFlexible[axis];
        // Between minimum and preferred, sizes blend; beyond preferred, flexible children share the rest.
        var minToPref = totalPref > totalMin ? Math.Clamp((space - totalMin) / (totalPref - totalMin), 0f, 1f) : 1f;
        // Size per flexible share: 100 spare units over 2 shares give 50 each.
        var extra = totalFlex > 0 ? MathF.Max(0, space - totalPref) / totalFlex : 0f;
        // With flexible children this always equals space, so the row starts at the leading
        // padding whatever the alignment. Without them the next line takes the blended length,
        // which is what gets aligned.
        var used = totalFlex > 0 && space > totalPref ? space : MathF.Min(space, totalPref);
        if (totalFlex <= 0) used = totalMin + (totalPref - totalMin) * minToPref;
        var pos = AlignmentOffset(axis, used);
        foreach (var c in children)
        {
            var s = ChildSizes(c, axis);
            // One blend factor serves all children: totals of 100 and 200 in a space of 150 put
            // each child halfway between its minimum and preferred size.
            var size = s.Min + (s.Preferred - s.Min) * minToPref + s.Flexible * extra;
            Place(c, axis, pos, size);
            pos += size + Spacing;
        }
    }
}
