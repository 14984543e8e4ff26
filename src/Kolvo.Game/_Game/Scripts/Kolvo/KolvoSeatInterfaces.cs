/// <summary>
/// What a seat needs of the game-screen controller. The controller of the game screen implements it; it owns the
/// seats and the dice.
/// </summary>
public interface IKolvoGUIController
{
    KolvoGame Game { get; }
    /// <summary>The scene's online component; none in a hot-seat match.</summary>
    IKolvoMultiplayer? Multiplayer { get; }
    /// <summary>Game time at which a networked seat object was last destroyed.</summary>
    float lastPlayerDestroyedTime { get; }

    bool IsNetworkGame();
    /// <summary>Throws the dice for the seat on this device.</summary>
    void StartRollDiceHotseat(int seat);
    /// <summary>The held flags of the dice, in die order.</summary>
    bool[] GetSelectedState();
    /// <summary>Sets one die's held flag; acts only while the match is in PlayerSelection.</summary>
    void SetDiceSelected(int die, bool held);
    /// <summary>Clears every held flag, whatever the match state.</summary>
    void ClearDiceSelection();
    /// <summary>A new roll: held dice keep their face, the others get a random face 1 to 6.</summary>
    int[] ComputeDiceRollInt();
    KolvoPlayer? GetLocalPlayer();
    KolvoPlayer? GetCurrentPlayer();
    /// <summary>Stops the turn clock and commits the row.</summary>
    void DoPlayerAction(KolvoPadRows row);
    /// <summary>A row chosen on the sheet: acts only in PlayerSelection, locks the dice and hands the row to the seat.</summary>
    void PlayerActionClicked(KolvoPadRows row);
}

/// <summary>What a seat needs of the online component of the game scene.</summary>
public interface IKolvoMultiplayer
{
    /// <summary>The room service's master-client flag of this device.</summary>
    bool IsMasterClient { get; }
    /// <summary>Whether the player with this user id has the game in the background.</summary>
    bool IsSleep(string userId);
    void SetSleep(bool sleep);
}

/// <summary>A seat's networked object, through which its turn actions reach the other clients.</summary>
public interface IPhotonKolvoPlayer
{
    /// <summary>The object belongs to this device's user.</summary>
    bool IsLocalPlayer { get; }
    void RollDice(int[] values, int seat, bool[] held);
    void PlayerAction(KolvoPadRows row, int seat);
    void DiceSelection(bool[] held, int seat);
    void SendChatMessage(int code);
}
