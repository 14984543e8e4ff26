using System.Numerics;

namespace Kolvo.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

public enum FontStyle { Normal, Bold }

/// <summary>How a text is set: the inputs of a layout, so that measuring and drawing agree.</summary>
public readonly record struct TextSettings(
    Font Font, float FontSize, float LineSpacing, TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow, VerticalWrapMode VerticalOverflow);

/// <summary>One laid-out line: a range of the text's code points, its width and its pen start.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, float X, float Baseline);

/// <summary>A text laid out in a box: its lines and the size that was used.</summary>
public sealed class TextLayout
{
    public required int[] Codepoints { get; init; }
    public required List<TextLine> Lines { get; init; }
    public required float FontSize { get; init; }
    /// <summary>Width of the widest line and height of the block of lines, in units.</summary>
    public required Vector2 Size { get; init; }

    /// <summary>
    /// Lays out <paramref name="text"/> in a box of <paramref name="extents"/> (local units, origin at the box's
    /// bottom-left). Words wrap at spaces when wrapping; a word wider than the box breaks between characters.
    /// The text is plain: every character is shown as it is.
    /// </summary>
    public static TextLayout Build(string text, TextSettings s, Vector2 extents)
    {
        var cps = Normalise(text);
        var size = s.FontSize;
        var font = s.Font;
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && extents.X > 0;
        var lines = new List<(int Start, int Length, float Width)>();
        var lineStart = 0;
        var i = 0;
        while (i <= cps.Length)
        {
            // Find the end of this line.
            var width = 0f;
            var prev = 0;
            var lastBreak = -1; // index of a space we may break at
            var widthAtBreak = 0f;
            var j = lineStart;
            var ended = false;
            for (; j < cps.Length; j++)
            {
                var cp = cps[j];
                if (cp == '\n') { lines.Add((lineStart, j - lineStart, width)); lineStart = j + 1; ended = true; break; }
                var adv = font.Advance(prev, cp, size);
                if (wrap && width + adv > extents.X + 1e-3f && j > lineStart && cp != ' ')
                {
                    if (lastBreak >= lineStart)
                    {
                        lines.Add((lineStart, lastBreak - lineStart, widthAtBreak));
                        lineStart = lastBreak + 1;
                    }
                    else
                    {
                        lines.Add((lineStart, j - lineStart, width));
                        lineStart = j;
                    }
                    ended = true;
                    break;
                }
                if (cp == ' ') { lastBreak = j; widthAtBreak = width; }
                width += adv;
                prev = cp;
            }
            if (!ended)
            {
                lines.Add((lineStart, cps.Length - lineStart, width));
                break;
            }
            i = lineStart;
        }
        // Trailing spaces do not count towards a wrapped line's width.
        for (var k = 0; k < lines.Count; k++)
        {
            var (st, len, w) = lines[k];
            while (len > 0 && cps[st + len - 1] == ' ' && wrap)
            {
                len--;
                w = MeasureRange(font, cps, st, len, size);
            }
            lines[k] = (st, len, w);
        }

        var ascent = font.Ascent(size);
        var descent = font.Descent(size);
        var pitch = font.LineHeight(size) * s.LineSpacing;
        var count = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && extents.Y > 0)
        {
            // Keep the lines that fit, but always the first.
            var fit = Math.Max(1, 1 + (int)MathF.Floor((extents.Y - (ascent + descent) + 1e-3f) / Math.Max(pitch, 1e-3f)));
            if (extents.Y < ascent + descent) fit = 1;
            count = Math.Min(count, fit);
        }
        var blockHeight = count == 0 ? 0 : ascent + descent + (count - 1) * pitch;
        var (h, v) = Split(s.Alignment);
        var top = v switch
        {
            0 => extents.Y,
            1 => (extents.Y + blockHeight) / 2,
            _ => blockHeight,
        };
        var result = new List<TextLine>(count);
        var maxWidth = 0f;
        for (var k = 0; k < count; k++)
        {
            var (st, len, w) = lines[k];
            maxWidth = MathF.Max(maxWidth, w);
            var x = h switch { 0 => 0, 1 => (extents.X - w) / 2, _ => extents.X - w };
            result.Add(new TextLine(st, len, w, x, top - ascent - k * pitch));
        }
        return new TextLayout { Codepoints = cps, Lines = result, FontSize = size, Size = new Vector2(maxWidth, blockHeight) };
    }

    private static float MeasureRange(Font font, int[] cps, int start, int length, float size)
    {
        var w = 0f;
        var prev = 0;
        for (var i = start; i < start + length; i++) { w += font.Advance(prev, cps[i], size); prev = cps[i]; }
        return w;
    }

    // Tabs read as spaces, carriage returns vanish, other control characters are dropped.
    private static int[] Normalise(string text)
    {
        var list = new List<int>(text.Length);
        foreach (var cp in Font.Codepoints(text ?? ""))
        {
            if (cp == '\r') continue;
            if (cp == '\t') { list.Add(' '); continue; }
            if (cp < 32 && cp != '\n') continue;
            list.Add(cp);
        }
        return list.ToArray();
    }

    /// <summary>Horizontal (0 left, 1 centre, 2 right) and vertical (0 upper, 1 middle, 2 lower) parts of an alignment.</summary>
    public static (int H, int V) Split(TextAnchor a) => ((int)a % 3, (int)a / 3);

    /// <summary>Pen x of the caret before code point <paramref name="index"/> on its line, and that line.</summary>
    internal (float X, int Line) CaretAt(Font font, int index)
    {
        for (var k = 0; k < Lines.Count; k++)
        {
            var l = Lines[k];
            if (index <= l.Start + l.Length || k == Lines.Count - 1)
            {
                var n = Math.Clamp(index - l.Start, 0, l.Length);
                return (l.X + MeasureRange(font, Codepoints, l.Start, n, FontSize), k);
            }
        }
        return (0, 0);
    }

    /// <summary>The code point index nearest a local x on a line.</summary>
    internal int IndexAt(Font font, int line, float x)
    {
        if (Lines.Count == 0) return 0;
        var l = Lines[Math.Clamp(line, 0, Lines.Count - 1)];
        var pen = l.X;
        var prev = 0;
        for (var i = l.Start; i < l.Start + l.Length; i++)
        {
            var adv = font.Advance(prev, Codepoints[i], FontSize);
            if (x < pen + adv / 2) return i;
            pen += adv;
            prev = Codepoints[i];
        }
        return l.Start + l.Length;
    }
}

