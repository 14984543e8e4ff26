using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;

/// <summary>Asks the cloud leaderboard for rows by a value between two bounds; one of the two callbacks answers.</summary>
public delegate void LeaderboardQuery(string valueName, int numberLimit, float valueFrom, float valueTo, bool ascending,
    Action<List<LeaderBoardData>> callback, Action<string> error);

/// <summary>
/// The online face of the high-score screen: the cloud leaderboard of one league (the player's own at first) or of
/// the top players, at most 100 rows each, highest first, the player's own row framed.
/// </summary>
public sealed class HighScoreLeagues : Behaviour
{
    public const int ROWS = 100;
    public const string VALUE = "Score";

    public Template? originItemScore;
    public List<HighScoreItem> itemsScore = new();
    public Canvas? canvas;
    public CountDownTimer? timer;
    public CanvasGroup? canvasLeagues;
    public RectTransform? contentLeagues;
    public RectTransform? triangle;
    public Text? textLeagueName;
    public Button[] buttonsLeague = Array.Empty<Button>();
    public ScrollRect? scrollRectLeagues;
    public CanvasGroup? canvasTopPlayers;
    public RectTransform? contentTopPlayers;
    public ScrollRect? scrollRectTopPlayers;

    /// <summary>Where the rows come from; the cloud component's query unless a test or tool sets another.</summary>
    public LeaderboardQuery? query;

    // Each query takes the next number; an answer to an older one (another list chosen since, or a Clear) is dropped.
    private int serial;
    private int shownLeague = -1;

    public int ShownLeague => shownLeague;

    private static KolvoGameConfig Config => KolvoGameConfig.LazyInstantiate();

    public void ShowLeagues(bool vis)
    {
        if (canvasLeagues is not null) canvasLeagues.Alpha = vis ? 1 : 0;
        if (canvasTopPlayers is not null) canvasTopPlayers.Alpha = vis ? 0 : 1;
        canvasLeagues?.GameObject.SetActive(vis);
        canvasTopPlayers?.GameObject.SetActive(!vis);
        if (vis) ShowLeague(ProgressManager.playerData.OnlinePlayer.League);
        else ShowTopPlayers();
    }

    public void ShowLeague(int leagueID)
    {
        var count = Config.leagues?.Length ?? 0;
        leagueID = Math.Clamp(leagueID, 0, Math.Max(count - 1, 0));
        shownLeague = leagueID;
        if (textLeagueName is not null) textLeagueName.Value = Config.GetLeagueName(leagueID).ToUpperInvariant();
        if (triangle is not null && leagueID < buttonsLeague.Length && buttonsLeague[leagueID] is { } button)
            triangle.AnchoredPosition = new Vector2(((RectTransform)button.Transform).AnchoredPosition.X, -1);
        ClearRows(contentLeagues);
        ShowSpinner(true);
        var rank = ProgressManager.gameData.Rank;
        Ask(rank.GetLeagueMinRank(leagueID), rank.GetLeagueMaxRank(leagueID), contentLeagues, false, scrollRectLeagues);
    }

    public void ShowTopPlayers()
    {
        ClearRows(contentTopPlayers);
        ShowSpinner(true);
        Ask(GameData.MIN_RANK, GameData.MAX_RANK, contentTopPlayers, true, scrollRectTopPlayers);
    }

    private void Ask(int from, int to, RectTransform? parent, bool withIcons, ScrollRect? scroll)
    {
        var asked = ++serial;
        var ask = query ?? FirebaseLeaderboard;
        if (ask is null)
        {
            Answer(asked, null, parent, withIcons, scroll);
            return;
        }
        ask(VALUE, ROWS, from, to, false,
            rows => Answer(asked, rows, parent, withIcons, scroll),
            _ => Answer(asked, null, parent, withIcons, scroll));
    }

    private void Answer(int asked, List<LeaderBoardData>? rows, RectTransform? parent, bool withIcons, ScrollRect? scroll)
    {
        // a list chosen since, a Clear, or a screen gone: the answer is not wanted any more
        if (asked != serial || !this.IsAlive()) return;
        CreateScoreItemsList(rows, parent, withIcons);
        if (scroll.IsAlive()) scroll!.NormalizedPosition = new Vector2(0.5f, 1);
    }

    public void CreateScoreItemsList(List<LeaderBoardData>? items, RectTransform? parent, bool withIcons)
    {
        ClearRows(parent);
        ShowSpinner(false);
        if (parent is null || originItemScore is null) return;
        if (items is not { Count: > 0 })
        {
            var text = Network.IsInternetConnected ? LocTerms.Highscore_NoPlayers : LocTerms.Shop_NoInternet;
            AddRow(parent, -1, new LeaderBoardData { UserName = text, Score = -1 }, false);
            return;
        }
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is not { } item)
            {
                Log.Error("High score null item!");
                continue;
            }
            AddRow(parent, i + 1, item, withIcons);
        }
    }

    private void AddRow(RectTransform parent, int place, LeaderBoardData data, bool withIcons)
    {
        var item = originItemScore!.Instantiate(parent).GetComponent<HighScoreItem>();
        if (item is null) return;
        item.SetData(place, data, withIcons);
        itemsScore.Add(item);
    }

    public void Clear()
    {
        serial++;
        FirebaseManager.instance?.ClearLeaderBoardData();
        ClearRows(contentLeagues);
        ClearRows(contentTopPlayers);
        ShowSpinner(false);
    }

    private void ClearRows(RectTransform? parent)
    {
        if (parent is not null)
        {
            var children = parent.Children;
            for (var i = children.Count - 1; i >= 0; i--) DestroyImmediate(children[i].GameObject);
        }
        itemsScore.Clear();
    }

    private void ShowSpinner(bool on)
    {
        if (timer is null) return;
        if (on)
        {
            timer.Show();
            timer.Animate(0);
        }
        else
        {
            timer.StopAnimate();
            timer.Hide();
        }
    }

    // the cloud component's query; without one the list shows its message row
    private static LeaderboardQuery? FirebaseLeaderboard => FirebaseManager.instance is { } cloud ? cloud.GetLeaderBoards : null;

    // ---- developer aids: made-up lists, for looking at the screen without a cloud ----

    public const int FAKE_ROWS = 50;

    /// <summary>The league list filled with made-up rows around the player's rank, the player's own row sixth.</summary>
    public void FakeLeaderBoard() => Fake(contentLeagues, false, 250, 6);

    /// <summary>The top players filled with made-up rows around the player's rank, the player's own row fourth.</summary>
    public void FakeTopPlayers() => Fake(contentTopPlayers, true, 150, 4);

    private void Fake(RectTransform? parent, bool withIcons, int below, int ownPlace)
    {
        serial++;
        var record = ProgressManager.playerData;
        var rank = record.OnlinePlayer.Rank;
        var rows = new List<LeaderBoardData>();
        for (var i = 0; i < FAKE_ROWS; i++)
        {
            var own = i == ownPlace - 1;
            rows.Add(new LeaderBoardData
            {
                UserId = own ? record.UserId : "fake-" + i,
                UserName = own && record.UserName.Length > 0 ? record.UserName : "Player " + (i + 1),
                Score = Math.Max(GameData.MIN_RANK, rank - below + i * 50),
            });
        }
        CreateScoreItemsList(rows, parent, withIcons);
    }
}
