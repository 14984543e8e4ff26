using System.Reflection;
using StbTrueTypeSharp;

namespace Kolvo.Engine;

/// <summary>A rasterised glyph in a font's atlas: where it sits on its page and how it lies against the pen.</summary>
public readonly record struct GlyphImage(
    Texture2D? Page, float U0, float V0, float U1, float V1,
    // Pixel box relative to the pen on the baseline, y up.
    int Left, int Bottom, int Width, int Height);

/// <summary>
/// A TrueType font read by a managed rasteriser, so text measures exactly alike with or without a window.
/// Sizes are em sizes in interface units. Glyph bitmaps are made on demand at whole pixel sizes into atlas pages
/// (white, coverage in alpha) that the window uploads like any texture. Safe to share between engines.
/// </summary>
public sealed class Font
{
    private const int PageSize = 1024;
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly int ascent, descent, lineGap;
    private readonly float unitsPerEm;
    private readonly Dictionary<int, (int Glyph, int Advance)> glyphs = new();
    private readonly Dictionary<long, int> kerning = new();
    private readonly Dictionary<long, GlyphImage> images = new();
    private readonly List<Texture2D> pages = new();
    private int penX, penY, rowHeight;

    /// <summary>Atlas pages kept before the atlas starts again (4 MB each).</summary>
    internal int MaxPages { get; set; } = 8;
    private readonly object gate = new();

    private static readonly Lazy<Font> regular = new(() => FromResource("DejaVuSans.ttf", "DejaVu Sans"));
    private static readonly Lazy<Font> bold = new(() => FromResource("DejaVuSans-Bold.ttf", "DejaVu Sans Bold"));

    /// <summary>The font the game ships with (DejaVu Sans): Latin, Cyrillic, Greek and more.</summary>
    public static Font Default => regular.Value;
    public static Font DefaultBold => bold.Value;

