using Kolvo.Engine;

/// <summary>
/// The developer switch: while an object with this component exists, the set-up screen offers the debug rule set.
/// Eleven quick taps on the title logo create it (<see cref="DebugListener"/>); it lasts until the application
/// starts again.
/// </summary>
public sealed class DebugEnabled : Behaviour
{
    private sealed class Slot { public DebugEnabled? Instance; }

    /// <summary>The running debug mode of this engine, or null.</summary>
    public static DebugEnabled? instance
    {
        get
        {
            var e = Engine.Current;
            var held = e?.Services.Find<Slot>()?.Instance;
            return held is null || held.IsDestroyed ? null : held;
        }
    }

    protected override void Awake()
    {
        Engine.Require().Services.GetOrCreate<Slot>().Instance = this;
        DontDestroyOnLoad(GameObject);
    }
}
