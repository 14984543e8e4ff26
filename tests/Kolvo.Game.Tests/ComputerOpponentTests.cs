using static AIGoal;
using static KolvoGameRules;
using static KolvoPadRows;

namespace Kolvo.Game.Tests;

public class ComputerOpponentTests : MatchTest
{
    /// <summary>
    /// One seat with the dice on the table. Open rows: "*" all, "A,B" only those scoring rows,
    /// "-A,B" all but those; row names without their PAD_ prefix.
    /// </summary>
    private static KolvoAI Table(string dice, KolvoGameRules rules, string open)
    {
        var game = NewGame(c => { c.isFiveDiceGame = dice.Length == 5; c.rules = rules; c.numberOfPlayers = 1; });
        game.DoBeginNewGame();
        var scoring = (dice.Length == 5 ? KolvoGame.ROW_5_DICE_GAME : KolvoGame.ROW_6_DICE_GAME)
            .Where(r => r is not (PAD_SUM or PAD_BONUS or PAD_TOTAL)).ToArray();
        if (open != "*")
        {
            bool allBut = open.StartsWith('-');
            var named = open.TrimStart('-').Split(',').Select(n => Enum.Parse<KolvoPadRows>("PAD_" + n)).ToHashSet();
            game.SetPlayerActions(0, scoring.Where(r => named.Contains(r) == allBut).ToArray());
        }
        Assert.True(game.BeginRollDice(Dice.Parse(dice), 0));
        return new Kolvo.Engine.GameObject("AI").AddComponent<KolvoAI>();
    }

    [Theory]
    // a rare row that scores: keep everything
    [InlineData("66666", EU, "*", DIFFICULT_PICKS, 1.0f, "0,1,2,3,4")]
    [InlineData("123456", US, "*", DIFFICULT_PICKS, 1.0f, "0,1,2,3,4,5")]
    // collect one face: its upper row open
    [InlineData("33315", EU, "*", MANY_OF_ONE_KIND, 0.95f, "0,1,2")]
    [InlineData("22551", EU, "*", MANY_OF_ONE_KIND, 0.95f, "0,1")] // a tie goes to the lower face
    // high face with its upper row used: hoping for of-a-kind rows, or only the Kolvo
    [InlineData("66662", EU, "ONE_PAIR", MANY_OF_ONE_KIND, 0.75f, "0,1,2,3")]
    [InlineData("66662", EU, "KOLVO", MANY_OF_ONE_KIND, 0.3f, "0,1,2,3")]
    // low face with its upper row used: the open upper face with most dice, keen only with enough of them
    [InlineData("44433", EU, "THREES", MANY_OF_ONE_KIND, 0.6f, "3,4")]
    [InlineData("44431", EU, "ONES,THREES", MANY_OF_ONE_KIND, 0.2f, "4")]
    [InlineData("444433", EU, "THREES", MANY_OF_ONE_KIND, 0.2f, "4,5")]
    [InlineData("333444", EU, "FOURS", MANY_OF_ONE_KIND, 0.6f, "3,4,5")]
    // two faces
    [InlineData("55662", EU, "*", MANY_OF_MULTIPLE_KINDS, 1.0f, "0,1,2,3")]
    [InlineData("556621", EU, "THREE_PAIRS", MANY_OF_MULTIPLE_KINDS, 0.4f, "0,1,2,3")]
    // distinct faces; the ones are left out for a high straight unless a royal is still wanted
    [InlineData("12346", EU, "HIGH_STRAIGHT", MANY_DIFFERENT, 0.1f, "1,2,3,4")]
    [InlineData("123466", EU, "HIGH_STRAIGHT,ROYAL", MANY_DIFFERENT, 0.1f, "0,1,2,3,4")]
    [InlineData("123466", EU, "HIGH_STRAIGHT", MANY_DIFFERENT, 0.1f, "1,2,3,4")]
    [InlineData("12345", EU, "SMALL_STRAIGHT,HIGH_STRAIGHT", MANY_DIFFERENT, 0.9f, "0,1,2,3,4")]
    [InlineData("11223", EU, "SMALL_STRAIGHT", MANY_DIFFERENT, 0.1f, "0,2,4")]
    [InlineData("11222", EU, "SMALL_STRAIGHT", MANY_DIFFERENT, 0.01f, "0,2")]
    // high faces for the chance
    [InlineData("64521", EU, "CHANCE", CHANCE, 0.1f, "0,1,2")]
    public void The_best_hold_for_the_dice_on_the_table(string dice, KolvoGameRules rules, string open, AIGoal goal, float desirability, string hold)
    {
        var ai = Table(dice, rules, open);
        var best = ai.HoldAIDiceWithDetails(0)[0];
        Assert.Equal(goal, best.goal);
        Assert.Equal(desirability, best.desirability, 1e-6f);
        Assert.Equal(hold, string.Join(",", best.hold));
        Assert.Equal(best.hold, ai.holdAIDice(0));
    }

