/*
 * Checks the arithmetic of anchors, pivots, offsets and canvas scale by comparing world corners
 * and positions with values worked out by hand. Each test builds rectangles on a fresh canvas,
 * changes one thing (screen size, position, parent, insets or safe area) and reads the result
 * back. Changes to a rectangle are read straight away, whereas a new screen size is followed by
 * host.Step() first. World positions are in screen pixels with the origin at the bottom left.
 */
using System.Numerics;
using Kolvo.Engine.UI;

namespace Kolvo.Engine.Tests.UI;

public sealed class RectTransformTests
{
    /// <summary>
    /// Compares by distance because the scaled and rotated results carry rounding error, which an
    /// exact Vector3 comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    // A canvas scaled from 1280x720 half by width and half by height; a panel pinned to the top-right corner
    // 20 units in, 200x100 units, and a bar stretched along the bottom with 10-unit insets and 40 units high.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2560, 720, 1.41421356f)]
    public void Anchored_elements_follow_the_screen_size_through_the_canvas_scale(int width, int height, float scale)
    {
        using var host = UiHosts.New(width, height);
        // A match of 0.5 gives the geometric mean of the two ratios: 2560x720 is 2 times the
        // reference width and 1 times its height, so the scale is sqrt(2 * 1) = 1.414.
        var canvas = UiHosts.Canvas(reference: new Vector2(1280, 720), match: 0.5f);
        host.Step();
        Assert.Equal(scale, canvas.ScaleFactor, 4);

        var panel = UiBuild.Rect("Panel", canvas.Transform, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(200, 100), pivot: Vector2.One);
        var bar = UiBuild.Rect("Bar", canvas.Transform);
        bar.Stretch(10, 10, 10, 0);
        // Lowering the upper anchor to the bottom edge makes the anchors span the full width but
        // no height. SizeDelta below then means 20 less than the canvas width, and exactly 40
        // high.
        bar.AnchorMax = new Vector2(1, 0);
        bar.SizeDelta = new Vector2(-20, 40);
        bar.AnchoredPosition = new Vector2(0, 30); // pivot centre: bottom edge 10 up

        // Offsets are in canvas units and are multiplied by the scale. At 640x360 the panel's left
        // edge is 640 - 220 * 0.5 = 530 and its top edge is 360 - 20 * 0.5 = 350.
        var c = panel.GetWorldCorners();
        Near(new Vector3(width - 220 * scale, height - 120 * scale, 0), c[0]);
        Near(new Vector3(width - 220 * scale, height - 20 * scale, 0), c[1]);
        Near(new Vector3(width - 20 * scale, height - 20 * scale, 0), c[2]);
        Near(new Vector3(width - 20 * scale, height - 120 * scale, 0), c[3]);

        var b = bar.GetWorldCorners();
        Near(new Vector3(10 * scale, 10 * scale, 0), b[0]);
        Near(new Vector3(width - 10 * scale, 50 * scale, 0), b[2]);
        // Width is in canvas units, not pixels, so the screen width is divided by the scale before
        // the two insets of 10 come off.
        Assert.Equal(width / scale - 20, bar.Width, 2);
    }

    [Fact]
    public void A_screen_resize_moves_anchored_children_and_keeps_their_anchored_positions()
    {
        using var host = UiHosts.New(800, 600);
        var canvas = UiHosts.Canvas();
        // Anchored to the middle of the right edge: x = 800 - 50 = 750 and y = 600 / 2 = 300, then
        // 950 and 200 after the resize.
        var child = UiBuild.Rect("Child", canvas.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(20, 20));
        host.Step();
        Near(new Vector3(750, 300, 0), child.Position);

        host.SetScreenSize(1000, 400);
        host.Step();
        Assert.Equal(new Vector2(-50, 0), child.AnchoredPosition);
        Near(new Vector3(950, 200, 0), child.Position);
    }

