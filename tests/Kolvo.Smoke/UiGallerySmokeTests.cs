namespace Kolvo.Smoke;

public sealed class UiGallerySmokeTests : SmokeTest
{
    [Fact]
    public void The_interface_gallery_draws_its_panels_fills_text_and_open_dropdown_where_laid_out()
    {
        var image = Shoot("ui", "--gallery", "ui", "--frames", "30");
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The gallery's canvas is laid out for 1280x720, so units are pixels here.
        image.Near((245, 242, 232), 136, 650, "the first column's panel");
        image.Near((51, 115, 204), 560, 146, "the blue click-counting button");
        image.Near((217, 84, 43), 73, 287, "the radial ring, filled at the top");
        image.Near((217, 214, 204), 35, 305, "the radial ring, empty towards ten o'clock");
        image.Near((204, 224, 255), 1200, 492, "the chosen row of the opened dropdown");
        var faded = image.At(632, 341);
        Assert.True(faded.B > faded.R + 8 && faded.R > 150, $"the faded group's button should be a pale blue, got {faded}");

        // Text: dark glyph pixels in the wrapped paragraph of the texts column.
        var ink = image.Count(276, 246, 490, 300, c => c.R < 90 && c.G < 90 && c.B < 90);
        Assert.True(ink > 500, $"only {ink} dark pixels where the wrapped paragraph should be");
    }
}
