/// <summary>Row-scored event: the match, the chosen row and whether the choice was made on this device.</summary>
public class KolvoPlayerAction
{
    private readonly List<Action<KolvoGame, KolvoPadRows, bool>> listeners = new();

    public void AddListener(Action<KolvoGame, KolvoPadRows, bool> listener) => listeners.Add(listener);

    public void Invoke(KolvoGame game, KolvoPadRows row, bool local)
    {
        int count = listeners.Count;
        for (int i = 0; i < count; i++) listeners[i](game, row, local);
    }
}
