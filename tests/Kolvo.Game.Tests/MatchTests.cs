/*
 * Drives a KolvoGame through its public calls and checks the state machine, the turn counters, the
 * order of events and the log lines. A normal turn goes through BeginRollDice, DiceFinishRolling
 * and DoPlayerAction, in that order, after DoBeginNewGame has set up the seats. Recorded wraps a
 * game and writes what its listeners see into one list, so a test can compare whole event
 * sequences. Refusals are checked in two ways: by the captured log line, and by dice, counters and
 * state staying as they were. Game creation and the stepped host come from the MatchTest base
 * class.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Analytics;
using QEV.UserData;
using static KolvoGameState;
using static KolvoPadRows;

namespace Kolvo.Game.Tests;

public class MatchTests : MatchTest
{
    /// <summary>
    /// Returns an action for NewGame to apply to the config, so a test states just what differs
    /// from a five-dice EU match. The seat count stays at two, which the expected turn and round
    /// numbers below rely on.
    /// </summary>
    private static Action<KolvoGameConfig> TwoSeats(bool fiveDice = true, KolvoGameRules rules = KolvoGameRules.EU) =>
        c => { c.isFiveDiceGame = fiveDice; c.rules = rules; c.numberOfPlayers = 2; };

    /// <summary>A match with a recorder on every event, each entry noting what the listener saw.</summary>
    private sealed class Recorded
    {
        /// <summary>
        /// The game under test. Throw acts on it, and tests also use it directly for calls that are
        /// meant to be refused.
        /// </summary>
        public readonly KolvoGame Game;
        /// <summary>
        /// One list shared by the five listeners, so the order of entries is the order in which the
        /// game raised its events. Tests clear it after their set-up steps.
        /// </summary>
        public readonly List<string> Events = new();

        /// <summary>
        /// Subscribes at once, so wrap the game before DoBeginNewGame if the start events matter.
        /// The listeners read the game while it is raising the event, which is how a test can tell
        /// whether a counter changed before or after it.
        /// </summary>
        public Recorded(KolvoGame game)
        {
            Game = game;
            Game.AddGameStateListener(g => Events.Add("state:" + g.gameState));
            Game.AddLateGameStateListener(g => Events.Add("late:" + g.gameState));
            // Faces are written as their numbers and joined, so a throw of three sixes and two
            // ones reads "thrown:66611".
            Game.AddRollDiceListener((g, faces) => Events.Add("thrown:" + string.Concat(faces.Select(f => (int)f))));
            Game.AddGameSelectionEventListener((g, seat, local) => Events.Add($"settled:{seat}:{local}:{g.diceThrown}"));
            // Turn and throw count are read at scoring time. An entry such as
            // "scored:PAD_CHANCE:0:2:False" therefore proves that seat 0 was still on turn with
            // two throws when the row was scored.
            Game.AddPlayerActionListener((g, row, local) => Events.Add($"scored:{row}:{g.currentPlayerTurn}:{g.diceThrown}:{local}"));
        }

        /// <summary>
        /// Plays one complete, accepted throw. BeginRollDice moves the game to DiceAreRolling, and
        /// DiceFinishRolling then counts the throw and moves it to PlayerSelection. The seat must
        /// be the one on turn, since a refused start fails the test here. Use the game's own calls
        /// to test refusals.
        /// </summary>
        public void Throw(string faces, int seat = 0)
        {
            Assert.True(Game.BeginRollDice(Dice.Parse(faces), seat));
            Game.DiceFinishRolling(true);
        }
    }

    /// <summary>
    /// Plays full matches with both seats using the same row in a round, so the row tables must
    /// hold at least as many scoring rows as there are rounds. DebugGame ends after two rounds
    /// whatever the number of dice.
    /// </summary>
    [Theory]
    [InlineData(true, KolvoGameRules.EU, 15)]
    [InlineData(true, KolvoGameRules.US, 15)]
    [InlineData(false, KolvoGameRules.US, 18)]
    [InlineData(false, KolvoGameRules.EU, 18)]
    [InlineData(true, KolvoGameRules.DebugGame, 2)]
    [InlineData(false, KolvoGameRules.DebugGame, 2)]
    public void A_hot_seat_match_ends_after_the_last_seat_of_the_last_round(bool fiveDice, KolvoGameRules rules, int rounds)
    {
        var match = new Recorded(NewGame(TwoSeats(fiveDice, rules)));
        using var cap = Log.StartCapture();
        var game = match.Game;
        // Sum, bonus and total are taken out because the game refuses them as a choice. What is
        // left can be indexed by round number.
        var scoringRows = (fiveDice ? KolvoGame.ROW_5_DICE_GAME : KolvoGame.ROW_6_DICE_GAME)
            .Where(r => r is not (PAD_SUM or PAD_BONUS or PAD_TOTAL)).ToArray();
        string faces = fiveDice ? "12345" : "123456";

        Assert.Equal(rounds, game.GetMaxRounds());
        game.DoBeginNewGame();

        for (int round = 0; round < rounds; round++)
        {
            for (int seat = 0; seat < 2; seat++)
            {
                Assert.Equal(InitPlayerTurn, game.gameState);
                Assert.Equal((round, seat, 0), (game.round, game.currentPlayerTurn, game.diceThrown));
                // Varies the number of throws between one and MAX_DICE_ROLLS, so that turns of
                // different length all reset the counter. In round 0, seat 0 throws once and seat
                // 1 twice.
                for (int t = 0; t < 1 + (round + seat) % KolvoGame.MAX_DICE_ROLLS; t++) match.Throw(faces, seat);
                // Both seats choose the same row in a round, so for seat 1 this also shows that a
                // row used by seat 0 stays free on seat 1's own sheet.
                Assert.True(game.IsValidChoice(seat, scoringRows[round]));
                game.DoPlayerAction(scoringRows[round], true);
            }
        }

        Assert.Equal(GameOver, game.gameState);
        // The counters move on once more after the final row: the round equals the number of
        // rounds (15 in a five-dice EU match, where the last one played was 14), and the seat is
        // back at 0.
        Assert.Equal((rounds, 0, 0), (game.round, game.currentPlayerTurn, game.diceThrown));
        // the last row is scored (by seat 1) before the match announces its end, and the end comes once
        int lastScored = match.Events.FindLastIndex(e => e.StartsWith("scored:"));
        Assert.StartsWith($"scored:{scoringRows[rounds - 1]}:1:", match.Events[lastScored]);
        Assert.Equal(new[] { "state:GameOver", "late:GameOver" }, match.Events.Skip(lastScored + 1));
        Assert.Single(match.Events, "state:GameOver");
        Assert.Empty(cap.Lines(LogLevel.Error));
        Assert.Empty(cap.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Compares the full event list of one turn with two throws. A state change reaches the plain
    /// listeners before the late ones, and both run before the event that belongs to the step.
    /// </summary>
    [Fact]
    public void Turn_events_come_in_order_and_the_row_is_scored_before_the_turn_moves_on()
    {
        var match = new Recorded(NewGame(TwoSeats()));
        var game = match.Game;
        var countsAtRollingState = Array.Empty<int>();
        // Overwritten at each roll, so after two throws it holds the counts seen during the second
        // one.
        game.AddGameStateListener(g => { if (g.gameState == DiceAreRolling) countsAtRollingState = g.GetDiceValues(); });

        game.DoBeginNewGame();
        Assert.Equal(new[] { "state:BeginGame", "late:BeginGame", "state:InitPlayerTurn", "late:InitPlayerTurn" }, match.Events);

        // Drops the start events already checked, so the next comparison covers the turn alone.
        match.Events.Clear();
        match.Throw("66611");
        match.Throw("66613");
        // The local flag is passed as false here and true in the throws, so the recorded entries
        // show that each event carries the flag of its own call.
        game.DoPlayerAction(PAD_CHANCE, false);

        Assert.Equal(new[]
        {
            "state:DiceAreRolling", "late:DiceAreRolling", "thrown:66611",
            "state:PlayerSelection", "late:PlayerSelection", "settled:0:True:1",
            "state:DiceAreRolling", "late:DiceAreRolling", "thrown:66613",
            "state:PlayerSelection", "late:PlayerSelection", "settled:0:True:2",
            "scored:PAD_CHANCE:0:2:False",
            "state:InitPlayerTurn", "late:InitPlayerTurn",
        }, match.Events);
        // Seat 1 is on turn in round 0 still, because the round goes up after the last seat has
        // played.
        Assert.Equal((1, 0, 0), (game.currentPlayerTurn, game.diceThrown, game.round));
        // state listeners already see the counts of the new throw
        Assert.Equal(new[] { 1, 0, 1, 0, 0, 3 }, countsAtRollingState);
    }

    /// <summary>
    /// The two kinds of listener differ in what they may do. While plain listeners run, setting
    /// gameState throws and leaves the state alone; by the time late listeners run, a further
    /// change is accepted.
    /// </summary>
    [Fact]
    public void A_plain_state_listener_cannot_change_the_state_but_a_late_one_can()
    {
        var game = NewGame(TwoSeats());
        var seen = new List<string>();
        string? refusal = null;
        game.AddGameStateListener(g =>
        {
            seen.Add("state:" + g.gameState);
            if (g.gameState != BeginGame) return;
            // The exception is caught inside the listener, so the outer change carries on to its
            // late listeners. The message is kept and checked after the start has returned.
            refusal = Assert.Throws<InvalidOperationException>(() => g.gameState = GameOver).Message;
            seen.Add("still:" + g.gameState);
        });
        game.AddLateGameStateListener(g =>
        {
            seen.Add("late1:" + g.gameState);
            // The check for BeginGame ends the nesting. Without it this listener would set
            // InitPlayerTurn again from within its own change to InitPlayerTurn.
            if (g.gameState == BeginGame) g.gameState = InitPlayerTurn;
        });
        game.AddLateGameStateListener(g => seen.Add("late2:" + g.gameState));

        using var cap = Log.StartCapture();
        game.DoBeginNewGame();

        Assert.Equal("Recursive GameStateChange", refusal);
        // the late change runs nested; the outer change's remaining late listener sees the newer state,
        // and the start does not enter the first turn a second time
        Assert.Equal(new[]
        {
            "state:BeginGame", "still:BeginGame", "late1:BeginGame",
            "state:InitPlayerTurn", "late1:InitPlayerTurn", "late2:InitPlayerTurn",
            "late2:InitPlayerTurn",
        }, seen);
        Assert.Equal(InitPlayerTurn, game.gameState);
        // A second move into the first turn would be InitPlayerTurn to InitPlayerTurn, which is
        // logged as an error, so an empty error log shows that the start skipped it.
        Assert.Empty(cap.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The guard against nested changes has to be released even when a listener throws. Otherwise
    /// one faulty listener would block later changes of state.
    /// </summary>
    [Fact]
    public void A_throwing_state_listener_does_not_lock_later_state_changes()
    {
        var game = NewGame(TwoSeats());
        bool fail = true;
        int lateCalls = 0;
        // Clears the flag before throwing, so the listener fails on the first change and lets the
        // second one through.
        game.AddGameStateListener(_ => { if (fail) { fail = false; throw new ApplicationException("listener failed"); } });
        game.AddLateGameStateListener(_ => lateCalls++);

        Assert.Throws<ApplicationException>(() => game.gameState = BeginGame);
        // The new state is stored before listeners are called and is not rolled back by the
        // exception. The late listeners of that change are skipped.
        Assert.Equal(BeginGame, game.gameState);
        Assert.Equal(0, lateCalls);

        // Would throw as a recursive change if the guard were still set from the failed one.
        game.gameState = InitPlayerTurn;
        Assert.Equal(InitPlayerTurn, game.gameState);
        Assert.Equal(1, lateCalls);
    }

    /// <summary>
    /// The allowed transitions act as a check, not as a barrier: a change outside them logs an
    /// error but is still made, and listeners are still called. The table is directed, so
    /// NetworkLobbyEnoughPlayers may go back to NetworkLobby while GameOver may not go to
    /// StartState.
    /// </summary>
    [Theory]
    [InlineData(StartState, BeginGame, true)]
    [InlineData(StartState, NetworkLobby, true)]
    [InlineData(NetworkLobbyEnoughPlayers, NetworkLobby, true)]
    [InlineData(NetworkLobbyEnoughPlayers, BeginGame, true)]
    [InlineData(DiceRollRequested, DiceAreRolling, true)]
    [InlineData(PlayerSelection, PlayerSelectionRequested, true)]
    [InlineData(PlayerSelectionRequested, GameOver, true)]
    [InlineData(GameOver, BeginGame, true)]
    [InlineData(StartState, GameOver, false)]
    [InlineData(StartState, InitPlayerTurn, false)]
    [InlineData(GameOver, StartState, false)]
    [InlineData(InitPlayerTurn, InitPlayerTurn, false)]
    [InlineData(PlayerSelection, PlayerSelection, false)]
    [InlineData(PlayerSelectionRequested, DiceAreRolling, false)]
    [InlineData(NetworkLobby, BeginGame, false)]
    public void A_transition_outside_the_table_is_logged_and_still_made(KolvoGameState from, KolvoGameState to, bool allowed)
    {
        var game = NewGame(TwoSeats());
        // A new game is already in StartState. The jump to another state may itself be outside the
        // table, which is why the listeners and the log capture are set up after it.
        if (from != StartState) game.gameState = from;
        int plain = 0, late = 0;
        game.AddGameStateListener(_ => plain++);
        game.AddLateGameStateListener(_ => late++);
        // Moves the clock on by 0.1 s a step. The expected stateChangeTime of 0.3 therefore
        // belongs to the change under test and not to the set-up change made at time zero.
        host.Step(3);

        using var cap = Log.StartCapture();
        game.gameState = to;

        Assert.Equal(to, game.gameState);
        Assert.Equal((1, 1), (plain, late));
        Assert.Equal(0.3f, game.stateChangeTime, 0.0001f);
        string line = "Invalid state change from " + from + " to " + to;
        Assert.Equal(!allowed, cap.Contains(LogLevel.Error, line));
        if (allowed) Assert.Empty(cap.Lines(LogLevel.Error));
    }

    /// <summary>
    /// A refused throw must leave no trace. The match first gets a real throw of five ones, so that
    /// faces or counts replaced by the refused sixes would show.
    /// </summary>
    [Theory]
    [InlineData(StartState)]
    [InlineData(BeginGame)]
    [InlineData(DiceAreRolling)]
    [InlineData(GameOver)]
    [InlineData(NetworkLobby)]
    public void A_throw_outside_a_turn_is_refused_and_changes_nothing(KolvoGameState state)
    {
        var match = new Recorded(NewGame(TwoSeats()));
        var game = match.Game;
        game.DoBeginNewGame();
        match.Throw("11111");
        // Sets the state directly, since some of these states cannot be reached from
        // PlayerSelection by normal play. The assignment raises events, so the list is cleared
        // after it.
        game.gameState = state;
        match.Events.Clear();

        using var cap = Log.StartCapture();
        Assert.False(game.BeginRollDice(Dice.Parse("66666"), 0));

        // Throwing in the wrong state is logged as a warning, unlike malformed dice, which are
        // logged as an error.
        Assert.True(cap.Contains(LogLevel.Warning, "BeginRollDice: Skip start roll dice: game.gameState was " + state));
        Assert.Equal(state, game.gameState);
        Assert.Equal(Dice.Parse("11111"), game.GetDiceFaces());
        Assert.Equal(new[] { 5, 0, 0, 0, 0, 0 }, game.GetDiceValues());
        Assert.Empty(match.Events);
    }

    /// <summary>
    /// The game is in PlayerSelection after one throw, where a second is accepted, so the refusal
    /// comes from the dice alone. Five dice are expected: four, six, none and null all fail on the
    /// count. A 0 is reported by its face name, Invalid, and a 7, which has no name, by its number.
    /// </summary>
    [Theory]
    [InlineData("1234", "Invalid dice count")]
    [InlineData("123456", "Invalid dice count")]
    [InlineData("", "Invalid dice count")]
    [InlineData(null, "Invalid dice count")]
    [InlineData("12305", "Invalid dice face Invalid")]
    [InlineData("72345", "Invalid dice face 7")]
    public void A_malformed_throw_is_refused_before_anything_changes(string? faces, string error)
    {
        var match = new Recorded(NewGame(TwoSeats()));
        var game = match.Game;
        game.DoBeginNewGame();
        match.Throw("11111");
        match.Events.Clear();

        using var cap = Log.StartCapture();
        Assert.False(game.BeginRollDice(faces is null ? null : Dice.Parse(faces), 0));

        Assert.True(cap.Contains(LogLevel.Error, error));
        Assert.Equal(PlayerSelection, game.gameState);
        Assert.Equal(Dice.Parse("11111"), game.GetDiceFaces());
        Assert.Equal(new[] { 5, 0, 0, 0, 0, 0 }, game.GetDiceValues());
        Assert.Equal(1, game.diceThrown);
        Assert.Empty(match.Events);
    }

    /// <summary>
    /// Seat 1 has to play a row in between, because a used row can first be chosen again when seat
    /// 0 is back on turn in round 1.
    /// </summary>
    [Fact]
    public void A_used_row_is_refused_and_the_turn_stays()
    {
        var match = new Recorded(NewGame(TwoSeats()));
        var game = match.Game;
        game.DoBeginNewGame();
        match.Throw("12345");
        game.DoPlayerAction(PAD_CHANCE, true);
        match.Throw("12345", 1);
        game.DoPlayerAction(PAD_ONES, true);
        match.Throw("12345");
        match.Events.Clear();

        using var cap = Log.StartCapture();
        game.DoPlayerAction(PAD_CHANCE, true);

        Assert.True(cap.Contains(LogLevel.Error, "Player has alread used PAD_CHANCE"));
        // Still seat 0 with one throw in round 1, so the player can choose another row.
        Assert.Equal((0, 1, 1, PlayerSelection), (game.currentPlayerTurn, game.diceThrown, game.round, game.gameState));
        Assert.Empty(match.Events);
    }

    /// <summary>
    /// Covers rows that are calculated, rows that a five-dice sheet lacks, and a number passed as a
    /// row. The refusal must come before scoring, so the turn stays and no event is raised.
    /// </summary>
    [Theory]
    [InlineData(true, PAD_SUM)]
    [InlineData(true, PAD_BONUS)]
    [InlineData(false, PAD_TOTAL)]
    [InlineData(true, PAD_ROYAL)]
    [InlineData(true, PAD_THREE_PAIRS)]
    [InlineData(false, (KolvoPadRows)25)]
    public void A_row_the_sheet_cannot_hold_is_refused(bool fiveDice, KolvoPadRows row)
    {
        var match = new Recorded(NewGame(TwoSeats(fiveDice)));
        var game = match.Game;
        game.DoBeginNewGame();
        match.Throw(fiveDice ? "12345" : "123456");
        match.Events.Clear();

        using var cap = Log.StartCapture();
        game.DoPlayerAction(row, false);

        Assert.True(cap.Contains(LogLevel.Error, "Invalid row " + row));
        Assert.Equal((0, 1, 0, PlayerSelection), (game.currentPlayerTurn, game.diceThrown, game.round, game.gameState));
        Assert.Empty(match.Events);
    }

    /// <summary>
    /// DoBeginNewGame is left out on purpose. The turn index is 0, but without seats even 0 is out
    /// of range, and the choice must end in a log line rather than an exception.
    /// </summary>
    [Fact]
    public void A_row_choice_before_the_match_has_seats_is_refused()
    {
        var game = NewGame(TwoSeats());
        using var cap = Log.StartCapture();

        game.DoPlayerAction(PAD_CHANCE, true);

        Assert.True(cap.Contains(LogLevel.Error, "Invalid player turn 0"));
        Assert.Equal(StartState, game.gameState);
    }

    /// <summary>
    /// The dice are thrown before the host has stepped once. Set-up work done in the first frame
    /// must not overwrite the faces already applied.
    /// </summary>
    [Fact]
    public void A_throw_applied_before_the_first_frame_keeps_its_faces()
    {
        var game = NewGame(TwoSeats());
        game.DoBeginNewGame();
        Assert.True(game.BeginRollDice(Dice.Parse("12345"), 0));

        host.Step();

        Assert.Equal(Dice.Parse("12345"), game.GetDiceFaces());
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 0 }, game.GetDiceValues());
    }

    /// <summary>
    /// Calls DiceFinishRolling without a started roll. The game logs the unexpected state, yet goes
    /// on to PlayerSelection, counts the throw and tells the listeners.
    /// </summary>
    [Fact]
    public void Dice_settling_outside_a_roll_is_logged_and_still_counted()
    {
        var match = new Recorded(NewGame(TwoSeats()));
        var game = match.Game;
        game.DoBeginNewGame();
        match.Events.Clear();

        using var cap = Log.StartCapture();
        game.DiceFinishRolling(false);

        Assert.True(cap.Contains(LogLevel.Error, "Expected state DiceAreRolling was InitPlayerTurn"));
        Assert.Equal((PlayerSelection, 1), (game.gameState, game.diceThrown));
        Assert.Contains("settled:0:False:1", match.Events);
    }

    /// <summary>
    /// With an online config, index 1 costs 10 coins and index 2 costs 25, while index 0 and
    /// indexes outside the table cost nothing. The stake is taken in full or not at all: 25 coins
    /// pay index 2 down to 0, but 24 stay untouched. A config that is not online never pays.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 100, 75, true)]
    [InlineData(true, 1, 100, 90, true)]
    [InlineData(true, 2, 25, 0, true)]
    [InlineData(true, 2, 24, 24, false)]
    [InlineData(true, 0, 100, 100, false)]
    [InlineData(false, 2, 100, 100, false)]
    [InlineData(true, 3, 100, 100, false)]
    [InlineData(true, 99, 100, 100, false)]
    [InlineData(true, -1, 100, 100, false)]
    public void An_online_start_takes_the_stake_of_the_bet_index(bool online, int betIndex, int coins, int coinsAfter, bool taken)
    {
        // The wallet belongs to the shared player data and not to the game, so it is set before
        // the start and read again afterwards.
        var wallet = ProgressManager.playerData;
        wallet.Coins = coins;
        var match = new Recorded(NewGame(c => { c.networkGame = online; c.coinsBet = betIndex; c.numberOfPlayers = 2; }));
        match.Game.SetNumberOfNetworkPlayers(2);

        using var cap = Log.StartCapture();
        match.Game.DoBeginNewNetworkGame();

        Assert.Equal(coinsAfter, wallet.Coins);
        Assert.True(cap.Contains(LogLevel.Info, "CheckBet " + betIndex));
        Assert.Equal(taken, cap.Contains(LogLevel.Error, "TryBuy "));
        // The logged price is the difference in coins, for example 100 - 75 = 25 for index 2.
        if (taken) Assert.True(cap.Contains(LogLevel.Error, "TryBuy " + (coins - coinsAfter)));

        // the match starts whether or not coins were taken, one frame and a second later
        Assert.Equal(BeginGame, match.Game.gameState);
        // Ten steps of 0.1 s make up the second, and the game must still be waiting. The eleventh
        // step brings the first turn.
        host.Step(10);
        Assert.Equal(BeginGame, match.Game.gameState);
        host.Step();
        Assert.Equal(InitPlayerTurn, match.Game.gameState);
        Assert.Equal(new[] { "state:BeginGame", "late:BeginGame", "state:InitPlayerTurn", "late:InitPlayerTurn" }, match.Events);
    }

    /// <summary>
    /// For an online config, DoBeginNewGame sets up the seats but does not begin the first turn,
    /// even after 20 steps. With networkGame off, the same call reaches InitPlayerTurn before it
    /// returns.
    /// </summary>
    [Fact]
    public void An_online_match_waits_for_its_delayed_start_but_a_hot_seat_one_starts_at_once()
    {
        var online = NewGame(c => c.networkGame = true);
        online.SetNumberOfNetworkPlayers(3);
        online.DoBeginNewGame();
        host.Step(20);
        Assert.Equal(StartState, online.gameState);
        // Seat 2 is the third seat, so a valid choice shows that the seats were made for the
        // network player count while the state is still StartState.
        Assert.True(online.IsValidChoice(2, PAD_CHANCE));

        var hotSeat = NewGame(TwoSeats());
        hotSeat.GetConfig()!.networkGame = false;
        hotSeat.DoBeginNewGame();
        Assert.Equal(InitPlayerTurn, hotSeat.gameState);
    }

    /// <summary>
    /// The player count comes from the config in a hot-seat match and from the network count
    /// online. Computer seats are counted among the seats in play: three of the four listed give
    /// two, and the two online seats give one. DebugGame is reported as US.
    /// </summary>
    [Theory]
    [InlineData(KolvoGameRules.EU, false, "EU", "hotseat", 3, 2)]
    [InlineData(KolvoGameRules.US, false, "US", "hotseat", 3, 2)]
    [InlineData(KolvoGameRules.DebugGame, false, "US", "hotseat", 3, 2)]
    [InlineData(KolvoGameRules.EU, true, "EU", "network", 2, 1)]
    public void The_start_reports_the_match_to_both_analytics_services(
        KolvoGameRules rules, bool online, string rulesText, string type, int players, int ai)
    {
        var analytics = RecordingAnalytics.Install();
        var game = NewGame(c =>
        {
            c.rules = rules; c.networkGame = online; c.numberOfPlayers = 3;
            c.players = new[] { KolvoPlayerType.Local, KolvoPlayerType.AI, KolvoPlayerType.AI, KolvoPlayerType.AI };
        });
        game.SetNumberOfNetworkPlayers(2);

        game.StartNewGameNow();

        var (name, parameters) = Assert.Single(analytics.Mobile);
        Assert.Equal("game_start_2", name);
        // texts as texts, counts as integers, in this order
        Assert.Equal(new[]
        {
            new AnalyticsParameter("type", type), new AnalyticsParameter("players", players), new AnalyticsParameter("ai", ai),
            new AnalyticsParameter("rules", rulesText), new AnalyticsParameter("dice", 5),
        }, parameters);
        var (engineName, data) = Assert.Single(analytics.Engine);
        Assert.Equal("game-start-2", engineName);
        var expected = new (string, object)[] { ("type", type), ("players", players), ("ai", ai), ("rules", rulesText), ("dice", 5) };
        // Compares the pairs as a sequence, so a changed order fails as well as a changed value.
        Assert.Equal(expected.Select(p => new KeyValuePair<string, object?>(p.Item1, p.Item2)), data!);
        // Checks the type of the boxed value itself, which an equality check on numbers might let
        // pass.
        Assert.IsType<int>(data!["players"]);
    }

    /// <summary>
    /// The second start finds the match already in its first turn and leaves the state alone, but
    /// the analytics report is sent before or regardless of that, so both services end up with two
    /// entries.
    /// </summary>
    [Fact]
    public void Starting_again_during_the_first_turn_changes_no_state_but_reports_again()
    {
        var analytics = RecordingAnalytics.Install();
        var game = NewGame(TwoSeats());
        game.DoBeginNewGame();
        int stateEvents = 0;
        game.AddGameStateListener(_ => stateEvents++);

        game.DoBeginNewGame();

        Assert.Equal(0, stateEvents);
        Assert.Equal(InitPlayerTurn, game.gameState);
        Assert.Equal(2, analytics.Mobile.Count);
        Assert.Equal(2, analytics.Engine.Count);
    }

    /// <summary>
    /// The getter reports a bad count and returns it unchanged, so callers cannot rely on it being
    /// in range. 0 counts as acceptable here, while -1 and 7 are logged.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(-1, true)]
    [InlineData(4, false)]
    [InlineData(0, false)]
    public void A_seat_count_outside_the_table_is_logged_and_returned(int seats, bool logged)
    {
        var game = NewGame();
        // set after the load, which would clamp it
        game.GetConfig()!.numberOfPlayers = seats;
        using var cap = Log.StartCapture();

        Assert.Equal(seats, game.numberOfPlayers);
        Assert.Equal(logged, cap.Contains(LogLevel.Error, "Invalid number of players - was " + seats));
    }

    /// <summary>
    /// The component sits on the label's own object and rewrites its text during a frame, so a step
    /// is needed before each reading.
    /// </summary>
    [Fact]
    public void Debug_info_shows_seat_throws_and_round()
    {
        var game = NewGame(TwoSeats());
        var label = UiBuild.Text("DebugInfo", UiBuild.Canvas("Debug", new System.Numerics.Vector2(1280, 720)).Transform, "");
        label.GameObject.AddComponent<KolvoGameDebugInfo>();
        host.Step();
        Assert.Equal("DebugInfo: P 0 Dice 0 Round 0", label.Value);
        game.DoBeginNewGame();
        game.BeginRollDice(Dice.Parse("12345"), 0);
        game.DiceFinishRolling(true);
        // Ends seat 0's turn. The throw that follows belongs to seat 1, which gives P 1 and Dice 1
        // with the round still at 0.
        game.DoPlayerAction(PAD_ONES, true);
        game.BeginRollDice(Dice.Parse("12345"), 1);
        game.DiceFinishRolling(true);

        host.Step();

        Assert.Equal("DebugInfo: P 1 Dice 1 Round 0", label.Value);
    }
}