/// <summary>
/// A plain text in a rectangle: a font at a size (or the largest size between a minimum and a maximum that fits,
/// with best fit), nine alignments, wrapping or overflowing. Markup in the string is shown, never interpreted.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string text = "";
    private Font? font;
    private int fontSize = 14;
    private TextLayout? cached;
    private (string, TextSettings, Vector2, bool, int, int) cacheKey;

    public Text() => Color = new Color(50 / 255f, 50 / 255f, 50 / 255f);

    /// <summary>The string shown; null reads as empty.</summary>
    public string Value
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            SetDirty();
        }
    }

    /// <summary>The font; the game's default font when not set.</summary>
    public Font Font
    {
        get => font ?? (FontStyle == FontStyle.Bold ? Font.DefaultBold : Font.Default);
        set { font = value; SetDirty(); }
    }

    public FontStyle FontStyle { get; set; }
    public int FontSize { get => fontSize; set { fontSize = Math.Max(1, value); SetDirty(); } }
    public float LineSpacing { get; set; } = 1f;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public bool ResizeTextForBestFit { get; set; }
    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;

    public TextSettings GetSettings(float size) => new(Font, size, LineSpacing, Alignment, HorizontalOverflow, VerticalOverflow);

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or the best fit's choice.</summary>
    public int DrawnFontSize => (int)Layout.FontSize;

    /// <summary>The current layout in the rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            var size = RectTransform.RectSize;
            var settings = GetSettings(fontSize);
            var key = (text, settings, size, ResizeTextForBestFit, ResizeTextMinSize, ResizeTextMaxSize);
            if (cached is not null && cacheKey.Equals(key)) return cached;
            cached = ResizeTextForBestFit ? BestFit(text, size) : TextLayout.Build(text, settings, size);
            cacheKey = key;
            return cached;
        }
    }

    private TextLayout BestFit(string value, Vector2 extents)
    {
        int lo = Math.Max(1, Math.Min(ResizeTextMinSize, ResizeTextMaxSize)), hi = Math.Max(lo, ResizeTextMaxSize);
        // The largest size that fits: all lines within the width and the block within the height.
        var settings = GetSettings(lo) with { VerticalOverflow = VerticalWrapMode.Overflow };
        TextLayout? best = null;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var layout = TextLayout.Build(value, settings with { FontSize = mid }, extents);
            if (Fits(layout, extents)) { best = layout; lo = mid + 1; }
            else hi = mid - 1;
        }
        var size = best?.FontSize ?? Math.Max(1, Math.Min(ResizeTextMinSize, ResizeTextMaxSize));
        return TextLayout.Build(value, GetSettings(size), extents);
    }

    private static bool Fits(TextLayout l, Vector2 extents)
    {
        if (l.Size.Y > extents.Y + 1e-3f) return false;
        foreach (var line in l.Lines)
            if (line.Width > extents.X + 1e-3f) return false;
        return true;
    }

    /// <summary>Width the text wants on one line per paragraph at <see cref="FontSize"/>.</summary>
    public float PreferredWidth => GetPreferredWidth(text, new Vector2(0, 0));

    /// <summary>Height the text wants at its present width.</summary>
    public float PreferredHeight => GetPreferredHeight(text, new Vector2(RectTransform.RectSize.X, 0));

    // Layout asks for preferred sizes every frame; the last answer for the same question is kept.
    private (string, TextSettings, float) widthKey, heightKey;
    private float widthAnswer, heightAnswer;
    private bool hasWidth, hasHeight;

    /// <summary>Preferred width of <paramref name="value"/> with this text's settings in a box of <paramref name="extents"/>.</summary>
    public float GetPreferredWidth(string value, Vector2 extents)
    {
        value ??= "";
        var s = GetSettings(fontSize) with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow };
        var key = (value, s, 0f); // without wrapping the width does not depend on the box
        if (hasWidth && widthKey.Equals(key)) return widthAnswer;
        widthAnswer = TextLayout.Build(value, s, extents).Size.X;
        widthKey = key;
        hasWidth = true;
        return widthAnswer;
    }

    /// <summary>Preferred height of <paramref name="value"/> wrapped (when wrapping) at the width of <paramref name="extents"/>.</summary>
    public float GetPreferredHeight(string value, Vector2 extents)
    {
        value ??= "";
        var s = GetSettings(fontSize) with { VerticalOverflow = VerticalWrapMode.Overflow };
        var key = (value, s, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? extents.X : 0f);
        if (hasHeight && heightKey.Equals(key)) return heightAnswer;
        heightAnswer = TextLayout.Build(value, s, extents).Size.Y;
        heightKey = key;
        hasHeight = true;
        return heightAnswer;
    }

    public Vector2 GetPreferredSize(string value, Vector2 extents) => new(GetPreferredWidth(value, extents), GetPreferredHeight(value, extents));

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    protected internal override void PopulateMesh(UiMeshBuilder mesh, Color32 color)
    {
        var layout = Layout;
        if (layout.Lines.Count == 0) return;
        var rt = RectTransform;
        var r = rt.Rect;
        var f = Font;
        // Rasterise at the canvas's pixel size so glyphs stay sharp at any screen size. The element's own scale is
        // left out on purpose: a text that shrinks or pulses would otherwise need new bitmaps every frame.
        var screenScale = Canvas?.ScaleFactor ?? 1f;
        var pixelSize = Math.Max(1, (int)MathF.Round(layout.FontSize * (screenScale > 0 ? screenScale : 1)));
        var unitsPerPixel = layout.FontSize / pixelSize;
        // Upright text snaps each glyph to whole screen pixels, one texel to one pixel, so it stays crisp.
        var m = rt.LocalToWorldMatrix;
        var snap = MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && m.M11 > 0 && m.M22 > 0;
        foreach (var line in layout.Lines)
        {
            var pen = r.X + line.X;
            var baseline = r.Y + line.Baseline;
            var prev = 0;
            for (var i = line.Start; i < line.Start + line.Length; i++)
            {
                var cp = layout.Codepoints[i];
                pen += prev == 0 ? 0 : f.Advance(prev, cp, layout.FontSize) - f.Advance(0, cp, layout.FontSize);
                if (cp != ' ')
                {
                    var g = f.GetGlyphImage(cp, pixelSize);
                    if (g.Page is not null)
                    {
                        mesh.SetTexture(g.Page);
                        var min = new Vector2(pen + g.Left * unitsPerPixel, baseline + g.Bottom * unitsPerPixel);
                        var max = min + new Vector2(g.Width, g.Height) * unitsPerPixel;
                        if (snap)
                        {
                            var sx = MathF.Round(min.X * m.M11 + m.M41);
                            var sy = MathF.Round(min.Y * m.M22 + m.M42);
                            min = new Vector2((sx - m.M41) / m.M11, (sy - m.M42) / m.M22);
                            max = min + new Vector2(g.Width, g.Height) * unitsPerPixel;
                        }
                        mesh.AddRect(min, max, new Vector2(g.U0, g.V0), new Vector2(g.U1, g.V1), color);
                    }
                }
                pen += f.Advance(0, cp, layout.FontSize);
                prev = cp;
            }
        }
    }
}
