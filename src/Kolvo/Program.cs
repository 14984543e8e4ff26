/*
 * Starts the desktop game from its command line. AppArgs.TryParse turns the arguments into a
 * record, and App.Run either prints help or builds the engine from it, registers the scenes and
 * settles which one comes first. Only then does it create the runner, whose callback sets up the
 * embedded server and starts the scene while the window opens. When the runner returns, the
 * embedded server is stopped. Bad arguments and unknown scenes or galleries give exit code 2, help
 * gives 0, and otherwise the runner's code is returned.
 */
using Kolvo.App;
using Kolvo.Engine;
using Kolvo.Engine.Desktop;

// before anything reads culture data: without ICU the runtime would end the process at the first look-up
Kolvo.Platform.Culture.GlobalizationCheck.PrepareBeforeFirstUse();
return App.Run(args);

namespace Kolvo.App
{
    public static class App
    {
        public const string Usage =
            "usage: kolvo [--scene N | --gallery NAME] [--speed N] [--frames N] [--screenshot FILE] [--data DIR] [--size WxH] [--seed N] [--date YYYY-MM-DD] [--server URL]\n" +
            "  --scene N          start on scene N instead of the main menu (numbers below)\n" +
            "  --gallery NAME     start on a gallery scene that shows one part of the game (names below)\n" +
            "  --speed N          run game time N times faster (demos and smoke tests)\n" +
            "  --frames N         run N frames, then exit\n" +
            "  --screenshot FILE  with --frames: save the last frame as a PNG\n" +
            "  --data DIR         keep saved files in DIR instead of the user's data folder\n" +
            "  --size WxH         window size in pixels (default 1280x720)\n" +
            "  --seed N           seed the game's random numbers (runs with --frames use a fixed seed unless told)\n" +
            "  --date YYYY-MM-DD  run as if today were this date (the title's winter dress follows the date)\n" +
            "  --server URL       play online and use the cloud on the Kolvo server at URL instead of the one on this computer";

        /// <summary>A scripted run draws the same frames every time, so its random numbers repeat too.</summary>
        public const int ScriptedSeed = 1;

        public static int Run(string[] args)
        {
            if (!AppArgs.TryParse(args, out var a, out var error))
            {
                Console.Error.WriteLine("kolvo: " + error);
                Console.Error.WriteLine(Usage);
                return 2;
            }
            // Reached only when the whole command line has parsed, so --help beside an unknown
            // option ends in the error above.
            if (a.Help)
            {
                // a scene list of its own: help opens no data folder and no window
                var scenes = new Engine.Engine(new EngineOptions { Headless = true }).Scenes;
                SceneList.Register(scenes);
                Console.WriteLine(Usage);
                Console.WriteLine(SceneNames(scenes));
                Console.WriteLine("galleries: " + GalleryNames());
                return 0;
            }

            // The seed has three cases: a typed --seed wins, even 0; without one, --frames brings
            // ScriptedSeed; with neither it stays null. So --frames 60 runs with seed 1, and
            // --frames 60 --seed 7 with seed 7.
            var engine = new Engine.Engine(new EngineOptions
            {
                DataFolder = a.DataFolder,
                ApplicationName = "Kolvo",
                DataFolderVariable = "KOLVO_DATA_DIR",
                ScreenWidth = a.Width,
                ScreenHeight = a.Height,
                RandomSeed = a.Seed ?? (a.Frames is null ? null : ScriptedSeed),
            });
            engine.MakeCurrent();
            if (a.Date is { } date) engine.Clock.SetDate(date);
            Kolvo.Platform.Culture.GlobalizationCheck.WarnIfInvariant();
            // Has to come before the checks below, because IsRegistered and SceneNames look at
            // what is registered on this engine.
            SceneList.Register(engine.Scenes);
            // The start-up opens the asked-for scene; with none, the main menu.
            int? first = a.Scene;
            // A gallery is a name for a scene number. Overwriting first loses nothing, since
            // TryParse refuses --scene together with --gallery.
            if (a.Gallery is not null)
            {
                if (!SceneList.Galleries.TryGetValue(a.Gallery, out var gallery))
                {
                    Console.Error.WriteLine($"kolvo: there is no gallery '{a.Gallery}' (galleries: {GalleryNames()})");
                    return 2;
                }
                first = gallery;
            }
            // Covers numbers from --scene and from the gallery table alike; null skips the check
            // and leaves the choice to SceneList.Start. Failing here, before the runner exists,
            // means that a wrong number opens no window.
            if (first is int asked && !engine.Scenes.IsRegistered(asked))
            {
                Console.Error.WriteLine($"kolvo: there is no scene {asked} ({SceneNames(engine.Scenes)})");
                return 2;
            }
            var runner = new DesktopRunner(engine, new DesktopOptions
            {
                Width = a.Width,
                Height = a.Height,
                Frames = a.Frames,
                ScreenshotPath = a.Screenshot,
                Title = "Kolvo",
            });
            runner.Drawers.Insert(0, new World3DDrawer()); // the 3D world goes under everything else
            runner.Drawers.Add(new UiDrawer()); // the interface goes last, over the world
            // the window opens while the first scene is built
            var exit = runner.Run(buildWhileOpening: () =>
            {
                // Null stands for the main menu, so it is treated like that scene's own number.
                // The set-up goes before SceneList.Start, which opens the scene.
                if (first is null or (int)KolvoScenes.MainMenu or (int)KolvoScenes.KolvoGame_iPad or (int)KolvoScenes.KolvoGame_iPhone) GameSceneSetup.EnsureDefault();
                if (a.Speed is { } speed) Time.TimeScale = speed;
                ScreenLayoutReport.StartLogFromEnvironment();
                // This only hands the address, port and factory to the locator; no server starts
                // yet. It and CloudOnStartup are set before SceneList.Start, so that the first
                // scene already finds them in place.
                EmbeddedServer.Register(engine, a.ServerUrl);
                engine.Services.GetOrCreate<StartupServices>().CloudOnStartup = true;
                SceneList.Start(engine, first);
            });
            // Comes after the frame loop has ended and may hold up the exit for as long as 10
            // seconds; it does nothing if no locator was registered.
            EmbeddedServer.Stop(engine);
            return exit;
        }

