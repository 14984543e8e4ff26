/*
 * Maps build indices to builder callbacks and tracks the loaded scenes and the active one. Load
 * replaces at once outside a frame and otherwise records one pending index, while valid
 * asynchronous requests join a queue. ProcessPending carries out the replacement first and then
 * the queue in request order. Both paths end in Build and Unload, which update the loaded list and
 * raise the events.
 */
namespace Kolvo.Engine;

/// <summary>
/// The scene list by build index, each built by code, and the loaded scenes. A replacing load asked for during a
/// frame happens at the end of that frame; asynchronous loads and unloads finish at the end of a frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> registry = new();
    internal readonly List<Scene> loaded = new();
    private readonly List<SceneOperation> pending = new();
    private int? pendingReplace;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Persistent = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    /// <summary>Holds the objects kept across scene loads; not counted among the loaded scenes.</summary>
    public Scene Persistent { get; }
    public Scene? ActiveScene { get; private set; }
    public int LoadedCount => loaded.Count;
    public IReadOnlyList<Scene> Loaded => loaded;
    public int RegisteredCount => registry.Count;

    public event Action<Scene, SceneLoadMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene?>? ActiveSceneChanged;

    /// <summary>
    /// Registering an index again replaces its entry; a scene already built keeps the name it was
    /// given.
    /// </summary>
    public void Register(int buildIndex, string name, Action<Scene> build) => registry[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => registry.ContainsKey(buildIndex);

    public string? NameOf(int buildIndex) => registry.TryGetValue(buildIndex, out var r) ? r.Name : null;

    /// <summary>The registered build indices, lowest first.</summary>
    public IEnumerable<int> BuildIndices => registry.Keys.Order();

    public Scene GetSceneAt(int index) => loaded[index];

    public Scene? GetSceneByBuildIndex(int buildIndex) => loaded.FirstOrDefault(s => s.BuildIndex == buildIndex);

    public Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        // Persistent also has IsLoaded set, so it needs its own check to keep it from becoming
        // active.
        if (!scene.IsLoaded || scene == Persistent) return false;
        var old = ActiveScene;
        ActiveScene = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Replaces every loaded scene by this one; kept objects survive.</summary>
    public void Load(int buildIndex)
    {
        if (!registry.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} is not in the scene list");
            return;
        }
        // Holds a single index, so a later Load in the same frame overrides an earlier one.
        if (engine.InFrame) pendingReplace = buildIndex;
        else Replace(buildIndex);
    }

    public SceneOperation LoadAdditiveAsync(int buildIndex)
    {
        var op = new SceneOperation(buildIndex, unload: false);
        if (!registry.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} is not in the scene list");
            // Finished before it is returned, so a routine yielding it does not wait forever.
            op.Finish(false);
            return op;
        }
        pending.Add(op);
        return op;
    }

    public SceneOperation UnloadAsync(Scene scene)
    {
        var op = new SceneOperation(scene.BuildIndex, unload: true) { Scene = scene };
        if (!scene.IsLoaded || !loaded.Contains(scene))
        {
            Log.Error($"Scene '{scene.Name}' is not loaded");
            op.Finish(false);
            return op;
        }
        pending.Add(op);
        return op;
    }

    public SceneOperation UnloadAsync(int buildIndex)
    {
        var scene = GetSceneByBuildIndex(buildIndex);
        if (scene is null)
        {
            var op = new SceneOperation(buildIndex, unload: true);
            Log.Error($"Scene with build index {buildIndex} is not loaded");
            op.Finish(false);
            return op;
        }
        return UnloadAsync(scene);
    }

    /// <summary>Runs at the end of every frame, after destruction.</summary>
    internal void ProcessPending()
    {
        if (pendingReplace is int index)
        {
            // Cleared before the work starts, so a Load deferred by a builder or event handler is
            // kept for the next call.
            pendingReplace = null;
            Replace(index);
        }
        if (pending.Count == 0) return;
        // Copied and cleared first because builders and handlers may queue more operations; those
        // added during the loop wait for the next call.
        var ops = pending.ToArray();
        pending.Clear();
        foreach (var op in ops)
        {
            // If the replacement above already removed the scene, Unload returns at once and the
            // operation still finishes as succeeded.
            if (op.IsUnload) Unload(op.Scene!);
            else op.Scene = Build(op.BuildIndex, SceneLoadMode.Additive);
            op.Finish(true);
        }
    }

    private void Replace(int buildIndex)
    {
        // Unload removes from the list, hence the copy. The active role passes along as scenes go:
        // with A active and B loaded, replacing them by C raises A to B, B to null, then null to
        // C.
        foreach (var s in loaded.ToArray()) Unload(s);
        Build(buildIndex, SceneLoadMode.Single);
    }

    private Scene Build(int buildIndex, SceneLoadMode mode)
    {
        var (name, build) = registry[buildIndex];
        var scene = new Scene(name, buildIndex) { IsLoaded = true };
        loaded.Add(scene);
        // The scene is listed, and active where due, before its builder runs, so the builder can
        // already look it up.
        if (mode == SceneLoadMode.Single || ActiveScene is null) SetActiveScene(scene);
        // Saved and restored rather than cleared, so a build started inside another builder hands
        // the outer scene back.
        var previous = engine.buildingScene;
        engine.buildingScene = scene;
        // A builder that throws leaves its scene loaded with whatever it had made, and SceneLoaded
        // is still raised.
        try { build(scene); }
        catch (Exception ex) { Log.Error($"Building scene '{name}' failed: {ex}"); }
        finally { engine.buildingScene = previous; }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void Unload(Scene scene)
    {
        if (!scene.IsLoaded) return;
        foreach (var root in scene.roots.ToArray()) engine.DestroyNow(root);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            var old = ActiveScene;
            // The scene has left the list by now, so the longest-loaded remaining scene takes
            // over, or null when none is left. SceneUnloaded follows this change.
            ActiveScene = loaded.FirstOrDefault();
            ActiveSceneChanged?.Invoke(old, ActiveScene);
        }
        SceneUnloaded?.Invoke(scene);
    }
}
