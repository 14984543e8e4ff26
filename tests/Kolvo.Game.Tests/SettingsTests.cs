/*
 * Tests two things on one headless engine host: the graphics quality component, from stored number
 * to engine level and drop-down, and the links that KolvoLinks builds and opens. The constructor
 * starts the log capture and then the host on a temporary data folder. xUnit makes a new instance
 * for each case, so preferences and opened links do not carry over. A test first writes its
 * preferences or addresses, then creates the component or starts the stub scene and steps the host
 * so that start-up code runs. Results are read from the component, engine, preference store, log
 * and recorded links.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

/// <summary>
/// The graphics quality kept in the preference store and handed to the engine, and the links the settings and the
/// review prompt open through the engine's opener (headless, a recording one).
/// </summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the folder already exists when the
    /// host receives it as its data folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-settings-").FullName;
    private readonly Host host;
    private readonly Log.Capture log;

    public SettingsTests()
    {
        Log.Quiet = true;
        // The capture opens before the host is built, so lines logged during engine set-up are
        // caught as well.
        log = Log.StartCapture();
        host = new Host(new HostOptions
        {
            FrameTime = 0.1f,
            DataFolder = folder,
            Setup = e => { SceneList.Register(e.Scenes); GameStart.RegisterStub(e); },
        });
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        // Deleted after the host is disposed, because the host keeps its preferences there. An
        // IOException, such as from a file still held open, leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private Engine.Engine E => host.Engine;
    private RecordingUrlLauncher Opener => (RecordingUrlLauncher)E.Device.UrlLauncher;
    /// <summary>
    /// OriginalString is the address exactly as it was passed, so escapes such as %20 are compared
    /// without being normalised.
    /// </summary>
    private List<string> Opened => Opener.Opened.Select(u => u.OriginalString).ToList();

    /// <summary>
    /// Options are added in enum order, so an option's index equals its level number: 0 Fastest, 1
    /// Good, 2 Fantastic. The drop-down is attached before the caller steps the host, in time for
    /// the component's start.
    /// </summary>
    private KolvoGraphicsQuality QualityWithDropdown()
    {
        var go = new GameObject("Quality");
        var dropdown = go.AddComponent<Dropdown>();
        foreach (var name in Enum.GetNames<KolvoGraphicsQualityLevel>()) dropdown.Options.Add(new OptionData(name));
        var q = go.AddComponent<KolvoGraphicsQuality>();
        q.dropdown = dropdown;
        // The event's value is ignored: SetLevel without an argument takes the choice from the
        // drop-down itself.
        dropdown.OnValueChanged.AddListener(_ => q.SetLevel());
        return q;
    }

    // stored value (none: a fresh install) -> the level applied, the drop-down's entry, a warning for a bad value
    [Theory]
    [InlineData(null, KolvoGraphicsQualityLevel.Fantastic, false)]
    [InlineData(1, KolvoGraphicsQualityLevel.Good, false)]
    [InlineData(0, KolvoGraphicsQualityLevel.Fastest, false)]
    [InlineData(9, KolvoGraphicsQualityLevel.Fantastic, true)]
    [InlineData(-3, KolvoGraphicsQualityLevel.Fastest, true)]
    public void The_stored_level_is_applied_shown_and_written_back_when_it_starts(int? stored, KolvoGraphicsQualityLevel expected, bool warned)
    {
        // A null leaves the key absent, which is the fresh install. Out-of-range numbers end at
        // the nearest level: 9 becomes 2 and -3 becomes 0.
        if (stored is int s) E.Prefs.SetInt(KolvoGraphicsQuality.DB_Key, s);
        var q = QualityWithDropdown();
        host.Step();
        Assert.Equal(expected, q.level);
        Assert.Equal((int)expected, E.Quality.Level);
        Assert.Equal((int)expected, q.dropdown!.Value);
        Assert.True(log.Contains(LogLevel.Info, "Set quality level " + (int)expected));
        // With nothing stored the searched text is just "quality level ", so that case rules out a
        // warning about any level.
        Assert.Equal(warned, log.Lines(LogLevel.Warning).Any(l => l.Contains("quality level " + stored)));
        // on disk at once, not at the end of the frame
        Assert.Equal((int)expected, new PreferenceStore(folder).GetInt(KolvoGraphicsQuality.DB_Key, -1));
    }

    // drop-down value -> the level it sets, or none with the error
    [Theory]
    [InlineData(0, KolvoGraphicsQualityLevel.Fastest)]
    [InlineData(1, KolvoGraphicsQualityLevel.Good)]
    [InlineData(2, KolvoGraphicsQualityLevel.Fantastic)]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void A_drop_down_value_sets_its_level_and_any_other_changes_nothing(int value, KolvoGraphicsQualityLevel? expected)
    {
        // Good is the middle level, so a 3 or -1 wrongly clamped to 2 or 0 would show as a change.
        E.Prefs.SetInt(KolvoGraphicsQuality.DB_Key, 1);
        var q = QualityWithDropdown();
        host.Step();
        q.SetLevel(value);
        var level = expected ?? KolvoGraphicsQualityLevel.Good;
        Assert.Equal(level, q.level);
        Assert.Equal((int)level, E.Quality.Level);
        Assert.Equal((int)level, E.Prefs.GetInt(KolvoGraphicsQuality.DB_Key));
        Assert.Equal(expected is null, log.Contains(LogLevel.Error, "Invalid value " + value));
    }

    [Fact]
    public void Choosing_in_the_drop_down_sets_the_level()
    {
        var q = QualityWithDropdown();
        host.Step();
        // Assigning Value raises the change event. The fresh store started at Fantastic, so 0 is a
        // real change.
        q.dropdown!.Value = 0;
        Assert.Equal(KolvoGraphicsQualityLevel.Fastest, q.level);
        Assert.Equal(0, E.Quality.Level);
    }

    [Fact]
    public void The_start_up_object_applies_the_stored_level()
    {
        // 0 differs from the fresh-install level 2, so finding it later proves the stored value
        // was read.
        E.Prefs.SetInt(KolvoGraphicsQuality.DB_Key, 0);
        SceneList.Start(E, GameStart.StubScene);
        host.Step(2);
        Assert.NotNull(GameManager.Instance!.GetComponent<KolvoGraphicsQuality>());
        Assert.Equal(0, E.Quality.Level);
    }

    /// <summary>
    /// A raw plus sign in a query can be read back as a space, so it has to become %2B while a
    /// space becomes %20.
    /// </summary>
    [Theory]
    [InlineData("KolvoGame", "KolvoGame")]
    [InlineData("Kolvo Game+1", "Kolvo%20Game%2B1")]
    [InlineData("a&b=c?", "a%26b%3Dc%3F")]
    public void Query_values_are_escaped_with_spaces_as_percent_20(string value, string escaped) =>
        Assert.Equal(escaped, KolvoLinks.Escape(value));

    [Fact]
    public void Contacts_opens_the_support_mail_with_its_subject()
    {
        var links = KolvoLinks.For(E);
        links.supportAddress = "help@kolvo.example";
        Assert.True(links.OpenContacts());
        Assert.Equal(new[] { "mailto:help@kolvo.example?subject=KolvoGame" }, Opened);
    }

    [Fact]
    public void Rate_us_falls_back_to_the_store_web_page_when_the_store_app_link_is_refused()
    {
        var links = KolvoLinks.For(E);
        links.storeAppId = "com.qev.kolvo";
        // The base ends in a slash and the expected page has a single one there, so joining must
        // not double it.
        links.storeWebAddress = "https://play.google.com/";
        Assert.True(links.OpenRateUs());
        // The refused store app link is not among the recorded ones; it shows up as the logged
        // error instead.
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.qev.kolvo" }, Opened);
        Assert.True(log.Contains(LogLevel.Error, "market"));
    }

    [Theory]
    [InlineData("contacts", "support mail address")]
    [InlineData("about", "product web site")]
    [InlineData("rate", "store id")]
    [InlineData("other", "store id")]
    public void An_unset_address_opens_nothing_and_warns(string link, string what)
    {
        var links = KolvoLinks.For(E);
        // A single blank counts as unset, just as a missing address would.
        links.supportAddress = links.productSite = links.storeAppId = " ";
        var opened = link switch
        {
            "contacts" => links.OpenContacts(),
            "about" => links.OpenAbout(),
            "rate" => links.OpenRateUs(),
            _ => links.OpenOtherGame(null),
        };
        Assert.False(opened);
        Assert.Empty(Opened);
        Assert.True(log.Contains(LogLevel.Warning, $"No {what} is set"));
    }

    [Fact]
    public void The_review_prompt_rates_through_the_same_links()
    {
        // Set on the object that For returns for this engine; the controller is given no links and
        // must reach the same one.
        KolvoLinks.For(E).storeAppId = "com.example.other";
        SceneList.Start(E, GameStart.StubScene);
        host.Step(2);
        var controller = new GameObject("Gui").AddComponent<KolvoGUIController>();
        controller.RateGameNow();
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.example.other" }, Opened);
    }
}
