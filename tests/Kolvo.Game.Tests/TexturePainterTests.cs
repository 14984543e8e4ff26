using System.Numerics;
using Kolvo.Engine;

namespace Kolvo.Game.Tests;

public class TexturePainterTests
{
    private static readonly Color32 Blank = new(9, 9, 9, 9);

    private static Texture2D Filled(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t;
    }

    /// <summary>A texture whose red channel per column is given and the same in every row.</summary>
    private static Texture2D Columns(int height, params byte[] reds)
    {
        var t = new Texture2D(reds.Length, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < reds.Length; x++) t.SetPixel32(x, y, new Color32(reds[x], 0, 0, 255));
        return t;
    }

    private static string Row(Texture2D t, int y) => string.Join(" ", Enumerable.Range(0, t.Width).Select(x => t.GetPixel32(x, y).R));

    [Fact]
    public void A_fill_covers_the_truncated_block_up_to_its_far_corner()
    {
        var t = Filled(6, 4, Blank);
        new TexturePainter(t) { currentColor = Color.White }.FillRect(new Vector2(1.7f, 2.2f), new Vector2(4.9f, 3.0f));
        Assert.Equal("9 255 255 255 9 9", Row(t, 2));
        Assert.Equal("9 9 9 9 9 9", Row(t, 1));
        Assert.Equal("9 9 9 9 9 9", Row(t, 3));
    }

    [Fact]
    public void A_fill_that_keeps_alpha_changes_only_the_colour()
    {
        var t = Filled(2, 1, new Color32(0, 0, 0, 40));
        t.SetPixel32(1, 0, new Color32(0, 0, 0, 200));
        new TexturePainter(t) { currentColor = new Color(1, 0, 0, 1) }.FillRectPreserveAlpha(Vector2.Zero, new Vector2(2, 1));
        Assert.Equal(new[] { new Color32(255, 0, 0, 40), new Color32(255, 0, 0, 200) }, t.GetPixels32());
    }

    [Theory]
    [InlineData(-5, -5, 100, 100, 12)] // clipped to the texture
    [InlineData(2, 0, 10, 3, 6)]       // partly outside on the right
    [InlineData(3, 1, 1, 2, 0)]        // turned round: empty
    [InlineData(7, 7, 9, 9, 0)]        // wholly outside
    public void Fills_are_clipped_to_the_texture(float x0, float y0, float x1, float y1, int painted)
    {
        var t = Filled(4, 3, Blank);
        new TexturePainter(t) { currentColor = Color.White }.FillRect(new Vector2(x0, y0), new Vector2(x1, y1));
        Assert.Equal(painted, t.GetPixels32().Count(p => p.R == 255));
    }

    [Fact]
    public void A_bilinear_stretch_samples_from_the_source_edge_to_just_short_of_its_end()
    {
        var target = Filled(5, 1, Blank);
        new TexturePainter(target).DrawTextureLinear(Columns(1, 0, 200), new Rect(0, 0, 2, 1), new Rect(0, 0, 5, 1));
        Assert.Equal("0 0 60 140 200", Row(target, 0));
    }

    [Theory]
    [InlineData(0, 0, 0, 1)]
    [InlineData(0, 0, 3, 0)]
    [InlineData(1, 0, 0.4f, 1)] // rounds to no column
    public void A_stretch_into_an_empty_rectangle_draws_nothing(float x, float y, float w, float h)
    {
        var target = Filled(3, 2, Blank);
        new TexturePainter(target).DrawTextureLinear(Columns(1, 200, 200), new Rect(0, 0, 2, 1), new Rect(x, y, w, h));
        Assert.All(target.GetPixels32(), p => Assert.Equal(Blank, p));
    }

