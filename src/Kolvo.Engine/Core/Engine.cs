/*
 * Drives behaviours through their lifecycle and steps the game one frame at a time. A new
 * component enters through OnComponentAdded; Activate wakes it, and Enable puts it in a list for
 * each per-frame method its type overrides and queues its Start. Frame then walks those lists.
 * Disabling only blanks a list slot, and destruction is queued, so callbacks can change the scene
 * while a list is being walked. Exceptions from lifecycle callbacks are logged, so one failing
 * behaviour does not stop the others.
 */
using System.Diagnostics;

namespace Kolvo.Engine;

/// <summary>
/// One running game: its objects and scenes, time, input, routines, delayed calls, preferences and the main-thread
/// queue. All of it belongs to the thread that made it current; game code reaches it through static facades.
///
/// A frame: time advances; main-thread work posted since the last frame runs; input is applied; pending starts;
/// fixed steps; every-frame calls; routines; delayed calls; end-of-frame calls; end-of-frame routines;
/// destruction of objects destroyed in the frame; then scene loads asked for during the frame; then the
/// <see cref="FrameStage.End"/> hooks of the systems that registered one (the interface's layout).
/// </summary>
public sealed class Engine
{
    internal static readonly long ProcessStart = Stopwatch.GetTimestamp();
    /// <summary>
    /// Each thread has its own value, so engines can run side by side on different threads, and a
    /// thread that never called MakeCurrent sees null.
    /// </summary>
    [ThreadStatic] private static Engine? current;

