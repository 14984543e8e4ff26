/*
 * Runs the 3D gallery for 30 frames and searches the screenshot for a green table and for ivory
 * dice with dark pips. It works on the raw image data with its own scratch folder, made in the
 * constructor and deleted in Dispose. The dice have no fixed position here: the whole picture is
 * sampled, and a dark pixel counts as a pip only with ivory close by on four sides.
 */
using StbImageSharp;

namespace Kolvo.Smoke;

public sealed class ThreeDGallerySmokeTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "kolvo-smoke-3d-" + Guid.NewGuid().ToString("N"));

    public ThreeDGallerySmokeTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public void The_3d_gallery_shows_the_table_and_light_dice_with_dark_pips()
    {
        AppRunner.RequireDisplay();
        var shot = Path.Combine(work, "3d.png");
        var (code, output) = AppRunner.Run("--gallery", "3d", "--frames", "30", "--screenshot", shot, "--data", Path.Combine(work, "data"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        // Checked apart from the exit code, so this text in the output fails the test even after
        // an exit with 0.
        Assert.DoesNotContain("did not compile", output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);

        int w = image.Width, h = image.Height;
        (int R, int G, int B) At(int x, int y)
        {
            // Four bytes per pixel, row by row: (640, 180) at width 1280 starts at byte (180 *
            // 1280 + 640) * 4 = 924160.
            var i = (y * w + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        bool Ivory((int R, int G, int B) c) => c.R > 170 && c.G > 160 && c.B > 140 && Math.Abs(c.R - c.G) < 40;
        bool Dark((int R, int G, int B) c) => c.R < 70 && c.G < 70 && c.B < 70;

        // The cloth fills the middle of the view: green dominates there.
        var (r, g, b) = At(w / 2, h / 4);
        Assert.True(g > r + 20 && g > b, $"no green table under the dice at the bottom centre: {(r, g, b)}");

        // Ivory within a pip's width in direction (dx, dy).
        bool IvoryNear(int x, int y, int dx, int dy)
        {
            for (var k = 1; k <= 12; k++)
            {
                int px = x + dx * k, py = y + dy * k;
                // Reaching the picture's edge counts as no ivory, which also keeps At within the
                // data.
                if (px < 0 || py < 0 || px >= w || py >= h) return false;
                if (Ivory(At(px, py))) return true;
            }
            return false;
        }

        // Dice: many lit ivory pixels, and dark pips ringed by ivory on all sides (pips, not shadows on the cloth).
        var ivory = 0;
        var pips = 0;
        // Steps of 2 both ways sample a quarter of the pixels, 640 x 360 = 230400, and the minimum
        // counts below refer to these samples.
        for (var y = 0; y < h; y += 2)
            for (var x = 0; x < w; x += 2)
            {
                var c = At(x, y);
                if (Ivory(c)) { ivory++; continue; }
                if (Dark(c) && IvoryNear(x, y, -1, 0) && IvoryNear(x, y, 1, 0) && IvoryNear(x, y, 0, -1) && IvoryNear(x, y, 0, 1)) pips++;
            }
        Assert.True(ivory > 4000, $"only {ivory} sampled die pixels");
        Assert.True(pips > 150, $"only {pips} sampled pip pixels");
    }
}
