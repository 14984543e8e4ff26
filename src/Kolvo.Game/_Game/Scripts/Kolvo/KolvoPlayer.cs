/*
 * Drives one seat as a small timed state machine. StartNewTurn and ReadyForPlayerSelection set
 * playerState and stamp the time; UpdatePlayerState, called repeatedly, compares the elapsed time
 * with the pauses and decides whether this device must act. Hot-seat throws and rows go to the
 * game-screen controller, while online ones go out through a networked object: the seat's own, or
 * this device's when the owner is absent. Automatic moves usually end in state None, which keeps
 * the next call from repeating them.
 */
using System.Collections;
using System.Globalization;
using Kolvo.Engine;

/// <summary>
/// One seat of a match. Turns the seat's turn into throws, holds and a row: a local person waits for the user,
/// a computer seat plays through the computer opponent with human-like pauses, an online seat of this device
/// sends its actions through its networked object, and the master client plays for seats whose owner left or sleeps.
/// </summary>
public class KolvoPlayer : Behaviour
{
    public const float AI_DECISION_PAUSE = 0.3f;
    public const float NEW_TURN_SETTLE = 0.5f;
    public const float MASTER_DECISION_PAUSE = 2f;
    /// <summary>
    /// Game time that must pass after gui.lastPlayerDestroyedTime before the master plays for
    /// another seat; exactly 5 still waits.
    /// </summary>
    public const float DESTROYED_SEAT_GUARD = 5f;
    public const int CHAT_ZZZZ = 12;

    public KolvoPlayerState playerState;
    /// <summary>
    /// Within this class only DoPlayerAction writes it, once its checks have passed; rows sent by
    /// ServerMove or SendRowForAbsentOwner leave it unchanged.
    /// </summary>
    public KolvoPadRows lastPlayerActionRow;
    public float stateChangeTime;
    public IKolvoGUIController? gui;
    public KolvoAI? ai;
    public KolvoPlayerData data = new();
    /// <summary>
    /// Null while data.isNetworkPlayer is still true marks a seat whose owner has left, which the
    /// master then plays.
    /// </summary>
    public IPhotonKolvoPlayer? networkPlayer;
    /// <summary>The seat's identity on the strip: the owner's actor number online, the seat index in hot-seat.</summary>
    public PlayerID? playerId;

    protected override void Awake()
    {
        gui ??= FindObjectOfType<IKolvoGUIController>();
        if (!ai.IsAlive()) ai = FindObjectOfType<KolvoAI>();
    }

    public KolvoPlayerData Data => data;
    public string photonID => data.photonID;
    public KolvoPlayerState PlayerState => playerState;
    public bool isLocalPlayer => data.isLocalPlayer;
    public bool isAI => data.isAI;
    public bool isNetworkPlayer => data.isNetworkPlayer;
    public string Nickname => data.name;
    public Sprite? Avatar => data.avatar;
    public int Rank => data.rank;
    public int playerIndex => data.index;

    private IKolvoGUIController Gui => gui ?? throw new InvalidOperationException("KolvoPlayer has no game-screen controller");
    private KolvoGame Game => Gui.Game;
    /// <summary>
    /// Without a multiplayer component this is false, so the master's branches stay idle.
    /// </summary>
    private bool IsMaster => Gui.Multiplayer?.IsMasterClient ?? false;

    public void Setup(KolvoPlayerData playerData) => data = playerData;

    /// <summary>
    /// Change the state through here, because the pauses count from stateChangeTime; setting the
    /// same state again restarts its pause.
    /// </summary>
    private void SetState(KolvoPlayerState state)
    {
        playerState = state;
        stateChangeTime = Time.GameTime;
    }

    public void StartNewTurn()
    {
        SetState(KolvoPlayerState.NewTurn);
        // Hot-seat throws at once, for people and computer seats alike; online, the first throw
        // waits until UpdatePlayerState sees NewTurn.
        if (!Gui.IsNetworkGame()) Gui.StartRollDiceHotseat(playerIndex);
    }

    public virtual void ReadyForPlayerSelection(bool allowThrow) =>
        SetState(allowThrow ? KolvoPlayerState.ReadyForPlayerSelectionAllowThrow : KolvoPlayerState.ReadyForPlayerSelectionDisallowThrow);

    public void OnDiceSelectionChanged(bool[] held)
    {
        if (isNetworkPlayer && networkPlayer is not null) networkPlayer.DiceSelection(held, playerIndex);
    }

