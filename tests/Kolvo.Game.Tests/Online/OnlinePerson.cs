using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using static KolvoGameState;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// A person at an online game, playing through the screen's own controls only: taps on a die to hold it, on the
/// throw button and on the sheet's row buttons (twice for a row worth nothing). Each call looks at the screen and
/// makes at most one move; the test calls it every round of frames.
/// </summary>
public sealed class OnlinePerson(OnlineClient game, Action step)
{
    /// <summary>A person whose moves wait for rounds of frames of the whole table, paced for the network.</summary>
    public OnlinePerson(OnlineTable table, OnlineClient game) : this(game, table.Round) { }

    public OnlineClient Game { get; } = game;
    /// <summary>Takes the first open row at once, without holding or throwing again.</summary>
    public bool Hasty { get; init; }
    public int Holds { get; private set; }
    public int Throws { get; private set; }
    public int Rows { get; private set; }
    // The throw count and round of the last move, so a move is made once per throw.
    private (int Round, int Thrown, int Seat) lastMove = (-1, -1, -1);

    /// <summary>The row this person took last.</summary>
    public KolvoPadRows LastRow { get; private set; }

    private GameScene.Parts P => Game.Scene;

    /// <summary>Whether this person's seat is to choose now, the dice at rest.</summary>
    public bool MyChoice()
    {
        var g = P.Game;
        return g.gameState == PlayerSelection && P.Controller.GetCurrentPlayer() is { isLocalPlayer: true, isAI: false }
            && !KolvoGUIController.AnyRollingDice(P.Controller.dice);
    }

    /// <summary>
    /// One move when it is this person's turn: after the first throw hold the leftmost die and throw again; after
    /// the second throw of every third round throw once more; else take the first open row.
    /// </summary>
    public void Move()
    {
        Game.Now();
        if (!MyChoice()) return;
        var g = P.Game;
        var now = (g.round, g.diceThrown, g.currentPlayerTurn);
        if (now == lastMove) return;
        // The throw button and the row buttons fade in.
        for (var i = 0; i < 2; i++) step();
        Game.Now();
        if (!MyChoice()) return;
        lastMove = now;
        if (g.diceThrown == 1 && !Hasty)
        {
            var die = MatchSceneTests.LeftmostDie(P);
            var at = P.Camera.WorldToScreenPoint(die.Transform.Position);
            TapAt(new Vector2(at.X, at.Y));
            Assert.True(die.Selected, Game + ": a tap on the die holds it");
            Holds++;
            Tap(P.ThrowButton);
            Throws++;
            return;
        }
        if (g.diceThrown == 2 && g.round % 3 == 0 && !Hasty)
        {
            Tap(P.ThrowButton);
            Throws++;
            return;
        }
        var seat = g.currentPlayerTurn;
        var column = P.Sheet.scoreColumns[seat];
        var row = P.Sheet.ChoosableRows.First(r => !column.GetScoreRow(r)!.locked);
        var worthless = g.CalcVirtualScoreAtRow(row) == 0;
        LastRow = row;
        Tap(P.Sheet.buttons![row]);
        if (worthless && g.gameState == PlayerSelection) Tap(P.Sheet.buttons![row]);
        Rows++;
    }

    private void Tap(Component ui)
    {
        Game.Now();
        TapAt(MatchSceneTests.Centre(ui));
    }

    private void TapAt(Vector2 at)
    {
        Game.Now();
        Game.Host.Click(at.X, at.Y);
        step();
        step();
        Game.Now();
    }
}
