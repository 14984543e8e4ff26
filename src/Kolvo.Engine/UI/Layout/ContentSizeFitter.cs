using System.Numerics;

namespace Kolvo.Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content (a layout group or a text beside it).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected internal override void OnEnable() { UiSystem.For(GameObject.engine).LayoutControllers++; UiSystem.For(GameObject.engine).MarkLayoutDirty(); }
    protected internal override void OnDisable() { UiSystem.For(GameObject.engine).LayoutControllers--; UiSystem.For(GameObject.engine).MarkLayoutDirty(); }

    internal void SetLayout(int axis)
    {
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = (RectTransform)Transform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
