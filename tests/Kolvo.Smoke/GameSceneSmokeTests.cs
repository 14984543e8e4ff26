using StbImageSharp;

namespace Kolvo.Smoke;

/// <summary>A computer-only match in the real window: the sheet fills up during play and the game-over panel ends it.</summary>
public sealed class GameSceneSmokeTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "kolvo-smoke-" + Guid.NewGuid().ToString("N"));

    /// <summary>The game scene a desktop window opens (the phone layout's number); the first command opens the menu.</summary>
    internal const string GameSceneNumber = "3";

    public GameSceneSmokeTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    private ImageResult Play(string name, string seats, string speed, int frames, out string data)
    {
        AppRunner.RequireDisplay();
        var shot = Path.Combine(work, name + ".png");
        data = Path.Combine(work, name);
        StoredSetup.Write(data, seats.Split(','));
        var (code, output) = AppRunner.Run("--scene", GameSceneNumber, "--speed", speed, "--frames", frames.ToString(), "--screenshot", shot, "--data", data);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
        var keep = Environment.GetEnvironmentVariable("KOLVO_SMOKE_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "game-" + name + ".png"), overwrite: true);
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Share of the pixels in the box (top-left origin) that the predicate accepts.</summary>
    private static double Share(ImageResult image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        int hits = 0, all = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var i = (y * image.Width + x) * 4;
                all++;
                if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) hits++;
            }
        return hits / (double)all;
    }

    // the sheet's paper, plain cream or tinted by the player colour of a highlighted row or column; felt never gets this light
    private static bool Paper(byte r, byte g, byte b) => Math.Min(r, Math.Min(g, b)) > 120 && Math.Max(r, Math.Max(g, b)) > 200;
    private static bool Ink(byte r, byte g, byte b) => r < 90 && g < 90 && b < 90;
    private static bool Ivory(byte r, byte g, byte b) => r > 215 && g > 215 && b > 205 && Math.Abs(r - b) < 20;
    private static bool Felt(byte r, byte g, byte b) => g > 95 && g > r + 30 && g > b + 15; // lit felt, not dimmed

    [Fact]
    public void Mid_match_the_sheet_holds_scores_beside_dice_on_the_felt()
    {
        var image = Play("mid-match", "ai,ai,ai,ai", "16", 420, out _);
        Assert.Equal(1280, image.Width);
        // The sheet on the left: paper with numbers in the score columns, not just labels.
        Assert.True(Share(image, 20, 20, 470, 700, Paper) > 0.7, "no score sheet on the left");
        Assert.True(Share(image, 240, 30, 470, 640, Ink) > 0.005, "the sheet's score columns are empty");
        // The table on the right, with dice on it.
        Assert.True(Share(image, 500, 320, 1270, 600, Felt) > 0.5, "no felt table on the right");
        Assert.True(Share(image, 500, 80, 1270, 600, Ivory) > 0.002, "no dice on the table");
    }

    [Fact]
    public void A_finished_match_shows_its_game_over_panel_and_counts_the_game()
    {
        var image = Play("game-over", "ai,ai", "30", 900, out var data);
        // The panel over the table right of the player strip, with the restart button; the light over the table is dimmed.
        Assert.True(Share(image, 780, 140, 1250, 580, (r, g, b) => r > 220 && g > 220 && b > 210) > 0.6, "no game-over panel over the table");
        Assert.True(Share(image, 640, 20, 1270, 700, Felt) < 0.05, "the table is not dimmed at game over");
        Assert.True(Share(image, 923, 535, 1103, 570, (r, g, b) => g > r + 40 && g > b + 20) > 0.5, "no restart button on the panel");
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Contains("\"hotseatGames\": 1", prefs);
    }
}
