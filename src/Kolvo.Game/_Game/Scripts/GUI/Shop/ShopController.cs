using System.Globalization;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;
using QEV.Services;
using QEV.Tools;
using QEV.UserData;

/// <summary>
/// The shop: free coins for a rewarded advert (then a cooldown counted down on the offer), ad-free days bought with
/// coins (shown with their end date while they run), the balance, and the privacy page. Nothing is sold for money,
/// so there is no store to ask and nothing to restore.
/// </summary>
public sealed class ShopController : Behaviour
{
    /// <summary>The end of an ad-free period, day first with slashes in every language.</summary>
    public const string UNTIL_FORMAT = "dd/MM/yy";
    public const int NO_ADS_DAYS = 3;

    private ShopProduct? _buyingProduct;
    public MainMenuController? mainMenu;
    public LoadingPanel? loadingPanel;
    public MessagePanel? messagePanel;
    public ShopProduct? freeCoins;
    public ShopProduct? noads3Days;
    public Text? textCoins;
    public LabelCoins? labelCoins;
    public AudioSource? coinsSound;
    public Text? textNoAdsUntil;
    public Text? textNoAdsActive;
    public Text? textNoAdsPrice;
    public GameObject? iconNoAds;


    private static MusicPlayer? musicPlayer => GameManager.Instance?.musicPlayer;
    private static AdManager? adManager => GameManager.Instance?.AdManager;

    /// <summary>The row whose offer is running, none otherwise.</summary>
    public ShopProduct? BuyingProduct => _buyingProduct;

    protected override void OnEnable()
    {
        UpdateUI();
        var services = PlatformServices.Current;
        services.MobileAnalytics.LogEvent("shop_menu");
        services.EngineAnalytics.CustomEvent("shop-menu", new Dictionary<string, object?> { ["success"] = true });
    }

    public void UpdateUI()
    {
        var record = ProgressManager.playerData;
        if (freeCoins is not null)
        {
            freeCoins.UpdateUI("+" + Number(freeCoins.rewardProduct.amount), LocTerms.Shop_Coins);
            freeCoins.UpdateUIRewardAds();
        }
        var running = record.NoAds.IsCoinsNoAds;
        if (noads3Days is not null)
        {
            noads3Days.GameObject.SetActive(true);
            if (noads3Days.button is not null) noads3Days.button.Interactable = !running;
            noads3Days.UpdateUI(LocTerms.Shop_NoAds, string.Format(LocTerms.Shop_ForXDays, NO_ADS_DAYS));
        }
        if (textCoins is not null) textCoins.Value = Number(record.Coins);
        textNoAdsUntil?.GameObject.SetActive(running);
        textNoAdsActive?.GameObject.SetActive(running);
        textNoAdsPrice?.GameObject.SetActive(!running);
        iconNoAds?.SetActive(!running);
        if (running && textNoAdsUntil is not null)
            textNoAdsUntil.Value = LocTerms.Shop_Until + " " + UntilText(record.NoAds.CoinsNoAdsTimestamp);
    }

    /// <summary>The end of the ad-free period in local time, "dd/MM/yy".</summary>
    public static string UntilText(int timestamp) =>
        GameTimers.FromTimestamp(timestamp).ToString(UNTIL_FORMAT, CultureInfo.InvariantCulture);

    public bool CheckNetwork()
    {
        if (Network.IsInternetConnected) return true;
        Log.Warning("[SHOP] No network!");
        messagePanel?.ShowWarning(LocTerms.Shop_NoInternet, null);
        return false;
    }

    public void BuyProduct(ShopProduct? product)
    {
        var network = Network.IsInternetConnected;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[SHOP] BuyProduct: {0} - {1} [ _buyingProduct={2} ] (NETWORK={3})",
            product?.type, product?.productID, _buyingProduct is not null ? "True" : "False", network ? "True" : "False"));
        if (!CheckNetwork() || product is null || _buyingProduct is not null) return;
        Send(product, "_try");
        if (product.type == PriceType.RewardAds) BuyForAdvert(product);
        else BuyForCoins(product);
    }

    private void BuyForAdvert(ShopProduct product)
    {
        _buyingProduct = product;
        loadingPanel?.Show(null);
        musicPlayer?.PauseIfPlaying();
        if (adManager is not { } ads)
        {
            OnRewardFailed(product, "no advert component");
            return;
        }
        ads.ShowRewardedAd(_ =>
        {
            // watched to the end or skipped, the coins are paid: the flag is not looked at
            if (!this.IsAlive()) return;
            musicPlayer?.ResumeIfPlaying();
            var amount = product.rewardProduct.amount;
            ProgressManager.playerData.AddCoins(amount);
            messagePanel?.Show(string.Format("+{0} {1}", Number(amount), LocTerms.Shop_Coins), product.icon?.Sprite, AfterReward);
            Send(product, "_success");
            _buyingProduct = null;
            loadingPanel?.Hide();
            ProgressManager.playerData.NoAds.SetFreeCoinsTimestamp();
        }, error =>
        {
            if (this.IsAlive()) OnRewardFailed(product, error);
        });
    }

    private void OnRewardFailed(ShopProduct product, string error)
    {
        Log.Warning("[SHOP] Rewarded advert failed: " + error);
        musicPlayer?.ResumeIfPlaying();
        messagePanel?.ShowWarning(LocTerms.Shop_ErrorDuringPurchase, null);
        Send(product, "_fail");
        _buyingProduct = null;
        loadingPanel?.Hide();
    }

    private void BuyForCoins(ShopProduct product)
    {
        var record = ProgressManager.playerData;
        var bought = record.TryBuy(product.GetPrice());
        if (bought && product.rewardProduct.type == RewardType.NoAds)
        {
            record.NoAds.AddCoinsNoAdsDate(product.rewardProduct.amount);
            var text = LocTerms.Shop_Restored + " " + LocTerms.Shop_NoAds + " " + LocTerms.Shop_enabled + "!";
            messagePanel?.Show(text, product.icon?.Sprite, () =>
            {
                AfterReward();
                adManager?.CheckShowBanner();
            });
        }
        Send(product, bought ? "_success" : "_fail");
        _buyingProduct = null;
    }

    // closing the popup of a reward: the row and the balance as they are now, with a shine and a chink
    private void AfterReward()
    {
        if (!this.IsAlive()) return;
        UpdateUI();
        labelCoins?.UpdateCoins(ProgressManager.playerData.Coins, true);
        if (ProgressManager.playerData.Settings.isSoundEnabled) coinsSound?.Play();
    }

    private static void Send(ShopProduct product, string outcome) => Analytics.SendEvent("shop_buy_" + product.alias + outcome);

    public void OnClickTermsOfService() => KolvoLinks.Current.OpenPrivacy();

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
