/*
 * Checks the timed transitions of texts and buttons frame by frame, on the headless host, root and
 * helpers of KitTest. The first class covers AnimatedText, which swaps its value by fading or by
 * folding its height and also tweens its colour. The second covers a button that stays locked
 * while its labels change colour and one that fades in and out. Setting a value starts a
 * transition, host.Step advances it, and deactivating the object must leave the end state at once.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

public class AnimatedTextTests : KitTest
{
    /// <summary>
    /// With fade true the value changes through alpha, with false through the vertical scale.
    /// </summary>
    private AnimatedText NewAnimated(string value, bool fade = true, Color? color = null)
    {
        var t = NewText(value, color);
        return t.GameObject.AddComponent<AnimatedText>(a => a.animateAlpha = fade);
    }

    // Frames of 1/64 s: a fade of 0.05 s takes 4 frames, one of 0.2 s 13.
    [Theory]
    [InlineData("", "12", 0, 3)]   // nothing to fade out: shown at once, faded in over 0.05 s
    [InlineData("12", "", 12, 15)]  // fades out slowly over 0.2 s
    [InlineData("12", "15", 3, 6)]  // out and in over 0.05 s each
    public void Fading_shows_the_new_value_after_the_fade_out_and_ends_opaque(string from, string to, int shownAfter, int doneAfter)
    {
        // Starts at alpha 0.5 to show that the fade ends fully opaque and does not return to the
        // alpha it began with, while red, green and blue are kept.
        var a = NewAnimated(from, color: new Color(0.2f, 0.4f, 0.6f, 0.5f));
        a.text = to;
        var shownAt = -1;
        // The bound stops a change that would not end, and the check of IsChanging after the loop
        // then fails.
        for (var frame = 0; frame <= doneAfter && a.IsChanging; frame++)
        {
            // Looked at before each step, so shownAt is the number of steps taken. Setting the
            // value already does the first frame's work, which is why a fade of 4 frames shows the
            // new value after 3 steps.
            if (shownAt < 0 && a.textComponent!.Value == to) shownAt = frame;
            host.Step();
        }
        // A value not seen during the change is reported as doneAfter, which differs from
        // shownAfter in each row and so fails.
        Assert.Equal(shownAfter, shownAt < 0 ? doneAfter : shownAt);
        Assert.False(a.IsChanging);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), a.textComponent!.Color);
    }

    [Fact]
    public void The_fade_runs_down_then_up()
    {
        var a = NewAnimated("12");
        a.text = "15";
        // The first sample is taken before any step and already holds the first frame of the fade.
        var alphas = new List<float> { a.textComponent!.Color.A };
        while (a.IsChanging) { host.Step(); alphas.Add(a.textComponent.Color.A); }
        // A frame of 1/64 s is 0.3125 of a 0.05 s fade. The fourth frame overshoots the end of the
        // fade-out by 0.25, and that remainder is carried into the fade-in, so 0.0625 is followed
        // by 0.25 and not by 0.
        Assert.Equal(new[] { 0.6875f, 0.375f, 0.0625f, 0.25f, 0.5625f, 0.875f, 1f }, alphas.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Shrinking_folds_the_old_value_over_0_3_s_and_grows_the_new_one_over_as_long()
    {
        var a = NewAnimated("12", fade: false);
        a.text = "15";
        var steps = 0;
        while (a.textComponent!.Value == "12") { host.Step(); steps++; }
        // 0.3 s is 19.2 frames: the fold is complete on the 20th frame of the change, counting the first.
        Assert.Equal(19, steps);
        // The value is swapped in the frame where the height is zero, so the change of text is not
        // seen. The width is left alone.
        Assert.Equal(0f, a.Transform.LocalScale.Y);
        Assert.Equal(1f, a.Transform.LocalScale.X);
        var grow = 0;
        while (a.IsChanging) { host.Step(); grow++; Assert.InRange(a.Transform.LocalScale.Y, 0f, 1f); }
        Assert.Equal(20, grow); // as long as the fold took
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
    }

    [Fact]
    public void A_change_that_meets_a_half_folded_text_goes_on_from_its_scale()
    {
        var a = NewAnimated("12", fade: false);
        a.Transform.LocalScale = new Vector3(1, 0.4f, 1);
        a.text = "15";
        // Setting the value must not jump back to full height first.
        Assert.Equal(0.4f, a.Transform.LocalScale.Y, 4);
        host.Step();
        // The rate is that of a full fold, about 0.052 a frame, so a half-folded text takes less
        // time and not a slower fold.
        Assert.Equal(0.4f - Frame / 0.3f, a.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void Switched_off_mid_change_it_shows_its_last_value_colour_and_full_size()
    {
        var a = NewAnimated("12", fade: false);
        a.text = "15";
        a.color = Color.Red;
        // Five frames are about 0.08 s, so both the 0.3 s fold and the 0.4 s colour tween are
        // still under way when the object is switched off.
        host.Step(5);
        a.GameObject.SetActive(false);
        Assert.False(a.IsChanging);
        Assert.Equal("15", a.textComponent!.Value);
        Assert.Equal(Color.Red, a.textComponent.Color);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
    }

    [Fact]
    public void Setting_the_value_it_holds_starts_nothing_even_during_a_change()
    {
        var a = NewAnimated("12");
        a.text = "15";
        host.Step(2);
        // An equal alpha after the second assignment shows that the fade was not restarted.
        var alpha = a.textComponent!.Color.A;
        a.text = "15";
        Assert.Equal(alpha, a.textComponent.Color.A);
        // The third step in all, at which a fade from "12" to "15" swaps its value.
        host.Step(1);
        Assert.Equal("15", a.textComponent.Value); // the first change went on to its swap
    }

    [Fact]
    public void An_inactive_text_changes_value_and_colour_at_once()
    {
        var a = NewAnimated("12");
        a.GameObject.SetActive(false);
        // No step follows, so both values must have been applied by the setters themselves.
        a.text = "15";
        a.color = Color.Blue;
        Assert.Equal(("15", Color.Blue), (a.textComponent!.Value, a.textComponent.Color));
    }

    [Fact]
    public void The_colour_tweens_over_0_4_s()
    {
        var a = NewAnimated("12", color: Color.Black);
        a.color = Color.White;
        // The setter applies the first frame's share: (1/64) / 0.4 is about 0.039. Twelve steps
        // later 13 frames have counted, about 0.508.
        Assert.Equal(Frame / 0.4f, a.textComponent!.Color.R, 4);
        host.Step(12);
        Assert.Equal(13 * Frame / 0.4f, a.textComponent.Color.R, 4);
        host.Step(13); // 26 frames reach 0.4 s

        Assert.Equal(Color.White, a.textComponent.Color);
    }
}

public class ButtonTransitionTests : KitTest
{
    /// <summary>
    /// Differs from the white that the labels tween to, so there is a distance to cover.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    private AnimatedButtonDisable NewButton(bool interactable = true)
    {
        var b = UiBuild.Button("Throw", root, "Throw", Color.White, labelColor: Color.White);
        // Set before the component is added, so that the component meets the button in this state.
        b.Interactable = interactable;
        return b.GameObject.AddComponent<AnimatedButtonDisable>();
    }

    [Fact]
    public void The_button_stays_locked_until_its_labels_reach_the_new_colour()
    {
        var d = NewButton();
        d.SetInteractable(false);
        // Follows in the same frame, so the button is asked to unlock while the change to locked
        // has just begun.
        d.SetInteractable(true);
        Assert.False(d.button!.Interactable);
        // Checks two steps short of the full tween and again at its end, which leaves the exact
        // unlocking frame open by two.
        host.Step(Frames(0.1f) - 2);
        Assert.False(d.button.Interactable);
        host.Step(2);
        Assert.True(d.button.Interactable);
        Assert.Equal(Color.White, d.labels[0].Color);
    }

    [Fact]
    public void Switched_off_mid_tween_the_button_takes_its_last_state_and_is_not_left_locked()
    {
        var d = NewButton(interactable: false);
        // Without a colour away from the target there would be no tween to interrupt.
        d.labels[0].Color = Grey;
        d.SetInteractable(true);
        host.Step();
        d.GameObject.SetActive(false);
        Assert.True(d.button!.Interactable);
        Assert.Equal(Color.White, d.labels[0].Color);
    }

    [Fact]
    public void An_inactive_button_changes_at_once()
    {
        var d = NewButton(interactable: false);
        d.GameObject.SetActive(false);
        d.SetInteractable(true);
        Assert.True(d.button!.Interactable);
        Assert.Equal(Color.White, d.labels[0].Color);
    }

    private TweenSpriteEnable NewFader(bool shown)
    {
        var b = UiBuild.Button("Throw", root, "Throw", Color.White);
        // Set before the component is added: a hidden button is expected to start with a
        // currentValue of 0.
        b.Enabled = shown;
        return b.GameObject.AddComponent<TweenSpriteEnable>();
    }

    [Fact]
    public void A_hidden_button_fades_in_over_0_05_s_and_cannot_be_pressed_until_then()
    {
        var f = NewFader(shown: false);
        Assert.Equal(0f, f.currentValue);
        f.SetEnabled(true, false);
        Assert.False(f.button!.Enabled);
        Assert.True(f.IsFading);
        host.Step(1);
        Assert.False(f.button.Enabled);
        // SetEnabled did the first frame and this step the second: 2 x 0.3125 = 0.625.
        Assert.InRange(f.currentValue, 0.5f, 0.7f);
        host.Step(1);
        Assert.True(f.IsFading);
        host.Step(1); // 4 frames of 1/64 s reach 0.05 s
        Assert.False(f.IsFading);
        Assert.True(f.button.Enabled);
        Assert.Equal(1f, f.sprite[0].Color.A);
        Assert.True(f.texts[0].Enabled);
    }

    [Fact]
    public void Asking_a_shown_button_to_show_changes_nothing()
    {
        var f = NewFader(shown: true);
        f.SetEnabled(true, false);
        Assert.False(f.IsFading);
        Assert.True(f.button!.Enabled);
    }

    [Fact]
    public void Hiding_an_inactive_button_is_immediate_and_switches_its_graphics_off()
    {
        var f = NewFader(shown: true);
        f.GameObject.SetActive(false);
        f.SetEnabled(false, false);
        // Read without a step, so the value and all three Enabled flags changed inside SetEnabled.
        Assert.Equal((0f, false, false, false), (f.currentValue, f.button!.Enabled, f.sprite[0].Enabled, f.texts[0].Enabled));
    }

    [Fact]
    public void Switched_off_mid_fade_it_snaps_to_its_target()
    {
        var f = NewFader(shown: true);
        f.SetEnabled(false, false);
        host.Step(3);
        f.GameObject.SetActive(false);
        Assert.False(f.IsFading);
        Assert.Equal(0f, f.currentValue);
        // The label's alpha is checked besides currentValue, to show that the snap reaches the
        // graphics and not just the stored number.
        Assert.Equal(0f, f.texts[0].Color.A);
    }
}
