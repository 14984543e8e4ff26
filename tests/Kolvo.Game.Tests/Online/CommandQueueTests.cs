/*
 * Tests how received turn calls are ordered in the queue and what the command rules do with each
 * one. A rule returns true when a command is finished, whether applied, dropped or refused, and
 * false when it must wait at the head of the queue. The queue tests use small callbacks; the rule
 * tests call CommandRules on a Target, which wraps a real match and records what it was told to
 * do. At builds a match in a bare state, and Turn plays one on to the middle of seat 1's turn. The
 * log lines are part of what is checked, so their wording matters.
 */
using Kolvo.Engine;
using static KolvoGameState;
using static PhotonKolvoPlayer;

namespace Kolvo.Game.Tests.Online;

/// <summary>The ordered queue of received turn calls and the rules that apply, hold back or drop them.</summary>
public sealed class CommandQueueTests : MatchTest
{
    private readonly Log.Capture log = Log.StartCapture();

    public override void Dispose()
    {
        // The capture is closed before the base class takes down the match.
        log.Dispose();
        base.Dispose();
    }

    // The master is actor 10; seat 0 belongs to actor 12, seat 1 to actor 11, seat 2's owner has left.
    private static readonly CallStamp Owner = new(11, FromSelf: false, FromMaster: false);
    private static readonly CallStamp Self = new(10, FromSelf: true, FromMaster: true);
    private static readonly CallStamp Resent = new(10, FromSelf: false, FromMaster: true);
    private static readonly CallStamp Cheat = new(12, FromSelf: false, FromMaster: false);

    private static CallStamp From(string who) => who switch
    {
        "owner" => Owner, "self" => Self, "master" => Resent, "cheat" => Cheat, _ => throw new ArgumentException(who),
    };

    /// <summary>The rules' view of one client: a real match, a tray of held flags, and the sends it would make.</summary>
    private sealed class Target(KolvoGame game) : ICommandTarget
    {
        /// <summary>
        /// Holds rolls, rows and sends in the order they happen, so a test can see that a move was
        /// applied before it was passed on.
        /// </summary>
        public readonly List<string> Done = new();
        public bool[] Held = new bool[5];
        /// <summary>
        /// Set to false, it makes the target refuse a throw that the rules have let through.
        /// </summary>
        public bool RollAccepted = true;
        /// <summary>
        /// A seat without an entry has no owner, as seat 2 here; removing an entry plays an owner
        /// who has left.
        /// </summary>
        public readonly Dictionary<int, int> Owners = new() { [0] = 12, [1] = 11 };
        public readonly HashSet<int> Asleep = new();

        public KolvoGame Game { get; } = game;
        public bool IsMasterClient { get; set; }
        public int DiceCount => Held.Length;
        /// <summary>
        /// Holds are kept only in Held and leave no entry in Done, so tests of holds must read the
        /// flags.
        /// </summary>
        public void SetHeld(int die, bool held) => Held[die] = held;
        public bool StartRollDice(int[] faces, int seat, bool[] held)
        {
            // The attempt is noted before it can be refused, so an entry here does not mean that
            // the throw was accepted.
            Done.Add($"roll {string.Concat(faces)} seat {seat}");
            return RollAccepted && Game.BeginRollDice(faces.Select(f => (DiceValue)f).ToArray(), seat);
        }
        public void DoPlayerAction(KolvoPadRows row)
        {
            Done.Add("row " + row);
            Game.DoPlayerAction(row, false);
        }
        /// <summary>
        /// Stands in for the network by writing the call down: a throw of seat 1 in round 2 becomes
        /// "send RpcRollDice 12345,1,00000,2", that is faces, seat, holds and round.
        /// </summary>
        public void SendOthers(string method, params object[] args) => Done.Add("send " + method + " " + string.Join(",", args.Select(Show)));
        public int? OwnerOf(int seat) => Owners.TryGetValue(seat, out var a) ? a : null;
        public bool OwnerAsleep(int seat) => Asleep.Contains(seat);

