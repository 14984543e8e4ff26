using System.Text;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// Tester's monitor over a match: the match state and the first two seats, each with its sleep marker ("(-)" asleep,
/// "(+)" awake), nickname and seat state, rewritten every frame.
/// </summary>
public sealed class TestDebug : Behaviour
{
    public Text? text;
    private KolvoGame? game;
    private List<KolvoPlayer> players = new();
    private IKolvoGUIController? driver;
    private readonly StringBuilder line = new();

    protected override void Start() => Check();

    /// <summary>Finds the match, its seats (in seat order) and the match driver again.</summary>
    public void Check()
    {
        text ??= GetComponent<Text>();
        game = FindObjectOfType<KolvoGame>();
        players = FindObjectsOfType<KolvoPlayer>();
        players.Sort((a, b) => a.playerIndex.CompareTo(b.playerIndex));
        driver = FindObjectOfType<IKolvoGUIController>();
    }

    protected override void Update()
    {
        if (text is not null) text.Value = Describe();
    }

    /// <summary>The monitor's text as it stands now.</summary>
    public string Describe()
    {
        line.Clear();
        line.Append("GAME STATE: ").Append(game.IsAlive() ? game!.gameState.ToString() : "");
        for (var i = 0; i < Math.Min(2, players.Count); i++)
        {
            var seat = players[i];
            if (!seat.IsAlive()) continue;
            var asleep = driver?.Multiplayer?.IsSleep(seat.photonID) ?? false;
            line.Append("\n - ").Append(asleep ? "(-)" : "(+)").Append(seat.Nickname).Append(": ").Append(seat.PlayerState.ToString());
        }
        return line.ToString();
    }
}