    public void DoPlayerAction(KolvoPadRows row)
    {
        var game = Game;
        if (!game.IsValidChoice(playerIndex, row))
        {
            Log.Error("Player has alread used " + row);
            return;
        }
        // Online, the state set further down blocks a second row for the same turn; the hot-seat
        // path returns before setting it.
        if (game.gameState == KolvoGameState.PlayerSelectionRequested)
        {
            Log.Error("Gamestate is already PlayerSelectionRequested - can only be run once");
            return;
        }
        lastPlayerActionRow = row;
        SetState(KolvoPlayerState.PlayerAction);
        if (!isNetworkPlayer)
        {
            Gui.DoPlayerAction(row);
            return;
        }
        // Set before sending, so a repeated call is already refused while the row is on its way.
        game.gameState = KolvoGameState.PlayerSelectionRequested;
        if (networkPlayer is { IsLocalPlayer: true }) networkPlayer.PlayerAction(row, playerIndex);
        else if (IsMaster) LocalNetworkPlayer()?.PlayerAction(row, playerIndex);
    }

    public void Throw()
    {
        var gui = Gui;
        if (!gui.IsNetworkGame())
        {
            gui.StartRollDiceHotseat(playerIndex);
            return;
        }
        // The throwing device computes the faces and sends them together with the held flags,
        // under this seat's index.
        int[] roll = gui.ComputeDiceRollInt();
        (networkPlayer ?? LocalNetworkPlayer())?.RollDice(roll, playerIndex, gui.GetSelectedState());
    }

    /// <summary>The master client's move for a seat whose turn clock ran out.</summary>
    public void ServerMove()
    {
        var row = ai!.PickRowForScoreInsertion(playerIndex);
        // A seat whose owner has left has no object of its own; the master speaks for it through its own object.
        var through = networkPlayer ?? LocalNetworkPlayer();
        through?.PlayerAction(row, playerIndex);
        through?.SendChatMessage(CHAT_ZZZZ);
        // Leaving the selection state stops UpdatePlayerState from choosing a second row for this
        // seat.
        SetState(KolvoPlayerState.None);
    }

    public void ConvertToOfflinePlayer()
    {
        networkPlayer = null;
        // A seat still marked as networked would wait for a master that is gone.
        data.isNetworkPlayer = false;
        // A person's seat on this device stays hand-played; any other becomes a computer seat,
        // played by the hot-seat branch of UpdatePlayerState once the game is no longer networked.
        data.isAI = !data.isLocalPlayer;
    }

    private IPhotonKolvoPlayer? LocalNetworkPlayer() => Gui.GetLocalPlayer()?.networkPlayer;

    public void UpdatePlayerState()
    {
        var gui = Gui;
        float t = Time.GameTime - stateChangeTime;
        if (!gui.IsNetworkGame())
        {
            if (!isAI) return;
            switch (playerState)
            {
                // The pause must be exceeded: a state set at 10.0 acts on the first call after
                // 10.3. ComputerChoice only starts a routine, so None must follow at once or each
                // further call would start another.
                case KolvoPlayerState.ReadyForPlayerSelectionDisallowThrow when t > AI_DECISION_PAUSE:
                    ComputerChoice(false);
                    SetState(KolvoPlayerState.None);
                    break;
                case KolvoPlayerState.ReadyForPlayerSelectionAllowThrow when t > AI_DECISION_PAUSE:
                    ComputerChoice(true);
                    SetState(KolvoPlayerState.None);
                    break;
                // StartNewTurn has already started the throw, so only the state is cleared.
                case KolvoPlayerState.NewTurn when t > NEW_TURN_SETTLE:
                    SetState(KolvoPlayerState.None);
                    break;
            }
            return;
        }

        var game = Game;
        if (networkPlayer is { IsLocalPlayer: true })
        {
            if (playerState != KolvoPlayerState.NewTurn) return;
            // A sleeping owner's automatic throw is skipped here: the game goes straight to
            // selection and the sleep flag is cleared.
            if (CurrentOwnerAsleep())
            {
                SetState(KolvoPlayerState.None);
                game.gameState = KolvoGameState.PlayerSelection;
                gui.Multiplayer?.SetSleep(false);
                return;
            }
            // The seat stays in NewTurn; the roll moves the game to DiceRollRequested, so this
            // test fails on the next call.
            if (game.gameState == KolvoGameState.InitPlayerTurn)
                RollForNewTurn(networkPlayer);
            return;
        }

        if (!isNetworkPlayer) return;
        if (!IsMaster || Time.GameTime - gui.lastPlayerDestroyedTime <= DESTROYED_SEAT_GUARD) return;

        if (networkPlayer is null)
        {
            // The owner has left: the master plays the seat through its own object.
            switch (playerState)
            {
                case KolvoPlayerState.NewTurn when t > NEW_TURN_SETTLE && game.gameState == KolvoGameState.InitPlayerTurn:
                    RollForNewTurn(LocalNetworkPlayer());
                    SetState(KolvoPlayerState.None);
                    break;
                case KolvoPlayerState.ReadyForPlayerSelectionAllowThrow when t > MASTER_DECISION_PAUSE:
                {
                    int[] hold = ai!.holdAIDice(playerIndex);
                    // The array lists dice indices to hold; with 5 dice, holding all 5 leaves
                    // nothing to throw, so a row is sent instead.
                    if (hold.Length < game.NumberOfDice)
                    {
                        StartRoutine(DelayedHoldAndThrow(hold));
                        SetState(KolvoPlayerState.None);
                    }
                    else
                    {
                        SendRowForAbsentOwner();
                    }
                    break;
                }
                case KolvoPlayerState.ReadyForPlayerSelectionDisallowThrow when t > MASTER_DECISION_PAUSE:
                    SendRowForAbsentOwner();
                    break;
            }
            return;
        }

        // Still in the room but asleep: the master throws; later choices come from the turn clock.
        if (CurrentOwnerAsleep() && playerState == KolvoPlayerState.NewTurn && t > NEW_TURN_SETTLE &&
            game.gameState == KolvoGameState.InitPlayerTurn)
        {
            RollForNewTurn(LocalNetworkPlayer());
            SetState(KolvoPlayerState.None);
        }
    }

