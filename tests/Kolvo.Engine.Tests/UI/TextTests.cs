/*
 * Checks text measuring, wrapping, best fit, alignment, truncation and the glyph atlas against the
 * font's own metrics. Most tests create a Text of a given size through NewText, change a property
 * and read PreferredWidth, DrawnFontSize or Layout at once, without stepping the host. Expected
 * values come from Font.Default (MeasureLine, Ascent, Descent, LineHeight) instead of fixed
 * numbers. The atlas test needs no host and uses its own copy of a font.
 */
using System.Numerics;
using Kolvo.Engine.UI;

namespace Kolvo.Engine.Tests.UI;

public sealed class TextTests
{
    /// <summary>
    /// Starts at the upper left with its box at the canvas origin; w and h are the limits that
    /// wrapping, best fit and truncation work against.
    /// </summary>
    private static Text NewText(Transform parent, string value, int size, float w, float h)
    {
        var t = UiBuild.Text("T", parent, value, size, TextAnchor.UpperLeft);
        t.RectTransform.At(0, 0, w, h);
        return t;
    }

    [Fact]
    public void Widths_scale_with_the_size_add_up_by_character_and_ignore_the_canvas_scale()
    {
        using var host = UiHosts.New(2560, 1440);
        var canvas = UiHosts.Canvas(reference: new Vector2(1280, 720)); // two pixels per unit
        host.Step();
        var font = Font.Default;
        var t = NewText(canvas.Transform, "Words", 20, 500, 100);
        var w20 = t.PreferredWidth;
        t.FontSize = 40;
        // The canvas runs at two pixels per unit, yet the width equals the font's measure at size
        // 20, so preferred sizes are in canvas units and double only with the font size.
        Assert.Equal(2 * w20, t.PreferredWidth, 3);
        Assert.Equal(font.MeasureLine("Words", 20), w20, 4);
        // Without kerning pairs, a word is the sum of its letters.
        Assert.Equal(font.MeasureLine("ll", 20), 2 * font.MeasureLine("l", 20), 4);
        // A broad range that catches a measure in the wrong unit, which the comparisons between
        // two measures above would let through.
        Assert.True(w20 > 40 && w20 < 80, $"'Words' at 20 measured {w20}");
    }

    [Fact]
    public void Preferred_sizes_for_given_extents_wrap_at_the_width()
    {
        using var host = UiHosts.New();
        // The component's own text stays empty, so the results below can only come from the string
        // passed to each call.
        var t = NewText(UiHosts.Canvas().Transform, "", 20, 100, 100);
        var line = Font.Default.LineHeight(20);
        const string words = "one two three four five six";
        var oneLine = t.GetPreferredWidth(words, new Vector2(1000, 1000));
        Assert.Equal(Font.Default.MeasureLine(words, 20), oneLine, 3);

        // At 1/2.5 of the full width at least three lines are needed, and breaking only between
        // words can waste enough room to need a fourth.
        var tall = t.GetPreferredHeight(words, new Vector2(oneLine / 2.5f, 1000));
        var single = t.GetPreferredHeight(words, new Vector2(1000, 1000));
        // Every line after the first adds one LineHeight, so the extra height divided by it, plus
        // one, gives the number of lines.
        var lines = (int)MathF.Round((tall - single) / line) + 1;
        Assert.InRange(lines, 3, 4);
        Assert.Equal(single + (lines - 1) * line, tall, 2);
        // The widest line of a two-paragraph text.
        Assert.Equal(Font.Default.MeasureLine("three four", 20), t.GetPreferredWidth("one\nthree four", new Vector2(1000, 1000)), 3);
    }

    [Fact]
    public void Wrapped_lines_stay_inside_the_box_and_a_long_word_breaks_between_letters()
    {
        using var host = UiHosts.New();
        var t = NewText(UiHosts.Canvas().Transform, "Supercalifragilistic is long", 20, 80, 400);
        var layout = t.Layout;
        // "Supercalifragilistic" is wider than 80 by itself, so wrapping at spaces alone could not
        // keep its line inside the box.
        Assert.True(layout.Lines.Count >= 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 80.001f, $"line of {l.Width}"));
        // Start and Length index into Codepoints, so joining the slices rebuilds the text the
        // lines show and reveals letters lost or repeated at a break.
        var shown = string.Concat(layout.Lines.Select(l => string.Concat(layout.Codepoints.Skip(l.Start).Take(l.Length).Select(char.ConvertFromUtf32))));
        // Spaces are left out of the comparison because a break may swallow the one it falls on.
        Assert.Equal("Supercalifragilistic is long".Replace(" ", ""), shown.Replace(" ", ""));
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_within_its_bounds()
    {
        using var host = UiHosts.New();
        var t = NewText(UiHosts.Canvas().Transform, "Words", 14, 120, 60);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 10;
        t.ResizeTextMaxSize = 80;
        var size = t.DrawnFontSize;
        // A size strictly between the bounds shows that the box decided it, not the minimum or
        // maximum.
        Assert.InRange(size, 11, 79);
        Assert.True(Font.Default.MeasureLine("Words", size) <= 120);
        var f = Font.Default;
        var next = size + 1;
        // The size is the largest that fits only if the next whole size fails, by width or by the
        // height of a single line.
        Assert.True(f.MeasureLine("Words", next) > 120 || f.Ascent(next) + f.Descent(next) > 60, "one size larger should not fit");

        t.ResizeTextMaxSize = 16; // the maximum caps it
        Assert.Equal(16, t.DrawnFontSize);
        // When even the minimum is too large for the box, the text is drawn at the minimum rather
        // than shrunk further.
        t.RectTransform.SizeDelta = new Vector2(5, 5); // nothing fits: the minimum
        Assert.Equal(10, t.DrawnFontSize);
    }

