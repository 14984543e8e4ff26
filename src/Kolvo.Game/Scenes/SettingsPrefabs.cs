/*
 * Builds the settings screen as a tree of UI objects and returns its controller, already wired to
 * the widgets. Screen adds the controller to the panel first, so that the buttons can take its
 * methods as click handlers and its fields can receive the widgets made after it. Switch,
 * Localized and Place make up the rows; Place measures each one down from the panel's top, so the
 * row number alone decides where it stands. The switch pictures are drawn pixel by pixel on first
 * use and then shared.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;

/// <summary>The settings screen built by code: switches, language list, quality drop-down, links and the user id.</summary>
public static class SettingsPrefabs
{
    private static readonly Color Panel = new(0.1f, 0.16f, 0.13f, 0.96f);
    private static readonly Color Row = new(0.96f, 0.94f, 0.88f);
    private static readonly Color Accent = new(0.18f, 0.55f, 0.33f);
    /// <summary>
    /// Distance between the tops of neighbouring rows; a row 52 high leaves a gap of 12.
    /// </summary>
    private const float RowStep = 64f;

    public static SettingUIController Screen(Transform parent)
    {
        var panel = UiBuild.Image("Settings", parent, Panel, BuiltinSprites.RoundedRect);
        panel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 600));
        var c = panel.GameObject.AddComponent<SettingUIController>();

        var title = Localized(UiBuild.Text("Title", panel.Transform, "Settings", 34, TextAnchor.MiddleCenter, Color.White), LocTermKeys.MainScene_Settings);
        Place(title.RectTransform, 0, 48);

        c.toogleMusic = Switch(panel.Transform, 1, LocTermKeys.MainScene_Music, c.OnClickMusic);
        c.toogleSounds = Switch(panel.Transform, 2, LocTermKeys.MainScene_Settings_Sound, c.OnClickSound);
        c.toogleBigLabels = Switch(panel.Transform, 3, LocTermKeys.MainScene_BigLabels, c.OnClickBigLabels);

        // The button starts without text; the controller reaches its label through textLanguage.
        var language = UiBuild.Button("Language", panel.Transform, "", Row, BuiltinSprites.RoundedRect, 26);
        Place((RectTransform)language.Transform, 4, 52);
        language.OnClick.AddListener(c.OnClickLanguage);
        c.textLanguage = language.GetComponentInChildren<Text>();

        // The options follow the order of the enum's values, so an option's index equals its
        // level's value only while the levels count up from 0 without gaps.
        var quality = UiBuild.Dropdown("Quality", panel.Transform, Enum.GetNames<KolvoGraphicsQualityLevel>(), 26, BuiltinSprites.RoundedRect);
        Place((RectTransform)quality.Transform, 5, 52);
        var q = quality.GameObject.AddComponent<KolvoGraphicsQuality>();
        q.dropdown = quality;
        // The new index is dropped here, so SetLevel is called without it; the dropdown field is
        // set before the listener can run.
        quality.OnValueChanged.AddListener(_ => q.SetLevel());

        var links = new (string Name, string Term, Action Click)[]
        {
            ("Contacts", LocTermKeys.MainScene_Settings_Contacts, c.OnClickContacts),
            ("RateUs", LocTermKeys.MainScene_Settings_RateUs, c.OnClickRateUs),
            ("About", LocTermKeys.MainScene_Settings_About, c.OnClickAbout),
        };
        // The three buttons stand side by side at x = -170, 0 and 170, each 160 wide with 10
        // between them. A fourth would be centred at 340 and stick out of the 560 wide panel, so
        // adding a link means new positions.
        for (var i = 0; i < links.Length; i++)
        {
            var b = UiBuild.Button(links[i].Name, panel.Transform, links[i].Name, Accent, BuiltinSprites.RoundedRect, 22, Color.White);
            // a longer translation shrinks rather than losing its second line
            UiBuild.ShrinkToFit(Localized(b.GetComponentInChildren<Text>()!, links[i].Term), 14, 22);
            ((RectTransform)b.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2((i - 1) * 170, -40 - 6 * RowStep - 12), new Vector2(160, 52));
            b.OnClick.AddListener(links[i].Click);
        }

        c.textUserID = UiBuild.Text("UserID", panel.Transform, SettingUIController.USERID, 18, TextAnchor.MiddleCenter, new Color(0.8f, 0.85f, 0.8f));
        c.textUserID.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(-40, 30));

        // the language list over the screen
        var list = UiBuild.Image("PanelLanguage", panel.Transform, Panel, BuiltinSprites.RoundedRect);
        list.RectTransform.Stretch(30, 90, 30, 90);
        var scroll = UiBuild.ScrollView("Languages", list.Transform, new Color(0, 0, 0, 0));
        ((RectTransform)scroll.Transform).Stretch(12, 12, 12, 12);
        c.content = scroll.Content;
        c.panelLanguage = list.GameObject;
        // Only the recipe for a row is stored here; each run of it builds a fresh button under the
        // parent it is given, which must not be null.
        c.originText = new Template("LanguageRow", p =>
        {
            var row = UiBuild.Button("LanguageRow", p!, "", Row, BuiltinSprites.RoundedRect, 24);
            return row.GameObject;
        });
        // The list starts hidden, and the controller holds it as panelLanguage to show it.
        list.GameObject.SetActive(false);
        return c;
    }

    /// <summary>
    /// The picture is a child of the label, so it moves with the row and sits at its right end. It
    /// shows the on sprite at first whatever the setting is; the returned component holds the image
    /// and both sprites needed to change that.
    /// </summary>
    private static ToogleButtonSettings Switch(Transform parent, int row, string term, Action click)
    {
        var label = Localized(UiBuild.Text(term, parent, term, 26, TextAnchor.MiddleLeft, Color.White), term);
        Place(label.RectTransform, row, 52);
        var img = UiBuild.Image("Switch", label.Transform, Color.White, SwitchOn);
        img.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(96, 44));
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(click);
        var t = img.GameObject.AddComponent<ToogleButtonSettings>();
        t.image = img;
        t.onSprite = SwitchOn;
        t.offSprite = SwitchOff;
        return t;
    }

    // The switch pictures, drawn once and shared: a green track with the knob at the right, a grey one with it at the left.
    private static readonly Lazy<Sprite> switchOn = new(() => DrawSwitch(true));
    /// <summary>
    /// Nothing is drawn until the first read. Later reads return the same sprite, so altering or
    /// destroying it would affect each switch that shows it.
    /// </summary>
    private static readonly Lazy<Sprite> switchOff = new(() => DrawSwitch(false));
    public static Sprite SwitchOn => switchOn.Value;
    public static Sprite SwitchOff => switchOff.Value;

    /// <summary>
    /// Each shape is a distance in pixels clamped to 0..1, which makes its edge fade over one
    /// pixel. With r = 44 the knob's centre lies at x = 148 for on and x = 44 for off.
    /// </summary>
    private static Sprite DrawSwitch(bool on)
    {
        // twice the size it is shown at, so its edges stay smooth
        const int w = 192, h = 88;
        const float r = h / 2f;
        var track = on ? Accent : new Color(0.42f, 0.45f, 0.44f);
        var knobX = on ? w - r : r;
        var t = new Texture2D(w, h) { Name = on ? "SwitchOn" : "SwitchOff" };
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // a capsule: the distance to its middle segment, less the radius
                var inTrack = Math.Clamp(r - Vector2.Distance(new Vector2(Math.Clamp(px, r, w - r), r), new Vector2(px, py)), 0f, 1f);
                // A knob radius of 37 leaves a 7 pixel rim of track around it.
                var inKnob = Math.Clamp(r - 7 - Vector2.Distance(new Vector2(knobX, r), new Vector2(px, py)), 0f, 1f);
                // a faint mark on the track's free side: a bar for on, a ring for off
                var markX = on ? r + 6 : w - r - 6;
                // Used by the ring alone: it is solid from 10 to 16 pixels off the mark's centre
                // and gone at 9 and 17.
                var dm = Vector2.Distance(new Vector2(markX, r), new Vector2(px, py));
                var mark = on
                    ? Math.Clamp(4 - MathF.Abs(px - markX), 0f, 1f) * Math.Clamp(16 - MathF.Abs(py - r), 0f, 1f)
                    : Math.Clamp(4 - MathF.Abs(dm - 13), 0f, 1f);
                // The knob is blended after the mark, and the track's coverage becomes the alpha,
                // so the corners outside the capsule stay transparent.
                var c = Color.Lerp(track, Color.White, mark * 0.7f);
                c = Color.Lerp(c, on ? Color.White : new Color(0.86f, 0.87f, 0.86f), inKnob);
                t.SetPixel(x, y, c.WithAlpha(inTrack));
            }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The top edge is at -24 for the title and, with 16 extra below it, at -104 for row 1 and -360
    /// for row 5. The width is the parent's less 80.
    /// </summary>
    private static void Place(RectTransform rect, int row, float height) =>
        rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24 - row * RowStep + (row == 0 ? 0 : -16)), new Vector2(-80, height));

    /// <summary>
    /// Returns the text it was given, so that calls can be chained.
    /// </summary>
    private static Text Localized(Text text, string term)
    {
        text.GameObject.AddComponent<LocalizedText>().Term = term;
        return text;
    }
}
