/*
 * Checks the scoring rules of KolvoGame without any score sheet on screen. The tests go from
 * single throws with known results, through a search over all possible throws that confirms the
 * reference maxima, to the sheet maximum and the question of which rows a seat may still use.
 * GameWithDice supplies a match with given dice, whereas BestOverAllThrows calls the static
 * scoring function directly with face counts and needs no match. Rows outside the sheet and seats
 * outside the match are tried as well, and must give 0 or false instead of an exception.
 */
using static KolvoPadRows;
using static KolvoGameRules;

namespace Kolvo.Game.Tests;

public class ScoringTests : MatchTest
{
    private KolvoGame GameWithDice(string faces, KolvoGameRules rules)
    {
        // The length of the string picks the game: five faces give the five-dice sheet, any other
        // length the six-dice one.
        var game = NewGame(c => { c.isFiveDiceGame = faces.Length == 5; c.rules = rules; c.numberOfPlayers = 1; });
        game.DoBeginNewGame();
        // The roll is begun but not finished, which is enough for the faces to count in scoring.
        Assert.True(game.BeginRollDice(Dice.Parse(faces), 0));
        return game;
    }

    /// <summary>
    /// EU mostly adds up the dice that form the pattern, US mostly pays fixed amounts. House for
    /// 33355 is 9+10 = 19 under EU and 25 under US. Kolvo under EU is the dice plus 50, so 22222
    /// gives 60 and 666666 gives 86. EU straights are the exact runs 1-5 and 2-6, worth their sums
    /// of 15 and 20, while US accepts any run of four for the small one and any run of five for the
    /// high one, so 12346 scores 30 as a small straight.
    /// </summary>
    [Theory]
    // upper rows count only their own face
    [InlineData("13346", EU, PAD_ONES, 1)]
    [InlineData("13346", US, PAD_TWOS, 0)]
    [InlineData("13346", EU, PAD_THREES, 6)]
    [InlineData("13346", US, PAD_SIXS, 6)]
    [InlineData("555556", EU, PAD_FIVES, 25)]
    // pairs: the highest qualifying faces; four of one face is still one face
    [InlineData("33355", EU, PAD_ONE_PAIR, 10)]
    [InlineData("12356", US, PAD_ONE_PAIR, 0)]
    [InlineData("33355", EU, PAD_TWO_PAIRS, 16)]
    [InlineData("22222", EU, PAD_TWO_PAIRS, 0)]
    [InlineData("114444", EU, PAD_TWO_PAIRS, 10)]
    [InlineData("226666", US, PAD_TWO_PAIRS, 16)]
    [InlineData("112233", EU, PAD_TWO_PAIRS, 10)]
    [InlineData("112233", US, PAD_THREE_PAIRS, 12)]
    [InlineData("226666", EU, PAD_THREE_PAIRS, 0)]
    [InlineData("333555", EU, PAD_THREE_PAIRS, 0)]
    // of a kind: EU counts the kind, US the sum of all dice
    [InlineData("33355", EU, PAD_THREE_OF_A_KIND, 9)]
    [InlineData("33355", US, PAD_THREE_OF_A_KIND, 19)]
    [InlineData("333555", EU, PAD_THREE_OF_A_KIND, 15)]
    [InlineData("666666", EU, PAD_THREE_OF_A_KIND, 18)]
    [InlineData("666666", US, PAD_THREE_OF_A_KIND, 36)]
    [InlineData("33355", US, PAD_FOUR_OF_A_KIND, 0)]
    [InlineData("66665", EU, PAD_FOUR_OF_A_KIND, 24)]
    [InlineData("66665", US, PAD_FOUR_OF_A_KIND, 29)]
    [InlineData("114444", EU, PAD_FOUR_OF_A_KIND, 16)]
    [InlineData("114444", US, PAD_FOUR_OF_A_KIND, 18)]
    [InlineData("333555", US, PAD_TWO_TIMES_THREE, 24)]
    [InlineData("111666", EU, PAD_TWO_TIMES_THREE, 21)]
    [InlineData("666666", EU, PAD_TWO_TIMES_THREE, 0)]
    [InlineData("114444", EU, PAD_TWO_TIMES_THREE, 0)]
    // straights
    [InlineData("12345", EU, PAD_SMALL_STRAIGHT, 15)]
    [InlineData("12345", EU, PAD_HIGH_STRAIGHT, 0)]
    [InlineData("12345", US, PAD_SMALL_STRAIGHT, 30)]
    [InlineData("12345", US, PAD_HIGH_STRAIGHT, 40)]
    [InlineData("23456", EU, PAD_SMALL_STRAIGHT, 0)]
    [InlineData("23456", EU, PAD_HIGH_STRAIGHT, 20)]
    [InlineData("23456", US, PAD_SMALL_STRAIGHT, 30)]
    [InlineData("23456", US, PAD_HIGH_STRAIGHT, 40)]
    [InlineData("23455", US, PAD_SMALL_STRAIGHT, 30)]
    [InlineData("23455", US, PAD_HIGH_STRAIGHT, 0)]
    [InlineData("23455", EU, PAD_SMALL_STRAIGHT, 0)]
    [InlineData("12346", US, PAD_SMALL_STRAIGHT, 30)]
    [InlineData("12346", US, PAD_HIGH_STRAIGHT, 0)]
    [InlineData("13456", US, PAD_SMALL_STRAIGHT, 30)]
    [InlineData("13456", US, PAD_HIGH_STRAIGHT, 0)]
    [InlineData("12356", US, PAD_SMALL_STRAIGHT, 0)]
    [InlineData("234511", US, PAD_HIGH_STRAIGHT, 40)]
    [InlineData("234511", EU, PAD_HIGH_STRAIGHT, 0)]
    [InlineData("234511", EU, PAD_SMALL_STRAIGHT, 15)]
    [InlineData("123456", EU, PAD_SMALL_STRAIGHT, 15)]
    [InlineData("123456", EU, PAD_HIGH_STRAIGHT, 20)]
    [InlineData("123456", US, PAD_HIGH_STRAIGHT, 40)]
    // royal
    [InlineData("123456", EU, PAD_ROYAL, 30)]
    [InlineData("123456", US, PAD_ROYAL, 50)]
    [InlineData("123455", US, PAD_ROYAL, 0)]
    // house: triple plus the highest other pair; a lower second triple is the pair; five of a kind is none
    [InlineData("33355", EU, PAD_HOUSE, 19)]
    [InlineData("33355", US, PAD_HOUSE, 25)]
    [InlineData("22255", EU, PAD_HOUSE, 16)]
    [InlineData("22222", EU, PAD_HOUSE, 0)]
    [InlineData("22222", US, PAD_HOUSE, 0)]
    [InlineData("33345", US, PAD_HOUSE, 0)]
    [InlineData("114444", EU, PAD_HOUSE, 14)]
    [InlineData("114444", US, PAD_HOUSE, 25)]
    [InlineData("333555", EU, PAD_HOUSE, 21)]
    [InlineData("111666", EU, PAD_HOUSE, 20)]
    [InlineData("226666", EU, PAD_HOUSE, 22)]
    [InlineData("112233", US, PAD_HOUSE, 0)]
    [InlineData("666666", EU, PAD_HOUSE, 0)]
    // chance and Kolvo
    [InlineData("12356", EU, PAD_CHANCE, 17)]
    [InlineData("666666", US, PAD_CHANCE, 36)]
    [InlineData("22222", EU, PAD_KOLVO, 60)]
    [InlineData("22222", US, PAD_KOLVO, 50)]
    [InlineData("66666", EU, PAD_KOLVO, 80)]
    [InlineData("666666", EU, PAD_KOLVO, 86)]
    [InlineData("111111", US, PAD_KOLVO, 50)]
    [InlineData("66665", EU, PAD_KOLVO, 0)]
    [InlineData("666665", US, PAD_KOLVO, 0)]
    // DebugGame scores like EU
    [InlineData("33355", DebugGame, PAD_HOUSE, 19)]
    [InlineData("33355", DebugGame, PAD_THREE_OF_A_KIND, 9)]
    [InlineData("123456", DebugGame, PAD_ROYAL, 30)]
    [InlineData("12345", DebugGame, PAD_SMALL_STRAIGHT, 15)]
    [InlineData("22222", DebugGame, PAD_KOLVO, 60)]
    // computed rows and values outside the sheet score nothing
    [InlineData("66666", EU, PAD_SUM, 0)]
    [InlineData("66666", US, PAD_BONUS, 0)]
    [InlineData("666666", EU, PAD_TOTAL, 0)]
    [InlineData("66666", EU, (KolvoPadRows)21, 0)]
    [InlineData("66666", US, (KolvoPadRows)(-1), 0)]
    public void Row_scores_follow_the_rule_set(string faces, KolvoGameRules rules, KolvoPadRows row, int expected)
    {
        // The row is scored from the dice now in the match. Sum, bonus and total return 0 here
        // because they are derived from other rows, and so do casts such as 21 and -1 that name no
        // row.
        Assert.Equal(expected, GameWithDice(faces, rules).CalcVirtualScoreAtRow(row));
    }

