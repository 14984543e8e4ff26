/*
 * Builds the player strip, the waiting room and the quick-chat panel in code. A builder takes a
 * parent transform, creates the images and texts, then adds a behaviour whose fields receive the
 * parts just made; listeners that call that behaviour come last, because they need it to exist.
 * Strip hands PlayerList a template instead of finished entries, and BuildEntry runs when the
 * template is instantiated, joining the pieces made by the Entry helpers. Pops, pulses and slides
 * are animator controllers assembled here and driven by parameter names. Positions are fitted to
 * one another by hand, so a changed size means rechecking its neighbours.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// The authored objects around the player strip: the entry template, the strip, the waiting room, the quick-chat
/// panel, the game-over panel and the new-league popup. Scene builders place them; sizes are in reference-canvas
/// units (1280 x 720).
/// </summary>
public static class PlayersPrefabs
{
    /// <summary>
    /// Height and gap together give the pitch of the strip: 64 + 10 = 74 units from one entry to
    /// the next. Strip uses that sum both for its own height and for the step it passes on.
    /// </summary>
    public const float EntryWidth = 250, EntryHeight = 64, EntryGap = 10;

    private static readonly Color Ink = new(0.13f, 0.13f, 0.15f);
    private static readonly Color Card = new(0.97f, 0.96f, 0.92f);
    private static readonly Color Shade = new(0.10f, 0.12f, 0.16f, 0.92f);
    private static readonly Color Gold = new(1f, 0.78f, 0.2f);

    /// <summary>Waiting-room subtitles: two greetings, then the tips.</summary>
    public static readonly string[] WaitingTexts = Enumerable.Range(0, 16).Select(i => "KolvoGame_WaitingForPlayers_texts_" + i).ToArray();

    // ---- player entry ----

    public static Template EntryTemplate() => new("PlayerListObject", BuildEntry);

    /// <summary>
    /// NameLeft clears the avatar disc, which starts at 16 and is 52 wide: 16 + 52 = 68, plus 8 of
    /// air. The name and the rank badge share this left edge. CardInset is the margin kept free at
    /// the card's right side.
    /// </summary>
    private const float NameLeft = 76, TagWidth = 40, TagGap = 8, CardInset = 6;

    /// <summary>
    /// Runs once per instantiated entry, so the parts and the animator controllers belong to that
    /// entry alone. The parent may be null, in which case the root is built without one.
    /// </summary>
    private static GameObject BuildEntry(Transform? parent)
    {
        var root = UiBuild.Rect("PlayerListObject", parent);
        // Anchors and pivot sit at the top-left corner, so an entry's position is measured from
        // there and moving down the strip means a negative y.
        root.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(EntryWidth, EntryHeight));
        var card = UiBuild.Image("Card", root, Card, BuiltinSprites.RoundedRect);
        card.RectTransform.Stretch();
        var colour = UiBuild.Image("Color", root, Color.White, BuiltinSprites.RoundedRect);
        // The colour bar is anchored to the full height of the left edge, so its size is relative
        // vertically: 10 wide and 64 - 8 = 56 high, centred.
        colour.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(10, -8));

        // The helpers run before the component is added, since it takes their results. The smiley
        // hangs on the avatar disc and therefore needs the transform returned here.
        var (avatarBack, avatar, timer) = EntryAvatar(root);
        var name = EntryNameAndStartTag(root);
        var badge = EntryRankBadge(root);
        var (bubble, chat) = EntryChatBubble(root);
        var smileyAnimator = EntrySmiley(avatarBack);

        root.GameObject.AddComponent<PlayerListObject>(e =>
        {
            e.playerName = name;
            e.playerSprite = avatar;
            e.playerColor = colour;
            e.onlineScore = badge;
            e.smileyAnimator = smileyAnimator;
            e.chatText = chat;
            e.chatBubble = bubble;
            e.countDownTimer = timer;
        });
        return root.GameObject;
    }

    /// <summary>The avatar on its disc, with the ring over it: the turn clock empties it, a free seat spins a short arc of it.</summary>
    private static (Transform Back, Image Avatar, CountDownTimer Timer) EntryAvatar(RectTransform root)
    {
        var avatarBack = UiBuild.Image("Avatar back", root, new Color(0.85f, 0.84f, 0.8f), BuiltinSprites.Circle);
        // The disc spans x 16 to 68. With the ring reaching 5 units further out, the avatar group
        // starts at 11, just right of the 10-unit colour bar.
        avatarBack.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(52, 52));
        var avatar = UiBuild.Image("Avatar", avatarBack.Transform, Color.White);
        avatar.RectTransform.Stretch(2, 2, 2, 2);
        avatar.PreserveAspect = true;

        var ringImage = UiBuild.Image("Ring", avatarBack.Transform, new Color(0.95f, 0.45f, 0.15f), BuiltinSprites.Ring);
        // Negative insets make the ring larger than the disc: 52 + 2 * 5 = 62, which still fits in
        // the entry's height of 64.
        ringImage.RectTransform.Stretch(-5, -5, -5, -5);
        ringImage.Type = ImageType.Filled;
        ringImage.FillMethod = FillMethod.Radial360;
        // The ring starts both empty and disabled, so a fresh entry shows no clock until something
        // enables it and gives it a fill. Turning the raycast target off keeps the ring from
        // catching touches over the avatar.
        ringImage.FillAmount = 0;
        ringImage.Enabled = false;
        ringImage.RaycastTarget = false;
        // The digits are a child of the ring and stretched over it, which centres them on the
        // avatar. They have their own Enabled flag, so the ring can show without a number.
        var digits = UiBuild.Text("Digits", ringImage.Transform, "", 22, TextAnchor.MiddleCenter, Ink);
        digits.RectTransform.Stretch();
        digits.FontStyle = FontStyle.Bold;
        digits.Enabled = false;
        var timer = ringImage.GameObject.AddComponent<CountDownTimer>(t =>
        {
            t.image = ringImage;
            t.textComponent = digits;
            // The curve starts at 1.25, falls to 1 at 0.3 and stays there up to 1, which gives a
            // short swell followed by rest.
            t.animationCurve = new AnimationCurve(new Keyframe(0, 1.25f), new Keyframe(0.3f, 1f), new Keyframe(1, 1f));
        });
        return (avatarBack.Transform, avatar, timer);
    }

    /// <summary>
    /// The name, as wide as its text, and the start tag that follows its right edge. A long name is drawn smaller,
    /// or cut, so that it and the tag stay on the card.
    /// </summary>
    private static Text EntryNameAndStartTag(RectTransform root)
    {
        var name = UiBuild.Text("Name", root, "", 20, TextAnchor.MiddleLeft, Ink);
        // The pivot is the bottom-left corner and the anchor is at half height, so the name stands
        // on the card's middle line while the rank badge hangs below it. The width of 0 is a
        // placeholder that the size fitter replaces.
        name.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(NameLeft, 0), new Vector2(0, 28));
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        name.FontStyle = FontStyle.Bold;
        // The fitter makes the rectangle as wide as the text, which gives StartLabel a real right
        // edge to follow. With a fixed width the tag could not sit close to a short name.
        name.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;

        // The tag's own place is kept vertically; StartLabel moves it along.
        var tagHolder = UiBuild.Rect("Start label", root);
        tagHolder.Stretch();
        var tag = UiBuild.Image("Tag", tagHolder, new Color(0.2f, 0.65f, 0.3f), BuiltinSprites.RoundedRect);
        // A bottom of 3 and a height of 22 centre the tag on the 28-unit name line (3 + 22 + 3).
        // The x of 200 is just a starting place.
        tag.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(200, 3), new Vector2(TagWidth, 22));
        var tagText = UiBuild.Text("Text", tag.Transform, "GO", 14, TextAnchor.MiddleCenter, Color.White);
        tagText.RectTransform.Stretch();
        tagText.FontStyle = FontStyle.Bold;
        tagHolder.GameObject.AddComponent<StartLabel>(s =>
        {
            s.playername = name;
            s.startLabelGo = tag.GameObject;
            s.padding = TagGap;
        });
        name.GameObject.AddComponent<NameWidthLimit>(f =>
        {
            f.text = name;
            f.tag = tag.GameObject;
            // Without the tag the name may fill the card up to its inset: 250 - 76 - 6 = 168.
            f.width = EntryWidth - NameLeft - CardInset;
            // With the tag showing, its width and gap come off as well: 250 - 76 - 8 - 40 - 6 =
            // 120. Both limits follow from the constants, so a wider tag shortens the name by
            // itself.
            f.widthBeforeTag = EntryWidth - NameLeft - TagGap - TagWidth - CardInset;
        });
        return name;
    }

    /// <summary>The league icon and rank number under the name; "Win" and "Lose" pulse it.</summary>
    private static PlayerOnlineScore EntryRankBadge(RectTransform root)
    {
        var badge = UiBuild.Rect("Rank", root);
        // The top-left pivot at y -2 hangs the badge under the middle line; it ends at 24 below,
        // inside the card's half height of 32.
        badge.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 1), new Vector2(NameLeft, -2), new Vector2(120, 22));
        var league = UiBuild.Image("League", badge, Color.White);
        league.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(22, 22));
        league.PreserveAspect = true;
        var rankText = UiBuild.Text("Rank", badge, "0", 16, TextAnchor.MiddleLeft, new Color(0.35f, 0.35f, 0.38f));
        // The number fills what the 22-unit icon and a gap of 4 leave over: it starts at 26 and is
        // 120 - 26 = 94 wide.
        rankText.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(-26, 0));
        var badgeAnimator = badge.GameObject.AddComponent<Animator>();
        // The pulse clips use an empty path, meaning the object that holds the animator, so the
        // icon and the number scale together as children of the badge.
        badgeAnimator.Controller = RankController();
        return badge.GameObject.AddComponent<PlayerOnlineScore>(p =>
        {
            p.textRank = rankText;
            p.iconLeague = league;
            p.animator = badgeAnimator;
        });
    }

    /// <summary>The quick-chat bubble right of the card.</summary>
    private static (Image Bubble, Text Chat) EntryChatBubble(RectTransform root)
    {
        var bubble = UiBuild.Image("Chat bubble", root, Color.White, BuiltinSprites.RoundedRect);
        // Anchored to the card's right edge with a left pivot, the bubble begins 40 units outside
        // the entry. A parent that clipped to the entry's bounds would hide it.
        bubble.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(120, 36));
        bubble.RaycastTarget = false;
        var chat = UiBuild.Text("Chat text", bubble.Transform, "", 18, TextAnchor.MiddleLeft, Ink);
        chat.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(100, 30));
        // Overflow keeps a phrase on one line even when it is wider than the authored 100 units,
        // instead of wrapping it inside a 30-unit height.
        chat.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return (bubble, chat);
    }

    /// <summary>The smiley that pops over the avatar's corner.</summary>
    private static Animator EntrySmiley(Transform avatarBack)
    {
        var smiley = UiBuild.Image("Smiley", avatarBack, Gold, BuiltinSprites.Circle);
        smiley.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-4, -4), new Vector2(30, 30));
        smiley.RaycastTarget = false;
        var face = UiBuild.Text("Face", smiley.Transform, "", 14, TextAnchor.MiddleCenter, Ink);
        face.RectTransform.Stretch();
        face.FontStyle = FontStyle.Bold;
        // The idle state has no clip and so sets no scale. Starting at zero is what hides the
        // smiley before its first trigger; afterwards the pop clip itself ends at zero.
        smiley.Transform.LocalScale = Vector3.Zero;
        var smileyAnimator = smiley.GameObject.AddComponent<Animator>();
        smileyAnimator.Controller = SmileyController(face);
        return smileyAnimator;
    }

    /// <summary>
    /// Keeps a one-line name within a width (a smaller one while the tag after it shows): first a smaller font, down
    /// to <see cref="minSize"/>, then the name cut with "..".
    /// </summary>
    private sealed class NameWidthLimit : Behaviour
    {
        public Text? text;
        /// <summary>
        /// Optional: a missing or inactive tag selects the wider limit.
        /// </summary>
        public GameObject? tag;
        public float width, widthBeforeTag;
        public int minSize = 12;
        /// <summary>
        /// Zero means the size has not been read yet. It is captured on the first fit, before the
        /// font is changed, because later reads would return an already reduced size.
        /// </summary>
        private int authoredSize;
        /// <summary>
        /// The full name as it was set from outside, and the possibly cut string that Fit last
        /// wrote. Keeping both lets a later fit start from the full name.
        /// </summary>
        private string given = "", shown = "";
        /// <summary>
        /// The limit used by the last fit. The starting value of -1 matches neither configured
        /// limit, so the first pass does not take the early return.
        /// </summary>
        private float fittedFor = -1;

        protected override void Update() => Fit();

        private void Fit()
        {
            if (text is null) return;
            if (authoredSize == 0) authoredSize = text.FontSize;
            // The choice is made anew on each update, so showing or hiding the tag triggers a
            // refit without any call from the code that toggles it.
            var limit = tag is { ActiveSelf: true } ? widthBeforeTag : width;
            // Text that differs from what Fit last wrote must have been set from outside. When
            // both the text and the limit are unchanged, the method returns before any measuring.
            if (text.Value != shown) given = text.Value; // a new name from the strip
            else if (limit == fittedFor) return;
            fittedFor = limit;
            var size = authoredSize;
            // Starting again from the authored size lets a short name regain its full size after a
            // long one. The loop then goes down one point at a time and stops at minSize, even if
            // the text is still too wide.
            text.FontSize = size;
            while (size > minSize && text.PreferredWidth > limit) text.FontSize = --size;
            var value = given;
            // Candidates are measured without touching the component. "Anna Maria" is first tried
            // whole, then as "Anna Mari.."; at five kept characters the trailing space is trimmed,
            // giving "Anna..". At least one character stays, so a very small limit can still be
            // exceeded, and names of zero or one character pass through uncut.
            for (var keep = given.Length - 1; keep > 0 && text.GetPreferredWidth(value, Vector2.Zero) > limit; keep--)
                value = given[..keep].TrimEnd() + "..";
            // Recording the written value is what stops the next update from mistaking a cut name
            // for a new one.
            text.Value = shown = value;
        }
    }

    /// <summary>Smiley triggers pop a face over the avatar for two seconds.</summary>
    private static AnimatorController SmileyController(Text face)
    {
        // Built per entry, because the clip events write to this entry's own face text.
        var controller = new AnimatorController();
        var idle = controller.AddState("Idle");
        controller.DefaultState = idle;
        // Overshoots to 1.25 at 0.15 s, settles at 1 by 0.3 s, holds until 1.8 s and shrinks to 0
        // at 2 s. The last key must be 0, since nothing else hides the smiley again.
        var pop = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.15f, 1.25f), new Keyframe(0.3f, 1f), new Keyframe(1.8f, 1f), new Keyframe(2f, 0));
        // The trigger names are matched as plain strings, so their spelling must equal what the
        // code that fires them uses, letter for letter.
        foreach (var (trigger, text) in new[] { ("Grin", ":D"), ("SmileTounge", ":P"), ("SmileSurprice", ":O"), ("Cry", ":'("), ("Angry", ">:(") })
        {
            controller.AddParameter(trigger, AnimatorParameterType.Trigger);
            // The event at time 0 sets the face before it grows into view. The loop variables are
            // new for each pass, so each clip keeps its own text.
            var clip = new AnimationClip(trigger)
                .AddCurve("", (go, v) => go.Transform.LocalScale = new Vector3(v, v, 1), pop)
                .AddEvent(0, _ => face.Value = text);
            var state = controller.AddState(trigger, clip);
            // Leaving from any state lets a new smiley replace one that is still showing instead
            // of waiting for its two seconds to end.
            controller.AddAnyStateTransition(state).WhenTrigger(trigger);
            controller.AddTransition(state, idle).AfterClip();
        }
        return controller;
    }

    /// <summary>"Win" and "Lose" pulse the badge.</summary>
    private static AnimatorController RankController()
    {
        var controller = new AnimatorController().AddParameter("Win", AnimatorParameterType.Trigger).AddParameter("Lose", AnimatorParameterType.Trigger);
        var idle = controller.AddState("Idle");
        controller.DefaultState = idle;
        // A peak above 1 makes the badge swell for a win, one below 1 makes it dip for a loss.
        // Both curves start and end at 1, so the badge returns to its normal size.
        foreach (var (trigger, peak) in new[] { ("Win", 1.35f), ("Lose", 0.8f) })
        {
            var clip = new AnimationClip(trigger).AddCurve("", (go, v) => go.Transform.LocalScale = new Vector3(v, v, 1),
                new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.2f, peak), new Keyframe(0.5f, 1)));
            var state = controller.AddState(trigger, clip);
            controller.AddAnyStateTransition(state).WhenTrigger(trigger);
            controller.AddTransition(state, idle).AfterClip();
        }
        return controller;
    }

    // ---- strip ----

    /// <summary>The strip, its top-left corner at <paramref name="position"/> from the parent's top-left.</summary>
    public static PlayerList Strip(Transform parent, Vector2 position, KolvoGame? game, KolvoGUIController? gui, KolvoMultiplayer? lobby)
    {
        var strip = UiBuild.Rect("PlayerList", parent);
        // Room for four entries: 4 * (64 + 10) = 296 units high.
        strip.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), position, new Vector2(EntryWidth, 4 * (EntryHeight + EntryGap)));
        var scaling = strip.GameObject.AddComponent<ScalingPlayerList>(s =>
        {
            // The step is -74: y grows upwards, so entries further down the strip have a lower y.
            s.yOffset = -(EntryHeight + EntryGap);
            s.maxSize = 1.2f;
            s.game = game;
        });
        return strip.GameObject.AddComponent<PlayerList>(p =>
        {
            // PlayerList receives the recipe, not an entry, and can create as many as it needs.
            // The game, gui and lobby references may be null and are passed on as they are.
            p.playerTemplate = EntryTemplate();
            p.scalingPlayerList = scaling;
            p.game = game;
            p.gui = gui;
            p.multiplayer = lobby;
        });
    }

    // ---- waiting room ----

    public static SearchingForPlayers WaitingRoom(Transform parent, KolvoGame? game, KolvoGUIController? gui)
    {
        var panel = UiBuild.Image("SearchingForPlayers", parent, Shade, BuiltinSprites.RoundedRect);
        panel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(120, 40), new Vector2(560, 210));
        var title = UiBuild.Text("Title", panel.Transform, LocTerms.Get(LocTermKeys.KolvoGame_SearchingForPlayersTitle), 30, TextAnchor.MiddleCenter, Color.White);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(-32, 40));
        title.FontStyle = FontStyle.Bold;
        // Best fit lets a long translation shrink from 30 to no less than 14, to stay within the
        // title's box of 560 - 32 = 528 by 40 units.
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 14;
        title.ResizeTextMaxSize = 30;
        var sub = UiBuild.Text("Subtitle", panel.Transform, "", 20, TextAnchor.MiddleCenter, new Color(0.86f, 0.88f, 0.92f));
        sub.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(-40, 60));
        // The subtitle starts empty; the waiting-room component gets this animated wrapper, not
        // the text itself, and writes through it.
        var animated = sub.GameObject.AddComponent<AnimatedText>();
        var vote = UiBuild.Button("Vote", panel.Transform, LocTerms.Get(LocTermKeys.KolvoGame_VoteToStartButton), new Color(0.2f, 0.65f, 0.3f), BuiltinSprites.RoundedRect, 22, Color.White);
        vote.Rt().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(200, 48));
        var room = panel.GameObject.AddComponent<SearchingForPlayers>(s =>
        {
            s.game = game;
            s.gui = gui;
            s.subTitle = animated;
            s.textsIds = WaitingTexts;
            // Must agree with the order of WaitingTexts: the first two of its sixteen keys are
            // greetings and the rest are tips.
            s.initialGreetings = 2;
            s.voteToStartButton = vote;
            s.MorningKey = LocTermKeys.KolvoGame_WaitingForPlayers_TimeOfDayMorning;
            s.AfternoonKey = LocTermKeys.KolvoGame_WaitingForPlayers_TimeOfDayAfternoon;
            s.EveningKey = LocTermKeys.KolvoGame_WaitingForPlayers_TimeOfDayEvening;
            s.NightKey = LocTermKeys.KolvoGame_WaitingForPlayers_TimeOfDayNight;
        });
        vote.OnClick.AddListener(room.VoteToStart);
        return room;
    }

    // ---- quick chat ----

    /// <summary>
    /// The quick-chat panel along the bottom edge; <paramref name="send"/> receives the chosen code. It opens by its
    /// own round icon, or by <paramref name="opener"/> when the screen has a chat button of its own.
    /// </summary>
    public static ChatPanel Chat(Transform parent, KolvoGame? game, Action<ChatMessage> send, Button? opener = null)
    {
        var holder = UiBuild.Rect("ChatPanel", parent);
        // The offset of 84 leaves space for the round icon in the corner, which covers 16 to 72
        // from the right edge, plus a gap of 12.
        holder.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-84, 16), new Vector2(564, 152));
        var panel = UiBuild.Image("Panel", holder, Shade, BuiltinSprites.RoundedRect);
        panel.RectTransform.Stretch();
        var codes = new[]
        {
            (ChatMessage.WellPlayed, LocTermKeys.KolvoGame_ChatWellPlayed), (ChatMessage.GoodLuck, LocTermKeys.KolvoGame_ChatGoodLuck),
            (ChatMessage.Thanks, LocTermKeys.KolvoGame_ChatThanks), (ChatMessage.Wow, LocTermKeys.KolvoGame_ChatWow),
            (ChatMessage.GoodGame, LocTermKeys.KolvoGame_ChatGoodGame), (ChatMessage.Oops, LocTermKeys.KolvoGame_ChatOops),
            (ChatMessage.Zzzz, LocTermKeys.KolvoGame_ChatZzzz),
        };
        for (int i = 0; i < codes.Length; i++)
        {
            var (code, key) = codes[i];
            var b = UiBuild.Button(code.ToString(), panel.Transform, LocTerms.Get(key), Card, BuiltinSprites.RoundedRect, 15, Ink);
            // Four buttons to a row, with a pitch of 136 across and 46 down. Index 5 gives column
            // 1, row 1, so x = 146 and y = -56. The last column ends at 10 + 408 + 128 = 546,
            // inside the panel's 564.
            b.Rt().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(10 + (i % 4) * 136, -10 - (i / 4) * 46), new Vector2(128, 40));
            // The code variable is declared inside the loop, so each button sends its own message
            // and not the last one.
            b.OnClick.AddListener(() => send(code));
        }
        var smileys = new[] { (ChatMessage.SmileyLaugh, ":D"), (ChatMessage.SmileyTounge, ":P"), (ChatMessage.SmileySurprice, ":O"), (ChatMessage.SmileyCry, ":'("), (ChatMessage.SmileyAngry, ">:(") };
        for (int i = 0; i < smileys.Length; i++)
        {
            var (code, face) = smileys[i];
            var b = UiBuild.Button(code.ToString(), panel.Transform, face, Gold, BuiltinSprites.Circle, 14, Ink);
            // The smileys form a third row: the two phrase rows end at 96 below the top, these run
            // from 102 to 142, and the panel is 152 high.
            b.Rt().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(10 + i * 48, -102), new Vector2(40, 40));
            b.OnClick.AddListener(() => send(code));
        }

        // Slides the panel up from below the edge and back.
        var controller = new AnimatorController().AddParameter(ChatPanel.SHOW, AnimatorParameterType.Bool);
        // The path must equal the name of the panel object under the holder. The drop of 170
        // exceeds the holder's 16 offset plus 152 height, 168 in all, so the panel ends fully
        // below the edge.
        var slideIn = new AnimationClip("In").AddCurve("Panel", (go, v) => ((RectTransform)go.Transform).AnchoredPosition = new Vector2(0, v),
            new AnimationCurve(new Keyframe(0, -170), new Keyframe(0.25f, 0)));
        var slideOut = new AnimationClip("Out").AddCurve("Panel", (go, v) => ((RectTransform)go.Transform).AnchoredPosition = new Vector2(0, v),
            new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, -170)));
        // The panel is authored in its open place, so the default state needs a clip that holds it
        // at -170; without it the panel would be visible before its first opening.
        var hidden = controller.AddState("Hidden", new AnimationClip("Hidden").AddCurve("Panel", (go, v) => ((RectTransform)go.Transform).AnchoredPosition = new Vector2(0, v), new AnimationCurve(new Keyframe(0, -170), new Keyframe(0.01f, -170))));
        var shown = controller.AddState("Shown", slideIn);
        var hiding = controller.AddState("Hiding", slideOut);
        controller.DefaultState = hidden;
        controller.AddTransition(hidden, shown).WhenBool(ChatPanel.SHOW, true);
        controller.AddTransition(shown, hiding).WhenBool(ChatPanel.SHOW, false);
        controller.AddTransition(hiding, hidden).AfterClip();
        // Lets the panel reopen while it is still sliding out, without passing through Hidden
        // first.
        controller.AddTransition(hiding, shown).WhenBool(ChatPanel.SHOW, true);
        var animator = holder.GameObject.AddComponent<Animator>();
        animator.Controller = controller;

        var icon = opener;
        // A supplied button takes over the role of the icon, so no round icon is created beside
        // it.
        if (icon is null)
        {
            icon = UiBuild.Button("Chat icon", parent, "...", Card, BuiltinSprites.Circle, 22, Ink);
            icon.Rt().Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(56, 56));
        }
        var chat = holder.GameObject.AddComponent<ChatPanel>(c =>
        {
            c.animator = animator;
            c.chatIcon = icon.GameObject;
            c.game = game;
        });
        // Both kinds of button are wired in the same way. A supplied opener keeps its own
        // listeners and gains this one.
        icon.OnClick.AddListener(chat.Toogle);
        return chat;
    }

    /// <summary>
    /// Works for objects whose transform is a RectTransform, as the buttons here have; a component
    /// on another kind of object makes the cast throw.
    /// </summary>
    private static RectTransform Rt(this Component c) => (RectTransform)c.Transform;
}
