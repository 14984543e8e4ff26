/// <summary>
/// Names a match's phases, from lobby through a turn's steps to game over.
/// </summary>
public enum KolvoGameState
{
    StartState = 0,
    NetworkLobby = 1,
    NetworkLobbyEnoughPlayers = 2,
    BeginGame = 3,
    InitPlayerTurn = 4,
    DiceRollRequested = 5,
    DiceAreRolling = 6,
    PlayerSelection = 7,
    PlayerSelectionRequested = 8,
    GameOver = 9,
}
