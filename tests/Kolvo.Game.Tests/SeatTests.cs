/*
 * Checks how seats take their turns, in a hot-seat match played by the computer and in an online
 * match whose moves go out through seat objects. A fake controller joins match and seats: its late
 * state listener starts a turn on InitPlayerTurn, its Update drives the current seat, and throws,
 * holds, clears and rows land in a timed journal. The online tests mainly read a shared list of
 * sent messages, filled by the fake seat objects. Seats are added before the match begins, because
 * the listener looks up the current seat at that moment. Time passes only as a test steps the
 * host.
 */
using System.Globalization;
using Kolvo.Engine;
using static KolvoGameState;
using static KolvoPadRows;
using static KolvoPlayerState;

namespace Kolvo.Game.Tests;

/// <summary>
/// Stands in for the game-screen controller: drives the current seat every frame, starts each turn on the
/// late state event, throws scripted dice for hot-seat seats (they settle at once) and notes what it is asked.
/// </summary>
internal sealed class FakeController : Behaviour, IKolvoGUIController
{
    /// <summary>
    /// Null until Attach runs; Update reads it each frame, so attach before the first step.
    /// </summary>
    public KolvoGame game = null!;
    public FakeMultiplayer? multiplayer;
    public bool network;
    /// <summary>
    /// Starts a hundred seconds before game time zero, so the wait after a player's departure is
    /// already over unless a test sets a fresh time.
    /// </summary>
    public float destroyedTime = -100f;
    public readonly List<KolvoPlayer> seats = new();
    public int localSeat;
    /// <summary>
    /// One flag per die once Attach has sized it. Holds write it, a hot-seat throw reads it to
    /// decide which faces stay, and scoring a row or clearing resets it.
    /// </summary>
    public bool[] held = Array.Empty<bool>();
    /// <summary>Faces for the next hot-seat throws; held dice keep theirs. Random faces when empty.</summary>
    public readonly Queue<string> throws = new();
    /// <summary>
    /// Requests in the order they came, stamped with game time, so tests can check both the
    /// sequence and the pauses between entries.
    /// </summary>
    public readonly List<(float Time, string What)> journal = new();
    /// <summary>
    /// The fixed seed makes unscripted throws the same in each run.
    /// </summary>
    private readonly Random random = new(7);

    public KolvoGame Game => game;
    public IKolvoMultiplayer? Multiplayer => multiplayer;
    public float lastPlayerDestroyedTime => destroyedTime;

    public void Attach(KolvoGame match)
    {
        game = match;
        held = new bool[match.NumberOfDice];
        // A turn starts from the state event rather than from Update, so it starts once per
        // InitPlayerTurn event; with no seat at that index nothing happens.
        match.AddLateGameStateListener(g => { if (g.gameState == InitPlayerTurn) GetCurrentPlayer()?.StartNewTurn(); });
    }

    public KolvoPlayer AddSeat(KolvoPlayerData data)
    {
        // Taken before the seat is added, so data.index equals the position in the list, which the
        // lookups by seat number rely on.
        data.index = seats.Count;
        var seat = new GameObject("Seat" + data.index).AddComponent<KolvoPlayer>();
        seat.data = data;
        seats.Add(seat);
        return seat;
    }

    private void Note(string what) => journal.Add((Time.GameTime, what));

    public bool IsNetworkGame() => network;

    /// <summary>
    /// Runs a whole throw inside one call: begin, finish, then tell the seat whether it may throw
    /// again. The seat comes last because the throw count it is given must already include this
    /// throw.
    /// </summary>
    public void StartRollDiceHotseat(int seat)
    {
        string script = throws.Count > 0 ? throws.Dequeue() : "";
        // Read before BeginRollDice gets the new faces, since held dice copy their value from
        // here.
        var old = game.GetDiceFaces();
        var faces = new DiceValue[game.NumberOfDice];
        // A held die keeps its face, else the script's character at the same position counts, else
        // a random face from 1 to 6 (the upper bound 7 is exclusive). With dice 0 and 1 held,
        // script "11256" supplies only its last three characters, 2, 5 and 6.
        for (int i = 0; i < faces.Length; i++)
            faces[i] = held[i] ? old[i] : i < script.Length ? (DiceValue)(script[i] - '0') : (DiceValue)random.Next(1, 7);
        Note("throw " + string.Concat(faces.Select(f => (int)f)));
        game.BeginRollDice(faces, seat);
        game.DiceFinishRolling(true);
        seats[seat].ReadyForPlayerSelection(game.diceThrown < KolvoGame.MAX_DICE_ROLLS);
    }

