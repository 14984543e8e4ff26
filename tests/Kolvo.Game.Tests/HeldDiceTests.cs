using System.Numerics;
using Kolvo.Engine;
using static KolvoGameState;

namespace Kolvo.Game.Tests;

/// <summary>
/// Held dice through the real game scene and its match driver: a person holds dice by clicks on the table, the
/// computer seat by its own choice, and every throw after a turn's first leaves the held dice as they lay.
/// </summary>
public sealed class HeldDiceTests
{
    /// <summary>
    /// Watches every frame for throws after a turn's first. The dice held when the throw went out keep their faces,
    /// on the table and in the match, and never fly; the others all fly. Each checked throw is kept by seat.
    /// </summary>
    private sealed class ThrowWatch(KolvoGame game, List<DiceVisual> dice)
    {
        private sealed record Lying(int Seat, int Round, int Thrown, bool[] Held, DiceValue[] Faces);

        private Lying? lying;
        private Lying? thrown;
        private bool[] flew = Array.Empty<bool>();

        public readonly List<(int Seat, int Held)> Checked = new();

        public void Observe()
        {
            var still = game.gameState == PlayerSelection && !KolvoGUIController.AnyRollingDice(dice);
            if (thrown is not null)
            {
                for (var i = 0; i < dice.Count; i++) flew[i] |= dice[i].IsRolling;
                if (!still) return;
                Verify(thrown);
                thrown = null;
            }
            if (still)
            {
                lying = new Lying(game.currentPlayerTurn, game.round, game.diceThrown,
                    dice.Select(d => d.Selected).ToArray(), dice.Select(d => d.face).ToArray());
                return;
            }
            if (game.gameState == DiceAreRolling && lying is { } before &&
                before.Seat == game.currentPlayerTurn && before.Round == game.round)
            {
                thrown = before;
                flew = dice.Select(d => d.IsRolling).ToArray();
            }
            lying = null;
        }

        private void Verify(Lying before)
        {
            Assert.Equal(before.Thrown + 1, game.diceThrown);
            var faces = game.GetDiceFaces();
            Assert.Equal(dice.Select(d => d.face), faces); // the table shows the match's faces
            for (var i = 0; i < dice.Count; i++)
            {
                if (before.Held[i])
                {
                    Assert.True(dice[i].Selected, $"die {i} stayed held");
                    Assert.Equal(before.Faces[i], faces[i]);
                    Assert.False(flew[i], $"held die {i} was thrown");
                }
                else Assert.True(flew[i], $"free die {i} was not thrown");
            }
            Checked.Add((before.Seat, before.Held.Count(h => h)));
        }
    }

    [Fact]
    public void Held_dice_keep_their_faces_for_a_person_holding_by_clicks_and_for_a_computer_seat()
    {
        using var host = MatchSceneTests.StartMatch(new[] { KolvoPlayerType.Local, KolvoPlayerType.AI }, fiveDice: true, KolvoGameRules.EU);
        var p = GameScene.Current!;
        var game = p.Game;
        var dice = p.Controller.dice;
        var watch = new ThrowWatch(game, dice);
        const int rounds = 4;

        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                host.Step();
                watch.Observe();
            }
        }

        void Click(Vector2 at)
        {
            host.Click(at.X, at.Y);
            Frames(2);
        }

        Vector2 OnScreen(DiceVisual die)
        {
            var at = p.Camera.WorldToScreenPoint(die.Transform.Position);
            return new Vector2(at.X, at.Y);
        }

        var played = host.StepUntil(() =>
        {
            watch.Observe();
            if (game.round >= rounds) return true;
            if (game.gameState != PlayerSelection || game.currentPlayerTurn != 0 || KolvoGUIController.AnyRollingDice(dice)) return false;
            Frames(3); // the throw button and the row buttons fade in
            if (game.diceThrown == 1)
            {
                // The two leftmost dice: clear of the buttons along the right-hand edge.
                foreach (var die in dice.OrderBy(d => OnScreen(d).X).Take(2))
                {
                    Click(OnScreen(die));
                    Assert.True(die.Selected, "a click on the die holds it");
                }
                Click(MatchSceneTests.Centre(p.ThrowButton));
                return false;
            }
            if (game.diceThrown == 2)
            {
                Click(MatchSceneTests.Centre(p.ThrowButton));
                return false;
            }
            var row = p.Sheet.ChoosableRows.First(r => !p.Sheet.scoreColumns[0].GetScoreRow(r)!.locked);
            Click(MatchSceneTests.Centre(p.Sheet.buttons![row]));
            // a row worth nothing waits for a second tap
            if (!p.Sheet.scoreColumns[0].GetScoreRow(row)!.locked) Click(MatchSceneTests.Centre(p.Sheet.buttons![row]));
            return false;
        }, 20_000);
        Assert.True(played, "the match stopped before its round " + rounds + "; state " + game.gameState);

        // The person held two dice by clicks for both later throws of each turn.
        Assert.Equal(Enumerable.Repeat((0, 2), 2 * rounds), watch.Checked.Where(c => c.Seat == 0));
        // The computer held some dice, not all, on at least one of its later throws.
        Assert.Contains(watch.Checked, c => c.Seat == 1 && c.Held > 0 && c.Held < dice.Count);
    }
}
