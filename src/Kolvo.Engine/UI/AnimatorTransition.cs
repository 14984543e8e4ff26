namespace Kolvo.Engine;

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(ConditionMode Mode, string Parameter, float Threshold = 0);

/// <summary>A move from one state to another when its conditions all hold (and, with an exit time, the clip has played that far).</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to) { From = from; To = to; }

    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the clip (1 = its end) before which the transition waits, with <see cref="HasExitTime"/>.</summary>
    public float ExitTime { get; set; } = 1f;

    public AnimatorTransition When(ConditionMode mode, string parameter, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorTransition WhenTrigger(string trigger) => When(ConditionMode.If, trigger);
    public AnimatorTransition WhenBool(string parameter, bool value) => When(value ? ConditionMode.If : ConditionMode.IfNot, parameter);

    public AnimatorTransition AfterClip(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }
}
