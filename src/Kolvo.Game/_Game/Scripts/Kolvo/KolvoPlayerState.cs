/// <summary>
/// A seat's turn phase; selection is split by whether throwing is allowed.
/// </summary>
public enum KolvoPlayerState
{
    None = 0,
    NewTurn = 1,
    ReadyForPlayerSelectionAllowThrow = 2,
    ReadyForPlayerSelectionDisallowThrow = 3,
    PlayerAction = 4,
}
