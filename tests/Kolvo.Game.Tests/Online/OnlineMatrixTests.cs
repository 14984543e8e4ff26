using Kolvo.Engine;
using static KolvoGameState;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// Whole online matches on the real server: two to four headless game clients, a person at each playing through
/// the screen, the room's master ordering every throw, hold and row. Every client ends with the same sheets, totals
/// and ranking, and pays the bet and the rank points its own result earns. Also the seat nobody plays, players
/// leaving, and a client away in the background.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class OnlineMatrixTests(OnlineServer server) : IDisposable
{
    private readonly OnlineTable table = new(server);
    private readonly Log.Capture log = Log.StartCapture();

    public void Dispose()
    {
        table.Dispose();
        log.Dispose();
    }

    public static TheoryData<MatchSetup> Matches => new()
    {
        new MatchSetup(2, FiveDice: true, KolvoGameRules.EU, Private: false, Votes: false),
        new MatchSetup(3, FiveDice: false, KolvoGameRules.US, Private: true, Bet: 1),
        new MatchSetup(4, FiveDice: true, KolvoGameRules.US, Private: true, Bet: 2),
        new MatchSetup(4, FiveDice: false, KolvoGameRules.EU, Private: false),
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_whole_match_ends_alike_on_every_client_and_pays_what_the_result_earns(MatchSetup setup)
    {
        var match = new OnlineMatch(table, setup);
        match.NoTurnClock();
        match.Start();
        match.PlayToGameOver();

        var outcome = match.AgreedOutcome();
        Assert.Equal(OnlineMatch.Names.Take(setup.Players), outcome.Seats);
        foreach (var c in match.Clients)
        {
            OnlineMatch.AssertFinished(c);
            // Every row of the person's column came from the person's own taps: no turn clock ran out on it.
            var person = match.People[c];
            Assert.True(person.Throws > 0, c + " never threw");
            Assert.True(c.Scene.Sheet.ChoosableRows.Order().SequenceEqual(person.Rows.Order()),
                $"{c} entered [{string.Join(", ", person.Rows)}]; sleep messages on [{string.Join(", ", match.SleepMessagesSeen)}]\n" +
                string.Join("\n", log.Sink.Entries.Where(e => e.Level >= LogLevel.Warning && !e.Message.StartsWith("[HighScore]", StringComparison.Ordinal)).Select(e => e.Message).Distinct().Take(40)));
        }
        Assert.Empty(match.SleepMessagesSeen);
        match.AssertPaid();
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_seat_nobody_plays_is_moved_by_the_master_on_the_turn_clock_with_the_sleep_message_on_every_strip()
    {
        var match = new OnlineMatch(table, new MatchSetup(2, FiveDice: true, KolvoGameRules.EU, Private: true));
        var idle = match.Clients[1];
        match.QuarterTurnClock();
        match.People[idle].Idle = true;
        match.Start();
        match.PlayToGameOver();

        match.AgreedOutcome();
        var active = match.Clients[0];
        foreach (var c in match.Clients)
        {
            OnlineMatch.AssertFinished(c);
            Assert.Contains((c, idle.Name), match.SleepMessagesSeen);
            Assert.DoesNotContain((c, active.Name), match.SleepMessagesSeen);
        }
        Assert.Equal(active.Scene.Sheet.ChoosableRows.Order(), match.People[active].Rows.Order());
    }


    [Fact]
    public void A_client_and_then_the_master_leaving_mid_match_leave_seats_the_new_master_plays_to_the_end()
    {
        var match = new OnlineMatch(table, new MatchSetup(4, FiveDice: true, KolvoGameRules.EU, Private: true));
        match.NoTurnClock();
        match.Start();
        var master = match.Master;
        var client = match.Clients.First(c => c != master);
        match.PlayToRound(master, 3);
        match.Leave(client);
        match.PlayToRound(master, 6);
        match.Leave(master);
        table.Until(() => match.Here.Any(c => c.Room.IsMasterClient), "a new master");
        match.PlayToGameOver();

        var outcome = match.AgreedOutcome();
        Assert.Equal(4, outcome.Seats.Length);
        foreach (var c in match.Here) OnlineMatch.AssertFinished(c);
        match.AssertPaid();
    }

    /// <summary>
    /// A player who quits in the middle of its own turn (its dice rolling, or its choice to make): the seat stays, the master (a new one if the master quit) finishes the turn and plays the
    /// seat to the end, and the others end alike.
    /// </summary>
    [Theory]
    [InlineData(false, DiceAreRolling)]
    [InlineData(false, PlayerSelection)]
    [InlineData(true, PlayerSelection)]
    public void A_player_quitting_in_its_own_turn_leaves_a_seat_the_master_plays_to_the_end(bool master, KolvoGameState at)
    {
        var match = new OnlineMatch(table, new MatchSetup(3, FiveDice: true, KolvoGameRules.US, Private: true));
        match.NoTurnClock();
        match.Start();
        var leaver = master ? match.Master : match.Clients.First(c => !c.Room.IsMasterClient);
        var seat = match.People[leaver].Seat;
        table.Until(() => leaver.Scene.Game is { round: >= 2 } g && g.currentPlayerTurn == seat && g.gameState == at, leaver + " in its own turn at " + at);
        match.Leave(leaver);
        match.PlayToGameOver();

        Assert.Equal(3, match.AgreedOutcome().Seats.Length);
        foreach (var c in match.Here) OnlineMatch.AssertFinished(c);
        match.AssertPaid();
    }

    /// <summary>
    /// A client minimised mid-match (the master, or another), its frames stopped and its connection kept: the
    /// others see it asleep, the master's role passes on, its turns are played for it; back within the keep-alive,
    /// after two rounds or in the middle of its own turn, it catches up and the match ends alike on every client.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_client_sent_to_the_background_sleeps_and_returning_catches_up(bool master, bool backInItsOwnTurn)
    {
        var match = new OnlineMatch(table, new MatchSetup(3, FiveDice: true, KolvoGameRules.US, Private: true));
        match.QuarterTurnClock();
        match.Start();
        var sleeper = master ? match.Master : match.Clients.First(c => !c.Room.IsMasterClient);
        var others = match.Clients.Where(c => c != sleeper).ToList();
        match.PlayToRound(sleeper, 2);

        match.Background(sleeper);
        table.Until(() => others.All(c => c.Online.IsSleep(sleeper.UserId)), "the others see the sleeper asleep");
        table.Until(() => others.Any(c => c.Room.IsMasterClient), "a master among the others");
        var round = others[0].Scene.Game.round;
        var seat = match.People[sleeper].Seat;
        int Committed(OnlineClient c) => c.Now().Scene.Sheet.ChoosableRows.Count(r => c.Scene.Sheet.scoreColumns[seat].GetScoreRow(r)!.locked);
        var committed = Committed(others[0]);
        table.Until(() => others.All(c => c.Scene.Game.round >= round + 2), "the match goes on without the sleeper");
        // Its seat was played meanwhile, and it kept its connection.
        Assert.True(Committed(others[0]) > committed, "the sleeping seat's turn was played");
        Assert.True(sleeper.Room.IsConnected);
        if (backInItsOwnTurn)
            table.Until(() => others[0].Scene.Game is { gameState: DiceAreRolling or PlayerSelection } g && g.currentPlayerTurn == seat, "the sleeper's turn");

        match.Return(sleeper);
        table.Until(() => others.All(c => !c.Online.IsSleep(sleeper.UserId)), "the others see it awake");
        // Nobody sleeps now: the rest needs no turn clock, and runs ahead of the clock.
        match.NoTurnClock();
        table.Speed = OnlineMatch.FastSpeed;
        match.PlayToGameOver();

        match.AgreedOutcome();
        foreach (var c in match.Clients) OnlineMatch.AssertFinished(c);
        Assert.False(sleeper.Room.IsMasterClient);
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message == "Force timeout and go to main menu...");
    }
}

/// <summary>The server stopped in the middle of a match: every client finishes it offline against computer seats.</summary>
public sealed class OnlineMatrixServerLossTests : IDisposable
{
    private readonly OnlineServer server = new();
    private readonly OnlineTable table;
    private readonly Log.Capture log = Log.StartCapture();

    public OnlineMatrixServerLossTests()
    {
        Task.Run(server.InitializeAsync).GetAwaiter().GetResult();
        table = new OnlineTable(server);
    }

    private bool stopped;

    private void StopServer()
    {
        if (stopped) return;
        stopped = true;
        // Not awaited on the test's thread: a current engine would take the continuation.
        Task.Run(server.DisposeAsync).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        table.Dispose();
        StopServer();
        log.Dispose();
    }

    [Fact]
    public void Every_client_finishes_offline_with_its_own_person_and_computer_seats_for_the_rest()
    {
        var match = new OnlineMatch(table, new MatchSetup(3, FiveDice: true, KolvoGameRules.EU, Private: true));
        match.NoTurnClock();
        match.Start();
        match.PlayToRound(match.Clients[0], 4);

        StopServer();
        table.Until(() => match.Clients.All(c => !c.Scene.Game.IsNetworkGame()), "every client goes offline");
        foreach (var c in match.Clients)
        {
            c.Now();
            var seats = c.Scene.Controller.players;
            Assert.All(seats, s => Assert.Equal(!s.isLocalPlayer, s.isAI));
            Assert.Single(seats, s => s.isLocalPlayer);
        }
        match.PlayToGameOver();
        foreach (var c in match.Clients)
        {
            OnlineMatch.AssertFinished(c);
            Assert.True(c.Scene.Controller.wasOnlineGame);
        }
    }
}