    /// <summary>
    /// Asks about the seat whose turn it is, not this one; no current player or no multiplayer
    /// counts as awake.
    /// </summary>
    private bool CurrentOwnerAsleep()
    {
        var current = Gui.GetCurrentPlayer();
        return current is not null && (Gui.Multiplayer?.IsSleep(current.photonID) ?? false);
    }

    private void RollForNewTurn(IPhotonKolvoPlayer? through)
    {
        var gui = Gui;
        Game.gameState = KolvoGameState.DiceRollRequested;
        gui.ClearDiceSelection();
        int[] roll = gui.ComputeDiceRollInt();
        // A fresh array is all false, so the first throw of a turn holds no dice.
        through?.RollDice(roll, playerIndex, new bool[Game.NumberOfDice]);
    }

    private void SendRowForAbsentOwner()
    {
        var row = ai!.PickRowForScoreInsertion(playerIndex);
        LocalNetworkPlayer()?.PlayerAction(row, playerIndex);
        SetState(KolvoPlayerState.None);
    }

    private void ComputerChoice(bool allowThrow)
    {
        int[] hold = ai!.holdAIDice(playerIndex);
        // A row is also chosen when another throw is allowed but every die would be held.
        if (allowThrow && hold.Length < Game.NumberOfDice) StartRoutine(DelayedHoldAndThrow(hold));
        else StartRoutine(DelayedRow());
    }

    private IEnumerator DelayedHoldAndThrow(int[] hold)
    {
        int dice = Game.NumberOfDice;
        for (int die = 0; die < dice; die++)
        {
            bool shouldHold = Array.IndexOf(hold, die) >= 0;
            // Read anew for each die, since the selection can change during the waits. Dice
            // already right cost no pause: holding 0 and 2 from an empty selection takes two waits
            // of 0.4 to 0.8, then the final 0.5 to 0.9, about 1.3 to 2.5 seconds in all.
            bool[] held = Gui.GetSelectedState();
            if (die < held.Length && held[die] == shouldHold) continue;
            float wait = GameRandom.Range(0.4f, 0.8f);
            Log.Info("Delayed choice at " + Text(wait) + " time " + Text(Time.GameTime));
            yield return new WaitSeconds(wait);
            Gui.SetDiceSelected(die, shouldHold);
        }
        float last = GameRandom.Range(0.5f, 0.9f);
        Log.Info("Other choice at " + Text(last) + " time " + Text(Time.GameTime));
        yield return new WaitSeconds(last);
        Throw();
    }

    private IEnumerator DelayedRow()
    {
        yield return new WaitSeconds(GameRandom.Range(0.2f, 0.6f));
        // The row is picked after the pause, from the match as it stands then.
        Gui.PlayerActionClicked(ai!.PickRowForScoreInsertion(playerIndex));
    }

    /// <summary>
    /// Keeps a decimal point in the log whatever the device's language.
    /// </summary>
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
