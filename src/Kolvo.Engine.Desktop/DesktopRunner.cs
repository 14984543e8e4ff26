using System.Numerics;
using System.Runtime.ExceptionServices;
using Raylib_cs;

namespace Kolvo.Engine.Desktop;

/// <summary>
/// The game's window: runs the engine's frame loop at its target frame rate, turns mouse and keys into engine input
/// (flipping y so the screen origin is bottom-left; a click quicker than a frame still arrives, from X's raw button
/// events), reports focus and minimise, and raises quit on close.
/// </summary>
public sealed class DesktopRunner
{
    private readonly Engine engine;
    private readonly DesktopOptions options;
    private readonly MouseButtonTranslator button = new();
    private readonly List<bool> rawButtonChanges = new();
    private X11RawButtons? rawButtons;

    public DesktopRunner(Engine engine, DesktopOptions options)
    {
        this.engine = engine;
        this.options = options;
    }

    public Color ClearColor { get; set; } = new(0.08f, 0.27f, 0.18f);
    public List<IDesktopDrawer> Drawers { get; } = new();

    /// <summary>Opens the window and runs until it closes; 0 on success.</summary>
    public int Run()
    {
        engine.MakeCurrent();
        return OpenAndRun(null);
    }

    /// <summary>
    /// Opens the window while <paramref name="buildWhileOpening"/> runs on this thread (the first scene: it needs no
    /// graphics context, as textures and meshes reach the GPU when first drawn), then runs until the window closes;
    /// 0 on success. Opening a window takes a software renderer a good part of a second, so the two overlap: the
    /// window opens on a thread of its own, which takes the engine over as its main thread once the build is done.
    /// </summary>
    public int Run(Action buildWhileOpening)
    {
        var built = new ManualResetEventSlim();
        var buildFailed = false;
        var exit = 1;
        ExceptionDispatchInfo? windowFailure = null;
        var window = new Thread(() =>
        {
            try { exit = OpenAndRun(() => { built.Wait(); return !buildFailed; }); }
            catch (Exception ex) { windowFailure = ExceptionDispatchInfo.Capture(ex); }
        }, 16 * 1024 * 1024) { Name = "Kolvo main" };
        window.Start();
        try { buildWhileOpening(); }
        catch
        {
            buildFailed = true;
            throw;
        }
        finally
        {
            built.Set();
            window.Join();
        }
        windowFailure?.Throw();
        return exit;
    }

