namespace Kolvo.Engine;

public sealed class EngineOptions
{
    /// <summary>
    /// Folder of the preference store and other saved files. When null, an <see cref="ApplicationName"/> picks the
    /// per-user data folder; with neither, preferences stay in memory only.
    /// </summary>
    public string? DataFolder { get; init; }
    /// <summary>
    /// Names the application's per-user data folder (see <see cref="Engine.DefaultDataFolder"/>) and prefixes its
    /// stored keys; the process's name when null.
    /// </summary>
    public string? ApplicationName { get; init; }
    /// <summary>An environment variable that, when set, names the data folder in place of the per-user one.</summary>
    public string? DataFolderVariable { get; init; }
    public int? RandomSeed { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>True when no window draws the frames (tests, benchmarks).</summary>
    public bool Headless { get; init; }
}
