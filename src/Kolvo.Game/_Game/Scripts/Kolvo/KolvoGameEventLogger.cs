using Kolvo.Engine;

/// <summary>
/// Debug hook on every match event; a handy place for a breakpoint. The handlers show nothing.
/// </summary>
public class KolvoGameEventLogger : Behaviour
{
    protected override void Awake()
    {
        var game = FindObjectOfType<KolvoGame>();
        if (game is null) return;
        game.AddGameStateListener(OnGameStateChanged);
        game.AddRollDiceListener(OnRollDice);
        game.AddGameSelectionEventListener(OnPlayerSelection);
        game.AddPlayerActionListener(OnPlayerAction);
    }

    private void OnGameStateChanged(KolvoGame game) { }

    private void OnRollDice(KolvoGame game, DiceValue[] faces) => _ = string.Join(", ", faces);

    private void OnPlayerSelection(KolvoGame game, int seat, bool local) { }

    private void OnPlayerAction(KolvoGame game, KolvoPadRows row, bool local) { }
}
