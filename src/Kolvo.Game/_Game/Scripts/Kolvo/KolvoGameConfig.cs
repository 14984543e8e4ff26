/// <summary>
/// The match set-up, reduced to what the match reads. The full set-up with its preference keys,
/// catalogues and look-ups comes later and replaces this class.
/// </summary>
public class KolvoGameConfig
{
    public const int MAX_PLAYERS = 4;

    private static KolvoGameConfig? thisStatic;

    public bool isFiveDiceGame = true;
    public KolvoGameRules rules = KolvoGameRules.EU;
    public bool networkGame;
    public int numberOfPlayers = 4;
    public KolvoPlayerType[] players = new KolvoPlayerType[MAX_PLAYERS];
    public string[] playerNames = { "", "", "", "" };
    public int[] playerIcons = new int[MAX_PLAYERS];
    /// <summary>Index into the bet table; 0 is no bet.</summary>
    public int coinsBet;

    public static KolvoGameConfig LazyInstantiate() => thisStatic ??= new KolvoGameConfig();

    /// <summary>Nothing is stored yet; the preference-backed load comes with the full set-up.</summary>
    public void LoadConfig() { }
}
