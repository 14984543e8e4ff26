/*
 * Tests how a canvas gets its scale factor and in which order root canvases are drawn. The
 * scaler's formula is checked by itself without a host, then through a live canvas that recomputes
 * it in a step.
 */
using System.Numerics;
using Kolvo.Engine.UI;

namespace Kolvo.Engine.Tests.UI;

public sealed class CanvasTests
{
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(1280, 1440, 0.5f, 1.41421356f)] // blended in log space
    [InlineData(640, 1440, 0.25f, 0.70710678f)]
    public void Scale_with_screen_size_matches_width_height_or_between(int w, int h, float match, float expected)
    {
        // The logarithms of both ratios are blended by the match value. For 640 × 1440 at 0.25 the
        // ratios are 0.5 and 2, so the exponent is -1 × 0.75 + 1 × 0.25 = -0.5, and 2^-0.5 is
        // 0.7071.
        var scaler = new CanvasScaler { UiScaleMode = ScaleMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(1280, 720), MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    [Fact]
    public void The_scale_factor_is_readable_on_the_canvas_and_follows_a_screen_resize()
    {
        using var host = UiHosts.New(1280, 720);
        // A match of 1 looks at height only: 720 / 360 = 2, and after the resize 1080 / 360 = 3.
        // The nested canvas reports its root's factor.
        var canvas = UiHosts.Canvas(reference: new Vector2(640, 360), match: 1);
        host.Step();
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        host.SetScreenSize(1280, 1080);
        host.Step();
        Assert.Equal(3f, canvas.ScaleFactor, 4);
        var nested = UiBuild.Rect("Nested", canvas.Transform).GameObject.AddComponent<Canvas>();
        Assert.Equal(3f, nested.ScaleFactor, 4);
        Assert.False(nested.IsRootCanvas);
    }

    [Fact]
    public void Root_canvases_draw_by_sort_order_and_equal_orders_keep_the_order_they_were_enabled_in()
    {
        using var host = UiHosts.New();
        var made = new[] { ("a", 5), ("b", 0), ("c", 5), ("d", -1), ("e", 0) }.Select(x => UiHosts.Canvas(x.Item1, x.Item2)).ToList();
        host.Step();
        var ui = UiSystem.For(host.Engine);
        Assert.Equal(new[] { "d", "b", "e", "a", "c" }, ui.RootCanvases().Select(c => c.Name));
        made[1].GameObject.SetActive(false);
        made[1].GameObject.SetActive(true); // enabled again: now after its equal
        // The list already holds a canvas to show that the call replaces the contents and does not
        // append to them.
        var into = new List<Canvas> { made[0] };
        ui.RootCanvases(into);
        Assert.Equal(new[] { "d", "e", "b", "a", "c" }, into.Select(c => c.Name));
    }
}
