using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.GamesServices;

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
/// The games service of this build: the platform's client over the data folder with Kolvo's twelve achievements,
/// as the game screen reports to it.
/// </summary>
public sealed class LocalGamesService : GamesServiceClient, IGamesService
{
    public LocalGamesService(string? dataFolder) : base(dataFolder, KolvoAchievements.Descriptions) { }

    /// <summary>As the public one, reading the file through <paramref name="readFile"/> (tests inject read errors).</summary>
    internal LocalGamesService(string? dataFolder, Func<string, string> readFile) : base(dataFolder, KolvoAchievements.Descriptions, readFile) { }
}
