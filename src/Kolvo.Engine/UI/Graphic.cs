using System.Numerics;

namespace Kolvo.Engine.UI;

/// <summary>
/// Something drawn on a canvas. Its <see cref="Color"/> is multiplied by a tint that buttons fade between their
/// state colours, and by the alpha of the canvas groups above it. A raycast target can be hit by the pointer.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;
    private Color tint = Color.White;
    private Color fadeFrom, fadeTo;
    private float fadeTime, fadeDuration;
    private bool fadeUnscaled, fading;

    public Color Color
    {
        get => color;
        set { if (color == value) return; color = value; SetDirty(); }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The multiplier that <see cref="CrossFadeColor"/> and <see cref="CrossFadeAlpha"/> animate.</summary>
    public Color TintColor => tint;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' needs a rectangle transform for its {GetType().Name}");

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The colour drawn: colour times tint.</summary>
    public Color DrawColor => Multiply(color, tint);

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0 sets it at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        if (!useAlpha) target.A = tint.A;
        if (duration <= 0 || !IsActiveAndEnabled)
        {
            fading = false;
            tint = target;
            SetDirty();
            return;
        }
        if (fading && fadeTo == target) return;
        fadeFrom = tint;
        fadeTo = target;
        fadeTime = 0;
        fadeDuration = duration;
        fadeUnscaled = ignoreTimeScale;
        fading = true;
        UiSystem.For(GameObject.engine).AddFade(this);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true) =>
        CrossFadeColor(tint with { A = alpha }, duration, ignoreTimeScale, true);

    /// <summary>Steps a running fade; false once it has ended.</summary>
    internal bool StepFade(float scaledDelta, float unscaledDelta)
    {
        if (!fading || IsDestroyed) return false;
        fadeTime += fadeUnscaled ? unscaledDelta : scaledDelta;
        var t = Math.Clamp(fadeTime / fadeDuration, 0f, 1f);
        tint = Color.Lerp(fadeFrom, fadeTo, t);
        SetDirty();
        if (t >= 1) fading = false;
        return fading;
    }

    /// <summary>Tells the layout that this graphic's size or content changed.</summary>
    public void SetDirty() => UiSystem.TryCurrent?.MarkLayoutDirty();

    public void SetAllDirty() => SetDirty();

    /// <summary>Adds the graphic's quads in local units of its rectangle, drawn in <paramref name="color"/>.</summary>
    protected internal abstract void PopulateMesh(UiMeshBuilder mesh, Color32 color);

    /// <summary>Whether a point in local units counts as a hit; the rectangle by default.</summary>
    public virtual bool IsRaycastHit(Vector2 localPoint) => RectTransform.RectContains(RectTransform.Rect, localPoint);

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
