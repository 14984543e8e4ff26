/*
 * Builds the complete new-game screen and wires it to a SetupGame component. Screen keeps the root
 * inactive while it creates the parts, stores them in SetupGame's fields and hooks up the buttons,
 * then activates the root as its last step. Positions are given as pairs of boxes, wide then tall,
 * registered with a SetupGameLayout on the root, the content or a group. Tabs, Slot and the small
 * helpers make the repeated controls, while the picker and popups are added after the content so
 * that they draw over it. The marker icons are drawn pixel by pixel and shared through the
 * engine's services.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;
using Kolvo.Platform.Localization;
using Box = SetupGameLayout.Box;

/// <summary>
/// The new-game set-up screen built by code: game type, rules and dice tabs, the hot-seat players and their four
/// slots, the online slot with the room type, room name, invitation and bet, the avatar picker and the popups.
/// Laid out in one column for a tall window and in two for a wide one.
/// </summary>
public static class SetupGamePrefabs
{
    private static readonly Color Ink = new(0.13f, 0.13f, 0.15f);
    private static readonly Color Paper = new(0.97f, 0.96f, 0.92f);
    private static readonly Color Card = new(0.1f, 0.16f, 0.13f, 0.92f);
    private static readonly Color Accent = new(0.85f, 0.33f, 0.17f);
    private static readonly Color Green = new(0.25f, 0.6f, 0.32f);
    private static readonly Color Caption = new(0.86f, 0.9f, 0.86f);
    private static readonly Color Gold = MenuPopupPrefabs.Gold;

    /// <summary>Longest name a seat or the online player may have, and longest room name the field takes.</summary>
    public const int NameLimit = 16, RoomNameLimit = 16;

    // Column boxes: wide has two columns of 580, tall one of 660.
    private const float WideLeft = -600, WideRight = 20, WideW = 580, TallX = -330, TallW = 660;
    /// <summary>
    /// A tab block is a caption, a gap of 4 and a row: 30 + 4 + 56 = 90 units. Blocks start 105
    /// apart, which leaves 15 between them.
    /// </summary>
    private const float LabelH = 30, TabH = 56, SlotH = 80;

    public static SetupGame Screen(Transform parent, bool onlineEnabled)
    {
        var root = UiBuild.Rect("SetupGame", parent);
        root.Stretch();
        // the screen wakes once it is whole, so its components find their parts authored
        root.GameObject.SetActive(false);
        // This layout places the picker and rules panels, which hang on the root. It gets no fit
        // settings, unlike the one on the content.
        var layout = root.GameObject.AddComponent<SetupGameLayout>();
        // the screen's own ground, so its light captions read over any title picture
        var ground = UiBuild.Image("Ground", root, Card);
        ground.RectTransform.Stretch();
        var content = UiBuild.Rect("Content", root);
        content.Stretch();
        var contentLayout = content.GameObject.AddComponent<SetupGameLayout>();
        // both columns and a margin either side
        contentLayout.fitWideWidth = -2 * WideLeft + 40;
        // The single column runs from -330 to 330, giving 660 + 40 = 700.
        contentLayout.fitTallWidth = TallW + 40;
        // below the back button
        contentLayout.fitTopInset = 76;

        var title = Localized(UiBuild.Text("Title", content, "New game", 38, TextAnchor.MiddleCenter, Color.White), LocTermKeys.MainScene_NewGame);
        title.FontStyle = FontStyle.Bold;
        // The first box is for a wide window, the second for a tall one. An x of -300 with a width
        // of 600 is symmetrical about zero, which is the horizontal centre.
        contentLayout.Add(title.RectTransform, new Box(-300, 24, 600, 56), new Box(-300, 36, 600, 56));

        // The button hangs on the root with fixed corner anchors instead of on the content, so the
        // content's fitting does not move it.
        var back = UiBuild.Button("Back", root, "←", Paper, BuiltinSprites.RoundedRect, 34, Ink);
        Sound(back);
        var backRect = (RectTransform)back.Transform;
        backRect.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(72, 64));

        // The component is created early because the listeners below refer to its methods. Its
        // remaining fields are filled step by step while the root is still inactive.
        var s = root.GameObject.AddComponent<SetupGame>(g =>
        {
            g.onlineEnabled = onlineEnabled;
            // a desktop has no on-screen keyboard that would cover a field
            g.offset = 0f;
        });
        s.backButton = back;
        s.offsetParent = content;
        back.OnClick.AddListener(s.OnClickBack);

        // shared by both game types
        s.gameTypeButton = Tabs("GameType", content, contentLayout, LocTermKeys.SetupGame_GameTypeLabel,
            new[] { LocTermKeys.SetupGame_GameTypeOnline, LocTermKeys.SetupGame_GameTypeHotseat },
            new Box(WideLeft, 100, WideW, 0), new Box(TallX, 110, TallW, 0));
        // The row is 76 narrower than the column to make room for the help button, which is 56
        // wide with a gap of 20.
        s.rules = Tabs("Rules", content, contentLayout, LocTermKeys.SetupGame_RulesLabel,
            new[] { LocTermKeys.SetupGame_RulesEU, LocTermKeys.SetupGame_RulesUS },
            new Box(WideLeft, 205, WideW - 76, 0), new Box(TallX, 215, TallW - 76, 0));
        // Supplies a recipe for one more rules tab instead of adding it here. It passes no term,
        // so the label stays the literal "Debug".
        s.rules.GameObject.AddComponent<AddDebugGameType>(d => d.tab = new Template("Debug tab", p => Segment("Debug", p!, null).GameObject));
        var help = UiBuild.Button("RulesHelp", content, "?", Paper, BuiltinSprites.Circle, 30, Ink);
        help.OnClick.AddListener(s.ShowRules);
        // In the wide layout x is -600 + 580 - 56 = -76, and the rules row ends at -96. The y adds
        // the caption height and the gap, so the button lines up with the tabs, not with their
        // caption.
        contentLayout.Add((RectTransform)help.Transform, new Box(WideLeft + WideW - TabH, 205 + LabelH + 4, TabH, TabH), new Box(TallX + TallW - TabH, 215 + LabelH + 4, TabH, TabH));
        s.diceButton = Tabs("Dice", content, contentLayout, LocTermKeys.SetupGame_DiceLabel,
            new[] { LocTermKeys.SetupGame_DiceCount_Five, LocTermKeys.SetupGame_DiceCount_Six },
            new Box(WideLeft, 310, WideW, 0), new Box(TallX, 320, TallW, 0));

        // hot-seat
        var offline = Group("Hotseat", content);
        // The hot-seat and online groups use the same area, such as the slot at (20, 100) in the
        // wide layout. A CanvasGroup on each lets a whole group be hidden or blocked as one.
        s.offlineSettings = offline.GameObject.AddComponent<CanvasGroup>();
        var offlineLayout = offline.GameObject.AddComponent<SetupGameLayout>();
        // The tab texts are plain digits, not terms, so translation is turned off.
        s.playersButton = Tabs("Players", offline, offlineLayout, LocTermKeys.SetupGame_PlayersLabel,
            new[] { "1", "2", "3", "4" }, new Box(WideLeft, 415, WideW, 0), new Box(TallX, 425, TallW, 0), translate: false);
        s.playerToggles = new KolvoPlayerToggle[KolvoGameConfig.MAX_PLAYERS];
        for (var i = 0; i < s.playerToggles.Length; i++)
        {
            var slot = Slot("Player " + (i + 1), offline, i, online: false);
            // Slots follow at 80 + 12 = 92 units: 100, 192, 284 and 376 for the first four in the
            // wide layout, and from 530 in the tall one, below the player-count tabs that end at
            // 515.
            offlineLayout.Add((RectTransform)slot.Transform, new Box(WideRight, 100 + i * (SlotH + 12), WideW, SlotH), new Box(TallX, 530 + i * (SlotH + 12), TallW, SlotH));
            s.playerToggles[i] = slot;
        }

        // online
        var online = Group("Online", content);
        s.onlineSettings = online.GameObject.AddComponent<CanvasGroup>();
        var onlineLayout = online.GameObject.AddComponent<SetupGameLayout>();
        // There is a single online slot and it takes seat 0; its online flag adds the rank badge
        // and narrows the name field.
        s.playerOnlineToggle = Slot("Online player", online, 0, online: true);
        onlineLayout.Add((RectTransform)s.playerOnlineToggle.Transform, new Box(WideRight, 100, WideW, SlotH), new Box(TallX, 425, TallW, SlotH));
        s.roomTypeButton = Tabs("RoomType", online, onlineLayout, LocTermKeys.SetupGame_room_title,
            new[] { LocTermKeys.SetupGame_room_type_random, LocTermKeys.SetupGame_room_type_private },
            new Box(WideRight, 205, WideW, 0), new Box(TallX, 530, TallW, 0));
        var roomGroup = Group("PrivateRoom", online);
        // A second CanvasGroup inside the online one, so the room name, copy button and bet can be
        // switched together while the slot and the room type stay.
        s.roomnameCanvasGroup = roomGroup.GameObject.AddComponent<CanvasGroup>();
        var roomLayout = roomGroup.GameObject.AddComponent<SetupGameLayout>();
        var roomLabel = Label("RoomNameLabel", roomGroup, LocTermKeys.SetupGame_room_name_title);
        roomLayout.Add(roomLabel.RectTransform, new Box(WideRight, 310, WideW, LabelH), new Box(TallX, 635, TallW, LabelH));
        s.privateRoomName = UiBuild.InputField("RoomName", roomGroup, "", 26, BuiltinSprites.RoundedRect);
        s.privateRoomName.CharacterLimit = RoomNameLimit;
        // The field gives up 170 units to the 160-wide copy button and a gap of 10: in the wide
        // layout it ends at 430 and the button starts at 440.
        roomLayout.Add((RectTransform)s.privateRoomName.Transform, new Box(WideRight, 344, WideW - 170, TabH), new Box(TallX, 669, TallW - 170, TabH));
        var copy = UiBuild.Button("Invite", roomGroup, "Copy", Green, BuiltinSprites.RoundedRect, 22, Color.White);
        // The screen is inactive during the build, so the label search has to include inactive
        // objects. Without that it would find nothing and Localized would get null.
        Localized(copy.GetComponentInChildren<Text>(includeInactive: true)!, LocTermKeys.SetupGame_copy_button);
        copy.OnClick.AddListener(s.CopyOnlineRoom);
        roomLayout.Add((RectTransform)copy.Transform, new Box(WideRight + WideW - 160, 344, 160, TabH), new Box(TallX + TallW - 160, 669, 160, TabH));
        // The row mixes a term with plain numbers, so Tabs is told not to translate and the first
        // tab is localized separately afterwards.
        var bets = Tabs("Bet", roomGroup, roomLayout, LocTermKeys.SetupGame_Bet_title,
            new[] { LocTermKeys.SetupGame_No_Bet, "10", "25" }, new Box(WideRight, 415, WideW, 0), new Box(TallX, 740, TallW, 0), translate: false);
        // Relies on the no-bet tab being child 0 of the row. If the order of the tabs changes,
        // this index must change too.
        Localized(bets.Transform.GetChild(0).GetComponentInChildren<Text>(includeInactive: true)!, LocTermKeys.SetupGame_No_Bet);
        // The row's parent is used because the row lays out its children as equal tabs; a coin
        // placed inside it would become another column.
        var coin = UiBuild.Image("Coin", bets.Transform.Parent!, Color.White, MenuPopupPrefabs.CoinIcon());
        coin.RaycastTarget = false;
        // Puts the coin at the right end of the caption line, level with the bet title: x = 20 +
        // 580 - 30 = 570 in the wide layout.
        roomLayout.Add(coin.RectTransform, new Box(WideRight + WideW - 30, 415, 30, 30), new Box(TallX + TallW - 30, 740, 30, 30));
        s.coinsBet = bets.GameObject.AddComponent<PanelBetsTabs>(p => p.toggle = bets);

        // start, and why it is missing
        var start = UiBuild.Button("Start", content, "Start", Green, BuiltinSprites.RoundedRect, 30, Color.White);
        // Localized returns the same text it was given, which allows the style to be set in one
        // expression.
        Localized(start.GetComponentInChildren<Text>(includeInactive: true)!, LocTermKeys.SetupGame_StartButton).FontStyle = FontStyle.Bold;
        Sound(start);
        start.OnClick.AddListener(s.StartGame);
        s.startButton = start;
        Bottom((RectTransform)start.Transform, 36, new Vector2(320, 72));
        s.errorMessage = UiBuild.Text("Error", content, "", 22, TextAnchor.MiddleCenter, new Color(1f, 0.75f, 0.6f));
        s.errorMessage.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The start button reaches from 36 to 108 above the bottom edge, so the message at 120
        // sits 12 units over it.
        Bottom(s.errorMessage.RectTransform, 120, new Vector2(640, 60));
        // both stay clear of the banner and its close button
        start.GameObject.AddComponent<KeepAboveBanner>();
        s.errorMessage.GameObject.AddComponent<KeepAboveBanner>(k => k.clearance = 36);

        // over everything: picker, popups, busy panel
        s.panelSelectAvatar = Picker(root, layout);
        s.rulesPopup = RulesPopup(root, layout, s);
        var message = MenuPopupPrefabs.Message(root);
        s.messageObject = message.GameObject;
        s.messageText = message.textMessage;
        // the screen shows its refusals with the warning sign
        PopupIcon.Set(message.rectImage, message.iconImage, message.warning);
        // Stores its parts in the screen's fields itself, so it returns nothing.
        Invitation(root, s);
        s.panelLoading = MenuPopupPrefabs.Loading(root);
        // The screen uses the timer that belongs to the busy panel, so the panel has to be built
        // first.
        s.Timer = s.panelLoading.workingTimer;
        // Has to stay after the last assignment to the screen's fields: from here on the
        // components wake and may read them.
        root.GameObject.SetActive(true);
        return s;
    }

    /// <summary>
    /// The group covers its parent completely, so boxes registered inside it are measured in the
    /// same frame as those of the content.
    /// </summary>
    private static RectTransform Group(string name, Transform parent)
    {
        var g = UiBuild.Rect(name, parent);
        g.Stretch();
        return g;
    }

    /// <summary>
    /// Anchors to the middle of the bottom edge; y is the distance from that edge to the
    /// rectangle's own bottom.
    /// </summary>
    private static void Bottom(RectTransform rt, float y, Vector2 size) =>
        rt.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, y), size);

    /// <summary>
    /// The term serves as placeholder text too, until the LocalizedText component replaces it. The
    /// caption takes no raycasts.
    /// </summary>
    private static Text Label(string name, Transform parent, string term)
    {
        var t = Localized(UiBuild.Text(name, parent, term, 22, TextAnchor.MiddleLeft, Caption), term);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A caption over a row of tabs; the box's height is ignored, the row is <see cref="TabH"/> tall.</summary>
    private static ToggleButtonImg Tabs(string name, Transform parent, SetupGameLayout layout, string labelTerm, string[] tabs,
        Box wide, Box tall, bool translate = true)
    {
        // The row itself takes the plain name and the caption the name with "Label" appended, so
        // the two siblings can be told apart.
        var label = Label(name + "Label", parent, labelTerm);
        // The given box supplies x, y and width. For rules at y 205 the caption covers 205 to 235
        // and the row 239 to 295. Callers pass a height of 0 because it is replaced.
        layout.Add(label.RectTransform, wide with { H = LabelH }, tall with { H = LabelH });
        var row = UiBuild.Rect(name, parent);
        layout.Add(row, wide with { Y = wide.Y + LabelH + 4, H = TabH }, tall with { Y = tall.Y + LabelH + 4, H = TabH });
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 4;
        h.ChildControlWidth = h.ChildControlHeight = true;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = true;
        // One string serves as object name, starting text and, when translating, as the term. With
        // translation off, the string itself stays on the tab.
        foreach (var tab in tabs) Segment(tab, row, translate ? tab : null);
        // The toggle is given colours here but no list of buttons; the tabs are children of the
        // same row.
        return row.GameObject.AddComponent<ToggleButtonImg>(t =>
        {
            t.textColor = Ink;
            t.selectedTextColor = Color.White;
            t.disabledTextColor = new Color(0.62f, 0.62f, 0.62f);
            t.buttonColor = MenuScreenKit.Colors(Paper);
            t.selectedButtonColor = MenuScreenKit.Colors(Accent);
        });
    }

    private static Button Segment(string text, Transform row, string? term)
    {
        var b = UiBuild.Button(text, row, text, Color.White, BuiltinSprites.RoundedRect, 22, Ink);
        if (term is not null) Localized(b.GetComponentInChildren<Text>(includeInactive: true)!, term);
        // Equal preferred and flexible widths make the row share its space evenly. Otherwise a tab
        // with a longer translation would take more room than the others.
        b.GameObject.AddComponent<LayoutElement>(e => { e.PreferredWidth = 1; e.FlexibleWidth = 1; });
        Sound(b);
        return b;
    }

    /// <summary>A seat slot: avatar (a tap opens the picker) with its arrow, the name, the human or robot marker.</summary>
    private static KolvoPlayerToggle Slot(string name, Transform parent, int seat, bool online)
    {
        var back = UiBuild.Image(name, parent, Paper, BuiltinSprites.RoundedRect);
        var rt = back.RectTransform;
        // The disc spans 8 to 76 and is itself the button. The picture and the arrow on it refuse
        // raycasts, so a tap on either lands on the disc.
        var avatarBack = UiBuild.Button("Avatar", rt, "", new Color(0.88f, 0.87f, 0.83f), BuiltinSprites.Circle);
        ((RectTransform)avatarBack.Transform).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(68, 68));
        var avatar = UiBuild.Image("Picture", avatarBack.Transform, Color.White);
        avatar.RectTransform.Stretch(2, 2, 2, 2);
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        var arrow = UiBuild.Image("Arrow", avatarBack.Transform, Accent, BuiltinSprites.Circle);
        // The slot component is not handed the arrow; the tag is what identifies it for a lookup.
        arrow.GameObject.Tag = SetupGame.AvatarArrowTag;
        arrow.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(-6, 8), new Vector2(24, 24));
        arrow.RaycastTarget = false;
        var arrowMark = UiBuild.Text("Mark", arrow.Transform, "▼", 12, TextAnchor.MiddleCenter, Color.White);
        arrowMark.RectTransform.Stretch();
        arrowMark.RaycastTarget = false;

        var field = UiBuild.InputField("Name", rt, "", 26, BuiltinSprites.RoundedRect);
        field.CharacterLimit = NameLimit;
        field.Colors = MenuScreenKit.Colors(new Color(1f, 1f, 1f));
        // Space kept on the right of the name. Hot-seat: marker margin 12 + width 42 + gap 12 =
        // 66. Online: the badge offset 64 + width 100 + gap 12 = 176. In a 580-unit slot the field
        // is 422 or 312 wide.
        var right = online ? 176f : 66f;
        ((RectTransform)field.Transform).Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(92, 0), new Vector2(-92 - right, 52));

        // Created without a sprite; the slot component gets both the person and the robot icon and
        // the image to show them in.
        var marker = UiBuild.Image("Marker", rt, Ink);
        marker.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(42, 42));
        marker.RaycastTarget = false;

        // Stays null for hot-seat seats, so the slot's panelOnlineScore can be null and its users
        // must allow for that.
        PlayerOnlineScore? badge = null;
        if (online) badge = RankBadge(rt);

        var slot = back.GameObject.AddComponent<KolvoPlayerToggle>(k =>
        {
            // Seats count from 0, while the object names made by the caller count from 1.
            k.playerId = seat;
            k.onlineMode = online;
            k.inputField = field;
            k.imageAvatar = avatar;
            k.iconImage = marker;
            k.iconPlayer = Icons.Person;
            k.iconRobot = Icons.Robot;
            k.panelOnlineScore = badge;
        });
        avatarBack.OnClick.AddListener(slot.ChangeImage);
        // The text passed by the event is dropped, since UpdatePlayerName takes no argument. It
        // runs when editing ends, not on each keystroke.
        field.OnEndEdit.AddListener(_ => slot.UpdatePlayerName());
        return slot;
    }

    private static PlayerOnlineScore RankBadge(RectTransform slot)
    {
        var badge = UiBuild.Image("Rank", slot, new Color(0, 0, 0, 0.08f), BuiltinSprites.RoundedRect);
        // Sits 64 units in from the right edge, leaving 10 free beside the marker, which occupies
        // the last 54.
        badge.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-64, 0), new Vector2(100, 44));
        var league = UiBuild.Image("League", badge.Transform, Color.White);
        league.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(36, 36));
        league.PreserveAspect = true;
        var rank = UiBuild.Text("Value", badge.Transform, "0", 22, TextAnchor.MiddleLeft, Ink);
        // The number starts after the icon at 4 + 36 + 4 = 44 and is 100 - 48 = 52 wide, which
        // keeps 4 free at the right end.
        rank.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(-48, 0));
        return badge.GameObject.AddComponent<PlayerOnlineScore>(p =>
        {
            p.textRank = rank;
            p.iconLeague = league;
        });
    }

    /// <summary>The avatar picker over the screen: the people's grid, then the divider, the caption and the robot.</summary>
    private static PanelSelectAvatar Picker(RectTransform root, SetupGameLayout layout)
    {
        // The shade is the root of the picker: it covers the screen, carries the component and is
        // what gets hidden, so the panel goes with it.
        var shade = UiBuild.Image("PanelSelectAvatar", root, new Color(0, 0, 0, 0.55f));
        shade.RectTransform.Stretch();
        var panel = UiBuild.Image("Panel", shade.Transform, Paper, BuiltinSprites.RoundedRect);
        layout.Add(panel.RectTransform, new Box(-380, 60, 760, 600), new Box(-320, 200, 640, 860));
        var v = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(24, 24, 24, 24);
        v.Spacing = 14;
        v.ChildControlWidth = v.ChildControlHeight = true;
        v.ChildForceExpandWidth = true;
        // Rows keep their preferred height instead of being stretched to fill the panel. The
        // divider and the caption state theirs through a LayoutElement.
        v.ChildForceExpandHeight = false;
        v.ChildAlignment = TextAnchor.UpperCenter;
        var grid = Grid("Avatars", panel.Transform);
        var divider = UiBuild.Image("Divider", panel.Transform, new Color(0.8f, 0.78f, 0.72f));
        divider.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 3);
        var caption = UiBuild.Text("RobotCaption", panel.Transform, "", 24, TextAnchor.MiddleCenter, Ink);
        caption.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 32);
        var robots = Grid("Robots", panel.Transform);
        var fitter = panel.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        // The fitter starts switched off and is passed to the picker as its content, so the panel
        // keeps the height of its layout box until the fitter is enabled.
        fitter.Enabled = false;

        var close = UiBuild.Button("Close", panel.Transform, "✕", Accent, BuiltinSprites.Circle, 24, Color.White);
        // Without this the vertical group would stack the close button as one more row. Ignored by
        // the group, it can sit centred on the panel's top-right corner.
        close.GameObject.AddComponent<LayoutElement>(e => e.IgnoreLayout = true);
        ((RectTransform)close.Transform).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-8, -8), new Vector2(48, 48));

        var picker = shade.GameObject.AddComponent<PanelSelectAvatar>(p =>
        {
            p.originAvatar = Tile("AvatarTile", new Color(0.9f, 0.89f, 0.85f));
            p.originPlayerPhoto = Tile("PhotoTile", Gold);
            p.content = fitter;
            p.gridAvatars = grid;
            p.gridRobots = robots;
            p.divider = divider.GameObject;
            p.textRobot = caption;
        });
        close.OnClick.AddListener(picker.Close);
        // Hidden once it is wired, so activating the screen does not open the picker.
        shade.GameObject.SetActive(false);
        return picker;
    }

    /// <summary>
    /// Returns a recipe that builds a tile on each instantiation. It expects a parent, unlike a
    /// template that can build without one.
    /// </summary>
    private static Template Tile(string name, Color back) => new(name, parent =>
    {
        var tile = UiBuild.Button(name, parent!, "", back, BuiltinSprites.RoundedRect);
        Sound(tile);
        var pic = UiBuild.Image("Picture", tile.Transform, Color.White);
        pic.RectTransform.Stretch(6, 6, 6, 6);
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        return tile.GameObject;
    });

    /// <summary>
    /// With a flexible constraint the column count follows from the width. The wide panel has 760 -
    /// 48 = 712 inside, enough for six cells (6 * 96 + 5 * 12 = 636); the tall one has 592, enough
    /// for five (528).
    /// </summary>
    private static RectTransform Grid(string name, Transform parent)
    {
        var rt = UiBuild.Rect(name, parent);
        var g = rt.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(96, 96);
        g.Spacing = new Vector2(12, 12);
        g.ChildAlignment = TextAnchor.UpperCenter;
        g.Constraint = GridConstraint.Flexible;
        return rt;
    }

    private static GameObject RulesPopup(RectTransform root, SetupGameLayout layout, SetupGame s)
    {
        var shade = UiBuild.Image("RulesPopup", root, new Color(0, 0, 0, 0.55f));
        shade.RectTransform.Stretch();
        var panel = UiBuild.Image("Panel", shade.Transform, Paper, BuiltinSprites.RoundedRect);
        layout.Add(panel.RectTransform, new Box(-480, 30, 960, 660), new Box(-340, 200, 680, 820));
        var title = Localized(UiBuild.Text("Title", panel.Transform, "Rules", 32, TextAnchor.MiddleCenter, Ink), LocTermKeys.SetupGame_RulesTitle);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(-40, 48));
        var body = UiBuild.Rect("Body", panel.Transform);
        // The insets keep the body clear of the title, which ends 64 below the top, and of the OK
        // button, which reaches 76 above the bottom.
        body.Stretch(28, 96, 28, 76);
        var v = body.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 14;
        v.ChildControlWidth = v.ChildControlHeight = true;
        v.ChildForceExpandWidth = true;
        v.ChildForceExpandHeight = false;
        foreach (var term in new[] { LocTermKeys.SetupGame_RulesText_1, LocTermKeys.SetupGame_RulesText_2, LocTermKeys.SetupGame_RulesText_3 })
        {
            // The paragraphs start empty and get their words from their terms. The vertical group
            // stacks them in array order, and wrapping lets each one's height follow its text.
            var t = Localized(UiBuild.Text(term, body, "", 19, TextAnchor.UpperLeft, Ink), term);
            t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }
        var ok = UiBuild.Button("OK", panel.Transform, "OK", Green, BuiltinSprites.RoundedRect, 24, Color.White);
        Localized(ok.GetComponentInChildren<Text>(includeInactive: true)!, LocTermKeys.SetupGame_RulesOkButton);
        Bottom((RectTransform)ok.Transform, 20, new Vector2(200, 56));
        ok.OnClick.AddListener(s.HideRules);
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    private static void Invitation(RectTransform root, SetupGame s)
    {
        var panel = UiBuild.Image("InvitationPopup", root, Paper, BuiltinSprites.RoundedRect);
        // Placed with fixed anchors, not through a layout, so it has the same size and centre in
        // wide and tall windows.
        panel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 260));
        var text = UiBuild.Text("Message", panel.Transform, "", 22, TextAnchor.MiddleCenter, Ink);
        text.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(-48, -110));
        // The label is empty here; the screen receives it as copyButtonLabel below and can fill it
        // in.
        var copy = UiBuild.Button("Copy", panel.Transform, "", Green, BuiltinSprites.RoundedRect, 22, Color.White);
        ((RectTransform)copy.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-100, 22), new Vector2(180, 52));
        copy.OnClick.AddListener(s.DoCopy);
        var close = UiBuild.Button("Close", panel.Transform, "OK", Accent, BuiltinSprites.RoundedRect, 22, Color.White);
        ((RectTransform)close.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(100, 22), new Vector2(180, 52));
        // Uses the same HideRules as the rules popup, so a change to that method affects both.
        close.OnClick.AddListener(s.HideRules);
        s.copyMessageObject = panel.GameObject;
        s.copyMessageLabel = text;
        s.copyButton = copy;
        s.copyButtonLabel = copy.GetComponentInChildren<Text>(includeInactive: true);
        panel.GameObject.SetActive(false);
    }

    /// <summary>
    /// Adds a proxy component to the button and calls it on click. Use it once per button, since a
    /// second call would add a second proxy and play the sound twice.
    /// </summary>
    private static void Sound(Button b) => b.OnClick.AddListener(b.GameObject.AddComponent<ButtonSoundProxy>().PlayButtonLight);

    private static Text Localized(Text text, string term)
    {
        text.GameObject.AddComponent<LocalizedText>().Term = term;
        return text;
    }

    /// <summary>The human and robot markers of a slot, drawn once per engine.</summary>
    private static class Icons
    {
        /// <summary>
        /// Both properties ask the engine's services for the same Pair, so the first read of either
        /// one draws both sprites and later reads reuse them.
        /// </summary>
        public static Sprite Person => RunningEngine.Services.GetOrCreate(_ => new Pair()).Person;
        public static Sprite Robot => RunningEngine.Services.GetOrCreate(_ => new Pair()).Robot;

        private sealed class Pair
        {
            // texture rows run bottom-up: y 0 is the bottom edge
            public readonly Sprite Person = Draw((x, y) =>
                Disc(x, y, 16, 22, 6.5f) || (y < 14 && Disc(x, y, 16, 2, 12)));

            /// <summary>
            /// The head is a filled block with the eyes and mouth left out as holes, so the
            /// background shows through them. The antenna is a stem with a disc on top and is
            /// joined on afterwards.
            /// </summary>
            public readonly Sprite Robot = Draw((x, y) =>
            {
                // The upper bounds are exclusive: x 6 to 25 and y 6 to 21, a head 20 pixels wide
                // and 16 high, centred on x = 16.
                bool head = x >= 6 && x < 26 && y >= 6 && y < 22;
                bool eyes = (Disc(x, y, 11.5f, 15.5f, 2.5f) || Disc(x, y, 20.5f, 15.5f, 2.5f)) && head;
                bool mouth = x >= 11 && x < 21 && y >= 9 && y < 11;
                bool antenna = (x >= 15 && x < 17 && y >= 22 && y < 27) || Disc(x, y, 16, 28, 2.5f);
                return (head && !eyes && !mouth) || antenna;
            });

            /// <summary>
            /// Adding 0.5 tests the pixel's centre, which keeps shapes symmetrical about
            /// whole-number centres. For the antenna disc (16, 28, radius 2.5), pixel (17, 28)
            /// gives 2.25 + 0.25 = 2.5 &lt; 6.25 and is inside; pixel (18, 28) gives 6.5 and is
            /// outside.
            /// </summary>
            private static bool Disc(int x, int y, float cx, float cy, float r) =>
                (x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) < r * r;

            private static Sprite Draw(Func<int, int, bool> inside)
            {
                // The shape functions use coordinates for a 32-pixel square, so changing this size
                // alone would shift or crop the drawings.
                const int n = 32;
                var t = new Texture2D(n, n);
                // Pixels are either white or clear, so the colour of the Image that shows the
                // sprite decides how it looks; the slot's marker tints it with Ink.
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                        t.SetPixel(x, y, inside(x, y) ? Color.White : Color.Clear);
                // SetPixel changes the texture's pixel data; Apply then uploads it, so it must
                // come after the loops.
                t.Apply();
                return Sprite.Create(t);
            }
        }
    }
}
