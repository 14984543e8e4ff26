using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// Fits the title picture to its rectangle every frame, wide or tall: the background covers it (keeping its shape,
/// held at the bottom edge so the hills stay in view) and the logo takes a share of the width, up to a limit.
/// </summary>
public sealed class TitleLayout : Behaviour
{
    public RectTransform? background;
    public RectTransform? logo;
    public RectTransform[] figures = Array.Empty<RectTransform>();
    /// <summary>Where the figures stand, as shares of the width, on a wide and on a tall shape.</summary>
    public float[] widePlaces = Array.Empty<float>();
    public float[] tallPlaces = Array.Empty<float>();
    public float logoShare = 0.72f;
    public float logoMaxWidth = 620f;
    /// <summary>Logo height over width.</summary>
    public float logoAspect = 320f / 1024f;

    protected override void Start() => Fit();

    // the last fit's inputs: the picture is fitted again only when the window or the background picture changes
    private Vector2 fittedSize;
    private Sprite? fittedSprite;

    protected override void Update()
    {
        if (Transform is not RectTransform root) return;
        if (root.RectSize != fittedSize || BackgroundSprite() != fittedSprite) Fit();
    }

    private Sprite? BackgroundSprite() => background?.GameObject.GetComponent<Image>()?.Sprite;

    public void Fit()
    {
        if (Transform is not RectTransform root) return;
        var size = root.RectSize;
        if (size.X <= 0 || size.Y <= 0) return;
        var sprite = BackgroundSprite();
        fittedSize = size;
        fittedSprite = sprite;
        if (background is not null && sprite is not null)
        {
            var aspect = sprite.Rect.Width / sprite.Rect.Height;
            var scale = MathF.Max(size.X / aspect, size.Y);
            background.SizeDelta = new Vector2(scale * aspect, scale);
        }
        if (logo is not null)
        {
            var width = MathF.Min(size.X * logoShare, logoMaxWidth);
            logo.SizeDelta = new Vector2(width, width * logoAspect);
        }
        var places = size.X >= size.Y ? widePlaces : tallPlaces;
        for (var i = 0; i < figures.Length && i < places.Length; i++)
        {
            var anchor = new Vector2(places[i], 0);
            figures[i].AnchorMin = anchor;
            figures[i].AnchorMax = anchor;
        }
    }
}
