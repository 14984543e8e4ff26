/*
 * Shows the menu's more-games screen on fixed data, with its HTTP requests answered in memory.
 * Build puts the nested fixture in place of the platform's HTTP service, points the loader at the
 * made-up host, and then hands over to the menu gallery, which opens the screen. The fixture
 * answers with the JSON built from the Games table or with a PNG painted for the request. A game's
 * index in that table ties together its id, links, colour and pip count.
 */
using System.Text;
using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Http;
using QEV.Tools.MoreGames;

/// <summary>
/// The more-games screen over a made-up studio list (six games, one of them this game, one without an icon),
/// served from memory with icons drawn here: --gallery moregames.
/// </summary>
public static class MoreGamesGallery
{
    /// <summary>
    /// The .invalid top-level domain is reserved and never resolves, so a request that bypassed the
    /// fixture would reach no real server.
    /// </summary>
    public const string Host = "games.gallery.invalid";

    /// <summary>
    /// Order matters: the index goes into the id and icon path, and ListJson leaves the icon empty
    /// for index 5. Names go into the JSON unescaped, so they must hold no quote or backslash.
    /// </summary>
    private static readonly (string Name, Color Color)[] Games =
    {
        ("Pip Tower", new Color(0.85f, 0.33f, 0.17f)),
        ("Kolvo", new Color(0.2f, 0.2f, 0.2f)),
        ("Felt & Chips", new Color(0.18f, 0.55f, 0.33f)),
        ("Night Yard", new Color(0.22f, 0.3f, 0.62f)),
        ("Sixes Wild", new Color(0.75f, 0.6f, 0.12f)),
        ("Quiet Lake", new Color(0.3f, 0.6f, 0.7f)),
    };

    public static void Build(Scene scene)
    {
        // The fixture and host must be set before the menu opens, since the screen's loading
        // depends on them.
        PlatformServices.Current.Http = new FixtureHttp();
        GamesLoader.WebHost = Host;
        GamesLoader.ClearApiData();
        MenuScreensGallery.BuildMoreGames(scene);
    }

    /// <summary>The list of games as the studio's API answers it.</summary>
    public static string ListJson()
    {
        var sb = new StringBuilder("{\"total\":").Append(Games.Length).Append(",\"timestamp\":1798761600,\"games\":[");
        for (var i = 0; i < Games.Length; i++)
        {
            if (i > 0) sb.Append(',');
            var icon = i == 5 ? "" : $"https://{Host}/icons/{i}.png";
            sb.Append($"{{\"_id\":\"g{i}\",\"name\":\"{Games[i].Name}\",\"icon\":\"{icon}\",\"thumb\":\"\",\"platforms\":[" +
                      $"{{\"platform\":\"Google Play\",\"link\":\"https://{Host}/store/{i}\",\"gameID\":\"g{i}\"}}," +
                      $"{{\"platform\":\"GooglePlay\",\"link\":\"https://{Host}/play/{i}\",\"gameID\":\"g{i}\"}}]}}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>A square icon: a rounded tile in the game's colour with white pips.</summary>
    public static byte[] Icon(int index, int size = 192)
    {
        var t = new Texture2D(size, size);
        var c = Games[index % Games.Length].Color;
        var pips = index % 6 + 1;
        float r = size * 0.08f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Distance past the inner rectangle, zero within it. At size 192 r is 15.36, so pixel
            // (0, 0) gives 15.36 on both axes, falls outside the circle and stays transparent.
            var dx = Math.Max(0, Math.Max(r - x, x - (size - 1 - r)));
            var dy = Math.Max(0, Math.Max(r - y, y - (size - 1 - r)));
            var inside = dx * dx + dy * dy <= r * r;
            var shade = 0.85f + 0.15f * y / size;
            var colour = inside ? new Color(c.R * shade, c.G * shade, c.B * shade) : new Color(0, 0, 0, 0);
            if (inside && IsPip(pips, x / (float)size, y / (float)size)) colour = Color.White;
            t.SetPixel(x, y, colour);
        }
        return ImageConversion.EncodeToPng(t);
    }

    private static bool IsPip(int pips, float u, float v)
    {
        // Coordinates are fractions of the side. The squared limit 0.009 means a radius of about
        // 0.095, or 18 pixels at size 192.
        static bool At(float u, float v, float cx, float cy) => (u - cx) * (u - cx) + (v - cy) * (v - cy) < 0.009f;
        var corners = At(u, v, 0.27f, 0.27f) || At(u, v, 0.73f, 0.73f);
        var other = At(u, v, 0.27f, 0.73f) || At(u, v, 0.73f, 0.27f);
        var middle = At(u, v, 0.5f, 0.5f);
        var sides = At(u, v, 0.27f, 0.5f) || At(u, v, 0.73f, 0.5f);
        return pips switch
        {
            1 => middle,
            2 => corners,
            3 => corners || middle,
            4 => corners || other,
            5 => corners || other || middle,
            _ => corners || other || sides,
        };
    }

    private sealed class FixtureHttp : IHttpService
    {
        public Task<HttpResult> GetAsync(string url, TimeSpan? timeout = null, CancellationToken cancel = default)
        {
            var path = new Uri(url).AbsolutePath;
            if (path == GamesLoader.API_PATH) return Ok(Encoding.UTF8.GetBytes(ListJson()));
            // Cuts the 7 characters of "/icons/" and the 4 of ".png": "/icons/3.png" leaves "3". A
            // name that is no number falls through to the 404.
            if (path.StartsWith("/icons/", StringComparison.Ordinal) && int.TryParse(path[7..^4], out var i)) return Ok(Icon(i));
            return Task.FromResult(new HttpResult(false, 404, Array.Empty<byte>(), "HTTP/404 Not Found"));
        }

        public Task<HttpResult> PostAsync(string url, byte[] body, string contentType, TimeSpan? timeout = null, CancellationToken cancel = default) =>
            Task.FromResult(new HttpResult(false, 405, Array.Empty<byte>(), "HTTP/405 Method Not Allowed"));

        private static Task<HttpResult> Ok(byte[] data) => Task.FromResult(new HttpResult(false, 200, data, ""));
    }
}
