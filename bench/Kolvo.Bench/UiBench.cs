/*
 * Builds one busy interface screen and measures it twice: headless, for the cost of a frame and of
 * building the draw list, and in a window, for frames per second. Both measurements call Build,
 * which also attaches Churn so that the screen changes in every frame and cannot settle into a
 * still picture. Headless disposes its host before Windowed makes an engine of its own. Windowed
 * reuses that engine and scene for all its runs, with a new runner, drawer and clock for each.
 */
using System.Diagnostics;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.Desktop;
using Kolvo.Engine.UI;

namespace Kolvo.Bench;

/// <summary>
/// A screen of 300 interface widgets (buttons with labels, images, radial rings, texts in layout groups, a scroll
/// view): headless frame cost, draw-list cost, and frames per second in a real 1280x720 window.
/// </summary>
public static class UiBench
{
    /// <summary>Changes something every frame, as a live screen does: a counter text, a ring's fill, a scroll position.</summary>
    private sealed class Churn : Behaviour
    {
        public Text? Counter;
        public Image? Ring;
        public ScrollRect? Scroll;
        private int n;

        protected override void Update()
        {
            n++;
            if (Counter is not null) Counter.Value = "Frame " + n;
            // Climbs from 0 towards 1 and starts again every 120 frames; at n = 30 the ring is a
            // quarter full.
            if (Ring is not null) Ring.FillAmount = (n % 120) / 120f;
            // The sine is shifted from -1..1 into the 0..1 range of a scroll position; one swing
            // there and back takes about 126 frames.
            if (Scroll is not null) Scroll.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(n * 0.05f);
        }
    }

