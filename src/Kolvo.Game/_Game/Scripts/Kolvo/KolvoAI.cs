/*
 * Decides for a computer seat which dice to hold and which row to fill, reading dice, open rows
 * and scores from the match and changing nothing there. For a hold, HoldAIDiceWithDetails first
 * looks for a rare row that already scores, otherwise rates four goals and sorts them, and
 * holdAIDice takes the hold of the first. PickRowForScoreInsertion makes the row choice on its
 * own, from score ratios and a fixed strike order. Both rest on the dice helpers at the end, where
 * faces run from 1 to 6 and holds are die indices from 0.
 */
using Kolvo.Engine;
using static KolvoPadRows;

/// <summary>
/// The first four are rated for an ordinary throw. UNDEFINED marks a goal that is closed or not
/// worth trying, and DIFFICULT_PICKS marks the shortcut that holds all dice.
/// </summary>
public enum AIGoal
{
    MANY_OF_ONE_KIND = 0,
    MANY_OF_MULTIPLE_KINDS = 1,
    MANY_DIFFERENT = 2,
    CHANCE = 3,
    UNDEFINED = 4,
    DIFFICULT_PICKS = 5,
}

/// <summary>One candidate plan: a goal, how much the computer wants it, and the dice it would hold for it.</summary>
public struct GoalDesirabilityWithHold : IComparable<GoalDesirabilityWithHold>
{
    public AIGoal goal;
    public float desirability;
    /// <summary>
    /// Null in a default value or a fresh array element, because those skip the constructors; the
    /// hold property then gives an empty array.
    /// </summary>
    private int[]? holdDice;

    public GoalDesirabilityWithHold(AIGoal goal, float desirability, int[] hold)
    {
        this.goal = goal;
        this.desirability = desirability;
        holdDice = hold;
    }

    /// <summary>The default candidate: no goal, nothing wanted, nothing held.</summary>
    public GoalDesirabilityWithHold() : this(AIGoal.UNDEFINED, 0f, Array.Empty<int>()) { }

    /// <summary>Die indices in ascending die order.</summary>
    public int[] hold { readonly get => holdDice ?? Array.Empty<int>(); set => holdDice = value; }

    /// <summary>Highest desirability first; equal ones compare equal.</summary>
    public readonly int CompareTo(GoalDesirabilityWithHold other) => -desirability.CompareTo(other.desirability);

    public override readonly string ToString() => goal + " " + desirability + " [" + string.Join(",", hold) + "]";
}

public static class DiceMethods
{
    public static int Value(this DiceValue face) => (int)face;
}

/// <summary>
/// The computer opponent: fixed hand-written rules for which dice to hold and which row to fill, read from the
/// match as it stands. No randomness and no look-ahead; the seat controller adds the pauses.
/// </summary>
public class KolvoAI : Behaviour
{
    /// <summary>Rows given up, in this order, when a throw scores poorly.</summary>
    public static readonly KolvoPadRows[] STRIKE_ORDER =
    {
        PAD_SMALL_STRAIGHT, PAD_HIGH_STRAIGHT, PAD_ROYAL, PAD_THREE_PAIRS, PAD_TWO_TIMES_THREE, PAD_KOLVO,
        PAD_FOUR_OF_A_KIND, PAD_HOUSE, PAD_THREE_OF_A_KIND, PAD_TWO_PAIRS, PAD_ONE_PAIR,
    };

    /// <summary>Rare rows taken whenever they score.</summary>
    public static readonly KolvoPadRows[] DIFFICULT_PICKS = { PAD_KOLVO, PAD_ROYAL, PAD_TWO_TIMES_THREE, PAD_THREE_PAIRS };

