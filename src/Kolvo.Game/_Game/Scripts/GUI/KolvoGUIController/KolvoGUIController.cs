using Kolvo.Engine;

/// <summary>
/// The game-screen controller's match, seats and held-state notice, which the dice and the tray share with the
/// turn driver; the tray itself lives in KolvoGUIController.Tray.cs.
/// </summary>
public partial class KolvoGUIController : Behaviour
{
    /// <summary>The match on this screen.</summary>
    public KolvoGame? game;

    /// <summary>The seats, by seat index.</summary>
    public List<KolvoPlayer> players = new();

    /// <summary>Raised after a die's held state changed, whoever changed it.</summary>
    public event Action<DiceVisual>? diceSelectionChanged;

    /// <summary>Called by a die after every change of its held state.</summary>
    public void DiceSelectionChanged(DiceVisual die) => diceSelectionChanged?.Invoke(die);
}
