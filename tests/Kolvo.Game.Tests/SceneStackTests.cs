/*
 * Pushes a menu scene over an open game scene and checks what KolvoSceneLoader hides, records and
 * restores. Each pushed scene has an entry in disabledObjects listing the markers that its push
 * hid; a soft pop needs that entry, while a hard unload works with or without it. The constructor
 * opens the game scene, Push adds the menu, and the tests then look objects up by name to compare
 * their state before and after. Loader calls are followed by host steps, because the work is done
 * by routines that run over frames. A separate class at the end checks which game scene is chosen
 * for a device.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

/// <summary>
/// A game scene with markers that are showing, already hidden, and canvas-only, and a menu scene with a marker of
/// its own, pushed over the game and popped again.
/// </summary>
public sealed class SceneStackTests : IDisposable
{
    private const KolvoScenes Game = KolvoScenes.KolvoGame_iPhone;
    private readonly Host host;

    public SceneStackTests()
    {
        Log.Quiet = true;
        // the push and pop routines run on the start-up object
        host = GameStart.Open((int)Game, new HostOptions
        {
            FrameTime = 0.1f,
            Setup = e =>
            {
                e.Scenes.Register((int)KolvoScenes.MainMenu, "MainMenu", _ => Marked("MenuPanel"));
                e.Scenes.Register((int)Game, "KolvoGame_iPhone", _ =>
                {
                    // Hud and Idle differ only in being active, Sheet and Overlay only in having
                    // their canvas on. A push must record the first of each pair and leave the
                    // second alone, or the pop would show something that was hidden before.
                    Marked("Hud");
                    Marked("Idle").GameObject.SetActive(false);
                    var sheet = new GameObject("Sheet", null, new RectTransform());
                    sheet.AddComponent<Canvas>();
                    sheet.AddComponent<KolvoSceneDisableOnPushScene>().OnlyCanvas = true;
                    var overlay = new GameObject("Overlay", null, new RectTransform());
                    overlay.AddComponent<Canvas>().Enabled = false;
                    overlay.AddComponent<KolvoSceneDisableOnPushScene>().OnlyCanvas = true;
                    new GameObject("Table");
                });
            },
        });
    }

    public void Dispose() => host.Dispose();

    private static KolvoSceneDisableOnPushScene Marked(string name) =>
        new GameObject(name).AddComponent<KolvoSceneDisableOnPushScene>();

    /// <summary>
    /// Searches the root objects of every loaded scene, inactive ones included. Single throws on no
    /// match or on two, so names must be unique across the game and menu scenes, and a looked-up
    /// object must have no parent.
    /// </summary>
    private static GameObject Obj(string name) =>
        Kolvo.Engine.Engine.Current!.Scenes.Loaded.SelectMany(s => s.RootObjects).Single(g => g.Name == name);

    private static KolvoSceneDisableOnPushScene Marker(string name) => Obj(name).GetComponent<KolvoSceneDisableOnPushScene>()!;

    private static bool SheetCanvasOn => Obj("Sheet").GetComponent<Canvas>()!.Enabled;

    private void Push()
    {
        KolvoSceneLoader.AddScene(KolvoScenes.MainMenu);
        // AddScene only starts the push; two frames let the routine finish before the scene is
        // expected to be loaded.
        host.Step(2);
        Assert.True(KolvoSceneLoader.IsSceneLoaded(KolvoScenes.MainMenu));
    }

    [Fact]
    public void A_push_hides_the_showing_markers_below_it_and_a_soft_pop_shows_them_again()
    {
        Push();
        Assert.False(Obj("Hud").ActiveSelf);
        Assert.False(SheetCanvasOn);
        Assert.True(Obj("Sheet").ActiveSelf); // only its canvas goes
        Assert.True(Obj("MenuPanel").ActiveSelf); // the pushed scene's own marker stays
        // Compares order as well as content: Hud was created before Sheet. Idle and Overlay are
        // absent because they were not showing at the time of the push.
        Assert.Equal(new[] { "Hud", "Sheet" }, KolvoSceneLoader.disabledObjects![KolvoScenes.MainMenu].Select(m => m.Name));
        Assert.True(Marker("Hud").IsPushedToSceneLoader);
        Assert.False(Marker("Idle").IsPushedToSceneLoader);
        Assert.Equal(2, KolvoSceneLoader.GetLoadedScenesCount());

        KolvoSceneLoader.UnloadScene(KolvoScenes.MainMenu, hard: false);
        host.Step(2);
        Assert.False(KolvoSceneLoader.IsSceneLoaded(KolvoScenes.MainMenu));
        Assert.True(Obj("Hud").ActiveSelf);
        Assert.True(SheetCanvasOn);
        Assert.False(Obj("Idle").ActiveSelf); // hidden before the push, still hidden after the pop
        Assert.False(Obj("Overlay").GetComponent<Canvas>()!.Enabled); // likewise a canvas that was off
        Assert.False(Marker("Hud").IsPushedToSceneLoader);
        Assert.False(Marker("Sheet").IsPushedToSceneLoader);
        // The whole entry must go, not just its contents, or the menu would still count as pushed.
        Assert.Empty(KolvoSceneLoader.disabledObjects!);
    }

    /// <summary>
    /// The game scene was opened by the host and never pushed, so it has no entry in the records
    /// and a soft pop finds nothing to undo.
    /// </summary>
    [Fact]
    public void A_soft_pop_of_a_scene_that_was_not_pushed_leaves_it_loaded()
    {
        KolvoSceneLoader.UnloadScene(Game, hard: false);
        host.Step(2);
        Assert.True(KolvoSceneLoader.IsSceneLoaded(Game));
    }

    /// <summary>
    /// Unlike the soft pop, a hard unload also removes a scene that was never pushed. Afterwards
    /// SetActiveScene tells the two apart: true for the menu, which is still loaded, and false for
    /// the game scene.
    /// </summary>
    [Fact]
    public void A_hard_unload_of_the_game_scene_keeps_the_menu_and_its_record()
    {
        Push();
        KolvoSceneLoader.UnloadScene(Game, hard: true);
        host.Step(2);
        Assert.False(KolvoSceneLoader.IsSceneLoaded(Game));
        Assert.True(Obj("MenuPanel").ActiveSelf);
        Assert.True(KolvoSceneLoader.SetActiveScene(KolvoScenes.MainMenu));
        Assert.False(KolvoSceneLoader.SetActiveScene(Game));
    }

    [Fact]
    public void A_hard_unload_of_a_pushed_scene_drops_its_record_and_shows_what_it_hid()
    {
        Push();
        KolvoSceneLoader.UnloadScene(KolvoScenes.MainMenu, hard: true);
        host.Step(2);
        Assert.False(KolvoSceneLoader.IsSceneLoaded(KolvoScenes.MainMenu));
        Assert.True(Obj("Hud").ActiveSelf);
        Assert.True(SheetCanvasOn);
        Assert.False(Marker("Hud").IsPushedToSceneLoader);
        Assert.Empty(KolvoSceneLoader.disabledObjects!);

        Push(); // and the menu can be pushed again
        // Hiding Hud a second time shows that the hard unload reset its marker as well as the
        // loader's entry.
        Assert.False(Obj("Hud").ActiveSelf);
    }

    [Fact]
    public void Pushing_a_scene_that_is_pushed_is_refused()
    {
        using var log = Log.StartCapture();
        Push();
        KolvoSceneLoader.AddScene(KolvoScenes.MainMenu);
        host.Step(2);
        Assert.True(log.Contains(LogLevel.Warning, "already pushed"));
        // The count stays at two, the game and one menu, so the refused push did not load a second
        // copy.
        Assert.Equal(2, KolvoSceneLoader.GetLoadedScenesCount());
    }

    /// <summary>
    /// LoadMainMenu replaces both scenes, leaving one. The menu is now loaded but not pushed, so it
    /// is in the same position as the game scene at the start, and the soft pop must not unload it.
    /// </summary>
    [Fact]
    public void Loading_a_scene_forgets_the_records_so_a_later_soft_pop_does_nothing()
    {
        Push();
        KolvoSceneLoader.LoadMainMenu();
        host.Step();
        Assert.Empty(KolvoSceneLoader.disabledObjects!);
        Assert.Equal(1, KolvoSceneLoader.GetLoadedScenesCount());

        KolvoSceneLoader.UnloadScene(KolvoScenes.MainMenu, hard: false);
        host.Step(2);
        Assert.True(KolvoSceneLoader.IsSceneLoaded(KolvoScenes.MainMenu));
    }

    [Fact]
    public void A_canvas_only_marker_without_a_canvas_warns_when_hidden_and_shown()
    {
        using var log = Log.StartCapture();
        var bare = Marked("Bare");
        bare.OnlyCanvas = true;
        bare.InvokeDisable();
        bare.InvokeEnable();
        // One warning comes from each call. The object stays active, since a canvas-only marker
        // never falls back to switching its whole object off.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Cannot find canvas")));
        Assert.True(bare.GameObject.ActiveSelf);
    }
}

public sealed class GameSceneChoiceTests
{
    /// <summary>
    /// Width and height may be swapped without changing the result. The platform matters too: 1600
    /// by 2560 gives scene 2 on Android but 3 on the desktop, and a 1080 by 1920 Android screen
    /// also gives 3.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 1600, 2560, 2)]
    [InlineData(RuntimePlatform.Android, 2560, 1600, 2)]
    [InlineData(RuntimePlatform.Android, 1080, 1920, 3)]
    [InlineData(RuntimePlatform.Desktop, 1600, 2560, 3)]
    [InlineData(RuntimePlatform.Desktop, 1280, 720, 3)]
    public void The_game_scene_follows_the_device_class(RuntimePlatform platform, int width, int height, int buildIndex)
    {
        Log.Quiet = true;
        using var host = new Host(new HostOptions { ScreenWidth = width, ScreenHeight = height, Setup = e => e.Device.Platform = platform });
        Assert.Equal(buildIndex, (int)KolvoSceneLoader.GetGameScene());
    }
}