    private unsafe Font(byte[] data, string name)
    {
        Name = name;
        info = StbTrueType.CreateFont(data, 0) ?? throw new ArgumentException($"'{name}' is not a TrueType font");
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascent = a; descent = d; lineGap = g;
        unitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    public string Name { get; }

    /// <summary>Loads a TrueType font from its bytes.</summary>
    public static Font FromBytes(byte[] ttf, string name) => new(ttf, name);

    internal static byte[] EmbeddedBytes(string file)
    {
        var asm = typeof(Font).Assembly;
        var resource = asm.GetManifestResourceNames().First(n => n.EndsWith("Fonts." + file, StringComparison.Ordinal));
        using var s = asm.GetManifestResourceStream(resource)!;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private static Font FromResource(string file, string name)
    {
        var asm = typeof(Font).Assembly;
        var resource = asm.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith("Fonts." + file, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"font {file} is not embedded in {asm.GetName().Name}");
        using var s = asm.GetManifestResourceStream(resource)!;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return new Font(ms.ToArray(), name);
    }

    private float Scale(float size) => size / unitsPerEm;

    /// <summary>Height above the baseline at <paramref name="size"/>.</summary>
    public float Ascent(float size) => ascent * Scale(size);
    /// <summary>Depth below the baseline (positive) at <paramref name="size"/>.</summary>
    public float Descent(float size) => -descent * Scale(size);
    /// <summary>Baseline to baseline at <paramref name="size"/>.</summary>
    public float LineHeight(float size) => (ascent - descent + lineGap) * Scale(size);

    public bool HasGlyph(int codepoint)
    {
        lock (gate) return Glyph(codepoint).Glyph != 0;
    }

    /// <summary>Pen advance of one character, with kerning after <paramref name="previous"/> (0 for none).</summary>
    public float Advance(int previous, int codepoint, float size)
    {
        lock (gate)
        {
            var g = Glyph(codepoint);
            var units = g.Advance;
            if (previous != 0) units += Kern(Glyph(previous).Glyph, g.Glyph);
            return units * Scale(size);
        }
    }

    /// <summary>Width of a single line of text (no wrapping) at <paramref name="size"/>.</summary>
    public float MeasureLine(string text, float size)
    {
        var w = 0f;
        var prev = 0;
        foreach (var cp in Codepoints(text))
        {
            w += Advance(prev, cp, size);
            prev = cp;
        }
        return w;
    }

    /// <summary>Unicode scalar values of a string; a lone surrogate reads as U+FFFD.</summary>
    public static IEnumerable<int> Codepoints(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                yield return char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else yield return char.IsSurrogate(c) ? 0xFFFD : c;
        }
    }

    private (int Glyph, int Advance) Glyph(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g)) return g;
        unsafe
        {
            var index = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
            int adv, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(info, index, &adv, &lsb);
            g = (index, adv);
        }
        glyphs[codepoint] = g;
        return g;
    }

    private int Kern(int g1, int g2)
    {
        var key = (long)g1 << 32 | (uint)g2;
        if (kerning.TryGetValue(key, out var k)) return k;
        k = StbTrueType.stbtt_GetGlyphKernAdvance(info, g1, g2);
        kerning[key] = k;
        return k;
    }

    /// <summary>The atlas pages made so far.</summary>
    public IReadOnlyList<Texture2D> Pages
    {
        get { lock (gate) return pages.ToArray(); }
    }

    /// <summary>The bitmap of a character at a whole pixel size, rasterised into the atlas the first time.</summary>
    public GlyphImage GetGlyphImage(int codepoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        var key = (long)codepoint << 32 | (uint)pixelSize;
        lock (gate)
        {
            if (images.TryGetValue(key, out var img)) return img;
            img = Rasterise(Glyph(codepoint).Glyph, pixelSize);
            images[key] = img;
            return img;
        }
    }

    private unsafe GlyphImage Rasterise(int glyph, int pixelSize)
    {
        var s = Scale(pixelSize);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, s, s, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new GlyphImage(null, 0, 0, 0, 0, 0, 0, 0, 0);
        var bitmap = new byte[w * h];
        fixed (byte* p = bitmap) StbTrueType.stbtt_MakeGlyphBitmap(info, p, w, h, w, s, s, glyph);

        const int pad = 1;
        if (h + 2 * pad > PageSize || w + 2 * pad > PageSize) return new GlyphImage(null, 0, 0, 0, 0, 0, 0, 0, 0);
        if (pages.Count == 0 || penX + w + pad > PageSize)
        {
            penX = pad;
            penY += rowHeight + pad;
            rowHeight = 0;
        }
        if (pages.Count == 0 || penY + h + pad > PageSize)
        {
            if (pages.Count >= MaxPages)
            {
                // Text from outside (other players' names) could ask for glyph after glyph; start the atlas afresh
                // rather than grow without end. Glyphs still in use are made again on their next draw.
                Log.Warning($"{Name}: glyph atlas full ({pages.Count} pages), starting again");
                pages.Clear();
                images.Clear();
                penY = 0;
            }
            var page = new Texture2D(PageSize, PageSize) { Name = $"{Name} glyphs {pages.Count}", FilterMode = FilterMode.Bilinear };
            page.Fill(new Color32(255, 255, 255, 0));
            pages.Add(page);
            penX = penY = pad;
            rowHeight = 0;
        }
        var target = pages[^1];
        var px = target.Pixels;
        // The bitmap's first row is its top; texture rows go up from the bottom.
        for (var row = 0; row < h; row++)
        {
            var ty = penY + (h - 1 - row);
            for (var col = 0; col < w; col++)
                px[ty * PageSize + penX + col] = new Color32(255, 255, 255, bitmap[row * w + col]);
        }
        target.Apply();
        var result = new GlyphImage(target,
            (float)penX / PageSize, (float)penY / PageSize, (float)(penX + w) / PageSize, (float)(penY + h) / PageSize,
            x0, -y1, w, h);
        penX += w + pad;
        rowHeight = Math.Max(rowHeight, h);
        return result;
    }

    public override string ToString() => $"Font '{Name}'";
}
