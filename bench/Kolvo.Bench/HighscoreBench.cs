/*
 * Measures two list rebuilds on the high-score screen, each together with the engine frame that
 * follows it. Run starts the main menu, stores 20 local entries and times the table, then swaps
 * the league query for a canned answer and times the league list. Both go through Time, which
 * returns the spread of the samples.
 */
using System.Diagnostics;
using Kolvo.Engine;
using QEV.UserData;

namespace Kolvo.Bench;

/// <summary>
/// The high-score screen headless: the frame that rebuilds a full local table of 20 rows, and the frame that builds
/// a league list of 100 rows from an answer already in hand (the cloud's own time left out).
/// </summary>
public static class HighscoreBench
{
    private const int Runs = 41;

    public static void Run()
    {
        Log.Quiet = true;
        using var host = new Host(new HostOptions { FrameTime = 1 / 60f, ScreenWidth = 1280, ScreenHeight = 720, Setup = e => SceneList.Register(e.Scenes) });
        SceneList.Start(host.Engine, (int)KolvoScenes.MainMenu);
        // The wait is capped at 2000 frames, so a menu that never opens leads to the message below
        // instead of an endless loop.
        for (var i = 0; i < 2000 && !(GameManager.isInit && MainMenuScene.Current is not null); i++) host.Step();
        if (MainMenuScene.Current is not { } menu)
        {
            Console.WriteLine("highscores: the main menu did not open");
            return;
        }

        var storage = ProgressManager.playerData.HighScores;
        // Scores fall from 399 at place 1 to 380 at place 20, matching the order of the places.
        for (var place = 1; place <= 20; place++)
            storage.SaveEntry(true, false, place, new HighScoresEntry { type = KolvoPlayerType.Local, name = "Player " + place, score = 400 - place, date = "2021-03-04" });
        menu.Controller.OnClickHighscore();
        var table = menu.HighScore.Controller;
        table.dices!.SetSelectedIndex(0);
        table.rules!.SetSelectedIndex(0);
        var local = Time(host, () => table.UpdateHighscore());

        var rows = Enumerable.Range(0, HighScoreLeagues.ROWS)
            .Select(i => new LeaderBoardData { UserId = "u" + i, UserName = "Player " + i, Score = 999 - i }).ToList();
        var leagues = menu.HighScore.Leagues;
        // Answers at once with the same rows whatever is asked. It is set before the leagues open
        // so that opening them uses it too.
        leagues.query = (_, _, _, _, _, answer, _) => answer(rows);
        menu.Controller.OnClickLeagues();
        var league = 0;
        // Cycles through leagues 0 to 4; the untimed call takes 0, so the first sample shows
        // league 1.
        var list = Time(host, () => leagues.ShowLeague(league++ % 5));

        Console.WriteLine($"highscores local table of 20 rows, rebuild and its frame: {local.Format("F2")} ms (min/median/max of {Runs})");
        Console.WriteLine($"highscores league list of 100 rows, built and its frame:  {list.Format("F2")} ms (min/median/max of {Runs})");
    }

    /// <summary>
    /// Builds once untimed, then times each build and its frame as one sample.
    /// </summary>
    private static Spread Time(Host host, Action build)
    {
        build();
        host.Step(); // warm up
        var times = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            var watch = Stopwatch.StartNew();
            build();
            host.Step();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return Spread.Of(times);
    }
}
