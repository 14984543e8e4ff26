using System.Diagnostics;

namespace Kolvo.Engine;

public sealed class EngineOptions
{
    /// <summary>Folder of the preference store and other saved files; null keeps preferences in memory only.</summary>
    public string? DataFolder { get; init; }
    public int? RandomSeed { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>True when no window draws the frames (tests, benchmarks).</summary>
    public bool Headless { get; init; }
}
