/*
 * Exercises a vertical scroll view through its normalised position, the wheel, and drags with
 * inertia or elastic pull. Column builds the shared scene and runs one frame; the tests then feed
 * pointer input, step the host and read the content's anchored Y. That offset is 0 with the list
 * at its top and grows as the content moves up, to 1000 - 200 = 800 at the end. The caller owns
 * the host that Column returns and must dispose of it.
 */
using System.Numerics;
using Kolvo.Engine.UI;

namespace Kolvo.Engine.Tests.UI;

public sealed class ScrollRectTests
{
    // A 200x200 viewport at (100, 100) over a 1000-unit column of ten 100-unit rows, row 0 at the top.
    private static (Host Host, ScrollRect Scroll, List<Button> Rows, List<string> Clicks) Column(MovementType movement = MovementType.Clamped)
    {
        var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var scroll = UiBuild.ScrollView("Scroll", canvas.Transform, Color.White);
        ((RectTransform)scroll.Transform).At(100, 100, 200, 200);
        scroll.MovementType = movement;
        scroll.Content!.SizeDelta = new Vector2(0, 1000);
        var clicks = new List<string>();
        var rows = new List<Button>();
        for (var i = 0; i < 10; i++)
        {
            var b = UiBuild.Button("Row " + i, scroll.Content, "Row " + i, Color.White);
            ((RectTransform)b.Transform).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -100 * i), new Vector2(0, 100));
            var name = b.Name;
            b.OnClick.AddListener(() => clicks.Add(name));
            rows.Add(b);
        }
        host.Step();
        return (host, scroll, rows, clicks);
    }

    /// <summary>
    /// The offset is (1 - position) * 800, so 0.5 gives 400. Reading the position back checks that
    /// the setter and getter agree.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 800f)]
    [InlineData(0.5f, 400f)]
    public void The_vertical_position_is_one_at_the_top_and_zero_at_the_bottom(float normalised, float contentOffset)
    {
        var (host, scroll, _, _) = Column();
        using var _h = host;
        scroll.VerticalNormalizedPosition = normalised;
        Assert.Equal(contentOffset, scroll.Content!.AnchoredPosition.Y, 2);
        Assert.Equal(normalised, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_are_neither_hit_nor_drawn_there()
    {
        var (host, scroll, _, clicks) = Column();
        using var _h = host;
        // At the top, row 0 spans y 200 to 300, row 1 spans 100 to 200 and row 2 spans 0 to 100,
        // under the viewport's lower edge.
        host.Click(200, 250); // row 0 (top half of the viewport)
        host.Step();
        host.Click(200, 50); // below the viewport: row 2 lies there, clipped
        host.Step();
        Assert.Equal(new[] { "Row 0" }, clicks);

        scroll.VerticalNormalizedPosition = 0; // rows 8 and 9 show
        // At the bottom the content has moved up by 800, which puts row 9 at y 100 to 200.
        host.Click(200, 150);
        host.Step();
        Assert.Equal("Row 9", clicks[^1]);

        // Drawn: only what lies inside the viewport, cut at its edges (texture coordinates cut with it).
        var list = new UiDrawList();
        UiSystem.For(host.Engine).BuildDrawList(scroll.GetComponentInParent<Canvas>()!, list);
        Assert.NotEmpty(list.Vertices);
        // The scroll view is the only thing on this canvas, so no vertex in the whole list may lie
        // outside its square from 100 to 300.
        Assert.All(list.Vertices, v => Assert.InRange(v.Position.X, 100f, 300f));
        Assert.All(list.Vertices, v => Assert.InRange(v.Position.Y, 100f, 300f));
        // The offset is 0.05 * 800 = 40, so row 0 would reach up to 340 and has to be cut at 300.
        scroll.VerticalNormalizedPosition = 0.95f; // row 0 shows only its bottom 60 units
        UiSystem.For(host.Engine).BuildDrawList(scroll.GetComponentInParent<Canvas>()!, list);
        Assert.All(list.Vertices, v => Assert.InRange(v.Position.Y, 100f, 300f));
        Assert.Contains(list.Vertices, v => v.Position.Y == 300f);
    }

    [Fact]
    public void The_wheel_scrolls_down_by_the_sensitivity_and_stops_at_the_end()
    {
        var (host, scroll, _, _) = Column();
        using var _h = host;
        scroll.ScrollSensitivity = 50;
        // Puts the pointer over the viewport before the wheel turns, so that the scroll is aimed
        // at this view.
        host.PointerMove(200, 200);
        host.Scroll(0, -3); // wheel towards the user: further down the list
        host.Step();
        Assert.Equal(150f, scroll.Content!.AnchoredPosition.Y, 2);
        // Uncut, this would add 100 * 50 = 5000; the clamped view stops at 800.
        host.Scroll(0, -100);
        host.Step();
        Assert.Equal(800f, scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_moves_the_content_cancels_the_row_click_and_carries_on_with_inertia_until_stopped()
    {
        var (host, scroll, rows, clicks) = Column(MovementType.Elastic);
        using var _h = host;
        // The press lands on row 1. The row travels with the content, so the pointer is still over
        // it at the release, and it is the drag that cancels the click rather than a missed
        // target.
        host.PointerDown(200, 150);
        host.Step();
        // One step per move spreads the drag over several frames, as a real one would be, and
        // gives the view a speed to carry on with.
        for (var y = 170; y <= 250; y += 20) { host.PointerMove(200, y); host.Step(); }
        var afterDrag = scroll.Content!.AnchoredPosition.Y;
        Assert.True(afterDrag > 60, $"content moved only {afterDrag}");
        host.PointerUp(200, 250);
        host.Step();
        Assert.Empty(clicks);
        Assert.DoesNotContain(rows, r => r.IsPressed);

        host.Step();
        var coasting = scroll.Content.AnchoredPosition.Y;
        Assert.True(coasting > afterDrag, "inertia should carry the content on after the release");
        Assert.True(scroll.Velocity.Y > 0);

        // The offset is well inside 0 to 800 here, so no elastic pull is at work and only leftover
        // inertia could still move the content.
        scroll.StopMovement();
        host.Step();
        var stopped = scroll.Content.AnchoredPosition.Y;
        host.Step(3);
        Assert.Equal(stopped, scroll.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void An_elastic_view_pulled_past_its_top_springs_back()
    {
        var (host, scroll, _, _) = Column(MovementType.Elastic);
        using var _h = host;
        host.PointerDown(200, 250);
        host.Step();
        for (var y = 230; y >= 130; y -= 20) { host.PointerMove(200, y); host.Step(); }
        var pulled = scroll.Content!.AnchoredPosition.Y;
        // The pointer went down 120 units with the list already at its top. A negative offset
        // shows that the view gave way, and staying above -100 shows that it resisted.
        Assert.InRange(pulled, -100f, -1f); // past the top, but less than the pointer moved
        host.PointerUp(200, 130);
        // Twenty frames are allowed for the spring to bring the content back to within rounding of
        // 0.
        host.Step(20);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
    }
}
