using Kolvo.Engine;

/// <summary>
/// The developer switch: while an object with this component exists, the set-up screen offers the debug rule set.
/// Nothing in the game creates it yet; it lasts until the application starts again.
/// </summary>
public sealed class DebugEnabled : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}
