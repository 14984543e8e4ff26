/// <summary>Dice-thrown event: the match and the faces of the throw.</summary>
public class KolvoDiceEvent
{
    private readonly List<Action<KolvoGame, DiceValue[]>> listeners = new();

    public void AddListener(Action<KolvoGame, DiceValue[]> listener) => listeners.Add(listener);

    public void Invoke(KolvoGame game, DiceValue[] faces)
    {
        int count = listeners.Count;
        for (int i = 0; i < count; i++) listeners[i](game, faces);
    }
}
