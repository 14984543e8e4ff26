using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using static KolvoGameState;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// The online match on the game screen, over the real server with each game on its own engine: seats for the
/// room's players in actor order, the start by votes, a full room or the public wait, the turns applied on every
/// game, and the fall-back to an offline match when the connection ends.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class OnlineMatchTests(OnlineServer server) : IDisposable
{
    private readonly OnlineTable table = new(server);
    private readonly Log.Capture log = Log.StartCapture();

    public void Dispose()
    {
        table.Dispose();
        log.Dispose();
    }

    private static string RoomName() => "m" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>A tap on the centre of a control of this game's screen, then a round of frames for it to answer.</summary>
    private void Tap(OnlineClient c, Component ui)
    {
        c.Now();
        var at = MatchSceneTests.Centre(ui);
        c.Host.Click(at.X, at.Y);
        table.Round();
        table.Round();
    }

    private static int[] SeatActors(OnlineClient c) => c.Scene.Controller.players.Select(p => p.playerId!.id).ToArray();

    private void AllSeated(params OnlineClient[] games) =>
        table.Until(() => games.All(g => g.Scene.Controller.players.Count == games.Length), games.Length + " seats on every game");

    /// <summary>Games of these players in one new private room, each with every seat; the first is the master.</summary>
    private OnlineClient[] PrivateRoom(params string[] names)
    {
        var room = RoomName();
        var games = names.Select(n => table.Seated(n, privateRoom: room)).ToArray();
        AllSeated(games);
        return games;
    }

    /// <summary>Every game's person taps the vote button.</summary>
    private void VoteAll(params OnlineClient[] games)
    {
        foreach (var g in games) Tap(g, g.Scene.VoteButton);
    }

    private (OnlineClient, OnlineClient) Pair(string first, string second)
    {
        var games = PrivateRoom(first, second);
        return (games[0], games[1]);
    }

    [Fact]
    public void Seats_follow_the_actor_order_and_every_seat_voting_starts_a_private_match()
    {
        var (first, second) = Pair("Anna", "Ben");

        var actors = new[] { first.Actor, second.Actor }.Order().ToArray();
        foreach (var g in new[] { first, second })
        {
            var seats = g.Scene.Controller.players;
            Assert.Equal(actors, SeatActors(g));
            Assert.Equal([0, 1], seats.Select(s => s.playerIndex));
            Assert.Equal(["Anna", "Ben"], seats.Select(s => s.Nickname));
            Assert.Equal(seats.Select(s => s.playerId!.id == g.Actor), seats.Select(s => s.isLocalPlayer));
            Assert.All(seats, s => Assert.True(s.isNetworkPlayer && !s.isAI));
            Assert.Equal(NetworkLobbyEnoughPlayers, g.State);
        }
        table.Until(() => first.Scene.VoteButton.GameObject.ActiveInHierarchy && second.Scene.VoteButton.GameObject.ActiveInHierarchy, "the vote buttons show");
        var analytics = new[] { first, second }.Select(g => { g.Now(); return RecordingAnalytics.Install(); }).ToArray();

        // One vote of two starts nothing, however long it waits.
        Tap(first, first.Scene.VoteButton);
        Assert.False(first.Scene.VoteButton.GameObject.ActiveSelf);
        table.Seconds(2.5f);
        Assert.Equal(NetworkLobbyEnoughPlayers, first.State);
        Assert.Contains(log.Sink.Entries, e => e.Message == "Vote start was True");

        Tap(second, second.Scene.VoteButton);
        table.Until(() => first.State != NetworkLobbyEnoughPlayers && second.State != NetworkLobbyEnoughPlayers, "the match begins on both");
        foreach (var g in new[] { first, second })
        {
            Assert.False(g.Scene.WaitingRoom.GameObject.ActiveSelf);
            Assert.Equal(2, g.Scene.Game.numberOfPlayers);
        }
        // Each game reports the start of a friends' match of two people, to both analytics back ends.
        var expected = new (string, object)[] { ("type", "online-friends"), ("players", 2L), ("ai", 0L), ("rules", "EU"), ("dice", 5L) };
        foreach (var a in analytics)
        {
            var start = a.Mobile.Single(e => e.Name == "game_start");
            Assert.Equal(expected, start.Parameters.Select(p => (p.Name, p.Value)));
            var custom = a.Engine.Single(e => e.Name == "game-start").Data!;
            Assert.Equal(expected.Select(e => (e.Item1, e.Item2.ToString())), custom.Select(kv => (kv.Key, kv.Value?.ToString())));
        }
        // The first seat's throw, sent by its owner, lands on both games with the same faces.
        table.Until(() => first.State == PlayerSelection && second.State == PlayerSelection, "the first throw settles on both");
        Assert.Equal(first.Scene.Game.GetDiceFaces(), second.Scene.Game.GetDiceFaces());
        Assert.Equal(0, first.Scene.Game.currentPlayerTurn);
    }

    /// <summary>
    /// Two people play a whole five-dice match, each at their own game, only through the screen: their votes start
    /// it, every throw, hold and row goes through the master, and both games commit the same sheets, totals and
    /// ranking. Game time runs four times faster than the frames, as with --speed, and the frames run ahead of the
    /// clock: the match waits on game time only.
    /// </summary>
    [Fact]
    public void Two_people_play_a_whole_match_through_the_screen_and_both_games_keep_the_same_sheets()
    {
        var (first, second) = Pair("Anna", "Ben");
        VoteAll(first, second);
        foreach (var g in new[] { first, second }) g.Now().Host.Engine.TimeScale = 4;
        table.Speed = 8;
        var people = new[] { new OnlinePerson(table, first), new OnlinePerson(table, second) };
        table.Patience = TimeSpan.FromMinutes(5);
        table.Until(() =>
        {
            foreach (var p in people) p.Move();
            return first.Scene.GameOver.GameObject.ActiveSelf && second.Scene.GameOver.GameObject.ActiveSelf;
        }, "both games reach the game-over panel");

        var games = new[] { first, second };
        foreach (var g in games) Assert.Equal(GameOver, g.State);
        int[] Cells(OnlineClient g, int seat) =>
            g.Scene.Sheet.ChoosableRows.Select(r => g.Scene.Sheet.scoreColumns[seat].GetScoreRow(r)!).Select(c => c.locked ? c.score : -1).ToArray();
        for (var seat = 0; seat < 2; seat++)
        {
            Assert.DoesNotContain(-1, Cells(first, seat));
            Assert.Equal(Cells(first, seat), Cells(second, seat));
            Assert.Equal(first.Scene.Sheet.GetTotalScore(seat), second.Scene.Sheet.GetTotalScore(seat));
        }
        Assert.Equal(first.Scene.Controller.lastRanking.Select(d => (d.name, d.score)), second.Scene.Controller.lastRanking.Select(d => (d.name, d.score)));
        Assert.All(people, p => Assert.Equal(15, p.Rows));
        Assert.All(people, p => Assert.Equal(15, p.Holds));

        // Play again, before the panel's countdown ends: the game leaves the room, then opens a new online screen.
        foreach (var g in games) g.Now().Host.Engine.TimeScale = 1;
        table.Speed = 1;
        var over = first.Scene;
        Tap(first, over.RestartButton);
        table.Until(() => first.Now() is var _ && GameScene.Current is { } now && !ReferenceEquals(now.Controller, over.Controller), "a new game screen");
        first.Now();
        Assert.True(GameScene.Current!.Game.IsNetworkGame());
        Assert.False(over.GameOver.timeOut);
    }

    /// <summary>
    /// Room players that publish no whole-number avatar and rank (a bare room client's seat object) get no seat on
    /// any game, and the seats that are there keep their order.
    /// </summary>
    [Fact]
    public void A_seat_object_whose_owner_has_no_whole_number_avatar_and_rank_gets_no_seat()
    {
        var (first, second) = Pair("Anna", "Ben");
        var name = first.Room.CurrentRoom!.Name;
        var intruders = new[] { ("none", (int?)null), ("rank only", 500) }.Select(x =>
        {
            var bare = table.Add(x.Item1);
            bare.Now();
            OnlinePrefabs.SeatTemplate(bare.Host.Engine);
            bare.Room.LocalPlayer.NickName = x.Item1;
            if (x.Item2 is { } rank) bare.Room.LocalPlayer.CustomProperties[KolvoMultiplayer.PLAYER_RANK] = rank;
            bare.Room.ConnectUsingSettings();
            table.Until(() => bare.Room.IsConnectedAndReady, x.Item1 + " connects");
            bare.Now().Room.JoinRoom(name);
            table.Until(() => bare.Room.InRoom, x.Item1 + " joins");
            bare.Now().Room.Instantiate(KolvoMultiplayer.SEAT_TEMPLATE, Vector3.Zero, Quaternion.Identity);
            return bare;
        }).ToList();
        table.Until(() => first.Room.Views.Count == 4 && second.Room.Views.Count == 4, "four seat objects on both games");
        table.Seconds(0.5f);
        foreach (var g in new[] { first, second })
        {
            Assert.Equal(["Anna", "Ben"], g.Scene.Controller.players.Select(p => p.Nickname));
            Assert.Equal([0, 1], g.Scene.Controller.players.Select(p => p.playerIndex));
        }
        Assert.Contains(log.Sink.Entries, e => e.Message.StartsWith("CreatePlayerForNetwork: player " + intruders[1].Actor, StringComparison.Ordinal));
    }

    /// <summary>
    /// In a public room the master starts the match 30 s of game time after the last seat came; a third player
    /// who joins before that starts the wait again.
    /// </summary>
    [Fact]
    public void The_public_wait_starts_the_match_thirty_seconds_after_the_last_player_joined()
    {
        var rules = KolvoGameRules.US;
        var first = table.Seated("Anna", fiveDice: false, rules: rules);
        var second = table.Seated("Ben", fiveDice: false, rules: rules);
        AllSeated(first, second);
        Assert.Equal(first.Room.CurrentRoom!.Name, second.Room.CurrentRoom!.Name);
        var master = first.Room.IsMasterClient ? first : second;
        var joinedAt = master.GameTime;
        foreach (var g in new[] { first, second }) g.Now().Host.Engine.TimeScale = 3;
        table.Until(() => master.GameTime > joinedAt + 20, "twenty seconds of waiting");
        Assert.Equal(NetworkLobbyEnoughPlayers, master.State);

        var third = table.Game("Cleo", fiveDice: false, rules: rules);
        table.Until(() => master.Scene.Controller.players.Count == 3, "the third seat on the master");
        var thirdAt = master.GameTime;
        Assert.True(thirdAt < joinedAt + PUBLIC_WAIT, "the third player came in time");
        double? sentAt = null;
        table.Until(() =>
        {
            if (sentAt is null && log.Sink.Entries.Any(e => e.Message == "#RPCSent# NotifyStartGame(3)")) sentAt = master.GameTime;
            return new[] { first, second, third }.All(g => g.State is not (NetworkLobby or NetworkLobbyEnoughPlayers));
        }, "the match begins on all three");
        Assert.NotNull(sentAt);
        Assert.InRange(sentAt!.Value - thirdAt, PUBLIC_WAIT, PUBLIC_WAIT + 0.5);
        Assert.All(new[] { first, second, third }, g => Assert.Equal(3, g.Scene.Game.numberOfPlayers));
    }

    private const double PUBLIC_WAIT = KolvoGUIController.PUBLIC_START_WAIT;

    /// <summary>A private room never starts by time; four seats start it 1.5 s after the last one came, with no vote.</summary>
    [Fact]
    public void A_private_room_of_four_starts_a_moment_after_the_fourth_seat_without_votes()
    {
        var room = RoomName();
        var games = new[] { "Anna", "Ben", "Cleo" }.Select(n => table.Seated(n, privateRoom: room)).ToList();
        AllSeated([.. games]);
        var master = games[0];
        Assert.True(master.Room.IsMasterClient);
        foreach (var g in games) g.Now().Host.Engine.TimeScale = 6;
        // Three seats wait well past the public wait.
        var from = master.GameTime;
        table.Until(() => master.GameTime > from + PUBLIC_WAIT + 3, "a long wait");
        Assert.Equal(NetworkLobbyEnoughPlayers, master.State);

        games.Add(table.Game("Dora", privateRoom: room));
        table.Until(() => master.Scene.Controller.players.Count == 4, "the fourth seat on the master");
        var fourthAt = master.GameTime;
        double? sentAt = null;
        table.Until(() =>
        {
            if (sentAt is null && log.Sink.Entries.Any(e => e.Message == "#RPCSent# NotifyStartGame(4)")) sentAt = master.GameTime;
            return games.All(g => g.State is not (NetworkLobby or NetworkLobbyEnoughPlayers));
        }, "the match begins on all four");
        Assert.InRange(sentAt!.Value - fourthAt, KolvoGUIController.VOTE_START_SETTLE, KolvoGUIController.VOTE_START_SETTLE + 0.5);
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message == "Vote start was True");
        Assert.All(games, g => Assert.Equal(g.Scene.Controller.players.Select(p => p.playerId!.id), master.Scene.Controller.players.Select(p => p.playerId!.id)));
    }

    /// <summary>A start that counts more seats than a game has: that game leaves the room and opens its screen anew.</summary>
    [Fact]
    public void A_start_for_three_seats_on_a_game_of_two_reloads_it()
    {
        var (anna, ben) = Pair("Anna", "Ben");
        // The first in is the master unless its first try at a room fell through.
        var (master, client) = anna.Room.IsMasterClient ? (anna, ben) : (ben, anna);
        var before = client.Scene;
        master.Now();
        master.Scene.Controller.GetNetworkPlayer()!.NotifyStartGame(3);
        table.Until(() => client.Now() is var c && GameScene.Current is { } now && !ReferenceEquals(now.Controller, before.Controller), "the client opens a new game screen");
        Assert.Contains(log.Sink.Entries, e => e.Message == "The start counts 3 seats, this game has 2: reloading");
        client.Now();
        var fresh = GameScene.Current!;
        Assert.Empty(fresh.Controller.players);
        Assert.True(fresh.Game.gameState is StartState or NetworkLobby, "the new screen waits for players: " + fresh.Game.gameState);
        Assert.NotEqual(BeginGame, before.Game.gameState);
    }

    /// <summary>A connection lost before the match began: the no-connection message in place of the waiting room.</summary>
    [Fact]
    public void A_connection_lost_in_the_waiting_room_shows_the_no_connection_message()
    {
        var (other, me) = Pair("Olga", "Mia");
        me.Now().Room.Disconnect();
        StepAlone(me, () => me.Scene.FailurePanel.IsShown, "the no-connection message");
        Assert.False(me.Scene.WaitingRoom.GameObject.ActiveSelf);
        Assert.True(me.Scene.Game.IsNetworkGame(), "the match stays an online one, to retry");
        Assert.False(me.Scene.WifiProblems.ActiveSelf);
    }

    /// <summary>
    /// The turn clock of a private room: 60 s, a quarter with the network debug flag, from the settling of a turn's
    /// first throw. A seat that does nothing has its row chosen by the master 1.5 s after the clock ends, and every
    /// game shows the seat's sleep message; the master's own seat too.
    /// </summary>
    [Theory]
    [InlineData(false, 60)]
    [InlineData(true, 15)]
    public void An_idle_seat_has_its_row_chosen_by_the_master_when_its_turn_clock_runs_out(bool debug, int seconds)
    {
        var (master, client) = Pair("Anna", "Ben");
        foreach (var g in new[] { master, client })
        {
            g.Now();
            PhotonKolvoPlayer.debugNetwork = debug;
            g.Host.Engine.TimeScale = 6;
        }
        VoteAll(master, client);
        // From here the clock and its grace run on game time only.
        table.Speed = 4;
        table.Until(() => master.State == PlayerSelection && master.Scene.Game.currentPlayerTurn == 0, "the master's first throw settles");
        var settled = master.GameTime;
        var c = master.Scene.Controller;
        Assert.InRange(c.playerTimeout - settled, seconds + KolvoGUIController.timeEpsilon - 0.5, seconds + KolvoGUIController.timeEpsilon + 0.01);
        Assert.True(master.Scene.Strip.PlayerMap[new PlayerID(master.Actor)].countDownTimer!.IsCounting, "the seat's ring counts down");

        // Nobody touches anything: the master plays its own idle seat once the clock and its grace have run out.
        table.Until(() => master.Scene.Game.currentPlayerTurn == 1 && client.Scene.Game.currentPlayerTurn == 1, "the row of the idle seat");
        Assert.InRange(master.GameTime - settled, seconds + KolvoGUIController.timeEpsilon, seconds + KolvoGUIController.timeEpsilon + 3);
        Assert.Equal(1, master.Scene.Sheet.ChoosableRows.Count(r => master.Scene.Controller.GetColumn(0)!.GetScoreRow(r)!.locked));
        table.Until(() => new[] { master, client }.All(g => g.Scene.Strip.PlayerMap[new PlayerID(master.Actor)].chatText!.Value == LocTerms.Get(LocTermKeys.KolvoGame_ChatZzzz)),
            "the sleep message on both strips");
    }

    // ---- a lost connection ----

    /// <summary>
    /// Frames of one game alone, the others standing still; a little real time each for its network, or none once
    /// it plays offline.
    /// </summary>
    private static void StepAlone(OnlineClient c, Func<bool> until, string what, int frames = 4000, bool offline = false)
    {
        for (var i = 0; i < frames; i++)
        {
            c.Now();
            if (until()) return;
            c.Host.Step();
            if (!offline) Thread.Sleep(2);
        }
        Assert.Fail(c + " gave up waiting: " + what + "; state " + c.State);
    }

    public static TheoryData<string, KolvoGameState> LossMoments => new()
    {
        // the moment, as the game that loses its connection sees it (the other seat goes first), and its state
        { "their new turn", InitPlayerTurn },
        { "their dice rolling", DiceAreRolling },
        { "their choice", PlayerSelection },
        { "my throw asked of the master", DiceRollRequested },
        { "my choice", PlayerSelection },
        { "my row asked of the master", PlayerSelectionRequested },
    };

    /// <summary>
    /// The connection ends at each moment of a turn: the game goes on offline with the same seats and scores, the
    /// other seat played by the computer and ours still by the person, its waiting turn resumed, and plays to its
    /// game-over panel with every row committed.
    /// </summary>
    [Theory]
    [MemberData(nameof(LossMoments))]
    public void A_game_that_loses_its_connection_in_any_turn_state_finishes_against_the_computer(string moment, KolvoGameState state)
    {
        var (other, me) = Pair("Olga", "Mia");
        VoteAll(other, me);
        foreach (var g in new[] { other, me }) g.Now().Host.Engine.TimeScale = 4;
        var theirs = new OnlinePerson(table, other) { Hasty = true };
        KolvoGame Game(OnlineClient c) => c.Now().Scene.Game;
        bool AtRest(OnlineClient c) => Game(c).gameState == PlayerSelection && !KolvoGUIController.AnyRollingDice(c.Scene.Controller.dice);
        bool Turn(OnlineClient c, int seat, KolvoGameState s) => Game(c) is var g && g.currentPlayerTurn == seat && g.gameState == s;

        KolvoPadRows? asked = null;
        switch (moment)
        {
            case "their new turn":
                // The other game stands still before its first throw: ours waits for it.
                table.Until(() => Game(other).gameState == BeginGame && Game(me).gameState == BeginGame, "the match begins on both");
                StepAlone(me, () => Turn(me, 0, InitPlayerTurn), "the first turn");
                break;
            case "their dice rolling":
                table.Until(() => Turn(me, 0, DiceAreRolling), "their dice roll here");
                break;
            case "their choice":
                table.Until(() => AtRest(me) && Game(me).currentPlayerTurn == 0, "their dice settle here");
                break;
            default:
                // The master stops running its queue when our turn begins (or once our dice settle there, for the
                // row): what we ask of it then is never answered.
                var freezeAt = moment == "my row asked of the master" ? PlayerSelection : InitPlayerTurn;
                Game(other).AddLateGameStateListener(g =>
                {
                    if (moment != "my choice" && g.currentPlayerTurn == 1 && g.gameState == freezeAt) other.Scene.Controller.Enabled = false;
                });
                table.Until(() =>
                {
                    theirs.Move();
                    return Game(me).currentPlayerTurn == 1 && (moment == "my throw asked of the master" ? Game(me).gameState == DiceRollRequested : AtRest(me));
                }, "our turn");
                if (moment == "my row asked of the master")
                {
                    var mine = new OnlinePerson(me, () => me.Host.Step()) { Hasty = true };
                    mine.Move();
                    asked = mine.LastRow;
                }
                break;
        }
        Assert.Equal(state, Game(me).gameState);
        var seat = Game(me).currentPlayerTurn;
        var round = Game(me).round;

        me.Now().Room.Disconnect();
        StepAlone(me, () => log.Sink.Entries.Any(e => e.Message == "NetworkDisconnect True"), "the lost connection");
        me.Now();
        var c = me.Scene.Controller;
        Assert.False(me.Scene.Game.IsNetworkGame());
        Assert.Empty(PhotonKolvoPlayer.FindCommandQueue().commandQueue);
        Assert.True(me.Scene.WifiProblems.ActiveSelf, "the connection-lost icon shows");
        Assert.All(c.players, p => Assert.False(p.isNetworkPlayer || p.networkPlayer is not null, p.Nickname + " is still a network seat"));
        Assert.Equal([(true, false), (false, true)], c.players.Select(p => (p.isAI, p.isLocalPlayer)));
        Assert.All(me.Scene.Strip.PlayerMap.Values, e => Assert.False(e.countDownTimer?.IsCounting ?? false, "a turn clock still runs"));
        if (asked is { } row)
        {
            // The row we had asked the master for is ours, committed here.
            Assert.True(c.GetColumn(1)!.GetScoreRow(row)!.locked, row + " is committed");
            Assert.Equal((0, round + 1), (Game(me).currentPlayerTurn, Game(me).round));
        }
        else Assert.Equal((seat, round), (Game(me).currentPlayerTurn, Game(me).round));

        // Offline now, this game plays on alone: the computer for Olga, the person for us, to the game over.
        var person = new OnlinePerson(me, () => me.Host.Step());
        StepAlone(me, () => { person.Move(); return me.Scene.GameOver.GameObject.ActiveSelf; }, "the game-over panel", frames: 40_000, offline: true);
        Assert.False(me.Scene.WifiProblems.ActiveSelf, "the icon shows for a moment only");
        for (var s = 0; s < 2; s++)
            Assert.All(me.Scene.Sheet.ChoosableRows, r => Assert.True(c.GetColumn(s)!.GetScoreRow(r)!.locked, "seat " + s + " left " + r + " open"));
        Assert.Equal(2, c.lastRanking.Length);
        Assert.True(c.wasOnlineGame);
    }
}
