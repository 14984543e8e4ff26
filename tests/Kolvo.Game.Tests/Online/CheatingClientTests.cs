/*
 * Plays a real online match between two games and, at chosen points of it, sends raw remote calls
 * from the second game that must be turned away. The test waits on the table until a point is
 * reached, making the honest moves inside the wait, and then hands a batch of calls to Cheat.
 * Cheat takes a snapshot of both games, sends the calls, waits for their log lines and for empty
 * queues, and compares. The points follow the match in order, so each batch depends on the turns
 * played before it.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using static Kolvo.Protocol.Rooms.CallTarget;
using static KolvoGameState;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// A real two-game match on the server where one game cheats: besides its person's own honest moves it sends raw
/// remote calls that the game itself never would. None of them changes either game.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class CheatingClientTests(OnlineServer server) : IDisposable
{
    private readonly OnlineTable table = new(server);
    private readonly Log.Capture log = Log.StartCapture();

    public void Dispose()
    {
        // The table goes first, so that whatever it logs while closing still lands in the capture.
        table.Dispose();
        log.Dispose();
    }

    private void Tap(OnlineClient c, Component ui)
    {
        c.Now();
        var at = MatchSceneTests.Centre(ui);
        c.Host.Click(at.X, at.Y);
        table.Round();
        table.Round();
    }

    /// <summary>
    /// Looks in the viewer's own copy of the room for the one live view that the owner's actor
    /// owns. Single throws on none or two, so call it only once the seats exist.
    /// </summary>
    private static PhotonKolvoPlayer SeatObject(OnlineClient viewer, OnlineClient owner) =>
        viewer.Room.Views.Values.Single(v => v.OwnerActorNumber == owner.Actor && !v.IsDestroyed).GetComponent<PhotonKolvoPlayer>()!;

    /// <summary>What the calls could change on a game: the match, the tray and the strip's chat bubbles.</summary>
    private static string Snapshot(OnlineClient c)
    {
        c.Now();
        // Sorted by id so that two snapshots list the bubbles alike; a missing bubble counts as
        // hidden. With two seats and only the second one's bubble showing, the text ends in "chat
        // 01".
        var bubbles = c.Scene.Strip.PlayerMap.OrderBy(e => e.Key.id).Select(e => e.Value.chatBubble?.GameObject.ActiveSelf ?? false);
        return MatchSnapshot.Of(c.Scene.Game, c.Scene.Controller.GetSelectedState()) + " chat " + string.Concat(bubbles.Select(b => b ? 1 : 0));
    }

    private bool Logged(string line) => log.Sink.Entries.Any(e => e.Message == line);

    /// <summary>
    /// The cheat sends the raw calls on the given seat object; both games are stepped until the honest master has
    /// logged every expected line and both queues are empty, and neither game has changed.
    /// </summary>
    private void Cheat(OnlineClient honest, OnlineClient cheat, OnlineClient through, params (string Call, Kolvo.Protocol.Rooms.CallTarget To, object[] Args, string Line)[] calls)
    {
        var before = (Snapshot(honest), Snapshot(cheat));
        cheat.Now();
        // The calls go out on the cheat's own copy of the seat object, which may be the one that
        // belongs to the other person.
        var view = SeatObject(cheat, through).View!;
        foreach (var c in calls) Assert.True(view.Rpc(c.Call, c.To, c.Args), c.Call);
        // Until every line is in, or long enough for them to arrive; then both queues empty.
        var end = honest.GameTime + 3;
        // Running out of time ends this wait without failing it, so a line that never came is
        // named by the last check below.
        table.Until(() => calls.All(c => Logged(c.Line)) || honest.GameTime > end, "the calls arrive");
        // A call that got past the first checks would take effect only when its queue runs it, so
        // an earlier comparison could miss the change.
        table.Until(() => honest.Now().Scene.Controller.commandQueue!.commandQueue.Count == 0
            && cheat.Now().Scene.Controller.commandQueue!.commandQueue.Count == 0, "both queues are empty");
        table.Round();
        Assert.Equal(before, (Snapshot(honest), Snapshot(cheat)));
        Assert.All(calls, c => Assert.True(Logged(c.Line), "missing: " + c.Line));
    }

    [Fact]
    public void A_cheating_clients_raw_calls_change_nothing_in_a_real_match()
    {
        // The random ending keeps the room apart from those of other runs, so only these two games
        // meet in it.
        var room = "cheat" + Guid.NewGuid().ToString("N")[..5];
        // The honest game sits down first and is the master, as asserted below; it has seat 0 and
        // the cheat seat 1. The seat numbers in the batches rest on this order.
        var honest = table.Seated("Anna", privateRoom: room);
        var cheat = table.Seated("Mallory", privateRoom: room);
        table.Until(() => honest.Scene.Controller.players.Count == 2 && cheat.Scene.Controller.players.Count == 2, "two seats on both games");
        table.Until(() => honest.Scene.VoteButton.GameObject.ActiveInHierarchy && cheat.Scene.VoteButton.GameObject.ActiveInHierarchy, "the vote buttons show");
        Tap(honest, honest.Scene.VoteButton);
        Tap(cheat, cheat.Scene.VoteButton);
        var anna = new OnlinePerson(table, honest);
        var mallory = new OnlinePerson(table, cheat);
        // A single wait can now span several turns, so it gets more time.
        table.Patience = TimeSpan.FromMinutes(2);
        honest.Now();
        Assert.True(honest.Room.IsMasterClient);

        var a = cheat.Actor;
        var refused = "[Kolvo Player] {0} from player " + a + " refused: {1}";
        string Refused(string call, string why) => string.Format(refused, call, why);
        var five = new bool[5];
        int[] Faces(OnlineClient c) => c.Now().Scene.Game.GetDiceFaces().Select(f => (int)f).ToArray();
        // Turns each face into a different valid one, 3 into 4 and 6 into 1, so a throw that was
        // let through would show in the snapshot.
        int[] Other(OnlineClient c) => Faces(c).Select(f => f % 6 + 1).ToArray();

        // Anna's first turn: the cheat acts for her seat, on her own seat object.
        table.Until(() => anna.MyChoice() && honest.Scene.Game.diceThrown == 1 && cheat.Now().State == PlayerSelection, "Anna's first throw settles on both");
        // The view id is that of the honest seat's object, because this batch is sent through it.
        // The batch's last three calls carry argument types that fit no method, such as an array
        // where the row number belongs, so they must fail at the lookup.
        var noMethod = "[Rooms] No remote-callable method {0} with {1} argument(s) on view " + SeatObject(honest, honest).View!.ViewId;
        Cheat(honest, cheat, honest,
            ("RpcRollDice", MasterClient, [Other(honest), 0, five, 0, 1, 900], Refused("RpcRollDice", "a throw for seat 0")),
            ("RpcRollDice", Others, [Other(honest), 0, five, 0, 1, 901], Refused("RpcRollDice", "a throw for seat 0")),
            ("PRCPlayerAction", MasterClient, [(int)KolvoPadRows.PAD_CHANCE, 0, 0, true, 1, 902], Refused("PRCPlayerAction", "a row for seat 0")),
            ("RPCSetSelected", Others, [new[] { true, true, true, true, true }, 0, 0, 1, 903], Refused("RPCSetSelected", "holds for seat 0")),
            ("RPCNotifyStartGame", All, [2, 1, 904], Refused("RPCNotifyStartGame", "not the master client")),
            ("RPCSendChatMessage", All, [(int)ChatMessage.GoodGame, honest.Actor], Refused("RPCSendChatMessage", "chat for player " + honest.Actor)),
            ("RPCSendChatMessage", Others, [(int)ChatMessage.Zzzz, honest.Actor], Refused("RPCSendChatMessage", "chat for player " + honest.Actor)),
            ("RpcRollDice", MasterClient, [5, 0, true, 0, 1, 905], string.Format(noMethod, "RpcRollDice", 6)),
            ("PRCPlayerAction", MasterClient, [new[] { 18 }, 0, 0, true, 1, 906], string.Format(noMethod, "PRCPlayerAction", 6)),
            ("RPCSetSelected", Others, [true, 0, 0, 1, 907], string.Format(noMethod, "RPCSetSelected", 5)));

        // The cheat's own first turn: faces 0 and 7, short arrays, a held die with another face, rows the sheet
        // does not let it choose.
        table.Until(() =>
        {
            // The goal is tested before the move, so nobody moves once it is reached. Only the
            // honest person moves here, which leaves the cheat's turn at its first throw.
            if (mallory.MyChoice() && cheat.Scene.Game.diceThrown == 1 && honest.Now().State == PlayerSelection) return true;
            anna.Move();
            return false;
        }, "the cheat's first throw settles on both");
        // Die 0 is held while the call gives it another face: with a 6 on the table the line reads
        // "held die 0 shows 1, the table 6".
        var held = new[] { true, false, false, false, false };
        Cheat(honest, cheat, cheat,
            ("RpcRollDice", MasterClient, [new[] { 0, 1, 1, 1, 1 }, 1, five, 0, 1, 910], Refused("RpcRollDice", "a face 0")),
            ("RpcRollDice", MasterClient, [new[] { 7, 1, 1, 1, 1 }, 1, five, 0, 1, 911], Refused("RpcRollDice", "a face 7")),
            ("RpcRollDice", MasterClient, [new[] { 1, 2 }, 1, five, 0, 1, 912], Refused("RpcRollDice", "a throw of 2 faces and 5 flags for 5 dice")),
            ("RpcRollDice", MasterClient, [Other(honest), 1, new[] { true }, 0, 1, 913], Refused("RpcRollDice", "a throw of 5 faces and 1 flags for 5 dice")),
            ("RpcRollDice", MasterClient, [Other(honest), 1, held, 0, 1, 914],
                Refused("RpcRollDice", $"held die 0 shows {Other(honest)[0]}, the table {Faces(honest)[0]}")),
            ("PRCPlayerAction", MasterClient, [(int)KolvoPadRows.PAD_SUM, 1, 0, false, 1, 915], Refused("PRCPlayerAction", "row 6 is not open for seat 1")),
            ("PRCPlayerAction", MasterClient, [(int)KolvoPadRows.PAD_BONUS, 1, 0, false, 1, 916], Refused("PRCPlayerAction", "row 7 is not open for seat 1")),
            ("PRCPlayerAction", MasterClient, [(int)KolvoPadRows.PAD_TOTAL, 1, 0, false, 1, 917], Refused("PRCPlayerAction", "row 20 is not open for seat 1")),
            ("PRCPlayerAction", MasterClient, [(int)KolvoPadRows.PAD_ROYAL, 1, 0, false, 1, 918], Refused("PRCPlayerAction", "row 16 is not open for seat 1")),
            ("RPCSetSelected", Others, [new[] { true }, 1, 0, 1, 919], Refused("RPCSetSelected", "1 hold flags for 5 dice")));

        // Its person throws three times in the first round; then a fourth throw.
        table.Until(() =>
        {
            if (mallory.MyChoice() && cheat.Scene.Game.diceThrown == 3 && honest.Now().State == PlayerSelection) return true;
            // The person stops moving at three throws; a further move could choose a row and end
            // the turn before the fourth throw is tried.
            if (cheat.Now().Scene.Game.diceThrown < 3) mallory.Move();
            return false;
        }, "the cheat's third throw settles on both");
        Cheat(honest, cheat, cheat,
            ("RpcRollDice", MasterClient, [Other(honest), 1, five, 0, 1, 920], Refused("RpcRollDice", "a throw after the third")));

        // The next round: the row it chose in the first is used.
        table.Until(() =>
        {
            // Rounds count from zero, so 1 is the second round.
            if (mallory.MyChoice() && cheat.Scene.Game.round == 1 && honest.Now().State == PlayerSelection) return true;
            anna.Move();
            mallory.Move();
            return false;
        }, "the cheat's turn in the second round");
        cheat.Now();
        // After one round exactly one choosable row of seat 1 is locked, and Single fails if that
        // does not hold.
        var used = cheat.Scene.Sheet.ChoosableRows.Single(r => cheat.Scene.Sheet.scoreColumns[1].GetScoreRow(r)!.locked);
        Cheat(honest, cheat, cheat,
            ("PRCPlayerAction", MasterClient, [(int)used, 1, 1, false, 1, 921], Refused("PRCPlayerAction", $"row {(int)used} is not open for seat 1")));

        // The honest moves around the calls went through: both games agree on every sheet.
        table.Until(() =>
        {
            if (honest.Now().Scene.Game.round == 2 && cheat.Now().Scene.Game.round == 2) return true;
            anna.Move();
            mallory.Move();
            return false;
        }, "both games reach the third round");
        // An open row reads -1 and a locked one its score, so a row used for 0 points still counts
        // as used.
        int[] Cells(OnlineClient g, int seat) =>
            g.Now().Scene.Sheet.ChoosableRows.Select(r => g.Scene.Sheet.scoreColumns[seat].GetScoreRow(r)!).Select(c => c.locked ? c.score : -1).ToArray();
        for (var seat = 0; seat < 2; seat++)
        {
            // Two finished rounds mean two used rows for each seat. Comparing whole columns then
            // shows that both games hold the same scores in the same rows.
            Assert.Equal(2, Cells(honest, seat).Count(s => s >= 0));
            Assert.Equal(Cells(honest, seat), Cells(cheat, seat));
        }
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.StartsWith("[Rooms] remote call", StringComparison.Ordinal));
    }
}
