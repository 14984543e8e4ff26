/*
 * Turns a sprite or a plain colour into quads and triangles inside the graphic's rectangle.
 * PopulateMesh sets the texture, then branches on Type: a simple image is one rectangle, a sliced
 * one up to nine, and a filled one a cropped rectangle or a fan of triangles. Simple and filled
 * images first pass through Fitted, which may shrink the rectangle to the sprite's proportions.
 * The layout properties report the sprite's native size, in the same units SetNativeSize uses.
 */
using System.Numerics;

namespace Kolvo.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: for horizontal fills Left/Right, vertical Bottom/Top, radial the edge the sweep starts from.</summary>
public enum FillOrigin { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// Draws a sprite (or plain colour without one) in its rectangle: stretched, as a nine-patch that keeps the sprite's
/// border unstretched, or partly filled horizontally, vertically or radially (a ring that empties like a clock).
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? sprite;
    private float fillAmount = 1f;

    /// <summary>
    /// A real change marks the layout dirty, because the preferred size comes from the sprite.
    /// </summary>
    public Sprite? Sprite { get => sprite; set { if (sprite == value) return; sprite = value; SetDirty(); } }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>The filled share, 0 to 1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public bool FillClockwise { get; set; } = true;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Top;
    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool FillCenter { get; set; } = true;
    /// <summary>Scales the nine-patch border: 2 halves it on screen.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public Texture2D? MainTexture => sprite?.Texture;

    /// <summary>
    /// Interface units per sprite pixel, used for the nine-patch border. A sprite of 200 pixels per
    /// unit on a canvas of 100 gives 0.5, so a 20 pixel border is 10 units wide. The floor on the
    /// multiplier keeps zero or negative values from breaking the division.
    /// </summary>
    private float UnitsPerPixel
    {
        get
        {
            var refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            var ppu = (sprite?.PixelsPerUnit ?? 100f) / refPpu * Math.Max(1e-4f, PixelsPerUnitMultiplier);
            return 1f / ppu;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = RectTransform;
        var upp = 1f / ((sprite.PixelsPerUnit) / (Canvas?.ReferencePixelsPerUnit ?? 100f));
        // Anchors are brought together first, so that SizeDelta is the size itself and not an
        // amount added to a stretched span.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(sprite.Rect.Width * upp, sprite.Rect.Height * upp);
    }

    protected internal override void PopulateMesh(UiMeshBuilder mesh, Color32 color)
    {
        mesh.SetTexture(sprite?.Texture);
        var r = RectTransform.Rect;
        var uvMin = sprite?.UvMin ?? Vector2.Zero;
        var uvMax = sprite?.UvMax ?? Vector2.One;
        switch (Type)
        {
            // Without a sprite or a border there is nothing to slice, so the image falls through
            // to the plain stretched rectangle.
            case ImageType.Sliced when sprite is not null && sprite.HasBorder:
                Sliced(mesh, r, color);
                break;
            case ImageType.Filled:
                r = Fitted(r);
                if (fillAmount <= 0) return;
                if (FillMethod == FillMethod.Radial360) Radial(mesh, r, uvMin, uvMax, color);
                else Linear(mesh, r, uvMin, uvMax, color);
                break;
            default:
                r = Fitted(r);
                mesh.AddRect(r.Min, r.Max, uvMin, uvMax, color);
                break;
        }
    }

    /// <summary>
    /// Shrinks the longer side and shares out the spare room by the pivot. A square sprite in a 200
    /// by 100 rectangle becomes 100 wide, and a pivot X of 0.5 moves it 50 to the right.
    /// </summary>
    private Rect Fitted(Rect r)
    {
        if (!PreserveAspect || sprite is null || r.Width <= 0 || r.Height <= 0) return r;
        var aspect = sprite.Rect.Width / sprite.Rect.Height;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
    }

    /// <summary>
    /// Cuts the texture coordinates by the same share as the rectangle, so the picture is uncovered
    /// rather than squeezed. At 0.25 from the right, a 200 wide image draws its last 50 units with
    /// the last quarter of the texture.
    /// </summary>
    private void Linear(UiMeshBuilder mesh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        var f = fillAmount;
        Vector2 min = r.Min, max = r.Max, tmin = uvMin, tmax = uvMax;
        var horizontal = FillMethod == FillMethod.Horizontal;
        // An origin that does not fit the axis counts as left or bottom, so a horizontal fill with
        // the default Top starts at the left.
        var fromEnd = horizontal ? FillOrigin == FillOrigin.Right : FillOrigin == FillOrigin.Top;
        if (horizontal)
        {
            if (fromEnd) { min.X = max.X - r.Width * f; tmin.X = tmax.X - (uvMax.X - uvMin.X) * f; }
            else { max.X = min.X + r.Width * f; tmax.X = tmin.X + (uvMax.X - uvMin.X) * f; }
        }
        else
        {
            if (fromEnd) { min.Y = max.Y - r.Height * f; tmin.Y = tmax.Y - (uvMax.Y - uvMin.Y) * f; }
            else { max.Y = min.Y + r.Height * f; tmax.Y = tmin.Y + (uvMax.Y - uvMin.Y) * f; }
        }
        mesh.AddRect(min, max, tmin, tmax, c);
    }

    // The filled sector as a fan from the centre of the unit square, through the square's corners the sweep passes.
    private void Radial(UiMeshBuilder mesh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        var start = FillOrigin switch
        {
            FillOrigin.Bottom => -MathF.PI / 2,
            FillOrigin.Right => 0f,
            FillOrigin.Top => MathF.PI / 2,
            _ => MathF.PI,
        };
        // Angles grow anticlockwise, hence the minus for clockwise. A quarter clockwise from the
        // top runs from 90 degrees down to 0.
        var sweep = fillAmount * MathF.Tau * (FillClockwise ? -1 : 1);
        var points = RadialOutline(start, sweep);
        // Maps a unit square point to both position and texture, so in an oblong rectangle the
        // sweep stretches along with it.
        UiVertex V(Vector2 n) => new(r.Min + n * r.Size, uvMin + n * (uvMax - uvMin), c);
        var centre = V(new Vector2(0.5f));
        // The quarter above has three outline points, top middle, top right corner and right
        // middle, and so gives two triangles.
        for (var i = 0; i + 1 < points.Count; i++)
            mesh.AddTriangle(centre, V(points[i]), V(points[i + 1]));
    }

    /// <summary>Points on the unit square's edge from angle <paramref name="start"/> over <paramref name="sweep"/> radians, corners included.</summary>
    internal static List<Vector2> RadialOutline(float start, float sweep)
    {
        var list = new List<Vector2> { EdgePoint(start) };
        var dir = MathF.Sign(sweep);
        if (dir == 0) return list;
        var end = start + sweep;
        // Corners sit at 45 + k * 90 degrees.
        const float quarter = MathF.PI / 2;
        // Index of the first corner strictly past the start in the sweep's direction. From 90
        // degrees, clockwise gives k = 0 (45 degrees) and anticlockwise k = 1 (135 degrees).
        var k = dir > 0 ? MathF.Floor((start - MathF.PI / 4) / quarter) + 1 : MathF.Ceiling((start - MathF.PI / 4) / quarter) - 1;
        // One full turn passes at most four corners, so the guard only bounds the loop.
        for (var guard = 0; guard < 6; guard++, k += dir)
        {
            var a = MathF.PI / 4 + k * quarter;
            // A corner exactly at the end is left out here because the end point is added after
            // the loop.
            if (dir > 0 ? a >= end : a <= end) break;
            // Rounding can yield the start corner again, which would add a triangle of no area.
            if (MathF.Abs(a - start) < 1e-6f) continue;
            list.Add(EdgePoint(a));
        }
        list.Add(EdgePoint(end));
        return list;
    }

    private static Vector2 EdgePoint(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // Dividing by the larger component pushes the circle point out to the square's edge: 45
        // degrees lands on (1, 1). It cannot be zero for a unit direction.
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f) + d / m * 0.5f;
    }

