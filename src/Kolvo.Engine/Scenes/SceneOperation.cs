/*
 * Lets callers follow a scene load or unload by yielding it, polling it or subscribing to
 * Completed. SceneManager ends it through Finish, and IsDone alone does not mean success.
 */
namespace Kolvo.Engine;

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
        // Later calls change nothing, so the first result stands. State is set before handlers
        // run, so they see a finished operation.
        if (IsDone) return;
        IsDone = true;
        Succeeded = success;
        var handlers = completed;
        completed = null;
        if (handlers is null) return;
        // Handlers are called one by one so that a throwing one is logged and the rest still run.
        foreach (Action<SceneOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception ex) { Log.Error($"Scene operation handler threw: {ex}"); }
        }
    }
}
