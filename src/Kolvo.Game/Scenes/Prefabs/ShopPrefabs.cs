using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;

/// <summary>
/// The shop screen built by code: the balance at the top right, the free-coins offer and the ad-free offer as two
/// cards (side by side in a wide window, one above the other in a tall one), the privacy link, and the shop's own
/// busy panel and message popup. The offers' values are authored here.
/// </summary>
public static class ShopPrefabs
{
    /// <summary>Coins for one rewarded advert.</summary>
    public const int FreeCoinsAmount = 50;
    /// <summary>The ad-free offer's price in coins and its length: the "3 days" its text says.</summary>
    public const string NoAdsPrice = "150";
    public const int NoAdsSeconds = 3 * 24 * 60 * 60;
    public static readonly Vector2 CardSize = new(420, 330);

    public sealed class Parts
    {
        public required ShopController Controller;
        public required Button Back;
        public required Button Privacy;
        public required ShopLayout Layout;
    }

    public static Parts Screen(Transform parent)
    {
        var (panel, back) = MenuScreenKit.Screen("Shop", parent, LocTermKeys.Shop_Title);
        // hidden from the start: the shop reports each showing, and being built is none
        panel.GameObject.SetActive(false);
        var c = panel.GameObject.AddComponent<ShopController>();
        var coins = MenuPopupPrefabs.Coins(panel, autoUpdate: false);
        ((RectTransform)coins.Transform).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -16), new Vector2(190, 52));
        coins.GameObject.AddComponent<RewardPanel>();

        var free = Card("FreeCoins", panel, c, MenuPopupPrefabs.CoinIcon());
        free.alias = "free_coins";
        free.productID = "free_coins";
        free.type = PriceType.RewardAds;
        free.rewardProduct = new RewardProduct { type = RewardType.Coins, amount = FreeCoinsAmount };

        var noAds = Card("NoAds3Days", panel, c, NoAdsIcon());
        noAds.alias = "no_ads_3_days";
        noAds.productID = "no_ads_3_days";
        noAds.type = PriceType.Coins;
        noAds.price = NoAdsPrice;
        noAds.rewardProduct = new RewardProduct { type = RewardType.NoAds, amount = NoAdsSeconds };
        // the price in coins: the count beside a coin
        var priceCoin = UiBuild.Image("Coin", noAds.button!.Transform, Color.White, MenuPopupPrefabs.CoinIcon());
        priceCoin.RaycastTarget = false;
        priceCoin.PreserveAspect = true;
        priceCoin.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(36, 36));
        var active = MenuScreenKit.Localized(UiBuild.Text("Active", noAds.button.Transform, LocTermKeys.Shop_enabled, 26, TextAnchor.MiddleCenter, Color.White),
            LocTermKeys.Shop_enabled);
        active.FontStyle = FontStyle.Bold;
        active.RaycastTarget = false;
        active.RectTransform.Stretch();
        var until = UiBuild.Text("Until", noAds.Transform, "", 22, TextAnchor.MiddleCenter, MenuScreenKit.Accent);
        until.RaycastTarget = false;
        until.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-20, 26));

        var privacy = UiBuild.Button("Privacy", panel, "Privacy policy", new Color(0, 0, 0, 0), null, 20, MenuScreenKit.Caption);
        ((RectTransform)privacy.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(260, 40));
        privacy.OnClick.AddListener(c.OnClickTermsOfService);

        var sound = AudioManager.Source(panel.GameObject, GeneratedSounds.Coins);
        var loading = MenuPopupPrefabs.Loading(panel);
        var message = MenuPopupPrefabs.Message(panel);

        c.loadingPanel = loading;
        c.messagePanel = message;
        c.freeCoins = free;
        c.noads3Days = noAds;
        c.textCoins = coins.labelText;
        c.labelCoins = coins;
        c.coinsSound = sound;
        c.textNoAdsUntil = until;
        c.textNoAdsActive = active;
        c.textNoAdsPrice = noAds.textPrice;
        c.iconNoAds = priceCoin.GameObject;

        var layout = panel.GameObject.AddComponent<ShopLayout>();
        layout.cards = new[] { (RectTransform)free.Transform, (RectTransform)noAds.Transform };
        layout.Arrange(IsTall());
        panel.GameObject.SetActive(false);
        return new Parts { Controller = c, Back = back, Privacy = privacy, Layout = layout };
    }

    private static bool IsTall() => Kolvo.Engine.Screen.Height > Kolvo.Engine.Screen.Width;

    /// <summary>An offer: its picture, what it gives, a line under that, and its price on the button.</summary>
    private static ShopProduct Card(string name, Transform parent, ShopController shop, Sprite picture)
    {
        var card = UiBuild.Image(name, parent, MenuScreenKit.Paper, BuiltinSprites.RoundedRect);
        card.RaycastTarget = false;
        card.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        var icon = UiBuild.Image("Icon", card.Transform, Color.White, picture);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(104, 104));
        var reward = UiBuild.Text("Reward", card.Transform, "", 32, TextAnchor.MiddleCenter, MenuScreenKit.Ink);
        reward.FontStyle = FontStyle.Bold;
        reward.RaycastTarget = false;
        reward.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -128), new Vector2(-24, 42));
        var desc = UiBuild.Text("Desc", card.Transform, "", 22, TextAnchor.MiddleCenter, MenuScreenKit.Ink);
        desc.RaycastTarget = false;
        desc.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -172), new Vector2(-24, 32));
        var button = UiBuild.Button("Buy", card.Transform, "", MenuScreenKit.Green, BuiltinSprites.RoundedRect, 28, Color.White);
        ((RectTransform)button.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(240, 64));
        var price = button.GetComponentInChildren<Text>(includeInactive: true)!;
        price.FontStyle = FontStyle.Bold;
        var product = card.GameObject.AddComponent<ShopProduct>(p =>
        {
            p.shopController = shop;
            p.button = button;
            p.icon = icon;
            p.textReward = reward;
            p.textDesc = desc;
            p.textPrice = price;
        });
        button.OnClick.AddListener(product.OnClick);
        button.OnClick.AddListener(button.GameObject.AddComponent<ButtonSoundProxy>().PlayButtonLight);
        return product;
    }

    /// <summary>The ad-free offer's picture: a screen marked "AD" under a red no-entry ring.</summary>
    private static Sprite NoAdsIcon() => RunningEngine.Services.GetOrCreate(_ => new NoAdsArt()).Sprite;

    private sealed class NoAdsArt
    {
        public readonly Sprite Sprite = Draw();

        private static Sprite Draw()
        {
            const int n = 96;
            var red = new Color(0.86f, 0.2f, 0.15f);
            var screen = new Color(0.25f, 0.45f, 0.8f);
            var t = new Texture2D(n, n);
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                {
                    float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                    var r = MathF.Sqrt(dx * dx + dy * dy);
                    var c = Color.Clear;
                    // the screen, with "AD" as blocky letters
                    if (MathF.Abs(dx) < 28 && MathF.Abs(dy) < 20) c = Letters(dx, dy) ? Color.White : screen;
                    // the ring and its slash from top left to bottom right (rows run bottom-up)
                    var ring = Math.Clamp(6 - MathF.Abs(r - 40), 0f, 1f);
                    var slash = r < 40 ? Math.Clamp(5 - MathF.Abs(dx + dy) / MathF.Sqrt(2), 0f, 1f) : 0f;
                    var cover = MathF.Max(ring, slash);
                    if (cover > 0) c = Color.Lerp(c.A <= 0 ? red.WithAlpha(0) : c, red, cover) with { A = MathF.Max(c.A, cover) };
                    t.SetPixel(x, y, c);
                }
            t.Apply();
            return Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
        }

        // an "A" left of the middle and a "D" right of it, 3 px strokes
        private static bool Letters(float dx, float dy)
        {
            if (MathF.Abs(dy) > 12) return false;
            var ax = dx + 12;
            var a = MathF.Abs(MathF.Abs(ax) - (12 - dy) * 0.33f) < 2 || (MathF.Abs(dy + 1) < 1.5f && MathF.Abs(ax) < 4);
            var ddx = dx - 6;
            var d = (ddx > -1.5f && ddx < 1.5f) || (ddx >= 0 && MathF.Abs(MathF.Sqrt((ddx) * (ddx) * 0.7f + dy * dy) - 11) < 1.8f && ddx < 12);
            return a || d;
        }
    }
}

