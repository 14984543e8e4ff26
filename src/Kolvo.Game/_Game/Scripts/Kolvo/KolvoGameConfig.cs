using Kolvo.Engine;

/// <summary>
/// The match set-up, reduced to what the match reads. The full set-up with its preference keys,
/// catalogues and look-ups replaces this class.
/// </summary>
public class KolvoGameConfig : Behaviour
{
    public const int MAX_PLAYERS = 4;

    // One per engine: tests run an engine per thread.
    [ThreadStatic] private static KolvoGameConfig? thisStatic;

    public bool isFiveDiceGame = true;
    public KolvoGameRules rules = KolvoGameRules.EU;
    public bool networkGame;
    public int numberOfPlayers = 4;
    public KolvoPlayerType[] players = new KolvoPlayerType[MAX_PLAYERS];
    public string[] playerNames = { "", "", "", "" };
    public int[] playerIcons = new int[MAX_PLAYERS];
    /// <summary>Index into the bet table; 0 is no bet.</summary>
    public int coinsBet;

    public static KolvoGameConfig LazyInstantiate()
    {
        if (thisStatic.IsAlive() && SceneObjects.InCurrentEngine(thisStatic!)) return thisStatic!;
        thisStatic = FindObjectOfType<KolvoGameConfig>(includeInactive: true);
        if (thisStatic is null)
        {
            var go = new GameObject("KolvoConfig");
            thisStatic = go.AddComponent<KolvoGameConfig>();
            thisStatic.LoadConfig();
            DontDestroyOnLoad(go);
        }
        return thisStatic;
    }

    protected override void Awake()
    {
        LazyInstantiate();
        LoadConfig();
    }

    /// <summary>Nothing is stored yet; the preference-backed load comes with the full set-up.</summary>
    public void LoadConfig() { }

    public void SaveConfig() { }
}
