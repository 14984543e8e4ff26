/*
 * Keeps four high score lists in memory and copies them to numbered preference keys and to the
 * cloud record. AddEntry is the main path: it checks the entry, sorts and trims the list, stores
 * it back in its field, then writes both copies. Loading goes the other way, reading place by
 * place through GetEntry. CheckAllHighScoresLocal fills preferences from lists already in memory,
 * for example after the record came from the cloud. Methods pick a list by the pair (fiveDice,
 * us), in that argument order.
 */
using System.Globalization;
using Kolvo.Engine;
using QEV.UserData;

/// <summary>
/// The four local top-20 lists (US and EU rules, five and six dice) as the user record carries them. Every change
/// of a list goes to its preference keys and, as one sub-field of "HighScores", to the record's cloud copy.
/// </summary>
public class HighScoresStorage
{
    public const string HPlayerScore = "HPlayerScore";
    public const string HPlayerName = "HPlayerName";
    public const string HPlayerType = "HPlayerType";
    public const string HPlayerDate = "HPlayerDate";
    public const string FIVEDICE_PREFIX = "5_";
    public const string SIXDICE_PREFIX = "6_";
    public const string US_PREFIX = "US_";
    public const string EU_PREFIX = "EU_";
    /// <summary>
    /// Places count from 1 while lists count from 0, so list index 0 is stored as place 1 and index
    /// 19 as place 20.
    /// </summary>
    public const int HIGHSCORE_TOP = 1;
    public const int HIGHSCORE_BOTTOM = 20;

    /// <summary>
    /// These texts are stored in preferences, so changing one makes entries saved earlier read back
    /// as AI.
    /// </summary>
    public const string TYPE_HUMAN = "HUMAN";
    public const string TYPE_AI = "AI";
    public const string TYPE_REMOTE = "REMOTE";

    public List<HighScoresEntry> US_5_Dice = new();
    public List<HighScoresEntry> US_6_Dice = new();
    public List<HighScoresEntry> EU_5_Dice = new();
    public List<HighScoresEntry> EU_6_Dice = new();

    public HighScoresStorage() { }

    /// <summary>
    /// With false the lists stay empty and preferences are not read; AddEntry and
    /// CheckLocalHighScore both react to an empty list.
    /// </summary>
    public HighScoresStorage(bool load)
    {
        if (!load) return;
        US_5_Dice = LoadScoresList(true, true);
        US_6_Dice = LoadScoresList(false, true);
        EU_5_Dice = LoadScoresList(true, false);
        EU_6_Dice = LoadScoresList(false, false);
    }

    // ---- names and keys ----

    public static string GetScoreListName(bool fiveDice, bool us) => (us ? "US" : "EU") + (fiveDice ? "_5_Dice" : "_6_Dice");

    /// <summary>
    /// US keys start with "US_", while EU keys start directly with the dice count: "US_5_" against
    /// "5_". Changing this would detach the scores already stored under those keys.
    /// </summary>
    public static string GetPrefix(bool fiveDice, bool us) => (us ? US_PREFIX : "") + (fiveDice ? FIVEDICE_PREFIX : SIXDICE_PREFIX);

    /// <summary>
    /// The invariant culture keeps the Gregorian calendar whatever the device language, so stored
    /// dates share one format and sort correctly as text.
    /// </summary>
    public static string GetCurrentDate() => DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Joins prefix, place and suffix without separators: third place for six dice under US rules
    /// has its score at "US_6_3HPlayerScore".
    /// </summary>
    private static string Key(bool fiveDice, bool us, int place, string suffix) =>
        GetPrefix(fiveDice, us) + place.ToString(CultureInfo.InvariantCulture) + suffix;

    /// <summary>
    /// Text other than the two named ones, including empty or null, becomes AI.
    /// </summary>
    public static KolvoPlayerType String2PlayerType(string text) => text switch
    {
        TYPE_HUMAN => KolvoPlayerType.Local,
        TYPE_REMOTE => KolvoPlayerType.Remote,
        _ => KolvoPlayerType.AI,
    };

    // Online entries keep their own text, so the lists can tell the player's online scores from a computer's.
    public static string PlayerType2String(KolvoPlayerType type) => type switch
    {
        KolvoPlayerType.Local => TYPE_HUMAN,
        KolvoPlayerType.Remote => TYPE_REMOTE,
        _ => TYPE_AI,
    };

