using System.Collections;
using Kolvo.Engine;
using Kolvo.Platform;

/// <summary>
/// A kept-across-loads object that runs the static services' routines (scene stack, connection waiter), so that
/// they survive the scene changes they cause. One per engine, made on first use.
/// </summary>
public sealed class PersistentRunner : Behaviour
{
    public const string ObjectName = "[PersistentRunner]";

    public static PersistentRunner Instance
    {
        get
        {
            var services = RunningEngine.Services;
            if (services.Find<PersistentRunner>() is { } runner && runner.IsAlive() && runner.GameObject.ActiveInHierarchy && runner.Enabled)
                return runner;
            var go = new GameObject(ObjectName);
            EngineObject.DontDestroyOnLoad(go);
            runner = go.AddComponent<PersistentRunner>();
            services.Set(runner);
            return runner;
        }
    }

    public static Routine Run(IEnumerator routine) => Instance.StartRoutine(routine);
}
