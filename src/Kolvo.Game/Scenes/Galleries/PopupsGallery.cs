using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;

/// <summary>
/// The popups gallery: the menu's coin and rank labels, its warning dialog, message popup and busy panel, all shown
/// at once beside a column of buttons that open, close and shine them (on a tall screen: the buttons in two columns
/// at the top, the popups one under the other); the line at the bottom names the last handler that ran.
/// </summary>
public static class PopupsGallery
{
    private static readonly Color Blue = new(0.2f, 0.45f, 0.8f);

    public static void Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var root = canvas.Transform;
        var back = UiBuild.Image("Background", root, new Color(0.1f, 0.24f, 0.33f));
        back.RectTransform.Stretch();

        // Right-aligned: the window's status line holds the top-left corner.
        var title = UiBuild.Text("Title", root, "Kolvo popups gallery", 28, TextAnchor.MiddleRight, Color.White);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -8), new Vector2(-48, 44));
        title.FontStyle = FontStyle.Bold;

        var coins = MenuPopupPrefabs.Coins(root);
        ((RectTransform)coins.Transform).AnchoredPosition = new Vector2(24, -64);
        var rank = MenuPopupPrefabs.Rank(root);
        ((RectTransform)rank.Transform).AnchoredPosition = new Vector2(230, -64);

        var dialog = MenuPopupPrefabs.Dialog(root);
        var message = MenuPopupPrefabs.Message(root);
        var loading = MenuPopupPrefabs.Loading(root);

        var last = UiBuild.Text("Last handler", root, "", 20, TextAnchor.MiddleLeft, new Color(0.85f, 0.9f, 0.95f));
        last.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(24, 14), new Vector2(-48, 30));
        void Ran(string what) => last.Value = "Last handler: " + what;

        void ShowDialog() => dialog.ShowWarning(LocTerms.Get(LocTermKeys.MainMenu_NewGameWarning), () => Ran("dialog confirmed"), () => Ran("dialog cancelled"));
        void ShowMessage() => message.Show(
            string.Format("{0}\n +{1} {2}!", LocTerms.Get(LocTermKeys.MainMenu_GiftForYou), Gifts.GIFT_1_COINS, LocTerms.Get(LocTermKeys.Shop_Coins)),
            MenuPopupPrefabs.CoinIcon(), () => Ran("message closed"));
        void ShowLoading() => loading.Show("Loading…");

        var buttons = UiBuild.Rect("Buttons", root);
        var actions = new (string Label, Action Run)[]
        {
            ("Dialog", ShowDialog),
            ("Message", ShowMessage),
            ("Warning", () => message.ShowWarning(LocTerms.Get(LocTermKeys.MainMenu_NewGameWarning), () => Ran("warning closed"))),
            ("Loading", ShowLoading),
            ("Stop loading", loading.Hide),
            // the record is not touched: the gallery must not change the player's coins
            ("Shine coins", () => coins.UpdateCoins(ProgressManager.playerData.Coins, true)),
            ("Close all", () => { if (dialog.IsVisible) dialog.Hide(); if (message.IsVisible) message.Hide(); loading.Hide(); }),
        };
        var column = new List<RectTransform>();
        for (int i = 0; i < actions.Length; i++)
        {
            var b = UiBuild.Button(actions[i].Label, buttons, actions[i].Label, Blue, BuiltinSprites.RoundedRect, 20, Color.White);
            b.OnClick.AddListener(actions[i].Run);
            column.Add((RectTransform)b.Transform);
        }
        root.GameObject.AddComponent<Arrange>(a =>
        {
            a.buttons = buttons;
            a.column = column;
            a.dialog = Unshaded(dialog);
            a.message = Unshaded(message);
            a.loading = (RectTransform)loading.Transform;
        });

        // Everything open at the start, once the busy panel has hidden itself.
        new GameObject("Opener").AddComponent<Opener>(o => o.open = () => { ShowDialog(); ShowMessage(); ShowLoading(); });
    }

    // Every popup is open at once here, so none may shade the others or take the buttons' taps: the card alone shows.
    private static RectTransform Unshaded(Component popup)
    {
        var shade = popup.GetComponent<Image>()!;
        shade.Color = Color.Clear;
        shade.RaycastTarget = false;
        return (RectTransform)popup.Transform.GetChild(0);
    }

    // Wide: the buttons in a column at the left, the popups beside it. Tall: the buttons in two columns under the
    // labels, the popups one under the other below them.
    private sealed class Arrange : Behaviour
    {
        private const float Step = 58f;
        public RectTransform buttons = null!, dialog = null!, message = null!, loading = null!;
        public List<RectTransform> column = new();
        private bool? laidOutTall;

        protected override void Awake() => Fit();

        protected override void Update() => Fit();

        private void Fit()
        {
            var size = ((RectTransform)Transform).RectSize;
            var tall = size.Y > size.X;
            if (laidOutTall == tall) return;
            laidOutTall = tall;
            var rows = tall ? (column.Count + 1) / 2 : column.Count;
            buttons.Set(new Vector2(0, 1), new Vector2(tall ? 1 : 0, 1), new Vector2(0, 1), new Vector2(24, -140), new Vector2(tall ? -48 : 200, rows * Step));
            for (var i = 0; i < column.Count; i++)
            {
                int col = tall ? i % 2 : 0, row = tall ? i / 2 : i;
                float left = tall ? col * 0.5f : 0, right = tall ? left + 0.5f : 1;
                column[i].Set(new Vector2(left, 1), new Vector2(right, 1), new Vector2(0, 1), new Vector2(col * 8, -row * Step), new Vector2(tall ? -8 : 0, 48));
            }
            if (tall)
            {
                // from the top: the labels and buttons, then the dialog, the message and the busy panel
                var top = 140 + rows * Step + 20;
                Stack(dialog, ref top, size.Y);
                Stack(message, ref top, size.Y);
                Stack(loading, ref top, size.Y);
            }
            else
            {
                dialog.AnchoredPosition = new Vector2(-90, 60);
                message.AnchoredPosition = new Vector2(370, 60);
                loading.AnchoredPosition = new Vector2(140, -220);
            }
        }

        private static void Stack(RectTransform popup, ref float top, float height)
        {
            var h = popup.SizeDelta.Y;
            popup.AnchoredPosition = new Vector2(0, height / 2 - top - h / 2);
            top += h + 24;
        }
    }

    private sealed class Opener : Behaviour
    {
        public Action? open;
        private int frames;

        protected override void Update()
        {
            // the second frame: every panel has run its start
            if (++frames != 2) return;
            open?.Invoke();
            Enabled = false;
        }
    }
}
