using Kolvo.Engine;
using static KolvoGameState;

namespace Kolvo.Game.Tests;

/// <summary>
/// Matches played by clicks over a data folder whose games-service file is damaged, unreadable or cannot be
/// written, or with a report or listener that throws: the match still finishes with its panel, statistics and
/// high scores, and the file is not made worse.
/// </summary>
public sealed class DamagedDataMatchTests : IDisposable
{
    private const KolvoPlayerType L = KolvoPlayerType.Local;
    private const string NullLists = "{\"achievements\":null,\"leaderboards\":null}";
    private const string Torn = "{\"achievements\":[\"achievement_my_ho";
    private const string Earlier = "{\"achievements\":[\"achievement_my_house\"],\"leaderboards\":{}}";

    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-damaged-").FullName;

    private string GamesFile => Path.Combine(folder, LocalGamesService.FileName);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Two people at one device, each turn by clicks: hold the leftmost die, throw again, then take the lowest open
    /// row of the sheet (tapping twice when it is worth nothing), so both cross rows and a lone winner earns
    /// achievements at the end.
    /// </summary>
    private static void PlayTwoPeopleByClicks(Host host)
    {
        var p = GameScene.Current!;
        var game = p.Game;
        MatchSceneTests.PlayToPanel(host, () =>
        {
            if (game.gameState != PlayerSelection || KolvoGUIController.AnyRollingDice(p.Controller.dice)) return;
            host.Step(3); // the throw button and the row buttons fade in
            if (game.diceThrown == 1)
            {
                var at = p.Camera.WorldToScreenPoint(MatchSceneTests.LeftmostDie(p).Transform.Position);
                MatchSceneTests.ClickAt(host, new(at.X, at.Y));
                MatchSceneTests.ClickAt(host, MatchSceneTests.Centre(p.ThrowButton));
                return;
            }
            var seat = game.currentPlayerTurn;
            var round = game.round;
            var row = p.Sheet.ChoosableRows.Last(r => !p.Sheet.scoreColumns[seat].GetScoreRow(r)!.locked);
            var button = p.Sheet.buttons![row];
            MatchSceneTests.ClickAt(host, MatchSceneTests.Centre(button));
            if (!p.Sheet.scoreColumns[seat].GetScoreRow(row)!.locked) MatchSceneTests.ClickAt(host, MatchSceneTests.Centre(button));
            Assert.True(p.Sheet.scoreColumns[seat].GetScoreRow(row)!.locked, row + " was not committed");
            // the commit passed the turn on: the same dice never fill a second row
            Assert.True(game.currentPlayerTurn != seat || game.round != round, "the turn did not pass after " + row);
        });
    }

    [Theory]
    [InlineData("null lists")]
    [InlineData("does not parse")]
    [InlineData("a folder in its place")] // unreadable, even for root
    [InlineData("permission denied")]     // as a file without read permission
    [InlineData("writes fail")]           // as a read-only data folder
    [InlineData("reports throw")]
    [InlineData("a row listener throws")]
    [InlineData("a late state listener throws")]
    public void A_match_finishes_with_its_panel_statistics_and_high_scores(string damage)
    {
        switch (damage)
        {
            case "null lists": File.WriteAllText(GamesFile, NullLists); break;
            case "does not parse": File.WriteAllText(GamesFile, Torn); break;
            case "a folder in its place": Directory.CreateDirectory(GamesFile); break;
            case "permission denied": File.WriteAllText(GamesFile, Earlier); break;
            case "writes fail":
                // Root writes into read-only folders, so folders take the places of the temporary files instead.
                Directory.CreateDirectory(GamesFile + ".tmp");
                Directory.CreateDirectory(Path.Combine(folder, PreferenceStore.FileName + ".tmp"));
                break;
        }
        using var host = MatchSceneTests.StartMatch(new[] { L, L }, fiveDice: true, KolvoGameRules.EU, dataFolder: folder);
        // the start-up's sign-in has stored the local player's id beside the earlier unlocks
        var signedIn = File.Exists(GamesFile) ? File.ReadAllText(GamesFile) : null;
        if (damage == "permission denied")
            GamesService.Current = new LocalGamesService(folder, path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied."));
        if (damage == "reports throw") GamesService.Current = new ThrowingGamesService();
        if (damage == "a row listener throws") GameScene.Current!.Game.AddPlayerActionListener((_, _, _) => throw new InvalidOperationException("listener failed"));
        if (damage == "a late state listener throws") GameScene.Current!.Game.AddLateGameStateListener(_ => throw new InvalidOperationException("listener failed"));
        using var log = Log.StartCapture();

        PlayTwoPeopleByClicks(host);

        var p = GameScene.Current!;
        var totals = MatchSceneTests.AssertFinishedAndRanked(p.Controller, p.Sheet, 2);
        Assert.Equal((1, 1), (Prefs.GetInt("hotseatGames"), Prefs.GetInt("hotseatGamesWon")));
        Assert.Equal(totals.Max(), Prefs.GetInt("5_1HPlayerScore"));
        Assert.Equal(totals.Min(), Prefs.GetInt("5_2HPlayerScore"));

        // The service went on in memory: the lone winner's crossed rows earned an achievement there.
        if (GamesService.Current is LocalGamesService games && totals[0] != totals[1])
            Assert.Contains(KolvoAchievements.FocusedEfforts, games.State.achievements);
        Assert.True(log.Lines(LogLevel.Error).Count(l => l.Contains("[GameServices]")) <= 1, "the games service's trouble is logged once");
        switch (damage)
        {
            case "null lists": Assert.DoesNotContain("null", File.ReadAllText(GamesFile)); break;
            case "does not parse": Assert.Equal(Torn, File.ReadAllText(Assert.Single(Directory.GetFiles(folder, LocalGamesService.FileName + ".damaged-*")))); break;
            case "a folder in its place": Assert.True(Directory.Exists(GamesFile)); break;
            case "permission denied": // never written over
                Assert.StartsWith(Earlier.TrimEnd('}'), signedIn);
                Assert.Equal(signedIn, File.ReadAllText(GamesFile));
                break;
            case "writes fail": Assert.False(File.Exists(GamesFile)); break;
        }
    }

    private sealed class ThrowingGamesService : IGamesService
    {
        public void ReportAchievenent(string achievementId) => throw new InvalidOperationException("achievement report failed");
        public void ReportScore(long score, string leaderboardId, Action<bool>? answer) => throw new InvalidOperationException("score report failed");
    }
}
