namespace Kolvo.Smoke;

/// <summary>The game scene at the lowest graphics quality (the other smoke tests run at the highest).</summary>
public sealed class QualitySmokeTests : SmokeTest
{
    private static bool Felt((int R, int G, int B) c) => c.G > 95 && c.G > c.R + 30 && c.G > c.B + 15;
    private static bool Ivory((int R, int G, int B) c) => c.R > 215 && c.G > 215 && c.B > 205 && Math.Abs(c.R - c.B) < 20;
    private static bool Paper((int R, int G, int B) c) => Math.Min(c.R, Math.Min(c.G, c.B)) > 120 && Math.Max(c.R, Math.Max(c.G, c.B)) > 200;

    [Fact]
    public void At_the_lowest_quality_the_table_drawn_small_still_fills_the_window_under_the_sheet()
    {
        const int level = 0;
        var name = "quality-" + level;
        var data = Path.Combine(Work, "data-" + name);
        StoredSetup.Write(data, new Dictionary<string, int> { ["KolvoGraphicsQualityLevel"] = level }, "ai", "ai");
        var image = Shoot(name, "--scene", GameSceneSmokeTests.GameSceneNumber, "--speed", "4", "--frames", "240");
        double Share(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match) =>
            image.Count(x0, y0, x1, y1, match) / (double)((x1 - x0) * (y1 - y0));

        // the 3D table fills the right side (a picture drawn small and stretched covers it all), dice lie on it
        Assert.True(Share(500, 320, 1270, 710, Felt) > 0.5, "no felt table on the right");
        Assert.True(Share(500, 80, 1270, 600, Ivory) > 0.002, "no dice on the table");
        // the interface over it
        Assert.True(Share(20, 20, 470, 700, Paper) > 0.7, "no score sheet on the left");
    }
}
