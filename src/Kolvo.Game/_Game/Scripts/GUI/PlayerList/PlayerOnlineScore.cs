/*
 * Stores a player's rank and shows it as a number and a league icon, which the game config picks
 * from the rank.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The rank badge of an online player: rank number and league icon.</summary>
public class PlayerOnlineScore : Behaviour
{
    private int rank;
    public Text? textRank;
    public Image? iconLeague;
    public Animator? animator;

    public int Rank => rank;

    private KolvoGameConfig config => KolvoGameConfig.LazyInstantiate();

    /// <summary>
    /// Hiding ignores the other two arguments: the stored rank stays as it was and no animation is
    /// triggered.
    /// </summary>
    public void SetRank(bool vis, int rank, string? animationTrigger)
    {
        if (vis)
        {
            this.rank = rank;
            UpdateUI();
            if (!string.IsNullOrEmpty(animationTrigger)) animator?.SetTrigger(animationTrigger);
        }
        GameObject.SetActive(vis);
    }

    public void UpdateUI()
    {
        if (textRank is not null) textRank.Value = rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (iconLeague is not null) iconLeague.Sprite = config.GetLeagueIconByRank(rank);
    }
}