    [Fact]
    public void World_corners_run_bottom_left_top_left_top_right_bottom_right_through_pivot_rotation_and_scale()
    {
        using var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var rt = UiBuild.Rect("R", canvas.Transform).At(100, 100, 100, 50);
        rt.LocalScale = new Vector3(2, 1, 1);
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // a quarter turn anticlockwise about the pivot
        // Corners keep their place in the element's own frame, so after the turn c[0] is still the
        // local bottom-left although it is no longer the leftmost point on screen.
        var c = rt.GetWorldCorners();
        // Scaled to 200x50 then turned: x runs up, y runs left, from the pivot at (100, 100).
        Near(new Vector3(100, 100, 0), c[0]);
        Near(new Vector3(50, 100, 0), c[1]);
        Near(new Vector3(50, 300, 0), c[2]);
        Near(new Vector3(100, 300, 0), c[3]);

        // The point is (-25, 100) from the pivot. Undoing the quarter turn gives (100, 25), and
        // undoing the doubled x scale gives (50, 25).
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(75, 200), out var local));
        Assert.Equal(50f, local.X, 3); // 100 screen pixels along the doubled x axis
        Assert.Equal(25f, local.Y, 3);
    }

    [Fact]
    public void Writing_the_position_directly_moves_the_anchored_position_with_it()
    {
        using var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var parent = UiBuild.Rect("Parent", canvas.Transform).At(100, 100, 400, 200);
        var child = UiBuild.Rect("Child", parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10), new Vector2(50, 50), pivot: new Vector2(0, 1));
        // The anchor is the parent's top-left corner at (100, 300); adding (10, -10) gives (110,
        // 290).
        Near(new Vector3(110, 290, 0), child.Position);

        child.Position = new Vector3(150, 250, 0);
        // The new position is measured from the same anchor: (150, 250) - (100, 300) = (50, -50).
        Assert.Equal(new Vector2(50, -50), child.AnchoredPosition);

        parent.SizeDelta = new Vector2(400, 300); // the top edge rises by 100; the child stays pinned to it
        Near(new Vector3(150, 350, 0), child.Position);
    }

    [Fact]
    public void Offsets_and_insets_are_the_edges_measured_from_the_anchors()
    {
        using var host = UiHosts.New(1000, 500);
        var canvas = UiHosts.Canvas();
        var rt = UiBuild.Rect("R", canvas.Transform);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // Width is 1000 - 10 - 30 and height is 500 - 20 - 40.
        Assert.Equal(new Vector2(960, 440), rt.RectSize);
        // The inset getters count inwards from every edge, so right and top come back as positive
        // 30 and 40 although OffsetMax holds them as negatives.
        Assert.Equal((10f, 20f, 30f, 40f), (rt.GetLeft(), rt.GetBottom(), rt.GetRight(), rt.GetTop()));

        // Only the bottom edge moves; the top inset of 40 stays, which leaves 500 - 120 - 40 =
        // 340.
        rt.SetBottom(120);
        Assert.Equal(340, rt.Height, 3);
        Near(new Vector3(10, 120, 0), rt.GetWorldCorners()[0]);
    }

    [Fact]
    public void A_child_anchored_to_the_safe_area_covers_it_in_screen_pixels()
    {
        using var host = UiHosts.New(1280, 720);
        host.Engine.Screen.SetSafeArea(new Rect(40, 0, 1200, 700));
        var canvas = UiHosts.Canvas(reference: new Vector2(640, 360));
        host.Step();
        // The safe area must not shrink the canvas itself, which keeps the full screen; only a
        // child that asks for it is fitted.
        Assert.Equal(new Rect(0, 0, 1280, 720), canvas.PixelRect);
        Assert.Equal(new Vector2(640, 360), canvas.RectTransform.RectSize);

        // Fitting a child to the safe area, as a screen-fit helper does: anchors are shares of the canvas.
        var safe = Screen.SafeArea;
        var area = UiBuild.Rect("Safe", canvas.Transform);
        // With zero size and position the rectangle is exactly its anchor span. The left anchor is
        // 40 / 1280 = 0.03125, which is 20 of the 640 canvas units, or 40 pixels at scale 2.
        area.Set(new Vector2(safe.X / 1280, safe.Y / 720), new Vector2(safe.XMax / 1280, safe.YMax / 720), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Assert.Equal(new Rect(40, 0, 1200, 700), area.ScreenRect);
    }

    /// <summary>
    /// Keeping the world place leaves the child at (390, 390), outside B. Keeping the anchored
    /// placement applies the same (-10, -10) to B's corner at (700, 300), giving (690, 290).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moving_to_another_parent_keeps_the_world_place_or_the_anchored_placement(bool worldPositionStays)
    {
        using var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var a = UiBuild.Rect("A", canvas.Transform).At(0, 0, 400, 400);
        var b = UiBuild.Rect("B", canvas.Transform).At(500, 100, 200, 200);
        var child = UiBuild.Rect("Child", a, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(20, 20), pivot: Vector2.One);
        Near(new Vector3(390, 390, 0), child.Position);

        child.SetParent(b, worldPositionStays);
        if (worldPositionStays) Near(new Vector3(390, 390, 0), child.Position);
        else
        {
            Assert.Equal(new Vector2(-10, -10), child.AnchoredPosition);
            Near(new Vector3(690, 290, 0), child.Position); // 10 in from B's top-right corner
        }
    }
}