    /// <summary>
    /// These groups decide whether a goal still has an open row. The last two are narrower parts of
    /// the first, used once the upper row of the best face is filled.
    /// </summary>
    private static readonly KolvoPadRows[] oneKindRows = { PAD_ONES, PAD_TWOS, PAD_THREES, PAD_FOURS, PAD_FIVES, PAD_SIXS, PAD_ONE_PAIR, PAD_THREE_OF_A_KIND, PAD_FOUR_OF_A_KIND, PAD_KOLVO };
    private static readonly KolvoPadRows[] multipleKindsRows = { PAD_TWO_PAIRS, PAD_THREE_PAIRS, PAD_TWO_TIMES_THREE, PAD_HOUSE };
    private static readonly KolvoPadRows[] differentRows = { PAD_SMALL_STRAIGHT, PAD_HIGH_STRAIGHT, PAD_ROYAL };
    private static readonly KolvoPadRows[] chanceRows = { PAD_CHANCE };
    private static readonly KolvoPadRows[] allAlikeRows = { PAD_ONE_PAIR, PAD_THREE_OF_A_KIND, PAD_FOUR_OF_A_KIND, PAD_KOLVO };
    private static readonly KolvoPadRows[] ofAKindRows = { PAD_ONE_PAIR, PAD_THREE_OF_A_KIND, PAD_FOUR_OF_A_KIND };

    public KolvoGame? game;

    /// <summary>
    /// A match assigned beforehand is kept, and the scene is searched only when there is none
    /// alive.
    /// </summary>
    protected override void Awake()
    {
        if (!game.IsAlive()) game = FindObjectOfType<KolvoGame>();
    }

    /// <summary>
    /// Turns a missing match into a clear exception at first use instead of a null reference deeper
    /// in the rules.
    /// </summary>
    private KolvoGame Game => game ?? throw new InvalidOperationException("KolvoAI has no match");

    private bool FiveDice => Game.NumberOfDice == 5;

    private bool IsOpen(int seat, KolvoPadRows row) => Game.IsValidChoice(seat, row);

    private bool AnyOpen(int seat, KolvoPadRows[] rows)
    {
        foreach (var row in rows)
            if (IsOpen(seat, row)) return true;
        return false;
    }

    /// <summary>
    /// Rates the current throw in a row without committing it. It does not ask whether the row is
    /// open, so row choices pair it with IsOpen.
    /// </summary>
    private int Score(KolvoPadRows row) => Game.CalcVirtualScoreAtRow(row);

    // ---- holds ----

    public int[] holdAIDice(int seat) => HoldAIDiceWithDetails(seat)[0].hold;

    /// <summary>
    /// Returns at least one candidate, best first, which holdAIDice relies on when it reads index
    /// 0. If no goal has an open row, the first candidate holds nothing.
    /// </summary>
    public GoalDesirabilityWithHold[] HoldAIDiceWithDetails(int seat)
    {
        foreach (var row in DIFFICULT_PICKS)
            if (IsOpen(seat, row) && Score(row) > 0)
                return new[] { new GoalDesirabilityWithHold(AIGoal.DIFFICULT_PICKS, 1.0f, HoldAll()) };

        // The order matters for ties: an unfinished straight and the chance goal can both rate
        // 0.1, and the straight then wins because it is listed first.
        var candidates = new[]
        {
            GetGoalDesirabilityAndDiceToHold(seat, AIGoal.MANY_OF_ONE_KIND),
            GetGoalDesirabilityAndDiceToHold(seat, AIGoal.MANY_OF_MULTIPLE_KINDS),
            GetGoalDesirabilityAndDiceToHold(seat, AIGoal.MANY_DIFFERENT),
            GetGoalDesirabilityAndDiceToHold(seat, AIGoal.CHANCE),
        };
        // Stable: equal desirabilities keep the order above.
        return candidates.OrderBy(c => c, Comparer<GoalDesirabilityWithHold>.Default).ToArray();
    }

    public bool IsAnythingWithGoalNeeded(int seat, AIGoal goal) => goal switch
    {
        AIGoal.MANY_OF_ONE_KIND => AnyOpen(seat, oneKindRows),
        AIGoal.MANY_OF_MULTIPLE_KINDS => AnyOpen(seat, multipleKindsRows),
        AIGoal.MANY_DIFFERENT => AnyOpen(seat, differentRows),
        AIGoal.CHANCE => AnyOpen(seat, chanceRows),
        _ => false,
    };

