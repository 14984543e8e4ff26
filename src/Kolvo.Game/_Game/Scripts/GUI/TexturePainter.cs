using System.Numerics;
using Kolvo.Engine;

/// <summary>
/// Draws into the pixels of a texture in memory: solid fills, fills that keep each pixel's alpha, a nine-patch of
/// a whole picture onto the whole texture and a bilinear stretch of one rectangle into another. Pixel (0, 0) is the
/// bottom-left. Every block is clipped to the textures, so a tiny window cannot make it write out of bounds.
/// The caller uploads with <see cref="Apply"/> when done.
/// </summary>
public sealed class TexturePainter
{
    public readonly Texture2D texture;
    public Color currentColor = Color.White;

    public TexturePainter(Texture2D texture) => this.texture = texture ?? throw new ArgumentNullException(nameof(texture));

    public void Apply() => texture.Apply();

    /// <summary>Fills the pixels from <paramref name="from"/> up to, not including, <paramref name="to"/> (coordinates truncated).</summary>
    public void FillRect(Vector2 from, Vector2 to)
    {
        if (!Clip(texture, (int)from.X, (int)from.Y, (int)to.X - (int)from.X, (int)to.Y - (int)from.Y, out var x, out var y, out var w, out var h)) return;
        var c = Color32.From(currentColor);
        var pixels = texture.Pixels;
        for (var row = y; row < y + h; row++) pixels.Slice(row * texture.Width + x, w).Fill(c);
    }

    /// <summary>As <see cref="FillRect"/>, but every pixel keeps its own alpha.</summary>
    public void FillRectPreserveAlpha(Vector2 from, Vector2 to)
    {
        if (!Clip(texture, (int)from.X, (int)from.Y, (int)to.X - (int)from.X, (int)to.Y - (int)from.Y, out var x, out var y, out var w, out var h)) return;
        var c = Color32.From(currentColor);
        var pixels = texture.Pixels;
        for (var row = y; row < y + h; row++)
        {
            var line = pixels.Slice(row * texture.Width + x, w);
            for (var i = 0; i < line.Length; i++) line[i] = new Color32(c.R, c.G, c.B, line[i].A);
        }
    }

    /// <summary>
    /// Copies the whole <paramref name="source"/> onto the whole texture as a nine-patch split at
    /// <paramref name="patchX"/> (left and right column edges) and <paramref name="patchY"/> (bottom and top row
    /// edges): corners pixel for pixel, edges and centre stretched. The two rectangles are not used.
    /// </summary>
    public void DrawPatch9Texture(Texture2D source, Rect sourceRect, Rect targetRect, Vector2 patchX, Vector2 patchY, bool drawSides, bool drawCenter)
    {
        ArgumentNullException.ThrowIfNull(source);
        int sw = source.Width, sh = source.Height, dw = texture.Width, dh = texture.Height;
        int x0 = Round(patchX.X), x1 = Round(patchX.Y), y0 = Round(patchY.X), y1 = Round(patchY.Y);
        int rightX = dw - sw + x1, topY = dh - sh + y1;

        Copy(source, 0, 0, x0, y0, 0, 0);
        Copy(source, x1, 0, sw - x1, y0, rightX, 0);
        Copy(source, x1, y1, sw - x1, sh - y1, rightX, topY);
        Copy(source, 0, y1, x0, sh - y1, 0, topY);

        if (drawSides)
        {
            DrawTextureLinear(source, new Rect(x0, 0, x1 - x0, y0), new Rect(x0, 0, rightX - x0, y0));
            DrawTextureLinear(source, new Rect(x0, y1, x1 - x0, sh - y1), new Rect(x0, topY, rightX - x0, sh - y1));
            DrawTextureLinear(source, new Rect(0, y0, x0, y1 - y0), new Rect(0, y0, x0, topY - y0));
            DrawTextureLinear(source, new Rect(x1, y0, sw - x1, y1 - y0), new Rect(rightX, y0, sw - x1, topY - y0));
        }
        if (drawCenter)
            DrawTextureLinear(source, new Rect(x0, y0, x1 - x0, y1 - y0), new Rect(x0, y0, rightX - x0, topY - y0));
    }

