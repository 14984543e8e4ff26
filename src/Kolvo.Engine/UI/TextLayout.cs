using System.Numerics;

namespace Kolvo.Engine.UI;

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
