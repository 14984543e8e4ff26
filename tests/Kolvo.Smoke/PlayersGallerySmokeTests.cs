/*
 * Shoots the players gallery once and looks for each element by counting pixels of its colour
 * inside a fixed box. The local function Some makes these checks, so a failure names the element,
 * the count found and the box. Boxes and minimum counts belong together: moving or resizing an
 * element means adjusting both.
 */
namespace Kolvo.Smoke;

public sealed class PlayersGallerySmokeTests : SmokeTest
{
    [Fact]
    public void The_players_gallery_draws_the_seat_colours_turn_ring_bubble_waiting_room_and_result()
    {
        var image = Shoot("players", "--gallery", "players", "--frames", "30");
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The canvas is laid out for 1280x720, so units are pixels.
        void Some(string what, int least, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
        {
            // The box excludes x1 and y1: the red seat's covers 12 x 56 = 672 pixels, of which 60
            // must match.
            var n = image.Count(x0, y0, x1, y1, c => match(c.R, c.G, c.B));
            Assert.True(n >= least, $"{what}: only {n} matching pixels in ({x0}, {y0})-({x1}, {y1})");
        }

        // The colour bars of the four seats, top to bottom: red, blue, green, yellow.
        Some("the red seat", 60, 16, 20, 28, 76, (r, g, b) => r > 200 && g < 60 && b < 60);
        Some("the blue seat", 60, 16, 95, 28, 160, (r, g, b) => b > 200 && r < 60 && g < 60);
        Some("the green seat", 60, 16, 185, 28, 240, (r, g, b) => g > 200 && r < 60 && b < 60);
        Some("the yellow seat", 60, 16, 258, 28, 314, (r, g, b) => r > 200 && g > 190 && b < 60);
        // Green from 91 to 139 takes the ring's orange and leaves out the red seat's bar (green
        // under 60) and the yellow one's (green above 190).
        Some("the current seat's turn ring", 300, 20, 85, 120, 170, (r, g, b) => r > 220 && g is > 90 and < 140 && b < 70);
        Some("the chat bubble", 800, 270, 190, 420, 232, (r, g, b) => r > 245 && g > 245 && b > 245);
        Some("the waiting room", 20000, 20, 490, 380, 700, (r, g, b) => r < 40 && g < 40 && b < 50);
        Some("the vote button", 3000, 100, 640, 300, 685, (r, g, b) => g > 140 && r < 80 && b < 90);
        Some("the game-over card", 30000, 425, 130, 975, 590, (r, g, b) => r > 235 && g > 235 && b > 220);
        Some("the winner's frame", 400, 430, 195, 970, 285, (r, g, b) => r > 240 && g is > 180 and < 215 && b < 90);
        Some("the countdown ring", 300, 890, 515, 960, 585, (r, g, b) => r > 220 && g is > 90 and < 140 && b < 70);
        Some("text in the result rows", 1500, 510, 210, 760, 510, (r, g, b) => r < 70 && g < 70 && b < 70);
    }
}
