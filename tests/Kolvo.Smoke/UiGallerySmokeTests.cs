using StbImageSharp;

namespace Kolvo.Smoke;

public sealed class UiGallerySmokeTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "kolvo-smoke-ui-" + Guid.NewGuid().ToString("N"));

    public UiGallerySmokeTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public void The_interface_gallery_draws_its_panels_fills_text_and_open_dropdown_where_laid_out()
    {
        AppRunner.RequireDisplay();
        var shot = Path.Combine(work, "ui.png");
        var (code, output) = AppRunner.Run("--gallery", "ui", "--frames", "30", "--screenshot", shot, "--data", Path.Combine(work, "data"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Image rows run from the top; the gallery's canvas is laid out for 1280x720, so units are pixels here.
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

        Near((245, 242, 232), 136, 650, "the first column's panel");
        Near((51, 115, 204), 560, 146, "the blue click-counting button");
        Near((217, 84, 43), 73, 287, "the radial ring, filled at the top");
        Near((217, 214, 204), 35, 305, "the radial ring, empty towards ten o'clock");
        Near((204, 224, 255), 1200, 492, "the chosen row of the opened dropdown");
        var faded = At(632, 341);
        Assert.True(faded.B > faded.R + 8 && faded.R > 150, $"the faded group's button should be a pale blue, got {faded}");

        // Text: dark glyph pixels in the wrapped paragraph of the texts column.
        var ink = 0;
        for (var y = 246; y < 300; y++)
            for (var x = 276; x < 490; x++)
                if (At(x, y) is var c && c.R < 90 && c.G < 90 && c.B < 90) ink++;
        Assert.True(ink > 500, $"only {ink} dark pixels where the wrapped paragraph should be");
    }
}