        /// <summary>
        /// Arrays are joined without separators, since ToString would give only their type name.
        /// Booleans are written in lower case by hand because .NET prints "True".
        /// </summary>
        private static string Show(object a) => a switch
        {
            int[] i => string.Concat(i),
            bool[] b => string.Concat(b.Select(x => x ? 1 : 0)),
            bool b => b ? "true" : "false",
            _ => a.ToString()!,
        };
    }

    /// <summary>
    /// Makes a three-seat, five-dice match and puts it straight into the wanted state, with no
    /// throw made. By default it is seat 1's turn in round 2, so there are earlier and later seats
    /// and rounds to test against.
    /// </summary>
    private Target At(KolvoGameState state, int seat = 1, int round = 2)
    {
        var game = NewGame(c => { c.numberOfPlayers = 3; c.isFiveDiceGame = true; c.networkGame = false; });
        game.DoBeginNewGame();
        // These values are set after DoBeginNewGame, which would otherwise be free to overwrite
        // them.
        game.currentPlayerTurn = seat;
        game.round = round;
        game.gameState = state;
        return new Target(game);
    }

    /// <summary>
    /// Without a callback the command finishes at its first run.
    /// </summary>
    private static NetworkCommandObject Cmd(string name, int frame, int sender, int message, Func<bool>? run = null) =>
        new() { name = name, frame = frame, senderId = sender, messageId = message, networkCommand = run is null ? () => true : () => run() };

    private bool Logged(string line) => log.Sink.Entries.Any(e => e.Message == line);

    // ---- the queue ----

    public static TheoryData<string, string> Orders => new()
    {
        // commands as name:frame:sender:message in the order received, and the names in the order they run
        { "a:100:2:1 b:100:0:9", "b a" },
        { "a:100:1:7 b:100:1:3", "b a" },
        { "a:101:0:0 b:100:3:9", "b a" },
        // equal keys run in the order received
        { "a:100:1:5 b:100:1:5 c:100:1:5", "a b c" },
        { "a:100:1:5 b:99:0:0 c:100:1:5 d:100:0:1", "b d a c" },
    };

    /// <summary>
    /// The keys count in the order frame, sender, message. In the first row both frames are 100, so
    /// sender 0 goes before sender 2 even though its message number 9 is the higher one. In the
    /// last row frame 99 runs first, then sender 0, and the two equal commands keep their order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Commands_run_by_frame_then_sender_then_message_and_equal_keys_as_received(string received, string expected)
    {
        var queue = new GameObject(PhotonCommandQueue.OBJECT_NAME).AddComponent<PhotonCommandQueue>();
        var ran = new List<string>();
        foreach (var c in received.Split(' '))
        {
            var f = c.Split(':');
            // Each command returns true and so leaves the queue when it runs, which is what lets
            // the loop below come to an end.
            queue.AddCommand(Cmd(f[0], int.Parse(f[1]), int.Parse(f[2]), int.Parse(f[3]), () => { ran.Add(f[0]); return true; }));
        }
        while (queue.commandQueue.Count > 0) queue.TickCommand();
        Assert.Equal(expected, string.Join(" ", ran));
    }

