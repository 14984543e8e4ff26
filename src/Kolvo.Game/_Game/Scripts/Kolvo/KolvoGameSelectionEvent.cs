/// <summary>Dice-settled event: the match, the seat whose dice settled and whether that seat plays on this device.</summary>
public class KolvoGameSelectionEvent
{
    private readonly List<Action<KolvoGame, int, bool>> listeners = new();

    public void AddListener(Action<KolvoGame, int, bool> listener) => listeners.Add(listener);

    public void Invoke(KolvoGame game, int seat, bool local)
    {
        int count = listeners.Count;
        for (int i = 0; i < count; i++) listeners[i](game, seat, local);
    }
}
