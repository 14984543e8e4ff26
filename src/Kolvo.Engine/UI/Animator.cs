namespace Kolvo.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// Named float, integer, bool and trigger parameters, and a state graph that plays clips by them. Parameters work
/// without a controller: setting one creates it. A trigger stays set until a transition uses it (or it is reset).
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<int, (AnimatorParameterType Type, float Value)> values = new();
    private readonly Dictionary<int, string> names = new();
    private AnimatorController? controller;
    private AnimatorState? state;
    private float stateTime;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            if (value is null) { state = null; return; }
            foreach (var (name, type, def) in value.parameters)
            {
                var h = StringToHash(name);
                names[h] = name;
                if (!values.ContainsKey(h)) values[h] = (type, def);
            }
            Enter(value.DefaultState);
        }
    }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Advances by real time instead of scaled game time.</summary>
    public bool UnscaledTime { get; set; }

    public string? CurrentStateName => state?.Name;
    /// <summary>Time in the current state as a share of its clip (0 at the start, 1 at the end of one pass).</summary>
    public float NormalizedTime => state?.Clip is { Length: > 0 } c ? stateTime / c.Length : 0;

    /// <summary>A stable number for a parameter or state name.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in name ?? "") h = (h ^ ch) * 16777619;
            return h;
        }
    }

    public bool HasParameter(string name) => values.ContainsKey(StringToHash(name));

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void SetTrigger(int hash) => Set(hash, null, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);
    public void ResetTrigger(int hash) => Set(hash, null, AnimatorParameterType.Trigger, 0);
    /// <summary>True while the trigger waits to be used.</summary>
    public bool IsTriggerSet(string name) => Get(StringToHash(name)) != 0;

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetBool(int hash, bool value) => Set(hash, null, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(StringToHash(name)) != 0;
    public bool GetBool(int hash) => Get(hash) != 0;

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetFloat(int hash, float value) => Set(hash, null, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(StringToHash(name));
    public float GetFloat(int hash) => Get(hash);

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetInteger(int hash, int value) => Set(hash, null, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(StringToHash(name));
    public int GetInteger(int hash) => (int)Get(hash);

    private void Set(string name, AnimatorParameterType type, float value) => Set(StringToHash(name), name, type, value);

    private void Set(int hash, string? name, AnimatorParameterType type, float value)
    {
        if (name is not null) names[hash] = name;
        var kind = values.TryGetValue(hash, out var old) ? old.Type : type;
        values[hash] = (kind, kind == AnimatorParameterType.Int ? MathF.Truncate(value) : value);
    }

    private float Get(int hash) => values.TryGetValue(hash, out var v) ? v.Value : 0;

    /// <summary>Jumps to a state by name, from its start.</summary>
    public void Play(string stateName)
    {
        var s = controller?.FindState(stateName);
        if (s is null) { Log.Warning($"Animator on '{Name}' has no state '{stateName}'"); return; }
        Enter(s);
    }

    private void Enter(AnimatorState? s)
    {
        state = s;
        stateTime = 0;
        if (s?.Clip is { } clip && !destroyed)
        {
            clip.Sample(GameObject, 0);
            clip.FireEvents(GameObject, -1, 0);
        }
    }

    protected internal override void Update()
    {
        if (controller is null) return;
        state ??= controller.DefaultState;
        if (state is null) return;
        var dt = (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed * state.Speed;
        var clip = state.Clip;
        if (clip is not null && dt != 0)
        {
            var from = stateTime;
            var len = clip.Length;
            stateTime += dt;
            if (clip.Loop && len > 0 && stateTime > len)
            {
                clip.FireEvents(GameObject, from, len);
                stateTime %= len;
                clip.FireEvents(GameObject, -1, stateTime);
            }
            else clip.FireEvents(GameObject, from, Math.Min(stateTime, len));
            clip.Sample(GameObject, clip.Loop || len <= 0 ? stateTime : Math.Min(stateTime, len));
        }
        // At most a few transitions a frame, so a cycle of conditions cannot hang the frame.
        for (var guard = 0; guard < 4; guard++)
        {
            var t = Pick(controller.AnyStateTransitions, skipInto: state) ?? Pick(state.Transitions, skipInto: null);
            if (t is null) break;
            Consume(t);
            FinishClip(t);
            Enter(t.To);
        }
    }

    // An exit at the clip's end may come a rounding hair early: the end's events and pose happen first.
    private void FinishClip(AnimatorTransition t)
    {
        if (!t.HasExitTime || t.ExitTime < 1 || state?.Clip is not { Loop: false, Length: > 0 } clip || stateTime >= clip.Length) return;
        var len = clip.Length;
        clip.FireEvents(GameObject, stateTime, len);
        clip.Sample(GameObject, len);
        stateTime = len;
    }

    // Runs every frame for every animator: plain loops, no allocation.
    private AnimatorTransition? Pick(List<AnimatorTransition> list, AnimatorState? skipInto)
    {
        foreach (var t in list)
        {
            if (skipInto is not null && t.To == skipInto) continue;
            if (t.HasExitTime && (state?.Clip is not { Length: > 0 } || NormalizedTime < t.ExitTime - 1e-5f)) continue;
            if (AllHold(t.Conditions)) return t;
        }
        return null;
    }

    private bool AllHold(List<AnimatorCondition> conditions)
    {
        foreach (var c in conditions)
            if (!Holds(c)) return false;
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        var v = Get(StringToHash(c.Parameter));
        return c.Mode switch
        {
            ConditionMode.If => v != 0,
            ConditionMode.IfNot => v == 0,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    private void Consume(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var h = StringToHash(c.Parameter);
            if (values.TryGetValue(h, out var p) && p.Type == AnimatorParameterType.Trigger) values[h] = (p.Type, 0);
        }
    }
}
