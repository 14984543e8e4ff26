using System.Globalization;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;

/// <summary>One row of an online list: place, name, score, the frame of the player's own row and a league icon.</summary>
public sealed class HighScoreItem : Behaviour
{
    public const int NAME_LENGTH = 16;

    private LeaderBoardData? data;
    private int number;
    public bool showIcon;
    public Text? textNum;
    public Text? textName;
    public Text? textScore;
    public GameObject? frame;
    public Image? icon;

    public LeaderBoardData? Data => data;
    public int Number => number;

    public void SetData(int i, LeaderBoardData? _data, bool _showicon)
    {
        if (_data is null) return;
        number = i;
        data = _data;
        showIcon = _showicon;
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (data is null) return;
        if (textNum is not null) textNum.Value = number > 0 ? number.ToString(CultureInfo.InvariantCulture) + ". " : "";
        // a row without a place carries a message, not a name: it shows whole
        if (textName is not null) textName.Value = number > 0 ? ShortName(data.UserName) : data.UserName ?? "";
        if (textScore is not null) textScore.Value = data.Score < 0 ? "" : data.Score.ToString(CultureInfo.InvariantCulture);
        frame?.SetActive(!string.IsNullOrEmpty(data.UserId) && data.UserId == ProgressManager.playerData.UserId);
        if (icon is not null)
        {
            icon.GameObject.SetActive(showIcon);
            if (showIcon) icon.Sprite = KolvoGameConfig.LazyInstantiate().GetLeagueIconByRank(data.Score);
        }
    }

    /// <summary>Names longer than the row takes end in "..": their first 15 characters.</summary>
    public static string ShortName(string? name)
    {
        name ??= "";
        return name.Length <= NAME_LENGTH ? name : name[..(NAME_LENGTH - 1)] + "..";
    }
}
