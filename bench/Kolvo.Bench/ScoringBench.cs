/*
 * Times the scoring of dice throws in two ways, for five and for six dice under both rule sets:
 * through a live match that is handed each throw, and through the static rule function on face
 * counts prepared beforehand. Run builds the throws, counts and rows outside the timed code and
 * gives each pass to Measure as a delegate. Each pass leaves its sum in a captured variable, and
 * those sums are printed beside the times, so the scoring results stay in use.
 */
using System.Diagnostics;
using Kolvo.Engine;

namespace Kolvo.Bench;

/// <summary>Scores every row of the sheet for every possible throw of five and of six dice.</summary>
public static class ScoringBench
{
    private const int Repetitions = 7;

    public static void Run()
    {
        Log.Quiet = true;
        using var host = new Host(new HostOptions());
        foreach (bool fiveDice in new[] { true, false })
        {
            foreach (var rules in new[] { KolvoGameRules.EU, KolvoGameRules.US })
            {
                int n = fiveDice ? 5 : 6;
                DiceValue[][] throws = AllThrows(n);
                int[][] counts = throws.Select(Counts).ToArray();
                KolvoPadRows[] rows = (fiveDice ? KolvoGame.ROW_5_DICE_GAME : KolvoGame.ROW_6_DICE_GAME).ToArray();
                var game = NewMatch(fiveDice, rules);

                // Through the match: the throw is applied (state, faces, counts, events) and every row is previewed.
                long checksum = 0;
                var match = Measure(throws.Length, () =>
                {
                    long sum = 0;
                    foreach (var faces in throws)
                    {
                        game.BeginRollDice(faces, 0);
                        game.DiceFinishRolling(true);
                        foreach (var row in rows) sum += game.CalcVirtualScoreAtRow(row);
                    }
                    // Assigned, not added to, so the printed checksum does not depend on how many
                    // warm-up passes the machine managed.
                    checksum = sum;
                });

                // The rule book alone, on ready face counts.
                long rulesChecksum = 0;
                var bare = Measure(throws.Length, () =>
                {
                    long sum = 0;
                    foreach (var c in counts)
                        foreach (var row in rows) sum += KolvoGame.ScoreRow(row, c, n, rules);
                    rulesChecksum = sum;
                });

                Console.WriteLine(
                    $"scoring: {n} dice {rules,-2} {throws.Length,6} throws x {rows.Length} rows: " +
                    $"match {match.Min,7:F1} ns/throw (median {match.Median:F1}), " +
                    $"rules only {bare.Min,7:F1} ns/throw (median {bare.Median:F1})  [checksum {checksum}/{rulesChecksum}]");
            }
        }
    }

    /// <summary>
    /// The settings are filled in and saved before the component exists and the game begins, so
    /// each combination starts its match from its own configuration.
    /// </summary>
    private static KolvoGame NewMatch(bool fiveDice, KolvoGameRules rules)
    {
        var config = KolvoGameConfig.LazyInstantiate();
        config.isFiveDiceGame = fiveDice;
        config.rules = rules;
        config.numberOfPlayers = 1;
        config.SaveConfig();
        var game = new GameObject("KolvoGame").AddComponent<KolvoGame>();
        game.DoBeginNewGame();
        return game;
    }

    private static (double Min, double Median) Measure(int throwCount, Action pass)
    {
        // Warm up long enough for tiered compilation to reach the optimised code.
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 500) pass();
        var perThrow = new double[Repetitions];
        for (int i = 0; i < Repetitions; i++)
        {
            watch.Restart();
            pass();
            watch.Stop();
            perThrow[i] = watch.Elapsed.TotalNanoseconds / throwCount;
        }
        Array.Sort(perThrow);
        // After the sort index 0 is the minimum, and 7 / 2 = 3 is the true middle of seven runs;
        // an even Repetitions would give the upper of the two middle values.
        return (perThrow[0], perThrow[Repetitions / 2]);
    }

    private static DiceValue[][] AllThrows(int n)
    {
        // Order matters here, so five dice give 7,776 throws and six give 46,656.
        int total = (int)Math.Pow(6, n);
        var result = new DiceValue[total][];
        for (int i = 0; i < total; i++)
        {
            var faces = new DiceValue[n];
            int code = i;
            // Reads i as a base-6 number, lowest digit first: with five dice, i = 8 has the digits
            // 2, 1, 0, 0, 0 and gives the faces 3, 2, 1, 1, 1.
            for (int d = 0; d < n; d++, code /= 6) faces[d] = (DiceValue)(code % 6 + 1);
            result[i] = faces;
        }
        return result;
    }

    private static int[] Counts(DiceValue[] faces)
    {
        var counts = new int[6];
        // Face 1 is counted at index 0, so the faces 3, 2, 1, 1, 1 give 3, 1, 1, 0, 0, 0; a value
        // outside 1 to 6 would throw.
        foreach (var f in faces) counts[(int)f - 1]++;
        return counts;
    }
}
