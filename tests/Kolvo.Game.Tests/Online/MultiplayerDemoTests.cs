/*
 * Opens the multiplayer gallery in headless engines of one process and checks what each screen
 * shows while rooms are made, joined and left. Open starts a client and finds the gallery's screen
 * and driver, Connected waits until the enabled buttons are those of the lobby, and the tests then
 * act mostly through Demo.Tap. Object lookups and clicks work on the current engine, so the
 * client's Now has to come before them. What one client does reaches another over the network, so
 * tests wait with table.Until, which steps the clients, before they read the result.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.Multiplayer;
using QEV.Multiplayer.Demo;

namespace Kolvo.Game.Tests.Online;

/// <summary>
/// The multiplayer gallery as the command line opens it, on the real server, driven by taps on its buttons and
/// lines: which buttons are enabled as the connection and the room allow, rooms listed and joined, players shown,
/// the start sent, and easy and hard rooms kept apart by a random join.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class MultiplayerDemoTests(OnlineServer server) : IDisposable
{
    private readonly OnlineTable table = new(server);
    /// <summary>
    /// Log is static and shared by the engines, so an entry found here does not say which client
    /// wrote it.
    /// </summary>
    private readonly Log.Capture log = Log.StartCapture();

    /// <summary>
    /// The clients go first, so what they log while disconnecting still falls within the capture.
    /// </summary>
    public void Dispose()
    {
        table.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// One client with the screen and driver found in its engine. Both stay null until Open sets
    /// them, and they are of use only with that client's engine.
    /// </summary>
    private sealed class Demo
    {
        public required OnlineClient Client;
        public DemoUIMultiplayer Screen = null!;
        public SimpleMultiplayer Driver = null!;
        public IMultiplayer Core => Driver.core;

        /// <summary>
        /// The order here is the order of the captions in Enabled, so the strings the tests compare
        /// with, Outside among them, have to follow it.
        /// </summary>
        public Button[] Buttons => new[]
        {
            Screen.connectButton!, Screen.disconnectButton!, Screen.createRoomButton!, Screen.joinRandomButton!,
            Screen.createRoomHardButton!, Screen.joinRandomHardButton!, Screen.leaveRoomButton!,
        };

        /// <summary>The captions of the enabled buttons.</summary>
        public string Enabled => string.Join(", ", Buttons.Where(b => b.Interactable).Select(b => b.GetComponentInChildren<Text>()!.Value));

        /// <summary>
        /// Another client may have been stepped last, so this one's engine is made current before
        /// the click. What the tap sets off on the network shows only after further rounds.
        /// </summary>
        public void Tap(Component ui)
        {
            Client.Now();
            MainMenuTests.Click(Client.Host, ui);
        }
    }

    /// <summary>
    /// Returns once the gallery scene is loaded, which may be before the client has connected; a
    /// test that needs the lobby calls Connected next.
    /// </summary>
    private Demo Open(string name, int width = 1280, int height = 720)
    {
        // The start-up's screen set-up would turn a phone-sized window upright.
        var client = table.Add(name, setup: e => e.Screen.RotatesOnRequest = false);
        client.Host.SetScreenSize(width, height);
        var gallery = SceneList.Galleries["multiplayer"];
        client.Now();
        SceneList.Start(client.Host.Engine, gallery);
        table.Until(() => client.Host.Engine.Scenes.GetSceneByBuildIndex(gallery) is not null, name + " opens the gallery");
        table.Round();
        // The rounds above step each client in turn and may leave another engine current, in which
        // the lookups below would find the wrong screen or none.
        client.Now();
        return new Demo
        {
            Client = client,
            Screen = EngineObject.FindObjectOfType<DemoUIMultiplayer>()!,
            Driver = EngineObject.FindObjectOfType<SimpleMultiplayer>()!,
        };
    }

    /// <summary>
    /// The captions enabled in the lobby, in the order of Demo.Buttons: Connect and Leave room are
    /// the two missing of the seven.
    /// </summary>
    private const string Outside = "Disconnect, Create room, Join random, Create hard room, Join random hard";

    /// <summary>
    /// Taps nothing, as the gallery connects on its own. The whole string is compared, so one
    /// button too many keeps it waiting just like one too few.
    /// </summary>
    private void Connected(Demo d) =>
        table.Until(() => d.Enabled == Outside, d.Client.Name + " connects by itself: " + d.Enabled);

    [Fact]
    public void A_room_made_on_one_screen_is_listed_and_joined_on_another_and_both_show_its_players()
    {
        var ann = Open("Ann");
        Connected(ann);
        Assert.Equal("Status: Connected", ann.Screen.serverStatusText!.Value);
        Assert.True(ann.Screen.roomListPanel!.ActiveSelf);
        Assert.False(ann.Screen.playerListPanel!.ActiveSelf);
        Assert.Equal("Join the Room:", ann.Screen.roomText!.Value);

        ann.Tap(ann.Screen.createRoomButton!);
        // Waits for the player's line as well as the room, because the checks below read the
        // screen and not only the connection.
        table.Until(() => ann.Core.isInRoom && ann.Screen.PlayerLines.Count == 1, "Ann is in her room");
        Assert.Equal("Disconnect, Leave room", ann.Enabled);
        Assert.Equal("Status: InRoom", ann.Screen.roomStatusText!.Value);
        Assert.False(ann.Screen.roomListPanel.ActiveSelf);
        Assert.True(ann.Screen.playerListPanel.ActiveSelf);
        var room = ann.Core.CurrentRoom!;
        Assert.Equal("Easy", room.GetSetting(SimpleMultiplayer.ROOM_TYPE));
        Assert.StartsWith("Room: '" + room.ID + "'", ann.Screen.roomText.Value, StringComparison.Ordinal);

        var bo = Open("Bo");
        Connected(bo);
        // The lobby announces rooms at intervals, so Ann's room reaches Bo's list some rounds
        // after he connects. The lines are keyed by room ID.
        table.Until(() => bo.Screen.RoomLines.ContainsKey(room.ID), "Bo's list shows Ann's room");
        // Only the beginning is checked, since the number of rooms on a shared server is not this
        // test's to fix.
        Assert.StartsWith("Rooms: ", bo.Screen.roomListTitle!.Value, StringComparison.Ordinal);
        Assert.Equal(room.ID, bo.Screen.RoomLines[room.ID].GetComponentInChildren<Text>()!.Value);
        bo.Tap(bo.Screen.RoomLines[room.ID]);
        table.Until(() => bo.Core.isInRoom && bo.Screen.PlayerLines.Count == 2 && ann.Screen.PlayerLines.Count == 2, "both list both");
        Assert.Equal(room.ID, bo.Core.CurrentRoom!.ID);

        foreach (var (d, other) in new[] { (ann, bo), (bo, ann) })
        {
            Assert.Equal("Players: 2", d.Screen.playerListTitle!.Value);
            var lines = d.Screen.PlayerLines.Select(l => l.GetComponentInChildren<Text>()!.Value).ToList();
            // The place in the list may differ between the two screens, so the local line is found
            // by its player's ID.
            var mine = lines.FindIndex(l => l.Contains(d.Core.LocalPlayer!.ID, StringComparison.Ordinal));
            // Ann made the room: she is its master.
            var master = d == ann ? "(Master)" : " ";
            // The number shown is the index plus one: at index 1 the line starts with 2. For Bo
            // the second row is Local followed by two blanks, one from the text and one from
            // master.
            Assert.Equal($"{mine + 1}. ID: {d.Core.LocalPlayer!.ID} \nLocal {master}", lines[mine]);
            // Only the local player's own line can be pressed.
            Assert.True(d.Screen.PlayerLines[mine].Interactable);
            Assert.All(d.Screen.PlayerLines.Where((_, i) => i != mine), l => Assert.False(l.Interactable));
        }
    }

    [Fact]
    public void The_local_line_logs_the_start_and_sends_it_for_the_first_player_of_the_list()
    {
        var ann = Open("Ann");
        Connected(ann);
        ann.Tap(ann.Screen.createRoomHardButton!);
        table.Until(() => ann.Screen.PlayerLines.Count == 1, "Ann is in her room");
        var bo = Open("Bo");
        Connected(bo);
        var id = ann.Core.CurrentRoom!.ID;
        table.Until(() => bo.Screen.RoomLines.ContainsKey(id), "Bo's list shows Ann's room");
        bo.Tap(bo.Screen.RoomLines[id]);
        table.Until(() => ann.Screen.PlayerLines.Count == 2 && bo.Screen.PlayerLines.Count == 2, "both list both");

        // Ann is first on her own list: her start reaches Bo.
        ann.Tap(ann.Screen.PlayerLines[0]);
        // Read straight after the tap with no round between, so the line has to be logged by the
        // press itself.
        Assert.Contains(log.Sink.Entries, e => e.Message == "START! id = 0");
        var annId = ann.Core.LocalPlayer!.ID;
        // The start travels as a property of Ann's player. Until it arrives Bo's copy has no true
        // value there, and the pattern treats a missing player, null or another type as not yet.
        table.Until(() => bo.Core.Players.TryGetValue(annId, out var p) && p.GetProperty(DemoUIMultiplayer.START) is true, "Bo hears Ann's start");
    }

    [Fact]
    public void A_random_join_meets_only_rooms_of_its_type_and_leaving_returns_to_the_list()
    {
        var ann = Open("Ann");
        var bo = Open("Bo");
        var cy = Open("Cy");
        foreach (var d in new[] { ann, bo, cy }) Connected(d);

        // No client of this test has made a room yet, and the tap is still expected to end in one.
        ann.Tap(ann.Screen.joinRandomHardButton!);
        table.Until(() => ann.Core.isInRoom, "Ann is in a room");
        var hard = ann.Core.CurrentRoom!.ID;
        Assert.Equal("Hard", ann.Core.CurrentRoom.GetSetting(SimpleMultiplayer.ROOM_TYPE));
        // Both lists must hold the hard room before the next taps: Bo then has a room to find, and
        // Cy passes it over because of its type, not because it was unknown.
        table.Until(() => bo.Core.GetOpenRooms()!.Any(r => r.ID == hard) && cy.Core.GetOpenRooms()!.Any(r => r.ID == hard), "the lobby lists Ann's room");

        bo.Tap(bo.Screen.joinRandomHardButton!);
        cy.Tap(cy.Screen.joinRandomButton!);
        table.Until(() => bo.Core.isInRoom && cy.Core.isInRoom, "Bo and Cy are in rooms");
        Assert.Equal(hard, bo.Core.CurrentRoom!.ID);
        Assert.NotEqual(hard, cy.Core.CurrentRoom!.ID);
        Assert.Equal("Easy", cy.Core.CurrentRoom.GetSetting(SimpleMultiplayer.ROOM_TYPE));

        bo.Tap(bo.Screen.leaveRoomButton!);
        table.Until(() => !bo.Core.isInRoom && bo.Enabled == Outside, "Bo is back in the lobby: " + bo.Enabled);
        Assert.True(bo.Screen.roomListPanel!.ActiveSelf);
        Assert.Equal("Join the Room:", bo.Screen.roomText!.Value);
        // Bo's leaving has to reach Ann too, whose list falls from two lines to one.
        table.Until(() => ann.Screen.PlayerLines.Count == 1, "Ann sees Bo go");
    }

    [Fact]
    public void Disconnecting_enables_only_connect_and_the_driver_warns_of_a_second_connect_or_disconnect()
    {
        var ann = Open("Ann");
        Connected(ann);
        // The driver is called directly here and not through Tap, so the engine has to be made
        // current by hand.
        ann.Client.Now();
        ann.Driver.ConnectServer();
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message == "[Multiplayer] Already connected!");

        ann.Tap(ann.Screen.disconnectButton!);
        table.Until(() => ann.Enabled == "Connect", "only Connect is enabled: " + ann.Enabled);
        Assert.Equal("Status: Disconnected", ann.Screen.serverStatusText!.Value);
        // Without a server neither list is shown, unlike the lobby, which shows the rooms, and a
        // room, which shows the players.
        Assert.False(ann.Screen.roomListPanel!.ActiveSelf);
        Assert.False(ann.Screen.playerListPanel!.ActiveSelf);
        ann.Client.Now();
        ann.Driver.DisconnectServer();
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message == "[Multiplayer] Already disconnected!");

        ann.Tap(ann.Screen.connectButton!);
        Assert.Contains(log.Sink.Entries, e => e.Message == "[Multiplayer] Connecting to Server...");
        // Waits for the full lobby set again, which shows that the same screen and driver can
        // connect after a disconnect.
        Connected(ann);
    }
    /// <summary>Wide and tall, in a room: the cards on the screen and apart, their buttons and texts inside them and apart.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_screen_keeps_its_cards_apart_on_the_screen_and_each_part_inside_its_card(int width, int height)
    {
        var ann = Open("Ann", width, height);
        Connected(ann);
        ann.Tap(ann.Screen.createRoomButton!);
        table.Until(() => ann.Screen.PlayerLines.Count == 1, "Ann is in her room");
        // Gives the new player line one more frame before the rectangles are measured.
        table.Round();
        ann.Client.Now();
        var screen = new Rect(0, 0, width, height);
        var cards = new[] { "ServerCard", "RoomCard", "ListCard" }.Select(n => (Name: n, Rt: (RectTransform)GameObject.Find(n)!.Transform)).ToList();
        foreach (var (name, rt) in cards)
        {
            Assert.True(GalleryLayoutTests.Inside(rt.ScreenRect, screen), $"{name} {rt.ScreenRect} leaves the {width}x{height} screen");
            foreach (var other in cards.Where(c => c.Name != name)) Assert.False(GalleryLayoutTests.Overlap(rt.ScreenRect, other.Rt.ScreenRect), $"{other.Name} covers {name}");
            // Texts within a button are left out, as they lie on their own button and would count
            // as covering it.
            var parts = rt.GameObject.GetComponentsInChildren<Button>().Select(b => (RectTransform)b.Transform)
                .Concat(rt.GameObject.GetComponentsInChildren<Text>().Where(t => t.GetComponentInParent<Button>() is null).Select(t => t.RectTransform))
                .ToList();
            foreach (var part in parts)
            {
                Assert.True(GalleryLayoutTests.Inside(part.ScreenRect, rt.ScreenRect), $"{part.GameObject.Name} {part.ScreenRect} leaves {name} {rt.ScreenRect}");
                // Only parts under the same parent are compared with each other; the check above
                // against the card covers them all.
                foreach (var other in parts.Where(o => o != part && o.Transform.Parent == part.Transform.Parent))
                    Assert.False(GalleryLayoutTests.Overlap(part.ScreenRect, other.ScreenRect), $"{other.GameObject.Name} covers {part.GameObject.Name} in {name}");
            }
        }
        // The player's line fits its text on its two lines.
        var line = ann.Screen.PlayerLines[0].GetComponentInChildren<Text>()!;
        // The text has one line break of its own, so a count of two means that neither half was
        // wrapped.
        Assert.Equal(2, line.Layout.Lines.Count);
    }
}
