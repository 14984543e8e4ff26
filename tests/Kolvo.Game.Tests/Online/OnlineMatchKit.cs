using Kolvo.Engine;
using QEV.UserData;
using static KolvoGameState;

namespace Kolvo.Game.Tests.Online;

/// <summary>The set-up every client of one online match chose; with fewer than four, whether the people vote or a public room's wait starts it.</summary>
public sealed record MatchSetup(int Players, bool FiveDice, KolvoGameRules Rules, bool Private, int Bet = 0, bool Votes = true)
{
    public override string ToString() =>
        $"{Players} clients, {(FiveDice ? 5 : 6)} dice, {Rules}, {(Private ? "private, bet " + Bet : "public")}" +
        (Players == 4 ? ", full" : Votes ? ", votes" : ", public wait");
}

/// <summary>What one client shows at game over: every committed cell of the sheet, the totals and the ranking.</summary>
public sealed record MatchOutcome(string[] Seats, string Cells, int[] Totals, string[] Ranking)
{
    public static MatchOutcome Of(OnlineClient c)
    {
        c.Now();
        var p = c.Scene;
        var seats = p.Controller.players.Select(s => s.data.name).ToArray();
        var cells = string.Join("; ", Enumerable.Range(0, seats.Length).Select(s => string.Join(",",
            p.Sheet.ChoosableRows.Select(r => p.Sheet.scoreColumns[s].GetScoreRow(r) is { locked: true } row ? row.score.ToString() : "open"))));
        var totals = Enumerable.Range(0, seats.Length).Select(p.Sheet.GetTotalScore).ToArray();
        var ranking = p.Controller.lastRanking.Select(d => d.name + " " + d.score).ToArray();
        return new MatchOutcome(seats, cells, totals, ranking);
    }

    // Records compare arrays by reference: compare their contents.
    public bool SameAs(MatchOutcome o) =>
        Seats.SequenceEqual(o.Seats) && Cells == o.Cells && Totals.SequenceEqual(o.Totals) && Ranking.SequenceEqual(o.Ranking);

    public override string ToString() => $"seats [{string.Join(", ", Seats)}] totals [{string.Join(", ", Totals)}] ranking [{string.Join(", ", Ranking)}] cells {Cells}";
}

/// <summary>
/// One online match over several headless game clients of an <see cref="OnlineTable"/>: each client opens the
/// online game scene with the same set-up and finds the room, a person at each plays its seat through the screen
/// (<see cref="ScreenPerson"/>), and the match can send a client to the background, drop it, or lose the server.
/// </summary>
public sealed class OnlineMatch
{
    public static readonly string[] Names = ["Ann", "Bo", "Cy", "Di"];

    private readonly OnlineTable table;
    private readonly Dictionary<OnlineClient, (int coins, int rank)> before = new();
    private readonly HashSet<(OnlineClient viewer, string seat)> zzzz = new();

    public MatchSetup Setup { get; }
    public string? RoomName { get; }
    public List<OnlineClient> Clients { get; } = new();
    public Dictionary<OnlineClient, ScreenPerson> People { get; } = new();

    /// <summary>Seats on each client's strip that showed the sleep message, by the seat's player name.</summary>
    public IReadOnlySet<(OnlineClient viewer, string seat)> SleepMessagesSeen => zzzz;

    /// <param name="frameTime">Game time a frame: a match runs frames of a tenth of a second, as the hot-seat tests do.</param>
    public OnlineMatch(OnlineTable table, MatchSetup setup, float frameTime = 0.1f)
    {
        this.table = table;
        Setup = setup;
        RoomName = setup.Private ? "m" + Guid.NewGuid().ToString("N")[..8] : null;
        for (var i = 0; i < setup.Players; i++)
        {
            var c = table.Seated(Names[i], setup.FiveDice, setup.Rules, RoomName, setup.Bet, icon: i + 1, frameTime: frameTime);
            Clients.Add(c);
            People[c] = new ScreenPerson(c.Host, () => c.Scene);
        }
        table.Until(() => Clients.All(c => c.Online.core.Players.Count == setup.Players && c.Scene.Controller.players.Count == setup.Players),
            "every client seats all " + setup.Players + " players");
        foreach (var c in Clients)
        {
            c.Now();
            before[c] = (ProgressManager.playerData.Coins, ProgressManager.playerData.OnlinePlayer.Rank);
        }
        table.AfterRound += Look;
        // Seated, the match waits on game time only: the clients run ahead of the clock.
        table.Speed = FastSpeed;
    }