    /// <summary>Builds the screen; returns the number of widgets (graphics and controls).</summary>
    public static int Build()
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var root = canvas.RectTransform;
        // Counted by hand beside each step, so a change to the screen must change it too: 210 for
        // the buttons, 20 rings, 2 for the scroll view, 67 lines and the counter make 300.
        var widgets = 0;
        var grid = UiBuild.Rect("Buttons", root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10), new Vector2(820, 700), pivot: new Vector2(0, 1));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(96, 40);
        g.Spacing = new Vector2(6, 6);
        g.Constraint = GridConstraint.FixedColumnCount;
        // Eight columns of 96 with seven gaps of 6 take 810 of the 820 available; 70 buttons fill
        // nine rows.
        g.ConstraintCount = 8;
        for (var i = 0; i < 70; i++)
        {
            UiBuild.Button("B" + i, grid, "Button " + i, i % 3 == 0 ? new Color(0.9f, 0.6f, 0.3f) : Color.White, BuiltinSprites.RoundedRect, 14);
            widgets += 3; // image, button, label
        }
        var side = UiBuild.Rect("Side", root, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -10), new Vector2(430, 700), pivot: new Vector2(1, 1));
        Image? ring = null;
        for (var i = 0; i < 20; i++)
        {
            // Rings stand five to a row, 86 apart and 80 wide; ring 7 lands in column 2 of row 1,
            // at (172, -86).
            var r = UiBuild.Image("Ring" + i, side, new Color(0.85f, 0.33f, 0.17f), BuiltinSprites.Ring);
            ((RectTransform)r.Transform).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(i % 5 * 86, -(i / 5) * 86), new Vector2(80, 80));
            r.Type = ImageType.Filled;
            r.FillAmount = (i + 1) / 20f;
            // Keeps the first ring for Churn to animate; the others hold the fill set here, from
            // 0.1 up to full.
            ring ??= r;
            widgets++;
        }
        var scroll = UiBuild.ScrollView("Scroll", side, new Color(0.9f, 0.9f, 0.88f));
        ((RectTransform)scroll.Transform).Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 340));
        var v = scroll.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        v.Spacing = 2;
        // Lets the content grow to the height of its lines; the 67 lines are taller than the 340
        // high view, so there is something to scroll.
        scroll.Content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        widgets += 2;
        for (var i = 0; i < 67; i++)
        {
            // The accented and Cyrillic letters make the text go beyond plain ASCII glyphs.
            UiBuild.Text("Line" + i, scroll.Content, $"Scroll line {i}: Žluťoučký kůň, Привет", 16, TextAnchor.MiddleLeft);
            widgets++;
        }
        var counter = UiBuild.Text("Counter", root, "", 20, TextAnchor.LowerRight, Color.White);
        counter.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(900, 4), new Vector2(360, 30));
        widgets++;
        // The references are assigned after the component is added, which is why Churn checks each
        // one for null.
        var churn = canvas.GameObject.AddComponent<Churn>();
        churn.Counter = counter;
        churn.Ring = ring;
        churn.Scroll = scroll;
        return widgets;
    }

    public static void Run()
    {
        Log.Quiet = true;
        Headless();
        Windowed();
    }

    private static void Headless()
    {
        using var host = new Host(new HostOptions { FrameTime = 1f / 60f });
        var widgets = Build();
        // Two seconds of game time pass untimed, so first layout and first-use costs stay out of
        // the figures.
        host.Step(120);
        var ui = UiSystem.For(host.Engine);
        var best = double.MaxValue;
        for (var rep = 0; rep < 5; rep++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < 120; i++)
            {
                // Moves the pointer one unit in every frame, from x = 200 to 319, so pointer
                // handling has work to do in each timed step.
                host.PointerMove(200 + i, 300);
                host.Step();
            }
            // Keeps the lowest of five averages, since other load on the machine can only make a
            // repetition slower.
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / 120);
        }
        var list = new UiDrawList();
        var canvas = ui.RootCanvases()[0];
        // One untimed build first, so that the list's first filling is not measured below.
        ui.BuildDrawList(canvas, list);
        var build = double.MaxValue;
        for (var rep = 0; rep < 5; rep++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < 60; i++) ui.BuildDrawList(canvas, list);
            build = Math.Min(build, sw.Elapsed.TotalMilliseconds / 60);
        }
        // Each quad has four vertices, hence the division.
        Console.WriteLine($"ui: {widgets}-widget screen headless: {best:F3} ms/frame (layout, pointer, updates); draw list {build:F3} ms ({list.Vertices.Count / 4} quads, {list.Batches.Count} batches)");
    }

    private static void Windowed()
    {
        if (!WindowBench.HasDisplay("ui: window")) return;
        var engine = new Engine.Engine(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, Headless = false });
        engine.MakeCurrent();
        var widgets = 0;
        // The count reaches the captured variable only when the scene is built, so it is read
        // after a run.
        engine.Scenes.Register(0, "UI bench", _ => widgets = Build());
        engine.Scenes.Load(0);
        const int warmUp = 60, measured = 600;
        // the quality level only changes the 3D pass, so the interface should draw as fast at every level
        var runs = Enumerable.Range(QualitySettings.Lowest, QualitySettings.Highest + 1).Select(l => (Capped: false, Level: l)).Append((true, QualitySettings.Highest));
        foreach (var (capped, level) in runs)
        {
            engine.Quality.Level = level;
            // The capped run gets no frame limit here; StopAfter ends it after the same number of
            // frames instead.
            var runner = new DesktopRunner(engine, new DesktopOptions { Width = 1280, Height = 720, Frames = capped ? null : warmUp + measured, Title = "Kolvo UI bench" });
            var drawer = new UiDrawer();
            var clock = new FrameClock();
            runner.Drawers.Add(drawer);
            runner.Drawers.Add(clock);
            // Added behind the clock, so the last frame is stamped before the quit is requested.
            if (capped) runner.Drawers.Add(new StopAfter(warmUp + measured));
            var code = runner.Run();
            // Without two stamps past the warm-up there is no interval to report. The break still
            // reaches ClearCurrent below.
            if (code != 0 || clock.Stamps.Count <= warmUp + 1)
            {
                Console.WriteLine($"ui: the window run failed (exit {code})");
                break;
            }
            var s = clock.Stamps;
            var seconds = Stopwatch.GetElapsedTime(s[warmUp], s[^1]).TotalSeconds;
            var frames = s.Count - 1 - warmUp;
            var gaps = new List<double>();
            // Starts one past the warm-up mark because each gap looks back at the stamp before it;
            // 660 stamps give 599 gaps, with the median at index 299 and the 95th percentile at
            // 569.
            for (var i = warmUp + 1; i < s.Count; i++) gaps.Add(Stopwatch.GetElapsedTime(s[i - 1], s[i]).TotalMilliseconds);
            gaps.Sort();
            Console.WriteLine($"ui: {widgets}-widget screen at 1280x720, {(capped ? "capped at 60" : "uncapped")}, quality level {level}: {frames / seconds:F1} frames/s " +
                              $"(median {gaps[gaps.Count / 2]:F2} ms, 95th percentile {gaps[(int)(gaps.Count * 0.95)]:F2} ms, {drawer.LastQuadCount} quads)");
        }
        Engine.Engine.ClearCurrent();
    }

    /// <summary>Ends a run at the game's own frame rate after a number of frames.</summary>
    private sealed class StopAfter(int frames) : IDesktopDrawer
    {
        private int n;
        /// <summary>
        /// Counts before comparing, so a limit of 660 requests the quit during the 660th call.
        /// </summary>
        public void Draw(Engine.Engine engine) { if (++n >= frames) engine.QuitRequested = true; }
    }
}
