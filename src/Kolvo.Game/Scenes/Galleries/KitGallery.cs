/*
 * Builds a demonstration screen of eight panels, four across and two down, and keeps it moving.
 * Build first sets up the 3D view, then the canvas, then fills seven panels through one builder
 * each; the eighth stays empty and nearly transparent so that the die and spiral behind it show
 * through. Most builders hand their widgets to a shared KitDriver by setting its fields. Once
 * started, the driver restarts the countdown and, on a repeating beat, pushes new values into
 * those widgets. The small helpers near the end paint the textures the panels use.
 */
using System.Collections;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// The kit gallery: the game's own widgets live on a 1280x720 reference canvas, each panel driven by a loop: the
/// countdown ring and spinners, fading and folding texts, the throw button's label tween and fade, segmented
/// toggles with switch images, a picture painted at run time, interface particle bursts, small animations, and in
/// the last panel a decorative die spinning and a line spiral in the 3D view behind the canvas.
/// </summary>
public static class KitGallery
{
    private static readonly Color Panel = new(0.96f, 0.95f, 0.91f);
    private static readonly Color Ink = new(0.13f, 0.13f, 0.15f);
    private static readonly Color Accent = new(0.85f, 0.33f, 0.17f);
    private static readonly Color Pale = new(0.85f, 0.84f, 0.8f);
    /// <summary>The seat colours of the game screen.</summary>
    private static readonly IReadOnlyList<Color> Seats = SheetColors.Seats;

    /// <summary>
    /// In reference units the columns end at 20 + 4 * 300 + 3 * 10 = 1250 of 1280, and the rows at
    /// 30 + 2 * 300 + 10 = 640 of 720, which leaves 80 at the top for the title. BuildWorld also
    /// depends on these numbers through PanelCentre.
    /// </summary>
    public const float PanelWidth = 300, PanelHeight = 300, Gap = 10, Left = 20, Bottom = 30;

