/*
 * Stores a colour as four bytes and converts to and from the float Color, where 1 corresponds to
 * 255. Equality, the operators and the hash code all use the same four channels, so they must
 * change together.
 */
namespace Kolvo.Engine;

/// <summary>An 8-bit-per-channel colour, the storage form of texture pixels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    /// <summary>
    /// Alpha defaults to opaque here, whereas default(Color32) has all channels zero, alpha
    /// included.
    /// </summary>
    public Color32(byte r, byte g, byte b, byte a = 255) { R = r; G = g; B = b; A = a; }

    public static Color32 From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>
    /// Rounds, then clamps before the cast so out-of-range input saturates: 1.2 gives 306 and is
    /// stored as 255, while -0.1 is stored as 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override string ToString() => $"RGBA32({R}, {G}, {B}, {A})";
}
