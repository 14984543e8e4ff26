using System.Globalization;
using System.Text.Json;
using Kolvo.Engine;

namespace Kolvo.Platform.GamesServices;

/// <summary>What a sign-in ends with; only <see cref="Success"/> signs the player in.</summary>
public enum SignInStatus
{
    Success = 0,
    Canceled = 1,
    InternalError = 2,
    NotAuthenticated = 3,
}

/// <summary>One achievement as the service lists it, with its title in each language it is authored in.</summary>
public sealed record AchievementDescription(string id, IReadOnlyDictionary<string, string> titles)
{
    /// <summary>The title in the language with this code, else the English one.</summary>
    public string Title(string languageCode)
    {
        var code = (languageCode ?? "").Length >= 2 ? languageCode![..2].ToLowerInvariant() : "";
        return titles.TryGetValue(code, out var t) ? t : titles.TryGetValue("en", out var en) ? en : id;
    }
}

/// <summary>How far the player is with one achievement.</summary>
public sealed record AchievementProgress(string id, double percentCompleted)
{
    public bool completed => percentCompleted >= 100;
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
public class GamesServiceClient : ISocialPlatform
{
    public const string FileName = "games-service.json";

    public sealed class Record
    {
        public List<string> achievements { get; set; } = new();
        public Dictionary<string, long> leaderboards { get; set; } = new();
        /// <summary>The local player's id, 32 hex digits; empty until the first sign-in.</summary>
        public string playerId { get; set; } = "";
        /// <summary>Progress of achievements not yet unlocked, in percent.</summary>
        public Dictionary<string, double> progress { get; set; } = new();
    }

    /// <summary>The signed-in local player; not authenticated before a sign-in succeeds.</summary>
    public sealed class LocalUser : ILocalUser
    {
        private readonly GamesServiceClient service;
        internal LocalUser(GamesServiceClient service) => this.service = service;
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

    /// <summary>
    /// Over the data folder (none keeps everything in memory) with the game's achievements; the file is read
    /// through <paramref name="readFile"/> when given (tests inject read errors).
    /// </summary>
    public GamesServiceClient(string? dataFolder, IReadOnlyList<AchievementDescription> achievements, Func<string, string>? readFile = null)
    {
        readFile ??= File.ReadAllText;
        Achievements = achievements;
        path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        State = path is null ? new Record() : Read(path, readFile, out keepOffDisk);
        user = new LocalUser(this);
    }

    /// <summary>The game's achievements, as the service describes them.</summary>
    public IReadOnlyList<AchievementDescription> Achievements { get; }

    public ILocalUser localUser => user;

    public bool IsSignedIn => user.authenticated;

    /// <summary>Signs the local player in; the answer comes in a later frame, on the main thread.</summary>
    public void SignIn(Action<bool> done) => Authenticate(user, done);

    public void Authenticate(ILocalUser who, Action<bool> callback)
    {
        if (who != user)
        {
            Later(() => callback(false));
            return;
        }
        Authenticate(status => callback(status == SignInStatus.Success));
    }

    /// <summary>Signs the local player in: a local profile, so success unless its id cannot be kept.</summary>
    public void Authenticate(Action<SignInStatus> callback)
    {
        var ok = EnsurePlayerId();
        Later(() =>
        {
            user.authenticated = ok;
            Log.Info(ok ? "[GameServices] Signed in" : "[GameServices] Sign-in failed: the player id cannot be kept in " + FileName);
            callback(ok ? SignInStatus.Success : SignInStatus.InternalError);
        });
    }

    // answers come in a later frame, on the main thread, as a platform service's do
    private static void Later(Action answer)
    {
        if (Kolvo.Engine.Engine.Current is { } engine) engine.Dispatcher.Post(answer);
        else answer();
    }

    /// <summary>The player's progress: every unlocked achievement at 100, the others as reported.</summary>
    public void LoadAchievements(Action<AchievementProgress[]> callback)
    {
        var list = State.achievements.Select(id => new AchievementProgress(id, 100))
            .Concat(State.progress.Where(p => !State.achievements.Contains(p.Key)).Select(p => new AchievementProgress(p.Key, p.Value)))
            .ToArray();
        Later(() => callback(list));
    }

    public void LoadAchievementDescriptions(Action<AchievementDescription[]> callback)
    {
        var list = Achievements.ToArray();
        Later(() => callback(list));
    }

    /// <summary>Reports progress; 100 percent or more unlocks the achievement. False when not signed in.</summary>
    public void ReportProgress(string achievementId, double percent, Action<bool>? callback)
    {
        if (!user.authenticated || string.IsNullOrEmpty(achievementId))
        {
            Later(() => callback?.Invoke(false));
            return;
        }
        if (percent >= 100) ReportAchievenent(achievementId);
        else if (!State.achievements.Contains(achievementId) && (!State.progress.TryGetValue(achievementId, out var was) || percent > was))
        {
            State.progress[achievementId] = percent;
            Write();
        }
        Later(() => callback?.Invoke(true));
    }

    /// <summary>The best score of a leaderboard, if one was posted.</summary>
    public long? BestScore(string leaderboardId) => State.leaderboards.TryGetValue(leaderboardId, out var s) ? s : null;

    // ---- the service's own screens ----

    private GamesServiceOverlay? overlay;

    /// <summary>The service's screen is up; the game counts as away meanwhile.</summary>
    public bool IsScreenShowing => overlay is not null && overlay.IsAlive() && overlay.IsShowing;

    public void ShowAchievementsUI()
    {
        var language = Localization.LocalizationManager.Current.CurrentLanguageCode;
        var rows = Achievements.Select(a =>
        {
            var percent = State.achievements.Contains(a.id) ? 100 : State.progress.GetValueOrDefault(a.id);
            return (a.Title(language), percent >= 100 ? "100%" : ((int)percent).ToString(CultureInfo.InvariantCulture) + "%");
        }).ToArray();
        Show("Achievements", rows);
    }

    /// <summary>The leaderboards with the player's best score each; <paramref name="names"/> gives their shown names by id.</summary>
    public void ShowLeaderboardUI(IReadOnlyList<(string Id, string Name)> names)
    {
        var rows = names.Select(n => (n.Name, BestScore(n.Id) is { } s ? s.ToString(CultureInfo.InvariantCulture) : "-")).ToArray();
        Show("Leaderboards", rows);
    }

    private void Show(string title, (string Left, string Right)[] rows)
    {
        if (Kolvo.Engine.Engine.Current is null) return;
        if (overlay is null || !overlay.IsAlive()) overlay = GamesServiceOverlay.Create();
        overlay.Show(title, rows);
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
        State.progress.Remove(achievementId);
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
            record.progress ??= new();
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
