using System.Globalization;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>Debug overlay text with the match's seat, throw count and round, refreshed every frame.</summary>
public class KolvoGameDebugInfo : Behaviour
{
    private KolvoGame? game;
    private Text? text;

    protected override void Start()
    {
        game = FindObjectOfType<KolvoGame>();
        text = GetComponent<Text>();
    }

    protected override void Update()
    {
        if (!game.IsAlive() || !text.IsAlive()) return;
        text!.Value = "DebugInfo: P " + Number(game!.currentPlayerTurn) + " Dice " + Number(game.diceThrown) + " Round " + Number(game.round);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
