using StbImageSharp;

namespace Kolvo.Smoke;

public sealed class DiceGallerySmokeTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "kolvo-smoke-dice-" + Guid.NewGuid().ToString("N"));

    public DiceGallerySmokeTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    /// <summary>Counts of sampled pixels right of the sheet panel: ivory die faces, dark pips ringed by ivory, golden outline.</summary>
    private (int Ivory, int Pips, int Gold, int Cloth) Shoot(int frames)
    {
        var shot = Path.Combine(work, $"dice-{frames}.png");
        // frames counted from the gallery's first frame, after the start-up
        var (code, output) = AppRunner.Run("--gallery", "dice", "--frames", (AppRunner.StartupFrames + frames).ToString(), "--screenshot", shot, "--data", Path.Combine(work, "data"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.DoesNotContain("did not compile", output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        int w = image.Width, h = image.Height;
        Assert.Equal((1280, 720), (w, h));
        (int R, int G, int B) At(int x, int y)
        {
            var i = ((h - 1 - y) * w + x) * 4; // y counted from the bottom, as the game does
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        bool Ivory((int R, int G, int B) c) => c.R > 170 && c.G > 160 && c.B > 140 && Math.Abs(c.R - c.G) < 40;
        bool Dark((int R, int G, int B) c) => c.R < 70 && c.G < 70 && c.B < 70;
        bool Gold((int R, int G, int B) c) => c.R > 200 && c.G is > 120 and < 215 && c.B < 80;
        bool IvoryNear(int x, int y, int dx, int dy)
        {
            for (var k = 1; k <= 10; k++)
            {
                int px = x + dx * k, py = y + dy * k;
                if (px < 0 || py < 0 || px >= w || py >= h) return false;
                if (Ivory(At(px, py))) return true;
            }
            return false;
        }

        // The cloth's mean colour across the far half of the view, where the player strip keeps dice from landing.
        int r = 0, g = 0, b = 0, n = 0;
        for (var x = 400; x < 1200; x += 8)
        {
            var c = At(x, 500);
            r += c.R; g += c.G; b += c.B; n++;
        }
        (r, g, b) = (r / n, g / n, b / n);
        Assert.True(g > r + 10 && g > b, $"no green cloth under the dice: {(r, g, b)}");
        int ivory = 0, pips = 0, gold = 0;
        // Right of the sheet panel and below the player strip, where the tray is.
        for (var y = 0; y < h - 100; y += 2)
            for (var x = 340; x < w; x += 2)
            {
                var c = At(x, y);
                if (Ivory(c)) ivory++;
                else if (Gold(c)) gold++;
                else if (Dark(c) && IvoryNear(x, y, -1, 0) && IvoryNear(x, y, 1, 0) && IvoryNear(x, y, 0, -1) && IvoryNear(x, y, 0, 1)) pips++;
            }
        return (ivory, pips, gold, g);
    }

    [Fact]
    public void Dice_fly_in_and_come_to_rest_with_the_held_ones_outlined_in_gold_and_the_light_dims_at_game_over()
    {
        AppRunner.RequireDisplay();

        // Half a second in: the first dice are still coming in, none held yet.
        var flight = Shoot(30);
        Assert.True(flight.Ivory > 150, $"no die in flight: {flight}");
        Assert.True(flight.Gold < 100, $"gold before any die is held: {flight}");

        // Two and a half seconds in: all five at rest, two of them held.
        var rest = Shoot(150);
        Assert.True(rest.Ivory > flight.Ivory && rest.Ivory > 2500, $"the dice did not all land: {rest} after {flight}");
        Assert.True(rest.Pips > 80, $"pips not readable: {rest}");
        Assert.True(rest.Gold > 400, $"no golden outline round the held dice: {rest}");

        // After the third throw the match is over for a moment: holds released, the light dimmed.
        var over = Shoot(850);
        Assert.True(over.Gold < 100, $"dice still held at game over: {over}");
        Assert.True(over.Cloth < rest.Cloth * 0.75f, $"the light did not dim: cloth green {over.Cloth} against {rest.Cloth}");
    }
}
