/*
 * Times computer-only matches for each pairing of five or six dice with the EU or US rules. For
 * each pairing, Run builds a fresh host, game and AI, plays 200 untimed matches and then the timed
 * ones. PlayMatch throws for the seat whose turn it is, asks the AI what to hold and which row to
 * fill, and records each score in the bench's own columns as well as passing the move to the game.
 * FinalScore reads those columns afterwards, so they must be cleared before a match and read
 * before the next one starts.
 */
using System.Diagnostics;
using Kolvo.Engine;

namespace Kolvo.Bench;

/// <summary>
/// Four computer seats play whole matches through the match model and the computer opponent, the benchmark
/// throwing the dice (held dice keep their faces). Prints matches per second and the computer's average final score.
/// </summary>
public static class ComputerMatchBench
{
    private const int Matches = 10_000;
    private const int Seats = 4;

    public static void Run()
    {
        Log.Quiet = true;
        foreach (bool fiveDice in new[] { true, false })
        {
            foreach (var rules in new[] { KolvoGameRules.EU, KolvoGameRules.US })
            {
                using var host = new Host(new HostOptions());
                var game = NewMatch(fiveDice, rules);
                var ai = new GameObject("AI").AddComponent<KolvoAI>();
                ai.game = game;
                // The fixed seed gives every pairing the same random sequence. The warm-up draws
                // from it too, so changing the warm-up count also changes the dice of the measured
                // matches.
                var random = new Random(2026);
                var columns = Enumerable.Range(0, Seats).Select(_ => new Column()).ToArray();

                for (int i = 0; i < 200; i++) PlayMatch(game, ai, random, columns); // warm-up

                long total = 0;
                int best = 0, worst = int.MaxValue;
                var watch = Stopwatch.StartNew();
                for (int m = 0; m < Matches; m++)
                {
                    PlayMatch(game, ai, random, columns);
                    // Scoring the columns happens while the watch runs, so its cost is part of the
                    // matches per second.
                    foreach (var column in columns)
                    {
                        int score = FinalScore(game, column);
                        total += score;
                        best = Math.Max(best, score);
                        worst = Math.Min(worst, score);
                    }
                }
                watch.Stop();

                Console.WriteLine(
                    $"computer: {(fiveDice ? 5 : 6)} dice {rules,-2} {Matches} matches of {Seats} seats: " +
                    $"{Matches / watch.Elapsed.TotalSeconds,8:F0} matches/s, average final score {total / (double)(Matches * Seats),6:F1} " +
                    $"(lowest {worst}, highest {best}, sheet maximum {game.GetMaxScore()})");
            }
        }
    }

    /// <summary>
    /// Saves the configuration before adding the game component, because the component is handed no
    /// settings directly.
    /// </summary>
    private static KolvoGame NewMatch(bool fiveDice, KolvoGameRules rules)
    {
        var config = KolvoGameConfig.LazyInstantiate();
        config.isFiveDiceGame = fiveDice;
        config.rules = rules;
        config.networkGame = false;
        config.numberOfPlayers = Seats;
        config.players = Enumerable.Repeat(KolvoPlayerType.AI, Seats).ToArray();
        config.SaveConfig();
        return new GameObject("KolvoGame").AddComponent<KolvoGame>();
    }

    private static void PlayMatch(KolvoGame game, KolvoAI ai, Random random, Column[] columns)
    {
        foreach (var column in columns) column.Clear();
        game.DoBeginNewGame();
        int n = game.NumberOfDice;
        var faces = new DiceValue[n];
        var held = new bool[n];
        while (game.gameState != KolvoGameState.GameOver)
        {
            int seat = game.currentPlayerTurn;
            // Nothing is held at the start of a turn, so the first throw gives every die a new
            // face.
            Array.Clear(held);
            while (true)
            {
                // The upper bound of Next is exclusive, so faces run from 1 to 6.
                for (int d = 0; d < n; d++)
                    if (!held[d]) faces[d] = (DiceValue)random.Next(1, 7);
                game.BeginRollDice(faces, seat);
                game.DiceFinishRolling(true);
                if (game.diceThrown >= KolvoGame.MAX_DICE_ROLLS) break;
                int[] hold = ai.holdAIDice(seat);
                // Holding every die ends the turn early, as another throw would change nothing.
                if (hold.Length >= n) break;
                // Each answer replaces the previous hold, so a die held after one throw can be
                // thrown again after the next.
                Array.Clear(held);
                foreach (int d in hold) held[d] = true;
            }
            var row = ai.PickRowForScoreInsertion(seat);
            // The score is worked out before DoPlayerAction moves the match on, while this turn's
            // dice still stand.
            columns[seat].Commit(row, game.CalcVirtualScoreAtRow(row));
            game.DoPlayerAction(row, true);
        }
    }

    /// <summary>
    /// Adds the bonus only when FinalSum accepts the column; otherwise it counts as 0.
    /// </summary>
    private static int FinalScore(KolvoGame game, Column column)
    {
        int sum = game.CalculateSum(column);
        int bonus = game.FinalSum(column) ? game.CalculateBonus(column, sum) : 0;
        return game.CalculateGrandTotal(column, sum, bonus);
    }

    // A real sheet column whose cells have no texts: the arithmetic reads committed scores and locks only.
    private sealed class Column
    {
        private readonly ScoreColumn column = new GameObject("ScoreColumn").AddComponent<ScoreColumn>();
        private readonly ScoreCell[] cells;

        public Column()
        {
            // Cells are created in row order, so a row's numeric value is also its index here,
            // which Commit relies on.
            cells = Enumerable.Range(0, ScoreColumn.Slots)
                .Select(r => column.AddScoreRow((KolvoPadRows)r, 0, new GameObject("Cell"), Color.Black, Color.White, null, null, null))
                .ToArray();
        }

        public void Clear()
        {
            foreach (var c in cells) { c.score = ScoreCell.EMPTY; c.locked = false; }
        }

        public void Commit(KolvoPadRows row, int score)
        {
            cells[(int)row].score = score;
            cells[(int)row].locked = true;
        }

        /// <summary>
        /// Lets a Column be passed straight to the game's calculation methods.
        /// </summary>
        public static implicit operator ScoreColumn(Column c) => c.column;
    }
}