    [Fact]
    public void Face_counts_follow_the_throw()
    {
        var game = GameWithDice("114444", EU);
        // Index 0 counts the ones, so a face sits at its value minus 1: two ones and four fours.
        Assert.Equal(new[] { 2, 0, 0, 4, 0, 0 }, game.GetDiceValues());
        Assert.Equal(Dice.Parse("114444"), game.GetDiceFaces());
    }

    /// <summary>Every distinct throw (as face counts) of n dice.</summary>
    private static IEnumerable<int[]> AllCounts(int n)
    {
        // One buffer is shared by the whole recursion, each level writing its own face. Scoring
        // depends on counts and not on order, so this needs just 252 cases for five dice and 462
        // for six, instead of 7776 and 46656 ordered throws.
        var counts = new int[6];
        IEnumerable<int[]> Fill(int face, int left)
        {
            // The last face takes whatever is left, so the counts add up to n without a check.
            if (face == 5)
            {
                counts[5] = left;
                // A copy is handed out because the buffer is overwritten as soon as the search
                // goes on; a caller keeping the results would otherwise see them change.
                yield return (int[])counts.Clone();
                yield break;
            }
            // Zero and left are both included, so faces may be missing or take all the dice. The
            // first result is therefore n sixes, the last n ones.
            for (int c = 0; c <= left; c++)
            {
                counts[face] = c;
                foreach (var result in Fill(face + 1, left - c)) yield return result;
            }
        }
        return Fill(0, n);
    }

