/*
 * Checks the texture class and its image codecs on small pictures whose pixels are known in
 * advance: sampling, block access, PNG and JPEG decoding, and the refusal of bad input. The tests
 * build their own textures and share only the four colours and the small Quad factory. Pixel rows
 * count from the bottom up in a texture but from the top down in an encoded file, and the
 * round-trip test pins that flip. Refused input must show up as an exception, a false or a null,
 * with the target texture left as it was.
 */
using System.Buffers.Binary;
using StbImageWriteSharp;

namespace Kolvo.Engine.Tests.UI;

public sealed class TextureTests
{
    /// <summary>
    /// The three-argument colours are opaque; the alpha assertion in the sampling test relies on
    /// it, since a blend of four alphas of 1 is 1 at any point.
    /// </summary>
    private static readonly Color Black = new(0, 0, 0), Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);

    // Row 0 is the bottom: black, red along the bottom; green, blue along the top.
    private static Texture2D Quad(WrapMode wrap)
    {
        var t = new Texture2D(2, 2) { WrapMode = wrap };
        t.SetPixels(0, 0, 2, 2, new[] { Black, Red, Green, Blue });
        return t;
    }

    [Theory]
    [InlineData(0.25f, 0.25f, WrapMode.Clamp, 0f, 0f, 0f)]        // the centre of the bottom-left pixel
    [InlineData(0.5f, 0.5f, WrapMode.Clamp, 0.25f, 0.25f, 0.25f)]   // where all four meet
    [InlineData(0.5f, 0.25f, WrapMode.Clamp, 0.5f, 0f, 0f)]         // halfway along the bottom row
    [InlineData(0.75f, 0.5f, WrapMode.Clamp, 0.5f, 0f, 0.5f)]       // halfway up the right column
    [InlineData(0f, 0f, WrapMode.Clamp, 0f, 0f, 0f)]                // the corner holds the edge pixel
    [InlineData(1f, 1f, WrapMode.Clamp, 0f, 0f, 1f)]
    [InlineData(0f, 0f, WrapMode.Repeat, 0.25f, 0.25f, 0.25f)]      // repeating blends with the far side
    [InlineData(1.25f, 0.25f, WrapMode.Repeat, 0f, 0f, 0f)]
    public void Bilinear_samples_blend_the_four_nearest_pixel_centres(float u, float v, WrapMode wrap, float r, float g, float b)
    {
        // On two pixels, u maps to u * 2 - 0.5 in pixel-centre units. With u = 0.5 that is 0.5, an
        // even split between columns 0 and 1. With u = 0 it is -0.5: clamping uses column 0 twice,
        // while repeating takes column -1 as column 1. With u = 1.25 it is 2, which wraps to
        // column 0 exactly.
        var c = Quad(wrap).GetPixelBilinear(u, v);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(1f, c.A, 3);
    }

    [Fact]
    public void Block_writes_land_row_by_row_from_the_bottom_and_bad_blocks_are_refused()
    {
        var t = new Texture2D(4, 3);
        t.SetPixels(1, 1, 2, 2, new[] { Red, Green, Blue, Black });
        Assert.Equal(Red, t.GetPixel(1, 1));
        Assert.Equal(Green, t.GetPixel(2, 1));
        Assert.Equal(Blue, t.GetPixel(1, 2));
        // A pixel that was not written is transparent black, not the opaque Black above.
        Assert.Equal(new Color(0, 0, 0, 0), t.GetPixel(0, 0));
        Assert.Equal(new[] { Green, new Color(0, 0, 0, 0) }, t.GetPixels(2, 1, 2, 1));
        // Columns 3 and 4 are asked for, but the last one is 3. The next call fits the texture and
        // fails on its array instead: one colour for four pixels.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixels(3, 0, 2, 1, new[] { Red, Red }));
        Assert.Throws<ArgumentException>(() => t.SetPixels(0, 0, 2, 2, new[] { Red }));
        var before = t.Version;
        t.Apply();
        Assert.Equal(before + 1, t.Version);
    }

    [Fact]
    public void A_png_round_trip_keeps_every_pixel_and_the_top_row_on_top()
    {
        var t = new Texture2D(3, 2);
        var n = 0;
        // n runs from 0 to 5, so red ends at 200 and green at 105 and no cast to a byte wraps.
        // Alpha is 128 in the bottom row and 255 in the top one, so a codec that lost or
        // multiplied in the alpha would be caught.
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 3; x++, n++)
                t.SetPixel32(x, y, new Color32((byte)(n * 40), (byte)(255 - n * 30), (byte)(x * 100), (byte)(128 + y * 127)));
        var png = t.EncodeToPng();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // In the file the first row is the top one.
        var raw = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Pixel (0, 1) was written with n = 3, so its red is 120; an unflipped file would begin
        // with pixel (0, 0), whose red is 0.
        Assert.Equal(t.GetPixel32(0, 1).R, raw.Data[0]);

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());

        var text = ImageConversion.EncodeToPngBase64(t);
        Assert.Equal(t.GetPixels32(), ImageConversion.DecodeBase64(text)!.GetPixels32());
    }

    [Fact]
    public void Jpeg_bytes_decode_to_about_their_colour()
    {
        var rgb = new byte[16 * 16 * 3];
        for (var i = 0; i < rgb.Length; i += 3) { rgb[i] = 200; rgb[i + 1] = 40; rgb[i + 2] = 90; }
        using var ms = new MemoryStream();
        // JPEG is lossy, so the colours are compared within ranges, and it has no alpha, so the
        // decoder must fill in 255.
        new ImageWriter().WriteJpg(rgb, 16, 16, ColorComponents.RedGreenBlue, ms, 95);
        var t = ImageConversion.Decode(ms.ToArray(), ImageLimits.Untrusted)!;
        var c = t.GetPixel32(8, 8);
        Assert.InRange(c.R, 190, 210);
        Assert.InRange(c.G, 30, 50);
        Assert.InRange(c.B, 80, 100);
        Assert.Equal(255, c.A);
    }

    [Fact]
    public void Pictures_from_outside_over_the_limits_or_not_pictures_at_all_are_refused_and_change_nothing()
    {
        Log.Quiet = true;
        var png = new Texture2D(8, 8).EncodeToPng();
        // The same header claiming 60000 x 60000 pixels: refused from the header, before any decoding.
        var huge = (byte[])png.Clone();
        // A PNG has an 8-byte signature, then a 4-byte chunk length and a 4-byte chunk type, which
        // puts the big-endian width at offset 16 and the height at 20.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 60000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 60000);

        var target = new Texture2D(2, 2);
        Assert.False(target.LoadImage(huge, ImageLimits.Untrusted));
        Assert.False(target.LoadImage(png, new ImageLimits(png.Length - 1, 4096, 4096)));
        Assert.False(target.LoadImage(png, new ImageLimits(1 << 20, 4, 4)));
        Assert.False(target.LoadImage("not a picture"u8));
        // The signature and header chunk take 33 bytes, so 40 bytes still hold a whole header but
        // no complete picture data.
        Assert.False(target.LoadImage(png.AsSpan(0, 40)));
        Assert.Equal((2, 2), (target.Width, target.Height));

        Assert.Null(ImageConversion.DecodeBase64("!!not base64!!"));
        Assert.Null(ImageConversion.DecodeBase64(new string('A', 12_000_000)));
        // The same bytes that failed under tighter limits load here, so the refusals came from the
        // limits and not from the picture.
        Assert.True(target.LoadImage(png, ImageLimits.Untrusted));
        Assert.Equal(8, target.Width);
    }
}
