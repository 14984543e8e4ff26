using System.Text.Json;
using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Http;

namespace QEV.Tools.MoreGames;

/// <summary>
/// Fetches the studio's list of games from its web API, kept for the rest of the run after the first good answer,
/// and the games' icons. The web host is a setting, unset by default: the list then fails at once. Answers come
/// back on the main thread; an answer that does not read as the list is an error, never a dead request.
/// </summary>
public static class GamesLoader
{
    public const string HostPreference = "MoreGamesWebHost";
    public const string API_PATH = "/api/v1.0/games";
    /// <summary>An icon is a small picture; more than this is not one.</summary>
    public const int MaxIconBytes = 2 * 1024 * 1024;
    public static readonly ImageLimits IconLimits = ImageLimits.Untrusted with { MaxBytes = MaxIconBytes };

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private sealed class Statics
    {
        public APIGames? apidata;
        public string? host;
        public bool hostRead;
        public TimeSpan timeout = HttpService.DefaultTimeout;
    }

    // per engine: several game clients run side by side in one test process
    private static Statics S => RunningEngine.Services.GetOrCreate<Statics>();

    /// <summary>The studio's web host (such as "games.example.com"); from the preference store unless set.</summary>
    public static string? WebHost
    {
        get
        {
            var s = S;
            if (!s.hostRead)
            {
                s.host = Prefs.GetString(HostPreference, "");
                s.hostRead = true;
            }
            return string.IsNullOrWhiteSpace(s.host) ? null : s.host.Trim();
        }
        set
        {
            S.host = value;
            S.hostRead = true;
        }
    }

    /// <summary>How long a request of the list or an icon may take.</summary>
    public static TimeSpan Timeout { get => S.timeout; set => S.timeout = value; }

    public static string? ROOT_LINK => WebHost is { } host ? "https://" + host : null;

    public static string? GAMES_LINK => ROOT_LINK is { } root ? root + API_PATH : null;

    public static void ClearApiData() => S.apidata = null;

    public static void LoadGamesData(Action<APIGames, bool> callback, Action<string>? error)
    {
        var s = S;
        if (s.apidata is { games.Length: > 0 } cached)
        {
            callback(cached, false);
            return;
        }
        if (GAMES_LINK is not { } link)
        {
            error?.Invoke("no web host is set for the list of games");
            return;
        }
        Fetch(link, result =>
        {
            if (!result.IsSuccess)
            {
                error?.Invoke(result.Error);
                return;
            }
            s.apidata = null;
            if (!TryParse(result.Data, out var games, out var problem))
            {
                error?.Invoke(problem);
                return;
            }
            s.apidata = games;
            callback(games, true);
        });
    }

    /// <summary>The answer as the list, with absent arrays read as empty.</summary>
    public static bool TryParse(byte[] data, out APIGames games, out string problem)
    {
        games = null!;
        try
        {
            var parsed = JsonSerializer.Deserialize<APIGames>(data, Json);
            if (parsed is null)
            {
                problem = "the list of games is empty";
                return false;
            }
            parsed.games = (parsed.games ?? Array.Empty<APIGameItem>()).Where(g => g is not null).ToArray();
            foreach (var g in parsed.games)
            {
                g._id ??= "";
                g.name ??= "";
                g.icon ??= "";
                g.thumb ??= "";
                g.platforms = (g.platforms ?? Array.Empty<PlatformData>()).Where(p => p is not null).ToArray();
            }
            games = parsed;
            problem = "";
            return true;
        }
        catch (JsonException ex)
        {
            problem = "the list of games does not read: " + ex.Message;
            return false;
        }
    }

    /// <summary>Downloads a picture and hands <paramref name="OnLoad"/> its texture, rescaled when <paramref name="newsize"/> is above 0, or null.</summary>
    public static void LoadImage(string? url, Action<Texture2D?> OnLoad, int newsize)
    {
        if (string.IsNullOrEmpty(url))
        {
            OnLoad(null);
            return;
        }
        // decoded and rescaled off the main thread: a large icon costs a frame or more
        Fetch(url, result => result.IsSuccess ? BytesToTexture(result.Data, newsize) : null, (result, texture) =>
        {
            if (!result.IsSuccess) Log.Warning("[MORE GAMES] icon not loaded: " + result.Error);
            OnLoad(texture);
        });
    }

    /// <summary>
    /// Decodes a downloaded picture within the icon limits (its size read before decoding) and rescales it to
    /// <paramref name="newsize"/> by <paramref name="newsize"/>: each pixel the bilinear sample at (x / size, y / size).
    /// </summary>
    public static Texture2D? BytesToTexture(byte[] data, int newsize)
    {
        if (data.Length > MaxIconBytes)
        {
            Log.Warning($"[MORE GAMES] icon of {data.Length} bytes is too large");
            return null;
        }
        var source = ImageConversion.Decode(data, IconLimits);
        if (source is null || newsize <= 0) return source;
        return Rescale(source, newsize);
    }

    public static Texture2D Rescale(Texture2D source, int size)
    {
        var result = new Texture2D(size, size);
        var pixels = result.Pixels;
        for (var y = 0; y < size; y++)
        {
            var v = y / (float)size;
            for (var x = 0; x < size; x++)
                pixels[y * size + x] = Color32.From(source.GetPixelBilinear(x / (float)size, v));
        }
        result.Apply();
        return result;
    }

    // The request runs off the main thread; its answer is posted back to this engine's frame loop.
    private static void Fetch(string url, Action<HttpResult> answer) => Fetch<object?>(url, _ => null, (result, _) => answer(result));

    private static void Fetch<T>(string url, Func<HttpResult, T> offMainThread, Action<HttpResult, T> answer)
    {
        var engine = Kolvo.Engine.Engine.Require();
        Task<HttpResult> request;
        try { request = PlatformServices.Current.Http.GetAsync(url, Timeout); }
        catch (Exception ex) { request = Task.FromException<HttpResult>(ex); }
        request.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : new HttpResult(true, 0, Array.Empty<byte>(), t.Exception?.GetBaseException().Message ?? "cancelled");
            T made;
            try { made = offMainThread(result); }
            catch (Exception ex)
            {
                result = new HttpResult(true, result.StatusCode, Array.Empty<byte>(), ex.Message);
                made = default!;
            }
            engine.Dispatcher.Post(() => answer(result, made));
        }, TaskScheduler.Default);
    }
}