    /// <summary>
    /// Tries every throw, so the result is a true maximum independent of the table of reference
    /// values. It is 0 for a row that no throw can score in.
    /// </summary>
    private static int BestOverAllThrows(KolvoPadRows row, int n, KolvoGameRules rules) =>
        AllCounts(n).Max(c => KolvoGame.ScoreRow(row, c, n, rules));

    [Theory]
    [InlineData(true, EU)]
    [InlineData(false, EU)]
    [InlineData(true, DebugGame)]
    [InlineData(false, DebugGame)]
    public void Under_EU_every_reference_maximum_is_the_best_any_throw_scores(bool fiveDice, KolvoGameRules rules)
    {
        // No match is begun: the reference maximum depends on the settings alone.
        var game = NewGame(c => { c.isFiveDiceGame = fiveDice; c.rules = rules; });
        int n = fiveDice ? 5 : 6;
        // The row lists include sum, bonus and total. No throw scores there, so their reference
        // maximum has to be 0 too.
        foreach (var row in fiveDice ? KolvoGame.ROW_5_DICE_GAME : KolvoGame.ROW_6_DICE_GAME)
            Assert.True(game.GetMaxInsertScoreAtRow(row) == BestOverAllThrows(row, n, rules), $"row {row}");
    }

    // Under US the reference maxima are ratio bases only: some rows can score more.
    [Theory]
    [InlineData(true, PAD_HIGH_STRAIGHT, 30, 40)]
    [InlineData(false, PAD_HIGH_STRAIGHT, 30, 40)]
    [InlineData(false, PAD_ROYAL, 30, 50)]
    [InlineData(false, PAD_THREE_OF_A_KIND, 30, 36)]
    [InlineData(false, PAD_FOUR_OF_A_KIND, 30, 36)]
    [InlineData(true, PAD_THREE_OF_A_KIND, 30, 30)]
    [InlineData(true, PAD_HOUSE, 25, 25)]
    [InlineData(true, PAD_SMALL_STRAIGHT, 30, 30)]
    [InlineData(false, PAD_KOLVO, 50, 50)]
    [InlineData(false, PAD_CHANCE, 36, 36)]
    [InlineData(false, PAD_TWO_TIMES_THREE, 33, 33)]
    [InlineData(false, PAD_THREE_PAIRS, 30, 30)]
    [InlineData(true, PAD_SIXS, 30, 30)]
    public void Under_US_reference_maximum_and_best_throw(bool fiveDice, KolvoPadRows row, int reference, int best)
    {
        // The reference can lie below the best throw: six sixes as three of a kind score 36
        // against 30, and a high straight 40 against 30. A share computed from it can therefore
        // exceed 1.
        var game = NewGame(c => { c.isFiveDiceGame = fiveDice; c.rules = US; });
        Assert.Equal(reference, game.GetMaxInsertScoreAtRow(row));
        Assert.Equal(best, BestOverAllThrows(row, fiveDice ? 5 : 6, US));
    }

