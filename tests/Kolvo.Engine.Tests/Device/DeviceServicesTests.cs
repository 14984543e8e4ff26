/*
 * Checks the device services of an engine through the static classes game code calls (SystemInfo,
 * Application, Clipboard, Screen) and through the objects behind them on host.Engine. Each test
 * builds its own host, and the static classes are expected to answer for that host. Links end in a
 * RecordingUrlLauncher and background requests in a RecordingWindowControl, which the tests cast
 * to in order to read what arrived. A refused or failed link must show twice: as a false result
 * and as an Error entry in a log capture.
 */
using Kolvo.Engine;

namespace Kolvo.Engine.Tests.Device;

public class DeviceServicesTests
{
    [Fact]
    public void Unique_identifier_is_made_once_kept_across_runs_and_never_logged()
    {
        var folder = Directory.CreateTempSubdirectory("engine-device-").FullName;
        try
        {
            string first;
            // Capturing starts before the first host exists, so whatever is logged while the
            // identifier is made falls under the check at the end.
            using var cap = Log.StartCapture();
            using (var host = TestHosts.New(dataFolder: folder))
            {
                first = SystemInfo.DeviceUniqueIdentifier;
                Assert.Matches("^[0-9a-f]{32}$", first);
                Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);
                Assert.DoesNotContain(first, host.Engine.Device.ToString());
            }
            // A second host on the same folder must read the identifier back, while one on another
            // folder must get a different value. Together they show that it belongs to the data
            // folder and is not computed from the machine.
            using (TestHosts.New(dataFolder: folder))
                Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);
            using (TestHosts.New(dataFolder: Directory.CreateTempSubdirectory("engine-device-other-").FullName))
                Assert.NotEqual(first, SystemInfo.DeviceUniqueIdentifier);