    // ---- lists in memory ----

    public List<HighScoresEntry> GetScoreList(bool fiveDice, bool us) => (fiveDice, us) switch
    {
        (true, true) => US_5_Dice,
        (false, true) => US_6_Dice,
        (true, false) => EU_5_Dice,
        _ => EU_6_Dice,
    };

    /// <summary>
    /// Replaces the list object itself, so a reference taken earlier from GetScoreList may no
    /// longer be the current list.
    /// </summary>
    public void SetScoresList(bool fiveDice, bool us, List<HighScoresEntry> list)
    {
        switch (fiveDice, us)
        {
            case (true, true): US_5_Dice = list; break;
            case (false, true): US_6_Dice = list; break;
            case (true, false): EU_5_Dice = list; break;
            default: EU_6_Dice = list; break;
        }
    }

    // ---- entries ----

    /// <summary>
    /// Inserts a dated entry after every entry with the same or a higher score and keeps the best 20. An entry
    /// without a name or with no score is refused: it could not be stored, and the places below it would keep
    /// their old keys, so a reload would show one entry twice.
    /// </summary>
    public int AddEntry(bool fiveDice, bool us, KolvoPlayerType type, string name, int score)
    {
        var entry = new HighScoresEntry { type = type, name = name ?? "", score = score, date = GetCurrentDate() };
        if (!entry.IsCorrect())
        {
            Log.Warning("[HighScore] AddEntry skipped an entry without a name or a score");
            return 0;
        }
        var list = GetScoreList(fiveDice, us);
        // An empty list in memory may only mean that nothing was loaded yet. Without this read,
        // the new entry would be saved alone at place 1, over the best stored score.
        if (list is null || list.Count == 0) list = LoadScoresList(fiveDice, us);
        list.Add(entry);
        // OrderByDescending is stable: equal scores keep their insertion order.
        list = list.OrderByDescending(e => e.score).ToList();
        // With 21 entries this removes the one at index 20. A new score tied with the twentieth
        // sorts after it and is the one dropped.
        if (list.Count > HIGHSCORE_BOTTOM) list.RemoveRange(HIGHSCORE_BOTTOM, list.Count - HIGHSCORE_BOTTOM);
        // Sorting built a new list, so it has to be put back before later reads can see the new
        // entry.
        SetScoresList(fiveDice, us, list);
        SaveLocalScoreList(fiveDice, us, list);
        SaveToCloud(fiveDice, us, list);
        return 0;
    }

    /// <summary>
    /// The score key alone decides whether a place is filled; a missing one gives null. A place
    /// outside 1 to 20 is logged and also gives null.
    /// </summary>
    public HighScoresEntry? GetEntry(bool fiveDice, bool us, int place)
    {
        if (place < HIGHSCORE_TOP || place > HIGHSCORE_BOTTOM)
        {
            Log.Error("[HighScore] GetEntry place request is out of bounds!");
            return null;
        }
        var scoreKey = Key(fiveDice, us, place, HPlayerScore);
        if (!Prefs.HasKey(scoreKey)) return null;
        return new HighScoresEntry
        {
            score = Prefs.GetInt(scoreKey),
            name = Prefs.GetString(Key(fiveDice, us, place, HPlayerName)),
            type = String2PlayerType(Prefs.GetString(Key(fiveDice, us, place, HPlayerType))),
            date = Prefs.GetString(Key(fiveDice, us, place, HPlayerDate)),
        };
    }

    /// <summary>
    /// Empty or incorrect places are skipped and later ones move up: if only places 1 and 3 are
    /// stored, place 3 comes back at index 1.
    /// </summary>
    public List<HighScoresEntry> LoadScoresList(bool fiveDice, bool us)
    {
        var list = new List<HighScoresEntry>();
        for (var place = HIGHSCORE_TOP; place <= HIGHSCORE_BOTTOM; place++)
            if (GetEntry(fiveDice, us, place) is { } e && e.IsCorrect()) list.Add(e);
        return list;
    }

