/*
 * Drives a simulated pointer through the host and checks which object receives the press, click,
 * enter, exit or drag. Tests place overlapping elements at known screen positions, queue pointer
 * input, run host.Step() and then read what the handlers recorded, either in a list of clicked
 * names or in a PointerLog. Together they cover canvas order, sibling order, canvas groups,
 * clipping masks, bubbling to a parent, and objects hit outside the interface.
 */
using System.Numerics;
using Kolvo.Engine.UI;

namespace Kolvo.Engine.Tests.UI;

public sealed class PointerTests
{
    [Fact]
    public void A_click_reaches_the_topmost_button_only()
    {
        using var host = UiHosts.New();
        var clicks = new List<string>();
        var low = UiHosts.Canvas("Low", sortOrder: 0);
        var high = UiHosts.Canvas("High", sortOrder: 5);
        UiHosts.ButtonAt(high.Transform, "high", 300, 100, 100, 100, clicks);
        UiHosts.ButtonAt(low.Transform, "under", 100, 100, 100, 100, clicks);
        UiHosts.ButtonAt(low.Transform, "over", 150, 150, 100, 100, clicks); // later sibling: drawn over "under"
        UiHosts.ButtonAt(low.Transform, "hidden", 300, 100, 100, 100, clicks); // below the higher canvas

        // The points fall on "under" alone, on the overlap of "under" and "over", on "high" lying
        // over "hidden", and on nothing. Four clicks must therefore leave exactly three names.
        foreach (var (x, y) in new[] { (120f, 120f), (180f, 180f), (350f, 150f), (600f, 600f) })
        {
            host.Click(x, y);
            host.Step();
        }
        Assert.Equal(new[] { "under", "over", "high" }, clicks);

        high.Enabled = false; // a switched-off canvas neither draws nor takes hits
        host.Click(350, 150);
        host.Step();
        Assert.Equal("hidden", clicks[^1]);
    }

    /// <summary>
    /// Both buttons cover the same square from 100 to 300, so a click at (200, 200) lies on each
    /// and only the group and button settings decide who gets it.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "top")]
    [InlineData(true, false, true, "")]       // a blocking, non-interactable group: the click stops there
    [InlineData(false, true, true, "below")]  // not blocking: the click falls through to what lies below
    [InlineData(true, true, false, "")]       // a non-interactable button still covers the one below
    public void Canvas_groups_block_or_let_through_clicks(bool groupBlocks, bool groupInteractable, bool topInteractable, string expected)
    {
        using var host = UiHosts.New();
        var clicks = new List<string>();
        var canvas = UiHosts.Canvas();
        UiHosts.ButtonAt(canvas.Transform, "below", 100, 100, 200, 200, clicks);
        var groupRt = UiBuild.Rect("Group", canvas.Transform).At(100, 100, 200, 200);
        var group = groupRt.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = groupBlocks;
        group.Interactable = groupInteractable;
        // The position is relative to the group, so (0, 0) puts this button exactly over "below".
        UiHosts.ButtonAt(groupRt, "top", 0, 0, 200, 200, clicks).Interactable = topInteractable;

        host.Click(200, 200);
        host.Step();
        // Joining the whole list also catches a click delivered twice or to both buttons, which
        // would read "top,below".
        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void Elements_outside_a_clipping_mask_are_not_hit_where_it_clips_them()
    {
        using var host = UiHosts.New();
        var clicks = new List<string>();
        var canvas = UiHosts.Canvas();
        var viewport = UiBuild.Rect("Viewport", canvas.Transform).At(100, 100, 100, 100);
        viewport.GameObject.AddComponent<RectMask>();
        UiHosts.ButtonAt(viewport, "half out", 50, 0, 100, 100, clicks); // spans x 150..250 on screen, clipped at 200

        // x = 225 is inside the button but past the viewport's edge at 200, while 175 is inside
        // both. A single entry at the end shows that the first click was dropped.
        host.Click(225, 150);
        host.Step();
        host.Click(175, 150);
        host.Step();
        Assert.Equal(new[] { "half out" }, clicks);
    }

    [Fact]
    public void A_press_on_a_child_bubbles_to_the_handler_above_and_enter_exit_follow_the_pointer()
    {
        using var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var panel = UiBuild.Image("Panel", canvas.Transform, Color.White);
        ((RectTransform)panel.Transform).At(100, 100, 200, 200);
        // The log sits on the panel only. The label has no handler of its own, so events that
        // start on it must reach the panel to be recorded.
        var log = panel.GameObject.AddComponent<PointerLog>();
        var label = UiBuild.Text("Label", panel.Transform, "x");
        label.RectTransform.At(0, 0, 50, 50);

        host.PointerMove(120, 120); // over the label, inside the panel
        host.Step();
        host.Click(125, 125);
        host.Step();
        host.PointerMove(250, 250); // still inside the panel: no exit
        host.Step();
        // Only this move leaves the panel. Going from the label to the bare panel earlier must not
        // add a second "enter" or an early "exit".
        host.PointerMove(500, 500);
        host.Step();
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, log.Events);
    }