        private static string SceneNames(SceneManager scenes) =>
            "scenes: " + string.Join(", ", scenes.BuildIndices.Select(i => $"{i} {scenes.NameOf(i)}"));

        /// <summary>
        /// Ordinal sorting gives the same order under every culture.
        /// </summary>
        private static string GalleryNames() =>
            SceneList.Galleries.Count == 0 ? "none yet" : string.Join(", ", SceneList.Galleries.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The parsed command line. A null property means that the option was not given, which lets Run
    /// tell a typed 0 from no value; only the window size has defaults here, and the usage text
    /// repeats them.
    /// </summary>
    public sealed record AppArgs
    {
        public int? Scene { get; init; }
        public float? Speed { get; init; }
        public string? Gallery { get; init; }
        public int? Frames { get; init; }
        public string? Screenshot { get; init; }
        public string? DataFolder { get; init; }
        public int Width { get; init; } = 1280;
        public int Height { get; init; } = 720;
        public int? Seed { get; init; }
        public DateTime? Date { get; init; }
        public string? ServerUrl { get; init; }
        public bool Help { get; init; }

        /// <summary>
        /// Has to match the cases of the switch in TryParse: an option missing here is refused
        /// before the switch is reached, and one listed here without a case ends in the switch's
        /// default.
        /// </summary>
        private static readonly HashSet<string> ValueOptions = new(StringComparer.Ordinal)
        {
            "--scene", "--frames", "--speed", "--gallery", "--screenshot", "--data", "--size", "--seed", "--date", "--server",
        };

        /// <summary>
        /// Reads the arguments from left to right and stops at the first error. Each accepted
        /// option replaces result with a changed copy, so a repeated option keeps its last value.
        /// On false, error holds the message and result only what was read up to then, so it should
        /// not be used.
        /// </summary>
        public static bool TryParse(string[] args, out AppArgs result, out string error)
        {
            result = new AppArgs();
            error = "";
            for (var i = 0; i < args.Length; i++)
            {
                var arg = args[i];
                if (arg is "-h" or "--help") { result = result with { Help = true }; continue; }
                if (!ValueOptions.Contains(arg))
                {
                    error = arg.StartsWith("-", StringComparison.Ordinal) ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return false;
                }
                // A following argument that starts with two dashes counts as the next option, so
                // --scene --frames 5 reports that --scene needs a value. A single dash passes,
                // which lets --seed -5 through and leaves --scene -1 to its own range check.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = arg.StartsWith("--", StringComparison.Ordinal) ? $"{arg} needs a value" : $"unexpected argument '{arg}'";
                    return false;
                }
                // Moves i onto the value, so the loop goes on with the argument after it.
                var value = args[++i];
                switch (arg)
                {
                    case "--scene":
                        // Checks only the form and the sign; whether such a scene exists is found
                        // out in Run, once the scenes are registered.
                        if (!int.TryParse(value, out var scene) || scene < 0) { error = $"--scene takes a scene number, not '{value}'"; return false; }
                        result = result with { Scene = scene };
                        break;
                    case "--frames":
                        if (!int.TryParse(value, out var frames) || frames < 1) { error = $"--frames takes a whole number of at least 1, not '{value}'"; return false; }
                        result = result with { Frames = frames };
                        break;
                    case "--speed":
                        // The invariant culture makes 1.5 mean the same on every system. Writing
                        // !(speed > 0) rather than speed <= 0 also refuses NaN, which parses as a
                        // float but fails every comparison; infinity is caught by the upper limit.
                        if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var speed) || !(speed > 0) || speed > 100)
                        { error = $"--speed takes a factor above 0 and up to 100, not '{value}'"; return false; }
                        result = result with { Speed = speed };
                        break;
                    case "--gallery":
                        result = result with { Gallery = value };
                        break;
                    case "--screenshot":
                        result = result with { Screenshot = value };
                        break;
                    case "--data":
                        // Resolved at once, so a relative folder refers to the working directory
                        // at launch even if that changes later.
                        if (!TryFullPath(value, out var folder)) { error = $"--data takes a folder, not '{value}'"; return false; }
                        result = result with { DataFolder = folder };
                        break;
                    case "--size":
                        // Both parts are parsed only if there are exactly two: 1280x720 gives 1280
                        // and 720, while 1280x720x2 splits into three and is refused. The limits
                        // themselves, 200 and 8192, are allowed.
                        var parts = value.Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 200 || h < 200 || w > 8192 || h > 8192)
                        { error = $"--size takes WIDTHxHEIGHT between 200 and 8192, not '{value}'"; return false; }
                        result = result with { Width = w, Height = h };
                        break;
                    case "--seed":
                        // Negative seeds and 0 are valid, as the seed has no range of its own
                        // beyond that of an int.
                        if (!int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var seed))
                        { error = $"--seed takes a whole number, not '{value}'"; return false; }
                        result = result with { Seed = seed };
                        break;
                    case "--date":
                        // The exact format wants four, two and two digits, so a month or day
                        // without its leading zero is refused, whatever the system's culture.
                        if (!DateTime.TryParseExact(value, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var date))
                        { error = $"--date takes a date as YYYY-MM-DD, not '{value}'"; return false; }
                        result = result with { Date = date };
                        break;
                    case "--server":
                        // The scheme check is needed because a host and port typed without a
                        // scheme can still parse as an absolute URI, with the host name taken for
                        // the scheme. Uri gives the scheme in lower case, so HTTP is accepted too.
                        // What is stored is the text as typed, not the parsed form.
                        if (!Uri.TryCreate(value, UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
                        { error = $"--server takes an http or https address, not '{value}'"; return false; }
                        result = result with { ServerUrl = value };
                        break;
                    default:
                        error = $"unknown option '{arg}'";
                        return false;
                }
            }
            // Rules between options wait until the loop is done, so the order in which they were
            // typed does not matter.
            if (result.Screenshot is not null && result.Frames is null) { error = "--screenshot needs --frames"; return false; }
            if (result.Scene is not null && result.Gallery is not null) { error = "--scene and --gallery cannot be used together"; return false; }
            return true;
        }

        /// <summary>
        /// Tells whether the text can be a path, without creating the folder or looking for it.
        /// Blank text is refused first, and on failure full is an empty string that the caller must
        /// not use.
        /// </summary>
        private static bool TryFullPath(string value, out string full)
        {
            full = "";
            if (string.IsNullOrWhiteSpace(value)) return false;
            try { full = Path.GetFullPath(value); return true; }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        }
    }
}
