/*
 * Builds the game-over panel and the new-league popup as object trees in code and hands their
 * parts to the components that run them. Panel calls one helper per section, gathers the
 * references these return and assigns them to a GameOverPanel in one place. FitOnlineRow and
 * KeepClear work on a panel that is already built: the first rearranges the bottom row and sets a
 * greater height, the second attaches a component that places the panel again on each late update.
 * That component keeps whatever height it finds, so the two can be called in either order.
 * NewLeague stands apart and shares only the colours and the Rt helper.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The game-over panel with its four rows, winner burst and online countdown, and the new-league popup.</summary>
public static class GameOverPrefabs
{
    private static readonly Color Ink = new(0.13f, 0.13f, 0.15f);
    private static readonly Color Card = new(0.97f, 0.96f, 0.92f);
    private static readonly Color Muted = new(0.45f, 0.45f, 0.48f);
    private static readonly Color Gold = new(1f, 0.78f, 0.2f);

    /// <summary>The panel's authored size; beside the player strip it may be narrower, down to <see cref="NarrowestWidth"/>.</summary>
    public static readonly Vector2 PanelSize = new(560, 470);
    /// <summary>
    /// In the parent's units, not pixels. Placement multiplies it by the screen scale before asking
    /// FreeArea whether the panel fits somewhere.
    /// </summary>
    public const float NarrowestWidth = 400;

    /// <summary>
    /// Builds the panel centred at its authored size and returns it active; its "Hidden" animator
    /// state has no clip, so it does not make the panel invisible by itself. The game, controller
    /// and lobby may be null and are passed on unchecked, so code that reads them from the panel
    /// has to allow for that.
    /// </summary>
    public static GameOverPanel Panel(Transform parent, KolvoGame? game, KolvoGUIController? controller, KolvoMultiplayer? lobby)
    {
        var panel = UiBuild.Image("GameOverPanel", parent, Card, BuiltinSprites.RoundedRect);
        panel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);

        var title = UiBuild.Text("Title", panel.Transform, "", 34, TextAnchor.MiddleCenter, Ink);
        // The title runs from 16 to 62 below the top edge, which leaves 16 before the first row at
        // 78. The width of -40 is relative to the panel, so 20 stays free at each side however
        // narrow the panel becomes.
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(-40, 46));
        title.FontStyle = FontStyle.Bold;
        // a long translation on a narrow panel shrinks instead of losing its end
        UiBuild.ShrinkToFit(title, 18, 34);

        var rows = new GameOverPlayer[KolvoGameConfig.MAX_PLAYERS];
        // Rows are 72 high and start 80 apart, the first at 78 below the top. The fourth ends at
        // 78 + 3 * 80 + 72 = 390, so the 470 high panel keeps 80 for the bottom row. A greater row
        // count or step needs a taller panel.
        for (int k = 0; k < rows.Length; k++) rows[k] = Row(panel.Transform, k);
        var (rake, rakeCoins) = HouseRake(panel.Transform);
        var online = OnlineCountdown(panel.Transform);
        var particles = WinnerBurst(panel.Transform);
        var animator = panel.GameObject.AddComponent<Animator>();
        animator.Controller = ShowController();

        return panel.GameObject.AddComponent<GameOverPanel>(g =>
        {
            g.players = rows;
            g.textWinner = title;
            g.textHouseRake = rake;
            g.textHouseRakeCoins = rakeCoins;
            g.guiParticles = particles;
            // The same timer goes into two fields, here and in networkGameOverTimers, so starting
            // or stopping it through one is seen through the other.
            g.countDownTimer = online.Timer;
            g.animator = animator;
            g.controller = controller;
            g.networkGameOverText = online.Text;
            g.networkGameOverTimers = online.Timer;
            g.networkGameOverToMenu = online.ToMenu;
            g.game = game;
            g.multiplayer = lobby;
        });
    }

    /// <summary>The house's share of a coin pot, bottom left.</summary>
    private static (Text Label, Text Coins) HouseRake(Transform panel)
    {
        var rake = UiBuild.Text("House rake", panel, LocTerms.Get(LocTermKeys.KolvoGame_HouseRake), 16, TextAnchor.MiddleLeft, Muted);
        rake.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(30, 20), new Vector2(160, 24));
        // The amount is part of the line: it shows and hides with it.
        var rakeCoins = UiBuild.Text("House rake coins", rake.Transform, "", 16, TextAnchor.MiddleLeft, Muted);
        // The amount starts 120 from the label's left edge. Being a child of the label, it also
        // follows when FitOnlineRow moves the rake, with no code of its own there.
        rakeCoins.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(120, 0), new Vector2(80, 24));
        return (rake, rakeCoins);
    }

    /// <summary>Online: "final in" with the ring, bottom right; after the time-out a way back to the menu.</summary>
    private static (Text Text, CountDownTimer Timer, Image ToMenu) OnlineCountdown(Transform panel)
    {
        var online = UiBuild.Rect("Network game over", panel);
        online.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 14), new Vector2(220, 64));
        var onlineText = UiBuild.Text("Text", online, "Final in", 18, TextAnchor.MiddleRight, Muted);
        // The text gives up 72 of the row's width: 60 for the ring at the right end and 12 as a
        // gap. Since it stretches with its parent, this still holds after FitOnlineRow changes the
        // row's width.
        onlineText.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(-72, 0));
        var ringBack = UiBuild.Image("Ring back", online, new Color(0.85f, 0.84f, 0.8f), BuiltinSprites.Ring);
        ringBack.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var ring = UiBuild.Image("Ring", ringBack.Transform, new Color(0.95f, 0.45f, 0.15f), BuiltinSprites.Ring);
        ring.RectTransform.Stretch();
        // A filled image can be drawn in part, here as a slice of the full circle. The paler ring
        // behind it stays whole and shows where the slice is missing.
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        var digits = UiBuild.Text("Digits", ringBack.Transform, "", 24, TextAnchor.MiddleCenter, Ink);
        digits.RectTransform.Stretch();
        digits.FontStyle = FontStyle.Bold;
        // The timer sits on the ring's background, whose parent is the countdown row. FitOnlineRow
        // finds the row through that parent, so putting the timer on another object or adding a
        // level between them would make it resize the wrong rectangle.
        var timer = ringBack.GameObject.AddComponent<CountDownTimer>(t =>
        {
            t.image = ring;
            t.textComponent = digits;
            // The curve starts at 1.2, comes down to 1 at time 0.3 and stays there until time 1.
            t.animationCurve = new AnimationCurve(new Keyframe(0, 1.2f), new Keyframe(0.3f, 1f), new Keyframe(1, 1f));
        });
        // A child of the panel, not of the countdown row, so hiding the row does not hide it too.
        // It starts inactive, and FitOnlineRow may later move it onto the restart button.
        var toMenu = UiBuild.Image("To menu", panel, new Color(0.2f, 0.45f, 0.8f), BuiltinSprites.RoundedRect);
        toMenu.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 20), new Vector2(150, 44));
        var toMenuText = UiBuild.Text("Text", toMenu.Transform, "Menu", 20, TextAnchor.MiddleCenter, Color.White);
        toMenuText.RectTransform.Stretch();
        toMenu.GameObject.SetActive(false);
        return (onlineText, timer, toMenu);
    }

    /// <summary>How much taller the panel is online, where the bottom row also holds the countdown.</summary>
    public const float OnlineExtraHeight = 60;

    /// <summary>
    /// Online the countdown takes the bottom row's right side: the panel grows by a row, the restart button moves
    /// left with the house rake above it, and once the countdown ends the button reads "Menu", where it then leads.
    /// </summary>
    public static void FitOnlineRow(GameOverPanel panel, Button restart)
    {
        var own = (RectTransform)panel.Transform;
        // The height is worked out from the authored size, 470 + 60 = 530, and not added to the
        // current one, so a second call does not make the panel grow again. The width is left
        // alone because the placement may already have narrowed it.
        own.SizeDelta = new Vector2(own.SizeDelta.X, PanelSize.Y + OnlineExtraHeight);
        const float buttonWidth = 180, side = 24, gap = 12;
        // The button's top is at 16 + 54 = 70 above the bottom edge of its parent. The house rake
        // is then put at 80, just over it, and ends at 104, below the player rows, which end 140
        // above the bottom of the 530 high panel.
        restart.Rt().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(side, 16), new Vector2(buttonWidth, 54));
        // A panel without a timer, or one whose timer has no rectangle as parent, skips this step
        // and still gets the rest of the layout.
        if (panel.networkGameOverTimers?.Transform.Parent is RectTransform row)
        {
            row.AnchorMin = Vector2.Zero;
            row.AnchorMax = new Vector2(1, 0);
            row.Pivot = new Vector2(1, 0);
            row.AnchoredPosition = new Vector2(-side, 14);
            // The row stretches with the panel, less the button's side: 24 + 180 + 12 + 24 = 240.
            // It is 320 wide on a 560 panel and 160 on one of 400, and at both its left end stays
            // 12 clear of the restart button.
            row.SizeDelta = new Vector2(-(side + buttonWidth + gap + side), 64);
        }
        panel.textHouseRake?.Rt().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(30, 80), new Vector2(160, 24));
        // Only the label's steps follow, so a panel without one can leave here with its layout
        // complete.
        if (panel.networkGameOverToMenu is not { } toMenu) return;
        // a label over the button, not a second button: the taps still reach the restart button beneath
        toMenu.Transform.SetParent(restart.Transform, worldPositionStays: false);
        // Must come after the change of parent, because stretching is relative to the parent: done
        // earlier, it would tie the label to the panel's edges.
        toMenu.RectTransform.Stretch();
        // The label is inactive when built, so inactive objects have to be included. Otherwise its
        // image and text could be passed over and, once shown, would catch the taps meant for the
        // button.
        foreach (var g in toMenu.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = false;
    }

    /// <summary>Sparks thrown up from the panel's top edge for a single winner.</summary>
    private static GUIParticles WinnerBurst(Transform panel)
    {
        var burst = UiBuild.Rect("Winner burst", panel);
        // Anchored to the middle of the top edge and raised by 10, so the sparks keep starting
        // there when the panel's width or height changes.
        burst.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(10, 10));
        // The template holds a recipe and not an object: each time it is run it builds a fresh
        // spark under the parent it is given.
        var spark = new Template("Spark", p =>
        {
            var img = UiBuild.Image("Spark", p!, Color.White, BuiltinSprites.Circle);
            img.RectTransform.SizeDelta = new Vector2(14, 14);
            img.GameObject.AddComponent<GUIParticle>();
            return img.GameObject;
        });
        var particles = burst.GameObject.AddComponent<GUIParticles>(g =>
        {
            g.templates = new[] { spark };
            g.size = 40;
            g.lifetime = 1.2f;
            g.velocity = 3000f;
            g.emissionRate = 40f;
            g.acceleration = new Vector3(0, -9000f, 0);
            g.startSize = Vector3.One;
            g.endSize = new Vector3(0.3f);
        });
        // The burst is built switched off, so a panel that opens without a single winner shows no
        // sparks unless something turns it on.
        burst.GameObject.SetActive(false);
        return particles;
    }

    /// <summary>
    /// Keeps the panel over the table and clear of the player strip and the sheet, wherever the window's shape puts
    /// them: beside the strip, or under it when there is room there.
    /// </summary>
    public static void KeepClear(GameOverPanel panel, RectTransform strip, RectTransform? sheet) =>
        panel.GameObject.AddComponent<ClearPlacement>(c =>
        {
            c.strip = strip;
            c.sheet = sheet;
        });

    /// <summary>
    /// Works in screen pixels to compare rectangles that may lie under different parents, then
    /// converts the result back to the parent's units. It repeats on late updates because the
    /// strip, the sheet and the window can change while the panel is open.
    /// </summary>
    private sealed class ClearPlacement : Behaviour
    {
        /// <summary>
        /// The pop-in peaks at a scale of 1.05, which pushes each side of a 560 wide panel out by
        /// 560 * 0.05 / 2 = 14. Raising that peak or the panel's width calls for a larger margin.
        /// </summary>
        private const float Margin = 16; // more than the pop-in overshoot of the panel's sides
        public RectTransform? strip;
        public RectTransform? sheet;

        protected override void OnEnable() => Place();

        protected override void LateUpdate() => Place();

        private void Place()
        {
            // Without a strip or a rectangular parent there is nothing to measure against, and the
            // panel stays where it is.
            if (strip is null || Transform.Parent is not RectTransform parent) return;
            var own = (RectTransform)Transform;
            var parentRect = parent.Rect;
            // Pixels per unit of the parent. A parent 1280 units wide drawn over 1920 pixels gives
            // 1.5, so the margin becomes 24 pixels and the least size for a 470 high panel 600 by
            // 705. The lower limit of 1 prevents a division by zero.
            var scale = parent.ScreenRect.Width / MathF.Max(1, parentRect.Width);
            // A parent with no width on screen gives a scale of zero, which would break the
            // division of the free width further down.
            if (scale <= 0) return;
            var height = own.SizeDelta.Y; // taller online
            var free = FreeArea(parent.ScreenRect, StripBounds(strip), sheet?.ScreenRect, Margin * scale, new Vector2(NarrowestWidth, height) * scale);
            // The width is worked out afresh from the authored one, so a panel that was narrowed
            // widens again when room returns. NarrowestWidth takes part in choosing the area and
            // is not applied again here.
            var size = new Vector2(MathF.Min(PanelSize.X, free.Width / scale), height);
            var centre = new Vector2(free.X + free.Width / 2, free.Y + free.Height / 2);
            // When the point cannot be converted the method leaves before it has changed anything,
            // so the last good placement stays.
            if (!parent.ScreenPointToLocalPoint(centre, out var local)) return;
            // With both anchors on one point, SizeDelta is the panel's plain width and height,
            // which is how the height is read back on the next pass.
            own.AnchorMin = own.AnchorMax = own.Pivot = new Vector2(0.5f, 0.5f);
            own.SizeDelta = size;
            // The local point is measured from the parent's pivot, but the anchored position from
            // the parent's centre, so the centre is subtracted. For a parent whose pivot is its
            // centre that is -640 + 1280 / 2 = 0 and changes nothing; for other pivots it removes
            // the offset.
            own.AnchoredPosition = local - new Vector2(parentRect.X + parentRect.Width / 2, parentRect.Y + parentRect.Height / 2);
        }

        /// <summary>The strip and whatever of its entries reaches past it (the current seat is drawn larger).</summary>
        private static Rect StripBounds(RectTransform strip)
        {
            var r = strip.ScreenRect;
            var min = new Vector2(r.X, r.Y);
            var max = new Vector2(r.X + r.Width, r.Y + r.Height);
            foreach (var child in strip.Children)
            {
                // Inactive entries are skipped, since a hidden one would enlarge the bounds and
                // take room from the panel. Only direct children are measured.
                if (child is not RectTransform c || !c.GameObject.ActiveSelf) continue;
                var e = c.ScreenRect;
                min = Vector2.Min(min, new Vector2(e.X, e.Y));
                max = Vector2.Max(max, new Vector2(e.X + e.Width, e.Y + e.Height));
            }
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>
    /// The screen area (pixels, origin bottom-left) for the panel: right of the strip or below it, each cut clear of
    /// the sheet, taking the first where <paramref name="least"/> fits and the wider of them when both do. With no
    /// room anywhere, the area right of the strip.
    /// </summary>
    public static Rect FreeArea(Rect screen, Rect strip, Rect? sheet, float margin, Vector2 least)
    {
        float left = screen.X + margin, right = screen.X + screen.Width - margin;
        float bottom = screen.Y + margin, top = screen.Y + screen.Height - margin;
        // The origin is at the bottom left, so "below" means that the sheet's top edge is no
        // higher than the strip's bottom edge. Both flags are false without a sheet, which is what
        // makes the later reads of its value valid.
        var sheetBelow = sheet is { } b && b.Y + b.Height <= strip.Y;
        var sheetLeft = sheet is { } l && l.X + l.Width <= strip.X;
        // A sheet below the strip raises the lower edge of both candidate areas; a sheet to the
        // left moves only the left edge of the area under the strip.
        var floor = sheetBelow ? sheet!.Value.Y + sheet.Value.Height + margin : bottom;
        var beside = Rect.FromMinMax(new Vector2(strip.X + strip.Width + margin, floor), new Vector2(right, top));
        var under = Rect.FromMinMax(new Vector2(sheetLeft ? sheet!.Value.X + sheet.Value.Width + margin : left, floor), new Vector2(right, strip.Y - margin));
        bool Fits(Rect r) => r.Width >= least.X && r.Height >= least.Y;
        // On a 720 by 1280 screen with the strip across the full width from 1100 up and a margin
        // of 16, the area beside starts at 736 and ends at 704, so it cannot fit. The one under is
        // 688 by 1068 and is taken. When both fit at equal width, the one beside wins.
        if (Fits(under) && (!Fits(beside) || under.Width > beside.Width)) return under;
        return beside;
    }

    /// <summary>
    /// Builds row k, counted from zero, and fills a GameOverPlayer with its parts. The texts start
    /// empty and the avatar without a picture, so the row shows nothing of a player until it is
    /// given one.
    /// </summary>
    private static GameOverPlayer Row(Transform panel, int k)
    {
        var row = UiBuild.Image("Player " + (k + 1), panel, Color.White, BuiltinSprites.RoundedRect);
        row.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -78 - k * 80), new Vector2(-40, 72));
        var frame = UiBuild.Image("Winner frame", row.Transform, Gold, BuiltinSprites.RoundedRect);
        // Negative insets let the gold reach 3 past the row on each side. The white "Inner" image
        // is created later and drawn over it, so only that rim is seen; placing the frame after
        // "Inner" would turn the whole row gold.
        frame.RectTransform.Stretch(-3, -3, -3, -3);
        frame.Transform.SetAsFirstSibling();
        var inner = UiBuild.Image("Inner", row.Transform, Color.White, BuiltinSprites.RoundedRect);
        inner.RectTransform.Stretch();
        var avatar = UiBuild.Image("Avatar", row.Transform, Color.White);
        avatar.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(56, 56));
        avatar.PreserveAspect = true;
        var name = UiBuild.Text("Name", row.Transform, "", 22, TextAnchor.MiddleLeft, Ink);
        // The pivot at the bottom puts the name above the row's middle line, while the score below
        // uses a pivot at the top and hangs under it. The left edge of 78 is the avatar's 10 + 56
        // and a gap of 12.
        name.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(78, 0), new Vector2(220, 30));
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        name.FontStyle = FontStyle.Bold;
        var score = UiBuild.Text("Score", row.Transform, "", 18, TextAnchor.MiddleLeft, Muted);
        score.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 1), new Vector2(78, -2), new Vector2(140, 26));

        var badge = UiBuild.Rect("Rank", row.Transform);
        badge.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 1), new Vector2(200, -2), new Vector2(100, 26));
        var league = UiBuild.Image("League", badge, Color.White);
        league.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(24, 24));
        league.PreserveAspect = true;
        var rankText = UiBuild.Text("Rank", badge, "", 18, TextAnchor.MiddleLeft, Muted);
        rankText.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(-28, 0));
        var badgeAnimator = badge.GameObject.AddComponent<Animator>();
        badgeAnimator.Controller = new AnimatorController().AddParameter("Win", AnimatorParameterType.Trigger).AddParameter("Lose", AnimatorParameterType.Trigger);
        var onlineScore = badge.GameObject.AddComponent<PlayerOnlineScore>(p =>
        {
            p.textRank = rankText;
            p.iconLeague = league;
            p.animator = badgeAnimator;
        });

        var coinsRank = UiBuild.Rect("Coins and rank", row.Transform);
        coinsRank.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(120, 0));
        var addCoins = UiBuild.Text("Add coins", coinsRank, "", 22, TextAnchor.MiddleRight, new Color(0.75f, 0.55f, 0.05f));
        // The coins fill the upper half of the column and the rank the lower half. Both take their
        // size from the anchors, so they follow the row's height.
        addCoins.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero);
        addCoins.FontStyle = FontStyle.Bold;
        var addRank = UiBuild.Text("Add rank", coinsRank, "", 20, TextAnchor.MiddleRight, new Color(0.2f, 0.5f, 0.25f));
        addRank.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero);

        return row.GameObject.AddComponent<GameOverPlayer>(p =>
        {
            p.onlineScore = onlineScore;
            p.iconAvatar = avatar;
            p.frameWinner = frame;
            p.textName = name;
            p.textScore = score;
            p.panelCoinsRank = coinsRank;
            p.textAddCoins = addCoins;
            p.textAddRank = addRank;
        });
    }

    /// <summary>"enabled" pops the panel in.</summary>
    private static AnimatorController ShowController()
    {
        // Setting "enabled" to true plays the pop once from "Hidden". It has to go back to false
        // before it can play again, as that is the only way out of "Shown".
        var controller = new AnimatorController().AddParameter("enabled", AnimatorParameterType.Bool);
        var hidden = controller.AddState("Hidden");
        // The scale goes from 0.6 to 1.05 in 0.18 and settles at 1 by 0.3. The last key must stay
        // at 1, or the panel would rest at a wrong size.
        var pop = new AnimationClip("Show").AddCurve("", (go, v) => go.Transform.LocalScale = new Vector3(v, v, 1),
            new AnimationCurve(new Keyframe(0, 0.6f), new Keyframe(0.18f, 1.05f), new Keyframe(0.3f, 1f)));
        var shown = controller.AddState("Shown", pop);
        controller.DefaultState = hidden;
        controller.AddTransition(hidden, shown).WhenBool("enabled", true);
        controller.AddTransition(shown, hidden).WhenBool("enabled", false);
        return controller;
    }

    /// <summary>
    /// Builds the popup hidden, with title, message and league icon still empty. They have to be
    /// filled through the returned component before it is shown.
    /// </summary>
    public static NewLeaguePanel NewLeague(Transform parent)
    {
        var panel = UiBuild.Image("NewLeaguePanel", parent, Card, BuiltinSprites.RoundedRect);
        panel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 300));
        var title = UiBuild.Text("Title", panel.Transform, "", 30, TextAnchor.MiddleCenter, Ink);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(-30, 40));
        title.FontStyle = FontStyle.Bold;
        var icon = UiBuild.Image("League", panel.Transform, Color.White);
        icon.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(96, 96));
        icon.PreserveAspect = true;
        var message = UiBuild.Text("Message", panel.Transform, "", 20, TextAnchor.MiddleCenter, Ink);
        message.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 74), new Vector2(-30, 50));
        var close = UiBuild.Button("Close", panel.Transform, "OK", new Color(0.2f, 0.45f, 0.8f), BuiltinSprites.RoundedRect, 20, Color.White);
        close.Rt().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(140, 44));
        var popup = panel.GameObject.AddComponent<NewLeaguePanel>(n =>
        {
            n.iconLeague = icon;
            n.textTitle = title;
            n.textMessage = message;
        });
        // Wired after the component exists because the handler is one of its methods.
        close.OnClick.AddListener(popup.Hide);
        panel.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// The cast throws for a component whose object has a plain transform, so use it on UI parts
    /// only.
    /// </summary>
    private static RectTransform Rt(this Component c) => (RectTransform)c.Transform;
}
