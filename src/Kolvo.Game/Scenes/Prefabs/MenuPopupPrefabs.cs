/*
 * Builds the menu's popups, busy panel and coin and rank pills as trees of UI objects, and draws
 * two icon sprites. Dialog and Message start from Card, attach their component, wire the buttons
 * to its methods and deactivate the result, so the caller has to show it. Coins and Rank make
 * their icon first and hand it to Pill, which adopts it and adds the value text. Both sprites live
 * in one Icons object kept by the running engine's services, so the first request for either draws
 * both.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;

/// <summary>The menu's popups and its coin and rank labels, for the menu scene and the popups gallery.</summary>
public static class MenuPopupPrefabs
{
    private static readonly Color Ink = new(0.13f, 0.13f, 0.15f);
    private static readonly Color Paper = new(0.97f, 0.96f, 0.92f);
    private static readonly Color Frame = new(0.88f, 0.87f, 0.83f);
    private static readonly Color Accent = new(0.85f, 0.33f, 0.17f);
    private static readonly Color Green = new(0.25f, 0.6f, 0.32f);
    public static readonly Color Gold = new(1f, 0.78f, 0.2f);

    /// <summary>
    /// Card's offsets and the popup button positions are fixed numbers chosen against this size, so
    /// a change here means checking them again.
    /// </summary>
    public static readonly Vector2 PopupSize = new(420, 260);

    /// <summary>The warning icon: an orange disc with an exclamation mark.</summary>
    public static Sprite WarningIcon() => RunningEngine.Services.GetOrCreate(_ => new Icons()).Warning;

    /// <summary>A gold coin with a darker rim, the gift's and the shop's icon.</summary>
    public static Sprite CoinIcon() => RunningEngine.Services.GetOrCreate(_ => new Icons()).Coin;

    // drawn once per engine
    private sealed class Icons
    {
        public readonly Sprite Warning = Draw((dx, dy, y) =>
        {
            // texture rows run bottom-up: the bar above, the dot below
            bool bar = MathF.Abs(dx) < 4.5f && y >= 26 && y <= 52;
            // The dot fills rows 11 to 20; with the bar starting at row 26, rows 21 to 25 stay
            // orange as the gap between them.
            bool dot = dx * dx + (y - 15.5f) * (y - 15.5f) < 5.5f * 5.5f;
            return bar || dot ? Color.White : Accent;
        });

        public readonly Sprite Coin = Draw((dx, dy, _) =>
        {
            // Bands from the centre outwards: gold up to 22, a light ring up to 25, then the dark
            // rim, which Draw cuts off at radius 30.
            float r = MathF.Sqrt(dx * dx + dy * dy);
            return r > 25 ? new Color(0.8f, 0.55f, 0.1f) : r > 22 ? new Color(1f, 0.9f, 0.5f) : Gold;
        });

        /// <summary>
        /// The callback returns a colour, not a yes or no, and is asked only for pixels within
        /// radius 30, so an icon need not clip itself to the disc. It gets the offset from the
        /// centre and the raw row.
        /// </summary>
        private static Sprite Draw(Func<float, float, int, Color> inside)
        {
            const int n = 64;
            var t = new Texture2D(n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // The centre of 64 pixels lies between 31 and 32, so offsets run from -31.5 to
                    // 31.5 and the disc comes out symmetric.
                    float dx = x - 31.5f, dy = y - 31.5f;
                    t.SetPixel(x, y, dx * dx + dy * dy < 30 * 30 ? inside(dx, dy, y) : Color.Clear);
                }
            t.Apply();
            return Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
        }
    }

    // A popup is modal: a shade over the screen behind it takes the taps that miss the card and sets the card apart
    // from a screen of the same paper colour.
    private static (GameObject Panel, Transform Card, Text Message, Image Frame, Image Icon) Card(string name, Transform parent)
    {
        var shade = UiBuild.Image(name, parent, new Color(0, 0, 0, 0.45f));
        shade.RectTransform.Stretch();
        var panel = UiBuild.Image("Card", shade.Transform, Paper, BuiltinSprites.RoundedRect);
        panel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, PopupSize);
        var frame = UiBuild.Image("Icon frame", panel.Transform, Frame, BuiltinSprites.RoundedRect);
        frame.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(84, 84));
        var icon = UiBuild.Image("Icon", frame.Transform, Color.White, BuiltinSprites.Circle);
        // An inset of 10 on each side of the 84 unit frame leaves 64 by 64, the pixel size of the
        // icons Draw makes.
        icon.RectTransform.Stretch(10, 10, 10, 10);
        icon.PreserveAspect = true;
        // The height is 260 - 192 = 68, centred 16 below the middle, so the text spans 80 to 148
        // above the card's bottom. The buttons end at 72 and the icon frame begins at 156, which
        // leaves 8 free on both sides.
        var message = UiBuild.Text("Message", panel.Transform, "", 22, TextAnchor.MiddleCenter, Ink);
        // across the card's middle, under the icon frame in its corner and above the buttons
        message.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -16), new Vector2(-40, -192));
        // Panel is the shade, the root to show or hide, while Card is the paper inside it, where
        // the buttons go. Deactivating only the card would leave the shade taking taps.
        return (shade.GameObject, panel.Transform, message, frame, icon);
    }

    /// <summary>
    /// Here x is the offset of the button's centre from the card's centre. The label is both the
    /// object's name and its caption, so the name of a localised button can vary with the language.
    /// </summary>
    private static Button PopupButton(Transform panel, string label, Color color, float x, float width)
    {
        var b = UiBuild.Button(label, panel, label, color, BuiltinSprites.RoundedRect, 22, Color.White);
        ((RectTransform)b.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, 20), new Vector2(width, 52));
        return b;
    }

    /// <summary>The confirmation dialog, hidden: OK confirms, Cancel closes.</summary>
    public static DialogPanel Dialog(Transform parent)
    {
        var (panel, card, message, frame, icon) = Card("DialogPanel", parent);
        var dialog = panel.AddComponent<DialogPanel>(d =>
        {
            d.textMessage = message;
            d.rectImage = frame;
            d.iconImage = icon;
            d.warning = WarningIcon();
        });
        // Widths of 170 centred at -95 and 95 cover -180 to -10 and 10 to 180: a gap of 20 between
        // the buttons and 30 to each edge of the 420 wide card.
        PopupButton(card, "OK", Green, -95, 170).OnClick.AddListener(dialog.Confirm);
        PopupButton(card, LocTerms.Get(LocTermKeys.MainMenu_Cancel), Accent, 95, 170).OnClick.AddListener(dialog.Hide);
        // The shade goes inactive with everything under it, so it blocks no taps until the dialog
        // is shown.
        panel.SetActive(false);
        return dialog;
    }

    /// <summary>The message popup, hidden: OK closes it.</summary>
    public static MessagePanel Message(Transform parent)
    {
        var (panel, card, message, frame, icon) = Card("MessagePanel", parent);
        var popup = panel.AddComponent<MessagePanel>(m =>
        {
            m.textMessage = message;
            m.rectImage = frame;
            m.iconImage = icon;
            m.warning = WarningIcon();
        });
        PopupButton(card, "OK", Green, 0, 200).OnClick.AddListener(popup.Hide);
        panel.SetActive(false);
        return popup;
    }

    /// <summary>The busy panel: a turning spinner over a message; it hides itself when it starts.</summary>
    public static LoadingPanel Loading(Transform parent)
    {
        // This panel does not use Card: it has no screen-wide shade, so it covers only its own 260
        // by 200 area.
        var panel = UiBuild.Image("LoadingPanel", parent, new Color(0, 0, 0, 0.72f), BuiltinSprites.RoundedRect);
        panel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 200));
        var spinner = UiBuild.Image("Spinner", panel.Transform, Gold, BuiltinSprites.Ring);
        // The ring covers 30 to 110 below the panel's top and the message 132 to 182, so the two
        // don't overlap.
        spinner.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(80, 80));
        // The radial fill method takes effect only with the Filled type, which draws the ring as
        // an arc according to its fill amount.
        spinner.Type = ImageType.Filled;
        spinner.FillMethod = FillMethod.Radial360;
        var timer = spinner.GameObject.AddComponent<CountDownTimer>(c => c.image = spinner);
        var text = UiBuild.Text("Message", panel.Transform, "", 22, TextAnchor.MiddleCenter, Color.White);
        text.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(-24, 50));
        // Unlike Dialog and Message, the panel is handed back still active.
        return panel.GameObject.AddComponent<LoadingPanel>(l =>
        {
            l.workingTimer = timer;
            l.loadingMessage = text;
        });
    }

    /// <summary>
    /// The icon must already exist; its size and place are overwritten here. The pill itself is put
    /// at its parent's top left corner with no offset, so a caller who wants it elsewhere moves it
    /// afterwards.
    /// </summary>
    private static (Image Pill, Text Value) Pill(string name, Transform parent, Image iconOf)
    {
        var pill = UiBuild.Image(name, parent, new Color(0, 0, 0, 0.45f), BuiltinSprites.RoundedRect);
        pill.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(190, 52));
        // Reparent before the layout call, because the anchors are measured against the new
        // parent.
        iconOf.Transform.SetParent(pill.Transform);
        iconOf.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(38, 38));
        var value = UiBuild.Text("Value", pill.Transform, "", 26, TextAnchor.MiddleLeft, Color.White);
        value.FontStyle = FontStyle.Bold;
        // The icon ends at 8 + 38 = 46, the text starts at 56 and is 190 - 64 = 126 wide, ending 8
        // short of the pill's right edge.
        value.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(-64, 0));
        return (pill, value);
    }

    /// <summary>The coin balance in a pill with a coin; its "Shine" trigger swells the coin and the count.</summary>
    public static LabelCoins Coins(Transform parent, bool autoUpdate = true)
    {
        var coin = UiBuild.Image("Coin", parent, Color.White, CoinIcon());
        var (pill, value) = Pill("LabelCoins", parent, coin);
        var animator = pill.GameObject.AddComponent<Animator>();
        animator.Controller = ShineController();
        return pill.GameObject.AddComponent<LabelCoins>(l =>
        {
            l.labelText = value;
            l.animator = animator;
            l.autoUpdateCoins = autoUpdate;
        });
    }

    /// <summary>The player's rank in a pill with a laurel-green disc.</summary>
    public static LabelRank Rank(Transform parent)
    {
        var badge = UiBuild.Image("Rank badge", parent, Green, BuiltinSprites.Circle);
        var letter = UiBuild.Text("Letter", badge.Transform, "R", 22, TextAnchor.MiddleCenter, Color.White);
        letter.FontStyle = FontStyle.Bold;
        // Stretched over the badge, the letter follows when Pill resizes the badge to 38 by 38.
        letter.RectTransform.Stretch();
        var (pill, value) = Pill("LabelRank", parent, badge);
        return pill.GameObject.AddComponent<LabelRank>(l => l.labelText = value);
    }

    private static AnimatorController ShineController()
    {
        // The curve starts and ends at scale 1, peaking at 1.18 after 0.15 seconds. Idle has no
        // clip to restore the scale, so an end value other than 1 would stay.
        var shine = new AnimationClip("Shine")
            .AddCurve("", (go, v) => go.Transform.LocalScale = new Vector3(v, v, 1),
                new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.15f, 1.18f), new Keyframe(0.4f, 1)));
        // The parameter name must match the one in WhenTrigger below and the one used by whoever
        // fires the trigger.
        var controller = new AnimatorController().AddParameter("Shine", AnimatorParameterType.Trigger);
        var idle = controller.AddState("Idle");
        var state = controller.AddState("Shine", shine);
        controller.DefaultState = idle;
        // Leaving from any state means the trigger isn't tied to Idle; once the clip is over, the
        // next transition leads back there.
        controller.AddAnyStateTransition(state).WhenTrigger("Shine");
        controller.AddTransition(state, idle).AfterClip();
        return controller;
    }
}