    /// <summary>
    /// Hands out a copy, so a caller can neither change the holds nor see them change later.
    /// </summary>
    public bool[] GetSelectedState() => (bool[])held.Clone();

    public void SetDiceSelected(int die, bool isHeld)
    {
        // Noted before the state check, so the journal shows the request even when the hold is
        // ignored outside PlayerSelection.
        Note("hold " + die + " " + isHeld);
        if (game.gameState == PlayerSelection) held[die] = isHeld;
    }

    public void ClearDiceSelection()
    {
        Note("clear");
        Array.Clear(held);
    }

    /// <summary>
    /// Gives 1 to N in order and ignores the holds, which is why a five-dice online roll reads
    /// 12345 in the expected messages.
    /// </summary>
    public int[] ComputeDiceRollInt() => Enumerable.Range(1, game.NumberOfDice).ToArray();

    public KolvoPlayer? GetLocalPlayer() => localSeat < seats.Count ? seats[localSeat] : null;

    public KolvoPlayer? GetCurrentPlayer() => game.currentPlayerTurn < seats.Count ? seats[game.currentPlayerTurn] : null;

    public void DoPlayerAction(KolvoPadRows row)
    {
        Note("row " + row);
        // Drops the holds for the next turn without a "clear" entry, so a "clear" in the journal
        // comes from ClearDiceSelection.
        Array.Clear(held);
        game.DoPlayerAction(row, true);
    }

    /// <summary>
    /// Goes through the seat and not straight to the match, so the seat's own checks and its online
    /// route apply.
    /// </summary>
    public void PlayerActionClicked(KolvoPadRows row)
    {
        if (game.gameState != PlayerSelection) return;
        GetCurrentPlayer()?.DoPlayerAction(row);
    }

    protected override void Update()
    {
        // In other states, such as DiceRollRequested, the seat is left alone; this keeps it from
        // acting while a throw is under way.
        if (game.gameState is InitPlayerTurn or PlayerSelection or PlayerSelectionRequested) GetCurrentPlayer()?.UpdatePlayerState();
    }
}

/// <summary>
/// A room whose master flag and sleeping users are set by the test. SetSleep only records the call
/// and leaves the asleep set as it is.
/// </summary>
internal sealed class FakeMultiplayer : IKolvoMultiplayer
{
    public bool IsMasterClient { get; set; }
    public readonly HashSet<string> asleep = new();
    public readonly List<bool> sleepSets = new();

    public bool IsSleep(string userId) => asleep.Contains(userId);
    public void SetSleep(bool sleep) => sleepSets.Add(sleep);
}

/// <summary>
/// Writes each call as one line of text, prefixed with the object's name, into a list shared with
/// the other seat objects. A test thus sees the order of messages and which object carried them.
/// </summary>
internal sealed class FakeSeatObject : IPhotonKolvoPlayer
{
    public readonly string Name;
    public readonly List<string> sent;

    public FakeSeatObject(string name, bool local, List<string> sent) { Name = name; IsLocalPlayer = local; this.sent = sent; }

    public bool IsLocalPlayer { get; }
    /// <summary>
    /// Hold flags are written as digits, so holding dice 1 and 2 of five gives "held 01100".
    /// </summary>
    public void RollDice(int[] values, int seat, bool[] held) =>
        sent.Add($"{Name}:roll {string.Concat(values)} seat {seat} held {string.Concat(held.Select(h => h ? 1 : 0))}");
    public void PlayerAction(KolvoPadRows row, int seat) => sent.Add($"{Name}:row {row} seat {seat}");
    public void DiceSelection(bool[] held, int seat) => sent.Add($"{Name}:held {string.Concat(held.Select(h => h ? 1 : 0))} seat {seat}");
    public void SendChatMessage(int code) => sent.Add($"{Name}:chat {code}");
}

public class HotSeatComputerTests : MatchTest
{
    private readonly FakeController gui;
    private readonly KolvoGame game;

    public HotSeatComputerTests()
    {
        // Frames this short let the timing checks below allow little more than one frame of delay.
        host.FrameTime = 0.01f;
        game = NewGame(c => { c.numberOfPlayers = 1; c.isFiveDiceGame = true; c.rules = KolvoGameRules.EU; c.networkGame = false; });
        gui = new GameObject("Controller").AddComponent<FakeController>();
        gui.Attach(game);
        new GameObject("AI").AddComponent<KolvoAI>();
        gui.AddSeat(new KolvoPlayerData { isAI = true, name = "Robo" });
    }

