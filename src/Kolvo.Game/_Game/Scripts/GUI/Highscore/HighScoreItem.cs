using System.Globalization;
using System.Numerics;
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
        if (number <= 0 && textName is not null) FitMessage(textName);
        if (textScore is not null) textScore.Value = data.Score < 0 ? "" : data.Score.ToString(CultureInfo.InvariantCulture);
        frame?.SetActive(!string.IsNullOrEmpty(data.UserId) && data.UserId == ProgressManager.playerData.UserId);
        if (icon is not null)
        {
            icon.GameObject.SetActive(showIcon);
            if (showIcon) icon.Sprite = KolvoGameConfig.LazyInstantiate().GetLeagueIconByRank(data.Score);
        }
    }

    // a message takes the whole row, centred, and shrinks to fit a narrow list
    private static void FitMessage(Text text)
    {
        text.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-16, 0));
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        UiBuild.ShrinkToFit(text, 12, text.FontSize);
    }

    /// <summary>Names longer than the row takes end in "..": their first 15 characters.</summary>
    public static string ShortName(string? name)
    {
        name ??= "";
        return name.Length <= NAME_LENGTH ? name : name[..(NAME_LENGTH - 1)] + "..";
    }
}
