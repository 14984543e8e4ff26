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

    [Fact]
    public void Seats_follow_the_actor_order_and_every_seat_voting_starts_a_private_match()
    {
        var room = RoomName();
        var first = table.Seated("Anna", privateRoom: room);
        var second = table.Seated("Ben", privateRoom: room);
        AllSeated(first, second);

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
        // The first seat's throw, sent by its owner, lands on both games with the same faces.
        table.Until(() => first.State == PlayerSelection && second.State == PlayerSelection, "the first throw settles on both");
        Assert.Equal(first.Scene.Game.GetDiceFaces(), second.Scene.Game.GetDiceFaces());
        Assert.Equal(0, first.Scene.Game.currentPlayerTurn);
    }

    /// <summary>
    /// Two people play a whole five-dice match, each at their own game, only through the screen: their votes start
    /// it, every throw, hold and row goes through the master, and both games commit the same sheets, totals and
    /// ranking. Game time runs four times faster than the network's, as with --speed.
    /// </summary>
    [Fact]
    public void Two_people_play_a_whole_match_through_the_screen_and_both_games_keep_the_same_sheets()
    {
        var room = RoomName();
        var first = table.Seated("Anna", privateRoom: room);
        var second = table.Seated("Ben", privateRoom: room);
        AllSeated(first, second);
        Tap(first, first.Scene.VoteButton);
        Tap(second, second.Scene.VoteButton);
        foreach (var g in new[] { first, second }) g.Now().Host.Engine.TimeScale = 4;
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
    }
}
