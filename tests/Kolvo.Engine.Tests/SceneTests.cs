/*
 * Checks how scenes replace, join and leave one another, and when that happens relative to a
 * frame. Scenes registers three small scenes, and each test picks the one its host opens with. A
 * load asked for between frames is visible at once, one asked for during a frame waits for its
 * end, and additive loads and unloads finish at the end of the next step. The tests observe this
 * through object liveness, LoadedCount, a Recorder journal and the scene events.
 */
using System.Collections;
using Kolvo.Engine;

namespace Kolvo.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Scene 0 holds one object that outlives its scene and one that does not, so a single load
    /// shows both outcomes. Scene 1 carries a Recorder for the order of lifecycle calls.
    /// </summary>
    private static void Scenes(Engine e)
    {
        e.Scenes.Register(0, "Init", _ =>
        {
            var keeper = new GameObject("Keeper");
            keeper.AddComponent<RoutineHost>();
            EngineObject.DontDestroyOnLoad(keeper);
            new GameObject("InitOnly");
        });
        e.Scenes.Register(1, "Menu", _ => new GameObject("MenuRoot").AddComponent<Recorder>());
        e.Scenes.Register(2, "Game", _ => new GameObject("GameRoot"));
    }

    [Fact]
    public void Loading_replaces_every_scene_but_kept_objects_survive()
    {
        using var host = TestHosts.New(setup: Scenes, firstScene: 0);
        var keeper = GameObject.Find("Keeper")!;
        var initOnly = GameObject.Find("InitOnly")!;
        Assert.Equal("Init", host.Engine.Scenes.ActiveScene!.Name);

        // No frame is running, so the load is carried out before the call returns and no step is
        // needed. LoadedCount is 1 afterwards even though Keeper is still alive: whatever holds
        // kept objects is not counted.
        host.Engine.Scenes.Load(1);
        Assert.False(initOnly.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.Same(keeper, GameObject.Find("Keeper"));
        Assert.Equal("Menu", host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(1, host.Engine.Scenes.LoadedCount);
        Assert.NotNull(GameObject.Find("MenuRoot"));

        // New objects made while no scene is being built go to the active scene.
        var loose = new GameObject("Loose");
        Assert.Same(host.Engine.Scenes.ActiveScene, loose.Scene);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        using var host = TestHosts.New(setup: Scenes, firstScene: 1);
        var menu = GameObject.Find("MenuRoot")!.GetComponent<Recorder>()!;
        var journal = new List<string>();
        menu.Journal = journal; menu.Label = "Menu";
        // The first step gets Start out of the way, and the journal is then cleared so that it
        // holds only the frame in which the load is requested.
        host.Step();
        journal.Clear();
        menu.OnUpdate = _ => host.Engine.Scenes.Load(2);
        host.Step();
        // LateUpdate still runs after the request made in Update, and only then is the object
        // disabled and destroyed.
        Assert.Equal(new[] { "Menu.Update", "Menu.LateUpdate", "Menu.OnDisable", "Menu.OnDestroy" }, journal);
        Assert.Equal("Game", host.Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Additive_loads_and_unloads_finish_at_the_end_of_a_frame_and_can_be_awaited_by_routines()
    {
        using var host = TestHosts.New(setup: Scenes, firstScene: 2);
        var scenes = host.Engine.Scenes;
        var keeper = new GameObject("Waiter").AddComponent<RoutineHost>();
        EngineObject.DontDestroyOnLoad(keeper);
        var events = new List<string>();
        scenes.SceneLoaded += (s, mode) => events.Add($"loaded {s.Name} {mode}");
        scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");

        SceneOperation? op = null;
        var resumedAt = -1L;
        IEnumerator Body()
        {
            op = scenes.LoadAdditiveAsync(1);
            yield return op;
            resumedAt = Time.FrameCount;
        }
        // The routine runs up to its first yield inside Run, so op is already set on the next
        // line.
        keeper.Run(Body());
        Assert.False(op!.IsDone);
        var completedAt = -1L;
        // Completion falls in frame 1, but the waiting routine goes on only in frame 2, because
        // the load finishes at the end of the frame, after routines have had their turn.
        op.Completed += _ => completedAt = host.Engine.FrameCount;
        host.Step();
        Assert.True(op.IsDone && op.Succeeded);
        Assert.Equal(1, completedAt);
        Assert.Equal(2, scenes.LoadedCount);
        Assert.Equal("Game", scenes.ActiveScene!.Name); // additive loads leave the active scene alone
        Assert.Equal("Menu", op.Scene!.Name);
        host.Step();
        Assert.Equal(2, resumedAt);

        var menuRoot = GameObject.Find("MenuRoot")!;
        // Unloading is deferred in the same way: MenuRoot lives until the step has ended, and then
        // only Game is left.
        var unload = scenes.UnloadAsync(op.Scene);
        Assert.True(menuRoot.IsAlive());
        host.Step();
        Assert.True(unload.IsDone);
        Assert.False(menuRoot.IsAlive());
        Assert.Equal(1, scenes.LoadedCount);
        Assert.Equal(new[] { "loaded Menu Additive", "unloaded Menu" }, events);
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_an_error()
    {
        using var host = TestHosts.New(setup: Scenes, firstScene: 0);
        using var log = Log.StartCapture();
        host.Engine.Scenes.Load(9);
        // A refused additive load still returns an operation, already done and not succeeded, so a
        // caller waiting on it does not hang. The two errors counted below come one from each
        // call.
        var op = host.Engine.Scenes.LoadAdditiveAsync(9);
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Equal("Init", host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(2, log.Lines(LogLevel.Error).Count(l => l.Contains("build index 9")));
    }
}
