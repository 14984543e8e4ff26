/// <summary>
/// The four local top-20 lists as the user record carries them. Reading and writing their preference keys
/// comes with the high-score tables; until then a loaded storage starts with empty lists.
/// </summary>
public class HighScoresStorage
{
    public List<HighScoresEntry> US_5_Dice = new();
    public List<HighScoresEntry> US_6_Dice = new();
    public List<HighScoresEntry> EU_5_Dice = new();
    public List<HighScoresEntry> EU_6_Dice = new();

    public HighScoresStorage() { }

    public HighScoresStorage(bool load) { }
}

public class HighScoresEntry
{
    public KolvoPlayerType type;
    public string name = "";
    public int score;
    /// <summary>"yyyy-MM-dd", local time.</summary>
    public string date = "";
}
