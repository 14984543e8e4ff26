using System.Globalization;
using System.Text;
using Kolvo.Engine;
using static PhotonKolvoPlayer;

/// <summary>
/// The received turn calls of an online match as commands, ordered by the frame they arrived in, then sender seat,
/// then message id (equal keys in the order received). The game screen runs the head once at the end of every
/// frame; a head that must wait blocks everything behind it.
/// </summary>
public class PhotonCommandQueue : Behaviour
{
    public const string OBJECT_NAME = "commandQueue";

    public List<NetworkCommandObject> commandQueue = new();
    /// <summary>The scene's match start has been received: a second one is refused.</summary>
    public bool startQueued;

    public void AddCommand(NetworkCommandObject command)
    {
        // After the last command that does not come later: a stable order, so that equal keys stay as received.
        var at = commandQueue.Count;
        while (at > 0 && Compare(commandQueue[at - 1], command) > 0) at--;
        commandQueue.Insert(at, command);
    }

    public static int Compare(NetworkCommandObject a, NetworkCommandObject b)
    {
        if (a.frame != b.frame) return a.frame < b.frame ? -1 : 1;
        if (a.senderId != b.senderId) return a.senderId < b.senderId ? -1 : 1;
        return a.messageId.CompareTo(b.messageId);
    }

    public void TickCommand()
    {
        if (commandQueue.Count == 0) return;
        var head = commandQueue[0];
        try
        {
            if (head.networkCommand?.Invoke() ?? true) commandQueue.Remove(head);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            commandQueue.Remove(head);
        }
    }

    public string CommandsToString()
    {
        var s = new StringBuilder("{");
        foreach (var c in commandQueue)
            s.Append(c.name).Append('(').Append(Num(c.frame)).Append('_').Append(Num(c.senderId)).Append('_').Append(Num(c.messageId)).Append("),");
        return s.Append('}').ToString();
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What the receive rules act on: the local match and tray, and the seat object's re-send to the others.</summary>
public interface ICommandTarget
{
    KolvoGame Game { get; }
    bool IsMasterClient { get; }
    /// <summary>The tray's held flags can be set one by one; the count of dice on it.</summary>
    int DiceCount { get; }
    void SetHeld(int die, bool held);
    /// <summary>Applies a throw: the faces, the seat and the held flags; false when the match refuses it.</summary>
    bool StartRollDice(int[] faces, int seat, bool[] held);
    /// <summary>Stops the seat's countdown and commits the row.</summary>
    void DoPlayerAction(KolvoPadRows row);
    /// <summary>Sends the call to the other clients on the same seat object, with the local seat and the next message id added.</summary>
    void SendOthers(string method, params object[] args);
}

/// <summary>
/// The receive rules of throws, holds and rows: apply now (true), wait at the head (false) or drop as stale (true).
/// The master client applies a throw or row first and then re-sends it to all other clients.
/// </summary>
public static class CommandRules
{
    public static bool Roll(ICommandTarget t, int[] diceValues, int p, bool[] selectionState, int r)
    {
        var game = t.Game;
        var state = game.gameState;
        int T = game.currentPlayerTurn, G = game.round;
        if (state == KolvoGameState.BeginGame) return false;
        if ((p < T && r == G) || r < G)
        {
            Log.Info("#RpcRollDice# cancel roll dice due to current state is ahead");
            return true;
        }
        if (state is KolvoGameState.InitPlayerTurn or KolvoGameState.DiceRollRequested or KolvoGameState.PlayerSelection or KolvoGameState.PlayerSelectionRequested)
        {
            if (p == T && r == G)
            {
                var ok = t.StartRollDice(diceValues, p, selectionState);
                var master = t.IsMasterClient;
                Log.Info("#RpcRollDice# exe StartRollDice: " + B(ok) + " is master client " + B(master));
                if (ok && master)
                {
                    Log.Info("#RPCSent# RpcRollDice: Others " + N(r) + ", " + N(p));
                    t.SendOthers("RpcRollDice", diceValues, p, selectionState, r);
                    return true;
                }
                var line = "Skip broadcast of StartRollDiceHotseat " + B(ok) + " master client " + B(master) + " game state " + state;
                Log.Info("#RpcRollDice# " + line);
                Log.Info(line);
                return true;
            }
            Log.Info("#RpcRollDice# consume roll dice due to player turn and round  " + N(T) + " " + N(p) + " " + N(G) + " " + N(r));
            return true;
        }
        Log.Info("#RpcRollDice# postpone roll dice due to state - was " + state);
        return false;
    }

    /// <summary>
    /// Holds of the current seat and round apply in PlayerSelection and wait only while the dice roll; in any other
    /// state they are dropped (a throw carries its own flags), so a hold taken in the frame of the throw it follows
    /// and sorted before it cannot block the queue for good.
    /// </summary>
    public static bool Hold(ICommandTarget t, bool[] selected, int p, int r)
    {
        var game = t.Game;
        if (p != game.currentPlayerTurn || r != game.round) return true;
        if (game.gameState == KolvoGameState.DiceAreRolling) return false;
        if (game.gameState != KolvoGameState.PlayerSelection) return true;
        if (selected is null || selected.Length < t.DiceCount)
            throw new ArgumentException("hold flags for " + N(selected?.Length ?? 0) + " of " + N(t.DiceCount) + " dice");
        for (var i = 0; i < t.DiceCount; i++) t.SetHeld(i, selected[i]);
        return true;
    }

    public static bool Row(ICommandTarget t, KolvoPadRows choice, int p, int r, bool localRPC)
    {
        var game = t.Game;
        var state = game.gameState;
        int T = game.currentPlayerTurn, G = game.round;
        if (T != p)
        {
            Log.Warning("#PRCPlayerAction# guiController.game.currentPlayerTurn " + N(T) + " != playerIndex " + N(p));
            Log.Warning("guiController.game.currentPlayerTurn " + N(T) + " != playerIndex " + N(p));
            return true;
        }
        if (G != r)
        {
            Log.Warning("#PRCPlayerAction# guiController.game.round " + N(G) + " != round " + N(r));
            return true;
        }
        if (state is not (KolvoGameState.PlayerSelection or KolvoGameState.PlayerSelectionRequested))
        {
            Log.Warning("#PRCPlayerAction# PRCPlayerAction postpone " + state);
            return false;
        }
        var master = t.IsMasterClient;
        if (master && state == KolvoGameState.PlayerSelectionRequested && !localRPC)
        {
            Log.Warning("#PRCPlayerAction# consume events from clients if the master client has requested a update " + state);
            return true;
        }
        Log.Info("#PRCPlayerAction# DoPlayerAction");
        t.DoPlayerAction(choice);
        if (master)
        {
            Log.Info("#RPCSent# PRCPlayerAction(Others," + N(r) + ", " + N(p) + ")");
            Log.Info("broadcast PRCPlayerAction to Others");
            t.SendOthers("PRCPlayerAction", (int)choice, p, r, false);
        }
        return true;
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string B(bool v) => v ? "True" : "False";
}
