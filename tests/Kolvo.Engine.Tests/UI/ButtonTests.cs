/*
 * Tests how a button tints its graphic and calls its click listeners. Pointer input is queued on
 * the host and handled in the next step, so each check follows at least one frame.
 */
using Kolvo.Engine.UI;

namespace Kolvo.Engine.Tests.UI;

public sealed class ButtonTests
{
    [Fact]
    public void The_tint_fades_to_each_state_colour_times_the_multiplier()
    {
        using var host = UiHosts.New(); // 0.1 s frames
        var canvas = UiHosts.Canvas();
        var b = UiHosts.ButtonAt(canvas.Transform, "B", 100, 100, 100, 50);
        var colors = ColorBlock.Default;
        colors.NormalColor = new Color(0.5f, 0.5f, 0.5f);
        colors.HighlightedColor = new Color(0.4f, 0.4f, 0.4f);
        colors.PressedColor = new Color(0.2f, 0.2f, 0.2f);
        colors.DisabledColor = new Color(0.1f, 0.1f, 0.1f, 0.5f);
        colors.ColorMultiplier = 2;
        colors.FadeDuration = 0.2f;
        b.Colors = colors;
        host.Step();
        var g = b.TargetGraphic!;
        Assert.Equal(1f, g.TintColor.R, 3); // normal: 0.5 x 2

        host.PointerMove(150, 125);
        // The fade lasts 0.2 s, which is two frames. It runs from 0.5 × 2 = 1 to 0.4 × 2 = 0.8, so
        // the first frame shows 0.9 and the second the full highlight.
        host.Step(); // the fade starts; at frame end it is half way
        Assert.Equal(0.9f, g.TintColor.R, 3);
        host.Step();
        Assert.Equal(0.8f, g.TintColor.R, 3);
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);

        host.PointerDown(150, 125);
        // Three frames are one more than the fade needs, so the colour has settled at 0.2 × 2 =
        // 0.4.
        host.Step(3);
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        Assert.Equal(0.4f, g.TintColor.R, 3);
        host.PointerUp(150, 125);
        host.Step();

        // The pointer still rests on the button, yet Disabled wins over Highlighted, and the
        // colour settles at 0.1 × 2 = 0.2.
        b.Interactable = false;
        host.Step(3);
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        Assert.Equal(0.2f, g.TintColor.R, 3);
        Assert.Equal(1f, g.TintColor.A, 3); // the multiplied alpha is capped at 1
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_others_and_a_disabled_button_does_not_click()
    {
        using var host = UiHosts.New();
        var b = UiHosts.ButtonAt(UiHosts.Canvas().Transform, "B", 0, 0, 100, 100);
        var calls = 0;
        // The throwing listener is added first, so the count can only rise if the call goes on
        // past the exception, which ends up in the log as an error.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => calls++);
        using var cap = Log.StartCapture();
        host.Click(50, 50);
        host.Step();
        Assert.Equal(1, calls);
        Assert.True(cap.Contains(LogLevel.Error, "boom"));

        b.Enabled = false;
        host.Click(50, 50);
        host.Step();
        // Enabled goes back on so that the next click is held off by Interactable alone.
        b.Enabled = true;
        b.Interactable = false;
        host.Click(50, 50);
        host.Step();
        Assert.Equal(1, calls);
    }
}
