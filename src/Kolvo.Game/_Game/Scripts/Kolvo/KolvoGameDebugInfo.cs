using System.Globalization;
using Kolvo.Engine;

/// <summary>Debug overlay text with the match's seat, throw count and round, refreshed every frame.</summary>
public class KolvoGameDebugInfo : Behaviour
{
    private KolvoGame? game;

    /// <summary>The overlay's text; the on-screen label binds to it once the interface exists.</summary>
    public string text = "";

    protected override void Start() => game = FindObjectOfType<KolvoGame>();

    protected override void Update()
    {
        if (!game.IsAlive()) return;
        text = "DebugInfo: P " + Text(game!.currentPlayerTurn) + " Dice " + Text(game.diceThrown) + " Round " + Text(game.round);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
