using System.Globalization;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;

/// <summary>The coin balance label; with <see cref="autoUpdateCoins"/> it follows the balance while enabled.</summary>
public sealed class LabelCoins : Behaviour
{
    public Text? labelText;
    public Animator? animator;
    public bool autoUpdateCoins;
    // the record whose event we hold: a cloud merge may swap the record while the label is up
    private PlayerData? followed;

    protected override void OnEnable()
    {
        var record = ProgressManager.playerData;
        UpdateCoins(record.Coins, false);
        if (!autoUpdateCoins) return;
        followed = record;
        record.OnCoinsChanged += UpdateCoins;
    }

    protected override void OnDisable()
    {
        if (followed is not null) followed.OnCoinsChanged -= UpdateCoins;
        followed = null;
    }

    private void UpdateCoins(int coins) => UpdateCoins(coins, false);

    public void UpdateCoins(int coins, bool animate)
    {
        if (labelText is not null) labelText.Value = coins.ToString(CultureInfo.InvariantCulture);
        // the count is written first: a label without its shine still shows the balance
        if (animate) animator?.SetTrigger("Shine");
    }
}

/// <summary>The player's rank label; follows the rank while enabled.</summary>
public sealed class LabelRank : Behaviour
{
    public Text? labelText;
    private Player? followed;

    protected override void OnEnable()
    {
        var player = ProgressManager.playerData.OnlinePlayer;
        UpdateRank(player.Rank);
        followed = player;
        player.OnRankChange += UpdateRank;
    }

    protected override void OnDisable()
    {
        if (followed is not null) followed.OnRankChange -= UpdateRank;
        followed = null;
    }

    private void UpdateRank(int rank)
    {
        if (labelText is not null) labelText.Value = rank.ToString(CultureInfo.InvariantCulture);
    }
}
