using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Analytics;
using QEV.UserData;

/// <summary>
/// The end of a match: ranking with ties, end-of-match achievements, the finish event, local high scores and
/// leaderboard scores, the game-over panel, the final sound, the play statistics and the store-review prompt.
/// </summary>
public partial class KolvoGUIController
{
    public const float SHOW_RATE_APP_DELAY = 2f;
    public const int ONLINE_GAME_OVER_COUNTDOWN = 10;

    /// <summary>The ranking of the last evaluation, best first.</summary>
    public KolvoPlayerData[] lastRanking = Array.Empty<KolvoPlayerData>();
    public int lastWinners;
    public bool lastLocalWinner;

    public void ShowGameOver()
    {
        var match = Game;
        var ranking = new List<KolvoPlayerData>(players.Count);
        foreach (var p in players)
        {
            p.data.score = scoreTable?.GetTotalScore(p.playerIndex) ?? 0;
            ranking.Add(p.data);
        }
        ranking = ranking.OrderByDescending(d => d.score).ToList();

        var w = CountWinners(ranking);
        var localWinner = ranking.Take(w).Any(d => d.isLocalPlayer);
        LogAndGoOn("reporting end achievements", () => ReportEndAchievements(match, ranking, w));
        LogAndGoOn("sending the finish event", () => SendFinishEvent(match));
        LogAndGoOn("adding high scores", () => AddHighScores(match));
        if (localWinner && !ranking[0].isLocalPlayer) ranking = LocalWinnerFirst(ranking, w);

        var online = match.IsNetworkGame();
        lastRanking = ranking.ToArray();
        lastWinners = w;
        lastLocalWinner = localWinner;
        if (gameOverPanel is not null)
        {
            gameOverPanel.GameObject.SetActive(true);
            LogAndGoOn("showing the game-over panel", () => gameOverPanel.ShowGameOverPanel(lastRanking, localWinner, online ? ONLINE_GAME_OVER_COUNTDOWN : 0, w));
        }
        LogAndGoOn("playing the final sound", () => PlayFinalSound(match, ranking, localWinner));

        var s = stat;
        s.CountGame(online, localWinner);
        if (localWinner && online && s.ShowReviewGame())
        {
            plannedRateApp = true;
            s.lastReviewPrompt = s.onlineGames;
            Invoke(nameof(ShowRateApp), SHOW_RATE_APP_DELAY);
        }
        s.Save();
    }

    /// <summary>The length of the run of equal totals at the top of a ranking sorted best first.</summary>
    public static int CountWinners(IReadOnlyList<KolvoPlayerData> ranking)
    {
        if (ranking.Count == 0) return 0;
        var w = 1;
        while (w < ranking.Count && ranking[w].score == ranking[0].score) w++;
        return w;
    }

    /// <summary>
    /// Brings the local seats among the tied winners to the front of them; the places below the winners stay as
    /// they are, so a local seat that did not win is never lifted among the winners.
    /// </summary>
    public static List<KolvoPlayerData> LocalWinnerFirst(List<KolvoPlayerData> ranking, int winners)
    {
        var top = ranking.Take(winners).OrderByDescending(d => d.isLocalPlayer ? 1 : 0);
        return top.Concat(ranking.Skip(winners)).ToList();
    }

    private void ReportEndAchievements(KolvoGame match, List<KolvoPlayerData> ranking, int w)
    {
        var games = GamesService.Current;
        var first = ranking.Count > 0 ? ranking[0] : null;
        var soleLocalWin = w == 1 && first is { isLocalPlayer: true };
        if (soleLocalWin && !wasOnlineGame && ranking.Count == 4 && match.GetNumberOfAI() == 3)
            games.ReportAchievenent(KolvoAchievements.GreyMatter);
        if (soleLocalWin && ranking.Count >= 2)
        {
            var lead = first!.score - ranking[1].score;
            if (lead < 10) games.ReportAchievenent(KolvoAchievements.PyrrhicVictory);
            if (lead > 100) games.ReportAchievenent(KolvoAchievements.GrandVictory);
            var column = GetColumn(first.index);
            if (column is not null && match.CalculateCrossedFields(column) > 4)
                games.ReportAchievenent(KolvoAchievements.FocusedEfforts);
            var othersBonus = ranking.Skip(1).Sum(d => Math.Max(0, BonusOf(d.index)));
            if (BonusOf(first.index) == 0 && othersBonus > 0) games.ReportAchievenent(KolvoAchievements.InAPinch);
        }
        var bestLocal = ranking.Where(d => d.isLocalPlayer).Select(d => d.score).DefaultIfEmpty(0).Max();
        if (!match.isFiveDiceGame && bestLocal > 480) games.ReportAchievenent(KolvoAchievements.KingOfTheHill);
        if (match.isFiveDiceGame && bestLocal > 370) games.ReportAchievenent(KolvoAchievements.WithAVengeance);
    }

    // An empty bonus cell (upper rows still open) holds 9999 and counts as no bonus.
    private int BonusOf(int seat)
    {
        var b = scoreTable?.GetBonusScore(seat) ?? 0;
        return b >= 9999 ? 0 : b;
    }