    [Fact]
    public void Markup_is_shown_as_typed_and_other_scripts_have_glyphs()
    {
        using var host = UiHosts.New();
        var t = NewText(UiHosts.Canvas().Transform, "<b>Ана</b> é ž ü", 20, 1000, 100);
        var shown = t.Layout.Codepoints;
        // The string has no surrogate pairs, so one codepoint per char is expected; dropping the
        // tags would make the count smaller.
        Assert.Equal("<b>Ана</b> é ž ü".Length, shown.Length);
        foreach (var c in "Анаéžü<>/") Assert.True(Font.Default.HasGlyph(c), $"no glyph for {c}");
        // The tags must take up room as well: the width is that of the whole string, brackets
        // included.
        Assert.Equal(Font.Default.MeasureLine("<b>Ана</b> é ž ü", 20), t.PreferredWidth, 3);
    }

    /// <summary>
    /// hx is the share of spare width left of the line, and vy the share of spare height below the
    /// block. UpperLeft has vy = 1: all the spare height lies beneath, so the block's bottom is at
    /// 100 - blockHeight.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Alignment_places_the_block_within_the_rectangle(TextAnchor anchor, float hx, float vy)
    {
        using var host = UiHosts.New();
        var t = NewText(UiHosts.Canvas().Transform, "Hi", 20, 200, 100);
        t.Alignment = anchor;
        var l = t.Layout;
        var f = Font.Default;
        var blockHeight = f.Ascent(20) + f.Descent(20);
        Assert.Equal((200 - l.Lines[0].Width) * hx, l.Lines[0].X, 3);
        // Baseline is measured upwards from the bottom of the rectangle, and the block ends one
        // descent below it.
        var blockBottom = l.Lines[0].Baseline - f.Descent(20);
        Assert.Equal((100 - blockHeight) * vy, blockBottom, 3);
    }

    [Fact]
    public void Truncated_text_keeps_the_lines_that_fit()
    {
        using var host = UiHosts.New();
        var f = Font.Default;
        // The first line takes ascent plus descent and the second one LineHeight more. The extra 1
        // absorbs rounding and is far too little for a third line.
        var h = f.Ascent(20) + f.Descent(20) + f.LineHeight(20) + 1; // room for two lines
        var t = NewText(UiHosts.Canvas().Transform, "a\nb\nc\nd", 20, 100, h);
        Assert.Equal(2, t.Layout.Lines.Count);
        // The box is unchanged; letting the text overflow brings back all four lines.
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, t.Layout.Lines.Count);
    }

    [Fact]
    public void The_glyph_atlas_starts_again_instead_of_growing_without_end()
    {
        Log.Quiet = true;
        // A private copy of the font keeps the lower page limit and the large glyphs out of
        // Font.Default, which the other tests share.
        var font = Font.FromBytes(Font.EmbeddedBytes("DejaVuSans.ttf"), "test copy");
        font.MaxPages = 2;
        // Large glyphs fill a page in a handful; a stream of different letters must not pile up pages.
        foreach (var c in "ABCDEFGHIJKLMNOPQRSTUVWXYZабвгдежзийклмнопрстуфхцчшщ")
        {
            var g = font.GetGlyphImage(c, 300);
            Assert.NotNull(g.Page);
            // Checked after every glyph, since the limit must hold at each step and not just once
            // the run is over.
            Assert.True(font.Pages.Count <= 2, $"{font.Pages.Count} pages");
        }
        // 'A' was the first glyph drawn, on a page that has since been dropped. Its image must
        // point to a page the font still holds, not to a remembered old one.
        var again = font.GetGlyphImage('A', 300); // made anew on the fresh atlas
        Assert.Contains(again.Page!, font.Pages);
    }
}