    /// <summary>
    /// A goal without an open row rates 0 with an empty hold, so it sorts behind any goal with a
    /// positive rating.
    /// </summary>
    public GoalDesirabilityWithHold GetGoalDesirabilityAndDiceToHold(int seat, AIGoal goal)
    {
        if (!IsAnythingWithGoalNeeded(seat, goal)) return new GoalDesirabilityWithHold();
        switch (goal)
        {
            case AIGoal.MANY_OF_ONE_KIND: return ManyOfOneKind(seat);
            case AIGoal.MANY_OF_MULTIPLE_KINDS: return ManyOfMultipleKinds(seat);
            case AIGoal.MANY_DIFFERENT: return ManyDifferent(seat);
            // The low 0.1 makes this a fallback, though it still beats the 0.01 of a straight with
            // too few different faces.
            case AIGoal.CHANCE: return new GoalDesirabilityWithHold(AIGoal.CHANCE, 0.1f, GetDiceWithValues(4, 5, 6));
            default: return new GoalDesirabilityWithHold();
        }
    }

    /// <summary>
    /// Tries the most frequent face first, then the most frequent face whose upper row is still
    /// open. With 2, 2, 5, 5, 6 the first search gives 2; if twos are filled and fives open, the
    /// second gives 5 with two dice, rated 0.6 in a five-dice game.
    /// </summary>
    private GoalDesirabilityWithHold ManyOfOneKind(int seat)
    {
        // Skipping face 0 skips nothing, so the result lies between 1 and 6 and UpperRow gets a
        // valid face.
        int v = GetHighestDiceValueWithMostDies(0);
        if (IsOpen(seat, UpperRow(v)))
            return new GoalDesirabilityWithHold(AIGoal.MANY_OF_ONE_KIND, 0.95f, GetDiceWithValues(v));

        // The upper row of this face is filled here, so only a 5 or 6 is worth collecting for the
        // lower rows. The rating is 0.3 when just PAD_KOLVO is open and 0.75 when a pair, three or
        // four of a kind is.
        if (v >= 5 && AnyOpen(seat, allAlikeRows))
        {
            Log.Info("go for all alike but not top 6");
            float desire = 0.3f;
            if (AnyOpen(seat, ofAKindRows))
            {
                Log.Info("Hoping for kolvo");
                desire = 0.75f;
            }
            return new GoalDesirabilityWithHold(AIGoal.MANY_OF_ONE_KIND, desire, GetDiceWithValues(v));
        }

        // Gives 0 when the whole upper part is filled; the count is then 0 too, and the code falls
        // through to the weak rating below.
        v = GetHighestDiceValueNeededInTopSixWithMostDies(seat);
        int k = GetNumberOfDiceWithValue(v);
        if (k >= (FiveDice ? 2 : 3))
        {
            Log.Info("go for top 6 item but not keen");
            float desire = k < (FiveDice ? 3 : 4) ? 0.6f : 0.95f;
            return new GoalDesirabilityWithHold(AIGoal.MANY_OF_ONE_KIND, desire, GetDiceWithValues(v));
        }
        Log.Info("below acceptableDiceThreshold - was " + k);
        // Face 0 must not reach GetDiceWithValues, because it would match dice whose face number
        // is 0.
        return new GoalDesirabilityWithHold(AIGoal.MANY_OF_ONE_KIND, 0.2f, v == 0 ? Array.Empty<int>() : GetDiceWithValues(v));
    }