    /// <summary>
    /// An entry is null once its behaviour is disabled. Each behaviour stores its own index in the
    /// matching slot field, so entries may move only in CompactList, which updates both together.
    /// </summary>
    private readonly List<Behaviour?> updateList = new();
    private readonly List<Behaviour?> lateList = new();
    private readonly List<Behaviour?> fixedList = new();
    /// <summary>
    /// RunStarts swaps these two lists, so a behaviour enabled during another's Start is queued in
    /// the list that is not being enumerated.
    /// </summary>
    private List<Behaviour> startQueue = new();
    private List<Behaviour> startQueueSpare = new();
    private readonly List<EngineObject> destroyQueue = new();
    /// <summary>
    /// Due is in scaled game time, so these wait while TimeScale is 0.
    /// </summary>
    private readonly List<(EngineObject Obj, double Due)> timedDestroys = new();
    /// <summary>
    /// fixedAccumulator holds scaled time that has passed but has not yet been consumed by fixed
    /// steps.
    /// </summary>
    private double time, unscaledTime, fixedAccumulator;
    private bool inFixedStep;
    private bool needsCompaction;
    private readonly List<Action> endHooks = new();
    internal Scene? buildingScene;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        IsHeadless = options.Headless;
        Services = new EngineServices(this);
        ApplicationName = options.ApplicationName ?? AppDomain.CurrentDomain.FriendlyName;
        // An explicit folder wins over one derived from the application name. With neither given
        // this stays null, and the preference store below is created without a folder.
        var saved = options.DataFolder
            ?? (options.ApplicationName is { } app ? DefaultDataFolder(app, options.DataFolderVariable) : null);
        // An engine that saves nothing still answers where an application of its process would save.
        DataFolder = saved ?? DefaultDataFolder(ApplicationName);
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Random = new RandomSource(options.RandomSeed);
        Prefs = saved is null ? new PreferenceStore() : new PreferenceStore(saved);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Invoker = new Invoker(this);
    }

    /// <summary>The engine of this thread, or null.</summary>
    public static Engine? Current => current;

    /// <summary>The engine of this thread; throws when none runs here.</summary>
    public static Engine Require() =>
        current ?? throw new InvalidOperationException("No engine is running on this thread; create one and call MakeCurrent.");

    /// <summary>Makes this the engine of the calling thread, which becomes the main thread.</summary>
    public void MakeCurrent()
    {
        current = this;
        Dispatcher.BindToCurrentThread();
    }

    public static void ClearCurrent() => current = null;

    public bool IsHeadless { get; }
    /// <summary>The name given in the options, else the process's; it names the data folder and stored keys.</summary>
    public string ApplicationName { get; }
    public string DataFolder { get; }
    public ScreenInfo Screen { get; } = new();
    public InputState Input { get; } = new();
    public RandomSource Random { get; }
    public PreferenceStore Prefs { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; } = new();
    public MainThreadDispatcher Dispatcher { get; } = new();
    /// <summary>Per-engine state by type: the one home for managers and caches that must not be process-wide.</summary>
    public EngineServices Services { get; }
    /// <summary>Pointer events turned into handler calls, and the selected object.</summary>
    public PointerDispatch Pointers => PointerDispatch.For(this);
    /// <summary>What pointer events can hit; the interface and the 3D world register theirs.</summary>
    public List<IPointerRaycaster> PointerRaycasters { get; } = new();
    internal RoutineScheduler Routines { get; }
    internal Invoker Invoker { get; }

    public long FrameCount { get; private set; }
    public bool InFrame { get; private set; }
    public double TimeExact => time;
    public double UnscaledTimeExact => unscaledTime;
    /// <summary>
    /// Reads as the step length inside FixedUpdate, so the same movement code is right there and in
    /// Update.
    /// </summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : scaledDelta;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest scaled frame time, so a stall does not make the game jump far ahead.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int TargetFrameRate { get; set; } = 60;
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; set; }
    public int RunningRoutineCount => Routines.Count;

    private float timeScale = 1f;
    private float scaledDelta;

    public float TimeScale
    {
        get => timeScale;
        // Negative and NaN scales become 0, which stops game time and keeps it from running
        // backwards.
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds.</summary>
    public void Frame(float deltaTime)
    {
        // A nested frame would walk the same lists and advance time twice, so a callback must not
        // call this.
        if (InFrame) throw new InvalidOperationException("Frame called from inside a frame");
        if (current != this) MakeCurrent();
        // NaN, infinite and negative times count as 0; the frame still runs, but no time passes.
        deltaTime = float.IsFinite(deltaTime) && deltaTime > 0 ? deltaTime : 0;
        InFrame = true;
        try
        {
            FrameCount++;
            UnscaledDeltaTime = deltaTime;
            unscaledTime += deltaTime;
            // The cap applies before the scale: a 1 s stall at TimeScale 2 advances game time by
            // 1/3 * 2, about 0.67 s, while unscaled time advances by the full second.
            scaledDelta = Math.Min(deltaTime, MaximumDeltaTime) * timeScale;
            time += scaledDelta;

            Dispatcher.Pump();
            Input.BeginFrame();
            // Starts come before pointer handling and updates, so a behaviour enabled since the
            // last frame is normally started before its first Update.
            RunStarts();
            PointerDispatch.For(this).Process();
            RunFixedSteps();
            RunList(updateList, static b => b.Update(), "Update");
            Routines.RunFrameStep();
            Invoker.Run();
            RunList(lateList, static b => b.LateUpdate(), "LateUpdate");
            Routines.RunEndOfFrameStep();
            // Runs after the frame's callbacks, so an object destroyed in Update can still be used
            // by the others until here.
            RunDestruction();
        }
        finally
        {
            InFrame = false;
        }
        Scenes.ProcessPending();
        // Follows scene loading so that slots blanked by it are closed too, at a point where none
        // of the lists is being walked.
        Compact();
        RunHooks(endHooks);
    }

    /// <summary>
    /// Has <paramref name="hook"/> run every frame at <paramref name="stage"/>, after the hooks added before it;
    /// systems built on the engine (the interface) step themselves this way.
    /// </summary>
    public void AddFrameHook(FrameStage stage, Action hook) => HooksOf(stage).Add(hook);

    public bool RemoveFrameHook(FrameStage stage, Action hook) => HooksOf(stage).Remove(hook);

    private List<Action> HooksOf(FrameStage stage) => stage switch
    {
        FrameStage.End => endHooks,
        _ => throw new ArgumentOutOfRangeException(nameof(stage)),
    };

    private static void RunHooks(List<Action> hooks)
    {
        // Count is read again on each pass, so a hook added by another hook already runs in this
        // frame.
        for (var i = 0; i < hooks.Count; i++)
        {
            try { hooks[i](); }
            catch (Exception ex) { Log.Error($"A frame hook threw: {ex}"); }
        }
    }

    private void RunStarts()
    {
        // Each round takes the behaviours queued by the round before. The limit of 64 ends a chain
        // in which every Start creates another behaviour; what is left waits for the next frame.
        for (var guard = 0; startQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = startQueue;
            startQueue = startQueueSpare;
            foreach (var b in batch)
            {
                // Cleared before the checks below, so a behaviour skipped because it is disabled
                // can be queued again when it is next enabled.
                b.startQueued = false;
                if (b.destroyed || b.started || !b.isEnabledState) continue;
                // Set before the call, so a Start that throws is not repeated and the behaviour
                // still gets its updates.
                b.started = true;
                Call(b, static x => x.Start(), "Start");
            }
            batch.Clear();
            startQueueSpare = batch;
        }
    }

    private void RunFixedSteps()
    {
        // Time is not accumulated while nobody listens, so the first FixedUpdate behaviour does
        // not face a backlog.
        if (fixedList.Count == 0 || FixedDeltaTime <= 0) return;
        fixedAccumulator += scaledDelta;
        var steps = 0;
        // The small tolerance stops rounding from delaying a step that is due. With a step of 0.02
        // and 0.05 accumulated, two steps run and 0.01 carries over to the next frame.
        while (fixedAccumulator + 1e-7 >= FixedDeltaTime && steps < 8)
        {
            fixedAccumulator -= FixedDeltaTime;
            steps++;
            inFixedStep = true;
            try { RunList(fixedList, static b => b.FixedUpdate(), "FixedUpdate"); }
            finally { inFixedStep = false; }
        }
        if (steps == 8) fixedAccumulator = 0; // too far behind: drop the backlog rather than spiral
    }

    private static void RunList(List<Behaviour?> list, Action<Behaviour> call, string what)
    {
        // The count is fixed up front, so behaviours added during the pass wait for a later one.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            // Null marks a slot blanked by Remove. An unstarted behaviour was enabled after this
            // frame's RunStarts and must get Start before any update.
            if (b is null || !b.started || !b.isEnabledState) continue;
            try { call(b); }
            catch (Exception ex) { LogThrow(b, what, ex); }
        }
    }

    private static void Call(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception ex) { LogThrow(b, what, ex); }
    }

    private static void LogThrow(Behaviour b, string what, Exception ex) =>
        Log.Error($"{b.GetType().Name} on '{(b.destroyed ? "(destroyed)" : b.Name)}' threw in {what}: {ex}");

    // ---- registration and activation ----

    internal Scene SceneForNewObjects => buildingScene ?? Scenes.ActiveScene ?? Scenes.Persistent;


    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.traits = BehaviourTraits.Of(b.GetType());
        // On an active object Awake and OnEnable run right here, inside the call that adds the
        // component. On an inactive one they wait for RefreshActivation.
        if (b.GameObject.activeInHierarchy) Activate(b);
    }

    internal void RefreshActivation(GameObject go)
    {
        var parentActive = go.Transform.Parent?.GameObject.activeInHierarchy ?? true;
        var changed = new List<GameObject>();
        // Flags for the whole subtree are settled before any callback runs, so Awake and OnDisable
        // see a consistent hierarchy.
        UpdateActiveFlags(go, parentActive, changed);
        foreach (var obj in changed)
        {
            if (obj.destroyed) continue;
            // Works on a copy because callbacks may add or remove components.
            foreach (var c in obj.components.ToArray())
            {
                if (c is not Behaviour b || b.destroyed) continue;
                // Reads the flag as it is now, since an earlier callback in this loop may have
                // switched the object again.
                if (obj.activeInHierarchy) Activate(b);
                else Deactivate(b);
            }
        }
    }

    private static void UpdateActiveFlags(GameObject go, bool parentActive, List<GameObject> changed)
    {
        var now = go.ActiveSelf && parentActive && !go.destroyed;
        if (now == go.activeInHierarchy) return; // descendants see the same parent state as before
        go.activeInHierarchy = now;
        changed.Add(go);
        foreach (var child in go.Transform.children) UpdateActiveFlags(child.GameObject, now, changed);
    }

    private void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            // Set before the call, so Awake runs once even if it causes this object to be
            // activated again.
            b.awoken = true;
            Call(b, static x => x.Awake(), "Awake");
            // Awake may have destroyed or deactivated its own object, in which case OnEnable must
            // not follow.
            if (b.destroyed || !b.GameObject.activeInHierarchy) return;
        }
        if (b.Enabled && !b.isEnabledState) Enable(b);
    }

    private void Deactivate(Behaviour b)
    {
        if (b.isEnabledState) Disable(b);
        // Only deactivating the object stops routines; setting Enabled to false goes through
        // RefreshEnabled and leaves them running.
        Routines.StopAll(b);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        // Nothing to do yet: Activate reads Enabled itself when the object becomes active.
        if (!b.awoken || !b.GameObject.activeInHierarchy) return;
        if (b.Enabled && !b.isEnabledState) Enable(b);
        else if (!b.Enabled && b.isEnabledState) Disable(b);
    }

    private void Enable(Behaviour b)
    {
        // The state and slots are set before OnEnable is called, so a behaviour that disables
        // itself there is undone properly by Disable.
        b.isEnabledState = true;
        var t = b.traits!;
        if (t.Update) b.updateSlot = Add(updateList, b);
        if (t.LateUpdate) b.lateSlot = Add(lateList, b);
        if (t.FixedUpdate) b.fixedSlot = Add(fixedList, b);
        // Start happens once in a lifetime, so enabling again after it has run queues nothing.
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            startQueue.Add(b);
        }
        Call(b, static x => x.OnEnable(), "OnEnable");
    }

    private void Disable(Behaviour b)
    {
        b.isEnabledState = false;
        Remove(updateList, ref b.updateSlot);
        Remove(lateList, ref b.lateSlot);
        Remove(fixedList, ref b.fixedSlot);
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    private static int Add(List<Behaviour?> list, Behaviour b)
    {
        list.Add(b);
        return list.Count - 1;
    }

    private void Remove(List<Behaviour?> list, ref int slot)
    {
        if (slot < 0) return;
        // Blanked, not removed: removal would shift later entries, making their stored slots wrong
        // and upsetting a walk in progress.
        list[slot] = null;
        slot = -1;
        needsCompaction = true;
    }

    private void Compact()
    {
        Routines.Compact();
        if (!needsCompaction) return;
        needsCompaction = false;
        CompactList(updateList, static (b, i) => b.updateSlot = i);
        CompactList(lateList, static (b, i) => b.lateSlot = i);
        CompactList(fixedList, static (b, i) => b.fixedSlot = i);
    }

    private static void CompactList(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        // Moves live entries down over the gaps, keeping their order: [A, null, B] becomes [A, B],
        // B's slot changes from 2 to 1, and the leftover tail is cut off.
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        // A delayed request does not set destroyQueued, so an immediate one can still overtake it;
        // DestroyNow ignores whichever comes second.
        if (delay > 0) { timedDestroys.Add((obj, time + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    private void RunDestruction()
    {
        if (timedDestroys.Count > 0)
        {
            // Goes backwards so that RemoveAt does not shift entries still to be visited.
            for (var i = timedDestroys.Count - 1; i >= 0; i--)
            {
                if (timedDestroys[i].Due > time + 1e-5) continue;
                QueueDestroy(timedDestroys[i].Obj, 0);
                timedDestroys.RemoveAt(i);
            }
        }
        // OnDisable and OnDestroy may queue more objects, which are handled in further rounds, up
        // to 64 per frame; the rest stay queued for the next frame.
        for (var guard = 0; destroyQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        // The object may already have gone along with its parent earlier in the batch.
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t:
                Log.Error($"A transform cannot be destroyed on its own; destroy '{t.Name}' instead");
                // Clears the mark so that a later request is queued and reported again.
                obj.destroyQueued = false;
                break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyObject(GameObject root)
    {
        var all = new List<GameObject>();
        Collect(root, all);
        // Every behaviour in the subtree is disabled before any gets OnDestroy, so OnDisable can
        // still use its neighbours.
        foreach (var go in all)
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && !b.destroyed) Deactivate(b);
        }
        foreach (var go in all)
        {
            foreach (var c in go.components.ToArray())
            {
                if (c.destroyed) continue;
                if (c is Behaviour b) Retire(b);
                // Set after OnDestroy, so the component still counts as alive inside its own
                // callback.
                c.destroyed = true;
            }
            go.activeInHierarchy = false;
            go.destroyed = true;
        }
        // Only the root is unlinked from what survives; its descendants stay linked to one
        // another.
        var parent = root.Transform.Parent;
        if (parent is not null) parent.children.Remove(root.Transform);
        else root.scene?.RemoveRoot(root);
        foreach (var go in all) go.scene = null;
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.Transform.children) Collect(c.GameObject, into);
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.isEnabledState) Disable(b);
            Retire(b);
        }
        c.destroyed = true;
        c.GameObject.components.Remove(c);
    }

    private void Retire(Behaviour b)
    {
        Routines.StopAll(b);
        Invoker.Cancel(b, null);
        // A behaviour whose object was never active had no Awake, so it gets no OnDestroy either.
        if (b.awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
    }

    // ---- kept objects and look-ups ----

    internal void KeepAcrossLoads(GameObject go)
    {
        // The whole tree moves, even when a child is passed, because scenes list only roots.
        var root = go.Transform.Root.GameObject;
        if (root.scene == Scenes.Persistent) return;
        root.scene?.RemoveRoot(root);
        Scenes.Persistent.AddRoot(root);
        root.SetSceneRecursive(Scenes.Persistent);
    }

    private IEnumerable<Scene> AllScenes()
    {
        foreach (var s in Scenes.loaded) yield return s;
        // Comes last, so single-result look-ups prefer objects in the loaded scenes.
        yield return Scenes.Persistent;
    }

    private IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<GameObject>();
        foreach (var s in AllScenes())
        {
            // Pushed in reverse so that they pop in list order: each object comes before its
            // children, and siblings keep their order. The walk is lazy, so the hierarchy should
            // not change while a caller enumerates it.
            for (var i = s.roots.Count - 1; i >= 0; i--) stack.Push(s.roots[i]);
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                // Skipping an inactive object also skips its subtree, which is inactive as well.
                if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
                yield return go;
                var ch = go.Transform.children;
                for (var i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].GameObject);
            }
        }
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour { Enabled: false })) return t;
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour { Enabled: false })) list.Add(t);
        return list;
    }

    internal GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            // The part before the first slash must name a root and the rest is looked up beneath
            // it: "Room/Door/Handle" searches for "Door/Handle" under each active root "Room".
            var slash = name.IndexOf('/');
            var rootName = name[..slash];
            foreach (var s in AllScenes())
                foreach (var r in s.roots)
                    if (r.activeInHierarchy && r.Name == rootName && r.Transform.Find(name[(slash + 1)..]) is { } t && t.GameObject.activeInHierarchy)
                        return t.GameObject;
            return null;
        }
        foreach (var go in AllObjects(false))
            if (go.Name == name) return go;
        return null;
    }

    /// <summary>
    /// Evaluated lazily, so each enumeration searches the scenes again.
    /// </summary>
    internal IEnumerable<GameObject> FindByTag(string tag) => AllObjects(false).Where(go => go.Tag == tag);

    // ---- application events ----

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Broadcast(t => t.Focus, b => b.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast(t => t.Pause, b => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Tells every active component that the application is closing, then writes the preferences.</summary>
    public void Quit()
    {
        // Handlers run first so that preferences they change are included in the save.
        Broadcast(t => t.Quit, b => b.OnApplicationQuit(), "OnApplicationQuit");
        if (Prefs.HasUnsavedChanges) Prefs.Save();
    }

    private void Broadcast(Func<BehaviourTraits, bool> wants, Action<Behaviour> call, string what)
    {
        if (current != this) MakeCurrent();
        // Targets are gathered first because a handler may change the hierarchy; each is checked
        // again before its call in case an earlier handler disabled it.
        var targets = new List<Behaviour>();
        foreach (var go in AllObjects(false))
            foreach (var c in go.components)
                if (c is Behaviour { isEnabledState: true } b && wants(b.traits!)) targets.Add(b);
        foreach (var b in targets)
            if (b.isEnabledState) Call(b, call, what);
    }

    /// <summary>
    /// Where an application's saved files go: the folder <paramref name="variable"/> names when that environment
    /// variable is set, else <paramref name="applicationName"/> in the platform's per-user data folder (the XDG data
    /// home on Linux, the local application data folder elsewhere).
    /// </summary>
    public static string DefaultDataFolder(string applicationName, string? variable = null)
    {
        var overridden = variable is null ? null : Environment.GetEnvironmentVariable(variable);
        // A blank value counts as unset, and a relative path is resolved against the working
        // directory.
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative XDG_DATA_HOME is ignored and .local/share under the user's home is used.
            var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, applicationName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), applicationName);
    }
}
