/*
 * Checks what the high-score storage and the game statistics write to Prefs and read back. Storage
 * tests write through one HighScoresStorage and then look either at the raw Prefs keys or at a
 * second storage object, so that data held in memory cannot hide a missing write. The statistics
 * tests put KolvoStat on a bare GameObject, set its fields and call Save, Load or the review rule.
 * The test class is constructed anew for each case, so each gets its own Host, disposed
 * afterwards.
 */
using Kolvo.Engine;

namespace Kolvo.Game.Tests;

public sealed class HighScoreAndStatTests : IDisposable
{
    private readonly Host host;

    public HighScoreAndStatTests()
    {
        Log.Quiet = true;
        host = new Host();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reads through a new storage object instead of the one the test wrote with, so the result
    /// shows what was stored.
    /// </summary>
    private static List<(string Name, int Score)> Stored(bool fiveDice, bool us) =>
        new HighScoresStorage(true).GetScoreList(fiveDice, us).Select(e => (e.name, e.score)).ToList();

    /// <summary>
    /// The key starts with US_ for US rules and nothing for EU, then the number of dice, then the
    /// place: five dice, US, place 3 gives US_5_3. Place 20 is the last one accepted.
    /// </summary>
    [Theory]
    [InlineData(true, true, 3, "US_5_3")]
    [InlineData(false, true, 1, "US_6_1")]
    [InlineData(true, false, 20, "5_20")]
    [InlineData(false, false, 1, "6_1")]
    public void A_place_is_stored_under_prefix_place_and_suffix(bool fiveDice, bool us, int place, string key)
    {
        var storage = new HighScoresStorage();
        storage.SaveEntry(fiveDice, us, place, new HighScoresEntry { type = KolvoPlayerType.Local, name = "Ann", score = 150, date = "2026-12-26" });
        Assert.Equal(150, Prefs.GetInt(key + "HPlayerScore"));
        Assert.Equal("Ann", Prefs.GetString(key + "HPlayerName"));
        Assert.Equal("HUMAN", Prefs.GetString(key + "HPlayerType"));
        Assert.Equal("2026-12-26", Prefs.GetString(key + "HPlayerDate"));
    }

    [Theory]
    [InlineData(KolvoPlayerType.Local, "HUMAN", KolvoPlayerType.Local)]
    [InlineData(KolvoPlayerType.AI, "AI", KolvoPlayerType.AI)]
    [InlineData(KolvoPlayerType.Remote, "REMOTE", KolvoPlayerType.Remote)]
    public void Seat_types_keep_their_own_text(KolvoPlayerType type, string text, KolvoPlayerType readBack)
    {
        // The list is empty, so the entry takes place 1 of the five-dice EU list, which is key
        // 5_1.
        new HighScoresStorage().AddEntry(true, false, type, "Ann", 120);
        Assert.Equal(text, Prefs.GetString("5_1HPlayerType"));
        Assert.Equal(readBack, new HighScoresStorage().GetEntry(true, false, 1)!.type);
    }

    [Fact]
    public void The_list_keeps_the_best_twenty_older_entries_first_among_equal_scores()
    {
        var storage = new HighScoresStorage();
        // Integer division gives neighbours the same score: P0 and P1 have 300, P2 and P3 have
        // 290, down to P18 and P19 with 210.
        for (var i = 0; i < 20; i++) storage.AddEntry(true, true, KolvoPlayerType.Local, "P" + i, 300 - 10 * (i / 2));
        storage.AddEntry(true, true, KolvoPlayerType.Local, "Tie of the last", 210);
        storage.AddEntry(true, true, KolvoPlayerType.Local, "Lowest", 5);
        // A tie ranks behind the older entries, so 290 lands fifth, after P3, and pushes P19 out.
        // The earlier 210 would have been 21st for the same reason and was dropped.
        storage.AddEntry(true, true, KolvoPlayerType.Local, "Second tie", 290);

        var list = storage.GetScoreList(true, true);
        Assert.Equal(20, list.Count);
        Assert.DoesNotContain(list, e => e.name is "Tie of the last" or "Lowest");
        Assert.Equal(new[] { "P0", "P1", "P2", "P3", "Second tie" }, list.Take(5).Select(e => e.name));
        // What the places hold reads back as the same list.
        Assert.Equal(list.Select(e => (e.name, e.score)), Stored(true, true));
    }

    [Theory]
    [InlineData("", 200)]
    [InlineData("Zed", 0)]
    public void An_entry_without_a_name_or_a_score_is_refused_and_a_reload_shows_each_entry_once(string name, int score)
    {
        var storage = new HighScoresStorage();
        storage.AddEntry(false, false, KolvoPlayerType.Local, "Ann", 100);
        storage.AddEntry(false, false, KolvoPlayerType.Local, "Bob", 50);
        storage.AddEntry(false, false, KolvoPlayerType.Local, name, score);

        Assert.Equal(new[] { ("Ann", 100), ("Bob", 50) }, storage.GetScoreList(false, false).Select(e => (e.name, e.score)));
        Assert.Equal(new[] { ("Ann", 100), ("Bob", 50) }, Stored(false, false));
        // A refused entry that had been written would have taken place 3, the next free one.
        Assert.False(Prefs.HasKey("6_3HPlayerScore"));
    }

    [Fact]
    public void Places_out_of_range_or_entries_that_are_not_correct_are_not_written()
    {
        using var cap = Log.StartCapture();
        var storage = new HighScoresStorage();
        // Places run from 1 to 20, so 0 and 21 are the nearest values outside. Place 2 below is
        // valid, which leaves the empty name as the reason for refusal.
        Assert.Null(storage.GetEntry(true, true, 0));
        storage.SaveEntry(true, true, 21, new HighScoresEntry { name = "Ann", score = 10 });
        storage.SaveEntry(true, true, 2, new HighScoresEntry { name = "", score = 10 });
        Assert.True(cap.Contains(LogLevel.Error, "[HighScore] GetEntry place request is out of bounds!"));
        Assert.True(cap.Contains(LogLevel.Error, "SaveEntry place request is out of bounds!"));
        Assert.True(cap.Contains(LogLevel.Error, "SaveEntry _entry is incorrect!"));
        Assert.False(Prefs.HasKey("US_5_21HPlayerScore") || Prefs.HasKey("US_5_2HPlayerScore"));
    }

    [Fact]
    public void A_list_held_in_memory_is_restored_to_a_store_that_lacks_it()
    {
        var storage = new HighScoresStorage();
        storage.SetScoresList(true, false, new List<HighScoresEntry> { new() { name = "Cloud", score = 222, date = "2026-01-02" } });
        // The first call finds the place missing in Prefs, writes the entry from memory and
        // returns true. The second finds nothing to restore and returns false.
        Assert.True(storage.CheckLocalHighScore(true, false));
        Assert.Equal(222, Prefs.GetInt("5_1HPlayerScore"));
        Assert.False(storage.CheckLocalHighScore(true, false));
    }

    /// <summary>
    /// The first prompt comes at 5 online games. After "later" it takes 10 more since the last
    /// prompt: 21 - 12 = 9 is too few, 22 - 12 = 10 is enough. "Never" wins over any number of
    /// games.
    /// </summary>
    [Theory]
    // never, later, online games, last prompt -> ask
    [InlineData(false, false, 4, 0, false)]
    [InlineData(false, false, 5, 0, true)]
    [InlineData(true, false, 50, 0, false)]
    [InlineData(false, true, 21, 12, false)]
    [InlineData(false, true, 22, 12, true)]
    public void The_review_rule(bool never, bool later, int onlineGames, int lastPrompt, bool ask)
    {
        var stat = new GameObject("Stat").AddComponent<KolvoStat>();
        stat.reviewNever = never;
        stat.reviewLater = later;
        stat.onlineGames = onlineGames;
        stat.lastReviewPrompt = lastPrompt;
        Assert.Equal(ask, stat.ShowReviewGame());
    }

    [Fact]
    public void Statistics_survive_a_save_and_load_and_missing_keys_read_as_zero()
    {
        var fresh = new GameObject("Fresh").AddComponent<KolvoStat>();
        fresh.Load();
        Assert.Equal(0, fresh.playedGames);
        fresh.onlineGames = 3;
        fresh.hotseatGames = 4;
        fresh.hotseatGamesWon = 2;
        fresh.reviewLater = true;
        fresh.Save();

        var again = new GameObject("Again").AddComponent<KolvoStat>();
        again.Load();
        // The test does not set playedGames; it comes out as 3 online + 4 hotseat = 7, and games
        // won add nothing to it.
        Assert.Equal((3, 4, 2, true, 7), (again.onlineGames, again.hotseatGames, again.hotseatGamesWon, again.reviewLater, again.playedGames));
        Assert.Equal(1, Prefs.GetInt("reviewLater"));
    }
}
