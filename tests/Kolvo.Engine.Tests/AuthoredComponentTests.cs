/*
 * Checks that the callback given to AddComponent runs before Awake and OnEnable, so a component
 * can rely on its authored values from the start.
 */
namespace Kolvo.Engine.Tests;

public class AuthoredComponentTests : IDisposable
{
    private readonly Host host = TestHosts.New();

    public void Dispose() => host.Dispose();

    private sealed class Authored : Behaviour
    {
        public int Value;
        public readonly List<string> Seen = new();
        /// <summary>
        /// Logs the value as it stood at the call, so a late assignment would show up as "Awake 0".
        /// </summary>
        protected internal override void Awake() => Seen.Add("Awake " + Value);
        protected internal override void OnEnable() => Seen.Add("OnEnable " + Value);
    }

    [Fact]
    public void Authored_values_are_in_place_before_the_component_wakes()
    {
        var c = new GameObject("A").AddComponent<Authored>(a => a.Value = 7);
        Assert.Equal(new[] { "Awake 7", "OnEnable 7" }, c.Seen);
        Assert.Same(c, c.GameObject.GetComponent<Authored>());
    }
}
