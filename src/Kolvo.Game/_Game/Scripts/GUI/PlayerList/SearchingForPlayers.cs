/*
 * Runs the waiting room of a network game; in any other game Awake switches the object off and
 * adds no listener. ShuffleTexts builds the subtitle order and shows its first entry, and Update
 * then moves on through it every TEXT_CHANGE seconds of game time. The game's state changes open
 * and close the room and decide whether the vote button shows. They arrive through the game's
 * listener, not through Update, so they can reopen the room while it is inactive.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// The online waiting room: rotating subtitles (one greeting, then tips in a shuffled cycle) and the vote-to-start
/// button. It closes when the match begins and reshuffles when a new lobby opens.
/// </summary>
public class SearchingForPlayers : Behaviour
{
    public const float TEXT_CHANGE = 4f;
    public const string TIME_OF_DAY = "{TIME_OF_DAY}";

    public KolvoGame? game;
    public KolvoGUIController? gui;
    public AnimatedText? subTitle;
    public string[] texts = Array.Empty<string>();
    public string[] textsIds = Array.Empty<string>();
    /// <summary>
    /// How many entries at the front of texts are greetings; the rest are tips.
    /// </summary>
    public int initialGreetings;
    private int textCounter = -1;
    private float nextTextChange;
    public string[] shuffledTexts = Array.Empty<string>();
    public Button? voteToStartButton;
    public string MorningKey = "";
    public string AfternoonKey = "";
    public string EveningKey = "";
    public string NightKey = "";
    /// <summary>
    /// Fallback words, each replaced in Awake only if its key is set.
    /// </summary>
    private string TimeOfDayMorning = "morning";
    private string TimeOfDayAfternoon = "afternoon";
    private string TimeOfDayEvening = "evening";
    private string TimeOfDayNight = "night";

    /// <summary>The local hour the subtitles greet with; tests set their own.</summary>
    public Func<int> localHour = () => DateTime.Now.Hour;

    public int TextCounter => textCounter;

    protected override void Awake()
    {
        texts = (textsIds ?? Array.Empty<string>()).Select(LocTerms.Get).ToArray();
        if (MorningKey.Length > 0) TimeOfDayMorning = LocTerms.Get(MorningKey);
        if (AfternoonKey.Length > 0) TimeOfDayAfternoon = LocTerms.Get(AfternoonKey);
        if (EveningKey.Length > 0) TimeOfDayEvening = LocTerms.Get(EveningKey);
        if (NightKey.Length > 0) TimeOfDayNight = LocTerms.Get(NightKey);
        var config = KolvoGameConfig.LazyInstantiate();
        game ??= FindObjectOfType<KolvoGame>();
        // Tests for a live object rather than null, so a reference to a destroyed controller is
        // replaced too.
        if (!gui.IsAlive()) gui = FindObjectOfType<KolvoGUIController>(includeInactive: true);
        if (!config.networkGame)
        {
            GameObject.SetActive(false);
            return;
        }
        // Needs the localized texts and time-of-day words loaded above.
        ShuffleTexts();
        game?.AddGameStateListener(OnGameStateChanged);
        // The room may wake when the lobby state is already set, so the button is hidden here
        // without waiting for a state change.
        if (game is { gameState: KolvoGameState.NetworkLobby }) VisibileVoteButton(false);
    }

    protected override void Update()
    {
        if (shuffledTexts.Length == 0 || Time.GameTime <= nextTextChange) return;
        textCounter++;
        // The greeting opens the cycle once; the tips then repeat.
        if (textCounter >= shuffledTexts.Length) textCounter = shuffledTexts.Length > 1 ? 1 : 0;
        if (subTitle is not null) subTitle.text = shuffledTexts[textCounter];
        nextTextChange = Time.GameTime + TEXT_CHANGE;
    }

    private void OnGameStateChanged(KolvoGame g)
    {
        if (!this.IsAlive()) return;
        switch (g.gameState)
        {
            case KolvoGameState.BeginGame:
                GameObject.SetActive(false);
                break;
            case KolvoGameState.NetworkLobbyEnoughPlayers:
                VisibileVoteButton(true);
                break;
            case KolvoGameState.NetworkLobby:
                // Reshuffles only when the room was closed, so a repeated lobby state does not
                // restart the subtitles of an open one.
                if (!GameObject.ActiveInHierarchy) ShuffleTexts();
                GameObject.SetActive(true);
                VisibileVoteButton(false);
                break;
        }
    }

    /// <summary>The time-of-day word of a local hour; the small hours get the afternoon word.</summary>
    public string TimeOfDayWord(int hour) => hour switch
    {
        >= 6 and <= 11 => TimeOfDayMorning,
        < 18 => TimeOfDayAfternoon,
        < 22 => TimeOfDayEvening,
        _ => TimeOfDayNight,
    };

    /// <summary>
    /// Builds one cycle: a random greeting, then the other texts shuffled. With ten texts and three
    /// greetings it holds 1 + 7 = 8 entries. The time-of-day word is filled in here and stays the
    /// same until the next shuffle.
    /// </summary>
    public void ShuffleTexts()
    {
        var all = texts ?? Array.Empty<string>();
        // Authored counts that do not fit the list are clamped rather than trusted.
        int greetings = Math.Clamp(initialGreetings, 0, all.Length);
        var others = all.Skip(greetings).ToList();
        Ext.Shuffle(others);
        var order = new List<string>(others.Count + 1);
        if (greetings > 0) order.Add(all[GameRandom.Range(0, greetings)]);
        order.AddRange(others);

        string word = TimeOfDayWord(localHour());
        shuffledTexts = order.Select(t => (t ?? "").Replace(TIME_OF_DAY, word)).ToArray();

        // The first entry is shown directly and the timer restarted, so Update goes on with entry
        // 1 after a full interval.
        textCounter = 0;
        if (shuffledTexts.Length > 0 && subTitle is not null) subTitle.text = shuffledTexts[0];
        nextTextChange = Time.GameTime + TEXT_CHANGE;
    }

    /// <summary>
    /// The button goes away before the vote is passed on, so it cannot be tapped again until a
    /// state change shows it.
    /// </summary>
    public void VoteToStart()
    {
        VisibileVoteButton(false);
        gui?.VoteToStart();
    }

    public void VisibileVoteButton(bool vis) => voteToStartButton?.GameObject.SetActive(vis);
}