    [Fact]
    public void Candidates_are_ranked_highest_first_and_ties_keep_their_evaluation_order()
    {
        // nothing of one kind or two kinds is open: both score 0; the straight and the chance tie at 0.1
        var ai = Table("12346", EU, "HIGH_STRAIGHT,CHANCE");
        var ranked = ai.HoldAIDiceWithDetails(0);
        Assert.Equal(new[] { MANY_DIFFERENT, CHANCE, UNDEFINED, UNDEFINED }, ranked.Select(c => c.goal));
        Assert.Equal(new[] { 0.1f, 0.1f, 0f, 0f }, ranked.Select(c => c.desirability));
        Assert.Equal(new[] { 1, 2, 3, 4 }, ai.holdAIDice(0));
        Assert.Empty(ranked[2].hold);
        Assert.Equal(0, new GoalDesirabilityWithHold(CHANCE, 0.5f, new int[0]).CompareTo(new GoalDesirabilityWithHold(MANY_DIFFERENT, 0.5f, new int[0])));
        Assert.True(new GoalDesirabilityWithHold(CHANCE, 0.9f, new int[0]).CompareTo(new GoalDesirabilityWithHold()) < 0);
    }

    [Theory]
    [InlineData("66666", EU, "*", PAD_KOLVO)]
    [InlineData("123456", EU, "*", PAD_ROYAL)]
    [InlineData("333444", EU, "-THREES,FOURS", PAD_TWO_TIMES_THREE)]
    // three of an open upper face (four with six dice) are taken at once
    [InlineData("33315", EU, "*", PAD_THREES)]
    [InlineData("22555", US, "*", PAD_FIVES)]
    // a house worth more than 21 beats a better ratio
    [InlineData("22555", US, "-FIVES", PAD_HOUSE)]
    [InlineData("44466", EU, "ONE_PAIR,HOUSE", PAD_HOUSE)]
    [InlineData("22233", EU, "ONE_PAIR,HOUSE", PAD_ONE_PAIR)]
    // best ratio; an equal ratio with a higher score wins; ratios above 1 count
    [InlineData("33126", EU, "ONE_PAIR,CHANCE", PAD_CHANCE)]
    [InlineData("12345", US, "SMALL_STRAIGHT,HIGH_STRAIGHT", PAD_HIGH_STRAIGHT)]
    // nothing scores, or only a poor upper row: give up a row in the strike order
    [InlineData("11223", EU, "SMALL_STRAIGHT,FOUR_OF_A_KIND", PAD_SMALL_STRAIGHT)]
    [InlineData("12356", EU, "FOUR_OF_A_KIND,TWO_PAIRS", PAD_FOUR_OF_A_KIND)]
    [InlineData("66134", EU, "SIXS,SMALL_STRAIGHT", PAD_SMALL_STRAIGHT)]
    [InlineData("666123", EU, "SIXS,SMALL_STRAIGHT", PAD_SIXS)]
    // with nothing to give up the best row stays, never a computed row (their ratio is not a number)
    [InlineData("11111", EU, "SIXS", PAD_SIXS)]
    [InlineData("11112", EU, "CHANCE", PAD_CHANCE)]
    public void The_row_for_the_dice_on_the_table(string dice, KolvoGameRules rules, string open, KolvoPadRows row) =>
        Assert.Equal(row, Table(dice, rules, open).PickRowForScoreInsertion(0));

    [Fact]
    public void Dice_helpers_count_faces_and_pick_dice_in_die_order()
    {
        var ai = Table("22551", EU, "-TWOS");
        Assert.Equal((2, 5), (ai.GetHighestDiceValueWithMostDies(0), ai.GetHighestDiceValueWithMostDies(2)));
        Assert.Equal(5, ai.GetHighestDiceValueNeededInTopSixWithMostDies(0));
        Assert.Equal((3, 2), (ai.GetNumDifferentDice(0), ai.GetNumDifferentDice(1)));
        Assert.Equal(new[] { 0, 2, 4 }, ai.GetHoldWithDifferentDice(0));
        Assert.Equal(new[] { 2, 3, 4 }, ai.GetDiceWithValues(5, 1));
        Assert.Equal((0, 2), (ai.GetNumberOfDiceWithValue(0), ai.GetNumberOfDiceWithValue(5)));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, ai.HoldAll());
        Assert.True(ai.IsAnythingWithGoalNeeded(0, MANY_OF_ONE_KIND));
        Assert.False(ai.IsAnythingWithGoalNeeded(0, UNDEFINED));
    }
}