    [Fact]
    public void Releasing_elsewhere_sends_up_to_the_pressed_object_but_no_click()
    {
        using var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var a = UiBuild.Image("A", canvas.Transform, Color.White);
        ((RectTransform)a.Transform).At(0, 0, 100, 100);
        var log = a.GameObject.AddComponent<PointerLog>();
        // No move comes before the press, so "enter" has to be produced by the press itself, ahead
        // of "down".
        host.PointerDown(50, 50);
        host.Step();
        // The release both moves the pointer off the object and ends the press: "exit" comes
        // first, then "up" still goes to the object that was pressed.
        host.PointerUp(400, 400);
        host.Step();
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, log.Events);
    }

    /// <summary>
    /// Stands in for a scene raycaster. It ignores the point and reports its target everywhere, so
    /// the ball is a candidate even under the cover and only the ranking of world hits against
    /// interface hits keeps the press from it. A null target adds no hit.
    /// </summary>
    private sealed class WorldTarget : IPointerRaycaster
    {
        public GameObject? Target;
        public void Raycast(Vector2 p, List<PointerHit> hits)
        {
            if (Target is not null) hits.Add(new PointerHit(Target, PointerHit.WorldLayer, 0, 3f));
        }
    }

    [Fact]
    public void A_world_object_gets_the_press_where_no_interface_element_covers_it()
    {
        using var host = UiHosts.New();
        var ball = new GameObject("Ball");
        var log = ball.AddComponent<PointerLog>();
        // Raycasters registered here add their hits to the same contest as the interface elements.
        host.Engine.PointerRaycasters.Add(new WorldTarget { Target = ball });
        var canvas = UiHosts.Canvas();
        var cover = UiBuild.Image("Cover", canvas.Transform, Color.White);
        ((RectTransform)cover.Transform).At(0, 0, 100, 100);

        host.PointerDown(50, 50); // over the interface
        host.PointerUp(50, 50);
        host.Step();
        // Must be checked before the second press, because the log is never cleared and that press
        // adds a "down".
        Assert.DoesNotContain("down", log.Events);
        host.PointerDown(500, 500);
        host.Step();
        Assert.Contains("down", log.Events);
        // The ball was hit at this point, yet a world hit does not count as being over the
        // interface.
        Assert.False(host.Engine.Pointers.IsPointerOverInterface);
    }

    /// <summary>
    /// The trigger has entries for down and up only. If it also claimed drags it doesn't handle,
    /// the scroll view above it would not move when the press starts on the row.
    /// </summary>
    [Fact]
    public void A_pointer_trigger_calls_only_the_entries_it_has_and_leaves_drags_to_the_scroll_view()
    {
        using var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var scroll = UiBuild.ScrollView("Scroll", canvas.Transform, Color.White);
        ((RectTransform)scroll.Transform).At(0, 0, 200, 200);
        scroll.Content!.SizeDelta = new Vector2(0, 1000);
        // Without inertia the content can't coast after the release, so the movement measured
        // below comes from the drag.
        scroll.Inertia = false;
        var row = UiBuild.Image("Row", scroll.Content, Color.White);
        ((RectTransform)row.Transform).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
        var seen = new List<string>();
        var trigger = row.GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, _ => seen.Add("down"));
        trigger.Add(EventTriggerType.PointerUp, _ => seen.Add("up"));
        host.Step();
        var before = scroll.Content.AnchoredPosition.Y;

        // The row fills the top 100 units of the 200-high view, from y 100 to 200, so the press
        // lands on it and not on bare content.
        host.PointerDown(100, 150);
        host.Step();
        for (var y = 160; y <= 200; y += 20) { host.PointerMove(100, y); host.Step(); }
        host.PointerUp(100, 200);
        host.Step();

        Assert.Equal(new[] { "down", "up" }, seen);
        // The pointer rises 50 in all; asking for more than 20 leaves room for part of that travel
        // not moving the content.
        Assert.True(scroll.Content.AnchoredPosition.Y > before + 20, "the drag should have moved the content up");
    }
}
