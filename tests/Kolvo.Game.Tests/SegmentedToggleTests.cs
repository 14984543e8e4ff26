/*
 * Checks the rows of segment buttons, the tint that follows them, the settings switch and the
 * image toggle. NewRow builds the buttons and adds the toggle with listeners that count selection
 * changes and collect disable flags, which the tests then compare. Sprites carry their set and
 * position in their names, so the look of a whole row can be checked as one string.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

public class SegmentedToggleTests : KitTest
{
    private static readonly Color Normal = Color.Black, Selected = Color.White, Disabled = new(0.5f, 0.5f, 0.5f, 1f);
    private readonly Sprite[] plain = MakeSprites("plain");
    private readonly Sprite[] chosen = MakeSprites("chosen");
    /// <summary>
    /// Already 1 after a row is built, because the initial selection raises onChange too; the
    /// expected counts below include it.
    /// </summary>
    private int changes;
    private readonly List<bool> disables = new();

    private static Sprite[] MakeSprites(string name) =>
        new[] { "first", "middle", "last" }.Select(p => { var s = Sprite.Create(new Texture2D(2, 2)); s.Name = name + " " + p; return s; }).ToArray();

    /// <summary>
    /// The buttons are created before the toggle, which finds its segments among them. The settings
    /// go in through the AddComponent callback, so the initial selection already uses these
    /// sprites, colours and listeners.
    /// </summary>
    private ToggleButtonImg NewRow(int segments, int selected = 0)
    {
        var row = UiBuild.Rect("Row", root);
        for (var i = 0; i < segments; i++) UiBuild.Button("Segment " + i, row, "S" + i, Color.White);
        UiBuild.Rect("Spacer", row); // not a segment
        return row.GameObject.AddComponent<ToggleButtonImg>(t =>
        {
            t.selectedIndex = selected;
            t.textColor = Normal;
            t.selectedTextColor = Selected;
            t.disabledTextColor = Disabled;
            t.buttonSprite = plain;
            t.selectedButtonSprite = chosen;
            t.onChange.AddListener(() => changes++);
            t.onDisable.AddListener(disables.Add);
        });
    }

    /// <summary>
    /// Reads the row from left to right, for example "chosen first, plain last".
    /// </summary>
    private static string Sprites(ToggleButtonImg t) => string.Join(", ", t.buttons.Select(b => b.Image!.Sprite!.Name));

    [Fact]
    public void Segments_take_their_position_sprite_and_colours_by_selection()
    {
        var t = NewRow(4, selected: 2);
        // The row has five children, but the spacer has no button and is not counted.
        Assert.Equal(4, t.buttons.Count);
        Assert.Equal("plain first, plain middle, chosen middle, plain last", Sprites(t));
        Assert.Equal(new[] { Normal, Normal, Selected, Normal }, t.text.Select(l => l!.Color));
        Assert.Equal(1, changes);

        t.buttons[3].OnClick.Invoke();
        Assert.Equal(3, t.selectedIndex);
        // Segment 2 falls back to its plain middle sprite, so a change restyles the old selection
        // as well as the new one.
        Assert.Equal("plain first, plain middle, plain middle, chosen last", Sprites(t));
        Assert.Equal(2, changes);
    }

    /// <summary>
    /// The only segment is both first and last; the first sprite wins.
    /// </summary>
    [Fact]
    public void A_single_segment_is_a_first_segment()
    {
        var t = NewRow(1);
        Assert.Equal("chosen first", Sprites(t));
    }

    [Fact]
    public void Choosing_the_selected_segment_again_restyles_nothing_after_the_first_time()
    {
        var t = NewRow(3, selected: 1);
        t.SetSelectedIndex(1);
        t.buttons[1].OnClick.Invoke();
        // Still the one change from building the row: neither the call nor the click on the
        // selected segment adds another.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void An_index_out_of_range_logs_and_selects_the_first_segment()
    {
        var t = NewRow(3, selected: 1);
        using var cap = Log.StartCapture();
        t.SetSelectedIndex(7);
        Assert.True(cap.Contains(LogLevel.Error, "Invalid index"));
        Assert.Equal(0, t.selectedIndex);
        // Falling back from segment 1 to segment 0 is a real change, so the counter goes from 1 to
        // 2.
        Assert.Equal(2, changes);
        Assert.Null(t.GetButton(3));
        Assert.Same(t.buttons[2], t.GetButton(2));
    }

    [Fact]
    public void A_disabled_segment_greys_its_label_until_a_restyle_and_stays_locked()
    {
        var t = NewRow(3);
        t.SetDisableButton(2, true);
        Assert.Equal((false, Disabled), (t.buttons[2].Interactable, t.text[2]!.Color));
        t.SetDisableButton(2, true);
        // The repeated call changes nothing and raises no second event.
        Assert.Equal(new[] { true }, disables);

        t.SetSelectedIndex(1);
        // A restyle paints labels by selection alone, so the grey disappears while the button
        // stays locked.
        Assert.Equal(Normal, t.text[2]!.Color);
        Assert.False(t.buttons[2].Interactable);

        t.SetDisableButton(2, false);
        Assert.Equal(new[] { true, false }, disables);
        Assert.True(t.buttons[2].Interactable);
    }

    [Fact]
    public void Destroyed_controls_and_tints_leave_no_listeners_behind()
    {
        var t = NewRow(2);
        var tint = UiBuild.Image("Tint", t.buttons[1].Transform, Color.White);
        var c = tint.GameObject.AddComponent<ToogleButtonChangeSpriteColor>(x => { x.selectedColor = Color.Green; x.deSelectedColor = Color.Red; });
        // The tint belongs to segment 1 while segment 0 is selected, so it starts in the
        // deselected colour.
        Assert.Equal(Color.Red, tint.Color);
        t.SetSelectedIndex(1);
        Assert.Equal(Color.Green, tint.Color);
        t.SetDisableButton(0, true); // any segment's flag greys every tint
        Assert.Equal(Disabled, tint.Color);

        // Counted before the tint goes, because the listeners that NewRow added must survive it;
        // only one may leave each event.
        var listeners = (t.onChange.ListenerCount, t.onDisable.ListenerCount);
        EngineObject.DestroyImmediate(c);
        Assert.Equal((listeners.Item1 - 1, listeners.Item2 - 1), (t.onChange.ListenerCount, t.onDisable.ListenerCount));
        EngineObject.DestroyImmediate(t);
        Assert.All(t.buttons, b => Assert.Equal(0, b.OnClick.ListenerCount));
    }

    [Fact]
    public void A_colour_toggle_restyles_on_every_choice()
    {
        var row = UiBuild.Rect("Row", root);
        for (var i = 0; i < 2; i++) UiBuild.Button("Segment " + i, row, "S" + i, Color.White);
        var t = row.GameObject.AddComponent<ToggleButton>(x => x.onChange.AddListener(() => changes++));
        t.SetSelectedIndex(0);
        t.buttons[1].OnClick.Invoke();
        // One change from building, one from choosing the selected segment 0 again, one from the
        // click. Unlike ToggleButtonImg, this toggle does not skip a repeated choice.
        Assert.Equal(3, changes);
        Assert.Equal(new[] { t.textColor, t.selectedTextColor }, t.text.Select(l => l!.Color));
    }

    [Fact]
    public void A_settings_switch_shows_its_state_and_ignores_the_state_it_has()
    {
        var on = Sprite.Create(new Texture2D(1, 1));
        var off = Sprite.Create(new Texture2D(1, 1));
        var img = UiBuild.Image("Switch", root, Color.White);
        var s = img.GameObject.AddComponent<ToogleButtonSettings>(x => { x.onSprite = on; x.offSprite = off; });
        // The switch shows its off state, at half opacity, once a frame has run.
        host.Step();
        Assert.Equal((off, 0.5f), (img.Sprite, img.Color.A));
        s.isOn = true;
        Assert.Equal((on, 1f), (img.Sprite, img.Color.A));
        // Emptied as a probe: if the repeated state were applied again, the on sprite would come
        // back.
        img.Sprite = null;
        s.isOn = true;
        Assert.Null(img.Sprite);
    }

    [Fact]
    public void An_image_toggle_steps_round_its_pictures()
    {
        var pictures = MakeSprites("p");
        var img = UiBuild.Image("Toggle", root, Color.White);
        using var cap = Log.StartCapture();
        // The first picture appears twice, which triggers the warning.
        var t = img.GameObject.AddComponent<ImageToggle>(x => x.sprites = new[] { pictures[0], pictures[1], pictures[2], pictures[0] });
        Assert.True(cap.Contains(LogLevel.Warning, "Sprites are equal!"));
        t.sprites = pictures;
        // None of the pictures is current yet, so the next step leads to index 0.
        Assert.Equal(-1, t.CurrentImage());
        t.ChangeImage();
        Assert.Equal(0, t.CurrentImage());
        // An index past the end of the three pictures gives 2, and a step from there wraps round
        // to 0.
        t.SetCurrentImage(5);
        Assert.Equal(2, t.CurrentImage());
        t.ChangeImage();
        Assert.Same(pictures[0], t.CurrentSprite());
    }
}