    private List<(float Time, string What)> Moves => gui.journal;

    /// <summary>
    /// Plays one scripted turn and compares each pause with a replay of the engine's seeded
    /// generator. The timing checks accept a wait plus one 0.01 s frame and 0.001 s of slack; the
    /// row step joins two waits, so it gets 0.022 s.
    /// </summary>
    [Fact]
    public void The_computer_holds_die_by_die_then_throws_and_then_scores_with_its_pauses()
    {
        gui.throws.Enqueue("11256"); // hold the ones, throw again
        gui.throws.Enqueue("11111"); // a Kolvo: keep all, score it
        using var cap = Log.StartCapture();

        host.Step(); // the controller starts the match in a frame, after the components' start
        game.DoBeginNewGame();
        // Long enough for the turn at its slowest: 0.3 + 0.8 + 0.8 + 0.9 + 0.3 + 0.6 makes 3.7 s,
        // plus frame rounding.
        host.StepSeconds(8f);

        // the match goes on with the next round; the first turn is the one under test
        Assert.Equal(new[] { "throw 11256", "hold 0 True", "hold 1 True", "throw 11111", "row PAD_KOLVO" }, Moves.Take(5).Select(m => m.What));
        // The first three logged choices are the two holds and the second throw; the row wait is
        // not read from the log but taken from the replay.
        var waits = cap.Lines(LogLevel.Info).Where(l => l.Contains(" choice at ")).Take(3).ToList();
        var (holdWaits, throwWait) = (waits.Take(2).Select(Wait).ToArray(), Wait(waits[2]));
        // the engine's seeded random: two hold waits, the throw wait, the row wait
        var seeded = new RandomSource(12345);
        // The replay must draw in the order the computer did. One more random draw anywhere
        // earlier in the turn would shift these values and fail the test.
        Assert.Equal(new[] { seeded.Range(0.4f, 0.8f), seeded.Range(0.4f, 0.8f) }, holdWaits);
        Assert.Equal(seeded.Range(0.5f, 0.9f), throwWait);
        // The fourth draw, kept for the last timing check.
        float rowWait = seeded.Range(0.2f, 0.6f);
        Assert.StartsWith("Delayed choice at ", waits[0]);
        Assert.StartsWith("Other choice at ", waits[2]);

        // acts in the first frame more than 0.3 s after the dice settled, then each step after its wait
        float settled = Moves[0].Time;
        // The log line carries the moment of the decision, from which the first hold's wait is
        // counted.
        float acted = LoggedTime(waits[0]);
        Assert.InRange(acted - settled, 0.3f, 0.3f + 0.011f);
        Assert.InRange(Moves[1].Time - acted, holdWaits[0], holdWaits[0] + 0.011f);
        Assert.InRange(Moves[2].Time - Moves[1].Time, holdWaits[1], holdWaits[1] + 0.011f);
        Assert.InRange(Moves[3].Time - Moves[2].Time, throwWait, throwWait + 0.011f);
        // the row waits 0.3 s for the decision and its own 0.2 to 0.6 s
        Assert.InRange(Moves[4].Time - Moves[3].Time, 0.3f + rowWait, 0.3f + rowWait + 0.022f);
    }

    /// <summary>
    /// Each case scripts the throws of one turn and expects their number; a null row means that the
    /// chosen row is left open.
    /// </summary>
    [Theory]
    // everything held after the first throw: straight to the row
    [InlineData(new[] { "66666" }, 1, "PAD_KOLVO")]
    // after the third throw no throw is allowed, whatever the hold
    [InlineData(new[] { "12456", "12456", "12456" }, 3, null)]
    public void The_computer_stops_throwing_when_it_holds_everything_or_has_thrown_three_times(string[] script, int throwCount, string? row)
    {
        foreach (var s in script) gui.throws.Enqueue(s);

        host.Step();
        game.DoBeginNewGame();
        // By now the first turn must have scored, as the row is looked up in the journal below.
        host.StepUntil(() => game.round == 1);

        // Everything before the first row entry belongs to the first turn, so turn.Count is also
        // the index of that row in Moves.
        var turn = Moves.TakeWhile(m => !m.What.StartsWith("row ")).ToList();
        Assert.Equal(throwCount, turn.Count(m => m.What.StartsWith("throw")));
        if (row is not null) Assert.Equal("row " + row, Moves[turn.Count].What);
    }

