namespace Kolvo.Engine;

/// <summary>
/// A clip authored in code: curves that drive properties of the animator's object or its descendants over time,
/// and events called when playback passes a time.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<(string Path, Action<GameObject, float> Setter, AnimationCurve Curve)> curves = new();
    private readonly List<(float Time, Action<GameObject> Call)> events = new();
    private float? length;

    public AnimationClip(string name = "") => Name = name;

    public string Name { get; set; }
    public bool Loop { get; set; }

    /// <summary>Seconds; the last key or event time unless set.</summary>
    public float Length
    {
        get => length ?? LastTime(); // read every frame by a playing animator
        set => length = Math.Max(0, value);
    }

    private float LastTime()
    {
        var last = 0f;
        foreach (var c in curves)
            if (c.Curve.Length > 0) last = Math.Max(last, c.Curve[c.Curve.Length - 1].Time);
        foreach (var e in events) last = Math.Max(last, e.Time);
        return last;
    }

    /// <summary>Drives a property of the object at <paramref name="path"/> ("" for the animator's own, "A/B" below it).</summary>
    public AnimationClip AddCurve(string path, Action<GameObject, float> setter, AnimationCurve curve)
    {
        curves.Add((path ?? "", setter, curve));
        return this;
    }

    /// <summary>Calls <paramref name="call"/> with the animator's object when playback passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, Action<GameObject> call)
    {
        events.Add((time, call));
        return this;
    }

    internal void Sample(GameObject root, float time)
    {
        foreach (var (path, setter, curve) in curves)
        {
            var target = path.Length == 0 ? root : root.Transform.Find(path)?.GameObject;
            if (target is null) continue;
            try { setter(target, curve.Evaluate(time)); }
            catch (Exception ex) { Log.Error($"Animation '{Name}' failed to set a property on '{target.Name}': {ex.Message}"); }
        }
    }

    // Events in (from, to]; a looping clip wraps once per call at most.
    internal void FireEvents(GameObject root, float from, float to)
    {
        if (events.Count == 0) return; // most clips have none: no copy to make
        foreach (var (t, call) in events.ToArray())
        {
            if (!(t > from && t <= to) && !(from == 0 && t == 0 && to > 0)) continue;
            try { call(root); }
            catch (Exception ex) { Log.Error($"Animation event of '{Name}' at {t} threw: {ex}"); }
        }
    }
}
