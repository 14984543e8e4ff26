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

/// <summary>An 8-bit-per-channel colour, the storage form of texture pixels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255) { R = r; G = g; B = b; A = a; }

    public static Color32 From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override string ToString() => $"RGBA32({R}, {G}, {B}, {A})";
}