    public const float FastSpeed = 1000f;

    public OnlineClient Master => Clients.Single(c => !c.Away && c.Room.IsMasterClient);

    /// <summary>
    /// A turn clock no person meets: ahead of the clock a slow moment of the network is many frames of game time,
    /// which must not pass for a person's slowness.
    /// </summary>
    public void NoTurnClock()
    {
        foreach (var c in Clients) c.Scene.Controller.timePerTurn = 3600;
    }

    /// <summary>The debug mode's quarter turn clock on every client (the start-up has cleared it), the clients
    /// kept near enough to the clock that the network's slow moments stay short on it.</summary>
    public void QuarterTurnClock()
    {
        foreach (var c in Clients)
        {
            c.Now();
            PhotonKolvoPlayer.debugNetwork = true;
        }
        table.Speed = ClockedSpeed;
    }

    public const float ClockedSpeed = 50f;

    private void Look()
    {
        foreach (var c in Clients)
        {
            if (c.Away) continue;
            c.Now();
            People[c].Look();
            foreach (var entry in c.Scene.Strip.PlayerMap.Values)
                if (entry.chatBubble is { } bubble && bubble.GameObject.ActiveInHierarchy && entry.chatText?.Value == "Zzzz ...")
                    zzzz.Add((c, entry.playerName?.Value ?? "?"));
        }
    }

    /// <summary>
    /// The match starts as the set-up says: every person votes by the waiting room's vote button, or the public
    /// room's wait runs out; a full room starts on its own.
    /// </summary>
    public void Start()
    {
        if (Setup.Players < 4)
        {
            table.Until(() => Clients.All(c => c.State == NetworkLobbyEnoughPlayers), "every client has enough players");
            if (Setup.Votes) foreach (var c in Clients) Vote(c);
        }
        var master = Master;
        var lastSeat = master.Scene.Game.stateChangeTime;
        StartsOnEveryClient();
        if (!Setup.Votes && Setup.Players < 4)
            Assert.True(master.GameTime - lastSeat >= KolvoGUIController.PUBLIC_START_WAIT, $"started {master.GameTime - lastSeat:F1} s after the last seat came");
    }

    public void Vote(OnlineClient c)
    {
        c.Now();
        var button = c.Scene.VoteButton;
        table.Until(() => button.GameObject.ActiveInHierarchy, c + "'s vote button shows");
        c.Now().Host.Click(ScreenPerson.Centre(button).X, ScreenPerson.Centre(button).Y);
        table.Until(() => c.Online.IsLocalVoteStart(), c + " has voted");
    }

    public void StartsOnEveryClient() =>
        table.Until(() => Clients.All(c => c.State is not (NetworkLobby or NetworkLobbyEnoughPlayers)), "the match starts on every client");

    /// <summary>Plays until every client still here shows its game-over panel, and the payout after it has run.</summary>
    public void PlayToGameOver(TimeSpan? patience = null)
    {
        var was = table.Patience;
        table.Patience = patience ?? TimeSpan.FromSeconds(120);
        try
        {
            table.Until(() => Clients.All(c => c.Away || c.Scene.GameOver.GameObject.ActiveSelf),
                "every client reaches game over: " + string.Join(", ", Clients.Select(c => $"{c} {c.State} round {c.Scene.Game.round} seat {c.Scene.Game.currentPlayerTurn}")));
        }
        finally { table.Patience = was; }
        // The winners' coins come 1.5 s after the panel.
        table.Seconds(2f);
    }

