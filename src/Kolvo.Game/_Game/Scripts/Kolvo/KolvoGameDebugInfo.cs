using System.Globalization;

/// <summary>Debug overlay text with the match's seat, throw count and round, refreshed every frame.</summary>
public class KolvoGameDebugInfo
{
    private KolvoGame? game;

    /// <summary>The overlay's text; the on-screen label binds to it once the interface exists.</summary>
    public string text = "";

    public void Start(KolvoGame match) => game = match;

    public void Update()
    {
        if (game is null) return;
        text = "DebugInfo: P " + Text(game.currentPlayerTurn) + " Dice " + Text(game.diceThrown) + " Round " + Text(game.round);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
