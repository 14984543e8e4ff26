namespace Kolvo.Engine;

/// <summary>One loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public int RootCount => roots.Count;
    public IReadOnlyList<GameObject> RootObjects => roots;
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

public enum SceneLoadMode { Single, Additive }

/// <summary>An asynchronous scene load or unload; routines can yield it.</summary>
public sealed class SceneOperation : IRoutineWait
{
    private Action<SceneOperation>? completed;

    internal SceneOperation(int buildIndex, bool unload)
    {
        BuildIndex = buildIndex;
        IsUnload = unload;
    }

    public int BuildIndex { get; }
    public bool IsUnload { get; }
    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    public Scene? Scene { get; internal set; }
    bool IRoutineWait.KeepWaiting => !IsDone;

    /// <summary>Raised once when done; a handler added after that runs at once.</summary>
    public event Action<SceneOperation> Completed
    {
        add { if (IsDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    internal void Finish(bool success)
    {
        if (IsDone) return;
        IsDone = true;
        Succeeded = success;
        var handlers = completed;
        completed = null;
        if (handlers is null) return;
        foreach (Action<SceneOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception ex) { Log.Error($"Scene operation handler threw: {ex}"); }
        }
    }
}
