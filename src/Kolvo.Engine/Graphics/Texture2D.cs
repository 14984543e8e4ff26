namespace Kolvo.Engine;

public enum FilterMode { Point, Bilinear }

public enum WrapMode { Clamp, Repeat }

/// <summary>
/// An RGBA texture kept in memory, rows bottom-up (row 0 is the bottom, as screen space). Pixel writes change only
/// the copy here; <see cref="Apply"/> bumps <see cref="Version"/> so a window uploads it before it is next drawn.
/// </summary>
public sealed class Texture2D
{
    private Color32[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
    }

    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;
    /// <summary>Grows with every <see cref="Apply"/>; drawers re-upload when it changed.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The raw pixels, row by row from the bottom; after changing them call <see cref="Apply"/>.</summary>
    public Span<Color32> Pixels => pixels;

    public Color32 GetPixel32(int x, int y) => pixels[Index(x, y)];
    public void SetPixel32(int x, int y, Color32 c) => pixels[Index(x, y)] = c;
    public Color GetPixel(int x, int y) => pixels[Index(x, y)].ToColor();
    public void SetPixel(int x, int y, Color c) => pixels[Index(x, y)] = Color32.From(c);

    public void Apply() => Version++;

    /// <summary>All pixels, row by row from the bottom.</summary>
    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException($"{colors.Length} colours for {Width}x{Height} pixels", nameof(colors));
        colors.CopyTo(pixels);
    }

    /// <summary>The block from (<paramref name="x"/>, <paramref name="y"/>), <paramref name="width"/> by <paramref name="height"/>, row by row from the bottom.</summary>
    public Color[] GetPixels(int x, int y, int width, int height)
    {
        CheckBlock(x, y, width, height);
        var result = new Color[width * height];
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
                result[row * width + col] = pixels[(y + row) * Width + x + col].ToColor();
        return result;
    }

    public Color[] GetPixels() => GetPixels(0, 0, Width, Height);

    public void SetPixels(int x, int y, int width, int height, ReadOnlySpan<Color> colors)
    {
        CheckBlock(x, y, width, height);
        if (colors.Length != width * height) throw new ArgumentException($"{colors.Length} colours for a {width}x{height} block", nameof(colors));
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
                pixels[(y + row) * Width + x + col] = Color32.From(colors[row * width + col]);
    }

    public void SetPixels(ReadOnlySpan<Color> colors) => SetPixels(0, 0, Width, Height, colors);

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color32 c) => pixels.AsSpan().Fill(c);

    /// <summary>
    /// The colour at normalised coordinates (0..1 across the texture), blended from the four nearest pixel centres.
    /// Outside the texture, <see cref="WrapMode"/> decides: clamp holds the edge pixels, repeat tiles.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = u * Width - 0.5f;
        var fy = v * Height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var c00 = Sample(x0, y0); var c10 = Sample(x0 + 1, y0);
        var c01 = Sample(x0, y0 + 1); var c11 = Sample(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    /// <summary>The nearest pixel at normalised coordinates, with the same wrapping as <see cref="GetPixelBilinear"/>.</summary>
    public Color GetPixelPoint(float u, float v) => Sample((int)MathF.Floor(u * Width), (int)MathF.Floor(v * Height));

    private Color Sample(int x, int y)
    {
        if (WrapMode == WrapMode.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return pixels[y * Width + x].ToColor();
    }

    private void CheckBlock(int x, int y, int width, int height)
    {
        if (width < 0 || height < 0 || x < 0 || y < 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"block ({x}, {y}) {width}x{height} outside {Width}x{Height}");
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        Version++;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}x{Height}");
        return y * Width + x;
    }
}