    public static void Build(Scene scene)
    {
        // Can run before any panel exists because it works out the last panel's place from the
        // layout constants, not from a built rectangle.
        BuildWorld();

        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var area = UiBuild.Rect("Safe area", canvas.Transform);
        area.Stretch();
        canvas.GameObject.AddComponent<CanvasHelper>(h => h.SaveAreaTransform = area);

        var title = UiBuild.Text("Title", area, "Kolvo interface kit", 28, TextAnchor.MiddleRight, Color.White);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -6), new Vector2(-48, 40));
        title.FontStyle = FontStyle.Bold;
        title.GameObject.AddComponent<LogoAspectAdjuster>();

        // Added before the panels so that the builders can fill its fields. Its Start reads those
        // fields, so it has to run after Build has finished, not during AddComponent.
        var driver = area.GameObject.AddComponent<KitDriver>();
        BuildTimers(PanelAt(area, 0, 0, "Countdown, spinners"), driver);
        BuildTexts(PanelAt(area, 1, 0, "Text transitions"), driver);
        BuildButtons(PanelAt(area, 2, 0, "Button states"), driver);
        BuildToggles(PanelAt(area, 3, 0, "Segmented toggles"), driver);
        BuildPainter(PanelAt(area, 0, 1, "Texture painter"));
        BuildParticles(PanelAt(area, 1, 1, "Interface particles"), driver);
        BuildAnimations(PanelAt(area, 2, 1, "Small animations"), driver);
        PanelAt(area, 3, 1, "Spinning die, spiral", see: true);
    }

    // ---- layout ----

    /// <summary>A panel in the grid: columns from the left, row 0 on top; its body is returned.</summary>
    private static RectTransform PanelAt(RectTransform root, int column, int row, string heading, bool see = false)
    {
        var panel = UiBuild.Image("Panel " + heading, root, see ? new Color(1, 1, 1, 0.08f) : Panel, BuiltinSprites.RoundedRect);
        // Measured from the root's bottom-left corner, hence 1 - row: row 0 sits at y = 30 + 310 =
        // 340 and row 1 at y = 30. Column 3 starts at x = 20 + 3 * 310 = 950.
        panel.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero,
            new Vector2(Left + column * (PanelWidth + Gap), Bottom + (1 - row) * (PanelHeight + Gap)), new Vector2(PanelWidth, PanelHeight));
        var h = UiBuild.Text("Heading", panel.Transform, heading, 20, TextAnchor.MiddleLeft, see ? Color.White : Accent);
        h.FontStyle = FontStyle.Bold;
        h.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(-24, 30));
        var body = UiBuild.Rect("Body", panel.Transform);
        // The insets leave a body 300 - 24 = 276 wide and 300 - 12 - 42 = 246 high, below the
        // heading. The widths used by the builders, such as three buttons of 92 or two of 138, add
        // up to that 276.
        body.Stretch(12, 12, 12, 42);
        return body;
    }

    /// <summary>Places a rectangle from the body's top-left corner: x right, y down.</summary>
    private static RectTransform Place(RectTransform rt, float x, float y, float width, float height)
    {
        // Interface y grows upwards from the anchor, so y is negated to let callers count
        // downwards from the top.
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));
        return rt;
    }

    /// <summary>As <see cref="Place"/>, with the pivot in the middle, for helpers that centre children on it.</summary>
    private static RectTransform PlaceCentred(RectTransform rt, float x, float y, float width, float height)
    {
        // With the pivot in the middle the position names the centre, so half the size is added to
        // cover the same rectangle as Place. For x 74, y 176 and size 56 the centre is at (102,
        // -204).
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), new Vector2(x + width / 2, -y - height / 2), new Vector2(width, height));
        return rt;
    }

    private static Text Caption(RectTransform body, string text, float x, float y, float width = 276)
    {
        var t = UiBuild.Text("Caption", body, text, 14, TextAnchor.UpperLeft, new Color(0.4f, 0.4f, 0.42f));
        Place(t.RectTransform, x, y, width, 18);
        // Captions let pointer events through, so they cannot take a click meant for a widget they
        // overlap.
        t.RaycastTarget = false;
        return t;
    }

    // ---- panels ----

    private static void BuildTimers(RectTransform body, KitDriver driver)
    {
        Caption(body, "10 s countdown, restarting", 0, 0);
        // Lies under the filled ring at the same place and size, so the pale ring shows wherever
        // the coloured one is not filled.
        var back = UiBuild.Image("Ring back", body, Pale, BuiltinSprites.Ring);
        Place(back.RectTransform, 10, 24, 110, 110);
        var ring = UiBuild.Image("Ring", body, Accent, BuiltinSprites.Ring);
        ring.Type = ImageType.Filled;
        Place(ring.RectTransform, 10, 24, 110, 110);
        var digits = UiBuild.Text("Digits", ring.Transform, "10", 40, TextAnchor.MiddleCenter, Ink);
        digits.FontStyle = FontStyle.Bold;
        digits.RectTransform.Stretch();
        digits.RaycastTarget = false;
        driver.countdown = ring.GameObject.AddComponent<CountDownTimer>(t =>
        {
            t.image = ring;
            t.textComponent = digits;
            t.animationCurve = AnimationCurve.EaseInOut(0, 1.25f, 1, 1);
        });

        Caption(body, "spinners, a sixteenth of a turn apart", 0, 150);
        // Four arcs at a pitch of 66 end at 8 + 3 * 66 + 56 = 262, inside the body. The stored
        // offsets 0, 0.0625, 0.125 and 0.1875 are handed to Animate when the driver starts; these
        // timers get no digits and no countdown. Indexing Seats here needs at least four colours.
        for (var i = 0; i < 4; i++)
        {
            var holder = UiBuild.Rect("Spinner " + i, body);
            PlaceCentred(holder, 8 + i * 66, 176, 56, 56); // spinners turn about their pivot
            var arc = UiBuild.Image("Arc", holder, Seats[i], BuiltinSprites.Ring);
            arc.Type = ImageType.Filled;
            arc.RectTransform.Stretch();
            var spinner = holder.GameObject.AddComponent<CountDownTimer>(t => t.image = arc);
            driver.spinners.Add((spinner, i * 0.0625f));
        }
    }

    private static void BuildTexts(RectTransform body, KitDriver driver)
    {
        Caption(body, "fade", 0, 0);
        driver.fading = Big(body, "0", 0, 20, 126, 70).GameObject.AddComponent<AnimatedText>();
        Caption(body, "fold on y", 150, 0, 120);
        // Alpha animation is switched off so that this text differs from the fading one beside it,
        // which keeps the component's defaults.
        driver.folding = Big(body, "0", 150, 20, 126, 70).GameObject.AddComponent<AnimatedText>(a => a.animateAlpha = false);
        Caption(body, "colour tween", 0, 98);
        var tinted = Big(body, "Kolvo", 0, 118, 276, 64);
        driver.tinted = tinted.GameObject.AddComponent<AnimatedText>(a => a.colorAnimationTime = 0.4f);
        Caption(body, "delayed start 0.3 s", 0, 190);
        var delayed = UiBuild.Text("Delayed", body, "Round 1", 26, TextAnchor.MiddleLeft, Ink);
        Place(delayed.RectTransform, 0, 210, 276, 32);
        driver.delayed = delayed.GameObject.AddComponent<AnimatedText>(a => a.delayedStart = 0.3f);
    }

    private static Text Big(RectTransform body, string value, float x, float y, float width, float height)
    {
        var t = UiBuild.Text("Value", body, value, 54, TextAnchor.MiddleCenter, Ink);
        t.FontStyle = FontStyle.Bold;
        Place(t.RectTransform, x, y, width, height);
        var back = UiBuild.Image("Cell", body, new Color(1, 1, 1, 0.7f), BuiltinSprites.RoundedRect);
        Place(back.RectTransform, x, y, width, height);
        // The cell is created after the text and would be drawn over it. Moving it to the text's
        // sibling index pushes the text one place later: with the text at 5 and the cell at 6,
        // they swap.
        back.Transform.SetSiblingIndex(t.Transform.GetSiblingIndex());
        return t;
    }

    private static void BuildButtons(RectTransform body, KitDriver driver)
    {
        Caption(body, "labels tween with the locked state", 0, 0);
        var throwButton = UiBuild.Button("Throw", body, "Throw", Accent, BuiltinSprites.RoundedRect, 26, Color.White);
        Place((RectTransform)throwButton.Transform, 0, 22, 276, 56);
        driver.locking = throwButton.GameObject.AddComponent<AnimatedButtonDisable>(d => d.animationTime = 0.25f);

        Caption(body, "fades in and out, off while fading", 0, 96);
        var fader = UiBuild.Button("Roll", body, "Roll again", new Color(0.2f, 0.45f, 0.8f), BuiltinSprites.RoundedRect, 26, Color.White);
        Place((RectTransform)fader.Transform, 0, 118, 276, 56);
        driver.fader = fader.GameObject.AddComponent<TweenSpriteEnable>(f => f.disableTime = 0.4f);

        Caption(body, "label and icon centred as a pair", 0, 192);
        var pair = UiBuild.Image("Coins", body, Pale, BuiltinSprites.RoundedRect);
        // The pivot must be in the middle because the label and icon below are anchored to the
        // centre. Both start at the same point and overlap until AlignTextAndIcon spreads them.
        PlaceCentred(pair.RectTransform, 0, 214, 276, 40);
        var label = UiBuild.Text("Label", pair.Transform, "250 coins", 22, TextAnchor.MiddleCenter, Ink);
        label.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 36));
        var coin = UiBuild.Image("Icon", pair.Transform, Seats[3], BuiltinSprites.Circle);
        coin.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(28, 28));
        pair.GameObject.AddComponent<AlignTextAndIcon>(a => { a.text = label; a.image = coin; a.align = AlignTextAndIconA.Center; a.margin = 10; });
    }

    private static void BuildToggles(RectTransform body, KitDriver driver)
    {
        Caption(body, "sprites by position, one disabled", 0, 0);
        var row = UiBuild.Rect("Dice count", body);
        Place(row, 0, 22, 276, 44);
        var names = new[] { "Five", "Six", "Seven" };
        // The buttons are made before ToggleButtonImg is added, since its buttons list is walked
        // further down and is not filled in this method. Keep that order when adding segments.
        for (var i = 0; i < names.Length; i++)
        {
            var b = UiBuild.Button(names[i], row, names[i], Color.White, BuiltinSprites.RoundedRect, 20);
            Place((RectTransform)b.Transform, i * 92, 0, 92, 44);
            var dot = UiBuild.Image("Dot", b.Transform, Color.White, BuiltinSprites.Circle);
            dot.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(10, 10));
            // Without this the dot would catch clicks on its corner of the button.
            dot.RaycastTarget = false;
        }
        var toggle = row.GameObject.AddComponent<ToggleButtonImg>(t =>
        {
            t.textColor = Ink;
            t.selectedTextColor = Color.White;
            t.disabledTextColor = new Color(0.6f, 0.6f, 0.6f);
            // Three pictures for three buttons: capped on the left, plain, and capped on the
            // right. A fourth button would need another middle picture.
            t.buttonSprite = SegmentSprites(new Color32(240, 238, 232, 255), new Color32(200, 196, 186, 255));
            t.selectedButtonSprite = SegmentSprites(new Color32(217, 84, 43, 255), new Color32(160, 52, 20, 255));
        });
        // Disabled before the tints listen: a disable flag greys every tint of the control until the next choice.
        toggle.SetDisableButton(2, true);
        foreach (var b in toggle.buttons)
        {
            // Found by the name given in the loop above; renaming the dot there makes this lookup
            // return null and the next line throw.
            var dot = b.Transform.Find("Dot")!;
            dot.GameObject.AddComponent<ToogleButtonChangeSpriteColor>(c => { c.selectedColor = Seats[3]; c.deSelectedColor = Pale; });
        }
        driver.segments = toggle;

        Caption(body, "colours only", 0, 80);
        var plain = UiBuild.Rect("Rules", body);
        Place(plain, 0, 102, 276, 40);
        foreach (var (name, i) in new[] { "EU", "US" }.Select((n, i) => (n, i)))
            Place((RectTransform)UiBuild.Button(name, plain, name, Color.White, BuiltinSprites.RoundedRect, 20).Transform, i * 138, 0, 138, 40);
        var selected = ColorBlock.Default;
        selected.NormalColor = new Color(0.2f, 0.45f, 0.8f);
        driver.rules = plain.GameObject.AddComponent<ToggleButton>(t => { t.selectedButtonColor = selected; t.textColor = Ink; });

        Caption(body, "settings switches and a picture toggle", 0, 156);
        var on = SwitchSprite(true);
        var off = SwitchSprite(false);
        for (var i = 0; i < 3; i++)
        {
            var img = UiBuild.Image("Switch " + i, body, Color.White);
            Place(img.RectTransform, i * 70, 180, 60, 30);
            // The switches start on, off, on, so both pictures are visible from the first frame.
            var state = i != 1;
            driver.switches.Add(img.GameObject.AddComponent<ToogleButtonSettings>(s => { s.onSprite = on; s.offSprite = off; s._isOn = state; }));
        }
        // One plain square for each seat colour. The image starts on the first of them, and the
        // toggle gets the same array to step through.
        var pictures = Seats.Select((c, i) => Sprite.Create(Solid(8, 8, Color32.From(c)))).ToArray();
        var picture = UiBuild.Image("Picture", body, Color.White, pictures[0]);
        Place(picture.RectTransform, 220, 176, 38, 38);
        driver.picture = picture.GameObject.AddComponent<ImageToggle>(t => t.sprites = pictures);
    }

    private static void BuildPainter(RectTransform body)
    {
        Caption(body, "nine-patch, seat columns, bands", 0, 0);
        // The texture has the same 276 by 150 size as the image that shows it, so one texel covers
        // one reference unit and the coordinates below can be read as layout positions.
        var sheet = new Texture2D(276, 150) { Name = "Painted sheet" };
        var painter = new TexturePainter(sheet);
        // The cuts at 6 and 10 are the edges of the pale middle in FrameSource, so its border and
        // bevel fall into the outer patches and keep their width when the middle is stretched.
        painter.DrawPatch9Texture(FrameSource(), default, default, new Vector2(6, 10), new Vector2(6, 10), true, true);
        for (var i = 0; i < 4; i++)
        {
            painter.currentColor = Seats[i].WithAlpha(0.35f);
            // Columns 36 wide with gaps of 6: 96 to 132, 138 to 174, 180 to 216 and 222 to 258.
            // They start to the right of the bands, which end at 90.
            painter.FillRect(new Vector2(96 + i * 42, 10), new Vector2(132 + i * 42, 140));
        }
        painter.currentColor = new Color(0.95f, 0.9f, 0.75f);
        // Five bands, each 12 high, start at y 22, 46, 70, 94 and 118; the next start, 142, is
        // past the limit.
        for (var y = 22; y < 140; y += 24) painter.FillRectPreserveAlpha(new Vector2(10, y), new Vector2(90, y + 12));
        painter.Apply();
        var img = UiBuild.Image("Sheet", body, Color.White, Sprite.Create(sheet));
        Place(img.RectTransform, 0, 22, 276, 150);

        Caption(body, "stretched bilinearly, cut round", 0, 182);
        var photo = new Texture2D(64, 64) { Name = "Photo" };
        new TexturePainter(photo).DrawTextureLinear(Gradient(), new Rect(0, 0, 2, 2), new Rect(0, 0, 64, 64));
        // The round cut has to follow the stretch, because the stretch writes the whole 64 by 64
        // square and would fill the corners again. Apply comes last, after both changes.
        TextureModifier.MakeCircular(photo, smooth: true);
        photo.Apply();
        var round = UiBuild.Image("Photo", body, Color.White, Sprite.Create(photo));
        Place(round.RectTransform, 0, 204, 52, 52);
    }

    private static void BuildParticles(RectTransform body, KitDriver driver)
    {
        Caption(body, "bursts in the seat colours", 0, 0);
        var field = UiBuild.Rect("Field", body);
        Place(field, 0, 22, 276, 220);
        // A factory rather than a finished object: each call builds a new spark under the parent
        // it is given, with its own GUIParticle.
        var spark = new Template("Spark", parent =>
        {
            var img = UiBuild.Image("Spark", parent!, Color.White, BuiltinSprites.Circle);
            img.RectTransform.SizeDelta = new Vector2(14, 14);
            img.GameObject.AddComponent<GUIParticle>();
            return img.GameObject;
        });
        driver.particles = field.GameObject.AddComponent<GUIParticles>(p =>
        {
            p.size = 60;
            p.lifetime = 1.4f;
            p.templates = new[] { spark };
            p.velocity = 1600;
            p.acceleration = new Vector3(0, -1800, 0);
            p.startSize = Vector3.One;
            p.endSize = new Vector3(0.3f);
            p.emissionRate = 60;
            p.startColor = Seats[0];
            // The same colour with zero alpha, so a spark fades without shifting in hue. The
            // driver replaces both colours on each beat and must keep them paired in this way.
            p.endColor = Seats[0].WithAlpha(0);
        });
    }

    private static void BuildAnimations(RectTransform body, KitDriver driver)
    {
        Caption(body, "appearing one after another", 0, 0);
        var list = UiBuild.Rect("List", body);
        Place(list, 0, 22, 276, 40);
        for (var i = 0; i < 5; i++)
        {
            // Five items share four colours, so the fifth repeats the first. At a pitch of 56 the
            // last one ends at 4 * 56 + 48 = 272.
            var item = UiBuild.Image("Item " + i, list, Seats[i % 4], BuiltinSprites.RoundedRect);
            Place(item.RectTransform, i * 56, 0, 48, 40);
            item.GameObject.AddComponent<ApearOnStart>(a => { a.StartDelay = 0.06f; a.useChildIndexForDelay = true; a.scaleCurve = AnimationCurve.EaseInOut(0, 0, 1, 1); });
        }
        // The parent is kept, not the items, because the driver replays their appearance by
        // switching the whole list off and on.
        driver.list = list.GameObject;

        Caption(body, "alpha", 0, 76, 56);
        var badge = UiBuild.Image("Badge", body, Accent, BuiltinSprites.Circle);
        Place(badge.RectTransform, 0, 98, 44, 44);
        badge.GameObject.AddComponent<AlphaAnimation>(a => a.speed = 1);

        Caption(body, "locked field pulses its lock", 60, 76, 216);
        var field = UiBuild.InputField("Room", body, "Private room", 18, BuiltinSprites.RoundedRect);
        Place((RectTransform)field.Transform, 60, 98, 170, 44);
        // The field stays locked for good; what moves is the separate lock picture to its right,
        // given to the component as otherImage. The driver clicks the component's trigger on each
        // beat.
        field.Interactable = false;
        var lockIcon = UiBuild.Image("Lock", body, Ink, BuiltinSprites.Circle);
        Place(lockIcon.RectTransform, 240, 106, 28, 28);
        driver.locked = field.GameObject.AddComponent<AnimateImageSizeOnDisable>(a => a.otherImage = lockIcon);

        Caption(body, "cleared by its button", 0, 156);
        var name = UiBuild.InputField("Name", body, "Your name", 18, BuiltinSprites.RoundedRect);
        Place((RectTransform)name.Transform, 0, 178, 226, 44);
        // Filled in at the start so that the clear button has something to remove.
        name.Value = "Kolvo player";
        var clear = name.GameObject.AddComponent<DeleteText>();
        var x = UiBuild.Button("Clear", body, "x", Pale, BuiltinSprites.RoundedRect, 20);
        Place((RectTransform)x.Transform, 234, 178, 42, 44);
        x.OnClick.AddListener(clear.Clear);
        body.GameObject.AddComponent<GameTimeScaler>();
    }

    // ---- the 3D panel ----

    private static void BuildWorld()
    {
        var cam = TableStage.Build(new TableStage.Settings
        {
            FarClip = 20f,
            Position = new Vector3(0, 0, -3),
            Target = Vector3.Zero,
            Table = false,
            Dims = false,
            ContactShadows = true,
            LightAngles = new Vector3(40, -30, 0),
            LightIntensity = 1f,
        }).Camera;

        // In the middle of the last panel, three units in front of the camera.
        var (cx, cy) = PanelCentre(3, 1);
        // Viewport coordinates run from 0 to 1, so canvas units are divided by the reference size.
        // The panel centre (1100, 180) less the offset gives (1070 / 1280, 160 / 720), about
        // (0.836, 0.222). The die lines up with its panel as long as the view has the shape of the
        // reference canvas.
        var ray = cam.ViewportPointToRay(new Vector2((cx - 30) / 1280f, (cy - 20) / 720f));
        var die = new GameObject("Decorative die");
        die.Transform.Position = ray.Origin + ray.Direction * 3f;
        // The tilt sits on the parent and the spin components on the child, so the child's own
        // rotation can change without losing the tilt.
        die.Transform.Rotation = Maths.Euler(-25, 35, 0);
        var visual = new GameObject("Visual", die.Transform);
        visual.AddComponent<MeshFilter>().Mesh = DieArt.BuildMesh(0.32f, 0.045f, 3);
        var ivory = new Material("Lit", "Die") { MainTexture = DieArt.PaintAtlas() };
        ivory.SetFloat("_Glossiness", 0.35f);
        visual.AddComponent<MeshRenderer>().SharedMaterial = ivory;
        // Matches the 0.32 edge of the mesh; change both together, or the area that takes a tap no
        // longer fits the die.
        visual.AddComponent<BoxCollider>().Size = new Vector3(0.32f);
        visual.AddComponent<PlayRandomSound>();
        visual.AddComponent<SpinDice>(s => s.delay = 0.2f);
        // Must sit on the same object as SpinDice, which it looks up with GetComponent.
        visual.AddComponent<RespinEvery>();

        // The point (1195, 60) lies in the panel's lower right: 55 from its right edge at 1250 and
        // 30 above its bottom edge at 30.
        var spiralRay = cam.ViewportPointToRay(new Vector2((cx + 95) / 1280f, (cy - 120) / 720f));
        var spiral = new GameObject("Spiral");
        spiral.Transform.Position = spiralRay.Origin + spiralRay.Direction * 3f;
        var line = spiral.AddComponent<LineRenderer>();
        line.StartWidth = 0.02f;
        line.EndWidth = 0.006f;
        line.StartColor = new Color(1f, 0.85f, 0.3f);
        line.EndColor = new Color(1f, 0.4f, 0.2f);
        line.SharedMaterial = new Material("Unlit", "Line");
        // 1080 degrees make three full turns, and 90 segments make each straight piece cover 12
        // degrees.
        spiral.AddComponent<SpiralEffect>(s => { s.radius = 0.09f; s.degrees = 1080; s.segments = 90; s.elevationPr360 = 0.0004f; s.rotationSpeed = 90; });
    }

    /// <summary>
    /// Repeats the position formula of PanelAt and adds half a panel, so the two must change
    /// together. Column 3, row 1 gives (950 + 150, 30 + 150) = (1100, 180).
    /// </summary>
    private static (float X, float Y) PanelCentre(int column, int row) =>
        (Left + column * (PanelWidth + Gap) + PanelWidth / 2, Bottom + (1 - row) * (PanelHeight + Gap) + PanelHeight / 2);

    // ---- pictures made here ----

    private static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t;
    }

    /// <summary>First, middle and last segment pictures: the outer ends carry a darker cap.</summary>
    private static Sprite?[] SegmentSprites(Color32 fill, Color32 cap)
    {
        Sprite Make(bool left, bool right)
        {
            var t = Solid(24, 24, fill);
            var p = new TexturePainter(t) { currentColor = cap.ToColor() };
            if (left) p.FillRect(new Vector2(0, 0), new Vector2(6, 24));
            if (right) p.FillRect(new Vector2(18, 0), new Vector2(24, 24));
            p.currentColor = new Color(cap.R / 255f, cap.G / 255f, cap.B / 255f);
            // A strip two texels high along the y = 0 edge, drawn on all three pictures and over
            // the caps.
            p.FillRect(Vector2.Zero, new Vector2(24, 2));
            t.Apply();
            // The sliced border of 8 at the sides and 4 at top and bottom encloses the 6-wide caps
            // and the 2-high strip, so they are not stretched when the 24-texel picture covers a
            // wider button.
            return Sprite.Create(t, 100, new Vector4(8, 4, 8, 4));
        }
        return new Sprite?[] { Make(true, false), Make(false, false), Make(false, true) };
    }

    private static Sprite SwitchSprite(bool on)
    {
        var t = Solid(60, 30, new Color32(0, 0, 0, 0));
        var p = new TexturePainter(t) { currentColor = on ? new Color(0.3f, 0.7f, 0.35f) : new Color(0.55f, 0.55f, 0.55f) };
        p.FillRect(new Vector2(0, 4), new Vector2(60, 26));
        p.currentColor = Color.White;
        // The knob is 24 wide and keeps 2 texels from the end on either side: 34 to 58 when on, 2
        // to 26 when off. It is 26 high against the track's 22, so it stands out by 2 above and
        // below.
        p.FillRect(on ? new Vector2(34, 2) : new Vector2(2, 2), on ? new Vector2(58, 28) : new Vector2(26, 28));
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>A 12x12 frame: a dark border, a lighter bevel and a pale middle.</summary>
    private static Texture2D FrameSource()
    {
        // The texture is 16 by 16. The dark border is 3 wide, the bevel fills 3 to 13, and the
        // middle fills 6 to 10, the same numbers that BuildPainter cuts at. It is not applied
        // because the painter just reads it as a source.
        var t = Solid(16, 16, new Color32(60, 62, 70, 255));
        var p = new TexturePainter(t) { currentColor = new Color(0.55f, 0.56f, 0.6f) };
        p.FillRect(new Vector2(3, 3), new Vector2(13, 13));
        p.currentColor = new Color(0.98f, 0.97f, 0.93f);
        p.FillRect(new Vector2(6, 6), new Vector2(10, 10));
        return t;
    }

    private static Texture2D Gradient()
    {
        // One colour for each corner; the bilinear stretch in BuildPainter blends them across the
        // whole photo.
        var t = new Texture2D(2, 2);
        t.SetPixel32(0, 0, new Color32(217, 84, 43));
        t.SetPixel32(1, 0, new Color32(255, 235, 4));
        t.SetPixel32(0, 1, new Color32(51, 115, 204));
        t.SetPixel32(1, 1, new Color32(40, 160, 90));
        return t;
    }

    // ---- drivers ----

    /// <summary>Spins the decorative die again, as a tap would, whenever it has been at rest for a second.</summary>
    private sealed class RespinEvery : Behaviour
    {
        private float restSince;

        protected override void Update()
        {
            var die = GetComponent<SpinDice>();
            // Moves the mark to the present on each frame of a spin, so the difference below
            // measures rest alone. A spin that ends at 12.0 is followed by a click on the first
            // frame after 13.0.
            if (die is null || die.IsSpinning) { restSince = Time.GameTime; return; }
            if (Time.GameTime - restSince > 1f) die.OnPointerClick(new PointerEventData());
        }
    }

    /// <summary>Keeps every panel moving: new values, states and bursts on a beat.</summary>
    private sealed class KitDriver : Behaviour
    {
        /// <summary>
        /// Each widget is tested for null, and the lists may be empty, so a panel can be left out
        /// of Build without breaking the beat.
        /// </summary>
        public CountDownTimer? countdown;
        public readonly List<(CountDownTimer Timer, float Offset)> spinners = new();
        public AnimatedText? fading, folding, tinted, delayed;
        public AnimatedButtonDisable? locking;
        public TweenSpriteEnable? fader;
        public ToggleButtonImg? segments;
        public ToggleButton? rules;
        public readonly List<ToogleButtonSettings> switches = new();
        public ImageToggle? picture;
        public GUIParticles? particles;
        public GameObject? list;
        public AnimateImageSizeOnDisable? locked;

        // The middle of the particles' field, in its own space (its pivot is the top-left corner).
        private Vector3 BurstPoint => particles?.Transform is RectTransform rt ? new Vector3(rt.Rect.Center, 0) : Vector3.Zero;

        protected override void Start()
        {
            // Restart is its own completion callback: every finished countdown begins the next ten
            // seconds with the same callback, so the ring runs without end.
            countdown?.CountdownFrom(10, Restart);
            foreach (var (timer, offset) in spinners) timer.Animate(offset);
            StartRoutine(Beat());
        }

        private void Restart(CountDownTimer timer) => timer.CountdownFrom(10, Restart);

        private IEnumerator Beat()
        {
            var beat = 0;
            // The first burst comes before the first wait and uses the colours set by
            // BuildParticles; the burst on beat 1 already has the second seat's colour.
            particles?.EmitBurst(0.35f, BurstPoint, true);
            while (true)
            {
                yield return new WaitSeconds(1.5f);
                beat++;
                // Steps of 7 modulo 50 give 7, 14 and so on to 49, then 6, so consecutive values
                // differ and each beat has a change to animate. The folding text runs 3, 6 to 27,
                // then 0.
                if (fading is not null) fading.text = (beat * 7 % 50).ToString();
                if (folding is not null) folding.text = (beat * 3 % 30).ToString();
                if (tinted is not null) tinted.color = Seats[beat % 4] with { A = 1 };
                // The label was built as "Round 1", so beat 1 moves it to 2; beat 14 shows 15 and
                // beat 15 returns to 1.
                if (delayed is not null) delayed.text = "Round " + (beat % 15 + 1);
                locking?.SetInteractable(beat % 2 == 0);
                // Off on beats 1, 4, 7 and so on, and on for the two beats after each.
                fader?.SetEnabled(beat % 3 != 1, false);
                // Alternates between indexes 1 and 0 and so stays away from index 2, the segment
                // disabled in BuildToggles.
                segments?.SetSelectedIndex(beat % 2);
                rules?.SetSelectedIndex(beat % 2);
                // Flips one switch per beat, in the order 1, 2, 0, so each of the three changes
                // every third beat. The count test also guards the remainder against division by
                // zero.
                if (switches.Count > 0) switches[beat % switches.Count].isOn ^= true;
                picture?.ChangeImage();
                if (particles is not null)
                {
                    // The colours are set before the burst so that its particles can start with
                    // them.
                    particles.startColor = Seats[beat % 4];
                    particles.endColor = Seats[beat % 4].WithAlpha(0);
                    particles.EmitBurst(0.35f, BurstPoint, true);
                }
                locked?.trigger?.OnPointerClick(new PointerEventData());
                // Every fourth beat is every 6 seconds. Both calls run with no yield between them,
                // so the list is active again before the routine next gives up control.
                if (beat % 4 == 0 && list is not null)
                {
                    list.SetActive(false);
                    list.SetActive(true);
                }
            }
        }
    }
}
