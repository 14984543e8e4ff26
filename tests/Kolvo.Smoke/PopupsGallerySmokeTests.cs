/*
 * Shoots the popups gallery once and checks labels, dialog, message and busy panel by counting
 * pixels of an expected colour in fixed boxes. Paper, Gold and Orange are shared by several
 * checks, so changing one range affects each element tested with it.
 */
namespace Kolvo.Smoke;

public sealed class PopupsGallerySmokeTests : SmokeTest
{
    [Fact]
    public void The_popups_gallery_draws_the_labels_dialog_message_and_busy_panel()
    {
        var image = Shoot("popups", "--gallery", "popups", "--frames", "30");
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The canvas is laid out for 1280x720, so units are pixels.
        void Some(string what, int least, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
        {
            var n = image.Count(x0, y0, x1, y1, c => match(c.R, c.G, c.B));
            Assert.True(n >= least, $"{what}: only {n} matching pixels in ({x0}, {y0})-({x1}, {y1})");
        }

        static bool Paper(int r, int g, int b) => r > 240 && g > 238 && b > 225;
        // Gold and Orange differ in green, 181 to 214 against 61 to 109, so no pixel passes both.
        static bool Gold(int r, int g, int b) => r > 240 && g is > 180 and < 215 && b < 90;
        static bool Orange(int r, int g, int b) => r > 200 && g is > 60 and < 110 && b < 70;
        Some("the coin of the coin label", 500, 30, 70, 70, 110, Gold);
        Some("the count of the coin label", 100, 78, 72, 150, 108, (r, g, b) => r > 240 && g > 240 && b > 240);
        Some("the dialog card", 40000, 340, 170, 760, 430, Paper);
        Some("the dialog's warning icon", 1500, 368, 198, 436, 266, Orange);
        Some("the dialog's cancel button", 5000, 560, 358, 730, 410, Orange);
        Some("the message card", 40000, 800, 170, 1220, 430, Paper);
        Some("the gift's coin", 1500, 828, 198, 896, 266, Gold);
        Some("the busy panel", 30000, 650, 480, 910, 680, (r, g, b) => r < 30 && g < 30 && b < 40);
        // This box lies inside the busy panel's; 30 gold pixels out of its 80 x 80 = 6400 are
        // enough.
        Some("the spinner", 30, 740, 520, 820, 600, Gold);
    }
}