            // Checked after the hosts are disposed, so entries written during shutdown count as
            // well.
            Assert.DoesNotContain(cap.Entries, e => e.Message.Contains(first, StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData("https://example.com/game")]
    [InlineData("http://example.com")]
    [InlineData("HTTPS://EXAMPLE.COM/Path?q=1")]
    [InlineData("mailto:support@example.com?subject=Game")]
    public void Allowed_links_go_to_the_launcher(string url)
    {
        using var host = TestHosts.New();
        var launcher = (RecordingUrlLauncher)host.Engine.Device.UrlLauncher;
        Assert.True(Application.OpenURL(url));
        // OriginalString is compared because Uri lowers the case of scheme and host in its
        // normalised forms, so the row in capitals would not match AbsoluteUri.
        Assert.Equal(url, Assert.Single(launcher.Opened).OriginalString);
    }

    /// <summary>
    /// Each row pairs a link with a fragment of the error it must log, so a refusal for the wrong
    /// reason fails too. Null and the empty string share one reason. The row with a line break has
    /// an accepted scheme, which shows that the scheme alone does not let a link through.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.example.game", "scheme 'market'")]
    [InlineData("file:///etc/passwd", "scheme 'file'")]
    [InlineData("javascript:alert(1)", "scheme 'javascript'")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", "scheme 'intent'")]
    [InlineData("example.com", "not an absolute")]
    [InlineData("", "empty")]
    [InlineData(null, "empty")]
    [InlineData("https://example.com/\n--help", "control characters")]
    [InlineData("mailto:", "no address")]
    public async Task Other_links_are_refused_logged_and_reported_false(string? url, string reason)
    {
        using var host = TestHosts.New();
        using var cap = Log.StartCapture();
        var launcher = (RecordingUrlLauncher)host.Engine.Device.UrlLauncher;

        Assert.False(Application.OpenURL(url));
        var asynchronous = Application.OpenURLAsync(url);
        // Completion is read before the await, since awaiting would hide whether the task had been
        // pending.
        Assert.True(asynchronous.IsCompletedSuccessfully); // refused before anything could wait
        Assert.False(await asynchronous);

        // Looked at after both calls, so neither the synchronous nor the asynchronous route may
        // have reached the launcher.
        Assert.Empty(launcher.Opened);
        Assert.True(cap.Contains(LogLevel.Error, reason), string.Join("\n", cap.Lines(LogLevel.Error)));
    }

    [Fact]
    public void A_launcher_failure_reaches_the_caller()
    {
        using var host = TestHosts.New();
        host.Engine.Device.UrlLauncher = new RecordingUrlLauncher { Succeeds = false };
        Assert.False(Application.OpenURL("https://example.com"));

        // The first launcher reports failure by returning false, this one by throwing. The caller
        // must see the same false for both, with the exception's message in the log.
        host.Engine.Device.UrlLauncher = new ThrowingLauncher();
        using var cap = Log.StartCapture();
        Assert.False(Application.OpenURL("https://example.com"));
        Assert.True(cap.Contains(LogLevel.Error, "no handler"));
    }

    private sealed class ThrowingLauncher : IUrlLauncher
    {
        /// <summary>
        /// Throws before a task exists, so the exception surfaces at the call itself and not when a
        /// task is awaited.
        /// </summary>
        public Task<bool> OpenAsync(Uri url) => throw new InvalidOperationException("no handler");
    }

    /// <summary>
    /// The rows cover separators "_" and "-", an encoding after ".", and a modifier after "@". In
    /// "zh-Hant-TW" the script part is passed over and the region is TW; "419" shows that a region
    /// may be digits. A missing region gives an empty string, not null, and an unlisted language
    /// such as "xx" still parses, with Language set to Unknown.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de", "DE", SystemLanguage.German)]
    [InlineData("en_GB", "en", "GB", SystemLanguage.English)]
    [InlineData("pt-BR", "pt", "BR", SystemLanguage.Portuguese)]
    [InlineData("zh-Hant-TW", "zh", "TW", SystemLanguage.Chinese)]
    [InlineData("es-419", "es", "419", SystemLanguage.Spanish)]
    [InlineData("fr_CA@euro", "fr", "CA", SystemLanguage.French)]
    [InlineData("ru", "ru", "", SystemLanguage.Russian)]
    [InlineData("xx_YY", "xx", "YY", SystemLanguage.Unknown)]
    public void Locales_are_read_from_system_spellings(string text, string language, string region, SystemLanguage expected)
    {
        var locale = DeviceLocale.Parse(text)!;
        Assert.Equal(language, locale.LanguageCode);
        Assert.Equal(region, locale.RegionCode);
        Assert.Equal(expected, locale.Language);
    }

    /// <summary>
    /// These give null, unlike "xx_YY" above, which has a well-formed language part and so yields a
    /// locale.
    /// </summary>
    [Theory]
    [InlineData("C")]
    [InlineData("POSIX")]
    [InlineData("C.UTF-8")]
    [InlineData("  ")]
    [InlineData("1234")]
    public void Locales_without_a_language_are_not_read(string text) => Assert.Null(DeviceLocale.Parse(text));

    [Fact]
    public void Headless_device_is_a_quiet_desktop()
    {
        using var host = TestHosts.New();
        Assert.Equal(RuntimePlatform.Desktop, Application.RuntimePlatform);
        Assert.False(Application.IsMobilePlatform);
        Assert.Equal(SystemLanguage.English, Application.SystemLanguage);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);

        Assert.True(Clipboard.SetText("room abc"));
        Assert.Equal("room abc", Clipboard.GetText());
        // Setting null succeeds and clears the clipboard, which then reads as an empty string and
        // not as null.
        Assert.True(Clipboard.SetText(null));
        Assert.Equal("", Clipboard.GetText());

        Assert.True(Application.MoveToBackground());
        Assert.Equal(1, ((RecordingWindowControl)host.Engine.Device.Window).BackgroundRequests);
    }

    /// <summary>
    /// Zero, negative and NaN values count as unknown and make DpiOr return its fallback, 326. NaN
    /// needs its own row because each ordered comparison with it is false, so a plain "dpi &lt;= 0"
    /// test would take it for a known value.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 326f)]
    [InlineData(-5f, false, 326f)]
    [InlineData(float.NaN, false, 326f)]
    [InlineData(420f, true, 420f)]
    public void Unknown_dpi_is_reported_as_such(float dpi, bool known, float used)
    {
        using var host = TestHosts.New();
        host.Engine.Screen.SetDpi(dpi);
        Assert.Equal(known, Screen.HasKnownDpi);
        Assert.Equal(used, Screen.DpiOr(326f));
    }

    [Fact]
    public void Orientation_requests_turn_a_rotatable_screen_and_leave_a_window_alone()
    {
        using var host = TestHosts.New();
        host.SetScreenSize(1080, 1920);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);

        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        // Both landscape directions have the same size, so this step shows that the direction
        // itself is remembered while requests are honoured.
        Screen.Orientation = ScreenOrientation.LandscapeRight;
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.Orientation);

        // With rotation off, a request leaves the size alone and is only kept in
        // RequestedOrientation. Orientation then reads LandscapeLeft although LandscapeRight was
        // in force before, so the answer no longer comes from an earlier request.
        host.Engine.Screen.RotatesOnRequest = false;
        Screen.Orientation = ScreenOrientation.Portrait;
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.Equal(ScreenOrientation.Portrait, host.Engine.Screen.RequestedOrientation);
    }
}
