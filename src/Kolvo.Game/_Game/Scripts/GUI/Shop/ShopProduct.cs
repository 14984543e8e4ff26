using System.Collections;
using System.Globalization;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.Tools;
using QEV.UserData;

/// <summary>How an offer is paid for.</summary>
public enum PriceType
{
    Coins = 1,
    RewardAds = 2,
}

/// <summary>What an offer gives.</summary>
public enum RewardType
{
    Coins = 0,
    NoAds = 1,
}

/// <summary>What an offer gives: coins, or seconds of ad-free time.</summary>
[Serializable]
public sealed class RewardProduct
{
    public RewardType type;
    public int amount;
}

/// <summary>One offer row of the shop; the rewarded one counts its cooldown down on its price.</summary>
public sealed class ShopProduct : Behaviour
{
    public const float COUNTDOWN_STEP = 0.2f;

    private Routine? _timer;
    public ShopController? shopController;
    public Button? button;
    public Image? icon;
    public Text? textReward;
    public Text? textDesc;
    public Text? textPrice;
    /// <summary>Short name in the analytics event names.</summary>
    public string alias = "";
    public string productID = "none";
    public PriceType type;
    /// <summary>Coins, as decimal digits.</summary>
    public string price = "0";
    public RewardProduct rewardProduct = new();

    public bool IsCountingDown => _timer is { IsRunning: true };

    public void OnClick() => shopController?.BuyProduct(this);

    /// <summary>Restarts the countdown of the free-coins cooldown.</summary>
    public void UpdateUIRewardAds()
    {
        if (_timer is not null) StopRoutine(_timer);
        _timer = GameObject.ActiveInHierarchy ? StartRoutine(Countdown()) : null;
    }

    public void UpdateUI(string reward, string desc)
    {
        if (textReward is not null) textReward.Value = reward;
        if (textDesc is not null) textDesc.Value = desc;
        if (textPrice is not null) textPrice.Value = price;
    }

    /// <summary>The price in coins; 0 when it is not a number.</summary>
    public int GetPrice() => int.TryParse(price, NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;

    private IEnumerator Countdown()
    {
        while (true)
        {
            var left = ProgressManager.playerData.NoAds.GetFreeCoinsSeconds();
            if (left <= 0)
            {
                if (button is not null) button.Interactable = true;
                if (textPrice is not null) textPrice.Value = LocTerms.Shop_FreeLabel.ToUpperInvariant();
                _timer = null;
                yield break;
            }
            if (button is not null) button.Interactable = false;
            if (textPrice is not null) textPrice.Value = GameTimers.SecondsToHHMMSS(left);
            yield return new WaitSeconds(COUNTDOWN_STEP);
        }
    }
}

/// <summary>Kept on the shop for its place in the scene; it does nothing.</summary>
public sealed class RewardPanel : Behaviour { }
