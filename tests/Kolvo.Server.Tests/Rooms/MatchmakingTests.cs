/*
 * Checks which rooms a random join may enter and what the lobby shows of them, using several
 * clients on one shared server. Rooms are matched on their custom properties and size, so each
 * test draws a fresh rules number and builds its property sets from it with Public or Private.
 * Players then search, create or watch the lobby, and every step waits on the table until the
 * server's answer has reached the client. Listed ties a watcher's lobby entry to the room its
 * owner is in.
 */
using Kolvo.Platform.Rooms;

namespace Kolvo.Server.Tests.Rooms;

[Collection(RoomsCollection.Name)]
public sealed class MatchmakingTests(RoomServerFixture server)
{
    // Each test uses its own rules value, so rooms of other tests on the shared server never match.
    private static int nextRules = 1000;
    private static Dictionary<string, object?> Public(int rules, bool five = true) =>
        new() { ["isFiveDiceGame"] = five, ["rules"] = rules, ["room"] = "pub" };
    /// <summary>
    /// The name that friends share travels as the "room" property, where a public game has "pub";
    /// it is not the room's own Name.
    /// </summary>
    private static Dictionary<string, object?> Private(int rules, string name, int bet) =>
        new() { ["isFiveDiceGame"] = true, ["rules"] = rules, ["room"] = name, ["bet"] = bet };

    /// <summary>The game's way in: a random join that matches, else a room of its own.</summary>
    private static void JoinOrCreate(RoomTable table, Player p, Dictionary<string, object?> props)
    {
        p.Client.JoinRandomRoom(props, 4);
        // A search ends in a room or in a logged failure. The log keeps earlier failures, so a
        // player who has failed once before would end this wait at once; pass a player that has
        // not searched yet.
        table.Until(() => p.Client.InRoom || p.Log.Count("random failed") > 0, $"{p} searches");
        if (p.Client.InRoom) return;
        p.Client.CreateRoom(null, RoomTable.Options(props));
        table.Until(() => p.Client.InRoom, $"{p} creates");
    }

    public enum Differs { Rules, Dice, Bet, PrivateName, ValueType, MaxPlayers, PublicVsPrivate }

    [Theory]
    [InlineData(Differs.Rules)]
    [InlineData(Differs.Dice)]
    [InlineData(Differs.Bet)]
    [InlineData(Differs.PrivateName)]
    [InlineData(Differs.ValueType)]
    [InlineData(Differs.MaxPlayers)]
    [InlineData(Differs.PublicVsPrivate)]
    public void Four_matching_players_share_one_room_and_a_differing_one_stays_apart(Differs differs)
    {
        // Atomic, so no two tests draw the same number.
        var rules = Interlocked.Increment(ref nextRules);
        var wanted = Private(rules, "friends", 10);
        wanted["mode"] = 1;
        var other = new Dictionary<string, object?>(wanted);
        var max = 4;
        switch (differs)
        {
            // Far above the counter's values: with rules 1001 the stranger asks for 51001, which
            // no other test here reaches.
            case Differs.Rules: other["rules"] = rules + 50_000; break;
            case Differs.Dice: other["isFiveDiceGame"] = false; break;
            case Differs.Bet: other["bet"] = 20; break;
            case Differs.PrivateName: other["room"] = "strangers"; break;
            // The same 1, but a text: a match needs the value and its type.
            case Differs.ValueType: other["mode"] = "1"; break;
            case Differs.MaxPlayers: max = 3; break;
            // The public set has no bet, so the mode is added back to leave only the name and the
            // missing bet as differences.
            case Differs.PublicVsPrivate: other = Public(rules); other["mode"] = 1; break;
        }
        using var table = new RoomTable(server);
        var first = table.Connected("first");
        JoinOrCreate(table, first, wanted);
        var room = first.Client.CurrentRoom!.Name;

        var stranger = table.Connected("stranger");
        stranger.Client.JoinRandomRoom(other, max);
        // The stranger's search must be over before the friends arrive: the room still has three
        // free seats, so a failure can only come from the mismatch and not from a full room.
        table.Until(() => stranger.Log.Count("random failed") > 0 || stranger.Client.InRoom, "the stranger searches");

        var friends = new[] { "second", "third", "fourth" }.Select(n => table.Connected(n)).ToList();
        // One at a time, each waiting to be in a room before the next starts. A friend who found
        // no match would create a second room and fail the name check below.
        foreach (var f in friends) JoinOrCreate(table, f, wanted);

        Assert.False(stranger.Client.InRoom, "a player asking for other rules joined the room");
        Assert.All(friends, f => Assert.Equal(room, f.Client.CurrentRoom!.Name));
        table.Until(() => first.Client.CurrentRoom!.PlayerCount == 4, "all four are in");
        // The keys follow the order of joining, with the creator as 1.
        Assert.Equal([1, 2, 3, 4], first.Client.CurrentRoom!.Players.Keys);
    }

