/*
 * Builds the whole multiplayer test screen in code and joins it to its logic. Build lays out three
 * cards for the screen's shape, fills them with texts, buttons and two hidden list panels, then
 * adds the demo driver and the demo UI component to one object. Clicks go straight to the driver
 * through listeners, while the UI component is handed the widgets and row templates it works with.
 * The helpers share one way of measuring: edges are given as offsets from anchors, with negative y
 * running down from a top anchor.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.Multiplayer.Demo;

/// <summary>
/// The multiplayer gallery: the multiplayer layer's demo driver and its test screen on the game's server (the
/// built-in one when none is configured, so a second window of this gallery meets the first). Wide: the server
/// and room cards on the left, the lobby's rooms or the room's players on the right; tall: the cards above the list.
/// </summary>
public static class MultiplayerGallery
{
    private static readonly Color Backdrop = new(0.10f, 0.13f, 0.18f);
    private static readonly Color CardColor = new(0.16f, 0.20f, 0.27f);
    private static readonly Color Blue = new(0.2f, 0.45f, 0.8f);
    private static readonly Color Green = new(0.18f, 0.55f, 0.33f);
    private static readonly Color Red = new(0.72f, 0.25f, 0.22f);
    private static readonly Color Line = new(0.24f, 0.3f, 0.4f);
    private static readonly Color Pale = new(0.86f, 0.9f, 0.96f);
    /// <summary>
    /// Reference units of the canvas, not screen pixels. RoomHeight is tight: the room text ends
    /// 156 below the card's top and the upper button row starts 160 below it, so a new row or a
    /// taller text needs a taller card.
    /// </summary>
    private const float Margin = 24, Top = 80, ServerHeight = 176, RoomHeight = 360, Gap = 16, ColumnWidth = 540;

    public static void Build(Scene scene)
    {
        // Read once, so the layout doesn't follow a later change of the window's shape. A square
        // screen counts as wide.
        var portrait = Screen.Height > Screen.Width;
        var canvas = UiBuild.Canvas("Canvas", portrait ? GameScene.PortraitReference : GameScene.LandscapeReference, 0.5f);
        var root = canvas.Transform;
        UiBuild.Image("Background", root, Backdrop).RectTransform.Stretch();
        var title = UiBuild.Text("Title", root, "Kolvo multiplayer demo", 30, TextAnchor.MiddleLeft, Color.White);
        title.FontStyle = FontStyle.Bold;
        Place(title.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(Margin, -Top + 12), new Vector2(-Margin, -12));

        // Wide: a fixed column on the left; tall: cards across the screen, one under the other.
        var columnMax = portrait ? new Vector2(1, 1) : new Vector2(0, 1);
        // An offset from the anchor chosen just above, so the two must change together: tall, it
        // is 24 in from the right edge; wide, it is 24 + 540 = 564 from the left edge.
        var columnRight = portrait ? -Margin : Margin + ColumnWidth;
        var server = Card("ServerCard", root, "Server");
        Place(server, new Vector2(0, 1), columnMax, new Vector2(Margin, -Top - ServerHeight), new Vector2(columnRight, -Top));
        // 80 + 176 + 16 = 272, so the room card spans 272 to 632 below the top in both layouts.
        var roomTop = Top + ServerHeight + Gap;
        var room = Card("RoomCard", root, "Room");
        Place(room, new Vector2(0, 1), columnMax, new Vector2(Margin, -roomTop - RoomHeight), new Vector2(columnRight, -roomTop));
        var list = Card("ListCard", root, "");
        // Tall, the list starts 648 below the top, one gap under the room card, and takes the
        // remaining height. Wide, it starts at x 580, one gap right of the column, level with the
        // server card.
        if (portrait) Place(list, Vector2.Zero, Vector2.One, new Vector2(Margin, Margin), new Vector2(-Margin, -(roomTop + RoomHeight + Gap)));
        else Place(list, Vector2.Zero, Vector2.One, new Vector2(Margin + ColumnWidth + Gap, Margin), new Vector2(-Margin, -Top));
        // Added before the list panels, which fill the same card, so that a panel switched on
        // later can cover it.
        var hint = UiBuild.Text("Hint", list, "Connect to see the server's rooms", 22, TextAnchor.MiddleCenter, Pale);
        hint.RectTransform.Stretch(20, 20, 20, 20);

        var serverStatus = StatusText("ServerStatus", server, 52);
        var connect = CardButton("Connect", server, 0, 0, Green);
        var disconnect = CardButton("Disconnect", server, 1, 0, Red);

        var roomStatus = StatusText("RoomStatus", room, 52);
        var roomText = UiBuild.Text("RoomText", room, "", 20, TextAnchor.UpperLeft, Pale);
        Place(roomText.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -156), new Vector2(-20, -90));
        roomText.ResizeTextForBestFit = true;
        roomText.ResizeTextMinSize = 12;
        roomText.ResizeTextMaxSize = 20;
        // Rows count upwards, so row 2 is the top one, and the red leave button takes row 0 across
        // the full width.
        var create = CardButton("Create room", room, 0, 2, Blue);
        var joinRandom = CardButton("Join random", room, 1, 2, Blue);
        var createHard = CardButton("Create hard room", room, 0, 1, Blue);
        var joinRandomHard = CardButton("Join random hard", room, 1, 1, Blue);
        var leave = CardButton("Leave room", room, 0, 0, Red, wide: true);

        // Both panels fill the same card and start hidden; they are meant to be shown one at a
        // time.
        var rooms = ListPanel("RoomList", list, out var roomsTitle, out var roomsContent);
        var players = ListPanel("PlayerList", list, out var playersTitle, out var playersContent);

        // The driver comes first because the listeners below bind to its methods. The UI component
        // gets no reference to it here, only the widgets.
        var go = new GameObject("MultiplayerDemo");
        var driver = go.AddComponent<SimpleMultiplayer>();
        connect.OnClick.AddListener(driver.ConnectServer);
        disconnect.OnClick.AddListener(driver.DisconnectServer);
        create.OnClick.AddListener(driver.CreateRoom);
        joinRandom.OnClick.AddListener(driver.JoinOrCreateRandomRoom);
        createHard.OnClick.AddListener(driver.CreateRoomHard);
        joinRandomHard.OnClick.AddListener(driver.JoinOrCreateRandomRoomHard);
        leave.OnClick.AddListener(driver.LeaveRoom);
        go.AddComponent<DemoUIMultiplayer>(d =>
        {
            d.serverStatusText = serverStatus;
            d.roomStatusText = roomStatus;
            d.roomText = roomText;
            d.connectButton = connect;
            d.disconnectButton = disconnect;
            d.createRoomButton = create;
            d.joinRandomButton = joinRandom;
            d.createRoomHardButton = createHard;
            d.joinRandomHardButton = joinRandomHard;
            d.leaveRoomButton = leave;
            d.roomListPanel = rooms;
            d.playerListPanel = players;
            d.roomListTitle = roomsTitle;
            d.playerListTitle = playersTitle;
            d.roomListContent = roomsContent;
            d.playerListContent = playersContent;
            // Rows are handed over as templates rather than finished objects, as their number
            // depends on the rooms and players present. Player rows are taller, 76 against 56,
            // with a smaller font.
            d.roomLineTemplate = LineTemplate("RoomLine", 56, 20);
            d.playerLineTemplate = LineTemplate("PlayerLine", 76, 18);
        });
    }

    private static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        // Set fixes the anchors with zero position and size; the offsets then give the real
        // rectangle. They must come after it, or Set would reset them.
        rt.Set(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
    }

    /// <summary>A rounded card with its heading at the top left.</summary>
    private static RectTransform Card(string name, Transform parent, string heading)
    {
        var card = UiBuild.Image(name, parent, CardColor, BuiltinSprites.RoundedRect);
        // An empty heading adds no text object. The list card uses this, because its panels bring
        // their own headings.
        if (heading.Length > 0)
        {
            var h = UiBuild.Text("Heading", card.Transform, heading, 26, TextAnchor.MiddleLeft, Color.White);
            h.FontStyle = FontStyle.Bold;
            Place(h.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -52), new Vector2(-20, -12));
        }
        return card.RectTransform;
    }

    /// <summary>
    /// The top argument is the distance from the card's upper edge to the text's. With 52 the text
    /// fills 52 to 84, directly under the heading.
    /// </summary>
    private static Text StatusText(string name, RectTransform card, float top)
    {
        var t = UiBuild.Text(name, card, "", 22, TextAnchor.MiddleLeft, Pale);
        Place(t.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -top - 32), new Vector2(-20, -top));
        return t;
    }

    /// <summary>A button in a card's two-column grid, rows counted from the bottom; a wide one spans both columns.</summary>
    private static Button CardButton(string label, RectTransform card, int column, int row, Color color, bool wide = false)
    {
        // The label serves as the object's name as well as its caption.
        var b = UiBuild.Button(label, card, label, color, BuiltinSprites.RoundedRect, 22, Color.White);
        // Each row is 52 high with a gap of 12: row 0 spans 20 to 72 from the card's bottom, row 1
        // spans 84 to 136, row 2 spans 148 to 200.
        var bottom = 20 + row * 64;
        var (from, to) = wide ? (0f, 1f) : (column * 0.5f, column * 0.5f + 0.5f);
        // Insets are 20 at the card's sides and 6 at its middle, which leaves 12 between the two
        // columns. A wide button has the outer inset on both sides.
        Place((RectTransform)b.Transform, new Vector2(from, 0), new Vector2(to, 0),
            new Vector2(column == 0 || wide ? 20 : 6, bottom), new Vector2(column == 1 || wide ? -20 : -6, bottom + 52));
        // Relies on the button carrying a Text child for its caption. Best fit shrinks long
        // captions such as "Join random hard" down to size 14 at the least.
        var text = b.GetComponentInChildren<Text>()!;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 14;
        text.ResizeTextMaxSize = 22;
        return b;
    }

    /// <summary>A panel over the list card: its count at the top, its lines in a scrolling list below; hidden.</summary>
    private static GameObject ListPanel(string name, RectTransform card, out Text heading, out Transform content)
    {
        var panel = UiBuild.Image(name, card, CardColor, BuiltinSprites.RoundedRect);
        panel.RectTransform.Stretch();
        heading = UiBuild.Text("Count", panel.Transform, "", 26, TextAnchor.MiddleLeft, Color.White);
        heading.FontStyle = FontStyle.Bold;
        Place(heading.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -52), new Vector2(-20, -12));
        // The inset of 64 keeps the rows clear of the heading, which ends 52 below the panel's
        // top.
        var scroll = MenuScreenKit.List("Lines", panel.Transform);
        ((RectTransform)scroll.Transform).Stretch(16, 16, 16, 64);
        content = scroll.Content!;
        // Switched off only after its children are built; until something activates it, the card
        // shows the hint.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// The lambda is the recipe for one row and captures the height and font size. The preferred
    /// height is what the list's layout can read, so the row sets no height of its own. Captions
    /// start empty and shrink from the given font size to 10 when the text is long.
    /// </summary>
    private static Template LineTemplate(string name, float height, int fontSize) => new(name, parent =>
    {
        var b = UiBuild.Button(name, parent!, "", Line, BuiltinSprites.RoundedRect, fontSize, Color.White);
        b.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = height);
        var text = b.GetComponentInChildren<Text>()!;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RectTransform.Stretch(14, 4, 14, 4);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 10;
        text.ResizeTextMaxSize = fontSize;
        return b.GameObject;
    });
}
