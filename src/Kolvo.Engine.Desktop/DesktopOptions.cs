using System.Numerics;
using Raylib_cs;

namespace Kolvo.Engine.Desktop;

public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = AppDomain.CurrentDomain.FriendlyName;
    /// <summary>Run this many frames, then close; null runs until the window is closed.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last frame as a PNG here (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Draw as the window did before it learned to draw cheaply: the whole window 4x multisampled, flat surfaces
    /// lit per pixel and every frame drawn even when nothing changed. For measuring against; KOLVO_LEGACY_DRAWING=1
    /// turns it on for a run of the app.
    /// </summary>
    public bool LegacyDrawing { get; init; } = Environment.GetEnvironmentVariable("KOLVO_LEGACY_DRAWING") == "1";
}
