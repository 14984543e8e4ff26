using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;

/// <summary>
/// The popups gallery: the menu's coin and rank labels, its warning dialog, message popup and busy panel, all shown
/// at once beside a column of buttons that open, close and shine them; the line at the bottom names the last
/// handler that ran.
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
        ((RectTransform)dialog.Transform).AnchoredPosition = new Vector2(-90, 60);
        var message = MenuPopupPrefabs.Message(root);
        ((RectTransform)message.Transform).AnchoredPosition = new Vector2(370, 60);
        var loading = MenuPopupPrefabs.Loading(root);
        ((RectTransform)loading.Transform).AnchoredPosition = new Vector2(140, -220);

        var last = UiBuild.Text("Last handler", root, "", 20, TextAnchor.MiddleLeft, new Color(0.85f, 0.9f, 0.95f));
        last.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(24, 14), new Vector2(-48, 30));
        void Ran(string what) => last.Value = "Last handler: " + what;

        void ShowDialog() => dialog.ShowWarning(LocTerms.Get(LocTermKeys.MainMenu_NewGameWarning), () => Ran("dialog confirmed"), () => Ran("dialog cancelled"));
        void ShowMessage() => message.Show(
            string.Format("{0}\n +{1} {2}!", LocTerms.Get(LocTermKeys.MainMenu_GiftForYou), Gifts.GIFT_1_COINS, LocTerms.Get(LocTermKeys.Shop_Coins)),
            MenuPopupPrefabs.CoinIcon(), () => Ran("message closed"));
        void ShowLoading() => loading.Show("Loading…");

        var buttons = UiBuild.Rect("Buttons", root);
        buttons.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -140), new Vector2(200, 420));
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
        for (int i = 0; i < actions.Length; i++)
        {
            var b = UiBuild.Button(actions[i].Label, buttons, actions[i].Label, Blue, BuiltinSprites.RoundedRect, 20, Color.White);
            ((RectTransform)b.Transform).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, -i * 58), new Vector2(0, 48));
            b.OnClick.AddListener(actions[i].Run);
        }

        // Everything open at the start, once the busy panel has hidden itself.
        new GameObject("Opener").AddComponent<Opener>(o => o.open = () => { ShowDialog(); ShowMessage(); ShowLoading(); });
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
