/*
 * Refreshes the bet tabs one frame after being enabled and again on each coin change until
 * disabled, both through UpdateTabs, which pairs tab i with bet i.
 */
using System.Collections;
using System.Globalization;
using Kolvo.Engine;
using QEV.UserData;

/// <summary>The bet tabs: a tab is open only while the coin balance covers its bet, and shows the bet as its label.</summary>
public class PanelBetsTabs : Behaviour
{
    public ToggleButtonImg? toggle;

    protected override void OnEnable()
    {
        StartRoutine(UpdateNextFrame());
        ProgressManager.playerData.OnCoinsChanged += UpdateTabs;
    }

    protected override void OnDisable() => ProgressManager.playerData.OnCoinsChanged -= UpdateTabs;

    private IEnumerator UpdateNextFrame()
    {
        yield return Wait.NextFrame;
        UpdateTabs(ProgressManager.playerData.Coins);
    }

    public void UpdateTabs(int coins)
    {
        if (toggle is null) return;
        var bets = ProgressManager.gameData.Coins.Bets;
        for (var i = 0; i < bets.Length; i++)
        {
            if (toggle.GetButton(i) is null) continue;
            // A balance equal to the bet keeps the tab open: 100 < 100 is false.
            var disable = coins < bets[i];
            // The selection moves to tab 0 before the unaffordable tab is disabled.
            if (disable && toggle.selectedIndex == i) toggle.SetSelectedIndex(0);
            toggle.SetDisableButton(i, disable);
            // A bet of zero leaves the tab's existing label.
            if (bets[i] > 0 && i < toggle.text.Count && toggle.text[i] is { } label) label.Value = bets[i].ToString(CultureInfo.InvariantCulture);
        }
    }
}
