/*
 * Checks the score sheet from a single cell up to a tap on a row. The first class builds a column
 * whose cells share one row highlight, then follows a cell's value into its text and into the
 * highlight's state, and times the highlight's fades and pulses. The second class puts a button
 * and a highlight into a row and counts chosen rows and fail sounds per tap. The two meet in the
 * highlight's state: cells set it, and it decides what a tap does. Timings rest on frames of 1/64
 * s.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;
using static KolvoPadRows;

namespace Kolvo.Game.Tests;

public class ScoreCellTests : KitTest
{
    private readonly ImageHighlight highlight;
    private readonly ScoreColumn column;

    public ScoreCellTests()
    {
        // The image's own alpha of 0.4 is the tint that a row fades up to, and the fade tests
        // below calculate with it.
        var img = UiBuild.Image("RowHighlight", root, new Color(1, 1, 1, 0.4f));
        highlight = img.GameObject.AddComponent<ImageHighlight>();
        column = UiBuild.Rect("ScoreColumn_1", root).GameObject.AddComponent<ScoreColumn>();
    }

    /// <summary>
    /// The first colour and font are the normal look, the second pair the preview look. Every cell
    /// made here drives the same highlight, so the last one to set a state wins. The step lets the
    /// new components start before a test uses them.
    /// </summary>
    private ScoreCell NewCell(KolvoPadRows row)
    {
        var t = NewText("");
        t.GameObject.AddComponent<AnimatedText>();
        var cell = column.AddScoreRow(row, 0, t.GameObject, Color.Black, Color.White, Font.Default, Font.DefaultBold, highlight);
        host.Step();
        return cell;
    }

    /// <summary>
    /// The text is animated towards its value, so it is read only after 64 frames, one second.
    /// </summary>
    private string Settled(ScoreCell cell)
    {
        host.Step(64);
        return cell.GetComponent<Text>()!.Value;
    }

    /// <summary>
    /// 9999 marks a cell without a score and shows as empty text, which keeps it apart from a real
    /// 0. Restart puts the cell back to 9999 but leaves it locked.
    /// </summary>
    [Theory]
    // computed rows take values as they are; only the bonus row shows a "+" on a positive number
    [InlineData(PAD_BONUS, 12, "+12")]
    [InlineData(PAD_BONUS, -6, "-6")]
    [InlineData(PAD_BONUS, 0, "0")]
    [InlineData(PAD_BONUS, 9999, "")]
    [InlineData(PAD_SUM, 12, "12")]
    [InlineData(PAD_TOTAL, 0, "0")]
    public void Computed_rows_are_locked_from_the_start_and_show_what_the_sheet_gives_them(KolvoPadRows row, int value, string shown)
    {
        var cell = NewCell(row);
        Assert.True(cell.locked);
        Assert.Equal("", Settled(cell));

        cell.SetSumScore(value);

        Assert.Equal(shown, Settled(cell));
        cell.Restart();
        Assert.True(cell.locked);
        Assert.Equal((9999, ""), (cell.score, cell.GetComponent<Text>()!.Value));
    }

    /// <summary>
    /// A preview of 0 shows only if zero is allowed. Disabling closes the row but keeps the
    /// preview: 7 still shows as "7". In the last case 12 is committed first, and the later preview
    /// of 0 changes neither the text nor the closed state.
    /// </summary>
    [Theory]
    // virtual, allowClick0, committed, disabled for this device -> text and the row's state
    [InlineData(0, false, null, false, "", ImageHighlightType.ClickableNoScore)]
    [InlineData(7, false, null, false, "7", ImageHighlightType.ClickableScore)]
    [InlineData(0, true, null, false, "0", ImageHighlightType.ClickableScore)]
    [InlineData(7, false, null, true, "7", ImageHighlightType.NonClickable)]
    [InlineData(0, false, null, true, "", ImageHighlightType.NonClickable)]
    [InlineData(0, false, 12, false, "12", ImageHighlightType.NonClickable)]
    public void A_cell_shows_nothing_its_preview_or_its_score_and_sets_its_row_state(int virtualScore, bool allowZero, int? committed, bool disabled, string shown, ImageHighlightType state)
    {
        var cell = NewCell(PAD_FOURS);
        cell.disableSelectionHighlight = disabled;
        if (committed is { } c)
        {
            // SetScore takes no value; it commits the preview, so the preview must be set first.
            cell.SetVirtualScore(c, false);
            cell.SetScore();
        }
        cell.SetVirtualScore(virtualScore, allowZero);

        Assert.Equal(shown, Settled(cell));
        Assert.Equal(state, highlight.state);
    }

    [Fact]
    public void The_preview_look_switches_colour_and_font()
    {
        var cell = NewCell(PAD_FOURS);
        cell.Gray = true;
        host.Step(64);
        var text = cell.GetComponent<Text>()!;
        Assert.Equal((Color.White, Font.DefaultBold), (text.Color, text.Font));
        cell.Gray = false;
        host.Step(64);
        Assert.Equal((Color.Black, Font.Default), (text.Color, text.Font));
    }

    [Fact]
    public void The_column_finds_cells_by_row_and_display_position()
    {
        NewCell(PAD_ONES);
        NewCell(PAD_SUM);
        NewCell(PAD_KOLVO);

        // 21 and PAD_ROYAL have no cell in this column, so the lookup gives null instead of
        // throwing.
        Assert.Null(column.GetScoreRow((KolvoPadRows)21));
        Assert.Null(column.GetScoreRow(PAD_ROYAL));
        // The index is the position in which the cell was added, not the number of the enum value;
        // a row without a cell gives -1.
        Assert.Equal(new[] { 0, 1, 2, -1 }, new[] { PAD_ONES, PAD_SUM, PAD_KOLVO, PAD_ROYAL }.Select(column.GetScoreRowIndex));
        Assert.Equal(9999, column.GetScore(PAD_KOLVO));
    }

    [Fact]
    public void A_chosen_state_fades_in_over_0_15_s_and_a_closed_row_loses_its_tint_at_once()
    {
        highlight.SetState(ImageHighlightType.ClickableScore);
        // SetState takes the first fade step itself, so alpha is already 0.4 * (1/64) / 0.15,
        // about 0.042, before any host step. That is why eight more steps make 9/64 s, and the
        // tenth step, at 0.156 s, is held at 0.4.
        Assert.Equal(0.4f * (1 / 64f) / 0.15f, highlight.Alpha, 4);
        host.Step(8); // 9/64 s in: still short of 0.15 s
        Assert.Equal(0.4f * (9 / 64f) / 0.15f, highlight.Alpha, 4);
        host.Step();
        Assert.Equal(0.4f, highlight.Alpha, 5);
        Assert.True(highlight.Image!.Enabled);

        // the fade towards 0 runs underneath, but only a chosen-and-scoring row shows it
        highlight.SetState(ImageHighlightType.NonClickable);
        Assert.Equal(0f, highlight.Alpha);
        Assert.False(highlight.Image!.Enabled);
    }

    /// <summary>
    /// After two host steps the fade is 3/64 s in, at about 0.125. Switching the row off must
    /// finish the fade, or the row would come back with a partial tint.
    /// </summary>
    [Fact]
    public void A_highlight_switched_off_mid_fade_lands_on_the_fade_target()
    {
        highlight.SetState(ImageHighlightType.ClickableScore);
        host.Step(2);
        highlight.GameObject.SetActive(false);
        highlight.GameObject.SetActive(true);
        Assert.Equal(0.4f, highlight.Alpha, 5);
    }

    [Theory]
    [InlineData(ImageHighlightType.ClickableNoScore, 0.5f)]
    [InlineData(ImageHighlightType.ClickableScore, 0.5f)]
    [InlineData(ImageHighlightType.NonClickable, 0f)]
    public void Pressing_a_row_shows_it_at_half_alpha_unless_it_cannot_be_chosen(ImageHighlightType state, float pressed)
    {
        highlight.SetState(state);
        host.Step(64);
        highlight.OnTouchDown();
        Assert.Equal(pressed, highlight.Alpha);
        highlight.OnTouchUp();
        // Release goes straight back to the resting alpha of the state: 0.4 for a scoring row, 0
        // for the others.
        Assert.Equal(state == ImageHighlightType.ClickableScore ? 0.4f : 0f, highlight.Alpha, 5);
    }

    [Fact]
    public void A_pulse_peaks_at_half_a_second_ends_at_one_and_restarts_when_asked_again()
    {
        highlight.Pulse();
        // Pulse takes its first step at once, so 31 more frames reach 32/64 s and the peak.
        // Another 16 frames reach 0.75 s, halfway down, at 0.25.
        host.Step(Frames(0.5f) - 1);
        Assert.Equal(0.5f, highlight.Alpha, 5);
        host.Step(Frames(0.25f));
        Assert.Equal(0.25f, highlight.Alpha, 5);

        highlight.Pulse(); // starts again from the bottom
        // Alpha rises by 0.5 * 2 per second, so the first frame gives 1/64. A pulse that had
        // carried on would be near 0.23 here.
        Assert.Equal(0.5f * 2 / 64f, highlight.Alpha, 5);
        host.Step(Frames(1f));
        Assert.Equal(0f, highlight.Alpha);
        Assert.False(highlight.Image!.Enabled);
    }
}

public class RowButtonTests : KitTest
{
    private readonly ImageHighlight highlight;
    private readonly ActionButton button;
    private readonly AudioSource fail;
    private readonly List<KolvoPadRows> chosen = new();

    public RowButtonTests()
    {
        // Fail sounds are how these tests notice a refused tap, so sound must be on.
        ProgressManager.playerData.Settings.isSoundEnabled = true;
        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        fail = new GameObject("fail").AddComponent<AudioSource>();
        fail.Clip = new AudioClip("fail", 100, new float[10]);
        audio.fail = fail;

        // Only the row is set on the button. Its highlight is a sibling under "Row 1" and the
        // table sits on the parent, so this nesting matters to the tests.
        var sheet = UiBuild.Rect("Sheet", root);
        var table = sheet.GameObject.AddComponent<KolvoScoreTable>();
        table.rowChosen += chosen.Add;
        var row = UiBuild.Rect("Row 1", sheet);
        highlight = UiBuild.Image("RowHighlight", row, new Color(1, 1, 1, 0.4f)).GameObject.AddComponent<ImageHighlight>();
        // Fully transparent, yet it must still receive the pointer, as the last test shows.
        var b = UiBuild.Image("RowButton", row, new Color(1, 1, 1, 0));
        b.GameObject.AddComponent<Button>();
        button = b.GameObject.AddComponent<ActionButton>();
        button.row = PAD_CHANCE;
        host.Step();
    }

    /// <summary>
    /// Returns how many times the fail sound started during the action; taking the difference
    /// ignores earlier plays.
    /// </summary>
    private int Fails(Action act)
    {
        int before = fail.PlayGeneration;
        act();
        return fail.PlayGeneration - before;
    }

    [Fact]
    public void A_zero_row_asks_for_a_second_tap_within_two_seconds_from_the_very_start_of_the_game()
    {
        highlight.SetState(ImageHighlightType.ClickableNoScore);
        // With the clock still below two seconds, a last-tap time that merely started at 0 would
        // make this first tap pass for a second one.
        Assert.True(Time.GameTime < 2);

        Assert.Equal(1, Fails(button.Click));
        Assert.Empty(chosen);
        host.StepSeconds(1.5f);
        Assert.Equal(0, Fails(button.Click));
        Assert.Equal(new[] { PAD_CHANCE }, chosen);

        // used up: the next tap on the row, by the next seat, asks again
        Assert.Equal(1, Fails(button.Click));
        Assert.Single(chosen);
    }

    /// <summary>
    /// The late tap opens a window of its own: taps at 0 s and 2.1 s both only warn, and the one
    /// straight after 2.1 s chooses the row.
    /// </summary>
    [Fact]
    public void A_second_tap_after_more_than_two_seconds_is_a_new_first_tap()
    {
        highlight.SetState(ImageHighlightType.ClickableNoScore);
        button.Click();
        host.StepSeconds(2.1f);
        Assert.Equal(1, Fails(button.Click));
        Assert.Empty(chosen);
        button.Click();
        Assert.Single(chosen);
    }

    /// <summary>
    /// Neither state plays the fail sound: a scoring row needs no confirmation, and a closed row
    /// ignores the tap silently.
    /// </summary>
    [Theory]
    [InlineData(ImageHighlightType.ClickableScore, 1)]
    [InlineData(ImageHighlightType.NonClickable, 0)]
    public void A_scoring_row_is_chosen_at_the_first_tap_and_a_closed_one_never(ImageHighlightType state, int choices)
    {
        highlight.SetState(state);
        Assert.Equal(0, Fails(button.Click));
        Assert.Equal(choices, chosen.Count);
    }

    [Fact]
    public void A_tap_through_the_pointer_reaches_the_row()
    {
        highlight.SetState(ImageHighlightType.ClickableScore);
        var r = ((RectTransform)button.Transform).ScreenRect;
        // Clicks the centre of the button on screen instead of calling Click, so hit testing and
        // event delivery are covered too.
        host.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
        host.Step(2);
        Assert.Equal(new[] { PAD_CHANCE }, chosen);
    }
}
