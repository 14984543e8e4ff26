/// <summary>Row-scored event: the match, the chosen row and whether the choice was made on this device.</summary>
public class KolvoPlayerAction
{
    private readonly List<Action<KolvoGame, KolvoPadRows, bool>> listeners = new();

    public void AddListener(Action<KolvoGame, KolvoPadRows, bool> listener) => listeners.Add(listener);

    /// <summary>
    /// A listener that throws is logged and the others still run: the row is already recorded, so the match must
    /// go on to the next seat whatever a listener (the sheet, a report) does.
    /// </summary>
    public void Invoke(KolvoGame game, KolvoPadRows row, bool local)
    {
        int count = listeners.Count;
        for (int i = 0; i < count; i++)
        {
            try { listeners[i](game, row, local); }
            catch (Exception e) { Kolvo.Engine.Log.Error("A row-scored listener failed for " + row + ": " + e); }
        }
    }
}
