/*
 * Fills one result row from a player's data and a win flag. SetPlayerInfo has to come first: it
 * stores both and switches the coin and rank texts on or off by the kind of match, after which
 * SetAddCoins and SetAddRank write the amounts and hide a zero. In a ranking match the local
 * player's badge starts at the rank in the data, and a delayed call adds the points from the
 * stored fields.
 */
using System.Globalization;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;

/// <summary>One row of the game-over panel: avatar, name, points, winner frame, rank badge, coins and rank won or lost.</summary>
public class GameOverPlayer : Behaviour
{
    public const int MAX_NAME = 15;

    private KolvoPlayerData? data;
    private bool isWinner;
    public PlayerOnlineScore? onlineScore;
    public Image? iconAvatar;
    public Image? frameWinner;
    public Text? textName;
    public Text? textScore;
    public RectTransform? panelCoinsRank;
    public Text? textAddCoins;
    public Text? textAddRank;

    public KolvoPlayerData? Data => data;
    public bool IsWinner => isWinner;

    public void SetPlayerInfo(KolvoPlayerData data, bool isWinner)
    {
        this.data = data;
        this.isWinner = isWinner;
        var config = KolvoGameConfig.LazyInstantiate();
        if (iconAvatar is not null) iconAvatar.Sprite = data.avatar;
        if (textName is not null) textName.Value = ShortenName(data.name ?? "", MAX_NAME);
        if (textScore is not null) textScore.Value = GameScreenLinks.Format(LocTerms.Get(LocTermKeys.KolvoGame_WinnerPoints), data.score);
        frameWinner?.GameObject.SetActive(isWinner);

        bool ranking = config.IsRankingGame();
        int shownRank = data.rank;
        if (ranking)
        {
            // Our own badge moves a moment later, with its trigger; the others show the result at once.
            if (data.isLocalPlayer) Invoke(nameof(AddRankToLocalPlayerAnimate), 1f);
            else shownRank = Saturating.Add(data.rank, GetRankPoints(isWinner));
        }
        onlineScore?.SetRank(config.networkGame, shownRank, null);

        bool coins = config.IsCoinsBetGame();
        textAddCoins?.GameObject.SetActive(coins);
        textAddRank?.GameObject.SetActive(ranking);
        panelCoinsRank?.GameObject.SetActive(coins || ranking);
    }

    /// <summary>Colour of a loss of coins or rank points; a gain keeps the text's own colour.</summary>
    public Color lossColor = new(0.8f, 0.18f, 0.15f);
    /// <summary>
    /// Each text's colour as first seen, taken before a loss can recolour it, so a row used again
    /// still shows gains in that colour.
    /// </summary>
    private Color? coinsGainColor, rankGainColor;

    public void SetAddCoins(int addCoins) => SetDelta(textAddCoins, addCoins, ref coinsGainColor);

    public void SetAddRank(int addRank) => SetDelta(textAddRank, addRank, ref rankGainColor);

    private void SetDelta(Text? text, int value, ref Color? gainColor)
    {
        if (text is null) return;
        gainColor ??= text.Color;
        // Zero hides the text even where SetPlayerInfo has just shown it, so a refused stake,
        // passed as 0 coins, leaves no amount in the row.
        text.GameObject.SetActive(value != 0);
        text.Value = (value > 0 ? "+" : "") + value.ToString(CultureInfo.InvariantCulture);
        text.Color = value < 0 ? lossColor : gainColor.Value;
    }

    public int GetRankPoints(bool isWinner) =>
        isWinner ? ProgressManager.gameData.Rank.PointsWin : ProgressManager.gameData.Rank.PointsLose;

    /// <summary>
    /// Invoked by name a second after SetPlayerInfo, so player and outcome come from the fields as
    /// they stand at that moment.
    /// </summary>
    public void AddRankToLocalPlayerAnimate()
    {
        if (data is null) return;
        onlineScore?.SetRank(true, Saturating.Add(data.rank, GetRankPoints(isWinner)), isWinner ? "Win" : "Lose");
    }

    /// <summary>
    /// With a limit of 15, a name of 14 characters shows whole, while one of 15 becomes its first
    /// 14 plus "..", 16 in all.
    /// </summary>
    public static string ShortenName(string name, int maxChar) =>
        name.Length < maxChar ? name : name[..Math.Max(0, maxChar - 1)] + "..";
}
