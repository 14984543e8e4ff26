using StbImageSharp;

namespace Kolvo.Smoke;

/// <summary>A screenshot read back for checks; rows run from the top, coordinates are window pixels.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult image;

    private Screenshot(ImageResult image) => this.image = image;

    public static Screenshot Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public int Width => image.Width;
    public int Height => image.Height;

    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Asserts the pixel is within <paramref name="tolerance"/> of the expected colour on every channel.</summary>
    public void Near((int R, int G, int B) expected, int x, int y, string what, int tolerance = 12)
    {
        var c = At(x, y);
        Assert.True(Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance,
            $"{what} at ({x}, {y}): expected about {expected}, got {c}");
    }

    /// <summary>Pixels in [x0, x1) × [y0, y1) that pass the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(At(x, y))) n++;
        return n;
    }
}

/// <summary>A scratch folder per test for screenshots and the game's data, removed afterwards.</summary>
public abstract class SmokeTest : IDisposable
{
    protected SmokeTest() => Directory.CreateDirectory(Work);

    protected string Work { get; } = Path.Combine(Path.GetTempPath(), "kolvo-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Directory.Delete(Work, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs the game in the window with these arguments and reads back its last frame.</summary>
    internal Screenshot Shoot(string name, params string[] args)
    {
        AppRunner.RequireDisplay();
        var shot = Path.Combine(Work, name + ".png");
        var all = args.Concat(new[] { "--screenshot", shot, "--data", Path.Combine(Work, "data-" + name) }).ToArray();
        var (code, output) = AppRunner.Run(all);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
        return Screenshot.Load(shot);
    }
}
