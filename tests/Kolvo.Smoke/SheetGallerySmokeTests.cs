using StbImageSharp;

namespace Kolvo.Smoke;

public sealed class SheetGallerySmokeTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "kolvo-smoke-sheet-" + Guid.NewGuid().ToString("N"));

    public SheetGallerySmokeTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    private ImageResult Shoot(string name, params string[] extra)
    {
        AppRunner.RequireDisplay();
        var shot = Path.Combine(work, name + ".png");
        var args = new[] { "--gallery", "sheet", "--frames", "30", "--screenshot", shot, "--data", Path.Combine(work, "data") }.Concat(extra).ToArray();
        var (code, output) = AppRunner.Run(args);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }

    // Image rows run from the top.
    private static (int R, int G, int B) At(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void Near(ImageResult image, (int R, int G, int B) expected, int x, int y, string what)
    {
        var c = At(image, x, y);
        Assert.True(Math.Abs(c.R - expected.R) <= 14 && Math.Abs(c.G - expected.G) <= 14 && Math.Abs(c.B - expected.B) <= 14,
            $"{what} at ({x}, {y}): expected about {expected}, got {c}");
    }

    private static int Ink(ImageResult image, int x0, int y0, int x1, int y1)
    {
        var ink = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (At(image, x, y) is var c && c.R < 90 && c.G < 90 && c.B < 90) ink++;
        return ink;
    }

    [Fact]
    public void Both_sheets_show_their_grid_headers_highlights_frame_and_big_labels_side_by_side()
    {
        var image = Shoot("sheet");
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var paper = (250, 246, 236);
        Near(image, paper, 250, 453, "the six-dice sheet's paper in the label column");
        Near(image, paper, 900, 340, "the five-dice sheet's paper");
        Near(image, (255, 0, 0), 360, 22, "the first seat's header");
        Near(image, (0, 0, 255), 420, 22, "the second seat's header");
        Near(image, (251, 209, 201), 362, 81, "the current seat's column tint");
        Near(image, (251, 173, 166), 250, 143, "the tint of a row the throw scores in");
        Near(image, (219, 51, 46), 605, 143, "a big label in the current seat's colour right of the sheet");
        Near(image, (0, 0, 0), 502, 174, "the frame round the cell filled last");
        Near(image, (33, 82, 56), 640, 400, "the table between the sheets");
        Assert.True(Ink(image, 20, 30, 330, 700) > 3000, "row labels of the six-dice sheet should be written");
        Assert.True(Ink(image, 1015, 650, 1260, 700) > 150, "the totals of the five-dice sheet should be written");
    }

    [Fact]
    public void A_tall_window_stacks_the_sheets_and_keeps_them_legible()
    {
        var image = Shoot("sheet-tall", "--size", "720x1280");
        Assert.Equal((720, 1280), (image.Width, image.Height));

        Near(image, (250, 246, 236), 250, 300, "the six-dice sheet above");
        Near(image, (250, 246, 236), 250, 990, "the five-dice sheet below");
        Near(image, (255, 0, 0), 400, 22, "the upper sheet's first header");
        Assert.True(Ink(image, 20, 30, 360, 620) > 3000, "row labels of the upper sheet should be written");
        Assert.True(Ink(image, 20, 660, 400, 1260) > 3000, "row labels of the lower sheet should be written");
    }
}
