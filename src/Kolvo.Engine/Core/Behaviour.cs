using System.Collections;

namespace Kolvo.Engine;

/// <summary>
/// A component with a lifecycle. Calls, per object: <see cref="Awake"/> when created (or first activated),
/// <see cref="OnEnable"/>, <see cref="Start"/> before its first frame, then every frame <see cref="FixedUpdate"/>
/// (per fixed step), <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> at the end. Only the methods a type overrides are scheduled.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool isEnabledState; // OnEnable called and not yet matched by OnDisable
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal BehaviourTraits? traits;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!destroyed) GameObject.engine.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => isEnabledState;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine; its first step runs now. It stops when this object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameObject.engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => GameObject.engine.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => GameObject.engine.Invoker.Add(this, methodName, delay);

    public void CancelInvoke() => GameObject.engine.Invoker.Cancel(this, null);
    public void CancelInvoke(string methodName) => GameObject.engine.Invoker.Cancel(this, methodName);
    public bool IsInvoking() => GameObject.engine.Invoker.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => GameObject.engine.Invoker.IsInvoking(this, methodName);
}

/// <summary>Which lifecycle methods a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTraits
{
    private static readonly Dictionary<Type, BehaviourTraits> cache = new();
    private static readonly object gate = new();

    public bool Update, LateUpdate, FixedUpdate, Focus, Pause, Quit;

    public static BehaviourTraits Of(Type type)
    {
        lock (gate)
        {
            if (cache.TryGetValue(type, out var t)) return t;
            t = new BehaviourTraits
            {
                Update = Overrides(type, nameof(Behaviour.Update)),
                LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
                FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
                Focus = Overrides(type, nameof(Behaviour.OnApplicationFocus)),
                Pause = Overrides(type, nameof(Behaviour.OnApplicationPause)),
                Quit = Overrides(type, nameof(Behaviour.OnApplicationQuit)),
            };
            cache[type] = t;
            return t;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(flags | System.Reflection.BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        return false;
    }
}