    /// <summary>Plays until this client's match is at least at this round.</summary>
    public void PlayToRound(OnlineClient c, int round) =>
        table.Until(() => c.Scene.Game.round >= round && c.State == PlayerSelection, c + " plays round " + round);

    // ---- away and back ----

    /// <summary>The window minimised, as the start-up object sees it: the sleep flag, the master role handed on, commands flushed; then no frames.</summary>
    public void Background(OnlineClient c)
    {
        c.Now().Host.SetPaused(true);
        c.Away = true;
    }

    public void Return(OnlineClient c)
    {
        c.Away = false;
        c.Now().Host.SetPaused(false);
    }

    /// <summary>The player quits: the connection closes and the client runs no more.</summary>
    public void Leave(OnlineClient c)
    {
        c.Now();
        c.Room.Disconnect();
        c.Room.SendOutgoingCommands();
        c.Away = true;
    }

    // ---- the end ----

    public IEnumerable<OnlineClient> Here => Clients.Where(c => !c.Away);

    /// <summary>The outcome every client still here shows; they must all agree.</summary>
    public MatchOutcome AgreedOutcome()
    {
        var outcomes = Here.Select(c => (c, o: MatchOutcome.Of(c))).ToList();
        var first = outcomes[0].o;
        foreach (var (c, o) in outcomes)
            Assert.True(first.SameAs(o), $"{outcomes[0].c} shows {first}\n{c} shows {o}");
        return first;
    }

    /// <summary>Each client's coins and rank against the bet and rank tables for the ranking it shows.</summary>
    public void AssertPaid()
    {
        foreach (var c in Here)
        {
            c.Now();
            var ranking = c.Scene.Controller.lastRanking;
            var seats = ranking.Length;
            var best = ranking.Max(d => d.score);
            var winners = ranking.Count(d => d.score == best);
            var local = c.Scene.Controller.GetLocalPlayer()!;
            var localWinner = ranking.Any(d => d.isLocalPlayer && d.score == best);
            Assert.Equal(local.data.name, c.Name);

            var coins = ProgressManager.gameData.Coins;
            var stake = coins.Bets[Setup.Bet];
            var win = Setup.Bet > 0 ? (int)((1f - coins.HouseRakePercent) * (seats * stake) / winners) : 0;
            var (coinsBefore, rankBefore) = before[c];
            // A stake the balance cannot pay is not taken; the match is played all the same.
            var taken = coinsBefore >= stake ? stake : 0;
            var expectedCoins = coinsBefore - taken + (localWinner ? win : 0);
            Assert.True(expectedCoins == ProgressManager.playerData.Coins,
                $"{c} ({(localWinner ? "a winner" : "no winner")} of {winners}, {seats} seats, stake {stake}): coins {coinsBefore} -> {ProgressManager.playerData.Coins}, expected {expectedCoins}");
            var points = ProgressManager.gameData.Rank;
            var expectedRank = Setup.Private ? rankBefore : Math.Clamp(rankBefore + (localWinner ? points.PointsWin : points.PointsLose), 0, 999_999);
            Assert.True(expectedRank == ProgressManager.playerData.OnlinePlayer.Rank,
                $"{c} ({(localWinner ? "a winner" : "no winner")}): rank {rankBefore} -> {ProgressManager.playerData.OnlinePlayer.Rank}, expected {expectedRank}");
        }
    }

    /// <summary>Every seat's scoring rows are all committed on this client.</summary>
    public static void AssertFinished(OnlineClient c)
    {
        c.Now();
        var p = c.Scene;
        for (var s = 0; s < p.Controller.players.Count; s++)
            foreach (var row in p.Sheet.ChoosableRows)
                Assert.True(p.Sheet.scoreColumns[s].GetScoreRow(row)!.locked, $"{c}: seat {s} left {row} open");
        Assert.Equal(p.Game.NumberOfDice == 5 ? 15 : 18, p.Game.round);
    }
}
