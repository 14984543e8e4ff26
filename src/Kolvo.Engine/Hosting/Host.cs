using System.Numerics;

namespace Kolvo.Engine;

public sealed class HostOptions
{
    /// <summary>Seconds per frame; every frame is exactly this long.</summary>
    public float FrameTime { get; init; } = 1f / 60f;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public int? RandomSeed { get; init; } = 12345;
    /// <summary>Folder for saved files; null keeps preferences in memory.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Registers the scene list before the first scene loads.</summary>
    public Action<Engine>? Setup { get; init; }
    /// <summary>Build index of the scene loaded at start; null starts with no scene.</summary>
    public int? FirstScene { get; init; }
}

/// <summary>
/// Runs the engine without a window: frames are stepped by the caller with a fixed frame time, on a virtual
/// screen, with pointer and key events injected. The calling thread becomes the game's main thread.
/// </summary>
public sealed class Host : IDisposable
{
    private readonly SynchronizationContext? previousContext;

    public Host(HostOptions? options = null)
    {
        options ??= new HostOptions();
        FrameTime = options.FrameTime;
        Engine = new Engine(new EngineOptions
        {
            DataFolder = options.DataFolder,
            RandomSeed = options.RandomSeed,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Headless = true,
        });
        Engine.MakeCurrent();
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Engine.Dispatcher);
        options.Setup?.Invoke(Engine);
        if (options.FirstScene is int first) Engine.Scenes.Load(first);
    }

    public Engine Engine { get; }
    public float FrameTime { get; set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Frame(FrameTime);
    }

    /// <summary>Steps whole frames until at least this much time has passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameTime - 1e-4);
        Step(Math.Max(frames, 1));
    }

    /// <summary>Steps frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void SetScreenSize(int width, int height) => Engine.Screen.SetSize(width, height);

    // Screen points: origin bottom-left, y up, in pixels; the events reach the game in the next frame.
    public void PointerDown(float x, float y) => Engine.Input.QueuePointerDown(new Vector2(x, y));
    public void PointerUp(float x, float y) => Engine.Input.QueuePointerUp(new Vector2(x, y));
    public void PointerMove(float x, float y) => Engine.Input.QueuePointerMove(new Vector2(x, y));

    /// <summary>A tap: down and up at the same point, both seen in the next frame.</summary>
    public void Click(float x, float y)
    {
        PointerDown(x, y);
        PointerUp(x, y);
    }

    /// <summary>Presses and releases a key; the next frame sees it go down and up.</summary>
    public void PressKey(Key key)
    {
        Engine.Input.QueueKeyDown(key);
        Engine.Input.QueueKeyUp(key);
    }

    public void KeyDown(Key key) => Engine.Input.QueueKeyDown(key);
    public void KeyUp(Key key) => Engine.Input.QueueKeyUp(key);

    public void TypeText(string text) => Engine.Input.QueueText(text);
    public void Scroll(float dx, float dy) => Engine.Input.QueueScroll(new Vector2(dx, dy));

    public void SetFocus(bool focused) => Engine.SetFocus(focused);
    public void SetPaused(bool paused) => Engine.SetPaused(paused);
    public void Quit() => Engine.Quit();

    public void Dispose()
    {
        if (Engine.Current == Engine) Engine.ClearCurrent();
        SynchronizationContext.SetSynchronizationContext(previousContext);
    }
}
