using System.Globalization;
using System.Text.Json;
using Kolvo.Protocol.Cloud;

namespace Kolvo.Platform.Cloud;

public enum RemoteFetchStatus
{
    /// <summary>Nothing has been fetched in this run.</summary>
    NoFetchYet = 0,
    Success = 1,
    /// <summary>The last fetch failed; <see cref="RemoteConfigInfo.Error"/> says why.</summary>
    Failure = 2,
    /// <summary>The server refused the last fetch as one too many; <see cref="RemoteConfigInfo.ThrottledUntil"/> says until when.</summary>
    Throttled = 3,
    /// <summary>A fetch is on its way.</summary>
    Pending = 4,
}

public enum RemoteValueSource
{
    /// <summary>Neither fetched nor given as a default: the empty text.</summary>
    Static = 0,
    Default = 1,
    Remote = 2,
}

/// <summary>One key's value as text, and where it came from.</summary>
public readonly record struct RemoteConfigValue(string StringValue, RemoteValueSource Source)
{
    public bool BooleanValue => bool.TryParse(StringValue, out var b) ? b : StringValue == "1";
    public long LongValue => long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0;
    public double DoubleValue => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
}

/// <summary>How the last fetch went.</summary>
public sealed record RemoteConfigInfo(RemoteFetchStatus LastFetchStatus, DateTimeOffset? FetchTime, DateTimeOffset? ThrottledUntil, string? Error);

/// <summary>
/// The remote configuration of one engine: defaults, a fetch that honours a cache expiry, activation of what was
/// fetched, and every key's value as text. Activated values are kept in the data folder, so a later run that cannot
/// fetch starts from them. Tasks complete, and values change, on the main thread.
/// </summary>
public sealed class RemoteConfigClient
{
    public const string FileName = "remote-config-active.json";

    private readonly CloudServer server;
    private readonly string? file;
    private Dictionary<string, string> defaults = new();
    private Dictionary<string, string> active = new();
    private Dictionary<string, string>? fetched;
    private DateTimeOffset? lastSuccess;
    private Task? pending;

    private RemoteConfigClient(Engine.Engine engine)
    {
        server = CloudServer.For(engine);
        file = engine.Prefs.FilePath is null ? null : Path.Combine(engine.DataFolder, FileName);
        Load();
    }

    public static RemoteConfigClient For(Engine.Engine engine) => engine.Services.GetOrCreate(static e => new RemoteConfigClient(e));

    public RemoteConfigInfo Info { get; private set; } = new(RemoteFetchStatus.NoFetchYet, null, null, null);

    /// <summary>Every key that has a value, active or default, in text order.</summary>
    public IReadOnlyList<string> Keys => active.Keys.Union(defaults.Keys).Order(StringComparer.Ordinal).ToList();

    public IReadOnlyDictionary<string, RemoteConfigValue> AllValues => Keys.ToDictionary(k => k, GetValue);

    public RemoteConfigValue GetValue(string key) =>
        active.TryGetValue(key, out var remote) ? new(remote, RemoteValueSource.Remote)
        : defaults.TryGetValue(key, out var fallback) ? new(fallback, RemoteValueSource.Default)
        : new("", RemoteValueSource.Static);

    /// <summary>The values a key has when nothing was activated: texts as they stand, anything else as its JSON text.</summary>
    public Task SetDefaultsAsync(IDictionary<string, object?> values)
    {
        defaults = values.ToDictionary(p => p.Key, p => p.Value as string ?? CloudValues.ToJson(p.Value));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Asks the server for its values unless the last successful fetch is younger than <paramref name="cacheExpiration"/>.
    /// A fetch the server throttles completes with <see cref="RemoteFetchStatus.Throttled"/>; one that fails fails the task
    /// with the error text. A fetch asked for while one is on its way is that one.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (pending is { IsCompleted: false }) return pending;
        if (cacheExpiration > TimeSpan.Zero && lastSuccess is { } at && DateTimeOffset.UtcNow - at < cacheExpiration)
            return Task.CompletedTask;
        Info = Info with { LastFetchStatus = RemoteFetchStatus.Pending };
        pending = server.SendWithOutcome(HttpMethod.Get, CloudRoutes.Config, null, null, request =>
        {
            switch (request.Exception?.InnerException)
            {
                case null:
                    fetched = new Dictionary<string, string>(request.Result.Read<ConfigAnswer>().Values);
                    lastSuccess = DateTimeOffset.UtcNow;
                    Info = new RemoteConfigInfo(RemoteFetchStatus.Success, lastSuccess, null, null);
                    return true;
                case CloudException { Status: 429 } capped:
                    Info = Info with { LastFetchStatus = RemoteFetchStatus.Throttled, ThrottledUntil = capped.Until, Error = capped.Message };
                    return true;
                case var failure:
                    Info = Info with { LastFetchStatus = RemoteFetchStatus.Failure, Error = failure.Message };
                    throw failure;
            }
        });
        return pending;
    }

    /// <summary>Makes the last fetched values the active ones and keeps them; false when there was nothing new to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        if (fetched is null) return Task.FromResult(false);
        active = fetched;
        fetched = null;
        Save();
        return Task.FromResult(true);
    }

    public async Task<bool> FetchAndActivateAsync()
    {
        await FetchAsync(TimeSpan.Zero);
        return await ActivateAsync();
    }

    private void Load()
    {
        if (file is null || !File.Exists(file)) return;
        try
        {
            active = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)) ?? new();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"The activated remote configuration {file} does not read, so it starts empty: {ex.Message}");
        }
    }

    private void Save()
    {
        if (file is null) return;
        try
        {
            var temp = file + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(active));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"The activated remote configuration could not be kept in {file}: {ex.Message}");
        }
    }
}
