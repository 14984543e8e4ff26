/*
 * Checks the score sheet of a dice match by driving a real KolvoGame and KolvoScoreTable and
 * reading back texts, colours, highlights, sounds and particles. SheetTest holds the shared
 * fixture: Build makes the objects and starts a match, after which Throw puts dice on the table
 * through the game, while Commit writes a chosen score without any dice. ScoreTableTests calls
 * Build first in each test, because the fixture fields are null until then. Text changes and
 * sounds take time, so tests step the host before reading what a player would see.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;
using static KolvoPadRows;

namespace Kolvo.Game.Tests;

/// <summary>A four-seat sheet over a real match, on a 1280x720 canvas; frames of 1/64 s.</summary>
public abstract class SheetTest : KitTest
{
    protected KolvoGame game = null!;
    protected KolvoScoreTable table = null!;
    protected AudioManager audio = null!;
    protected GUIParticles particles = null!;

    /// <summary>
    /// Order matters here: the settings are saved before the game component is added, the table
    /// gets its game before Initialize, and the match begins only after the table has been
    /// initialised and a frame has passed. The optional beforeInitialize callback runs at the last
    /// moment when the table can still be altered before it builds its rows.
    /// </summary>
    protected void Build(bool fiveDice, KolvoGameRules rules = KolvoGameRules.EU, Action? beforeInitialize = null)
    {
        // The player data is static and one test switches sound off, so the switch is set here
        // instead of being assumed.
        ProgressManager.playerData.Settings.isSoundEnabled = true;
        audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        audio.fail = Source("fail");
        audio.bonus = Source("bonus");
        audio.max = Source("max");
        // Named separately so that Playing can tell which of the three crowd sounds was picked.
        audio.crowdCat3 = new[] { Source("crowd0"), Source("crowd1"), Source("crowd2") };
        particles = UiBuild.Rect("Particles", root).GameObject.AddComponent<GUIParticles>();

        var config = KolvoGameConfig.LazyInstantiate();
        config.isFiveDiceGame = fiveDice;
        config.rules = rules;
        config.networkGame = false;
        config.numberOfPlayers = 4;
        config.SaveConfig();
        game = new GameObject("KolvoGame").AddComponent<KolvoGame>();

        table = ScoreSheetBuilder.Create(root);
        // Preview, bonus and normal colours apart, so a cell in the wrong look shows.
        table.virtualColor = new Color(0.45f, 0.45f, 0.5f);
        table.bonusColor = new Color(0.55f, 0.45f, 0.35f);
        ((RectTransform)table.Transform).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 20), new Vector2(600, 680));
        table.kolvoGame = game;
        beforeInitialize?.Invoke();
        table.Initialize();
        host.Step();
        game.DoBeginNewGame();
        table.ResetTable();
    }

    private AudioSource Source(string name)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.Clip = new AudioClip(name, 100, new float[100]);
        return s;
    }

    /// <summary>
    /// Names the sources still playing at this moment, in the order fail, bonus, max, crowd. A
    /// sound that has already run out is not reported, so call it before stepping the host far.
    /// </summary>
    protected string[] Playing() =>
        new[] { audio.fail, audio.bonus, audio.max }.Concat(audio.crowdCat3).Where(s => s!.IsPlaying).Select(s => s!.Name).ToArray();

    /// <summary>
    /// Each character becomes a die by its digit, so "11123" is three ones, a two and a three.
    /// Without a seat the throw belongs to whoever has the turn; a throw the game refuses fails the
    /// test here, not in a later assertion.
    /// </summary>
    protected void Throw(string faces, int? seat = null, bool local = true)
    {
        Assert.True(game.BeginRollDice(faces.Select(c => (DiceValue)(c - '0')).ToArray(), seat ?? game.currentPlayerTurn));
        game.DiceFinishRolling(local);
    }

    protected ScoreCell Cell(int seat, KolvoPadRows row) => table.scoreColumns[seat].GetScoreRow(row)!;

    /// <summary>Commits a score into a row of a seat as if the dice had shown it.</summary>
    protected int Commit(int seat, KolvoPadRows row, int score)
    {
        // SetScore takes its score from the cell's preview, so planting a preview first lets a
        // test commit any number, even one that no dice were thrown for.
        Cell(seat, row).SetVirtualScore(score, false);
        return table.SetScore(seat, row, true);
    }

    /// <summary>
    /// Index from the top of the displayed rows, which differs between the five- and six-dice
    /// sheets; -1 if the sheet lacks the row.
    /// </summary>
    protected int Position(KolvoPadRows row) => table.DisplayRows.ToList().IndexOf(row);

    protected string Shown(int seat, KolvoPadRows row)
    {
        host.Step(64); // let text changes finish
        return Cell(seat, row).Shown;
    }
}

public class ScoreTableTests : SheetTest
{
    /// <summary>
    /// The threshold in the sum label is the upper-row par: three of each face with five dice, 3 *
    /// (1+2+3+4+5+6) = 63, and four of each with six dice, 4 * 21 = 84. Sum, bonus and total are
    /// displayed but cannot be chosen, hence 18 rows against 15 and 21 against 18.
    /// </summary>
    [Theory]
    [InlineData(true, 18, 15, "  (63)")]
    [InlineData(false, 21, 18, "  (84)")]
    public void The_sheet_has_the_rows_of_its_dice_count_with_translated_labels(bool fiveDice, int rows, int choosable, string threshold)
    {
        Build(fiveDice);

        var expected = fiveDice ? KolvoGame.ROW_5_DICE_GAME : KolvoGame.ROW_6_DICE_GAME;
        Assert.Equal(expected, table.DisplayRows);
        Assert.Equal(rows, table.RowHighlights.Count);
        Assert.Equal(expected.Where(r => r is not (PAD_SUM or PAD_BONUS or PAD_TOTAL)), table.ChoosableRows);
        Assert.Equal(choosable, table.buttons!.Count);
        for (int p = 0; p < rows; p++)
        {
            // Table column 0 holds the labels, so the seats' own cells start at column 1.
            var row = expected[p];
            var label = LocTerms.Get(KolvoScoreTable.RowTermKeys[(int)row]) + (row == PAD_SUM ? threshold : "");
            Assert.Equal(label, table.GetCellText(0, p)!.Value);
            Assert.Equal(row is PAD_SUM or PAD_TOTAL ? table.boldFont : table.normalFont, table.GetCellText(0, p)!.Font);
        }
        Assert.Equal(fiveDice, table.scoreColumns[0].GetScoreRow(PAD_ROYAL) is null);
        Assert.Equal(new[] { "ScoreColumn_1", "ScoreColumn_2", "ScoreColumn_3", "ScoreColumn_4" }, table.scoreColumns.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void Previews_show_the_scores_of_open_rows_in_the_preview_look_and_nothing_for_rows_worth_0()
    {
        Build(fiveDice: true);
        // Chance is filled beforehand because 11123 would otherwise preview 8 there; the 20 must
        // survive the preview pass.
        Commit(0, PAD_CHANCE, 20);
        Throw("11123");
        table.ComputeVirtualScores(0, true, false);
        host.Step(64);

        Assert.Equal(("3", true), (Cell(0, PAD_ONES).Shown, Cell(0, PAD_ONES).Gray));
        Assert.Equal(table.virtualColor, Cell(0, PAD_ONES).GetComponent<Text>()!.Color);
        // Sixes are worth 0 for this throw and it is not the last one, so the cell stays blank and
        // does not accept a zero.
        Assert.Equal(("", false), (Cell(0, PAD_SIXS).Shown, Cell(0, PAD_SIXS).AllowClick0));
        Assert.Equal("20", Cell(0, PAD_CHANCE).Shown); // committed rows keep their score
        Assert.Equal("", Cell(1, PAD_ONES).Shown);     // other seats show nothing
        Assert.Equal(ImageHighlightType.ClickableNoScore, table.RowHighlights[Position(PAD_SIXS)].state);

        table.ResetTemporaryScores(0);
        Assert.Equal("", Shown(0, PAD_ONES));
    }

    [Theory]
    // only after the third throw, and only when no open row scores, do the zero rows show 0 and take one tap
    [InlineData(true, "0", ImageHighlightType.ClickableScore)]
    [InlineData(false, "", ImageHighlightType.ClickableNoScore)]
    public void When_every_open_row_is_worth_0_after_the_last_throw_each_shows_0(bool lastThrow, string shown, ImageHighlightType state)
    {
        Build(fiveDice: true);
        // Closes the other rows by writing score and lock straight into the cells, which avoids
        // the sounds and totals of real commits. Only sixes and Kolvo stay open, and 12345 scores
        // 0 in both.
        foreach (var row in table.ChoosableRows.Where(r => r is not (PAD_SIXS or PAD_KOLVO)))
        {
            var cell = Cell(0, row);
            cell.score = 1;
            cell.locked = true;
        }
        Throw("12345");
        table.ComputeVirtualScores(0, true, lastThrow);

        foreach (var row in new[] { PAD_SIXS, PAD_KOLVO })
        {
            Assert.Equal(shown, Shown(0, row));
            Assert.Equal(lastThrow, Cell(0, row).AllowClick0);
            Assert.Equal(state, table.RowHighlights[Position(row)].state);
        }
    }

    [Fact]
    public void A_first_lower_commit_leaves_sum_and_bonus_empty_and_the_total_at_that_score()
    {
        Build(fiveDice: true);
        // House under EU adds up its dice: 6+6+6+5+5 = 28.
        Throw("66655");
        table.ComputeVirtualScores(0, true, false);

        Assert.Equal(28, table.SetScore(0, PAD_HOUSE, true));

        Assert.Equal(("", "", "28"), (Shown(0, PAD_SUM), Shown(0, PAD_BONUS), Shown(0, PAD_TOTAL)));
        Assert.Equal("", Cell(0, PAD_CHANCE).Shown); // every preview goes
        // 9999 marks a score that is not there yet. The bonus stays at it while no upper row is
        // filled, and the total must not add it in.
        Assert.Equal((9999, 28, 28), (table.GetBonusScore(0), table.GetTotalScore(0), table.GetScore(0, PAD_HOUSE)));
    }

    [Fact]
    public void The_bonus_shows_its_trend_in_the_bonus_colour_until_the_upper_rows_are_full()
    {
        Build(fiveDice: true);
        // The trend compares the filled upper rows with three of their face. Ones par is 3, so 2
        // shows -1; threes par is 9, so 12 adds +3 and the trend becomes +2. The trend is display
        // only: the total stays 2 and then 14.
        Commit(0, PAD_ONES, 2);
        Assert.Equal(("-1", "2", "2"), (Shown(0, PAD_BONUS), Shown(0, PAD_SUM), Shown(0, PAD_TOTAL)));
        Assert.True(Cell(0, PAD_BONUS).Gray);
        Assert.Equal(table.bonusColor, Cell(0, PAD_BONUS).GetComponent<Text>()!.Color);

        Commit(0, PAD_THREES, 12);
        Assert.Equal(("+2", "14"), (Shown(0, PAD_BONUS), Shown(0, PAD_TOTAL)));
        // The Shown calls above have run the clock on since the last commit, so this looks at what
        // is still playing by then.
        Assert.Equal(new string[0], Playing());
    }

    /// <summary>
    /// The first four rows committed give 3+6+9+12 = 30 without the sixes. With 18 and 15 the sum
    /// is exactly 63, which already earns the bonus: 63+50 = 113 under EU, 63+35 = 98 under US.
    /// With 24 and 5 it is 59, so the bonus reads 0 and the total stays 59.
    /// </summary>
    [Theory]
    [InlineData(KolvoGameRules.EU, 15, 18, "+50", 113)]
    [InlineData(KolvoGameRules.US, 15, 18, "+35", 98)]
    [InlineData(KolvoGameRules.EU, 5, 24, "0", 59)] // 59 of 63: no bonus
    public void Completing_the_upper_rows_shows_the_bonus_in_the_normal_colour(KolvoGameRules rules, int fives, int sixes, string bonus, int total)
    {
        Build(fiveDice: true, rules);
        Commit(0, PAD_ONES, 3);
        Commit(0, PAD_TWOS, 6);
        Commit(0, PAD_THREES, 9);
        Commit(0, PAD_FOURS, 12);
        Commit(0, PAD_SIXS, sixes);
        host.Step(64);

        // Fives go in last to show that the bonus settles when the sixth upper row is filled,
        // whichever row that is.
        Commit(0, PAD_FIVES, fives);

        Assert.Equal(bonus, Shown(0, PAD_BONUS));
        Assert.False(Cell(0, PAD_BONUS).Gray);
        Assert.Equal(table.normalColor, Cell(0, PAD_BONUS).GetComponent<Text>()!.Color);
        Assert.Equal(total.ToString(), Shown(0, PAD_TOTAL));
    }

    /// <summary>
    /// The rate is 45 times the share of the row maximum: 18/30 gives 27, 50/80 gives 28.125 and
    /// 5/5 gives 45. Chance 17, a share of about 0.57, is already too low for sound or particles,
    /// and a zero in the Kolvo row does not play the fail sound either.
    /// </summary>
    [Theory]
    // row, score -> sound and particle rate (0 = none); with five dice chance tops out at 30, ones at 5, the Kolvo row at 80
    [InlineData(PAD_CHANCE, 18, "max", 27f)]
    [InlineData(PAD_CHANCE, 17, null, 0f)]
    [InlineData(PAD_KOLVO, 50, "crowd1", 28.125f)]
    [InlineData(PAD_KOLVO, 0, null, 0f)]
    [InlineData(PAD_ONES, 5, "max", 45f)]
    public void A_good_commit_plays_its_sound_and_bursts_particles_by_its_share_of_the_maximum(KolvoPadRows row, int score, string? sound, float rate)
    {
        Build(fiveDice: true);

        Commit(0, row, score);

        Assert.Equal(sound is null ? new string[0] : new[] { sound }, Playing());
        Assert.Equal(rate > 0, particles.IsBursting);
        if (rate > 0) Assert.Equal(rate, particles.emissionRate, 3);
    }

    [Fact]
    public void The_last_upper_row_with_a_bonus_plays_the_bonus_sound_not_the_max_sound()
    {
        Build(fiveDice: true);
        foreach (var (row, score) in new[] { (PAD_ONES, 3), (PAD_TWOS, 6), (PAD_THREES, 9), (PAD_FOURS, 12), (PAD_FIVES, 15) })
            Commit(0, row, score);
        // Each of the five commits reaches 60 percent of its row's maximum, enough for the max
        // sound. Those sounds must run out first, or they would still be listed beside the bonus
        // sound.
        host.Step(100);

        // 30 is the full maximum for sixes and would earn the max sound by itself; the sum of 75
        // passes 63, so the bonus sound takes its place.
        Commit(0, PAD_SIXS, 30);

        Assert.Equal(new[] { "bonus" }, Playing());
    }

    [Fact]
    public void Sounds_stay_off_with_the_switch_but_particles_still_fly()
    {
        Build(fiveDice: true);
        // Has to come after Build, which switches sound on.
        ProgressManager.playerData.Settings.isSoundEnabled = false;

        Commit(0, PAD_KOLVO, 50);

        Assert.Empty(Playing());
        Assert.True(particles.IsBursting);
    }

    [Fact]
    public void The_cell_filled_last_is_framed_and_a_reset_empties_the_sheet_and_parks_the_frame()
    {
        Build(fiveDice: false);
        Commit(2, PAD_FOURS, 16);

        var frame = (RectTransform)table.Frame!.Transform;
        // Seat 2 sits in grid column 3 because the labels take column 0. The background counts its
        // rows from the other end than DisplayRows, hence rows - 1 - Position.
        var span = table.background!.GetCellStartEnd(3);
        var rect = table.background.GetCellRect(table.background.rows - 1 - Position(PAD_FOURS));
        Assert.Equal(new Vector2(span.X, rect.Y), frame.AnchoredPosition);
        Assert.Equal(new Vector2(MathF.Round(span.Y - span.X), MathF.Round(rect.Height)), frame.SizeDelta);

        table.ResetTable();

        // The frame is not destroyed or switched off by a reset, only moved far outside the canvas
        // and shrunk.
        Assert.Equal(new Vector2(0, -99999), frame.AnchoredPosition);
        Assert.Equal(new Vector2(2, 2), frame.SizeDelta);
        Assert.All(table.scoreColumns.SelectMany(c => c.Cells()), c => Assert.Equal(9999, c.score));
        Assert.Equal("", Shown(2, PAD_TOTAL));
        Assert.All(table.ColumnHighlights, h => Assert.Equal(ImageHighlightType.NonClickable, h.state));
    }

    [Fact]
    public void The_local_seat_may_press_only_its_open_rows_and_another_seat_s_choice_pulses_its_row()
    {
        Build(fiveDice: true);
        Commit(0, PAD_CHANCE, 20);

        // No table method is called after the throw: the table has to follow the game by itself.
        Throw("11123", 0);
        Assert.Equal(ImageHighlightType.ClickableScore, table.ColumnHighlights[0].state);
        Assert.Equal(ImageHighlightType.NonClickable, table.ColumnHighlights[1].state);
        Assert.False(table.buttons![PAD_CHANCE].IsInputEnabled());
        Assert.True(table.buttons[PAD_ONES].IsInputEnabled());
        Assert.Equal(table.background!.playerColors[0].WithAlpha(0.3f), table.RowHighlights[0].InitialColor);

        // The last argument says the choice did not come from the local seat. It must lock the
        // buttons at once, before any frame has passed.
        table.OnPlayerAction(game, PAD_ONES, false);
        Assert.All(table.buttons.Values, b => Assert.False(b.IsInputEnabled()));
        host.Step(Frames(0.5f) - 1);
        Assert.Equal(0.5f, table.RowHighlights[0].Alpha, 4);
    }

    [Fact]
    public void A_sheet_built_again_in_the_same_frame_puts_its_buttons_and_highlights_in_the_new_rows()
    {
        Build(fiveDice: true);

        // Build has initialised the sheet once already, so these are the second and third builds
        // with no frame between them. Objects of earlier builds may still exist at that point, and
        // new buttons must not be attached to the old rows.
        table.Initialize();
        table.Initialize();
        host.Step();

        Assert.All(table.buttons!.Values, b => Assert.True(b.Transform.Parent.IsAlive() && b.Transform.Parent!.GameObject.ActiveInHierarchy));
        Assert.All(table.RowHighlights, h => Assert.True(h.Transform.Parent.IsAlive()));
        Assert.Equal(18, table.Transform.Children.Count(c => c.GameObject.Name.StartsWith("Row ")));
        // A button and its highlight belong together by place: the highlight is the first child of
        // the row that holds the button.
        Assert.All(table.buttons.Values, b => Assert.Same(b.highlight, b.Transform.Parent!.GetChild(0).GameObject.GetComponent<ImageHighlight>()));
        Assert.Single(table.Transform.Children, c => c.GameObject.Name == "HighlightSquare");
    }

    [Fact]
    public void At_game_over_no_row_or_column_stays_choosable()
    {
        Build(fiveDice: true);
        Throw("11123", 0);
        table.ComputeVirtualScores(0, true, false);

        // Setting the state is the only trigger; the highlights lit by the throw must go out in
        // response to it.
        game.gameState = KolvoGameState.GameOver;

        Assert.All(table.RowHighlights.Concat(table.ColumnHighlights), h => Assert.Equal(ImageHighlightType.NonClickable, h.state));
    }
}
