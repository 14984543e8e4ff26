/*
 * Runs the game's kit gallery for 30 frames through the inherited Shoot and checks the picture it
 * reads back. Flat areas are compared at one pixel with Near; text, particles and the die, whose
 * exact pixels are not pinned down, are counted over a box. The size is asserted first because the
 * positions hold only for a 1280x720 picture.
 */
namespace Kolvo.Smoke;

public sealed class KitGallerySmokeTests : SmokeTest
{
    [Fact]
    public void The_kit_gallery_draws_its_ring_toggles_painted_sheet_particles_and_die_where_laid_out()
    {
        var image = Shoot("kit", "--gallery", "kit", "--frames", "30");
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The canvas is laid out for 1280x720, so units are pixels here.
        image.Near((245, 242, 232), 100, 672, "the painter's panel");
        image.Near((217, 84, 43), 48, 200, "the countdown ring, full at the start");
        image.Near((217, 84, 43), 1040, 152, "the selected first segment");
        var column = image.At(146, 530);
        Assert.True(column.R > column.G + 40, $"the painted sheet's first seat column should be reddish, got {column}");

        var digits = image.Count(342, 142, 468, 212, c => c.R < 90 && c.G < 90 && c.B < 90);
        Assert.True(digits > 100, $"only {digits} dark pixels where the faded digits should be");
        // The gap between the strongest and weakest channel picks out saturated colours: (217, 84,
        // 43) gives 174 and counts, cream (245, 242, 232) gives 13 and does not.
        var sparks = image.Count(335, 450, 625, 685, c => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 100);
        Assert.True(sparks > 150, $"only {sparks} coloured pixels where the particle burst should be");
        var ivory = image.Count(955, 430, 1245, 685, c => c.R > 185 && c.G > 180 && c.B > 160);
        Assert.True(ivory > 3000, $"only {ivory} ivory pixels where the decorative die should be");
    }
}
