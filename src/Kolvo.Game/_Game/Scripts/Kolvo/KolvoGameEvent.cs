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

    /// <summary>As <see cref="Invoke"/>, but a listener that throws is logged and the later ones still run.</summary>
    public void InvokeEach(KolvoGame game)
    {
        int count = listeners.Count;
        for (int i = 0; i < count; i++)
        {
            try { listeners[i](game); }
            catch (Exception e) { Kolvo.Engine.Log.Error("A game-state listener failed at " + game.gameState + ": " + e); }
        }
    }
}