    // Opens the window; waitForBuild, when given, holds the first frame until the scene is built (false: give up).
    private int OpenAndRun(Func<bool>? waitForBuild)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling the whole window costs a software rasteriser several times the frame; edges that show are
        // smoothed by their own textures instead.
        Raylib.SetConfigFlags(options.LegacyDrawing ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is there a display?)");
            waitForBuild?.Invoke();
            return 1;
        }
        if (waitForBuild is not null)
        {
            if (!waitForBuild())
            {
                Raylib.CloseWindow();
                return 1;
            }
            engine.MakeCurrent(); // this thread runs the frames from here on
        }
        SynchronizationContext.SetSynchronizationContext(engine.Dispatcher);
        foreach (var d in Drawers)
            if (d is World3DDrawer world)
            {
                world.LegacyFlatLighting = options.LegacyDrawing;
                world.SmoothEdges = !options.LegacyDrawing;
            }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "close"
        DesktopDevice.Attach(engine);
        var audio = RaylibAudioDevice.TryStart(engine);
        rawButtons = X11RawButtons.TryOpen();
        var exitCode = 0;
        try
        {
            var wasFocused = true;
            var wasMinimised = false;
            var frames = 0;
            var changes = FrameChanges.For(engine);
            changes.Invalidate();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var frameStart = clock.Elapsed;
            var lastDrawn = TimeSpan.Zero;
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                var now = clock.Elapsed;
                var sinceLast = (float)(now - frameStart).TotalSeconds;
                frameStart = now;
                var width = Raylib.GetScreenWidth();
                var height = Raylib.GetScreenHeight();
                if (width != engine.Screen.Width || height != engine.Screen.Height) changes.Invalidate();
                engine.Screen.SetSize(width, height);
                PollInput();

                var focused = Raylib.IsWindowFocused();
                if (focused != wasFocused) { engine.SetFocus(focused); wasFocused = focused; changes.Invalidate(); }
                var minimised = Raylib.IsWindowMinimized();
                if (minimised != wasMinimised) { engine.SetPaused(minimised); wasMinimised = minimised; }

                // A scripted run steps fixed frames so its screenshot does not depend on machine speed.
                var dt = options.Frames is null ? (frames == 0 ? 0f : sinceLast) : 1f / Math.Max(1, engine.TargetFrameRate);
                engine.Frame(dt);
                audio?.Sync();
                frames++;

                var last = options.Frames is int n && frames >= n;
                // An unchanged frame is not drawn again: the window keeps its picture and the loop waits for the
                // next frame. Once a second it is drawn anyway, in case the window lost what it showed.
                if (!options.LegacyDrawing && !last && clock.Elapsed - lastDrawn < RedrawAtLeastEvery && !changes.NeedsDraw())
                {
                    SkippedFrames++;
                    Raylib.PollInputEvents();
                    WaitForNextFrame(clock, frameStart);
                    continue;
                }
                if (last || options.LegacyDrawing) changes.Invalidate();
                lastDrawn = clock.Elapsed;
                DrawnFrames++;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(ToRaylib(ClearColor));
                foreach (var d in Drawers)
                {
                    try { d.Draw(engine); }
                    catch (Exception ex) { Log.Error($"Drawing {d.GetType().Name} failed: {ex}"); }
                }
                if (last && options.ScreenshotPath is { } path && !SaveScreenshot(path)) exitCode = 1;
                Raylib.EndDrawing();
                if (last) break;
                WaitForNextFrame(clock, frameStart);
            }
        }
        finally
        {
            engine.Quit();
            audio?.Dispose();
            rawButtons?.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private static readonly TimeSpan RedrawAtLeastEvery = TimeSpan.FromSeconds(1);

    /// <summary>Frames drawn and frames left as they were (nothing had changed), since the window opened.</summary>
    public int DrawnFrames { get; private set; }
    public int SkippedFrames { get; private set; }

    // The loop keeps the engine's frame rate itself, drawn frame or not; scripted runs go as fast as they can.
    private void WaitForNextFrame(System.Diagnostics.Stopwatch clock, TimeSpan frameStart)
    {
        var fps = options.Frames is null ? engine.TargetFrameRate : 0;
        if (fps <= 0) return;
        var left = frameStart + TimeSpan.FromSeconds(1.0 / fps) - clock.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep((int)Math.Round(left.TotalMilliseconds));
    }

    private void PollInput()
    {
        var input = engine.Input;
        var h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, h - m.Y);
        if (Raylib.GetMouseDelta() != Vector2.Zero) input.QueuePointerMove(p);
        rawButtonChanges.Clear();
        rawButtons?.Read(rawButtonChanges, acceptPresses: Raylib.IsCursorOnScreen());
        var clicks = button.Poll(Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left), rawButtonChanges, p);
        for (var i = 0; i < clicks.Count; i++)
        {
            var e = clicks[i];
            if (e.Kind == PointerEventKind.Down) input.QueuePointerDown(e.Position);
            else input.QueuePointerUp(e.Position);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.QueueScroll(wheel);
        queuedKeys.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) queuedKeys.Add((KeyboardKey)k);
        foreach (var (rk, key) in Keys)
        {
            var (down, up) = KeyTap.Events(Raylib.IsKeyPressed(rk), queuedKeys.Contains(rk), Raylib.IsKeyDown(rk), Raylib.IsKeyReleased(rk));
            if (down) input.QueueKeyDown(key);
            if (up) input.QueueKeyUp(key);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            input.QueueText(char.ConvertFromUtf32(c));
    }

    private readonly List<KeyboardKey> queuedKeys = new();

    private static readonly (KeyboardKey, Key)[] Keys =
    {
        (KeyboardKey.Escape, Key.Back), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
    };

    private static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive(); // drawing is batched until the end of the frame; flush it before reading pixels
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full)) return true;
            Log.Error($"Screenshot could not be written to {full}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));
}
