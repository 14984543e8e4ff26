/*
 * Builds a state graph in code. AddState makes the nodes, AddTransition files an edge under its
 * source state, and AddAnyStateTransition keeps an edge with a null source in the controller's own
 * list. Conditions are then chained onto the returned transition.
 */
namespace Kolvo.Engine;

/// <summary>A small state graph: states play clips; transitions pick the next state by the animator's parameters.</summary>
public sealed class AnimatorController
{
    internal readonly List<(string Name, AnimatorParameterType Type, float Default)> parameters = new();

    public List<AnimatorState> States { get; } = new();
    /// <summary>Transitions that may fire from any state.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        parameters.Add((name, type, defaultValue));
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        States.Add(s);
        // The first state added becomes the default unless one was already set.
        DefaultState ??= s;
        return s;
    }

    /// <summary>
    /// Names are not checked for duplicates, so the earliest added match wins; null when none
    /// matches.
    /// </summary>
    public AnimatorState? FindState(string name) => States.FirstOrDefault(s => s.Name == name);

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorTransition(from, to);
        from.Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(null, to);
        AnyStateTransitions.Add(t);
        return t;
    }
}
