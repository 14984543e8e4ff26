using System.Numerics;

namespace Kolvo.Engine.UI;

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
        for (var axis = 0; axis < 2; axis++)
        {
            Calculate(root, axis);
            Set(root, axis);
        }
    }

    private static void Calculate(RectTransform rt, int axis)
    {
        if (!rt.GameObject.ActiveInHierarchy) return;
        foreach (var c in rt.Children)
            if (c is RectTransform r) Calculate(r, axis);
        foreach (var c in rt.GameObject.components)
            if (c is LayoutGroup { IsActiveAndEnabled: true } g) g.CalculateLayout(axis);
    }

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