/// <summary>The shop's two cards side by side in a wide window, one above the other in a tall one.</summary>
public sealed class ShopLayout : Behaviour
{
    public RectTransform[] cards = Array.Empty<RectTransform>();
    public bool portrait;
    private float arrangedFor;

    protected override void Update()
    {
        var tall = Kolvo.Engine.Screen.Height > Kolvo.Engine.Screen.Width;
        if (tall != portrait || Room() != arrangedFor) Arrange(tall);
    }

    private float Room() => cards.Length > 0 && cards[0].Parent is RectTransform parent ? parent.RectSize.X : 0;

    public void Arrange(bool tall)
    {
        portrait = tall;
        arrangedFor = Room();
        // side by side the cards shrink together when the panel is narrower than both (a square or 4:3 window)
        var across = cards.Length * (ShopPrefabs.CardSize.X + 60);
        var s = tall || arrangedFor <= 0 ? 1 : MathF.Min(1, arrangedFor / across);
        for (var i = 0; i < cards.Length; i++)
        {
            var offset = i - (cards.Length - 1) / 2f;
            var at = tall ? new Vector2(0, -offset * (ShopPrefabs.CardSize.Y + 40) - 10) : new Vector2(offset * (ShopPrefabs.CardSize.X + 60) * s, -10);
            cards[i].Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, ShopPrefabs.CardSize);
            cards[i].LocalScale = new Vector3(s, s, 1);
        }
    }
}
