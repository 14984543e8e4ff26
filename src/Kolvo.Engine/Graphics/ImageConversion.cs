using StbImageSharp;
using StbImageWriteSharp;

namespace Kolvo.Engine;

/// <summary>Limits on a picture decoded from data the game did not make itself (another player's photo, a download).</summary>
public readonly record struct ImageLimits(int MaxBytes, int MaxWidth, int MaxHeight)
{
    /// <summary>Room for a phone photo, small enough that a hostile file cannot exhaust memory.</summary>
    public static ImageLimits Untrusted => new(8 * 1024 * 1024, 4096, 4096);
    public static ImageLimits None => new(int.MaxValue, int.MaxValue, int.MaxValue);
}

/// <summary>PNG and JPEG decoding into textures and PNG encoding out of them, plus Base64 helpers for sending pictures as text.</summary>
public static class ImageConversion
{
    /// <summary>
    /// Decodes PNG or JPEG bytes into <paramref name="texture"/>, resizing it. False (and the texture untouched) when
    /// the bytes are not a picture or exceed <paramref name="limits"/>; the dimensions are checked before decoding.
    /// </summary>
    public static bool TryLoadImage(Texture2D texture, ReadOnlySpan<byte> data, ImageLimits limits)
    {
        var decoded = TryDecode(data, limits, out var error);
        if (decoded is null)
        {
            Log.Warning("Image not loaded: " + error);
            return false;
        }
        texture.Reinitialize(decoded.Value.Width, decoded.Value.Height);
        decoded.Value.Pixels.CopyTo(texture.Pixels);
        texture.Apply();
        return true;
    }

    /// <summary>Decodes trusted bytes (the game's own assets) without size limits.</summary>
    public static bool TryLoadImage(Texture2D texture, ReadOnlySpan<byte> data) => TryLoadImage(texture, data, ImageLimits.None);

    /// <summary>A new texture from the bytes, or null.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, ImageLimits limits)
    {
        var decoded = TryDecode(data, limits, out var error);
        if (decoded is null)
        {
            Log.Warning("Image not decoded: " + error);
            return null;
        }
        var t = new Texture2D(decoded.Value.Width, decoded.Value.Height);
        decoded.Value.Pixels.CopyTo(t.Pixels);
        return t;
    }

    private static (int Width, int Height, Color32[] Pixels)? TryDecode(ReadOnlySpan<byte> data, ImageLimits limits, out string error)
    {
        error = "";
        if (data.Length == 0) { error = "no data"; return null; }
        if (data.Length > limits.MaxBytes) { error = $"{data.Length} bytes is more than {limits.MaxBytes}"; return null; }
        var bytes = data.ToArray();
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is null) { error = "not a PNG or JPEG picture"; return null; }
                var (w, h) = (info.Value.Width, info.Value.Height);
                if (w <= 0 || h <= 0) { error = $"bad size {w}x{h}"; return null; }
                if (w > limits.MaxWidth || h > limits.MaxHeight) { error = $"{w}x{h} pixels is more than {limits.MaxWidth}x{limits.MaxHeight}"; return null; }
            }
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            int width = image.Width, height = image.Height;
            var pixels = new Color32[width * height];
            var src = image.Data;
            // Decoders give the top row first; textures keep the bottom row first.
            for (var y = 0; y < height; y++)
            {
                var from = (height - 1 - y) * width * 4;
                for (var x = 0; x < width; x++)
                {
                    var i = from + x * 4;
                    pixels[y * width + x] = new Color32(src[i], src[i + 1], src[i + 2], src[i + 3]);
                }
            }
            return (width, height, pixels);
        }
        catch (Exception ex)
        {
            error = "corrupt picture: " + ex.Message;
            return null;
        }
    }

    /// <summary>The texture as PNG bytes, top row first as image files expect.</summary>
    public static byte[] EncodeToPng(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var data = new byte[w * h * 4];
        var px = texture.Pixels;
        for (var y = 0; y < h; y++)
        {
            var to = (h - 1 - y) * w * 4;
            for (var x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                var i = to + x * 4;
                data[i] = c.R; data[i + 1] = c.G; data[i + 2] = c.B; data[i + 3] = c.A;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(data, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static string ToBase64(byte[] data) => Convert.ToBase64String(data);

    /// <summary>The bytes of a Base64 text, or null when it is not valid Base64.</summary>
    public static byte[]? FromBase64(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var buffer = new byte[text.Length * 3 / 4 + 3];
        return Convert.TryFromBase64String(text, buffer, out var n) ? buffer.AsSpan(0, n).ToArray() : null;
    }

    public static string EncodeToPngBase64(Texture2D texture) => ToBase64(EncodeToPng(texture));

    /// <summary>Decodes a Base64 PNG or JPEG from outside under <see cref="ImageLimits.Untrusted"/> limits; null when refused.</summary>
    public static Texture2D? DecodeBase64(string? text, ImageLimits? limits = null)
    {
        var l = limits ?? ImageLimits.Untrusted;
        // Refuse before allocating: Base64 grows data by a third.
        if (text is null || (long)text.Length * 3 / 4 > l.MaxBytes + 3L) return null;
        var bytes = FromBase64(text);
        return bytes is null ? null : Decode(bytes, l);
    }
}

public static class TextureImageExtensions
{
    /// <summary>Decodes PNG or JPEG bytes into this texture; false when they are not a picture.</summary>
    public static bool LoadImage(this Texture2D texture, ReadOnlySpan<byte> data) => ImageConversion.TryLoadImage(texture, data);

    public static bool LoadImage(this Texture2D texture, ReadOnlySpan<byte> data, ImageLimits limits) => ImageConversion.TryLoadImage(texture, data, limits);

    public static byte[] EncodeToPng(this Texture2D texture) => ImageConversion.EncodeToPng(texture);
}
