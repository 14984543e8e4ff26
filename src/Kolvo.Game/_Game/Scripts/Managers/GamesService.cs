using System.Text.Json;
using Kolvo.Engine;
using Kolvo.Platform;

/// <summary>What the game screen reports to the platform's games service: achievements and leaderboard scores.</summary>
public interface IGamesService
{
    /// <summary>Unlocks an achievement; does nothing unless signed in.</summary>
    void ReportAchievenent(string achievementId);

    /// <summary>Posts a score to a leaderboard; the answer tells whether it was taken.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool>? answer);
}

/// <summary>Leaderboard ids of the four kinds of online match; the real ids come with the games-service listing.</summary>
public static class KolvoLeaderboards
{
    public const string EU_5_Dice = "leaderboard_eu_5_dice";
    public const string EU_6_Dice = "leaderboard_eu_6_dice";
    public const string US_5_Dice = "leaderboard_us_5_dice";
    public const string US_6_Dice = "leaderboard_us_6_dice";

    /// <summary>Any rule set but EU counts as US here.</summary>
    public static string For(bool fiveDice, KolvoGameRules rules) => rules == KolvoGameRules.EU
        ? fiveDice ? EU_5_Dice : EU_6_Dice
        : fiveDice ? US_5_Dice : US_6_Dice;
}

/// <summary>The games service of the engine running on this thread; a local stand-in until the real one is wired.</summary>
public static class GamesService
{
    public static IGamesService Current
    {
        get => RunningEngine.Services.GetOrCreate<IGamesService>(static e => new LocalGamesService(e.Prefs.FilePath is null ? null : e.DataFolder));
        set => RunningEngine.Services.Set(value);
    }
}

/// <summary>
/// Keeps unlocked achievements and the best score per leaderboard in "games-service.json" in the data folder (in
/// memory without one). Always signed in.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string FileName = "games-service.json";

    public sealed class Record
    {
        public List<string> achievements { get; set; } = new();
        public Dictionary<string, long> leaderboards { get; set; } = new();
    }

    private readonly string? path;

    public Record State { get; }

    public LocalGamesService(string? dataFolder)
    {
        path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        State = Read(path) ?? new Record();
    }

    public void ReportAchievenent(string achievementId)
    {
        if (State.achievements.Contains(achievementId)) return;
        State.achievements.Add(achievementId);
        Log.Info("[GameServices] Achievement " + achievementId);
        Write();
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? answer)
    {
        if (!State.leaderboards.TryGetValue(leaderboardId, out var best) || score > best)
        {
            State.leaderboards[leaderboardId] = score;
            Write();
        }
        answer?.Invoke(true);
    }

    private static Record? Read(string? file)
    {
        if (file is null || !File.Exists(file)) return null;
        try { return JsonSerializer.Deserialize<Record>(File.ReadAllText(file)); }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // A damaged file starts over rather than stopping the match; the old one is kept beside it.
            Log.Warning("[GameServices] Unreadable " + file + ": " + e.Message);
            try { File.Move(file, file + ".damaged-" + DateTime.UtcNow.Ticks, overwrite: true); } catch (IOException) { }
            return null;
        }
    }

    private void Write()
    {
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(State));
            File.Move(tmp, path, overwrite: true);
        }
        catch (IOException e)
        {
            Log.Warning("[GameServices] Could not write " + path + ": " + e.Message);
        }
    }
}
