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
/// memory without one). It never throws into the game: a file that does not parse is moved aside and the service
/// starts empty; a file that cannot be read is left alone and nothing is written over it this run; a failed write is
/// logged once and the service goes on with what it holds in memory.
/// Its sign-in gives the desktop player a local user: a random id made once and kept in the same file, with no name
/// (a desktop has no player profile). The id is a secret like the device identifier (the cloud account is derived
/// from it), so it is never logged. A sign-in fails when the id cannot be kept, since a new id every run would be a
/// new player every run.
/// </summary>
public sealed class LocalGamesService : IGamesService, ISocialPlatform
{
    public const string FileName = "games-service.json";

    public sealed class Record
    {
        public List<string> achievements { get; set; } = new();
        public Dictionary<string, long> leaderboards { get; set; } = new();
        /// <summary>The local player's id, 32 hex digits; empty until the first sign-in.</summary>
        public string playerId { get; set; } = "";
    }

    /// <summary>The signed-in local player; not authenticated before a sign-in succeeds.</summary>
    public sealed class LocalUser : ILocalUser
    {
        private readonly LocalGamesService service;
        internal LocalUser(LocalGamesService service) => this.service = service;
        public bool authenticated { get; internal set; }
        public string id => authenticated ? service.State.playerId : "";
        public string userName => "";
        public void Authenticate(Action<bool> callback) => service.Authenticate(this, callback);
    }

    private readonly string? path;
    // The file could not be read: it may hold unlocks this run never saw, so it is not written over.
    private readonly bool keepOffDisk;
    private bool writeFailureLogged;

    private readonly LocalUser user;

    public Record State { get; }

    public LocalGamesService(string? dataFolder) : this(dataFolder, File.ReadAllText) { }

    /// <summary>As the public one, reading the file through <paramref name="readFile"/> (tests inject read errors).</summary>
    internal LocalGamesService(string? dataFolder, Func<string, string> readFile)
    {
        path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        State = path is null ? new Record() : Read(path, readFile, out keepOffDisk);
        user = new LocalUser(this);
    }

    public ILocalUser localUser => user;

    public bool IsSignedIn => user.authenticated;

    /// <summary>Signs the local player in; the answer comes in a later frame, on the main thread.</summary>
    public void SignIn(Action<bool> done) => Authenticate(user, done);

    public void Authenticate(ILocalUser who, Action<bool> callback)
    {
        var ok = who == user && EnsurePlayerId();
        void Answer()
        {
            user.authenticated = ok;
            Log.Info(ok ? "[GameServices] Signed in" : "[GameServices] Sign-in failed: the player id cannot be kept in " + FileName);
            callback(ok);
        }
        if (Engine.Current is { } engine) engine.Dispatcher.Post(Answer);
        else Answer();
    }

    private bool EnsurePlayerId()
    {
        if (IsPlayerId(State.playerId)) return true;
        if (path is not null && keepOffDisk) return false;
        State.playerId = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        if (Write()) return true;
        State.playerId = "";
        return false;
    }

    private static bool IsPlayerId(string? id) => id is { Length: 32 } && id.All(char.IsAsciiHexDigit);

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

    private static Record Read(string file, Func<string, string> readFile, out bool unreadable)
    {
        unreadable = false;
        string text;
        try
        {
            text = readFile(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new Record();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = true;
            Log.Error("[GameServices] " + file + " could not be read (" + e.Message + "); left it in place, and this run keeps achievements and scores in memory only");
            return new Record();
        }
        try
        {
            // Lists written as null (or a file holding only null) read as empty.
            var record = JsonSerializer.Deserialize<Record>(text) ?? new Record();
            record.achievements ??= new();
            record.leaderboards ??= new();
            record.playerId ??= "";
            record.achievements.RemoveAll(a => a is null);
            return record;
        }
        catch (JsonException e)
        {
            // A damaged file starts over rather than stopping the match; the old one is kept beside it.
            var aside = file + ".damaged-" + DateTime.UtcNow.Ticks;
            try
            {
                File.Move(file, aside, overwrite: true);
                Log.Error("[GameServices] " + file + " does not parse (" + e.Message + "); moved it to " + aside + " and started empty");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error("[GameServices] " + file + " does not parse (" + e.Message + ") and could not be moved aside (" + moveError.Message + "); started empty");
            }
            return new Record();
        }
    }

    /// <summary>False when the record could not be kept on disk (it is kept in memory).</summary>
    private bool Write()
    {
        if (path is null) return true;
        if (keepOffDisk) return false;
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(tmp, JsonSerializer.Serialize(State));
            File.Move(tmp, path, overwrite: true);
            writeFailureLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureLogged) Log.Error("[GameServices] Could not write " + path + " (" + e.Message + "); achievements and scores are kept in memory");
            writeFailureLogged = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