    [Fact]
    public void A_nine_patch_onto_a_wider_target_copies_the_corners_and_stretches_the_middle_column()
    {
        // Columns 0 | 1 2 | 3 and rows 0 | 1 | 2 of a 4x3 picture onto 8x3: the middle column spans x 1 to 6.
        var source = Columns(3, 0, 40, 80, 200);
        var target = Filled(8, 3, Blank);
        new TexturePainter(target).DrawPatch9Texture(source, default, default, new Vector2(1, 3), new Vector2(1, 2), true, true);
        Assert.Equal("0 20 33 47 60 73 100 200", Row(target, 0));
        Assert.Equal("0 20 33 47 60 73 100 200", Row(target, 2));
        // The right edge band starts sampling on the pixel boundary x = 3, half way into the middle column.
        Assert.Equal("0 20 33 47 60 73 100 140", Row(target, 1));
    }

    [Fact]
    public void A_point_filtered_source_is_stretched_pixel_for_pixel_so_its_edge_bands_meet_the_corners()
    {
        var source = Columns(3, 0, 40, 80, 200);
        source.FilterMode = FilterMode.Point;
        var target = Filled(8, 3, Blank);
        new TexturePainter(target).DrawPatch9Texture(source, default, default, new Vector2(1, 3), new Vector2(1, 2), true, true);
        // Each target pixel takes the source pixel it falls in: the bands hold their colour to the last column.
        for (var y = 0; y < 3; y++) Assert.Equal("0 40 40 40 80 80 80 200", Row(target, y));
    }

    [Fact]
    public void A_nine_patch_with_a_thin_top_border_draws_it_exactly_that_high_against_the_top_corners()
    {
        // 3x5 picture, bottom border two rows, top border one: the rows carry their own green.
        var source = new Texture2D(3, 5);
        for (var y = 0; y < 5; y++)
            for (var x = 0; x < 3; x++) source.SetPixel32(x, y, new Color32((byte)(x * 50), (byte)(y * 50), 0, 255));
        var target = Filled(3, 8, Blank);
        new TexturePainter(target).DrawPatch9Texture(source, default, default, new Vector2(1, 2), new Vector2(2, 4), true, true);
        Assert.DoesNotContain(Blank, target.GetPixels32());
        // Corners pixel for pixel: the top row of the picture is the top row of the target.
        Assert.Equal(source.GetPixel32(0, 4), target.GetPixel32(0, 7));
        Assert.Equal(source.GetPixel32(2, 4), target.GetPixel32(2, 7));
        Assert.Equal(source.GetPixel32(2, 1), target.GetPixel32(2, 1));
        Assert.Equal(source.GetPixel32(0, 0), target.GetPixel32(0, 0));
    }

    [Fact]
    public void Half_pixel_patch_edges_round_to_even()
    {
        // Edges 2.5 and 3.5 become 2 and 4: the left corner is two columns wide, the right one 6 - 4 = 2.
        var source = Columns(2, 10, 20, 30, 40, 50, 60);
        var target = Filled(6, 2, Blank);
        new TexturePainter(target).DrawPatch9Texture(source, default, default, new Vector2(2.5f, 3.5f), new Vector2(1, 1), false, false);
        Assert.Equal("10 20 9 9 50 60", Row(target, 0));
    }

    [Fact]
    public void A_nine_patch_onto_a_target_smaller_than_its_borders_stays_inside_it()
    {
        var source = Columns(6, 10, 20, 30, 40, 50, 60);
        var target = Filled(1, 1, Blank);
        new TexturePainter(target).DrawPatch9Texture(source, default, default, new Vector2(2, 4), new Vector2(2, 4), true, true);
        // The right and top corners start left of and below the pixel; what overlaps it is drawn, the top-left corner last.
        Assert.Equal("10", Row(target, 0));
    }

    [Fact]
    public void Circular_cut_clears_the_corners_and_keeps_the_middle()
    {
        var t = Filled(8, 8, new Color32(10, 20, 30, 255));
        TextureModifier.MakeCircular(t, smooth: false);
        Assert.Equal(0, t.GetPixel32(0, 0).A);
        Assert.Equal(new Color32(10, 20, 30, 255), t.GetPixel32(4, 4));
        Assert.Equal(new Color32(10, 20, 30, 0), t.GetPixel32(7, 7));
    }
}