    /// <summary>
    /// Stretches a rectangle of <paramref name="source"/> into a rectangle of the texture, sampling bilinearly; a
    /// point-filtered source gives each pixel the source pixel it falls in, so its hard edges stay one pixel sharp.
    /// </summary>
    public void DrawTextureLinear(Texture2D source, Rect sourceRect, Rect targetRect)
    {
        ArgumentNullException.ThrowIfNull(source);
        int sx0 = Round(sourceRect.X), sx1 = Round(sourceRect.X + sourceRect.Width);
        int sy0 = Round(sourceRect.Y), sy1 = Round(sourceRect.Y + sourceRect.Height);
        int dx0 = Round(targetRect.X), dx1 = Round(targetRect.X + targetRect.Width);
        int dy0 = Round(targetRect.Y), dy1 = Round(targetRect.Y + targetRect.Height);
        if (dy0 >= dy1 || dx0 >= dx1) return;
        float sw = source.Width, sh = source.Height;
        var point = source.FilterMode == FilterMode.Point;
        var pixels = texture.Pixels;
        // The mapping stays that of the whole rectangle; only the rows and columns inside the texture are written.
        int yFrom = Math.Max(dy0, 0), yTo = Math.Min(dy1, texture.Height);
        int xFrom = Math.Max(dx0, 0), xTo = Math.Min(dx1, texture.Width);
        for (var y = yFrom; y < yTo; y++)
        {
            var v = sy0 + (sy1 - sy0) * Math.Clamp((float)(y - dy0) / (dy1 - dy0), 0f, 1f);
            for (var x = xFrom; x < xTo; x++)
            {
                var u = sx0 + (sx1 - sx0) * Math.Clamp((float)(x - dx0) / (dx1 - dx0), 0f, 1f);
                var c = point
                    ? source.GetPixelPoint((MathF.Floor(u) + 0.5f) / sw, (MathF.Floor(v) + 0.5f) / sh)
                    : source.GetPixelBilinear(u / sw, v / sh);
                pixels[y * texture.Width + x] = Color32.From(c);
            }
        }
    }

    /// <summary>Rounds to the nearest whole pixel, halves to the even neighbour.</summary>
    internal static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    // Pixel for pixel, clipped against both textures.
    private void Copy(Texture2D source, int sx, int sy, int w, int h, int dx, int dy)
    {
        // Clip the source block, moving the target with it, then the target block, moving the source.
        if (!Clip(source, sx, sy, w, h, out var cx, out var cy, out w, out h)) return;
        dx += cx - sx; dy += cy - sy;
        if (!Clip(texture, dx, dy, w, h, out var tx, out var ty, out w, out h)) return;
        cx += tx - dx; cy += ty - dy;
        var from = source.Pixels;
        var to = texture.Pixels;
        for (var row = 0; row < h; row++)
            from.Slice((cy + row) * source.Width + cx, w).CopyTo(to.Slice((ty + row) * texture.Width + tx, w));
    }

    /// <summary>The part of a block inside the texture; false when nothing is left.</summary>
    private static bool Clip(Texture2D t, int x, int y, int w, int h, out int cx, out int cy, out int cw, out int ch)
    {
        cx = Math.Max(x, 0);
        cy = Math.Max(y, 0);
        var xEnd = Math.Min(x + w, t.Width);
        var yEnd = Math.Min(y + h, t.Height);
        cw = xEnd - cx;
        ch = yEnd - cy;
        return cw > 0 && ch > 0;
    }
}

/// <summary>Cuts textures into shapes.</summary>
public static class TextureModifier
{
    /// <summary>Clears (or, with <paramref name="smooth"/>, fades over one pixel) everything outside the inscribed circle; no upload.</summary>
    public static void MakeCircular(Texture2D texture, bool smooth)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height;
        var c = new Vector2(w / 2f, h / 2f);
        var r = MathF.Min(w / 2f, h / 2f) - 1;
        var pixels = texture.Pixels;
        for (var j = 0; j < h; j++)
            for (var i = 0; i < w; i++)
            {
                var over = Vector2.Distance(new Vector2(i + 0.5f, j + 0.5f), c) - r;
                if (over <= 0) continue;
                var p = pixels[j * w + i];
                var a = smooth ? Math.Clamp(1 - over, 0f, 1f) * 255f : 0f;
                pixels[j * w + i] = new Color32(p.R, p.G, p.B, (byte)MathF.Round(a));
            }
    }
}