    /// <summary>
    /// Takes the two most frequent faces and asks for a face sum of at least 9 and enough dice. In
    /// a five-dice game 5, 5, 6, 6, 2 has sum 11 and two pairs, so it rates 1.0; 4, 4, 5, 5, 1 has
    /// sum 9 and rates 0.8.
    /// </summary>
    private GoalDesirabilityWithHold ManyOfMultipleKinds(int seat)
    {
        int a = GetHighestDiceValueWithMostDies(0);
        int b = GetHighestDiceValueWithMostDies(a);
        int ka = GetNumberOfDiceWithValue(a), kb = GetNumberOfDiceWithValue(b);
        if (a + b < 9 || ka + kb < (FiveDice ? 3 : 4)) return new GoalDesirabilityWithHold();

        float desire = ka >= 2 && kb >= 2 && a + b >= 10 ? 1.0f : 0.8f;
        // With two pairs and house both filled only the rarer rows remain, so 1.0 drops to about
        // 0.4 and 0.8 to about 0.2.
        if (!IsOpen(seat, PAD_TWO_PAIRS) && !IsOpen(seat, PAD_HOUSE)) desire -= 0.6f;
        return new GoalDesirabilityWithHold(AIGoal.MANY_OF_MULTIPLE_KINDS, desire, GetDiceWithValues(a, b));
    }

    private GoalDesirabilityWithHold ManyDifferent(int seat)
    {
        // Below three different faces, or four with six dice, a straight is so far off that it
        // ranks under the chance goal.
        if (GetNumDifferentDice(0) < (FiveDice ? 3 : 4))
            return new GoalDesirabilityWithHold(AIGoal.MANY_DIFFERENT, 0.01f, GetHoldWithDifferentDice(0));

        int skip = 0;
        // The skip below drops the 1 when both 1 and 6 show, keeping the faces 2 to 6 for the high
        // straight. An open royal row in a six-dice game prevents that, so the 1 is kept.
        bool aimingForRoyal = !FiveDice && IsOpen(seat, PAD_ROYAL);
        if (GetNumberOfDiceWithValue(1) > 0 && GetNumberOfDiceWithValue(6) > 0 && IsOpen(seat, PAD_HIGH_STRAIGHT) && !aimingForRoyal)
            skip = 1;
        bool scoresNow = Score(PAD_SMALL_STRAIGHT) > 0 || Score(PAD_HIGH_STRAIGHT) > 0 || Score(PAD_ROYAL) > 0;
        return new GoalDesirabilityWithHold(AIGoal.MANY_DIFFERENT, scoresNow ? 0.9f : 0.1f, GetHoldWithDifferentDice(skip));
    }

    // ---- row choice ----

    public KolvoPadRows PickRowForScoreInsertion(int seat)
    {
        // Comes before the ratio search, so an open rare row that scores is taken even if another
        // row would rate higher.
        foreach (var row in DIFFICULT_PICKS)
            if (IsOpen(seat, row) && Score(row) > 0) return row;

        int upperThreshold = FiveDice ? 3 : 4;
        KolvoPadRows? best = null;
        int bestScore = -1;
        float bestRatio = -1f;
        // Relies on the enum order: upper rows have the numbers 0 to 5, so row r belongs to face r
        // + 1. The first open upper row with enough dice ends the search at once.
        for (int r = (int)PAD_ONES; r <= (int)PAD_KOLVO; r++)
        {
            var row = (KolvoPadRows)r;
            if (!IsOpen(seat, row)) continue;
            if (r <= (int)PAD_SIXS && GetNumberOfDiceWithValue(r + 1) >= upperThreshold) return row;

            int score = Score(row);
            // The computed rows have a maximum of 0: their ratio is not a number and never wins.
            float ratio = score / (float)Game.GetMaxInsertScoreAtRow(row);
            // Starting from -1 lets a row that scores 0 become the best so far. For nearly equal
            // ratios the higher score wins: 3 of 15 and 6 of 30 are both 0.2, so the 6 is
            // preferred.
            if (ratio > bestRatio || (score > bestScore && Approximately(ratio, bestRatio)))
            {
                best = row;
                bestScore = score;
                bestRatio = ratio;
            }
        }

        // A house worth 22 or more replaces the ratio winner, whatever that was.
        if (IsOpen(seat, PAD_HOUSE) && Score(PAD_HOUSE) > 21) return PAD_HOUSE;

        bool bestIsUpper = best is { } b && b <= PAD_SIXS;
        // Gives up a lower row when nothing scores, or when the best offer is an upper row under
        // half its maximum, such as 6 of 30. A weak lower row is still taken, and so is the best
        // row when no row in the strike order is open.
        if (bestScore == 0 || (bestRatio < 0.5f && (bestIsUpper || best is null)))
        {
            foreach (var row in STRIKE_ORDER)
                if (IsOpen(seat, row)) return row;
        }
        if (best is { } chosen) return chosen;

        // Only reached when the seat has no open scoring row, which callers do not ask about.
        foreach (var row in Game.isFiveDiceGame ? KolvoGame.ROW_5_DICE_GAME : KolvoGame.ROW_6_DICE_GAME)
            if (row is not (PAD_SUM or PAD_BONUS or PAD_TOTAL) && IsOpen(seat, row)) return row;
        return PAD_CHANCE;
    }

