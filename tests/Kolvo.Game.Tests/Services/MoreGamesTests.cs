/*
 * Opens a MoreGames grid on a Host and lets it fetch its list and icons over HTTPS from the
 * LoopbackHttps fixture. The constructor clears the shared server, points the platform's HTTP
 * client and GamesLoader at it, and builds the grid with its two events recorded in lists. A test
 * then sets the server's answers, calls Open to load and wait, and checks tiles, events, log and
 * request counts. Answers arrive in real time while the grid moves on by frames, so waiting does
 * both. A few tests skip the server and check scaling, link matching or grid height directly.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;
using QEV.Tools.MoreGames;
using StorePlatform = QEV.Tools.MoreGames.Platform;

namespace Kolvo.Game.Tests;

/// <summary>
/// The cross-promotion grid against the studio's API played by an HTTPS server on loopback: the list, the icons,
/// the cached second opening, every way the answer can fail, the store links and the grid's height.
/// </summary>
public sealed class MoreGamesTests : IClassFixture<LoopbackHttps>, IDisposable
{
    /// <summary>
    /// Shared by the tests of this class, while the host, grid and lists are made anew for each
    /// test.
    /// </summary>
    private readonly LoopbackHttps server;
    private readonly Host host = new(new HostOptions { FrameTime = 0.1f });
    private readonly Log.Capture log;
    private MoreGames grid = null!;
    /// <summary>
    /// One entry per successful load: true when the list came from the server, false when it was
    /// answered from the list already held.
    /// </summary>
    private readonly List<bool> successes = new();
    private readonly List<string> errors = new();

    public MoreGamesTests(LoopbackHttps server)
    {
        Log.Quiet = true;
        log = Log.StartCapture();
        this.server = server;
        // Routes and request notes from an earlier test would otherwise still answer here and
        // spoil the counts of requests.
        server.Reset();
        // The server's certificate is self-signed, so a client with ordinary validation would
        // refuse it; this one accepts exactly that certificate.
        PlatformServices.Current.Http = server.Client;
        GamesLoader.WebHost = server.Host;
        MakeGrid();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    private void MakeGrid()
    {
        var canvas = UiBuild.Canvas("Canvas", new System.Numerics.Vector2(1280, 720));
        var parts = MoreGamesPrefabs.Screen(canvas.Transform);
        grid = parts.Grid;
        // Subscribed before any load, because an answer can arrive inside LoadGames itself.
        grid.OnDataSucces += successes.Add;
        grid.OnDataError += errors.Add;
    }

    /// <summary>
    /// Also the key of the server's route, which is matched on the path alone, without any query
    /// string.
    /// </summary>
    private const string Api = GamesLoader.API_PATH;

    /// <summary>
    /// Values are pasted into the JSON unescaped, so names and links must hold no quotes or
    /// backslashes; platforms is a ready piece of JSON, not a string.
    /// </summary>
    private static string Game(string name, string icon, string thumb = "", string platforms = "[{\"platform\":\"GooglePlay\",\"link\":\"https://store.example/k\",\"gameID\":\"1\"}]") =>
        $"{{\"_id\":\"{name}\",\"name\":\"{name}\",\"icon\":\"{icon}\",\"thumb\":\"{thumb}\",\"platforms\":{platforms}}}";

    private string List(params string[] games) => "{\"total\":" + games.Length + ",\"timestamp\":1,\"games\":[" + string.Join(",", games) + "]}";

    private static byte[] Png(int width, int height, Color colour)
    {
        var t = new Texture2D(width, height);
        t.Fill(Color32.From(colour));
        return ImageConversion.EncodeToPng(t);
    }

    /// <summary>Steps frames until the answer is in; the bound only keeps a broken run from hanging.</summary>
    private void Until(Func<bool> done)
    {
        // Bounded by real time and not by frames: the server answers on threads of its own, and
        // the short sleep leaves them time to do so.
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.True(done(), "no answer came");
    }

    private string[] TileNames => Tiles.Select(t => t.GameName!).ToArray();

    private GameItem[] Tiles
    {
        get
        {
            // Collected again on each use, in child order, passing over children without a
            // GameItem. The tiles themselves are the live ones, so tests can compare them by
            // reference.
            var list = new List<GameItem>();
            for (var i = 0; i < grid.Grid!.ChildCount; i++)
                if (grid.Grid.GetChild(i).GameObject.GetComponent<GameItem>() is { } t) list.Add(t);
            return list.ToArray();
        }
    }

    private void Open()
    {
        grid.LoadGames();
        // A load that fails inside LoadGames has already reported its error and hidden the
        // spinner, so either state is accepted.
        Assert.True(grid.LoadingIndicator!.ActiveSelf || errors.Count > 0, "the spinner turns while the list loads");
        // Waits for the list and then for the icons. IconLoaded has to turn true for an icon that
        // failed as well, or the tests with unusable icons would wait until the time runs out. An
        // outcome recorded earlier satisfies the first half at once, so this method suits only the
        // first load of a test.
        Until(() => successes.Count + errors.Count > 0 && grid.gamesData.All(g => g.IconLoaded));
    }

    [Fact]
    public void The_list_becomes_tiles_newest_first_with_icons_scaled_to_256_and_this_game_left_out()
    {
        server.Serve(Api, List(
            Game("Alpha", server.Url("/a.png")),
            Game("Kolvo", server.Url("/k.png")),
            Game("Beta", server.Url("/missing.png"), thumb: server.Url("/b-thumb.png"))));
        // Twice as wide as high, yet the sprite comes out square: scaling to 256 by 256 does not
        // keep the proportions.
        server.Serve("/a.png", Png(64, 32, Color.Red), "image/png");
        server.Serve("/b-thumb.png", Png(300, 300, Color.Blue), "image/png");
        Open();

        Assert.Equal(new[] { true }, successes);
        Assert.False(grid.LoadingIndicator!.ActiveSelf);
        // The server lists Alpha, Kolvo, Beta; the tiles come in reverse order with Kolvo dropped.
        Assert.Equal(new[] { "Beta", "Alpha" }, TileNames);
        Assert.Equal("[Game] Beta", Tiles[0].GameObject.Name);
        foreach (var tile in Tiles)
        {
            var sprite = tile.icon!.Sprite!;
            Assert.Equal((256, 256), (sprite.Texture.Width, sprite.Texture.Height));
            Assert.Equal(Color.White, tile.icon.Color);
        }
        // A picture of one colour stays that colour under any interpolation, so this proves the
        // right download reached the right tile.
        Assert.Equal(new Color32(255, 0, 0, 255), Tiles[1].icon!.Sprite!.Texture.GetPixel32(100, 100));
        Assert.Equal(0, server.RequestsOf("/missing.png")); // a thumbnail wins over the icon
        Assert.Equal(1, server.RequestsOf("/a.png")); // one download, however many ask
    }

    [Fact]
    public void A_second_opening_answers_from_the_first_list_and_keeps_the_tiles_and_their_icons()
    {
        server.Serve(Api, List(Game("Alpha", server.Url("/a.png"))));
        server.Serve("/a.png", Png(8, 8, Color.Green), "image/png");
        Open();
        var tile = Assert.Single(Tiles);
        var icon = tile.icon!.Sprite!.Texture;

        GamesLoader.WebHost = "127.0.0.1:1"; // nothing could answer now
        grid.LoadGames();
        // Checked without stepping a frame: the held list answers inside LoadGames, and false
        // marks it as no new data.
        Assert.Equal(new[] { true, false }, successes);
        // The same objects, not equal copies: the second load neither rebuilds the tile nor
        // fetches its icon again.
        Assert.Same(tile, Assert.Single(Tiles));
        Assert.Same(icon, tile.icon.Sprite!.Texture);
        Assert.Equal(1, server.RequestsOf(Api));
        Assert.Equal(1, server.RequestsOf("/a.png"));
        GamesLoader.ClearApiData();
    }

    public enum Failure { NotFound, Refused, TimedOut, Malformed, WrongShape, NotAnObject, NoHost }

    [Theory]
    [InlineData(Failure.NotFound, "HTTP/404")]
    [InlineData(Failure.Refused, "")]
    [InlineData(Failure.TimedOut, "timed out")]
    [InlineData(Failure.Malformed, "does not read")]
    [InlineData(Failure.WrongShape, "does not read")]
    [InlineData(Failure.NotAnObject, "does not read")]
    [InlineData(Failure.NoHost, "no web host")]
    public void A_list_that_does_not_come_is_an_error_the_spinner_hides_and_no_tile_is_made(Failure failure, string text)
    {
        // NotFound needs no case: the constructor has cleared the routes, and the server answers
        // 404 for a path without one.
        switch (failure)
        {
            case Failure.Refused: GamesLoader.WebHost = "127.0.0.1:" + FreePort(); break;
            case Failure.TimedOut:
                GamesLoader.Timeout = TimeSpan.FromMilliseconds(300);
                // Far longer than the 300 ms the loader waits. The delay is tied to the request's
                // abort, so it ends when the client gives up and does not hold the shared server
                // for ten seconds.
                server.Routes[Api] = async c => await Task.Delay(TimeSpan.FromSeconds(10), c.RequestAborted);
                break;
            // Malformed breaks off in the middle of the JSON; the next two are valid JSON of the
            // wrong kind, a string where the array of games belongs and an array where the object
            // belongs.
            case Failure.Malformed: server.Serve(Api, "{\"games\":[{\"name\":"); break;
            case Failure.WrongShape: server.Serve(Api, "{\"games\":\"Alpha\"}"); break;
            case Failure.NotAnObject: server.Serve(Api, "[1,2]"); break;
            case Failure.NoHost: GamesLoader.WebHost = null; break;
        }
        Open();
        var error = Assert.Single(errors);
        Assert.Contains(text, error, StringComparison.Ordinal);
        Assert.Empty(successes);
        Assert.False(grid.LoadingIndicator!.ActiveSelf);
        Assert.Empty(Tiles);
        Assert.True(log.Contains(LogLevel.Error, "[MORE GAMES] data error: " + error));
    }

    [Fact]
    public void Absent_arrays_read_as_empty()
    {
        // The list has two entries, one game with null fields and one null; only the first becomes
        // a tile, and it has neither link nor picture.
        server.Serve(Api, "{\"total\":1,\"games\":[{\"name\":\"Alpha\",\"icon\":null,\"platforms\":null},null]}");
        Open();
        Assert.Equal(new[] { true }, successes);
        var tile = Assert.Single(Tiles);
        Assert.Null(tile.data!.link);
        Assert.Null(tile.icon!.Sprite);
        Assert.Equal(Color.White, tile.icon.Color);
    }

    [Theory]
    [InlineData(5000, 1)] // too wide: refused before decoding
    [InlineData(0, 0)]    // more bytes than an icon may have
    public void An_oversized_icon_leaves_the_tile_blank_in_white(int width, int height)
    {
        server.Serve(Api, List(Game("Alpha", server.Url("/big.png"))));
        // A width of 0 selects a body one byte over the limit. The 5000 by 1 picture is small in
        // bytes, so there it is the width that is refused.
        var body = width > 0 ? Png(width, height, Color.Red) : new byte[GamesLoader.MaxIconBytes + 1];
        server.Serve("/big.png", body, "image/png");
        Open();
        var tile = Assert.Single(Tiles);
        Assert.Null(tile.icon!.Sprite);
        Assert.Equal(Color.White, tile.icon.Color);
    }

    [Fact]
    public void Each_icon_pixel_is_the_bilinear_sample_at_its_corner()
    {
        var t = new Texture2D(2, 1);
        t.SetPixel32(0, 0, new Color32(0, 0, 0, 255));
        t.SetPixel32(1, 0, new Color32(255, 255, 255, 255));
        // Pixel x samples at x/4 of the width, which is x/2 - 0.5 in source pixels: -0.5, 0, 0.5
        // and 1. Clamped at the left edge and blended, that gives 0, 0, 127.5 rounded to 128, and
        // 255. Sampling at pixel centres would give about 0, 64, 191, 255 instead.
        var scaled = GamesLoader.BytesToTexture(ImageConversion.EncodeToPng(t), 4)!;
        Assert.Equal((4, 4), (scaled.Width, scaled.Height));
        // The source is one pixel high, so each row is the same and the choice of row 2 does not
        // matter.
        var row = Enumerable.Range(0, 4).Select(x => scaled.GetPixel32(x, 2).R).ToArray();
        Assert.Equal(new byte[] { 0, 0, 128, 255 }, row);
    }

    [Theory]
    [InlineData("tvOS AppStore", StorePlatform.tvOS_AppStore, true)]
    [InlineData("tvOS AppStore", StorePlatform.GooglePlay, false)]
    [InlineData("Google Play", StorePlatform.GooglePlay, false)]
    [InlineData("GooglePlay", StorePlatform.GooglePlay, true)]
    [InlineData("", StorePlatform.None, false)]
    public void A_platform_matches_with_its_blanks_read_as_underscores(string text, StorePlatform platform, bool matches)
    {
        var platforms = new[] { new PlatformData { platform = text, link = "https://store.example/x" } };
        // Blanks become underscores before the comparison with the enum's name: "tvOS AppStore"
        // matches tvOS_AppStore, but "Google Play" becomes Google_Play, which is not GooglePlay.
        // Without a match the link is null.
        Assert.Equal(matches ? "https://store.example/x" : null, GameData.FindLink(platforms, platform));
    }

    [Theory]
    [InlineData("https://store.example/kolvo", true)]
    [InlineData("http://store.example/kolvo", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    public void A_tile_opens_only_an_https_link(string link, bool opened)
    {
        var launcher = (RecordingUrlLauncher)host.Engine.Device.UrlLauncher;
        server.Serve(Api, List(Game("Alpha", "", platforms: $"[{{\"platform\":\"GooglePlay\",\"link\":\"{link}\"}}]")));
        Open();
        Tiles[0].OnLinkClick();
        host.Step();
        // Compares the text as it was given, since Uri may normalise an address in its other
        // forms.
        Assert.Equal(opened ? new[] { link } : Array.Empty<string>(), launcher.Opened.Select(u => u.OriginalString));
        Assert.Equal(!opened, log.Contains(LogLevel.Warning, "no https link"));
    }

    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 7, 3)]
    [InlineData(GridConstraint.FixedColumnCount, 3, 6, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, 7, 2)]
    [InlineData(GridConstraint.Flexible, 0, 5, 3)] // two columns: the first child's column holds three
    [InlineData(GridConstraint.Flexible, 0, 0, 0)]
    public void The_grid_is_as_tall_as_its_rows(GridConstraint constraint, int count, int children, int rows)
    {
        var rect = grid.Grid!;
        var layout = rect.GameObject.GetComponent<GridLayoutGroup>()!;
        layout.Constraint = constraint;
        layout.ConstraintCount = count;
        for (var i = 0; i < children; i++)
        {
            var child = UiBuild.Rect("Child" + i, rect);
            // Places the children by turns at x 0 and 100. With five, numbers 0, 2 and 4 share the
            // first child's column, hence three rows in the flexible case.
            child.AnchoredPosition = new System.Numerics.Vector2(i % 2 * 100, 0);
        }
        layout.Enabled = false; // the positions above stand for a laid-out grid
        grid.recizeGridRect();
        // Each row counts one cell and one spacing, the last row too, so with no children only the
        // padding is left. Fixed columns round up: 7 children in 3 columns make 3 rows, 6 make 2.
        // A fixed row count is used as it stands.
        var expected = layout.Padding.Top + layout.Padding.Bottom + (layout.CellSize.Y + layout.Spacing.Y) * rows;
        Assert.Equal(expected, rect.SizeDelta.Y);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, known only after Start and so read before Stop.
        // Once the listener is closed nothing accepts there, and a connection to it is refused.
        var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        var port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        return port;
    }
}
