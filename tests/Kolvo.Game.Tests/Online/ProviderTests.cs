/*
 * Drives the room-service provider through headless clients against a running server and checks
 * what callers can observe: events, completions, log lines and game times. Recorded gives a client
 * its provider and writes status events, list and property updates and completions into one list,
 * so their relative order can be asserted. Connected brings such a client into the lobby and
 * empties that list, which is where most tests begin. The server is shared by the tests of the
 * class, while the table of clients and the log capture are new for each test. Timing tests step a
 * single client through WhenLogged and compare game times with the provider's own constants.
 */
using Kolvo.Engine;
using Kolvo.Platform.Rooms;
using QEV.Multiplayer;
using static QEV.Multiplayer.PhotonPUN_V2Provider;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// The room-service provider over the real room client and server: the order of status events and completions,
/// the warnings of requests in the wrong state, the random-join wait on game time, players and their properties.
/// </summary>
public sealed class ProviderTests(OnlineServer server) : IClassFixture<OnlineServer>, IDisposable
{
    private readonly OnlineTable table = new(server);
    private readonly Log.Capture log = Log.StartCapture();

    public void Dispose()
    {
        // The table closes first, while the capture is still open.
        table.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// A client with its own provider. The handlers are attached before any request is made, so
    /// Heard starts with the first event the provider raises.
    /// </summary>
    private sealed class Recorded
    {
        public readonly OnlineClient Client;
        public readonly PhotonPUN_V2Provider Provider;
        public readonly List<string> Heard = new();

        public Recorded(OnlineClient client)
        {
            // Several clients live in one process. Now() comes first so that the GameObject below
            // is made in this client's engine.
            Client = client.Now();
            Provider = new GameObject("Provider").AddComponent<PhotonPUN_V2Provider>();
            Provider.OnServerStatus += s => Heard.Add("server " + s);
            Provider.OnRoomStatus += s => Heard.Add("room " + s);
            // Numbers are sorted so the text does not depend on the order of the collection:
            // players 2 and 1 give "list 1,2".
            Provider.OnPlayerListUpdate += l => Heard.Add("list " + string.Join(",", l.Select(p => p.Number).Order()));
            Provider.OnPlayerPropertyUpdate += (p, k, v) => Heard.Add($"prop {p.Number} {k}={PhotonPUN_V2Provider.ValueText(v)}");
        }

        /// <summary>
        /// Completions go into the same list as the events, so "server Connected" before "connect
        /// Connected" proves the status came first.
        /// </summary>
        public Action<ServerStatus> Done(string what) => s => Heard.Add(what + " " + s);
        public Action<RoomStatus> DoneRoom(string what) => s => Heard.Add(what + " " + s);
    }

    /// <summary>
    /// Returns only when the provider is connected and the room client is in the lobby. The
    /// connection's events are then cleared, so a test's expected list starts at its own first
    /// request.
    /// </summary>
    private Recorded Connected(string name)
    {
        var r = new Recorded(table.Add(name));
        r.Provider.LocalPlayer!.Name = name;
        r.Provider.ConnectServer("", null);
        table.Until(() => r.Provider.isServerConnected && r.Client.Room.InLobby, name + " connects and joins the lobby");
        r.Heard.Clear();
        return r;
    }

    /// <summary>
    /// Random joins match on these custom settings. Tests vary the rules to make rooms that do not
    /// fit, or pass a unique room value to stay apart from rooms of other tests on the shared
    /// server.
    /// </summary>
    private static RoomSettings Settings(int rules, string room = "pub") => new()
    {
        Name = "test",
        MaxPlayers = 4,
        CustomSettings = new() { ["isFiveDiceGame"] = true, ["rules"] = rules, ["room"] = room },
    };

    /// <summary>
    /// Counts by prefix over the whole capture, at every level, so lines with a variable tail can
    /// be matched.
    /// </summary>
    private int Times(string line) => log.Sink.Entries.Count(e => e.Message.StartsWith(line, StringComparison.Ordinal));

    /// <summary>Steps one client frame by frame until the line is logged once more; the game time of that frame.</summary>
    private double WhenLogged(OnlineClient c, string line, float limit = 20f)
    {
        var end = c.GameTime + limit;
        // The count is taken on entry, so an earlier copy of the line does not end the wait. The
        // action that causes the line must therefore not have logged it before this call.
        var before = Times(line);
        while (Times(line) == before)
        {
            // The limit is in game time, which moves only with the steps below. Other clients
            // stand still meanwhile.
            Assert.True(c.GameTime < end, "never logged: " + line);
            c.Host.Step();
            // Gives the server and the network real time to answer between frames.
            Thread.Sleep(1);
        }
        return c.GameTime;
    }

    [Fact]
    public void Connect_and_disconnect_raise_the_status_before_their_completion_and_warn_in_the_wrong_state()
    {
        var a = new Recorded(table.Add("a"));
        // Refused, as no room was joined. Heard is not cleared afterwards, so the exact list
        // asserted after connecting also proves that "left" was never called.
        a.Provider.LeaveRoom(a.DoneRoom("left"));
        Assert.True(log.Contains(LogLevel.Warning, TAG + "Already left room!"));

        a.Provider.ConnectServer("ignored", a.Done("connect"));
        table.Until(() => a.Heard.Contains("connect Connected"), "a connects");
        Assert.Equal(["server Connecting", "server Connected", "connect Connected"], a.Heard);
        Assert.True(log.Contains(TAG + "Connecting to Server...") && log.Contains(TAG + "Connected to Server!"));

        a.Heard.Clear();
        a.Provider.ConnectServer("", a.Done("again"));
        // Half a second of frames gives a wrongly raised event time to show up before the list is
        // checked.
        table.Seconds(0.5f);
        Assert.True(log.Contains(LogLevel.Warning, TAG + "Already connected!"));
        // A refused connect runs no completion, unlike a refused disconnect further down.
        Assert.Empty(a.Heard);

        a.Provider.DisconnectServer(a.Done("disconnect"));
        table.Until(() => a.Heard.Contains("disconnect Disconnected"), "a disconnects");
        // The room status is raised too, although this client was never in a room, and the
        // completion comes after both.
        Assert.Equal(["server Disconnected", "room Disconnected", "disconnect Disconnected"], a.Heard);
        Assert.True(log.Contains(TAG + "Disconnecting to Server...") && log.Contains(TAG + "Disconnected: DisconnectByClientLogic"));

        // Nothing to end, yet the completion comes, once: the menus wait on it to leave the match.
        a.Heard.Clear();
        a.Provider.DisconnectServer(a.Done("disconnect again"));
        table.Seconds(0.5f);
        Assert.True(log.Contains(LogLevel.Warning, TAG + "Already disconnected!"));
        Assert.Equal(["disconnect again Disconnected"], a.Heard);
    }

    [Fact]
    public void In_a_room_join_and_create_only_warn_and_a_leave_completes_after_its_status()
    {
        var a = Connected("a");
        a.Provider.CreateRoom(null, Settings(2, "warn-" + Guid.NewGuid().ToString("N")), a.DoneRoom("created"));
        table.Until(() => a.Provider.isInRoom, "a creates a room");
        // The list event may come after isInRoom turns true, so a few more frames run before the
        // exact comparison.
        table.Seconds(0.2f);
        // The creation's completion runs before the join: the status is still Searching then.
        Assert.Equal(["room Searching", "created Searching", "room InRoom", "list " + a.Client.Room.LocalPlayer.ActorNumber], a.Heard);
        Assert.True(log.Contains(TAG + "Creating Room... (id=)") && log.Contains(TAG + "On Created Room") && log.Contains(TAG + "On Joined Room"));

        a.Heard.Clear();
        a.Provider.JoinRoom("elsewhere", a.DoneRoom("joined"));
        a.Provider.CreateRoom("another", null, a.DoneRoom("created"));
        a.Provider.JoinRandomOrCreateRoom(Settings(2), a.DoneRoom("random"));
        table.Seconds(0.5f);
        // Each of the three requests logs the same warning, and none of them touches the status or
        // calls its completion.
        Assert.Equal(3, log.Lines(LogLevel.Warning).Count(l => l == TAG + "Already in room!"));
        Assert.Empty(a.Heard);

        a.Provider.LeaveRoom(a.DoneRoom("left"));
        table.Until(() => a.Heard.Contains("left Disconnected"), "a leaves");
        // Server events are filtered out, so the check covers only the room statuses and the
        // completion.
        Assert.Equal(["room Leaving", "room Disconnected", "left Disconnected"], a.Heard.Where(h => !h.StartsWith("server", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_empty_lobby_creates_a_room_at_once_without_a_random_attempt()
    {
        var a = Connected("a");
        // Any open room in the list would lead to a random attempt first, so the list must have
        // arrived and be empty.
        table.Until(() => a.Provider.GetOpenRooms()!.Count == 0, "the lobby is empty");
        var asked = a.Client.GameTime;
        a.Provider.JoinRandomOrCreateRoom(Settings(0, "alone-" + Guid.NewGuid().ToString("N")), a.DoneRoom("joined"));
        var created = WhenLogged(a.Client, TAG + "Creating Room... (id=)");
        // Creation comes once the list wait has run out, neither earlier nor a poll later; the
        // small margins allow for frame steps and rounding.
        Assert.InRange(created - asked, TIMEOUT_ROOMS_LIST - 1e-3, TIMEOUT_ROOMS_LIST + 0.05 + 1e-3);
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.StartsWith(TAG + "Try Join Random Room", StringComparison.Ordinal));
        table.Until(() => a.Heard.Contains("joined InRoom"), "a is in its new room");
        Assert.True(log.Contains(TAG + "Creating Room with Custom Settings: {isFiveDiceGame=True, rules=0, room=alone-"));
        var room = a.Provider.CurrentRoom!;
        Assert.Equal((4, true, 1), (room.PlayersMax, room.IsOpen, room.PlayersCount));
        // The setting is read back through the provider's room, so it went to the server's room
        // and not only into the log line.
        Assert.Equal(0, room.GetSetting("rules"));
    }

    [Fact]
    public void A_lobby_of_other_rooms_fails_the_random_join_and_creates_on_the_next_poll()
    {
        var other = Connected("other");
        // Rules 1 here against rules 0 asked for below: the lobby is not empty, yet no room
        // matches.
        other.Provider.CreateRoom(null, Settings(1), null);
        var a = Connected("a");
        table.Until(() => a.Provider.GetOpenRooms()!.Count > 0, "a sees the other room");
        a.Provider.JoinRandomOrCreateRoom(Settings(0), a.DoneRoom("joined"));
        var tried = WhenLogged(a.Client, TAG + "Try Join Random Room... test {isFiveDiceGame=True, rules=0, room=pub}");
        // The refusal arrives while no frame runs; the first poll after it creates.
        Thread.Sleep(300);
        // The answer is already waiting, so the first frames stepped here deliver it. Game time
        // stood still during the sleep.
        var failed = WhenLogged(a.Client, TAG + "On Join Random Room Failed: no open room matches");
        var created = WhenLogged(a.Client, TAG + "Creating Room... (id=)");
        Assert.InRange(created - failed, 0, TIME_DELTA + 0.05 + 1e-3);
        // Measured from the attempt, creation comes one whole TIME_DELTA later: the refusal does
        // not trigger it, the next poll does.
        Assert.InRange(created - tried, TIME_DELTA - 1e-3, TIME_DELTA + 0.05 + 1e-3);
        table.Until(() => a.Heard.Contains("joined InRoom"), "a is in a room of its own");
        Assert.NotEqual(other.Client.Room.CurrentRoom!.Name, a.Client.Room.CurrentRoom!.Name);
        // One completion, after the room status.
        Assert.Equal(["room Searching", "room Fail", "room Searching", "room InRoom", "joined InRoom"], a.Heard.Where(h => h.StartsWith("room", StringComparison.Ordinal) || h.StartsWith("joined", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_search_nobody_answers_creates_its_room_after_the_list_wait_and_seventy_one_polls()
    {
        var other = Connected("other");
        other.Provider.CreateRoom(null, Settings(1), null);
        var a = Connected("a");
        table.Until(() => a.Provider.GetOpenRooms()!.Count > 0, "a sees the other room");
        // From here a's requests stay queued: its room client never hears an answer.
        a.Client.Now();
        // The search covers the current engine, hence Now() just before. With the handler's object
        // inactive, a's room client is no longer run by frames, while the provider's own wait goes
        // on.
        foreach (var handler in EngineObject.FindObjectsOfType<Behaviour>(includeInactive: true).Where(b => b.GetType().Name == "RoomClientHandler"))
            handler.GameObject.SetActive(false);
        var asked = a.Client.GameTime;
        a.Provider.JoinRandomOrCreateRoom(Settings(0), a.DoneRoom("joined"));
        var created = WhenLogged(a.Client, TAG + "Creating Room... (id=)");
        Assert.True(log.Contains(LogLevel.Warning, TAG + "Searching timeout!"));
        // Seventy-one polls of 0.1 seconds make 7.1, added to the list wait. Only the log line is
        // awaited, because the creation request would get no answer either.
        Assert.InRange(created - asked, TIMEOUT_ROOMS_LIST + 7.1 - 0.05, TIMEOUT_ROOMS_LIST + 7.1 + 0.1);
    }

    [Fact]
    public void Players_are_cached_by_user_id_and_changes_arrive_once_per_key()
    {
        var a = Connected("a");
        // Both keys start as false, so setting them to true later is a change of known values.
        a.Provider.LocalPlayer!.SendProperties(new Dictionary<string, object?> { ["votestart"] = false, ["issleep"] = false });
        a.Provider.CreateRoom(null, Settings(2, "players-" + Guid.NewGuid().ToString("N")), null);
        table.Until(() => a.Provider.isInRoom, "a creates a room");
        var b = Connected("b");
        b.Provider.LocalPlayer!.SendProperties(new Dictionary<string, object?> { ["votestart"] = false, ["issleep"] = false });
        b.Provider.JoinRoom(a.Client.Room.CurrentRoom!.Name, null);
        table.Until(() => a.Provider.Players.Count == 2 && b.Provider.isInRoom, "b joins a");
        var bId = b.Client.Room.LocalPlayer.UserId;
        var bOnA = a.Provider.Players[bId];
        // b joined second, so its number is 2 and a stays master.
        Assert.Equal(("b", 2, false, false), (bOnA.Name, bOnA.Number, bOnA.IsLocal, bOnA.IsMaster));
        Assert.True(a.Provider.LocalPlayer!.IsMaster);
        Assert.Equal(1, a.Heard.Count(h => h == "list 1,2"));

        // Entering again (same user id) changes nothing.
        a.Heard.Clear();
        // Calls the room client's callback directly with the player already cached, as if the
        // server had announced it twice.
        a.Provider.OnPlayerEnteredRoom(a.Client.Room.CurrentRoom!.GetPlayer(2)!);
        Assert.DoesNotContain(a.Heard, h => h.StartsWith("list", StringComparison.Ordinal));

        // One send with two keys must reach a as two events, in the order of the dictionary.
        b.Provider.LocalPlayer!.SendProperties(new Dictionary<string, object?> { ["votestart"] = true, ["issleep"] = true });
        table.Until(() => a.Heard.Count(h => h.StartsWith("prop", StringComparison.Ordinal)) == 2, "a hears b's two keys");
        Assert.Equal(["prop 2 votestart=True", "prop 2 issleep=True"], a.Heard.Where(h => h.StartsWith("prop", StringComparison.Ordinal)));
        // The cached object is updated in place, so references held by callers stay valid and show
        // the new values.
        Assert.Same(bOnA, a.Provider.Players[bId]);
        Assert.Equal(true, bOnA.GetProperty("votestart"));

        // b leaves: one list event with a alone.
        a.Heard.Clear();
        b.Provider.LeaveRoom(null);
        table.Until(() => a.Heard.Contains("list 1"), "a hears b go");
        Assert.Single(a.Heard, "list 1");
        Assert.Single(a.Provider.Players);
    }

    [Fact]
    public void Wrong_uses_of_players_and_rooms_warn_and_change_nothing()
    {
        var other = Connected("other");
        other.Provider.CreateRoom(null, Settings(1, "pub"), null);
        table.Until(() => other.Provider.isInRoom, "other creates a room");
        var a = Connected("a");
        table.Until(() => a.Provider.GetOpenRooms()!.Count > 0, "a sees the room");
        // The entry comes from a's lobby list, and a has not joined that room: settings can be
        // read from it, but not changed, and its players are not listed.
        var entry = a.Provider.GetOpenRooms()!.First(r => r.ID == other.Client.Room.CurrentRoom!.Name);
        Assert.False(entry.SetSetting("rules", 0));
        Assert.True(log.Contains(LogLevel.Warning, TAG + "Can't change setting while you not in Room! id = " + entry.ID));
        Assert.Empty(entry.GetPlayers());
        Assert.Null(entry.GetSetting("bet"));
        Assert.True(log.Contains(LogLevel.Warning, TAG + "Can't find Room setting: bet"));

        var room = other.Provider.CurrentRoom!;
        // The room was created without a "bet" setting and an unknown key is refused; "rules"
        // exists, so it can be changed.
        Assert.False(room.SetSetting("bet", 10));
        Assert.True(room.SetSetting("rules", 0));
        // The accepted change shows in the room's properties only after some frames, so it is
        // awaited.
        table.Until(() => Equals(other.Client.Room.CurrentRoom!.CustomProperties["rules"], 0), "the room's rules change");

        a.Provider.JoinRoom(room.ID, null);
        table.Until(() => a.Provider.Players.Count == 2, "a joins");
        // This is a's view of the other player; properties may be sent only through the local one.
        var otherOnA = a.Provider.Players.Values.Single(p => !p.IsLocal);
        otherOnA.SendProperty("votestart", true);
        Assert.True(log.Contains(LogLevel.Warning, TAG + "Can't send Properties from other Player!"));
        a.Provider.LocalPlayer!.SendProperties(new Dictionary<string, object?>());
        Assert.True(log.Contains(LogLevel.Warning, TAG + "Don't send Player Properties - Dictionary is empty!"));
        Assert.Null(a.Provider.LocalPlayer.GetProperty("nothing"));
        Assert.True(log.Contains(LogLevel.Warning, TAG + "No such Player Property = nothing"));
        // Without a template the call logs an error and returns null, and the empty view list
        // below shows that nothing was registered in the room.
        Assert.Null(a.Provider.LocalPlayer.CreateObject(null, default, System.Numerics.Quaternion.Identity));
        Assert.True(log.Contains(LogLevel.Error, TAG + "Can't Create Player! The seat template is missing."));
        Assert.Empty(a.Client.Room.Views);
    }
}
