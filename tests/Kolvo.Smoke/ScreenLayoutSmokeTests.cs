namespace Kolvo.Smoke;

/// <summary>
/// Computer seats in the real window at both shapes: the game-over panel leaves the player strip's cards
/// uncovered, and no die is cut by the window's edge mid-match. (Headless, ScreenLayoutTests checks the same
/// rectangles exactly over several seeded four-seat matches; two seats keep this run short.)
/// </summary>
public sealed class ScreenLayoutSmokeTests : SmokeTest
{
    // The strip's cards as the game scene places them (canvas units equal pixels at these sizes).
    private const int CardWidth = 250;

    private static bool PanelWhite((int R, int G, int B) c) => c.R > 252 && c.G > 252 && c.B > 252; // the result rows; the cards are cream
    private static bool Ivory((int R, int G, int B) c) => c.R > 200 && c.G > 190 && c.B > 150 && c.R - c.B < 70 && c.G > c.B;

    [Theory]
    [InlineData(1280, 720, 496)]
    [InlineData(720, 1280, 12)]
    public void The_game_over_panel_leaves_every_seat_card_in_view(int width, int height, int stripLeft)
    {
        var image = Shoot($"over-{width}", "--seats", "ai,ai", "--speed", "30", "--frames", "900", "--size", $"{width}x{height}");
        Assert.Equal((width, height), (image.Width, image.Height));
        var panel = image.Count(0, 0, width, height, PanelWhite);
        Assert.True(panel > 30_000, $"no game-over panel: {panel} white pixels");
        // The strip's column, down to the sheet in a tall window: the cards and the table under them, none of the panel.
        var covered = image.Count(stripLeft, 0, stripLeft + CardWidth, 600, PanelWhite);
        Assert.True(covered < 20, $"the panel reaches into the player strip's column: {covered} of its white pixels there");
    }

    [Theory]
    [InlineData(1280, 720, 420)]
    [InlineData(720, 1280, 360)]
    public void No_die_is_cut_by_the_window_edge(int width, int height, int frames)
    {
        var image = Shoot($"dice-{width}-{frames}", "--seats", "ai,ai,ai,ai", "--speed", "16", "--frames", frames.ToString(), "--size", $"{width}x{height}");
        Assert.True(image.Count(width / 3, 60, width, height - 60, Ivory) > 300, "no dice on the table");
        const int edge = 3;
        var cut = image.Count(width - edge, 0, width, height, Ivory) + image.Count(0, 0, width, edge, Ivory);
        Assert.True(cut == 0, $"{cut} die pixels on the window's right or top edge");
    }
}
