/*
 * Checks the arithmetic of a score column: upper sum, bonus, trend against par, grand total and
 * crossed fields. Each test creates a game with the wanted dice count and rules, locks values into
 * a TestColumn made for the same dice count, and passes that column to the game. Results feed
 * forward: the sum goes into the bonus, and both go into the grand total.
 */
using static KolvoPadRows;
using static KolvoGameRules;

namespace Kolvo.Game.Tests;

public class SheetArithmeticTests : MatchTest
{
    /// <summary>
    /// Marks a cell that has no value yet, as opposed to a scored 0. CalculateSum returns it when
    /// no upper row is locked, CalculateBonus while the upper section is incomplete.
    /// </summary>
    private const int Empty = 9999;

    private static KolvoGame Game(bool fiveDice, KolvoGameRules rules = EU) =>
        NewGame(c => { c.isFiveDiceGame = fiveDice; c.rules = rules; });

    /// <summary>
    /// Par adds up to 3 x 21 = 63 with five dice and 4 x 21 = 84 with six, so 63 earns nothing with
    /// six dice. US rules pay 35, the others 50.
    /// </summary>
    [Theory]
    // par (3 x face with five dice, 4 x face with six) earns the bonus; one point less does not
    [InlineData(true, EU, new[] { 3, 6, 9, 12, 15, 18 }, 63, 50)]
    [InlineData(true, US, new[] { 3, 6, 9, 12, 15, 18 }, 63, 35)]
    [InlineData(true, DebugGame, new[] { 3, 6, 9, 12, 15, 18 }, 63, 50)]
    [InlineData(true, EU, new[] { 2, 6, 9, 12, 15, 18 }, 62, 0)]
    [InlineData(true, US, new[] { 0, 0, 0, 0, 30, 30 }, 60, 0)]
    [InlineData(true, EU, new[] { 0, 0, 0, 0, 0, 0 }, 0, 0)]
    [InlineData(false, EU, new[] { 4, 8, 12, 16, 20, 24 }, 84, 50)]
    [InlineData(false, US, new[] { 4, 8, 12, 16, 20, 24 }, 84, 35)]
    [InlineData(false, EU, new[] { 3, 8, 12, 16, 20, 24 }, 83, 0)]
    [InlineData(false, US, new[] { 3, 6, 9, 12, 15, 18 }, 63, 0)]
    public void Complete_upper_section_sum_and_bonus(bool fiveDice, KolvoGameRules rules, int[] upper, int sum, int bonus)
    {
        var game = Game(fiveDice, rules);
        var column = TestColumn.Sheet(fiveDice).CommitUpper(upper);

        // Locked zeros also complete the section, as the all-zero row shows.
        Assert.True(game.FinalSum(column));
        Assert.Equal(sum, game.CalculateSum(column));
        Assert.Equal(bonus, game.CalculateBonus(column, sum));
    }

    /// <summary>
    /// Trend is the locked sum minus the par of the locked rows: 4, 0, 0, 8 gives 12 - (3 + 6 + 9 +
    /// 12) = -18.
    /// </summary>
    [Theory]
    // locked rows only; each measured against its par
    [InlineData(true, new[] { 4 }, 4, 1)]
    [InlineData(true, new[] { 4, 0, 0, 8 }, 12, -18)]
    [InlineData(true, new[] { 3, 6, 9, 12, 20 }, 50, 5)]
    [InlineData(false, new[] { 4 }, 4, 0)]
    [InlineData(false, new[] { 5, 8, 12, 16, 20 }, 61, 1)]
    public void Incomplete_upper_section_sum_trend_and_no_bonus(bool fiveDice, int[] upper, int sum, int trend)
    {
        var game = Game(fiveDice);
        var column = TestColumn.Sheet(fiveDice).CommitUpper(upper);

        Assert.False(game.FinalSum(column));
        Assert.Equal(sum, game.CalculateSum(column));
        Assert.Equal(trend, game.CalculateBonusTrend(column));
        Assert.Equal(Empty, game.CalculateBonus(column, sum));
    }

    [Fact]
    public void Only_a_locked_row_counts_towards_the_upper_section()
    {
        var game = Game(true);
        // sixes locked, fives to ones open: trend counts sixes only, and the gap at ones blocks the bonus
        var column = TestColumn.Sheet(true).Commit(PAD_SIXS, 30);

        Assert.Equal(30, game.CalculateSum(column));
        // 30 - 3 x 6 = 12; the open rows do not pull it down.
        Assert.Equal(12, game.CalculateBonusTrend(column));
        // Even a sum of 999 earns no bonus while rows are open.
        Assert.Equal(Empty, game.CalculateBonus(column, 999));
    }

    [Fact]
    public void Nothing_locked_gives_an_empty_sum_that_the_total_counts_as_zero()
    {
        var game = Game(true);
        var column = TestColumn.Sheet(true).Commit(PAD_CHANCE, 22);

        int sum = game.CalculateSum(column);
        Assert.Equal(Empty, sum);
        Assert.Equal(0, game.CalculateBonusTrend(column));
        // The Empty sum is passed on unchanged; adding it as a number would give 10021 instead of
        // 22.
        Assert.Equal(22, game.CalculateGrandTotal(column, sum, 0));
    }

    [Fact]
    public void Grand_total_adds_sum_bonus_and_locked_lower_rows_only()
    {
        var game = Game(true);
        var column = TestColumn.Sheet(true)
            .CommitUpper(3, 6, 9, 12, 15, 18)
            .Commit(PAD_ONE_PAIR, 12)
            .Commit(PAD_HOUSE, 0)
            .Commit(PAD_CHANCE, 20)
            .Commit(PAD_KOLVO, 60)
            // computed cells hold derived values and must not be added again
            .Commit(PAD_SUM, 63)
            .Commit(PAD_BONUS, 50)
            .Commit(PAD_TOTAL, 400);

        int sum = game.CalculateSum(column);
        int bonus = game.CalculateBonus(column, sum);
        // Comes to 205; the crossed house adds 0.
        Assert.Equal(63 + 50 + 12 + 20 + 60, game.CalculateGrandTotal(column, sum, bonus));
    }

    [Fact]
    public void Crossed_fields_count_locked_zeros_of_scoring_rows()
    {
        var game = Game(true);
        // a five-dice column has no cells for three pairs, two times three and royal
        var column = TestColumn.Sheet(true)
            .CommitUpper(0, 2, 0)
            .Commit(PAD_HOUSE, 0)
            .Commit(PAD_KOLVO, 0)
            .Commit(PAD_CHANCE, 17)
            .Commit(PAD_SUM, 0)
            .Commit(PAD_BONUS, 0)
            .Commit(PAD_TOTAL, 0);

        // The count has to step over rows that are null in this column.
        Assert.Null(column.GetScoreRow(PAD_ROYAL));
        // Ones, threes, house and kolvo. The zeros in sum, bonus and total are computed cells and
        // are left out.
        Assert.Equal(4, game.CalculateCrossedFields(column));
    }
}
