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

/// <summary>What the receive rules act on: the local match and tray, the seats' owners, and the seat object's re-send to the others.</summary>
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
    /// <summary>The actor number of the seat's owner while its networked object exists; none when the owner left.</summary>
    int? OwnerOf(int seat);
    /// <summary>The seat's owner has the game in the background.</summary>
    bool OwnerAsleep(int seat);
}

/// <summary>
/// The room server's stamp of a received call's real sender, read when the call arrived: the arguments may claim
/// anything, the stamp cannot be forged.
/// </summary>
public readonly record struct CallStamp(int Actor, bool FromSelf, bool FromMaster)
{
    /// <summary>
    /// A throw or row for the master to judge: this client's own call, or one from a client that was not the master
    /// when it arrived. Anything else is the master's re-send of a call it has already judged.
    /// </summary>
    public bool IsRequest => FromSelf || !FromMaster;
}

/// <summary>
/// The receive rules of throws, holds and rows: apply now (true), wait at the head (false) or drop as stale (true).
/// The master client judges a throw or row request and, once applied, re-sends it to all other clients; they apply
/// only the master's re-sends. The sender rolls its own dice (the protocol carries faces, not a seed), so the master
/// can check a throw's shape, count and held dice but not its luck.
/// </summary>
public static class CommandRules
{
    public static bool Roll(ICommandTarget t, CallStamp from, int[]? diceValues, int p, bool[]? selectionState, int r)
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
                var master = t.IsMasterClient;
                if (ThrowRefusal(t, from, master, diceValues, p, selectionState) is { } why)
                {
                    Refuse(from.Actor, "RpcRollDice", why);
                    return true;
                }
                var ok = t.StartRollDice(diceValues!, p, selectionState!);
                Log.Info("#RpcRollDice# exe StartRollDice: " + B(ok) + " is master client " + B(master));
                // Only a request is passed on: a re-send applied here after this client became master was passed on already.
                if (ok && master && from.IsRequest)
                {
                    Log.Info("#RPCSent# RpcRollDice: Others " + N(r) + ", " + N(p));
                    t.SendOthers("RpcRollDice", diceValues!, p, selectionState!, r);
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

    /// <summary>Why a throw for the current seat and round must not be applied here; none when it may.</summary>
    private static string? ThrowRefusal(ICommandTarget t, CallStamp from, bool master, int[]? faces, int p, bool[]? held)
    {
        var game = t.Game;
        var dice = game.NumberOfDice;
        if (faces is null || faces.Length != dice || held is null || held.Length != dice)
            return "a throw of " + N(faces?.Length ?? 0) + " faces and " + N(held?.Length ?? 0) + " flags for " + N(dice) + " dice";
        foreach (var f in faces)
            if (f is < 1 or > 6) return "a face " + N(f);
        if (!from.IsRequest) return null;
        if (!master) return "a request, and this client is not the master";
        if (!from.FromSelf && from.Actor != t.OwnerOf(p)) return "a throw for seat " + N(p);
        if (game.diceThrown >= KolvoGame.MAX_DICE_ROLLS) return "a throw after the third";
        // Held dice keep their faces; before the turn's first throw nothing on the table is this seat's to hold.
        var table = game.GetDiceFaces();
        for (var i = 0; i < dice; i++)
        {
            if (!held[i]) continue;
            if (game.diceThrown == 0) return "die " + N(i) + " held before the turn's first throw";
            var face = i < table.Length ? (int)table[i] : 0;
            if (face != faces[i]) return "held die " + N(i) + " shows " + N(faces[i]) + ", the table " + N(face);
        }
        return null;
    }

    /// <summary>
    /// Holds of the current seat and round apply in PlayerSelection and wait only while the dice roll; in any other
    /// state they are dropped (a throw carries its own flags), so a hold taken in the frame of the throw it follows
    /// and sorted before it cannot block the queue for good. They count only from the seat's owner, or from the
    /// master for a seat it plays.
    /// </summary>
    public static bool Hold(ICommandTarget t, CallStamp from, bool[]? selected, int p, int r)
    {
        var game = t.Game;
        if (p != game.currentPlayerTurn || r != game.round) return true;
        if (game.gameState == KolvoGameState.DiceAreRolling) return false;
        if (game.gameState != KolvoGameState.PlayerSelection) return true;
        var owner = t.OwnerOf(p);
        if (from.Actor != owner && !(from.FromMaster && (owner is null || t.OwnerAsleep(p))))
        {
            Refuse(from.Actor, "RPCSetSelected", "holds for seat " + N(p));
            return true;
        }
        if (selected is null || selected.Length != t.DiceCount)
        {
            Refuse(from.Actor, "RPCSetSelected", N(selected?.Length ?? 0) + " hold flags for " + N(t.DiceCount) + " dice");
            return true;
        }
        for (var i = 0; i < t.DiceCount; i++) t.SetHeld(i, selected[i]);
        return true;
    }

    /// <summary>The row rule. Whether the sender was the master comes from the stamp, never from the call's own flag.</summary>
    public static bool Row(ICommandTarget t, CallStamp from, KolvoPadRows choice, int p, int r)
    {
        var game = t.Game;
        var state = game.gameState;
        int T = game.currentPlayerTurn, G = game.round;
        var localRPC = from.FromMaster;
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
        if (from.IsRequest && RowRefusal(t, from, master, choice, p) is { } why)
        {
            Refuse(from.Actor, "PRCPlayerAction", why);
            return true;
        }
        Log.Info("#PRCPlayerAction# DoPlayerAction");
        t.DoPlayerAction(choice);
        if (master && from.IsRequest)
        {
            Log.Info("#RPCSent# PRCPlayerAction(Others," + N(r) + ", " + N(p) + ")");
            Log.Info("broadcast PRCPlayerAction to Others");
            t.SendOthers("PRCPlayerAction", (int)choice, p, r, false);
        }
        return true;
    }

    private static string? RowRefusal(ICommandTarget t, CallStamp from, bool master, KolvoPadRows choice, int p)
    {
        if (!master) return "a request, and this client is not the master";
        if (!from.FromSelf && from.Actor != t.OwnerOf(p)) return "a row for seat " + N(p);
        // Sum, bonus and total are counted, never chosen.
        if (choice is KolvoPadRows.PAD_SUM or KolvoPadRows.PAD_BONUS or KolvoPadRows.PAD_TOTAL || !t.Game.IsValidChoice(p, choice))
            return "row " + N((int)choice) + " is not open for seat " + N(p);
        return null;
    }

    /// <summary>A refused call, named by its real sender.</summary>
    public static void Refuse(int actor, string call, string why) =>
        Log.Warning("[Kolvo Player] " + call + " from player " + N(actor) + " refused: " + why);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string B(bool v) => v ? "True" : "False";
}
