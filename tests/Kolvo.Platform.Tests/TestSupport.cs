/*
 * Shared helpers for the tests: hosts with a fixed frame time and folders that clean up after
 * themselves. Callers hold both in a using, so hosts and files do not outlive the test.
 */
using Kolvo.Engine;

namespace Kolvo.Platform.Tests;

internal static class TestHosts
{
    public static Host New(string? dataFolder = null, Action<Engine.Engine>? setup = null)
    {
        Log.Quiet = true;
        return new Host(new HostOptions { FrameTime = 0.1f, DataFolder = dataFolder, Setup = setup });
    }
}

/// <summary>A temporary folder removed when disposed.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("kolvo-platform-").FullName;
    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still in use does not fail a test that has
        // otherwise passed.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
