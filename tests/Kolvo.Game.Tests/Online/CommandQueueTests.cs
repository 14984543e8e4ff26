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
        log.Dispose();
        base.Dispose();
    }

    private sealed class Target(KolvoGame game) : ICommandTarget
    {
        public readonly List<string> Done = new();
        public bool[] Held = new bool[5];
        public bool RollAccepted = true;

        public KolvoGame Game { get; } = game;
        public bool IsMasterClient { get; set; }
        public int DiceCount => Held.Length;
        public void SetHeld(int die, bool held) => Held[die] = held;
        public bool StartRollDice(int[] faces, int seat, bool[] held)
        {
            Done.Add($"roll {string.Concat(faces)} seat {seat}");
            return RollAccepted;
        }
        public void DoPlayerAction(KolvoPadRows row) => Done.Add("row " + row);
        public void SendOthers(string method, params object[] args) => Done.Add("send " + method + " " + string.Join(",", args.Select(Show)));

        private static string Show(object a) => a switch
        {
            int[] i => string.Concat(i),
            bool[] b => string.Concat(b.Select(x => x ? 1 : 0)),
            bool b => b ? "true" : "false",
            _ => a.ToString()!,
        };
    }

    private Target At(KolvoGameState state, int seat = 1, int round = 2)
    {
        var game = NewGame(c => { c.numberOfPlayers = 3; c.isFiveDiceGame = true; });
        game.currentPlayerTurn = seat;
        game.round = round;
        game.gameState = state;
        return new Target(game);
    }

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

    [Theory]
    [MemberData(nameof(Orders))]
    public void Commands_run_by_frame_then_sender_then_message_and_equal_keys_as_received(string received, string expected)
    {
        var queue = new GameObject(PhotonCommandQueue.OBJECT_NAME).AddComponent<PhotonCommandQueue>();
        var ran = new List<string>();
        foreach (var c in received.Split(' '))
        {
            var f = c.Split(':');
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
        queue.AddCommand(Cmd("rolldice", 5, 0, 1, () => { ran.Add("roll"); return ready; }));
        queue.AddCommand(Cmd("playerAction", 5, 0, 2, () => { ran.Add("row"); return true; }));
        queue.AddCommand(Cmd("setselected", 6, 1, 3, () => throw new InvalidOperationException("broken hold")));
        Assert.Equal("{rolldice(5_0_1),playerAction(5_0_2),setselected(6_1_3),}", queue.CommandsToString());

        queue.TickCommand();
        queue.TickCommand();
        Assert.Equal(["roll", "roll"], ran);
        ready = true;
        queue.TickCommand();
        Assert.Equal(["roll", "roll", "roll"], ran);
        queue.TickCommand();
        Assert.Equal("row", ran[^1]);
        queue.TickCommand();
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Message == "broken hold");
        Assert.Equal("{}", queue.CommandsToString());
    }

    // ---- throws ----

    public static TheoryData<KolvoGameState, int, int, bool, bool, string> Rolls => new()
    {
        // state, seat, round of the throw, master, finished, line
        { PlayerSelection, 1, 2, true, true, "#RPCSent# RpcRollDice: Others 2, 1" },
        { InitPlayerTurn, 1, 2, false, true, "Skip broadcast of StartRollDiceHotseat True master client False game state InitPlayerTurn" },
        { PlayerSelection, 0, 2, true, true, "#RpcRollDice# cancel roll dice due to current state is ahead" },
        { DiceRollRequested, 2, 1, false, true, "#RpcRollDice# cancel roll dice due to current state is ahead" },
        { PlayerSelectionRequested, 2, 2, true, true, "#RpcRollDice# consume roll dice due to player turn and round  1 2 2 2" },
        { PlayerSelection, 0, 3, false, true, "#RpcRollDice# consume roll dice due to player turn and round  1 0 2 3" },
        { DiceAreRolling, 1, 2, true, false, "#RpcRollDice# postpone roll dice due to state - was DiceAreRolling" },
        { GameOver, 2, 2, false, false, "#RpcRollDice# postpone roll dice due to state - was GameOver" },
        { NetworkLobby, 1, 2, false, false, "#RpcRollDice# postpone roll dice due to state - was NetworkLobby" },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_throw_applies_for_the_current_seat_and_round_waits_in_other_states_and_is_dropped_when_stale(
        KolvoGameState state, int seat, int round, bool master, bool finished, string line)
    {
        var t = At(state);
        t.IsMasterClient = master;
        Assert.Equal(finished, CommandRules.Roll(t, [1, 2, 3, 4, 5], seat, new bool[5], round));
        Assert.True(Logged(line), "missing: " + line);
        var applied = line.Contains("RPCSent", StringComparison.Ordinal) || line.StartsWith("Skip", StringComparison.Ordinal);
        Assert.Equal(applied, t.Done.Contains("roll 12345 seat " + seat));
        Assert.Equal(applied && master, t.Done.Contains("send RpcRollDice 12345,1,00000,2"));
    }

    [Fact]
    public void A_throw_in_the_match_start_waits_without_a_line_and_a_refused_one_is_not_passed_on()
    {
        var t = At(BeginGame);
        var before = log.Sink.Entries.Count;
        Assert.False(CommandRules.Roll(t, [1, 1, 1, 1, 1], 1, new bool[5], 2));
        Assert.Equal(before, log.Sink.Entries.Count);

        t = At(PlayerSelection);
        t.IsMasterClient = true;
        t.RollAccepted = false;
        Assert.True(CommandRules.Roll(t, [1, 1, 1, 1, 1], 1, new bool[5], 2));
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

    [Theory]
    [MemberData(nameof(Holds))]
    public void Holds_apply_in_the_selection_wait_while_the_dice_roll_and_are_dropped_otherwise(KolvoGameState state, int seat, int round, bool finished, bool applied)
    {
        var t = At(state);
        var before = log.Sink.Entries.Count;
        Assert.Equal(finished, CommandRules.Hold(t, [true, false, true, false, false], seat, round));
        Assert.Equal(applied ? "10100" : "00000", string.Concat(t.Held.Select(h => h ? 1 : 0)));
        Assert.Equal(before, log.Sink.Entries.Count);
    }

    [Fact]
    public void Hold_flags_short_of_the_tray_fail_and_the_queue_drops_them()
    {
        var t = At(PlayerSelection);
        var queue = new GameObject(PhotonCommandQueue.OBJECT_NAME).AddComponent<PhotonCommandQueue>();
        queue.AddCommand(Cmd("setselected", 1, 1, 1, () => CommandRules.Hold(t, [true, true], 1, 2)));
        queue.TickCommand();
        Assert.Empty(queue.commandQueue);
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Message == "hold flags for 2 of 5 dice");
        Assert.All(t.Held, Assert.False);
    }

    // ---- rows ----

    public static TheoryData<KolvoGameState, int, int, bool, bool, bool, string> Rows => new()
    {
        // state, seat, round, localRPC, master, finished, line
        { PlayerSelection, 1, 2, false, true, true, "#RPCSent# PRCPlayerAction(Others,2, 1)" },
        { PlayerSelectionRequested, 1, 2, false, false, true, "#PRCPlayerAction# DoPlayerAction" },
        { PlayerSelectionRequested, 1, 2, true, true, true, "#RPCSent# PRCPlayerAction(Others,2, 1)" },
        { PlayerSelectionRequested, 1, 2, false, true, true, "#PRCPlayerAction# consume events from clients if the master client has requested a update PlayerSelectionRequested" },
        { PlayerSelection, 0, 2, false, false, true, "guiController.game.currentPlayerTurn 1 != playerIndex 0" },
        { PlayerSelection, 1, 5, false, false, true, "#PRCPlayerAction# guiController.game.round 2 != round 5" },
        { DiceAreRolling, 1, 2, false, true, false, "#PRCPlayerAction# PRCPlayerAction postpone DiceAreRolling" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_applies_in_the_selection_states_and_the_master_passes_it_on(
        KolvoGameState state, int seat, int round, bool localRpc, bool master, bool finished, string line)
    {
        var t = At(state);
        t.IsMasterClient = master;
        Assert.Equal(finished, CommandRules.Row(t, KolvoPadRows.PAD_CHANCE, seat, round, localRpc));
        Assert.True(Logged(line), "missing: " + line);
        var applied = line.Contains("DoPlayerAction", StringComparison.Ordinal) || line.Contains("RPCSent", StringComparison.Ordinal);
        Assert.Equal(applied, t.Done.Contains("row PAD_CHANCE"));
        Assert.Equal(applied && master, t.Done.Contains("send PRCPlayerAction " + (int)KolvoPadRows.PAD_CHANCE + ",1,2,false"));
    }
}
