using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using static KolvoGameState;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// The person at one game client, played through the screen as a user would: taps on the dice to hold them, the
/// throw button and the sheet's row buttons (a row worth nothing tapped twice), choosing like the computer
/// opponent of its own scene. One action at a time, and none while the last one is still on its way through the
/// room. Shared by the online tests and the benchmark, so it reports faults by exception.
/// </summary>
public sealed class ScreenPerson
{
    private readonly Host host;
    private readonly Func<GameScene.Parts> parts;
    private int settle;
    // What the last action waits for: the throw it asked for, or the row tap it made.
    private (int round, int seat, int thrown)? throwAsked;
    private (int round, int seat)? rowTapped;

    public ScreenPerson(Host host, Func<GameScene.Parts> parts)
    {
        this.host = host;
        this.parts = parts;
    }

    /// <summary>An idle person taps nothing: the turn clock and the master play the seat.</summary>
    public bool Idle { get; set; }

    public int DieTaps { get; private set; }
    public int Throws { get; private set; }
    public int RowTaps { get; private set; }
    /// <summary>Rows this person's taps entered in its column, in order.</summary>
    public List<KolvoPadRows> Rows { get; } = new();
    private KolvoPadRows? tappedRow;

    /// <summary>Raised just before a tap on the throw button, with the game time.</summary>
    public event Action? Throwing;

    /// <summary>The frames a tap waits before the next look, so the tap's frame and its button's answer have run.</summary>
    public int FramesBetweenTaps { get; set; } = 2;

    /// <summary>The seat of this client's person, or -1.</summary>
    public int Seat => parts().Controller.GetLocalPlayer()?.playerIndex ?? -1;

    /// <summary>Looks at the screen once (after a frame, with this client's engine current) and taps when it is the person's move.</summary>
    public void Look()
    {
        if (Idle) return;
        if (settle > 0)
        {
            settle--;
            return;
        }
        var p = parts();
        var game = p.Game;
        var c = p.Controller;
        var me = c.GetLocalPlayer();
        if (me is null || me.isAI) return;
        var seat = me.playerIndex;
        if (tappedRow is { } entered && c.GetColumn(seat)?.GetScoreRow(entered) is { locked: true })
        {
            Rows.Add(entered);
            tappedRow = null;
        }
        if (game.gameState != PlayerSelection || game.currentPlayerTurn != seat || KolvoGUIController.AnyRollingDice(c.dice)) return;
        if (throwAsked == (game.round, seat, game.diceThrown)) return;
        if (rowTapped is { } tapped && tapped != (game.round, seat)) rowTapped = null;

        var ai = EngineObject.FindObjectOfType<KolvoAI>() ?? throw new InvalidOperationException("the scene has no computer opponent");
        var dice = c.dice;
        if (rowTapped is null && game.diceThrown < KolvoGame.MAX_DICE_ROLLS)
        {
            var hold = ai.holdAIDice(seat);
            if (hold.Length < dice.Count)
            {
                for (var i = 0; i < dice.Count; i++)
                {
                    if (dice[i].Selected == hold.Contains(i)) continue;
                    TapDie(p, dice[i]);
                    return;
                }
                // The throw button fades in once the seat may throw.
                if (!(p.ThrowButton.GetComponent<TweenSpriteEnable>()?.IsEnabledTarget() ?? true)) return;
                Throwing?.Invoke();
                lastDie = null;
                Tap(Centre(p.ThrowButton));
                throwAsked = (game.round, seat, game.diceThrown);
                Throws++;
                return;
            }
        }

        var row = ai.PickRowForScoreInsertion(seat);
        if (p.Sheet.buttons is null || !p.Sheet.buttons.TryGetValue(row, out var button))
            throw new InvalidOperationException("the sheet has no button for " + row);
        lastDie = null;
        Tap(Centre(button));
        RowTaps++;
        // A row worth nothing asks for a second tap: the next look taps again while the turn is still here.
        tappedRow = row;
        rowTapped = (game.round, seat);
    }

    private DiceVisual? lastDie;
    private int tapsOnLastDie;

    private void TapDie(GameScene.Parts p, DiceVisual die)
    {
        // The same die asked for again means the last tap missed it (something lies over it on the screen).
        tapsOnLastDie = ReferenceEquals(die, lastDie) ? tapsOnLastDie + 1 : 1;
        lastDie = die;
        var at = p.Camera.WorldToScreenPoint(die.Transform.Position);
        if (tapsOnLastDie > 3) throw new InvalidOperationException($"taps at ({at.X:F0}, {at.Y:F0}) do not reach die {p.Controller.dice.IndexOf(die)}");
        Tap(new Vector2(at.X, at.Y));
        DieTaps++;
    }

    private void Tap(Vector2 at)
    {
        host.Click(at.X, at.Y);
        settle = FramesBetweenTaps;
    }

    public static Vector2 Centre(Component ui)
    {
        var r = ((RectTransform)ui.Transform).ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
