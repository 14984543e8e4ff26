using System.Numerics;

namespace Kolvo.Engine.UI;

/// <summary>
/// The root of an interface drawn over the screen. Its rectangle covers the screen; with a <see cref="CanvasScaler"/>
/// beside it, its units are scaled so that layouts keep their proportions across screen sizes. Canvases draw in
/// ascending <see cref="SortOrder"/> (higher on top) and, within one canvas, in hierarchy order (later on top).
/// A nested canvas draws as part of its parent unless it overrides the sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int sortOrder;

    public int SortOrder
    {
        get => sortOrder;
        set => sortOrder = value;
    }

    /// <summary>For a nested canvas: sort on its own with <see cref="SortOrder"/> instead of drawing within its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Units of a sprite's pixels per interface unit; sprites of 100 pixels per unit map one pixel to one unit.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => RootCanvas.RectTransform.LocalScale.X;

    /// <summary>True for a canvas with no canvas above it, or one that sorts on its own.</summary>
    public bool IsRootCanvas => ParentCanvas is null || OverrideSorting;

    public Canvas? ParentCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>();

    /// <summary>The outermost canvas this one belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The sort order that decides drawing and hits: its own when it sorts alone, else its parent's.</summary>
    public int EffectiveSortOrder => IsRootCanvas ? sortOrder : ParentCanvas!.EffectiveSortOrder;

    /// <summary>The screen area in pixels the canvas covers.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = Engine.Current?.Screen;
            return s is null ? new Rect(0, 0, 0, 0) : new Rect(0, 0, s.Width, s.Height);
        }
    }

    protected internal override void Awake()
    {
        if (Transform is not Kolvo.Engine.UI.RectTransform)
            Log.Error($"Canvas on '{Name}' needs a rectangle transform: create the object with new RectTransform()");
    }

    protected internal override void OnEnable()
    {
        UiSystem.For(GameObject.engine).Add(this);
        if (Transform is Kolvo.Engine.UI.RectTransform) UiSystem.For(GameObject.engine).FitToScreen(this);
    }

    protected internal override void OnDisable() => UiSystem.For(GameObject.engine).Remove(this);

    /// <summary>Fits every canvas to the screen and lays out every layout group now.</summary>
    public static void ForceUpdateCanvases() => UiSystem.For(Engine.Require()).UpdateAll(force: true);
}
