namespace Kolvo.Smoke;

/// <summary>
/// Computer-only matches in the real window at both shapes. The game writes its drawn rectangles (dice images,
/// strip cards, sheet, game-over panel) and any overlap it finds to a layout log; the screenshot shows the panel
/// clear of the strip's column.
/// </summary>
public sealed class ScreenLayoutSmokeTests : SmokeTest
{
    private const int CardWidth = 250; // the strip's cards; canvas units are pixels at these sizes

    private static bool PanelWhite((int R, int G, int B) c) => c.R > 252 && c.G > 252 && c.B > 252; // the result rows; the cards are cream

    [Theory]
    [InlineData(1280, 720, 496)]
    [InlineData(720, 1280, 12)]
    public void Dice_at_rest_and_the_game_over_panel_keep_clear_of_the_strip_and_the_sheet(int width, int height, int stripLeft)
    {
        AppRunner.RequireDisplay();
        var shot = Path.Combine(Work, $"layout-{width}.png");
        var log = Path.Combine(Work, $"layout-{width}.log");
        var data = Path.Combine(Work, "data");
        StoredSetup.Write(data, "ai", "ai");
        var (code, output) = AppRunner.RunWith(new Dictionary<string, string> { ["KOLVO_LAYOUT_LOG"] = log },
            "--scene", GameSceneSmokeTests.GameSceneNumber, "--speed", "30", "--frames", "900", "--size", $"{width}x{height}", "--screenshot", shot, "--data", data);
        Assert.True(code == 0, $"exit code {code}:\n{output}");

        var lines = File.ReadAllLines(log);
        var faults = lines.Where(l => l.StartsWith("fault: ", StringComparison.Ordinal)).Distinct().Take(10).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Contains(lines, l => l == $"rest {width}x{height}");
        Assert.True(lines.Count(l => l.StartsWith("rest ", StringComparison.Ordinal)) > 50, "the dice were hardly ever at rest");
        Assert.Contains(lines, l => l.StartsWith("over ", StringComparison.Ordinal));

        var image = Screenshot.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        var panel = image.Count(0, 0, width, height, PanelWhite);
        Assert.True(panel > 30_000, $"no game-over panel: {panel} white pixels");
        // The strip's column, down to the sheet in a tall window: the cards and the table under them, none of the panel.
        var covered = image.Count(stripLeft, 0, stripLeft + CardWidth, 600, PanelWhite);
        Assert.True(covered < 20, $"the panel reaches into the player strip's column: {covered} of its white pixels there");
    }
}