    [Fact]
    public void The_lobby_lists_open_rooms_and_hides_a_private_rooms_name_which_still_matches()
    {
        var rules = Interlocked.Increment(ref nextRules);
        using var table = new RoomTable(server);
        var watcher = table.Connected("watcher");
        watcher.Client.JoinLobby();
        table.Until(() => watcher.Log.Has("lobby"), "the watcher is in the lobby");

        var open = table.Creator("open", Public(rules));
        var secret = table.Creator("secret", Private(rules, "ourhideout", 50));
        var closed = table.Creator("closed", Public(rules + 1));
        closed.Client.CurrentRoom!.IsOpen = false;

        // The watcher sees these rooms from the lobby without being in one.
        table.Until(() => Listed(watcher, open) is not null && Listed(watcher, secret) is not null
            && watcher.Client.CurrentRoom is null, "both open rooms are listed");
        table.Until(() => Listed(watcher, closed) is null && closed.Client.CurrentRoom!.IsOpen == false, "the closed room is not listed");
        Assert.Equal("pub", Listed(watcher, open)!.CustomProperties["room"]);
        var hidden = Listed(watcher, secret)!;
        Assert.Null(hidden.CustomProperties["room"]);
        Assert.DoesNotContain(watcher.Client.RoomList, r => r.CustomProperties.Values.Contains("ourhideout"));
        // Only the name is withheld; the stake stays readable for anyone browsing.
        Assert.Equal(50, hidden.CustomProperties["bet"]);

        var friend = table.Connected("friend");
        // The search carries the real name, so matching works on the value that the lobby hides.
        friend.Client.JoinRandomRoom(Private(rules, "ourhideout", 50), 4);
        table.Until(() => friend.Client.InRoom, "the friend who knows the name finds the room");
        Assert.Equal(secret.Client.CurrentRoom!.Name, friend.Client.CurrentRoom!.Name);

        // A joiner who only copied what the lobby shows gets nowhere.
        var snoop = table.Connected("snoop");
        // The copy has the right bet of 50 but null in place of the name, and that alone must make
        // the search fail.
        snoop.Client.JoinRandomRoom(new Dictionary<string, object?>(hidden.CustomProperties), 4);
        table.Until(() => snoop.Log.Count("random failed") > 0 || snoop.Client.InRoom, "the snoop searches");
        Assert.False(snoop.Client.InRoom);
    }

    [Fact]
    public void A_lobby_client_gets_the_full_list_on_joining_and_hears_a_room_fill_up()
    {
        var rules = Interlocked.Increment(ref nextRules);
        using var table = new RoomTable(server);
        // With two seats, a single guest fills the room.
        var host = table.Creator("host", Public(rules), max: 2);
        var watcher = table.Connected("watcher");
        watcher.Client.JoinLobby();
        table.Until(() => watcher.Log.RoomLists.Count > 0, "the first list arrives");
        // The room existed before the watcher joined the lobby, so it must already be in the first
        // list and not come as a later update.
        Assert.NotNull(watcher.Log.RoomLists[0].Find(r => r.Name == host.Client.CurrentRoom!.Name));

        var guest = table.Joiner("guest", host.Client.CurrentRoom!.Name);
        table.Until(() => Listed(watcher, host) is null, "a full room leaves the list");
        Assert.Equal(2, guest.Client.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// Looks up the owner's current room on each call, so a wait that repeats it follows changes to
    /// both the list and the owner; null means not listed.
    /// </summary>
    private static RoomInfo? Listed(Player watcher, Player roomOwner) =>
        watcher.Client.RoomList.FirstOrDefault(r => r.Name == roomOwner.Client.CurrentRoom?.Name);
}
