using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;
using static KolvoGameState;

namespace Kolvo.Game.Tests;

/// <summary>
/// Whole hot-seat matches played frame by frame through the real game scene: computer seats on their own, a
/// person by clicks on the throw button, the dice and the sheet's row buttons.
/// </summary>
public sealed class MatchSceneTests
{
    internal static Host StartMatch(KolvoPlayerType[] seats, bool fiveDice, KolvoGameRules rules, int width = 1280, int height = 720, bool tablet = false,
        int seed = 12345, string? dataFolder = null, bool keepsShape = false)
    {
        Log.Quiet = true;
        return GameStart.Open((int)(tablet ? KolvoScenes.KolvoGame_iPad : KolvoScenes.KolvoGame_iPhone),
            new HostOptions { FrameTime = 0.1f, ScreenWidth = width, ScreenHeight = height, RandomSeed = seed, DataFolder = dataFolder },
            // a desktop window keeps its shape; a headless host otherwise turns to suit a phone
            setup: keepsShape ? e => e.Screen.RotatesOnRequest = false : null,
            beforeStart: () => GameSceneSetup.StoreSeats(seats, fiveDice, rules));
    }

    internal static Vector2 Centre(Component ui)
    {
        var r = ((RectTransform)ui.Transform).ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private static GameScene.Parts Parts => GameScene.Current ?? throw new InvalidOperationException("no game scene");

    /// <summary>Steps to the game-over panel: GameOver, then the evaluation a second later.</summary>
    internal static void PlayToPanel(Host host, Action? eachFrame = null)
    {
        var p = Parts;
        var over = host.StepUntil(() =>
        {
            eachFrame?.Invoke();
            return p.GameOver.GameObject.ActiveSelf;
        }, 40_000);
        Assert.True(over, "the match did not reach its game-over panel; state " + p.Game.gameState + " round " + p.Game.round);
        Assert.Equal(GameOver, p.Game.gameState);
    }

    /// <summary>Every scoring row of every seat is committed, and the panel lists the seats by total, winners framed.</summary>
    internal static int[] AssertFinishedAndRanked(KolvoGUIController c, KolvoScoreTable sheet, int seats)
    {
        var totals = Enumerable.Range(0, seats).Select(sheet.GetTotalScore).ToArray();
        for (var s = 0; s < seats; s++)
            foreach (var row in sheet.ChoosableRows)
                Assert.True(sheet.scoreColumns[s].GetScoreRow(row)!.locked, $"seat {s} left {row} open");

        var ranking = c.lastRanking;
        Assert.Equal(seats, ranking.Length);
        Assert.Equal(totals.OrderByDescending(t => t), ranking.Select(d => d.score));
        var winners = totals.Count(t => t == totals.Max());
        Assert.Equal(winners, c.lastWinners);

        var rows = Parts.GameOver.players;
        for (var k = 0; k < rows.Length; k++)
        {
            Assert.Equal(k < seats, rows[k].GameObject.ActiveSelf);
            if (k >= seats) continue;
            Assert.Same(ranking[k], rows[k].Data);
            Assert.Equal(k < winners, rows[k].frameWinner!.GameObject.ActiveSelf);
            Assert.Contains(ranking[k].score.ToString(), rows[k].textScore!.Value);
        }
        return totals;
    }

    /// <summary>A tap at a screen point, then the two frames its button needs to answer.</summary>
    internal static void ClickAt(Host host, Vector2 at)
    {
        host.Click(at.X, at.Y);
        host.Step(2);
    }

    /// <summary>The die furthest left on the screen: clear of the buttons along the right-hand edge.</summary>
    internal static DiceVisual LeftmostDie(GameScene.Parts p) => p.Controller.dice.OrderBy(d => p.Camera.WorldToScreenPoint(d.Transform.Position).X).First();

    [Theory]
    [InlineData(true, KolvoGameRules.EU, 1280, 720, false)]
    [InlineData(false, KolvoGameRules.EU, 1280, 720, true)]
    [InlineData(true, KolvoGameRules.US, 720, 1280, false)]
    [InlineData(false, KolvoGameRules.US, 1280, 720, false)]
    public void Four_computer_seats_play_to_a_ranked_game_over(bool fiveDice, KolvoGameRules rules, int width, int height, bool tablet)
    {
        var ai = KolvoPlayerType.AI;
        using var host = StartMatch(new[] { ai, ai, ai, ai }, fiveDice, rules, width, height, tablet);
        var p = Parts;
        Assert.Equal(fiveDice ? 5 : 6, p.Controller.dice.Count);

        PlayToPanel(host);

        Assert.Equal(fiveDice ? 15 : 18, p.Game.round);
        AssertFinishedAndRanked(p.Controller, p.Sheet, 4);
        // Computer seats enter no high scores; the match counts as a hot-seat game nobody here won.
        Assert.False(Prefs.HasKey(HighScoresStorage.GetPrefix(fiveDice, rules == KolvoGameRules.US) + "1" + HighScoresStorage.HPlayerScore));
        Assert.Equal(1, Prefs.GetInt("hotseatGames"));
        Assert.Equal(0, Prefs.GetInt("hotseatGamesWon"));
        Assert.Equal(0, Prefs.GetInt("onlineGames"));
    }

    [Fact]
    public void A_language_chosen_during_a_match_relabels_the_sheet_and_the_buttons_at_once()
    {
        using var host = StartMatch(new[] { KolvoPlayerType.Local, KolvoPlayerType.AI }, fiveDice: true, KolvoGameRules.US);
        var p = Parts;
        host.Step(2);
        Text Label(Button b) => b.GetComponentInChildren<Text>(includeInactive: true)!;
        var sum = p.Sheet.DisplayRows.ToList().IndexOf(KolvoPadRows.PAD_SUM);
        Assert.StartsWith(LocTerms.Get(LocTermKeys.KolvoGame_ScoreTable_Sum), p.Sheet.GetCellText(0, sum)!.Value);

        LocalizationManager.CurrentLanguage = "German";
        host.Step();
        Assert.Equal(LocTerms.Get(LocTermKeys.KolvoGame_ScoreTable_Ones), p.Sheet.GetCellText(0, 0)!.Value);
        Assert.Equal(LocTerms.Get(LocTermKeys.KolvoGame_ScoreTable_Sum) + "  (63)", p.Sheet.GetCellText(0, sum)!.Value);
        Assert.Equal(LocTerms.Get(LocTermKeys.KolvoGame_RollButton), Label(p.ThrowButton).Value);
        Assert.NotEqual("Roll", Label(p.ThrowButton).Value);
        // the game-over panel, hidden until the end, shows the new language when it comes up
        p.GameOver.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(LocTerms.Get(LocTermKeys.KolvoGame_GameOverPlayAgainButton), Label(p.RestartButton).Value);
    }

    /// <summary>
    /// A person against a computer seat, played by clicks: on each own turn the person holds the first die,
    /// throws once more and then takes the first open row of the sheet, tapping twice when it is worth nothing.
    /// </summary>
    [Fact]
    public void A_person_plays_a_match_by_clicks_on_the_throw_button_the_dice_and_the_rows()
    {
        using var host = StartMatch(new[] { KolvoPlayerType.Local, KolvoPlayerType.AI }, fiveDice: true, KolvoGameRules.EU);
        var p = Parts;
        var game = p.Game;
        var c = p.Controller;
        var zeroRowsConfirmed = 0;
        var heldByClick = 0;
        var thirdThrows = 0;

        bool MyChoice() => game.gameState == PlayerSelection && game.currentPlayerTurn == 0 && !KolvoGUIController.AnyRollingDice(c.dice);

        void Click(Vector2 at) => ClickAt(host, at);

        PlayToPanel(host, () =>
        {
            if (!MyChoice()) return;
            host.Step(3); // the throw button and the row buttons fade in
            if (game.diceThrown == 1)
            {
                var die = LeftmostDie(p);
                var at = p.Camera.WorldToScreenPoint(die.Transform.Position);
                Click(new Vector2(at.X, at.Y));
                Assert.True(die.Selected, "a click on the die holds it");
                heldByClick++;
                Click(Centre(p.ThrowButton));
                Assert.NotEqual(PlayerSelection, game.gameState); // thrown: the dice are rolling
                return;
            }
            var fader = p.ThrowButton.GetComponent<TweenSpriteEnable>()!;
            if (game.diceThrown == 2 && game.round % 4 == 0)
            {
                // Every fourth round the person takes the third throw as well.
                Assert.True(fader.IsEnabledTarget(), "the throw button shows after the second throw");
                Click(Centre(p.ThrowButton));
                thirdThrows++;
                return;
            }
            if (game.diceThrown == 3)
            {
                Assert.False(fader.IsEnabledTarget(), "no throw button after the third throw");
                Click(Centre(p.ThrowButton));
                Assert.Equal((PlayerSelection, 3), (game.gameState, game.diceThrown));
            }
            var row = p.Sheet.ChoosableRows.First(r => !p.Sheet.scoreColumns[0].GetScoreRow(r)!.locked);
            var button = p.Sheet.buttons![row];
            var round = game.round;
            Click(Centre(button));
            if (game.CalcVirtualScoreAtRow(row) == 0 && game.currentPlayerTurn == 0 && game.round == round)
            {
                Assert.False(p.Sheet.scoreColumns[0].GetScoreRow(row)!.locked, "a row worth nothing waits for a second tap");
                Click(Centre(button));
                zeroRowsConfirmed++;
            }
            Assert.True(p.Sheet.scoreColumns[0].GetScoreRow(row)!.locked, row + " was not committed");
        });

        Assert.Equal(15, heldByClick);
        Assert.Equal(4, thirdThrows);
        Assert.True(zeroRowsConfirmed > 0, "no row worth nothing came up to confirm");
        var totals = AssertFinishedAndRanked(c, p.Sheet, 2);

        // The person's total is the one high-score entry, at the place its score earns in an empty list.
        Assert.Equal(totals[0], Prefs.GetInt("5_1HPlayerScore"));
        Assert.Equal(c.players[0].data.name, Prefs.GetString("5_1HPlayerName"));
        Assert.Equal("HUMAN", Prefs.GetString("5_1HPlayerType"));
        Assert.Equal(HighScoresStorage.GetCurrentDate(), Prefs.GetString("5_1HPlayerDate"));
        Assert.False(Prefs.HasKey("5_2HPlayerScore"));
        Assert.Equal(1, Prefs.GetInt("hotseatGames"));
        Assert.Equal(totals[0] >= totals[1] ? 1 : 0, Prefs.GetInt("hotseatGamesWon"));

        // The panel's restart starts a fresh match with the same seats.
        host.Step(5);
        Click(Centre(p.RestartButton));
        host.Step(3);
        var next = Parts;
        Assert.NotSame(p.Game, next.Game);
        Assert.False(next.GameOver.GameObject.ActiveSelf);
        Assert.True(host.StepUntil(() => next.Game.gameState == PlayerSelection, 200));
        Assert.Equal(2, next.Controller.players.Count);
    }
}