    private void Sliced(UiMeshBuilder mesh, Rect r, Color32 c)
    {
        var s = sprite!;
        var upp = UnitsPerPixel;
        var b = s.Border * upp; // left, bottom, right, top in units
        // Borders wider than the rectangle shrink together, so the corners meet instead of overlapping.
        var sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        // Each axis has its own scale. Top and bottom borders of 30 in a height of 40 scale by 2/3
        // to 20 each, leaving the middle row empty.
        var sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        b = new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + b.X, r.XMax - b.Z, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b.Y, r.YMax - b.W, r.YMax };
        var tw = s.Texture.Width;
        var th = s.Texture.Height;
        // Uses the sprite's unscaled pixel border, so shrunken corners still show their whole
        // artwork.
        Span<float> us = stackalloc float[] { s.Rect.XMin / tw, (s.Rect.XMin + s.Border.X) / tw, (s.Rect.XMax - s.Border.Z) / tw, s.Rect.XMax / tw };
        Span<float> vs = stackalloc float[] { s.Rect.YMin / th, (s.Rect.YMin + s.Border.Y) / th, (s.Rect.YMax - s.Border.W) / th, s.Rect.YMax / th };
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                // Skips cells with no area, such as those of a zero border or a middle that has
                // shrunk away.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                mesh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
    }

    // ---- layout ----
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => sprite is null ? 0 : sprite.Rect.Width * UnitsPerPixelNative;
    public float PreferredHeight => sprite is null ? 0 : sprite.Rect.Height * UnitsPerPixelNative;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>
    /// Leaves out PixelsPerUnitMultiplier, which thus changes the border but not the preferred
    /// size.
    /// </summary>
    private float UnitsPerPixelNative => (Canvas?.ReferencePixelsPerUnit ?? 100f) / (sprite?.PixelsPerUnit ?? 100f);
}