    /// <summary>
    /// The tolerance is relative to the larger value, with a tiny floor so that two zeros count as
    /// equal. A ratio that is not a number compares false.
    /// </summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    // ---- dice helpers (faces 1-6, die indices) ----

    private static KolvoPadRows UpperRow(int face) => (KolvoPadRows)(face - 1);

    /// <summary>The face with most dice, skipping one; ties to the lowest face, and a face with no dice when nothing shows.</summary>
    public int GetHighestDiceValueWithMostDies(int skipFace)
    {
        var counts = Game.GetDiceValues();
        // Starting at -1 lets a face with no dice win when nothing else does; the strict
        // comparison below keeps the lower face on a tie.
        int bestFace = 0, bestCount = -1;
        for (int face = 1; face <= 6; face++)
        {
            if (face == skipFace) continue;
            if (counts[face - 1] > bestCount) { bestFace = face; bestCount = counts[face - 1]; }
        }
        return bestFace;
    }

    /// <summary>Among faces whose upper row is open, the one with most dice (ties to the lowest); 0 when none is open.</summary>
    public int GetHighestDiceValueNeededInTopSixWithMostDies(int seat)
    {
        var counts = Game.GetDiceValues();
        int bestFace = 0, bestCount = -1;
        for (int face = 1; face <= 6; face++)
        {
            if (!IsOpen(seat, UpperRow(face))) continue;
            if (counts[face - 1] > bestCount) { bestFace = face; bestCount = counts[face - 1]; }
        }
        return bestFace;
    }

    /// <summary>
    /// Faces outside 1 to 6 count as 0, which covers the 0 that the open-row search can return.
    /// </summary>
    public int GetNumberOfDiceWithValue(int face) => face is >= 1 and <= 6 ? Game.GetDiceValues()[face - 1] : 0;

    public int GetNumDifferentDice(int skipFace)
    {
        var counts = Game.GetDiceValues();
        int n = 0;
        for (int face = 1; face <= 6; face++)
            if (face != skipFace && counts[face - 1] > 0) n++;
        return n;
    }

    /// <summary>
    /// Returns positions, not faces: with dice 6, 2, 6, 1, 4, asking for 6 gives 0 and 2.
    /// </summary>
    public int[] GetDiceWithValues(params int[] faces)
    {
        var dice = Game.GetDiceFaces();
        var hold = new List<int>(dice.Length);
        for (int i = 0; i < dice.Length; i++)
            if (Array.IndexOf(faces, (int)dice[i]) >= 0) hold.Add(i);
        return hold.ToArray();
    }

    /// <summary>
    /// Keeps the first die of each face: 3, 3, 5, 1, 5 with nothing skipped gives positions 0, 2
    /// and 3.
    /// </summary>
    public int[] GetHoldWithDifferentDice(int skipFace)
    {
        var dice = Game.GetDiceFaces();
        // Seven slots let a face from 1 to 6 be used directly as the index.
        var seen = new bool[7];
        var hold = new List<int>(dice.Length);
        for (int i = 0; i < dice.Length; i++)
        {
            int face = (int)dice[i];
            if (face < 1 || face > 6 || face == skipFace || seen[face]) continue;
            seen[face] = true;
            hold.Add(i);
        }
        return hold.ToArray();
    }

    public int[] HoldAll() => Enumerable.Range(0, Game.NumberOfDice).ToArray();
}
