/*
 * Answers what size an object asks for by polling its components that implement ILayoutElement.
 * The three public getters pick one property for the axis (0 is x, otherwise y) and leave the
 * choice between components to Get. Ignores is the separate test that takes a child out of its
 * group's layout.
 */
using System.Numerics;

namespace Kolvo.Engine.UI;

/// <summary>Reads the layout sizes of an object from its components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, 0);

    /// <summary>
    /// Never below the minimum: minimum 80 with preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(GetMinSize(rt, axis), Get(rt, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0);

    private static float Get(RectTransform rt, Func<ILayoutElement, float> pick, float fallback)
    {
        var best = fallback;
        var priority = int.MinValue;
        foreach (var c in rt.GameObject.components)
        {
            if (c is not ILayoutElement e || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            var v = pick(e);
            // A negative size means none given, so a lower-priority component can still supply it;
            // equal priorities yield the larger value.
            if (v < 0) continue;
            if (e.LayoutPriority > priority) { priority = e.LayoutPriority; best = v; }
            else if (e.LayoutPriority == priority && v > best) best = v;
        }
        return best;
    }

    internal static bool Ignores(RectTransform rt)
    {
        foreach (var c in rt.GameObject.components)
            if (c is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true }) return true;
        return false;
    }
}