    /// <summary>
    /// The sheet maximum is the sum of the reference maxima plus the upper bonus. Five dice under
    /// EU: upper rows 105, bonus 50, one pair 12, two pairs 22, three and four of a kind 18 and 24,
    /// straights 15 and 20, house 28, chance 30, Kolvo 80, together 404. US uses the same
    /// references as above, so its high straight counts 30, not 40. DebugGame scores its rows like
    /// EU but has a fixed maximum of 20.
    /// </summary>
    [Theory]
    [InlineData(true, EU, 404)]
    [InlineData(true, US, 399)]
    [InlineData(false, EU, 530)]
    [InlineData(false, US, 519)]
    [InlineData(true, DebugGame, 20)]
    [InlineData(false, DebugGame, 20)]
    public void Sheet_maximum(bool fiveDice, KolvoGameRules rules, int expected)
    {
        var game = NewGame(c => { c.isFiveDiceGame = fiveDice; c.rules = rules; });
        Assert.Equal(expected, game.GetMaxScore());
    }

    /// <summary>
    /// Open means that the sheet has the row and the seat has not used it. Sum and total pass as
    /// well, so a true answer does not mean a player can pick the row.
    /// </summary>
    [Theory]
    [InlineData(true, PAD_ROYAL, false)]
    [InlineData(true, PAD_THREE_PAIRS, false)]
    [InlineData(true, PAD_TWO_TIMES_THREE, false)]
    [InlineData(false, PAD_ROYAL, true)]
    [InlineData(true, PAD_SUM, true)]
    [InlineData(false, PAD_TOTAL, true)]
    [InlineData(true, PAD_KOLVO, true)]
    [InlineData(true, (KolvoPadRows)21, false)]
    public void A_row_is_open_when_the_sheet_has_it(bool fiveDice, KolvoPadRows row, bool expected)
    {
        var game = NewGame(c => { c.isFiveDiceGame = fiveDice; c.numberOfPlayers = 2; });
        game.DoBeginNewGame();
        // Seat 1 is asked although the first throw belongs to seat 0: the answer does not depend
        // on whose turn it is.
        Assert.Equal(expected, game.IsValidChoice(1, row));
    }

    [Fact]
    public void A_used_row_is_closed_for_that_seat_only()
    {
        var game = NewGame(c => { c.numberOfPlayers = 2; });
        game.DoBeginNewGame();
        // A whole turn is played, in the order begin, finish, choose, so that the row is used up
        // by the game itself.
        game.BeginRollDice(Dice.Parse("12345"), 0);
        game.DiceFinishRolling(true);
        game.DoPlayerAction(PAD_CHANCE, true);

        Assert.False(game.IsValidChoice(0, PAD_CHANCE));
        Assert.True(game.IsValidChoice(1, PAD_CHANCE));
        // With two seats, 2 and -1 are just outside the range on either side; both must answer
        // false.
        Assert.False(game.IsValidChoice(2, PAD_CHANCE));
        Assert.False(game.IsValidChoice(-1, PAD_CHANCE));
    }
}
