/*
 * Shoots the sheet gallery in a wide and in a tall window and checks that both score sheets are
 * drawn where the layout puts them. ShootSheet supplies the arguments common to both tests. Flat
 * colours such as paper, headers and tints are compared at single pixels, while lettering is
 * checked by the amount of dark pixels Ink finds in a box.
 */
namespace Kolvo.Smoke;

public sealed class SheetGallerySmokeTests : SmokeTest
{
    /// <summary>
    /// The extra arguments follow the gallery's own, and Shoot then appends the screenshot and data
    /// paths.
    /// </summary>
    private Screenshot ShootSheet(string name, params string[] extra) =>
        Shoot(name, new[] { "--gallery", "sheet", "--frames", "30" }.Concat(extra).ToArray());

    private static int Ink(Screenshot image, int x0, int y0, int x1, int y1) =>
        image.Count(x0, y0, x1, y1, c => c.R < 90 && c.G < 90 && c.B < 90);

    [Fact]
    public void Both_sheets_show_their_grid_headers_highlights_frame_and_big_labels_side_by_side()
    {
        var image = ShootSheet("sheet");
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // With the tolerance of 14 used below, red may run from 236 up, green from 232 to 260 and
        // blue from 222 to 250.
        var paper = (250, 246, 236);
        image.Near(paper, 250, 453, "the six-dice sheet's paper in the label column", tolerance: 14);
        image.Near(paper, 900, 340, "the five-dice sheet's paper", tolerance: 14);
        image.Near((255, 0, 0), 360, 22, "the first seat's header", tolerance: 14);
        image.Near((0, 0, 255), 420, 22, "the second seat's header", tolerance: 14);
        image.Near((251, 209, 201), 362, 81, "the current seat's column tint", tolerance: 14);
        image.Near((251, 173, 166), 250, 143, "the tint of a row the throw scores in", tolerance: 14);
        image.Near((219, 51, 46), 605, 143, "a big label in the current seat's colour right of the sheet", tolerance: 14);
        image.Near((0, 0, 0), 502, 174, "the frame round the cell filled last", tolerance: 14);
        image.Near((33, 82, 56), 640, 400, "the table between the sheets", tolerance: 14);
        Assert.True(Ink(image, 20, 30, 330, 700) > 3000, "row labels of the six-dice sheet should be written");
        Assert.True(Ink(image, 1015, 650, 1260, 700) > 150, "the totals of the five-dice sheet should be written");
    }

    [Fact]
    public void A_tall_window_stacks_the_sheets_and_keeps_them_legible()
    {
        // The size goes in as an extra argument; the other test passes none and expects 1280x720.
        var image = ShootSheet("sheet-tall", "--size", "720x1280");
        Assert.Equal((720, 1280), (image.Width, image.Height));

        image.Near((250, 246, 236), 250, 300, "the six-dice sheet above", tolerance: 14);
        image.Near((250, 246, 236), 250, 990, "the five-dice sheet below", tolerance: 14);
        image.Near((255, 0, 0), 400, 22, "the upper sheet's first header", tolerance: 14);
        // This box ends at y 620 and the next starts at 660, so each sheet must supply its own
        // 3000 dark pixels.
        Assert.True(Ink(image, 20, 30, 360, 620) > 3000, "row labels of the upper sheet should be written");
        Assert.True(Ink(image, 20, 660, 400, 1260) > 3000, "row labels of the lower sheet should be written");
    }
}
