using Kolvo.Engine;

namespace Kolvo.Game.Tests;

/// <summary>
/// How tests open a scene, as the app does: the scenes registered, the start-up scene's persistent object made
/// first, and its start-up stepped until it has opened the scene (then one frame more, so the scene has started),
/// or until the whole start-up has finished.
/// </summary>
internal static class GameStart
{
    /// <summary>A scene of nothing, for tests of what the start-up object itself does.</summary>
    public const int StubScene = 90;

    public static void RegisterStub(Kolvo.Engine.Engine e) => e.Scenes.Register(StubScene, "Stub", _ => new GameObject("StubRoot"));

    public static Host Open(int scene, HostOptions? options = null, Action<Kolvo.Engine.Engine>? setup = null, Action? beforeStart = null,
        bool untilInit = false)
    {
        var o = options ?? new HostOptions { FrameTime = 0.1f };
        var host = new Host(new HostOptions
        {
            FrameTime = o.FrameTime,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            RandomSeed = o.RandomSeed,
            DataFolder = o.DataFolder,
            Setup = e =>
            {
                SceneList.Register(e.Scenes);
                o.Setup?.Invoke(e);
                setup?.Invoke(e);
            },
        });
        beforeStart?.Invoke();
        SceneList.Start(host.Engine, scene);
        Assert.True(host.StepUntil(() => host.Engine.Scenes.GetSceneByBuildIndex(scene) is not null, 400), "the start-up did not open scene " + scene);
        host.Step();
        if (untilInit) Assert.True(host.StepUntil(() => GameManager.isInit, 400), "the start-up did not finish");
        return host;
    }
}