    [Fact]
    public void A_waiting_head_blocks_the_rest_one_command_runs_per_tick_and_a_failing_one_is_logged_and_dropped()
    {
        var queue = new GameObject(PhotonCommandQueue.OBJECT_NAME).AddComponent<PhotonCommandQueue>();
        queue.TickCommand(); // empty: nothing
        var ready = false;
        var ran = new List<string>();
        // This callback reads ready afresh at each run, so the test decides when the throw stops
        // waiting.
        queue.AddCommand(Cmd("rolldice", 5, 0, 1, () => { ran.Add("roll"); return ready; }));
        queue.AddCommand(Cmd("playerAction", 5, 0, 2, () => { ran.Add("row"); return true; }));
        queue.AddCommand(Cmd("setselected", 6, 1, 3, () => throw new InvalidOperationException("broken hold")));
        // Each entry shows its name and then frame, sender and message in brackets; the list is in
        // running order.
        Assert.Equal("{rolldice(5_0_1),playerAction(5_0_2),setselected(6_1_3),}", queue.CommandsToString());

        // The throw returns false twice and stays at the head, so the row behind it does not run
        // although it is ready.
        queue.TickCommand();
        queue.TickCommand();
        Assert.Equal(["roll", "roll"], ran);
        ready = true;
        // The throw finishes in this tick and the row has still not run: finishing one command
        // does not start the next in the same tick.
        queue.TickCommand();
        Assert.Equal(["roll", "roll", "roll"], ran);
        queue.TickCommand();
        Assert.Equal("row", ran[^1]);
        // The exception must not leave TickCommand. Its message is logged as an error and the
        // command is dropped, or it would block the queue for good.
        queue.TickCommand();
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Message == "broken hold");
        Assert.Equal("{}", queue.CommandsToString());
    }

    // ---- throws ----

    public static TheoryData<KolvoGameState, int, int, string, bool, bool, string> Rolls => new()
    {
        // state, seat, round of the throw, sender (the owner, the master itself, or the master's re-send), master,
        // finished, line
        { PlayerSelection, 1, 2, "owner", true, true, "#RPCSent# RpcRollDice: Others 2, 1" },
        { InitPlayerTurn, 1, 2, "self", true, true, "#RPCSent# RpcRollDice: Others 2, 1" },
        { InitPlayerTurn, 1, 2, "master", false, true, "Skip broadcast of StartRollDiceHotseat True master client False game state InitPlayerTurn" },
        // a re-send applied after this client became master is not passed on again
        { DiceRollRequested, 1, 2, "master", true, true, "Skip broadcast of StartRollDiceHotseat True master client True game state DiceRollRequested" },
        { PlayerSelection, 0, 2, "owner", true, true, "#RpcRollDice# cancel roll dice due to current state is ahead" },
        { DiceRollRequested, 2, 1, "master", false, true, "#RpcRollDice# cancel roll dice due to current state is ahead" },
        { PlayerSelectionRequested, 2, 2, "owner", true, true, "#RpcRollDice# consume roll dice due to player turn and round  1 2 2 2" },
        { PlayerSelection, 0, 3, "master", false, true, "#RpcRollDice# consume roll dice due to player turn and round  1 0 2 3" },
        { DiceAreRolling, 1, 2, "owner", true, false, "#RpcRollDice# postpone roll dice due to state - was DiceAreRolling" },
        { GameOver, 2, 2, "master", false, false, "#RpcRollDice# postpone roll dice due to state - was GameOver" },
        { NetworkLobby, 1, 2, "master", false, false, "#RpcRollDice# postpone roll dice due to state - was NetworkLobby" },
    };

    /// <summary>
    /// Each match stands at seat 1 in round 2. A throw for seat 0 in round 2, or for seat 2 in
    /// round 1, is behind the game and dropped. The "consume" lines end with the game's seat, the
    /// call's seat, the game's round and the call's round: "1 0 2 3" is a call for seat 0 in round
    /// 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_throw_applies_for_the_current_seat_and_round_waits_in_other_states_and_is_dropped_when_stale(
        KolvoGameState state, int seat, int round, string sender, bool master, bool finished, string line)
    {
        var t = At(state);
        t.IsMasterClient = master;
        // The seat tried is given to actor 11, so "owner" is its rightful sender and the result
        // depends only on state, seat and round.
        t.Owners[seat] = Owner.Actor;
        var from = From(sender);
        Assert.Equal(finished, CommandRules.Roll(t, from, [1, 2, 3, 4, 5], seat, new bool[5], round));
        Assert.True(Logged(line), "missing: " + line);
        // Whether the throw took effect is read from the expected line: in this table only the
        // lines with RPCSent and those beginning with Skip belong to applied throws.
        var applied = line.Contains("RPCSent", StringComparison.Ordinal) || line.StartsWith("Skip", StringComparison.Ordinal);
        Assert.Equal(applied, t.Done.Contains("roll 12345 seat " + seat));
        // Only the master passes a throw on, and only when it came as a request. Passing on a
        // re-send would make the other games receive it twice.
        Assert.Equal(applied && master && from.IsRequest, t.Done.Contains("send RpcRollDice 12345,1,00000,2"));
    }

    [Fact]
    public void A_throw_in_the_match_start_waits_without_a_line_and_a_refused_one_is_not_passed_on()
    {
        var t = At(BeginGame);
        // The count is taken just before the call, so that even one line written while waiting
        // would show.
        var before = log.Sink.Entries.Count;
        Assert.False(CommandRules.Roll(t, Owner, [1, 1, 1, 1, 1], 1, new bool[5], 2));
        Assert.Equal(before, log.Sink.Entries.Count);

        t = At(PlayerSelection);
        t.IsMasterClient = true;
        // The target now turns the throw down. The command still counts as finished, so it does
        // not come back, but the others must not be told of a throw that never began.
        t.RollAccepted = false;
        Assert.True(CommandRules.Roll(t, Owner, [1, 1, 1, 1, 1], 1, new bool[5], 2));
        Assert.True(Logged("#RpcRollDice# Skip broadcast of StartRollDiceHotseat False master client True game state PlayerSelection"));
        Assert.DoesNotContain(t.Done, d => d.StartsWith("send", StringComparison.Ordinal));
    }

    // ---- holds ----

    public static TheoryData<KolvoGameState, int, int, bool, bool> Holds => new()
    {
        // state, seat, round of the hold, finished, applied
        { PlayerSelection, 1, 2, true, true },
        { PlayerSelection, 0, 2, true, false },
        { PlayerSelection, 1, 3, true, false },
        { DiceAreRolling, 1, 2, false, false },
        // outside PlayerSelection and not rolling: dropped, never waiting for good
        { InitPlayerTurn, 1, 2, true, false },
        { DiceRollRequested, 1, 2, true, false },
        { PlayerSelectionRequested, 1, 2, true, false },
    };

    /// <summary>
    /// A hold waits only while the dice roll, since the selection follows that. A waiting command
    /// blocks those behind it, so in the other states tried here it has to be dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Holds))]
    public void Holds_apply_in_the_selection_wait_while_the_dice_roll_and_are_dropped_otherwise(KolvoGameState state, int seat, int round, bool finished, bool applied)
    {
        var t = At(state);
        var before = log.Sink.Entries.Count;
        Assert.Equal(finished, CommandRules.Hold(t, Owner, [true, false, true, false, false], seat, round));
        Assert.Equal(applied ? "10100" : "00000", string.Concat(t.Held.Select(h => h ? 1 : 0)));
        // Holds are applied, kept waiting or dropped without a log line.
        Assert.Equal(before, log.Sink.Entries.Count);
    }

    [Fact]
    public void Hold_flags_short_of_the_tray_are_refused_and_the_queue_drops_them()
    {
        var t = At(PlayerSelection);
        var queue = new GameObject(PhotonCommandQueue.OBJECT_NAME).AddComponent<PhotonCommandQueue>();
        // Run through a real queue to show that a refusal counts as finished: the rule returns
        // true and a single tick empties the queue.
        queue.AddCommand(Cmd("setselected", 1, 1, 1, () => CommandRules.Hold(t, Owner, [true, true], 1, 2)));
        queue.TickCommand();
        Assert.Empty(queue.commandQueue);
        Assert.True(Logged("[Kolvo Player] RPCSetSelected from player 11 refused: 2 hold flags for 5 dice"));
        Assert.All(t.Held, Assert.False);
    }

    // ---- rows ----

    public static TheoryData<KolvoGameState, int, int, string, bool, bool, string> Rows => new()
    {
        // state, seat, round, sender (the owner, the master itself, or the master's re-send), master, finished, line
        { PlayerSelection, 1, 2, "owner", true, true, "#RPCSent# PRCPlayerAction(Others,2, 1)" },
        { PlayerSelectionRequested, 1, 2, "master", false, true, "#PRCPlayerAction# DoPlayerAction" },
        { PlayerSelectionRequested, 1, 2, "self", true, true, "#RPCSent# PRCPlayerAction(Others,2, 1)" },
        { PlayerSelectionRequested, 1, 2, "owner", true, true, "#PRCPlayerAction# consume events from clients if the master client has requested a update PlayerSelectionRequested" },
        // a re-send applied after this client became master is not passed on again
        { PlayerSelection, 1, 2, "master", true, true, "#PRCPlayerAction# DoPlayerAction" },
        { PlayerSelection, 0, 2, "master", false, true, "guiController.game.currentPlayerTurn 1 != playerIndex 0" },
        { PlayerSelection, 1, 5, "master", false, true, "#PRCPlayerAction# guiController.game.round 2 != round 5" },
        { DiceAreRolling, 1, 2, "owner", true, false, "#PRCPlayerAction# PRCPlayerAction postpone DiceAreRolling" },
    };

    /// <summary>
    /// In PlayerSelectionRequested the sender decides: the master's own row and its re-send apply,
    /// while an owner's request is consumed without effect.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_applies_in_the_selection_states_and_the_master_passes_its_requests_on(
        KolvoGameState state, int seat, int round, string sender, bool master, bool finished, string line)
    {
        var t = At(state);
        t.IsMasterClient = master;
        var from = From(sender);
        Assert.Equal(finished, CommandRules.Row(t, from, KolvoPadRows.PAD_CHANCE, seat, round));
        Assert.True(Logged(line), "missing: " + line);
        // Only the lines of applied rows contain one of these two texts; the drop and postpone
        // lines say PRCPlayerAction, which matches neither.
        var applied = line.Contains("DoPlayerAction", StringComparison.Ordinal) || line.Contains("RPCSent", StringComparison.Ordinal);
        Assert.Equal(applied, t.Done.Contains("row PAD_CHANCE"));
        // The values sent are row, seat, round and a final false. As with throws, a re-send is not
        // sent on again.
        Assert.Equal(applied && master && from.IsRequest, t.Done.Contains("send PRCPlayerAction " + (int)KolvoPadRows.PAD_CHANCE + ",1,2,false"));
    }

    // ---- who may send what ----

    /// <summary>
    /// Seat 1's turn in round 2 of a five-dice match: seat 0 has thrown 22561 and scored its ones, seat 1 has used
    /// its chance and thrown 33461 once. "new turn": seat 1 has not thrown yet; "third": it has thrown three times;
    /// "left": seat 1's owner has left; "asleep": it has the game in the background.
    /// </summary>
    private Target Turn(string setup, bool master)
    {
        // Starts with seat 0 so that the turn reaches seat 1 through the game's own moves and not
        // by setting fields.
        var t = At(InitPlayerTurn, seat: 0);
        t.IsMasterClient = master;
        // The moves go to the game directly and not through the target, so Done is still empty
        // when the call under test arrives.
        var game = t.Game;
        Assert.True(game.BeginRollDice(Dice.Parse("22561"), 0));
        game.DiceFinishRolling(false);
        game.DoPlayerAction(KolvoPadRows.PAD_ONES, false);
        // Marks the chance as used for seat 1, so that a closed row is there to be tried.
        game.SetPlayerActions(1, [KolvoPadRows.PAD_CHANCE]);
        if (setup != "new turn")
        {
            Assert.True(game.BeginRollDice(Dice.Parse("33461"), 1));
            game.DiceFinishRolling(false);
        }
        // The count is set by hand; the dice on the table are still 33461.
        if (setup == "third") game.diceThrown = 3;
        if (setup == "left") t.Owners.Remove(1);
        if (setup == "asleep") t.Asleep.Add(1);
        return t;
    }

    /// <summary>
    /// Reads a call written as kind, seat and values: "roll 1 33562 11000" is seat 1 throwing 33562
    /// with the first two dice held. The round is fixed at 2, the match's own, so no call is
    /// dropped as stale before the sender and shape checks are put to the test.
    /// </summary>
    private static bool Run(Target t, CallStamp from, string call)
    {
        var f = call.Split(' ');
        var seat = int.Parse(f[1]);
        // Digits are taken as they are, without a range check, so faces such as 0 and 7 and arrays
        // of any length reach the rules.
        int[] Faces(string d) => d.Select(c => c - '0').ToArray();
        bool[] Flags(string d) => d.Select(c => c == '1').ToArray();
        return f[0] switch
        {
            "roll" => CommandRules.Roll(t, from, Faces(f[2]), seat, Flags(f[3]), 2),
            "row" => CommandRules.Row(t, from, (KolvoPadRows)int.Parse(f[2]), seat, 2),
            "hold" => CommandRules.Hold(t, from, Flags(f[2]), seat, 2),
            _ => throw new ArgumentException(call),
        };
    }

    /// <summary>
    /// Covers the match and the held flags together, so a hold that slipped through would also be
    /// noticed.
    /// </summary>
    private static string Snapshot(Target t) => MatchSnapshot.Of(t.Game, t.Held);

    /// <summary>
    /// Each row fails for one reason while the rest of the call fits. In the "new turn" row the
    /// held 2 and 2 equal the first two dice of seat 0's 22561, so comparing faces would not catch
    /// it. A non-master client names its own role as the reason even for actor 12, so that check
    /// comes before the one on the seat.
    /// </summary>
    public static TheoryData<string, string, bool, string, string> Forged => new()
    {
        // set-up, sender, this client is the master, the call (seat, faces, flags or row), the refusal
        { "", "cheat", true, "roll 1 12345 00000", "RpcRollDice from player 12 refused: a throw for seat 1" },
        { "", "owner", true, "roll 1 02345 00000", "RpcRollDice from player 11 refused: a face 0" },
        { "", "owner", true, "roll 1 72345 00000", "RpcRollDice from player 11 refused: a face 7" },
        { "", "owner", true, "roll 1 123 00000", "RpcRollDice from player 11 refused: a throw of 3 faces and 5 flags for 5 dice" },
        { "", "owner", true, "roll 1 12345 00", "RpcRollDice from player 11 refused: a throw of 5 faces and 2 flags for 5 dice" },
        { "", "owner", true, "roll 1 123456 000000", "RpcRollDice from player 11 refused: a throw of 6 faces and 6 flags for 5 dice" },
        { "third", "owner", true, "roll 1 12345 00000", "RpcRollDice from player 11 refused: a throw after the third" },
        { "", "owner", true, "roll 1 63461 10000", "RpcRollDice from player 11 refused: held die 0 shows 6, the table 3" },
        { "new turn", "owner", true, "roll 1 22345 11000", "RpcRollDice from player 11 refused: die 0 held before the turn's first throw" },
        // a request that reaches a client that is not the master; the master's own re-send of the wrong shape
        { "", "cheat", false, "roll 1 12345 00000", "RpcRollDice from player 12 refused: a request, and this client is not the master" },
        { "", "owner", false, "roll 1 12345 00000", "RpcRollDice from player 11 refused: a request, and this client is not the master" },
        { "", "master", false, "roll 1 12385 00000", "RpcRollDice from player 10 refused: a face 8" },
        { "", "cheat", true, "row 1 0", "PRCPlayerAction from player 12 refused: a row for seat 1" },
        { "", "owner", true, "row 1 18", "PRCPlayerAction from player 11 refused: row 18 is not open for seat 1" },
        { "", "owner", true, "row 1 6", "PRCPlayerAction from player 11 refused: row 6 is not open for seat 1" },
        { "", "owner", true, "row 1 7", "PRCPlayerAction from player 11 refused: row 7 is not open for seat 1" },
        { "", "owner", true, "row 1 20", "PRCPlayerAction from player 11 refused: row 20 is not open for seat 1" },
        { "", "owner", true, "row 1 16", "PRCPlayerAction from player 11 refused: row 16 is not open for seat 1" },
        { "", "owner", true, "row 1 99", "PRCPlayerAction from player 11 refused: row 99 is not open for seat 1" },
        { "", "owner", false, "row 1 0", "PRCPlayerAction from player 11 refused: a request, and this client is not the master" },
        { "", "cheat", false, "hold 1 11000", "RPCSetSelected from player 12 refused: holds for seat 1" },
        { "", "master", false, "hold 1 11000", "RPCSetSelected from player 10 refused: holds for seat 1" },
        { "", "owner", false, "hold 1 110", "RPCSetSelected from player 11 refused: 3 hold flags for 5 dice" },
        { "", "owner", false, "hold 1 110000", "RPCSetSelected from player 11 refused: 6 hold flags for 5 dice" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_call_its_sender_may_not_make_or_of_the_wrong_shape_changes_nothing_and_names_the_sender(
        string setup, string sender, bool master, string call, string refusal)
    {
        var t = Turn(setup, master);
        var before = Snapshot(t);
        // A refusal returns true, because a false would leave the call at the head of the queue to
        // be tried again.
        Assert.True(Run(t, From(sender), call));
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message == "[Kolvo Player] " + refusal);
        Assert.Equal(before, Snapshot(t));
        // An unchanged snapshot would not reveal a call that was passed on to the others, so the
        // record of actions must be empty too.
        Assert.Empty(t.Done);
    }

    /// <summary>
    /// The throw 33562 keeps the two held 3s of the 33461 on the table, so it passes the held-dice
    /// check. The master may set seat 1's holds when its owner has left or is asleep; with the
    /// owner present, the table of refusals has the same call turned down.
    /// </summary>
    public static TheoryData<string, string, bool, string, string> Allowed => new()
    {
        // set-up, sender, this client is the master, the call, what the client does
        { "", "owner", true, "roll 1 33562 11000", "roll 33562 seat 1; send RpcRollDice 33562,1,11000,2" },
        { "", "owner", true, "row 1 0", "row PAD_ONES; send PRCPlayerAction 0,1,2,false" },
        { "new turn", "owner", true, "roll 1 12345 00000", "roll 12345 seat 1; send RpcRollDice 12345,1,00000,2" },
        // the master plays a seat whose owner left, and a timed-out seat's row
        { "left", "self", true, "roll 1 33562 11000", "roll 33562 seat 1; send RpcRollDice 33562,1,11000,2" },
        { "", "self", true, "row 1 0", "row PAD_ONES; send PRCPlayerAction 0,1,2,false" },
        // the others apply the master's re-sends, however many throws their own tray has seen
        { "third", "master", false, "roll 1 33562 11000", "roll 33562 seat 1" },
        { "", "master", false, "row 1 0", "row PAD_ONES" },
        { "", "owner", false, "hold 1 11000", "held 11000" },
        { "left", "master", false, "hold 1 11000", "held 11000" },
        { "asleep", "master", false, "hold 1 11000", "held 11000" },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void The_owners_and_the_masters_calls_apply(string setup, string sender, bool master, string call, string done)
    {
        var t = Turn(setup, master);
        Assert.True(Run(t, From(sender), call));
        // Joined in order, so the expected text also fixes that the move is applied first and sent
        // second.
        var did = string.Join("; ", t.Done);
        // Done is empty for a hold, so the flags themselves are turned into the text to compare.
        if (call.StartsWith("hold", StringComparison.Ordinal)) did = "held " + string.Concat(t.Held.Select(h => h ? 1 : 0));
        Assert.Equal(done, did);
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.Contains("refused", StringComparison.Ordinal));
    }
}
