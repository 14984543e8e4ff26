/*
 * Starts real game clients one after another on the shared server and compares the names of the
 * rooms they land in. OnlineTable.Seated returns only once the client has its seat object and,
 * while its room has a free place, the lobby lists that room, so the order of those calls is the
 * order of arrival. The late-list test starts its second client with Game instead, which returns
 * without waiting for a room. Private names end in random hex digits, because the tests of the
 * collection use one server.
 */
using System.Numerics;
using Kolvo.Engine;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// Whole games finding their rooms on the real server: who meets whom by dice, rules, privacy, room name and bet,
/// a full room, and the seat object of every client on every client.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class MatchmakingTests(OnlineServer server) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so these clients belong to one test
    /// while the server outlives them.
    /// </summary>
    private readonly OnlineTable table = new(server);

    public void Dispose() => table.Dispose();

    /// <summary>A private name no other test uses, in the case given.</summary>
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..4];

    /// <summary>
    /// Only for a client already in a room: without a current room the call throws.
    /// </summary>
    private static string RoomOf(OnlineClient c) => c.Room.CurrentRoom!.Name;

    [Fact]
    public void A_public_game_meets_its_own_dice_and_rules_and_never_other_rules_dice_or_a_private_room()
    {
        var a = table.Seated("a", fiveDice: true, KolvoGameRules.EU);
        var us = table.Seated("us", fiveDice: true, KolvoGameRules.US);
        var six = table.Seated("six", fiveDice: false, KolvoGameRules.EU);
        // The private name begins with the word the public room carries, such as pub3f9a against
        // pub, so a match on the beginning alone would show.
        var secret = table.Seated("secret", fiveDice: true, KolvoGameRules.EU, privateRoom: Unique("pub"));
        // Comes last, with the other four rooms already made, so landing in a's room is a choice
        // by dice, rules and privacy.
        var b = table.Seated("b", fiveDice: true, KolvoGameRules.EU);

        Assert.Equal(RoomOf(a), RoomOf(b));
        var rooms = new[] { RoomOf(a), RoomOf(us), RoomOf(six), RoomOf(secret) };
        Assert.Equal(rooms.Length, rooms.Distinct().Count());
        Assert.Equal("pub", a.Room.CurrentRoom!.CustomProperties["room"]);
        // A public room lacks the key altogether, while a private one stores its bet even when it
        // is 0.
        Assert.False(a.Room.CurrentRoom.CustomProperties.ContainsKey("bet"));
    }

    public static TheoryData<string, int, string, int, bool> PrivateRooms => new()
    {
        // a name differs only in case: the same room
        { "Friends", 0, "friends", 0, true },
        { "FRIENDS", 1, "Friends", 1, true },
        // the same name with another bet: never
        { "friends", 10, "friends", 20, false },
        // another name
        { "friends", 0, "foes", 0, false },
    };

    [Theory]
    [MemberData(nameof(PrivateRooms))]
    public void Private_games_meet_by_lower_cased_name_and_bet(string firstName, int firstBet, string secondName, int secondBet, bool meet)
    {
        // Both names get the same four digits, the second time upper-cased: Friendsa1b2 and
        // friendsA1B2 both become friendsa1b2.
        var token = Guid.NewGuid().ToString("N")[..4];
        var first = table.Seated("first", privateRoom: firstName + token, bet: firstBet);
        var second = table.Seated("second", privateRoom: secondName + token.ToUpperInvariant(), bet: secondBet);
        Assert.Equal(meet, RoomOf(first) == RoomOf(second));
        Assert.Equal((firstName + token).ToLowerInvariant(), first.Room.CurrentRoom!.CustomProperties["room"]);
        Assert.Equal(firstBet, first.Room.CurrentRoom.CustomProperties["bet"]);
    }

    [Fact]
    public void Four_fill_a_room_each_holding_every_seat_object_and_a_fifth_opens_a_new_room()
    {
        var name = Unique("full");
        var four = new List<OnlineClient>();
        for (var i = 0; i < 4; i++) four.Add(table.Seated("p" + i, privateRoom: name));
        var fifth = table.Seated("p4", privateRoom: name);

        Assert.Single(four.Select(RoomOf).Distinct());
        Assert.NotEqual(RoomOf(four[0]), RoomOf(fifth));
        var actors = four.Select(c => c.Actor).Order().ToList();
        // The others' seat objects arrive over the network after joining, so Views is read only
        // once it holds four.
        table.Until(() => four.All(c => c.Room.Views.Count == 4), "every client holds four seat objects");
        foreach (var c in four)
        {
            var views = c.Room.Views.Values.ToList();
            Assert.Equal(actors, views.Select(v => v.OwnerActorNumber).Order());
            Assert.Equal(c.Actor, Assert.Single(views, v => v.IsMine).OwnerActorNumber);
            Assert.All(views, v =>
            {
                Assert.Equal(KolvoMultiplayer.SEAT_TEMPLATE, v.GameObject.Name);
                // placed with the identity rotation, not the zero quaternion
                Assert.Equal(Quaternion.Identity, v.Transform.Rotation);
            });
        }
        Assert.All(four, c => Assert.Equal(KolvoGameState.NetworkLobbyEnoughPlayers, c.State));
        Assert.Equal(KolvoGameState.NetworkLobby, fifth.State);
        Assert.Single(fifth.Room.Views);
    }

    [Fact]
    public void Two_games_on_one_data_folder_meet_as_two_players()
    {
        var folder = table.NewFolder();
        var name = Unique("same");
        var a = table.Seated("a", privateRoom: name, dataFolder: folder);
        var b = table.Seated("b", privateRoom: name, dataFolder: folder);
        Assert.Equal(RoomOf(a), RoomOf(b));
        table.Until(() => a.Online.core.Players.Count == 2 && b.Online.core.Players.Count == 2, "both see two players");
        Assert.NotEqual(a.UserId, b.UserId);
        Assert.NotEqual(a.Actor, b.Actor);
    }

    [Fact]
    public void A_game_whose_room_list_comes_after_the_short_wait_still_joins_its_friend()
    {
        var name = Unique("late");
        var first = table.Seated("first", privateRoom: name);
        // Long frames, far ahead of the clock: the short wait for the list is over before the lobby can answer.
        table.Speed = OnlineMatch.FastSpeed;
        // One frame of 0.25 s is longer than the 0.2 s of game time within which the game expects
        // the room list.
        var second = table.Game("second", privateRoom: name, frameTime: 0.25f);
        table.Until(() => second.Room.InRoom, "the second game is in a room");
        Assert.Equal(RoomOf(first), RoomOf(second));
    }
}
