/*
 * Tests focus, typing, caret movement and edit events of a text field. Field builds a host with
 * one field and two lists that record the change and end events. A test then queues clicks, text
 * or keys on the host and steps a frame, in which the field handles them. Code can also set Value
 * or activate the field directly, and the same limits apply.
 */
using System.Numerics;
using Kolvo.Engine.UI;

namespace Kolvo.Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// The caller takes over the host and must dispose it, which the tests do through a using
    /// variable. A limit of 0 means no limit. The step at the end lets the field settle in its
    /// place before a test clicks on it.
    /// </summary>
    private static (Host Host, InputField Field, List<string> Changes, List<string> Ends) Field(int limit = 0)
    {
        var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var field = UiBuild.InputField("Name", canvas.Transform, "Your name");
        ((RectTransform)field.Transform).At(100, 100, 300, 40);
        field.CharacterLimit = limit;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        host.Step();
        return (host, field, changes, ends);
    }

    [Fact]
    public void A_click_focuses_the_field_and_typing_any_script_edits_it()
    {
        var (host, field, changes, ends) = Field();
        using var _h = host;
        Assert.False(field.IsFocused);
        host.Click(390, 120); // right of the (empty) text: caret at the end
        host.Step();
        Assert.True(field.IsFocused);

        host.TypeText("Zoë ");
        host.Step();
        host.TypeText("Жук😀");
        host.Step();
        Assert.Equal("Zoë Жук😀", field.Value);
        // The caret counts UTF-16 code units, like Length, so the emoji moves it by two.
        Assert.Equal(field.Value.Length, field.CaretPosition);
        host.PressKey(Key.Backspace); // the emoji is one character of two code units
        host.Step();
        Assert.Equal("Zoë Жук", field.Value);
        host.PressKey(Key.Home);
        host.Step();
        host.PressKey(Key.Delete);
        host.Step();
        Assert.Equal("oë Жук", field.Value);
        // Text typed within one frame arrives as a single change, not one per letter, and moving
        // the caret with Home raises none.
        Assert.Equal(new[] { "Zoë ", "Zoë Жук😀", "Zoë Жук", "oë Жук" }, changes);
        Assert.Equal("oë Жук", field.TextComponent!.Value);

        host.PressKey(Key.Enter);
        host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "oë Жук" }, ends);
    }

    [Fact]
    public void The_character_limit_and_the_ban_on_control_characters_hold_for_typing_and_code()
    {
        var (host, field, _, _) = Field(limit: 5);
        using var _h = host;
        field.ActivateInputField();
        // The line break and the tab are dropped before the limit counts, which leaves "abcdef",
        // cut to five.
        host.TypeText("ab\ncd\tef");
        host.Step();
        Assert.Equal("abcde", field.Value);
        field.Value = "x\u0007y😀😀😀";
        // The limit counts code units: "xy" and one emoji make 4, and a second emoji would make 6.
        // It is left out whole, and the free fifth place then takes "z" but not "w".
        Assert.Equal("xy😀", field.Value); // a pair is never split by the limit
        host.TypeText("zw"); // one place left
        host.Step();
        Assert.Equal("xy😀z", field.Value);
    }

    [Fact]
    public void Back_ends_the_edit_and_restores_the_text_it_had_when_focused()
    {
        var (host, field, changes, ends) = Field();
        using var _h = host;
        field.Value = "Anna";
        // Clears the record so that it holds only what the edit itself raises.
        changes.Clear();
        field.ActivateInputField(); // all selected: typing replaces it
        host.TypeText("Bo");
        host.Step();
        Assert.Equal("Bo", field.Value);
        Assert.True(host.Engine.Pointers.IsEditingText);
        host.PressKey(Key.Back);
        host.Step();
        Assert.True(host.Engine.Pointers.IsEditingText); // the back key of this frame belonged to the field
        Assert.Equal("Anna", field.Value);
        Assert.False(field.IsFocused);
        // Restoring the old text is a change like any other, so it raises its own event, and the
        // end event then carries the restored text.
        Assert.Equal(new[] { "Bo", "Anna" }, changes);
        Assert.Equal(new[] { "Anna" }, ends);
        host.Step();
        Assert.False(host.Engine.Pointers.IsEditingText);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_and_a_disabled_field_takes_no_focus()
    {
        var (host, field, _, ends) = Field();
        using var _h = host;
        host.Click(200, 120);
        host.Step();
        Assert.True(field.IsFocused);
        host.Click(900, 600);
        host.Step();
        Assert.False(field.IsFocused);
        Assert.Single(ends);

        // Neither the click nor the typed letter may have an effect now: the field takes no focus,
        // and text without a focused field goes nowhere.
        field.Interactable = false;
        host.Click(200, 120);
        host.Step();
        host.TypeText("x");
        host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal("", field.Value);
    }

    [Fact]
    public void A_click_inside_the_text_puts_the_caret_between_the_nearest_letters()
    {
        var (host, field, _, _) = Field();
        using var _h = host;
        field.Value = "abcdef";
        var t = field.TextComponent!;
        // One unit to the right of the gap after "abc", measured at the text's own font size, so
        // that gap is the nearest one and the caret index is 3.
        var x = t.RectTransform.ScreenRect.X + Font.Default.MeasureLine("abc", t.FontSize) + 1;
        host.Click(x, 120);
        host.Step();
        Assert.Equal(3, field.CaretPosition);
        host.TypeText("X");
        host.Step();
        Assert.Equal("abcXdef", field.Value);
    }

    [Fact]
    public void A_line_longer_than_the_field_slides_so_the_caret_stays_inside()
    {
        var (host, field, _, _) = Field();
        using var _h = host;
        field.ActivateInputField();
        host.TypeText(new string('W', 40));
        host.Step();
        // The parent is the visible area and stays put, while the text inside it slides to the
        // left. With the caret at the end of the line, its position is the text's left edge plus
        // the width of the whole line. Home brings the caret to index 0, so the text has to slide
        // back until both left edges meet.
        var area = ((RectTransform)field.TextComponent!.Transform.Parent!).ScreenRect;
        var t = field.TextComponent;
        var caretX = t.RectTransform.ScreenRect.X + Font.Default.MeasureLine(field.Value, t.FontSize);
        Assert.InRange(caretX, area.X, area.XMax);
        host.PressKey(Key.Home);
        host.Step();
        Assert.Equal(area.X, t.RectTransform.ScreenRect.X, 2);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        var (host, field, _, _) = Field();
        using var _h = host;
        field.Value = "abcdefghij";
        field.ActivateInputField();
        // Activating selects all the text, and a backspace would then delete the whole of it.
        // Moving to the end without a selection makes each press remove one letter.
        field.MoveTextEnd(false);
        host.KeyDown(Key.Backspace);
        host.Step(); // the press deletes one
        Assert.Equal("abcdefghi", field.Value);
        host.StepSeconds(0.3f); // still within the delay
        Assert.Equal("abcdefghi", field.Value);
        host.StepSeconds(0.5f); // now repeating, once a frame at 0.1 s frames
        // Of the nine letters left after the first press, at least three must have gone in the
        // extra 0.5 s. The loose bound leaves the exact length of the delay open.
        Assert.True(field.Value.Length <= 6, field.Value);
        host.KeyUp(Key.Backspace);
        host.Step();
        // The length is taken one frame after the release, so the five frames that follow show
        // whether the repeat has really stopped.
        var left = field.Value;
        host.Step(5);
        Assert.Equal(left, field.Value);
    }
}
