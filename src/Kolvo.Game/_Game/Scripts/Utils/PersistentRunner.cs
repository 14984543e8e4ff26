using System.Collections;
using Kolvo.Engine;

/// <summary>
/// A kept-across-loads object that runs the static services' routines (scene stack, connection waiter), so that
/// they survive the scene changes they cause. One per engine, made on first use.
/// </summary>
public sealed class PersistentRunner : Behaviour
{
    public const string ObjectName = "[PersistentRunner]";

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, PersistentRunner> runners = new();

    public static PersistentRunner Instance
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running on this thread");
            if (runners.TryGetValue(engine, out var runner) && runner.IsAlive() && runner.GameObject.ActiveInHierarchy && runner.Enabled)
                return runner;
            var go = new GameObject(ObjectName);
            EngineObject.DontDestroyOnLoad(go);
            runner = go.AddComponent<PersistentRunner>();
            runners.AddOrUpdate(engine, runner);
            return runner;
        }
    }

    public static Routine Run(IEnumerator routine) => Instance.StartRoutine(routine);
}
