using StbImageSharp;

namespace Kolvo.Smoke;

public sealed class KitGallerySmokeTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "kolvo-smoke-kit-" + Guid.NewGuid().ToString("N"));

    public KitGallerySmokeTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public void The_kit_gallery_draws_its_ring_toggles_painted_sheet_particles_and_die_where_laid_out()
    {
        AppRunner.RequireDisplay();
        var shot = Path.Combine(work, "kit.png");
        var (code, output) = AppRunner.Run("--gallery", "kit", "--frames", "30", "--screenshot", shot, "--data", Path.Combine(work, "data"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Image rows run from the top; the canvas is laid out for 1280x720, so units are pixels here.
        (int R, int G, int B) At(int x, int y)
        {
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        void Near((int R, int G, int B) expected, int x, int y, string what)
        {
            var c = At(x, y);
            Assert.True(Math.Abs(c.R - expected.R) <= 12 && Math.Abs(c.G - expected.G) <= 12 && Math.Abs(c.B - expected.B) <= 12,
                $"{what} at ({x}, {y}): expected about {expected}, got {c}");
        }
        int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (test(At(x, y))) n++;
            return n;
        }

        Near((245, 242, 232), 100, 672, "the painter's panel");
        Near((217, 84, 43), 48, 200, "the countdown ring, full at the start");
        Near((217, 84, 43), 1040, 152, "the selected first segment");
        var column = At(146, 530);
        Assert.True(column.R > column.G + 40, $"the painted sheet's first seat column should be reddish, got {column}");

        var digits = Count(342, 142, 468, 212, c => c.R < 90 && c.G < 90 && c.B < 90);
        Assert.True(digits > 100, $"only {digits} dark pixels where the faded digits should be");
        var sparks = Count(335, 450, 625, 685, c => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 100);
        Assert.True(sparks > 150, $"only {sparks} coloured pixels where the particle burst should be");
        var ivory = Count(955, 430, 1245, 685, c => c.R > 185 && c.G > 180 && c.B > 160);
        Assert.True(ivory > 3000, $"only {ivory} ivory pixels where the decorative die should be");
    }
}
