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
}
