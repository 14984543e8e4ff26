using System.Diagnostics;
using StbImageSharp;

namespace Kolvo.Smoke;

public sealed class WindowSmokeTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "kolvo-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public void The_game_opens_its_window_plays_frames_and_saves_a_screenshot_that_is_not_blank()
    {
        AppRunner.RequireDisplay();
        var shot = Path.Combine(work, "start.png");
        var (code, output) = AppRunner.Run("--frames", "30", "--screenshot", shot, "--data", Path.Combine(work, "data"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        // Not blank: something other than the clear colour covers a visible share of the frame.
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < image.Data.Length; i += 4)
        {
            var rgb = image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2];
            counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
        }
        var pixels = image.Width * image.Height;
        var notBackground = pixels - counts.Values.Max();
        Assert.True(counts.Count > 1 && notBackground > pixels / 1000, $"the screenshot looks blank: {counts.Count} colour(s), {notBackground} pixels off the background");
    }

    // The window opens while the start-up scene is built and takes the frames over once it is: its first frame is
    // whole, at the asked-for size, in one colour (the start-up shows nothing yet), and the run ends cleanly.
    [Fact]
    public void A_window_opened_while_the_scene_is_built_draws_its_first_frame_whole()
    {
        AppRunner.RequireDisplay();
        var shot = Path.Combine(work, "first.png");
        var (code, output) = AppRunner.Run("--frames", "1", "--size", "900x600", "--screenshot", shot, "--data", Path.Combine(work, "data"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((900, 600), (image.Width, image.Height));
        var first = image.Data[0] << 16 | image.Data[1] << 8 | image.Data[2];
        var other = 0;
        for (var i = 0; i < image.Data.Length; i += 4)
            if ((image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]) != first) other++;
        Assert.True(other == 0, $"{other} pixels of the first frame differ from its first one ({first:x6})");
        Assert.DoesNotContain("Drawing", output); // no drawer failed
    }

    // The README's first command on a fresh data folder, on a summer's day: the start-up runs to its end and opens the
    // main menu: the title's green hills with the ivory gift popup of a fresh record over them.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void A_first_start_runs_the_start_up_and_shows_the_main_menu_with_its_gift(int width, int height)
    {
        AppRunner.RequireDisplay();
        var shot = Path.Combine(work, $"first-{width}x{height}.png");
        // the start-up waits for the cloud sign-in on the built-in server (at most about 8 s) before it ends
        var (code, output) = AppRunner.Run("--frames", "600", "--size", $"{width}x{height}", "--date", "2026-06-01", "--screenshot", shot, "--data", Path.Combine(work, "fresh"));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("[INIT] Wait for Analytics init...", output);
        Assert.Contains("[INIT] UserName: ", output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
        int green = 0, ivory = 0, n = 0;
        for (var i = 0; i < image.Data.Length; i += 4 * 7)
        {
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            if (g > r + 30 && g > b + 10) green++;
            else if (r > 220 && g > 210 && b > 190) ivory++;
            n++;
        }
        Assert.True(green > n / 4, $"no title hills: {green} of {n} samples");
        Assert.True(ivory > n / 20, $"no gift popup: {ivory} of {n} samples");
    }

    /// <summary>
    /// Two copies of one scripted run, started together so each loads the machine for the other, draw the same last
    /// frame: random throws, computer turns and the start-up all follow the frame count, not the clock.
    /// </summary>
    [Theory]
    [InlineData("dice-in-flight", "", "--gallery", "dice", "--frames", "40")]
    [InlineData("dice-at-rest", "", "--gallery", "dice", "--frames", "160")]
    [InlineData("computer-match", "ai,ai,ai", "--scene", GameSceneSmokeTests.GameSceneNumber, "--speed", "16", "--frames", "300")]
    public async Task A_scripted_run_draws_the_same_frame_every_time(string name, string seats, params string[] args)
    {
        AppRunner.RequireDisplay();
        var runs = Enumerable.Range(0, 2).Select(i => Task.Run(() =>
        {
            var shot = Path.Combine(work, $"{name}-{i}.png");
            var data = Path.Combine(work, $"data-{i}");
            if (seats.Length > 0) StoredSetup.Write(data, seats.Split(','));
            var (code, output) = AppRunner.Run(args.Concat(new[] { "--screenshot", shot, "--data", data }).ToArray());
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        })).ToArray();
        var shots = await Task.WhenAll(runs);
        var (a, b) = (shots[0], shots[1]);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differing = 0;
        for (var i = 0; i < a.Data.Length; i += 4)
            if (a.Data[i] != b.Data[i] || a.Data[i + 1] != b.Data[i + 1] || a.Data[i + 2] != b.Data[i + 2]) differing++;
        Assert.True(differing == 0, $"{differing} pixels differ between two runs of {string.Join(' ', args)}");
    }

    [Theory]
    [InlineData("--frames takes a whole number", "--frames", "zero")]
    [InlineData("--screenshot needs --frames", "--screenshot", "x.png")]
    [InlineData("unknown option '--bogus'", "--bogus", "1")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("unexpected argument 'stray'", "stray")]
    [InlineData("there is no scene 99", "--scene", "99")]
    [InlineData("there is no gallery 'nope'", "--gallery", "nope")]
    [InlineData("there is no scene 4 (scenes: 0 Init, 1 MainMenu, 2 KolvoGame_iPad, 3 KolvoGame_iPhone, 100 Gallery: ui", "--scene", "4")]
    [InlineData("--data takes a folder, not ''", "--data", "")]
    [InlineData("--data takes a folder, not '   '", "--data", "   ")]
    [InlineData("--scene and --gallery cannot be used together", "--scene", "2", "--gallery", "dice")]
    [InlineData("--scene and --gallery cannot be used together", "--gallery", "dice", "--scene", "2")]
    [InlineData("unknown option '--seats'", "--seats", "human,ai")]
    [InlineData("--seed takes a whole number, not 'x'", "--seed", "x")]
    [InlineData("--server takes an http or https address, not 'localhost'", "--server", "localhost")]
    [InlineData("--server takes an http or https address, not 'ftp://127.0.0.1:1'", "--server", "ftp://127.0.0.1:1")]
    [InlineData("unknown option '--online'", "--online")]
    public void Bad_command_lines_are_refused_with_a_clear_message(string message, params string[] args)
    {
        var (code, output) = AppRunner.Run(args.Append("--data").Append(Path.Combine(work, "data")).ToArray());
        Assert.Equal(2, code);
        Assert.Contains("kolvo: " + message, output);
    }

    [Fact]
    public void Help_names_the_galleries_and_the_scene_numbers()
    {
        var (code, output) = AppRunner.Run("--help");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("usage: kolvo", output);
        Assert.Contains("scenes: 0 Init, 1 MainMenu, 2 KolvoGame_iPad, 3 KolvoGame_iPhone, 100 Gallery: ui", output);
        // new galleries join the list, so check the line's shape and a few names rather than the whole of it
        var line = output.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("galleries: ", StringComparison.Ordinal));
        var names = line["galleries: ".Length..].Split(", ");
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Subset(names.ToHashSet(), new HashSet<string> { "3d", "ads", "dice", "highscores", "loc", "menu-match", "setup", "title", "ui" });
    }

    // Ctrl+C or a terminate signal ends the game as it ends any program, also once it hosts its own server (whose
    // web host would otherwise take the signal for itself and stop only the server).
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_game_hosting_its_own_server_ends_on_a_terminate_or_interrupt_signal(string signal)
    {
        AppRunner.RequireDisplay();
        using var game = AppRunner.Start(new Dictionary<string, string>(), "--data", Path.Combine(work, "data-" + signal));
        const string signedIn = "[Firebase] Sign-in succeeded";
        var waited = Stopwatch.StartNew();
        while (!game.Output.Contains(signedIn) && !game.Process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(90)) Thread.Sleep(100);
        Assert.True(game.Output.Contains(signedIn), "the game did not sign in on its own server:\n" + game.Output);

        using (var kill = Process.Start("kill", ["-" + signal, game.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        Assert.True(game.Process.WaitForExit(30_000), "the game went on after SIG" + signal + ":\n" + game.Output);
    }
}