    /// <summary>
    /// Both checks come before the first write, so a refused entry leaves the four keys of that
    /// place as they were.
    /// </summary>
    public void SaveEntry(bool fiveDice, bool us, int place, HighScoresEntry? entry)
    {
        if (entry is null || !entry.IsCorrect())
        {
            Log.Error("SaveEntry _entry is incorrect!");
            return;
        }
        if (place < HIGHSCORE_TOP || place > HIGHSCORE_BOTTOM)
        {
            Log.Error("SaveEntry place request is out of bounds!");
            return;
        }
        Prefs.SetInt(Key(fiveDice, us, place, HPlayerScore), entry.score);
        Prefs.SetString(Key(fiveDice, us, place, HPlayerName), entry.name);
        Prefs.SetString(Key(fiveDice, us, place, HPlayerType), PlayerType2String(entry.type));
        Prefs.SetString(Key(fiveDice, us, place, HPlayerDate), entry.date);
    }

    /// <summary>
    /// Writes one place per list element and leaves the keys of lower places untouched. The list
    /// must already be sorted, since its order becomes the ranking.
    /// </summary>
    public void SaveLocalScoreList(bool fiveDice, bool us, List<HighScoresEntry> list)
    {
        for (var i = 0; i < list.Count; i++) SaveEntry(fiveDice, us, HIGHSCORE_TOP + i, list[i]);
        // the start-up object writes the store once, at the end of the frame
        GameManager.isPlayerPrefsDirty = true;
    }

    /// <summary>
    /// A null list means the one in memory. An empty list is only logged and not sent, so it does
    /// not replace what the cloud record holds.
    /// </summary>
    public void SaveToCloud(bool fiveDice, bool us, List<HighScoresEntry>? list)
    {
        var name = GetScoreListName(fiveDice, us);
        list ??= GetScoreList(fiveDice, us);
        if (list is { Count: > 0 })
        {
            Log.Info("[HighScore] Save To Cloud list = " + list.Count.ToString(CultureInfo.InvariantCulture) + " - " + name);
            ProgressManager.Save(list, "HighScores", name);
        }
        else
        {
            Log.Warning("[HighScore] Save To Cloud list = null - " + name);
        }
    }

    public void SaveAllHighScoresCloud()
    {
        Log.Info("[HighScore] Save All HighScores Cloud...");
        SaveToCloud(true, true, null);
        SaveToCloud(false, true, null);
        SaveToCloud(true, false, null);
        SaveToCloud(false, false, null);
    }

    /// <summary>
    /// Copies the list from memory to preferences only when place 1 has no score key; that one key
    /// stands for the whole list, so existing local scores are not overwritten. Returns true only
    /// when it wrote.
    /// </summary>
    public bool CheckLocalHighScore(bool fiveDice, bool us)
    {
        var list = GetScoreList(fiveDice, us);
        if (list is not { Count: > 0 } || Prefs.HasKey(Key(fiveDice, us, HIGHSCORE_TOP, HPlayerScore))) return false;
        SaveLocalScoreList(fiveDice, us, list);
        return true;
    }

    public void CheckAllHighScoresLocal()
    {
        Log.Info("[HighScore] Check All HighScores Local...");
        if (CheckLocalHighScore(true, true)) Log.Info("[HighScore] Save cloud to local US_5_DICE");
        if (CheckLocalHighScore(false, true)) Log.Info("[HighScore] Save cloud to local US_6_DICE");
        if (CheckLocalHighScore(true, false)) Log.Info("[HighScore] Save cloud to local EU_5_DICE");
        if (CheckLocalHighScore(false, false)) Log.Info("[HighScore] Save cloud to local EU_6_DICE");
    }
}

public class HighScoresEntry
{
    public KolvoPlayerType type;
    public string name = "";
    public int score;
    /// <summary>"yyyy-MM-dd", local time.</summary>
    public string date = "";

    /// <summary>
    /// Loading, adding and saving share this test, so an entry that is accepted for saving is also
    /// accepted when read back.
    /// </summary>
    public bool IsCorrect() => !string.IsNullOrEmpty(name) && score > 0;

    public void Copy(HighScoresEntry other)
    {
        type = other.type;
        name = other.name;
        score = other.score;
        date = other.date;
    }

    /// <summary>
    /// Leaves an entry that IsCorrect refuses, so a cleared one cannot be saved.
    /// </summary>
    public void Clear()
    {
        type = KolvoPlayerType.Local;
        score = 0;
        name = "";
        date = "";
    }
}
