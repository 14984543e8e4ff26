/*
 * Lays out a demonstration screen by hand-written coordinates, one panel per family of widgets.
 * Build makes the canvas and calls Column five times; each call frames a panel and at once hands
 * its inner body to the builder passed in. The builders put widgets down through Place and
 * Caption, whose y runs down from the body's top, so a taller sample means moving everything below
 * it. They share no state beyond the colours: what must live on after the build is held by
 * listeners, an animator, and a small behaviour that opens the dropdown some frames later.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// The interface gallery: every widget of the toolkit on one screen, laid out on a 1280x720 reference canvas:
/// images (plain, sliced, radial and bar fills), texts (alignments, wrapping, best fit, other scripts), buttons
/// with their states, a faded canvas group, the three layout groups, a scroll view, an input field, a dropdown
/// (opened), a pointer trigger and an animator pulsing a badge.
/// </summary>
public static class UiGallery
{
    private static readonly Color Panel = new(0.96f, 0.95f, 0.91f);
    /// <summary>
    /// Dark text for the light panels and sample boxes; labels lying on Accent or Blue are white
    /// instead.
    /// </summary>
    private static readonly Color Ink = new(0.13f, 0.13f, 0.15f);
    private static readonly Color Accent = new(0.85f, 0.33f, 0.17f);
    private static readonly Color Blue = new(0.2f, 0.45f, 0.8f);

    public static void Build(Scene scene)
    {
        // The positions below are in units of this 1280x720 reference, not in window pixels.
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var root = canvas.RectTransform;

        // Right-aligned: the window's status line holds the top-left corner.
        var title = UiBuild.Text("Title", root, "Kolvo interface gallery", 28, TextAnchor.MiddleRight, Color.White);
        // Stretched across the top with 24 units free at each side. It spans 8 to 52 units down,
        // which keeps it above the columns, whose panels start at 60.
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -8), new Vector2(-48, 44));
        title.FontStyle = FontStyle.Bold;

        Column(root, 0, "Images", BuildImages);
        Column(root, 1, "Texts", BuildTexts);
        Column(root, 2, "Buttons, groups", BuildButtons);
        Column(root, 3, "Layout", BuildLayouts);
        Column(root, 4, "Scroll, input", BuildInputs);
    }

    /// <summary>
    /// Builds one panel with its heading and runs the fill on the space below it. The index counts
    /// from 0 at the left: index 4 starts at 16 + 4 * 248 = 1008 and ends at 1248, so a sixth
    /// column would not fit in the 1280 units.
    /// </summary>
    private static void Column(RectTransform root, int index, string heading, Action<RectTransform> fill)
    {
        const float width = 240, gap = 8, top = 60;
        var panel = UiBuild.Image("Column " + heading, root, Panel, BuiltinSprites.RoundedRect);
        // Anchored to the full height of the left edge, so the height is the canvas's less 72: 60
        // free above and 12 below. On a canvas 720 high that gives 648.
        panel.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1),
            new Vector2(16 + index * (width + gap), -top), new Vector2(width, -top - 12));
        var h = UiBuild.Text("Heading", panel.Transform, heading, 20, TextAnchor.MiddleLeft, Accent);
        h.FontStyle = FontStyle.Bold;
        h.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(-24, 30));
        var body = UiBuild.Rect("Body", panel.Transform);
        // The 42 clears the heading, which ends 36 units below the panel's top. With 12 at each
        // side the body is 216 wide, the width the builders' numbers count on.
        body.Stretch(12, 12, 12, 42);
        fill(body);
    }

    /// <summary>
    /// Positions a rect in the body and returns it. A width of zero or less means "up to the right
    /// edge": the negative x in the size takes the indent off the width, so x = 20 in a 216 body
    /// gives 196.
    /// </summary>
    private static RectTransform Place(RectTransform rt, float y, float height, float x = 0, float width = 0)
    {
        // From the top of the body: y down from the top edge, full width unless a width is given.
        if (width <= 0) rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(-x, height));
        else rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));
        return rt;
    }

    /// <summary>
    /// Adds a small grey label 18 units high and returns it, so that callers can rewrite its text
    /// later, as the input field's echo does. It takes no pointer hits.
    /// </summary>
    private static Text Caption(RectTransform body, string text, float y)
    {
        var t = UiBuild.Text("Caption", body, text, 14, TextAnchor.UpperLeft, new Color(0.4f, 0.4f, 0.42f));
        Place(t.RectTransform, y, 18);
        t.RaycastTarget = false;
        return t;
    }

    private static void BuildImages(RectTransform body)
    {
        Caption(body, "colour and sprites", 0);
        Place(UiBuild.Image("Plain", body, Blue).RectTransform, 20, 50, 0, 60);
        Place(UiBuild.Image("Circle", body, Accent, BuiltinSprites.Circle).RectTransform, 20, 50, 70, 50);
        var preserve = UiBuild.Image("Aspect", body, new Color(0.3f, 0.6f, 0.3f), BuiltinSprites.Circle);
        // The box is 86 by 50, wider than it is high, so that keeping the sprite's proportions
        // shows; without this the circle would be stretched into an ellipse.
        preserve.PreserveAspect = true;
        Place(preserve.RectTransform, 20, 50, 130, 86);

        Caption(body, "nine-patch, stretched", 80);
        var sliced = UiBuild.Image("Sliced", body, new Color(0.25f, 0.25f, 0.3f), BuiltinSprites.RoundedRect);
        Place(sliced.RectTransform, 100, 44);

        Caption(body, "radial fills 0.7 and 0.35", 156);
        var back = UiBuild.Image("Ring back", body, new Color(0.85f, 0.84f, 0.8f), BuiltinSprites.Ring);
        Place(back.RectTransform, 178, 90, 0, 90);
        // A child of the grey ring stretched over it, so the two coincide and the unfilled part
        // shows as a track: 0.7 of a turn is 252 degrees, leaving 108 grey.
        var ring = UiBuild.Image("Ring", back.Transform, Accent, BuiltinSprites.Ring);
        ring.RectTransform.Stretch();
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.7f;
        // Added after the ring under the same parent, so it is drawn over it.
        var digits = UiBuild.Text("Digits", back.Transform, "7", 34, TextAnchor.MiddleCenter, Ink);
        digits.RectTransform.Stretch();

        var pie = UiBuild.Image("Pie", body, Blue, BuiltinSprites.Circle);
        Place(pie.RectTransform, 178, 90, 110, 90);
        pie.Type = ImageType.Filled;
        pie.FillAmount = 0.35f;
        // Runs the opposite way from another origin than the ring above, to exercise both
        // settings: 0.35 of a turn is 126 degrees.
        pie.FillClockwise = false;
        pie.FillOrigin = FillOrigin.Right;

        Caption(body, "bar fills 0.6", 282);
        var barBack = UiBuild.Image("Bar back", body, new Color(0.85f, 0.84f, 0.8f));
        Place(barBack.RectTransform, 304, 22);
        var bar = UiBuild.Image("Bar", barBack.Transform, new Color(0.3f, 0.65f, 0.35f));
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        // On a body 216 wide this fills 129.6 units from the left; the upright bar below fills 48
        // of its 80 from the bottom.
        bar.FillAmount = 0.6f;
        var vbar = UiBuild.Image("Column bar", body, new Color(0.3f, 0.65f, 0.35f));
        Place(vbar.RectTransform, 336, 80, 0, 30);
        vbar.Type = ImageType.Filled;
        vbar.FillMethod = FillMethod.Vertical;
        vbar.FillOrigin = FillOrigin.Bottom;
        vbar.FillAmount = 0.6f;

        // The animator pulses a badge with a clip authored here; its bool parameter switches the pulse.
        var badge = UiBuild.Image("Badge", body, Accent, BuiltinSprites.RoundedRect);
        Place(badge.RectTransform, 350, 40, 50, 120);
        var badgeText = UiBuild.Text("Text", badge.Transform, "Animator", 18, TextAnchor.MiddleCenter, Color.White);
        badgeText.RectTransform.Stretch();
        var pulse = new AnimationClip("Pulse") { Loop = true }
            .AddCurve("", (go, v) => go.Transform.LocalScale = new Vector3(v, v, 1), new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.5f, 1.12f), new Keyframe(1, 1)));
        // The parameter starts at 1, which is true for a bool, so the animator leaves Idle for
        // Pulse without any code setting it. The clip's curve begins and ends at scale 1, so the
        // loop has no jump.
        var controller = new AnimatorController().AddParameter("pulse", AnimatorParameterType.Bool, 1);
        var idle = controller.AddState("Idle");
        var beat = controller.AddState("Pulse", pulse);
        controller.DefaultState = idle;
        controller.AddTransition(idle, beat).WhenBool("pulse", true);
        // The way back: without it, clearing the parameter would leave the badge pulsing.
        controller.AddTransition(beat, idle).WhenBool("pulse", false);
        badge.GameObject.AddComponent<Animator>().Controller = controller;
    }

    private static void BuildTexts(RectTransform body)
    {
        Caption(body, "nine alignments", 0);
        var grid = UiBuild.Image("Alignments", body, new Color(0.88f, 0.87f, 0.83f));
        Place(grid.RectTransform, 20, 96);
        // Nine texts fill the same box and are kept apart by their alignment alone. Names are
        // shortened to fit: UpperLeft reads "U Left", MiddleCenter "M Center".
        foreach (var a in Enum.GetValues<TextAnchor>())
        {
            var t = UiBuild.Text(a.ToString(), grid.Transform, a.ToString().Replace("Upper", "U ").Replace("Middle", "M ").Replace("Lower", "L "), 12, a, Ink);
            t.RectTransform.Stretch(4, 2, 4, 2);
        }

        Caption(body, "wrapping in a box", 124);
        var wrap = UiBuild.Text("Wrapped", body, "A long line of plain text wraps at the spaces when it meets the edge.", 16, TextAnchor.UpperLeft, Ink);
        Place(wrap.RectTransform, 144, 66);

        Caption(body, "best fit between 10 and 40", 212);
        var fit = UiBuild.Text("Best fit", body, "Kolvo!", 14, TextAnchor.MiddleCenter, Blue);
        // The size then comes from the box within the two limits below, not from the 14 passed
        // above.
        fit.ResizeTextForBestFit = true;
        fit.ResizeTextMinSize = 10;
        fit.ResizeTextMaxSize = 40;
        Place(fit.RectTransform, 232, 44);

        Caption(body, "other scripts; markup as is", 284);
        var intl = UiBuild.Text("Scripts", body, "Žluťoučký kůň, Müller\nПривет, мир! Ελλάδα\n<b>not bold</b> & [b]", 16, TextAnchor.UpperLeft, Ink);
        Place(intl.RectTransform, 304, 70);
        intl.LineSpacing = 1.05f;

        Caption(body, "overflow past its box", 384);
        var over = UiBuild.Text("Overflow", body, "Horizontal overflow keeps one line", 16, TextAnchor.MiddleLeft, Accent);
        // The box is only 120 wide, so the line runs past its right edge instead of wrapping.
        over.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Place(over.RectTransform, 404, 24, 0, 120);
    }

    private static void BuildButtons(RectTransform body)
    {
        Caption(body, "button counting clicks", 0);
        // Captured by the click listener, so the count lives as long as the button does. It is
        // raised before it is written: the first click shows "Clicked 1".
        var clicks = 0;
        var counter = UiBuild.Button("Counter", body, "Clicked 0", Blue, BuiltinSprites.RoundedRect, 20, Color.White);
        Place(counter.RectTransform(), 20, 48);
        var label = counter.GetComponentInChildren<Text>()!;
        counter.OnClick.AddListener(() => label.Value = $"Clicked {++clicks}");
        var click = counter.GameObject.AddComponent<AudioSource>();
        click.Clip = GeneratedSounds.Get(GeneratedSounds.ClickLight);
        counter.OnClick.AddListener(click.Play);

        Caption(body, "the four state tints", 78);
        var states = new[] { "Normal", "Highlighted", "Pressed", "Disabled" };
        for (var i = 0; i < states.Length; i++)
        {
            var b = UiBuild.Button("State " + states[i], body, states[i], new Color(0.9f, 0.6f, 0.3f), BuiltinSprites.RoundedRect, 14);
            // Two by two: i = 3 gives row 1, column 1, so y = 98 + 44 = 142 and x = 110, ending at
            // 214 of the body's 216.
            Place(b.RectTransform(), 98 + (i / 2) * 44, 38, (i % 2) * 110, 104);
            var colors = ColorBlock.Default;
            colors.HighlightedColor = new Color(1f, 0.85f, 0.7f);
            colors.PressedColor = new Color(0.6f, 0.45f, 0.35f);
            // No fade, so a tint appears at once and a screenshot can't catch it halfway.
            colors.FadeDuration = 0;
            b.Colors = colors;
            // Show each state's tint as it would look.
            var target = i switch { 1 => colors.HighlightedColor, 2 => colors.PressedColor, 3 => colors.DisabledColor, _ => colors.NormalColor };
            // Disabled is a state code can set, so the button shows it by itself. Highlighted and
            // Pressed depend on the pointer, so their tint is forced, with the transition turned
            // off so the button's own state changes don't paint over it. Normal stays a working
            // button.
            if (i == 3) b.Interactable = false;
            else if (i > 0) { b.Transition = Transition.None; b.TargetGraphic!.CrossFadeColor(target, 0); }
        }

        Caption(body, "canvas group, alpha 0.45", 194);
        var faded = UiBuild.Rect("Faded group", body);
        Place(faded, 214, 50);
        // Set on the parent alone: the button inside is built as usual and gets both its fading
        // and its blocked input from the group.
        var group = faded.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.45f;
        group.Interactable = false;
        var fb = UiBuild.Button("Faded button", faded, "Faded", Blue, BuiltinSprites.RoundedRect, 18, Color.White);
        fb.RectTransform().Stretch();

        Caption(body, "pointer trigger", 276);
        var pad = UiBuild.Image("Trigger pad", body, new Color(0.8f, 0.85f, 0.9f), BuiltinSprites.RoundedRect);
        Place(pad.RectTransform, 296, 60);
        var padText = UiBuild.Text("Text", pad.Transform, "Point at me", 16, TextAnchor.MiddleCenter, Ink);
        padText.RectTransform.Stretch();
        // Leaves the pad's own image, which carries the trigger, as the pointer's target.
        padText.RaycastTarget = false;
        var trigger = pad.GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerEnter, _ => padText.Value = "Pointer in");
        trigger.Add(EventTriggerType.PointerExit, _ => padText.Value = "Pointer out");
        // Release has no entry, so "Pressed" stays until the pointer leaves the pad.
        trigger.Add(EventTriggerType.PointerDown, _ => padText.Value = "Pressed");
    }

    private static void BuildLayouts(RectTransform body)
    {
        Caption(body, "horizontal group", 0);
        var row = UiBuild.Image("Row", body, new Color(0.88f, 0.87f, 0.83f));
        Place(row.RectTransform, 20, 40);
        // The group places the chips, so they get no Place call. Padding and gaps take 16 of the
        // 216 units, leaving 200 for the three.
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new RectOffset(4, 4, 4, 4);
        h.Spacing = 4;
        foreach (var (word, tint) in new[] { ("one", Accent), ("two", Blue), ("three", new Color(0.3f, 0.6f, 0.3f)) })
        {
            var chip = UiBuild.Image(word, row.Transform, tint, BuiltinSprites.RoundedRect);
            var t = UiBuild.Text("Text", chip.Transform, word, 14, TextAnchor.MiddleCenter, Color.White);
            t.RectTransform.Stretch();
        }

        Caption(body, "vertical group, fitted", 70);
        var column = UiBuild.Image("Column", body, new Color(0.88f, 0.87f, 0.83f));
        // The height of 10 is only a start: the fitter below replaces it with the padding, the
        // gaps and the lines' heights. The next caption stands fixed at 218, so more lines would
        // grow the column into it.
        Place(column.RectTransform, 90, 10, 0, 140);
        var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(6, 6, 6, 6);
        v.Spacing = 3;
        v.ChildForceExpandHeight = false;
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        foreach (var line in new[] { "Ones", "Twos", "Threes", "Full house" })
        {
            var t = UiBuild.Text(line, column.Transform, line, 15, TextAnchor.MiddleLeft, Ink);
            // Keeps each entry on one line, so its preferred height is that of a single line.
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }

        Caption(body, "grid, three columns", 218);
        var grid = UiBuild.Image("Grid", body, new Color(0.88f, 0.87f, 0.83f));
        Place(grid.RectTransform, 238, 140);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        // Three cells fill the body's width exactly: 3 * 64, two gaps of 6 and 12 of padding make
        // 216. A wider cell or a fourth column would stick out.
        g.CellSize = new Vector2(64, 40);
        g.Spacing = new Vector2(6, 6);
        g.Padding = new RectOffset(6, 6, 6, 6);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        g.ChildAlignment = TextAnchor.UpperCenter;
        for (var i = 1; i <= 8; i++)
        {
            var cell = UiBuild.Image("Cell " + i, grid.Transform, i % 2 == 0 ? Blue : Accent, BuiltinSprites.RoundedRect);
            UiBuild.Text("Text", cell.Transform, i.ToString(), 18, TextAnchor.MiddleCenter, Color.White).RectTransform.Stretch();
        }
    }

    private static void BuildInputs(RectTransform body)
    {
        Caption(body, "scroll view, clipped", 0);
        var scroll = UiBuild.ScrollView("Scroll", body, new Color(0.88f, 0.87f, 0.83f));
        Place(scroll.RectTransform(), 20, 160);
        var content = scroll.Content!;
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Padding = new RectOffset(6, 6, 6, 6);
        list.Spacing = 4;
        list.ChildForceExpandHeight = false;
        // Lets the content grow with its rows: 20 * 30, 19 gaps of 4 and 12 of padding make 688
        // units against a view of 160, so there is plenty to scroll and clip.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 1; i <= 20; i++)
        {
            var item = UiBuild.Button("Item " + i, content, $"Row {i}", i % 2 == 0 ? Color.White : new Color(0.95f, 0.93f, 0.86f), null, 15);
            // With height expansion off in the group, this is what sets a row's height.
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        }
        // Away from both ends of the 0 to 1 range, so rows are hidden above the view as well as
        // below it.
        scroll.VerticalNormalizedPosition = 0.85f;

        Caption(body, "input field, 16 chars", 190);
        var field = UiBuild.InputField("Name", body, "Your name", 18, BuiltinSprites.RoundedRect);
        Place(field.RectTransform(), 210, 40);
        field.CharacterLimit = 16;
        // Ten characters, within the limit of 16. It is set before the listeners are added, so the
        // echo line stays empty until someone types.
        field.Value = "Zoë Łukasz";
        var echo = Caption(body, "", 254);
        field.OnValueChanged.AddListener(s => echo.Value = "typed: " + s);
        field.OnEndEdit.AddListener(s => echo.Value = "done: " + s);

        Caption(body, "dropdown, opened", 280);
        var dropdown = UiBuild.Dropdown("Rules", body, new[] { "EU rules", "US rules", "Debug game" }, 18, BuiltinSprites.RoundedRect);
        Place(dropdown.RectTransform(), 300, 40);
        dropdown.ItemHeight = 34;
        dropdown.Value = 1;
        // Written by hand, because the value was set before the listener below was added. It must
        // match the option at index 1, or the caption is wrong until the first choice.
        var chosen = Caption(body, "chosen: US rules", 436);
        dropdown.OnValueChanged.AddListener(v => chosen.Value = "chosen: " + dropdown.Options[v].Text);
        dropdown.GameObject.AddComponent<OpenOnStart>();
    }

    /// <summary>
    /// For widgets such as buttons and scroll views. The cast throws if the component's object has
    /// a plain transform.
    /// </summary>
    private static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;

    /// <summary>Opens its dropdown once laid out, so the screenshot shows the list.</summary>
    private sealed class OpenOnStart : Behaviour
    {
        /// <summary>
        /// Updates seen so far; the list opens on the second.
        /// </summary>
        private int frames;

        protected override void Update()
        {
            // The first update only counts, which leaves a frame for the layout to settle. The
            // second opens the dropdown on this same object, if there is one, and then switches
            // the behaviour off, so a list the user closes is not opened again.
            if (++frames != 2) return;
            GetComponent<Dropdown>()?.Show();
            Enabled = false;
        }
    }
}
