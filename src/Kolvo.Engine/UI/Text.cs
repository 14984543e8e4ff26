using System.Numerics;

namespace Kolvo.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

public enum FontStyle { Normal, Bold }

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
