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
    private readonly Action refresh;
    private bool waiting;

    public LabelCoins() => refresh = () => UpdateCoins(ProgressManager.playerData.Coins, false);

    protected override void OnEnable()
    {
        var record = ProgressManager.playerData;
        UpdateCoins(record.Coins, false);
        waiting = SignInRefresh.Start(refresh);
        if (!autoUpdateCoins) return;
        followed = record;
        record.OnCoinsChanged += UpdateCoins;
    }

    protected override void OnDisable()
    {
        SignInRefresh.Stop(ref waiting, refresh);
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
    private readonly Action refresh;
    private bool waiting;

    public LabelRank() => refresh = () => UpdateRank(ProgressManager.playerData.OnlinePlayer.Rank);

    protected override void OnEnable()
    {
        var player = ProgressManager.playerData.OnlinePlayer;
        UpdateRank(player.Rank);
        waiting = SignInRefresh.Start(refresh);
        followed = player;
        player.OnRankChange += UpdateRank;
    }

    protected override void OnDisable()
    {
        SignInRefresh.Stop(ref waiting, refresh);
        if (followed is not null) followed.OnRankChange -= UpdateRank;
        followed = null;
    }

    private void UpdateRank(int rank)
    {
        if (labelText is not null) labelText.Value = rank.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// A label shown while the cloud sign-in runs reads the record again once it ends: the downloaded copy is read over
/// the local record without its change events.
/// </summary>
internal static class SignInRefresh
{
    /// <returns>Whether it waits for the sign-in; then <see cref="Stop"/> ends the wait.</returns>
    public static bool Start(Action refresh)
    {
        if (FirebaseManager.instance is not { loginStatus: not LoginStatus.Complete }) return false;
        FirebaseManager.onCompleteAuthorization += refresh;
        return true;
    }

    // the sign-in clears its listeners when it ends; removing one that is gone does nothing
    public static void Stop(ref bool waiting, Action refresh)
    {
        if (waiting) FirebaseManager.onCompleteAuthorization -= refresh;
        waiting = false;
    }
}
