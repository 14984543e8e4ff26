/*
 * Tests the geometry that images produce, along with sprite lookup by name. Most tests place an
 * image under a canvas, have the UI system build its draw list through Quads, and then examine
 * positions and texture coordinates. Area and Covers read that list as groups of four vertices,
 * one group per quad.
 */
using System.Numerics;
using Kolvo.Engine.UI;

namespace Kolvo.Engine.Tests.UI;

public sealed class ImageTests
{
    /// <summary>
    /// Builds the list for the whole root canvas, not for the one graphic, so a test must keep
    /// other drawn things off that canvas. The call lays out and builds directly, and no host step
    /// is needed first.
    /// </summary>
    private static List<UiVertex> Quads(Graphic g)
    {
        var list = new UiDrawList();
        UiSystem.For(Engine.Current!).BuildDrawList(g.Canvas!.RootCanvas, list);
        return list.Vertices;
    }

    // Area covered by the quads (each a fan triangle or a rectangle), by the shoelace formula.
    private static float Area(List<UiVertex> v)
    {
        var total = 0f;
        for (var q = 0; q < v.Count; q += 4)
        {
            var a = 0f;
            for (var k = 0; k < 4; k++)
            {
                var p = v[q + k].Position;
                // The modulo joins the last corner back to the first. A triangle stored with a
                // repeated corner needs no special case, as an edge from a point to itself adds
                // p.X × p.Y - p.X × p.Y = 0.
                var n = v[q + (k + 1) % 4].Position;
                a += p.X * n.Y - n.X * p.Y;
            }
            // The sum is negative for one winding direction, so the absolute value lets quads of
            // either winding count.
            total += MathF.Abs(a) / 2;
        }
        return total;
    }

    private static bool Covers(List<UiVertex> v, Vector2 p)
    {
        for (var q = 0; q < v.Count; q += 4)
        {
            // Each quad is convex (or a triangle): inside when on the same side of every edge.
            int pos = 0, neg = 0;
            for (var k = 0; k < 4; k++)
            {
                var a = v[q + k].Position;
                var b = v[q + (k + 1) % 4].Position;
                // A repeated corner gives an edge without direction, which cannot tell one side
                // from the other.
                if (a == b) continue;
                var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                // The sign of the cross product tells the side of the edge. Points within the
                // small tolerance count for neither side, so a point on an edge is treated as
                // inside.
                if (cross > 1e-4f) pos++; else if (cross < -1e-4f) neg++;
            }
            if (pos == 0 || neg == 0) return true;
        }
        return false;
    }

    // A 100x100 ring image at (0, 0). On a square, sectors that end on a multiple of 45 degrees cover their share exactly.
    [Theory]
    [InlineData(0f, true, 0f, "", "TR TL BL BR")]
    [InlineData(0.125f, true, 1250f, "", "")]
    [InlineData(0.25f, true, 2500f, "TR", "TL BL BR")]
    [InlineData(0.25f, false, 2500f, "TL", "TR BL BR")]
    [InlineData(0.625f, true, 6250f, "TR BR", "TL")]
    [InlineData(1f, true, 10000f, "TR TL BL BR", "")]
    public void Radial_fill_covers_the_swept_share_from_the_top(float amount, bool clockwise, float area, string covered, string uncovered)
    {
        using var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var img = UiBuild.Image("Ring", canvas.Transform, Color.White);
        ((RectTransform)img.Transform).At(0, 0, 100, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = FillOrigin.Top;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;

        // An eighth of a turn is a triangle from the centre to the top middle and the corner: 50 ×
        // 50 / 2 = 1250. The probes lie off the diagonals and the centre lines, so rounding at a
        // sector's edge cannot flip them. A quadrant that is only partly filled is left out of
        // both lists.
        var v = Quads(img);
        Assert.Equal(area, Area(v), 1);
        var probes = new Dictionary<string, Vector2> { ["TR"] = new(80, 70), ["TL"] = new(20, 70), ["BL"] = new(20, 30), ["BR"] = new(80, 30) };
        foreach (var name in covered.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.True(Covers(v, probes[name]), $"{name} should be filled");
        foreach (var name in uncovered.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.False(Covers(v, probes[name]), $"{name} should be empty");
    }

    [Fact]
    public void Fill_amount_is_kept_between_zero_and_one()
    {
        using var host = UiHosts.New();
        var img = UiBuild.Image("I", UiHosts.Canvas().Transform, Color.White);
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
        // NaN fails every ordered comparison, so it needs a check of its own, and it has to end up
        // as an empty fill.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_at_border_size_and_stretches_the_middle()
    {
        using var host = UiHosts.New();
        var tex = new Texture2D(30, 30);
        var sprite = Sprite.Create(tex, 100f, new Vector4(10, 10, 10, 10));
        var img = UiBuild.Image("Panel", UiHosts.Canvas().Transform, Color.White, sprite);
        ((RectTransform)img.Transform).At(0, 0, 300, 60);
        var v = Quads(img);
        // Three columns by three rows give nine quads. The borders keep their 10 units, which
        // leaves 280 for the middle column, and on the 30 pixel texture they end at 10/30 and
        // 20/30.
        Assert.Equal(9 * 4, v.Count);
        var xs = v.Select(x => x.Position.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0f, 10f, 290f, 300f }, xs);
        // The middle column samples the sprite's middle third only.
        var us = v.Select(x => x.Uv.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0f, 1 / 3f, 2 / 3f, 1f }, us, new FloatComparer(1e-5f));

        // Narrower than both borders: the corners share the width instead of overlapping.
        ((RectTransform)img.Transform).At(0, 0, 10, 60);
        xs = Quads(img).Select(x => x.Position.X).Distinct().Order().ToArray();
        // Two borders of 10 do not fit into a width of 10, so each shrinks to 5 and the middle
        // column has no width left.
        Assert.Equal(new[] { 0f, 5f, 10f }, xs);
    }

    [Fact]
    public void A_horizontal_fill_from_the_right_cuts_the_sprite_too()
    {
        using var host = UiHosts.New();
        var img = UiBuild.Image("Bar", UiHosts.Canvas().Transform, Color.White, Sprite.Create(new Texture2D(8, 8)));
        ((RectTransform)img.Transform).At(0, 0, 200, 20);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = FillOrigin.Right;
        img.FillAmount = 0.25f;
        var v = Quads(img);
        // A quarter of 200 is 50, so the bar runs from 150 to 200. The texture is cut at the same
        // share, from 0.75, and is not squeezed into the narrower bar.
        Assert.Equal(150f, v.Min(x => x.Position.X), 3);
        Assert.Equal(0.75f, v.Min(x => x.Uv.X), 4);
    }

    [Fact]
    public void Resources_are_found_by_name_with_a_fallback_otherwise()
    {
        using var host = UiHosts.New();
        var fallback = Sprite.Create(new Texture2D(2, 2));
        // The built-in sprites have to be registered before they can be found by name. An unknown
        // name returns the given fallback itself, or null when there is none.
        BuiltinSprites.RegisterResources();
        Assert.Same(BuiltinSprites.Ring, Resources.LoadSprite("UI/Ring", fallback));
        Assert.Same(fallback, Resources.LoadSprite("Avatars/none", fallback));
        Assert.Null(Resources.LoadSprite("Avatars/none"));
    }

    private sealed class FloatComparer(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= eps;
        /// <summary>
        /// Floats that compare equal within the tolerance must also have equal hashes, and a
        /// constant is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