    [Fact]
    public void Two_computer_seats_play_a_whole_match_to_the_end()
    {
        // Changed before DoBeginNewGame, so that the match starts with both seats.
        game.GetConfig()!.numberOfPlayers = 2;
        gui.AddSeat(new KolvoPlayerData { isAI = true, name = "Gizmo" });
        var scored = new List<(int Seat, KolvoPadRows Row)>();
        // The listener is not given the seat by name, so it reads currentPlayerTurn while the
        // action is being reported, when it still points at the scoring seat.
        game.AddPlayerActionListener((g, r, _) => scored.Add((g.currentPlayerTurn, r)));
        using var cap = Log.StartCapture();

        host.Step();
        game.DoBeginNewGame();
        Assert.True(host.StepUntil(() => game.gameState == GameOver, 100_000));

        // Two seats times 15 rows. Sum, bonus and total are left out of the comparison because a
        // player does not choose them, and sorting makes the order of play irrelevant.
        Assert.Equal(30, scored.Count);
        foreach (int seat in new[] { 0, 1 })
            Assert.Equal(KolvoGame.ROW_5_DICE_GAME.Where(r => r is not (PAD_SUM or PAD_BONUS or PAD_TOTAL)).OrderBy(r => r),
                scored.Where(s => s.Seat == seat).Select(s => s.Row).OrderBy(r => r));
        Assert.Empty(cap.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_person_seat_waits_for_the_player()
    {
        // Switched off before the match begins, so the computer never takes this turn.
        gui.seats[0].data.isAI = false;
        host.Step();
        game.DoBeginNewGame();
        host.StepSeconds(5f);
        // The opening throw comes without the player; after it the seat stays ready for a hold, a
        // throw or a row, however much time passes.
        Assert.Equal(new[] { "throw" }, Moves.Select(m => m.What.Split(' ')[0]));
        Assert.Equal(ReadyForPlayerSelectionAllowThrow, gui.seats[0].PlayerState);
    }

    /// <summary>
    /// Expects lines shaped like "Delayed choice at 0.5 time 1.2" and reads the 0.5; LoggedTime
    /// reads the 1.2. The invariant culture keeps the point a decimal point on each machine.
    /// </summary>
    private static float Wait(string line) => float.Parse(line.Split(" choice at ")[1].Split(" time ")[0], CultureInfo.InvariantCulture);
    private static float LoggedTime(string line) => float.Parse(line.Split(" time ")[1], CultureInfo.InvariantCulture);
}

public class OnlineSeatTests : MatchTest
{
    private readonly FakeController gui;
    private readonly FakeMultiplayer room = new();
    private readonly KolvoGame game;
    /// <summary>
    /// Shared by the objects of both seats, so an unexpected message from either one fails a
    /// comparison.
    /// </summary>
    private readonly List<string> sent = new();

    public OnlineSeatTests()
    {
        game = NewGame(c => { c.networkGame = true; c.isFiveDiceGame = true; });
        game.SetNumberOfNetworkPlayers(2);
        gui = new GameObject("Controller").AddComponent<FakeController>();
        gui.Attach(game);
        gui.network = true;
        gui.multiplayer = room;
        new GameObject("AI").AddComponent<KolvoAI>();
    }

    /// <summary>Seat 0 is the one under test, seat 1 this device's own.</summary>
    private KolvoPlayer Seats(bool ownerPresent, bool seatIsOurs = false, bool master = true)
    {
        // The flags build the cases: without an owner seat 0 gets no seat object, and the object
        // names "own", "theirs" and "local" later show which route a message took.
        room.IsMasterClient = master;
        var seat = gui.AddSeat(new KolvoPlayerData { photonID = seatIsOurs ? "me" : "them", isNetworkPlayer = true, isLocalPlayer = seatIsOurs });
        if (ownerPresent) seat.networkPlayer = new FakeSeatObject(seatIsOurs ? "own" : "theirs", seatIsOurs, sent);
        var local = gui.AddSeat(new KolvoPlayerData { photonID = "me-too", isNetworkPlayer = true, isLocalPlayer = true });
        local.networkPlayer = new FakeSeatObject("local", true, sent);
        // Makes GetLocalPlayer return seat 1, the seat whose object speaks when the master acts
        // for seat 0.
        gui.localSeat = 1;
        return seat;
    }

    private void StartTurn()
    {
        game.DoBeginNewGame();
        // Sets the states by hand so that the turn starts within this call, before a frame has
        // run.
        game.gameState = BeginGame;
        game.gameState = InitPlayerTurn; // the controller starts seat 0's turn on this
    }

    /// <summary>
    /// Plays the part of the dice for seat 0 with the fixed faces 12256. From these the computer
    /// holds the two twos, or takes PAD_CHANCE when no throw is left.
    /// </summary>
    private void DiceSettle(KolvoPlayer seat, bool allowThrow)
    {
        game.BeginRollDice(Dice.Parse("12256"), 0);
        game.DiceFinishRolling(false);
        seat.ReadyForPlayerSelection(allowThrow);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_master_plays_an_abandoned_seat_only_after_the_guard_and_a_non_master_never(bool master)
    {
        var seat = Seats(ownerPresent: false, master: master);
        host.Step(); // time 0.1
        // The guard counts from this time: nothing may be sent 4.8 s later, and the master must
        // have thrown by 5.2 s.
        gui.destroyedTime = Time.GameTime;
        StartTurn();

        host.StepSeconds(4.8f);
        Assert.Empty(sent);
        Assert.Equal(InitPlayerTurn, game.gameState);

        host.StepSeconds(0.4f);
        if (!master)
        {
            // Ten more seconds show that the device is not merely late: without the master role it
            // leaves the seat waiting in NewTurn.
            host.StepSeconds(10f);
            Assert.Empty(sent);
            Assert.Equal(NewTurn, seat.PlayerState);
            return;
        }
        // The message names seat 0 but travels through the local object, since the abandoned seat
        // has none of its own.
        Assert.Equal(new[] { "local:roll 12345 seat 0 held 00000" }, sent);
        Assert.Equal(DiceRollRequested, game.gameState);
        Assert.Equal(None, seat.PlayerState);
        Assert.Contains(gui.journal, j => j.What == "clear");

        // dice settle: two seconds, then holds one by one and a throw through our own object
        sent.Clear();
        DiceSettle(seat, allowThrow: true);
        host.StepSeconds(1.9f);
        Assert.Empty(sent);
        host.StepSeconds(6f);
        // The holds cause no message of their own; they arrive with the throw, where 01100 marks
        // the twos at positions 1 and 2.
        Assert.Equal(new[] { "local:roll 12345 seat 0 held 01100" }, sent);

        // last throw: two seconds, then the row through our own object
        sent.Clear();
        DiceSettle(seat, allowThrow: false);
        host.StepSeconds(1.9f);
        Assert.Empty(sent);
        host.StepSeconds(0.2f);
        // With no throw left the row goes out between 1.9 and 2.1 s after the dice settle.
        Assert.Equal(new[] { "local:row PAD_CHANCE seat 0" }, sent);
    }

    [Fact]
    public void A_seat_turn_starts_with_its_own_roll_once()
    {
        var seat = Seats(ownerPresent: true, seatIsOurs: true, master: false);
        StartTurn();
        // Several frames, yet one roll: the request moves the match to DiceRollRequested, where
        // the controller's Update no longer drives the seat.
        host.Step(5);

        Assert.Equal(new[] { "own:roll 12345 seat 0 held 00000" }, sent);
        Assert.Equal((DiceRollRequested, NewTurn), (game.gameState, seat.PlayerState));
    }

    [Fact]
    public void A_sleeping_owner_of_our_seat_skips_the_roll_and_wakes()
    {
        var seat = Seats(ownerPresent: true, seatIsOurs: true, master: false);
        // Matches the photonID that Seats gives to a seat of our own.
        room.asleep.Add("me");
        StartTurn();
        // Starts after StartTurn, so the logged state change is known to come from the frame step
        // and not from the start of the turn.
        using var cap = Log.StartCapture();
        host.Step();

        Assert.Empty(sent);
        // The jump from InitPlayerTurn to PlayerSelection is logged as an error but still takes
        // effect, and the single false in sleepSets is the wake-up call.
        Assert.Equal((PlayerSelection, None), (game.gameState, seat.PlayerState));
        Assert.Equal(new[] { false }, room.sleepSets);
        Assert.True(cap.Contains(LogLevel.Error, "Invalid state change from InitPlayerTurn to PlayerSelection"));
    }

    /// <summary>
    /// Both conditions are needed: a sleeping owner and the master role. The throw then goes
    /// through the local object, even though the owner's object still exists.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_master_throws_for_a_sleeping_owner_still_in_the_room(bool asleep, bool master)
    {
        var seat = Seats(ownerPresent: true, master: master);
        if (asleep) room.asleep.Add("them");
        StartTurn();
        host.StepSeconds(1f);

        if (asleep && master)
        {
            Assert.Equal(new[] { "local:roll 12345 seat 0 held 00000" }, sent);
            Assert.Equal(None, seat.PlayerState);
        }
        else
        {
            Assert.Empty(sent);
            Assert.Equal(NewTurn, seat.PlayerState);
        }
    }

    [Theory]
    [InlineData(true, true, false, "own:row PAD_CHANCE seat 0")]
    [InlineData(true, true, true, "own:row PAD_CHANCE seat 0")]
    [InlineData(false, false, true, "local:row PAD_CHANCE seat 0")]
    [InlineData(false, false, false, null)]
    [InlineData(true, false, false, null)] // another device's seat: its owner sends
    public void A_row_choice_goes_through_our_own_object_or_only_from_the_master(bool ownerPresent, bool ours, bool master, string? expected)
    {
        var seat = Seats(ownerPresent, ours, master);
        StartTurn();
        DiceSettle(seat, allowThrow: true);

        seat.DoPlayerAction(PAD_CHANCE);

        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, sent);
        // The state moves on even when nothing was sent, so a device that leaves the sending to
        // others still locks the choice.
        Assert.Equal((PlayerSelectionRequested, KolvoPlayerState.PlayerAction), (game.gameState, seat.PlayerState));

        using var cap = Log.StartCapture();
        // A different, unused row, so the refusal can only come from the state and not from the
        // check for used rows.
        seat.DoPlayerAction(PAD_ONES);
        Assert.True(cap.Contains(LogLevel.Error, "Gamestate is already PlayerSelectionRequested - can only be run once"));
        Assert.Equal(expected is null ? 0 : 1, sent.Count);
    }

    [Fact]
    public void A_used_row_is_refused_before_anything_is_sent()
    {
        var seat = Seats(ownerPresent: true, seatIsOurs: true);
        StartTurn();
        // Marks the row as taken by seat 0 before the choice is made.
        game.SetPlayerActions(0, new[] { PAD_CHANCE });
        DiceSettle(seat, allowThrow: true);
        using var cap = Log.StartCapture();

        seat.DoPlayerAction(PAD_CHANCE);

        Assert.True(cap.Contains(LogLevel.Error, "Player has alread used PAD_CHANCE"));
        Assert.Empty(sent);
        // The refusal leaves the selection open, so the player can still choose another row.
        Assert.Equal(PlayerSelection, game.gameState);
    }

    [Theory]
    [InlineData(true, "theirs")]
    [InlineData(false, "local")] // the owner left: the master answers for the seat through its own object
    public void A_timed_out_seat_is_moved_by_the_master_with_a_sleepy_chat(bool ownerPresent, string through)
    {
        var seat = Seats(ownerPresent);
        StartTurn();
        DiceSettle(seat, allowThrow: true);

        // The row is sent first and the chat second, both through the same object. Unlike the
        // throw for a sleeping owner, a present owner's own object is used here.
        seat.ServerMove();

        Assert.Equal(new[] { $"{through}:row PAD_CHANCE seat 0", $"{through}:chat 12" }, sent);
        Assert.Equal(None, seat.PlayerState);
    }

    [Fact]
    public void Online_throws_and_holds_travel_through_the_seat_object()
    {
        var seat = Seats(ownerPresent: true, seatIsOurs: true);
        StartTurn();
        DiceSettle(seat, allowThrow: true);
        // Set directly, which bypasses the journal and the state check of SetDiceSelected. Both
        // messages must then show die 2, counted from zero, as 00100.
        gui.held[2] = true;

        seat.OnDiceSelectionChanged(gui.GetSelectedState());
        seat.Throw();

        Assert.Equal(new[] { "own:held 00100 seat 0", "own:roll 12345 seat 0 held 00100" }, sent);
    }

    /// <summary>
    /// The two flags are opposites: our own seat stays with the person, any other goes to the
    /// computer.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_seat_of_a_match_gone_offline_is_played_by_the_computer_unless_it_is_ours(bool ours, bool computer)
    {
        var seat = Seats(ownerPresent: true, seatIsOurs: ours);
        seat.ConvertToOfflinePlayer();
        Assert.Null(seat.networkPlayer);
        // No longer a network seat either: one would wait for a master that is gone.
        Assert.Equal((computer, false), (seat.isAI, seat.isNetworkPlayer));
    }
}
