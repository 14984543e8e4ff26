/// <summary>State-changed event of a match. Listeners run in subscription order; there is no unsubscription.</summary>
public class KolvoGameEvent
{
    private readonly List<Action<KolvoGame>> listeners = new();

    public void AddListener(Action<KolvoGame> listener) => listeners.Add(listener);

    public void Invoke(KolvoGame game)
    {
        // A listener added while raising is called from the next raise on.
        int count = listeners.Count;
        for (int i = 0; i < count; i++) listeners[i](game);
    }
}
