/*
 * Tests the big score labels that lie beside the sheet's open rows. BuildWithPanel creates the
 * panel and its labels first and then the sheet; Settle throws dice and writes the preview scores,
 * and the labels appear on the next frame. The tests read the panel's labels directly, and taps
 * are collected from the table's rowChosen event.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;
using static KolvoPadRows;

namespace Kolvo.Game.Tests;

public class BigLabelTests : SheetTest
{
    private PanelBigLabels panel = null!;
    private readonly List<KolvoPadRows> chosen = new();

    private static readonly Color ZeroBack = new(1, 1, 1, 0.2f);

    /// <summary>
    /// Each style gets its own shade, 0.1 to 0.5, so an assertion on a colour or sprite can tell
    /// which style a label took.
    /// </summary>
    private static BigLabelSprites Style(BigLabelColor colour, float shade) => new()
    {
        color = colour,
        spriteLeft = BigLabelBuild.TagSprite(new Color(shade, 0, 0), pointsRight: true),
        spriteRight = BigLabelBuild.TagSprite(new Color(shade, 0, 0), pointsRight: false),
        textColor = new Color(0, shade, 0),
        backColor = new Color(0, 0, shade, 0.3f),
    };

    // The panel exists before the sheet is built, as in the game scene, whose driver builds the sheet when it starts.
    private void BuildWithPanel(bool fiveDice, bool bigLabels = true)
    {
        // Stored before Build, because the panel's start already runs inside it and the setting
        // has to apply from then on.
        ProgressManager.playerData.Settings.isBigLabels = bigLabels;
        Build(fiveDice, beforeInitialize: () =>
        {
            var rt = UiBuild.Rect("PanelBigLabels", root);
            rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(10, 10));
            // Eighteen labels are enough for the six-dice sheet. A five-dice sheet uses 15, and
            // the three left over stand at PAD_TOTAL.
            var labels = Enumerable.Range(0, 18).Select(_ => BigLabelBuild.CreateLabel(rt, 20, 60, isLeft: false)).ToList();
            panel = rt.GameObject.AddComponent<PanelBigLabels>();
            panel.sprites = new List<BigLabelSprites>
            {
                Style(BigLabelColor.white, 0.1f), Style(BigLabelColor.red, 0.2f), Style(BigLabelColor.blue, 0.3f),
                Style(BigLabelColor.green, 0.4f), Style(BigLabelColor.yellow, 0.5f),
            };
            panel.labels = labels;
            foreach (var l in labels) l.Panel = panel;
            host.Step(3); // the panel's start has run before the sheet exists
        });
        table.rowChosen += chosen.Add;
    }

    // As the match driver does on the settle event: the previews are on the sheet before the labels read them.
    private void Settle(string faces, bool local = true)
    {
        Throw(faces, local: local);
        table.ComputeVirtualScores(game.currentPlayerTurn, local, false);
    }

    /// <summary>
    /// Suits scoring rows only: with five dice several spare labels share PAD_TOTAL, and Single
    /// would throw.
    /// </summary>
    private BigLabelItem Label(KolvoPadRows row) => panel.labels.Single(l => l.row == row);

    /// <summary>
    /// Yields the rows in the order of the panel's list, so a comparison with ChoosableRows checks
    /// the order as well as the content.
    /// </summary>
    private IEnumerable<KolvoPadRows> Shown() => panel.labels.Where(l => l.GameObject.ActiveSelf).Select(l => l.row);

    [Theory]
    [InlineData(true, 15)]
    [InlineData(false, 18)]
    public void The_local_seat_s_open_rows_get_labels_one_frame_after_its_first_throw_settles(bool fiveDice, int used)
    {
        BuildWithPanel(fiveDice);
        Assert.Equal(used, panel.labels.Count(l => l.row != PAD_TOTAL));

        Settle(fiveDice ? "11123" : "111234");
        // The dice have settled but no frame has run, so the labels must still be hidden.
        Assert.Empty(Shown());
        host.Step();

        Assert.Equal(table.ChoosableRows, Shown());
        var cell = Cell(0, PAD_ONES);
        var ones = Label(PAD_ONES).rect!;
        // Height and vertical place are compared on the label itself, the horizontal place on the
        // panel that holds the labels.
        Assert.Equal(cell.rect!.Position.Y, ones.Position.Y, 3);
        Assert.Equal(cell.rect.Height, ones.Height, 3);
        Assert.Equal(cell.rect.Position.X, panel.rect!.Position.X, 3);
    }

    [Fact]
    public void A_row_worth_0_shows_a_big_0_in_the_first_style_without_a_number_or_tint_on_the_sheet()
    {
        BuildWithPanel(fiveDice: true);
        Settle("11123");
        host.Step();

        // 11123 has no six, so this row is worth 0, while its three ones make the ones row worth
        // 3.
        var zero = Label(PAD_SIXS);
        Assert.Equal(("0", panel.sprites[0].textColor), (zero.textScore!.Value, zero.textScore.Color));
        Assert.Equal("", zero.textScoreTable!.Value);
        // Alpha 0 makes the tint invisible, so the row on the sheet looks untouched.
        Assert.Equal(new Color(1, 1, 1, 0), zero.imageBack!.Color);
        Assert.Same(panel.sprites[0].spriteRight, zero.imageLabel!.Sprite);

        var ones = Label(PAD_ONES);
        Assert.Equal(("3", "3"), (ones.textScore!.Value, ones.textScoreTable!.Value));
        // A row that scores takes its look from the second style, where a row worth 0 takes the
        // first.
        Assert.Equal(panel.sprites[1].backColor, ones.imageBack!.Color);
        Assert.Same(panel.sprites[1].spriteRight, ones.imageLabel!.Sprite);

        zero.OnClick(); // no confirming tap for a big label
        Assert.Equal(new[] { PAD_SIXS }, chosen);
    }

    [Fact]
    public void Filled_rows_never_show_and_labels_go_when_dice_roll_or_this_device_chooses()
    {
        BuildWithPanel(fiveDice: true);
        Commit(0, PAD_CHANCE, 20);
        Settle("11123");
        host.Step();
        Assert.DoesNotContain(PAD_CHANCE, Shown());
        Assert.DoesNotContain(PAD_TOTAL, Shown());

        // The labels must go within this call, since no frame is stepped before the check.
        Assert.True(game.BeginRollDice(new[] { DiceValue.One, DiceValue.One, DiceValue.One, DiceValue.Two, DiceValue.Three }, 0));
        Assert.Empty(Shown());
        game.DiceFinishRolling(true);
        host.Step();
        // The same throw settling again brings the labels back, which gives the player action
        // below something to hide.
        Assert.NotEmpty(Shown());

        // The last argument marks the choice as made on this device; the labels go at once, again
        // without a frame.
        panel.OnPlayerAction(game, PAD_ONES, true);
        Assert.Empty(Shown());
    }

    [Fact]
    public void Another_seat_s_turn_shows_no_labels()
    {
        BuildWithPanel(fiveDice: true);
        Settle("11123", local: false);
        // Two frames, one more than the labels need on the local seat's turn, so late labels would
        // be caught too.
        host.Step(2);
        Assert.Empty(Shown());
    }

    [Fact]
    public void With_the_setting_off_the_big_pictures_hide_while_numbers_tints_and_taps_stay()
    {
        BuildWithPanel(fiveDice: true);
        Settle("11123");
        host.Step();

        panel.Visible(false); // as the settings screen does through the running panel

        var ones = Label(PAD_ONES);
        Assert.False(ones.imageLabel!.GameObject.ActiveSelf);
        // Only the picture is switched off. The label object stays active, which keeps the number
        // on the sheet and the tap working.
        Assert.True(ones.GameObject.ActiveSelf);
        Assert.Equal("3", ones.textScoreTable!.Value);
        ones.OnClick();
        Assert.Equal(new[] { PAD_ONES }, chosen);
    }

    [Fact]
    public void The_stored_setting_applies_from_the_start()
    {
        BuildWithPanel(fiveDice: true, bigLabels: false);
        Settle("11123");
        host.Step();

        // Covers the spare labels too, while the next check shows that the labels of open rows are
        // active all the same.
        Assert.All(panel.labels, l => Assert.False(l.imageLabel!.GameObject.ActiveSelf));
        Assert.NotEmpty(Shown());
    }
}
