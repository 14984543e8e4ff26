namespace Kolvo.Smoke;

/// <summary>The title picture in the window, on a winter and a summer day, wide and tall.</summary>
public sealed class TitleGallerySmokeTests : SmokeTest
{
    private static bool NightSky((int R, int G, int B) c) => c.R < 70 && c.G < 70 && c.B > 40 && c.B > c.R;
    private static bool DaySky((int R, int G, int B) c) => c.B > 150 && c.B > c.R + 40;
    private static bool Ice((int R, int G, int B) c) => c.R > 170 && c.G > 185 && c.B > 215;
    private static bool Gold((int R, int G, int B) c) => c.R > 190 && c.G is > 120 and < 215 && c.B < 100;
    private static bool Red((int R, int G, int B) c) => c.R > 170 && c.G < 90 && c.B < 90;
    private static bool Blue((int R, int G, int B) c) => c.B > 170 && c.R < 90 && c.G is > 80 and < 150;
    private static bool Green((int R, int G, int B) c) => c.G > 130 && c.R < 80 && c.B < 110;

    [Theory]
    [InlineData("2026-12-24", 1280, 720)]
    [InlineData("2026-06-10", 720, 1280)]
    public void The_title_wears_the_dress_of_its_date_with_the_logo_on_top_and_the_figures_at_the_bottom(string date, int width, int height)
    {
        var winter = date.Contains("-12-", StringComparison.Ordinal);
        var image = Shoot($"title-{date}-{width}", "--gallery", "title", "--date", date, "--size", $"{width}x{height}", "--frames", "40");
        Assert.Equal((width, height), (image.Width, image.Height));

        void Most(string what, double least, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
        {
            var n = image.Count(x0, y0, x1, y1, match);
            var share = n / (double)((x1 - x0) * (y1 - y0));
            Assert.True(share >= least, $"{what}: {share:P0} of ({x0}, {y0})-({x1}, {y1}) match");
        }

        // one canvas unit is one pixel at both shapes; the logo takes 0.72 of the width up to 620, 28 below the top
        var logoWidth = Math.Min(width * 0.72f, 620f);
        var logoLeft = (width - logoWidth) / 2;
        int Lx(float texX) => (int)(logoLeft + texX * logoWidth / 1024);
        int Ly(float texY) => (int)(28 + texY * logoWidth / 1024);

        Most("the sky in the top corner", 0.8, 0, 0, Lx(0) - 10, 40, winter ? NightSky : DaySky);
        // the K's upright stroke and the die in place of the first O
        Most("the logo's K", 0.8, Lx(62), Ly(100), Lx(78), Ly(220), winter ? Ice : Gold);
        Most("the logo's first die", 0.6, Lx(240), Ly(120), Lx(360), Ly(230), c => c.R > 225 && c.G > 225 && c.B > 215 || (winter ? Red(c) : c.R < 60));

        // the figures' bodies, standing 18 above the bottom edge
        var places = width > height ? new[] { 0.1f, 0.21f, 0.89f } : new[] { 0.15f, 0.38f, 0.85f };
        var kinds = new Func<(int R, int G, int B), bool>[] { Red, Blue, Green };
        for (var i = 0; i < 3; i++)
        {
            var x = (int)(places[i] * width);
            Most($"figure {i + 1}", 0.35, x - 30, height - 18 - 130, x + 30, height - 18 - 80, kinds[i]);
        }
    }
}
