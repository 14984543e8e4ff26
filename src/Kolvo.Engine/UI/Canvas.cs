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

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Decides the scale factor of the canvas beside it.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    /// <summary>For constant pixel size: screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    /// <summary>0 follows the screen width, 1 its height, between blends the two in log space.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var rx = ReferenceResolution.X > 0 ? ReferenceResolution.X : 800;
        var ry = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 600;
        var logW = MathF.Log2(Math.Max(1, screenWidth) / rx);
        var logH = MathF.Log2(Math.Max(1, screenHeight) / ry);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }
}

/// <summary>
/// Fades, disables and lets clicks through a whole subtree: alpha, interactable and blocks-raycasts multiply down
/// the hierarchy, unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined alpha, interactable and blocks-raycasts of every enabled group from <paramref name="go"/> up.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(GameObject go)
    {
        float a = 1;
        bool interactable = true, blocks = true;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            foreach (var c in t.GameObject.components)
            {
                if (c is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                a *= g.alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return (a, interactable, blocks);
    }
}

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle (the viewport of a scroll view).</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The clip rectangle in screen pixels.</summary>
    public Rect ScreenRect => RectTransform.ScreenRect;
}