    private void SendFinishEvent(KolvoGame match)
    {
        var privateRoom = match.GetConfig()?.privateRoom ?? false;
        var type = wasOnlineGame ? privateRoom ? "online-friends" : "online-random" : "hotseat";
        var ai = wasOnlineGame ? 0 : match.GetNumberOfAI();
        PlatformServices.Current.MobileAnalytics.LogEvent("game_finish",
            new AnalyticsParameter("type", type), new AnalyticsParameter("players", match.numberOfPlayers),
            new AnalyticsParameter("ai", ai), new AnalyticsParameter("rules", match.rules == KolvoGameRules.EU ? "EU" : "US"),
            new AnalyticsParameter("dice", match.NumberOfDice));
    }

    private void AddHighScores(KolvoGame match)
    {
        var storage = ProgressManager.playerData.HighScores;
        var five = match.isFiveDiceGame;
        var us = match.rules == KolvoGameRules.US;
        if (match.IsNetworkGame())
        {
            var board = KolvoLeaderboards.For(five, match.rules);
            foreach (var p in players.Where(p => p.isLocalPlayer))
            {
                storage.AddEntry(five, us, KolvoPlayerType.Remote, p.data.name, p.data.score);
                LogAndGoOn("reporting a leaderboard score", () => GamesService.Current.ReportScore(p.data.score, board, ScoreReported));
            }
            return;
        }
        foreach (var p in players.Where(p => !p.isAI))
            storage.AddEntry(five, us, KolvoPlayerType.Local, p.data.name, p.data.score);
    }

    private static void ScoreReported(bool taken) { }

    private void PlayFinalSound(KolvoGame match, List<KolvoPlayerData> ranking, bool localWinner)
    {
        if (!ProgressManager.playerData.Settings.isSoundEnabled || audioManager is null || ranking.Count == 0) return;
        var max = match.GetMaxScore();
        var r = max > 0 ? ranking[0].score / (float)max : 0f;
        if (r >= 0.5f && localWinner)
        {
            var list = r >= 0.9f ? audioManager.crowdCat1 : r >= 0.8f ? audioManager.crowdCat2 : audioManager.crowdCat3;
            if (list.Length > 0) list[GameRandom.Range(0, list.Length)]?.Play();
            return;
        }
        (GameRandom.Value < 0.5f ? audioManager.win1 : audioManager.win2)?.Play();
    }

    // ---- store review ----

    public void ShowRateApp()
    {
        plannedRateApp = false;
        showAppReview?.SetActive(true);
        if (showAppReviewText is not null) showAppReviewText.Value = showAppReviewText.Value.Replace("{store}", "Google Play");
    }

    public void RateGameNever()
    {
        stat.reviewNever = true;
        stat.Save();
        showAppReview?.SetActive(false);
    }

    public void RateGameLater()
    {
        stat.reviewLater = true;
        stat.Save();
        showAppReview?.SetActive(false);
    }

    public void RateGameNow()
    {
        showAppReview?.SetActive(false);
        stat.reviewNever = true;
        stat.Save();
        KolvoLinks.Current.OpenRateUs();
    }

    // ---- restart and menu ----

    /// <summary>
    /// The game-over panel's restart: a new match with the stored set-up; once an online match's countdown has run
    /// out, the way home to the main menu instead.
    /// </summary>
    public void RestartGame()
    {
        var config = KolvoGameConfig.LazyInstantiate();
        config.LoadConfig();
        if (plannedRateApp) return;
        if (gameOverPanel is { timeOut: true })
        {
            if (config.networkGame) LeaveOnline(null);
            config.LoadConfig();
            if (adController is { } ads)
            {
                ads.ShowAdLoadScene(KolvoScenes.MainMenu, AdManager.PLACEMENT_BACK_TO_MENU);
                ads.CheckShowBanner();
            }
            else KolvoSceneLoader.LoadMainMenu();
            return;
        }
        if (config.networkGame && Online?.core is { isServerConnected: true })
        {
            // The room is left first: the new screen looks for a room of its own.
            LeaveOnline(_ =>
            {
                KolvoGameConfig.LazyInstantiate().LoadConfig();
                LoadGameThroughAds();
            });
            return;
        }
        config.LoadConfig();
        LoadGameThroughAds();
    }

    /// <summary>The advert pacing of the start-up object.</summary>
    public AdManager? adController => GameManager.Instance?.AdManager is { } ads && ads.IsAlive() ? ads : null;

    /// <summary>Back to the menu: pushes the menu over the game, or replaces the game once it is over.</summary>
    public void Menu()
    {
        if (plannedRateApp) return;
        var scenes = Engine.Current!.Scenes;
        if (!scenes.IsRegistered((int)KolvoScenes.MainMenu))
        {
            Log.Warning("There is no main menu yet");
            return;
        }
        if (Game.gameState == KolvoGameState.GameOver && adController is { } ads)
        {
            ads.ShowAdLoadScene(KolvoScenes.MainMenu, AdManager.PLACEMENT_BACK_TO_MENU);
            ads.CheckShowBanner();
        }
        else if (Game.gameState == KolvoGameState.GameOver) KolvoSceneLoader.LoadMainMenu();
        else KolvoSceneLoader.AddScene(KolvoScenes.MainMenu);
    }

    public void GotoMainMenu() => KolvoSceneLoader.AddScene(KolvoScenes.MainMenu);
}
