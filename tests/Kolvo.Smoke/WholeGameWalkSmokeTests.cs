using System.Diagnostics;
using System.Globalization;

namespace Kolvo.Smoke;

/// <summary>
/// A new player's first minutes, clicked through in the real window: the start-up and its gift, a hot-seat match
/// against the computer set up on the set-up screen and played to the game-over panel at eight times the speed,
/// Play again, the menu over the match, the shop's free coins, and the high scores with the new entry.
/// It runs alone: the clicks go to whatever window is on top where they land, and other tests open windows too.
/// </summary>
[Collection(Alone)]
public sealed class WholeGameWalkSmokeTests : IDisposable
{
    public const string Alone = "clicks into the window, alone";
    private readonly string work = Path.Combine(Path.GetTempPath(), "kolvo-walk-" + Guid.NewGuid().ToString("N"));

    // Window pixels of a 1280x720 window: the menu's buttons, the set-up screen's Start, the person's column of the
    // sheet and the rows it can take, the game-over panel's Play again, the match's Menu, the shop's free offer.
    private static readonly (int X, int Y) GiftOk = (640, 444), NewGame = (640, 346), Start = (640, 648), PlayAgain = (1013, 552),
        Menu = (1209, 40), Shop = (640, 597), FreeCoins = (400, 463), RewardOk = (646, 452), Back = (70, 64), HighScores = (640, 472);
    private const int SheetColumn = 265;
    private static readonly int[] RowsToTry = { 46, 83, 120, 157, 194, 231, 342, 379, 416, 453, 490, 527, 564, 601, 638 };

    private AppRunner.RunningGame? game;
    private string window = "";

    public WholeGameWalkSmokeTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        game?.Dispose();
        Directory.Delete(work, recursive: true);
    }

    private static string Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"the walk needs '{name}' (Debian packages xdotool and imagemagick; .ci/run installs them)");
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output;
        }
    }

    private int Count(string marker)
    {
        var text = game!.Output;
        int n = 0, at = 0;
        while ((at = text.IndexOf(marker, at, StringComparison.Ordinal)) >= 0) { n++; at += marker.Length; }
        return n;
    }

    private void Click((int X, int Y) at, int times = 1) =>
        Tool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture),
            "click", "--repeat", times.ToString(CultureInfo.InvariantCulture), "--delay", "60", "1");

    /// <summary>Runs <paramref name="act"/> until the log shows <paramref name="marker"/> once more than before, at most for the given seconds.</summary>
    private void Until(string step, string marker, Action act, double seconds = 20, double every = 2)
    {
        var before = Count(marker);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Assert.False(game!.Process.HasExited, $"the game ended at '{step}':\n{game.Output}");
            act();
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalSeconds < every)
            {
                if (Count(marker) > before) return;
                Thread.Sleep(100);
            }
        }
        Assert.Fail($"'{step}': no \"{marker}\" within {seconds} s; the log:\n{game!.Output}");
    }

    private Screenshot Shot(string name)
    {
        var file = Path.Combine(work, name + ".png");
        Tool("import", "-window", window, file);
        return Screenshot.Load(file);
    }

    private static bool Ivory((int R, int G, int B) c) => c.R > 225 && c.G > 215 && c.B > 195;

    [Fact]
    public void A_new_player_starts_plays_a_match_to_the_end_and_again_then_visits_the_shop_and_the_high_scores()
    {
        AppRunner.RequireDisplay();
        game = AppRunner.Start(new Dictionary<string, string>(),
            "--size", "1280x720", "--speed", "8", "--date", "2026-06-01", "--data", Path.Combine(work, "data"));
        var found = Stopwatch.StartNew();
        while (window.Length == 0 && found.Elapsed.TotalSeconds < 30)
        {
            Thread.Sleep(250);
            window = Tool("xdotool", "search", "--pid", game.Process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Kolvo")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        }
        Assert.True(window.Length > 0, "no Kolvo window:\n" + game.Output);
        Tool("xdotool", "windowraise", window);

        Until("start-up", "[INIT] UserName: ", () => { }, seconds: 40, every: 1);
        Until("the gift", "[GIFTS] Gift 1 is Taken!", () => Click(GiftOk));
        Until("the set-up screen", "Set networkgame False", () => Click(NewGame));
        Until("the match", "KolvoScoreTable.Initialize()", () => Click(Start));
        // every open row of the person's column tapped twice (a row worth nothing asks for a second tap); taps while
        // the computer plays, or on used rows, do nothing
        Until("game over", "[HighScore] Save To Cloud list = 1 - ", () =>
        {
            foreach (var y in RowsToTry) Click((SheetColumn, y), times: 2);
        }, seconds: 150, every: 0.3);
        Thread.Sleep(1500);
        var over = Shot("game-over");
        Assert.True(over.Count(780, 140, 1250, 500, Ivory) > 470 * 360 / 2, "no game-over panel on the right");

        Until("play again", "KolvoScoreTable.Initialize()", () => Click(PlayAgain));
        Until("the menu over the match", "[Canvas] SetSafeArea", () => Click(Menu));
        Until("the shop's free coins", "[Analytic] SendEvent: shop_buy_free_coins_success", () =>
        {
            Click(Shop);
            Thread.Sleep(700);
            Click(FreeCoins);
        }, every: 4);
        Thread.Sleep(1500);
        Click(RewardOk);
        Thread.Sleep(700);
        Click(Back);
        Until("the high scores", "Region: ", () => Click(HighScores));
        Thread.Sleep(1000);
        var scores = Shot("high-scores");
        // the new entry's card under the tabs
        Assert.True(scores.Count(240, 185, 1040, 225, Ivory) > 800 * 40 / 2, "no high-score row for the match played");
        Assert.DoesNotContain("Unhandled exception", game.Output);
    }
}

[CollectionDefinition(WholeGameWalkSmokeTests.Alone, DisableParallelization = true)]
public sealed class AloneCollection;
