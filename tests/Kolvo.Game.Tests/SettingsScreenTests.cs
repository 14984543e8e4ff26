/*
 * Runs the real settings screen in a headless host and checks its switches, language list, label
 * fit, user id and links. Open starts the game from the stub scene, waits for the GameManager,
 * builds the screen on a canvas and puts it in the screen field. The tests then call the click
 * handlers directly and compare the controls with the stored player settings. The data folder
 * outlives a host, so disposing the host and calling Open again acts as a restart of the game.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;
using QEV.UserData;

namespace Kolvo.Game.Tests;

/// <summary>The settings screen as built for the menu, over the start-up object, stepped headless.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-settings-screen-").FullName;
    /// <summary>
    /// Not readonly, since the restart test puts a second host here; Dispose then closes whichever
    /// is current.
    /// </summary>
    private Host host;
    private SettingUIController screen = null!;

    public SettingsScreenTests() => host = Open();

    private Host Open()
    {
        Log.Quiet = true;
        var h = new Host(new HostOptions
        {
            FrameTime = 0.1f,
            DataFolder = folder,
            Setup = e => { SceneList.Register(e.Scenes); GameStart.RegisterStub(e); },
        });
        SceneList.Start(h.Engine, GameStart.StubScene);
        // The screen reads the player's settings, so the game must be up before it is built; the
        // limit turns a start that hangs into a failed test.
        Assert.True(h.StepUntil(() => GameManager.Instance is not null && h.Engine.Scenes.GetSceneByBuildIndex(GameStart.StubScene) is not null, 400));
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        screen = SettingsPrefabs.Screen(canvas.Transform);
        // Gives the new screen a frame to set itself up before a test looks at it.
        h.Step();
        return h;
    }

    public void Dispose()
    {
        host.Dispose();
        // A file still held open must not fail a test that has already passed.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up anew on each use, so it follows the player data of the current host after a
    /// restart.
    /// </summary>
    private static Settings Stored => ProgressManager.playerData.Settings;

    public static TheoryData<string> Switches => new() { "music", "sounds", "big labels" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_flips_its_field_and_shows_it_at_full_or_half_alpha(string which)
    {
        // The casts in the first arm give the tuple its delegate types; the field is a function so
        // that each call reads the stored value afresh.
        var (toggle, click, field) = which switch
        {
            "music" => (screen.toogleMusic!, (Action)screen.OnClickMusic, (Func<bool>)(() => Stored.isMusicEnabled)),
            "sounds" => (screen.toogleSounds!, screen.OnClickSound, () => Stored.isSoundEnabled),
            _ => (screen.toogleBigLabels!, screen.OnClickBigLabels, () => Stored.isBigLabels),
        };
        // The starting value is read rather than assumed, and two clicks must lead back to it, so
        // the test holds whichever default a switch has.
        var before = field();
        Assert.Equal(before, toggle.isOn);
        Assert.Equal(before ? 1f : 0.5f, toggle.image!.Color.A);
        click();
        Assert.Equal(!before, field());
        Assert.Equal(!before, toggle.isOn);
        Assert.Equal(before ? 0.5f : 1f, toggle.image!.Color.A);
        click();
        Assert.Equal(before, field());
        Assert.Equal(before ? 1f : 0.5f, toggle.image!.Color.A);
    }

    [Fact]
    public void A_switch_shows_a_picture_of_its_own_for_on_and_for_off()
    {
        var toggle = screen.toogleSounds!;
        Assert.NotNull(toggle.onSprite);
        Assert.NotNull(toggle.offSprite);
        Assert.NotSame(toggle.onSprite, toggle.offSprite);
        // the colour only fades the picture; it does not tint it
        Assert.Equal(Color.White.WithAlpha(1f), toggle.image!.Color);
        Assert.Same(toggle.onSprite, toggle.image.Sprite);
        screen.OnClickSound();
        Assert.Same(toggle.offSprite, toggle.image.Sprite);
        // the knob sits at the right end when on and at the left when off
        Assert.True(KnobX(toggle.onSprite!) > 0.6f, "the on picture's knob is not on the right");
        Assert.True(KnobX(toggle.offSprite!) < 0.4f, "the off picture's knob is not on the left");
        screen.OnClickSound();
    }

    // The middle of the brightest pixels of the picture's middle row, as a share of its width.
    private static float KnobX(Sprite sprite)
    {
        var t = sprite.Texture;
        var y = t.Height / 2;
        // Weighting by alpha makes transparent pixels count as dark, whatever colour they carry.
        float Bright(int x) { var c = t.GetPixel(x, y); return (c.R + c.G + c.B) * c.A; }
        var max = Enumerable.Range(0, t.Width).Max(Bright);
        // The three percent of slack takes in pixels slightly dimmer than the brightest one, so
        // the average rests on the whole knob rather than on a stray pixel.
        var brightest = Enumerable.Range(0, t.Width).Where(x => Bright(x) >= max * 0.97f).ToList();
        // The half moves from a pixel's left edge to its middle: brightest pixels 7 and 8 in a
        // picture 10 wide give (7.5 + 0.5) / 10 = 0.8.
        return (float)(brightest.Average() + 0.5) / t.Width;
    }

    private List<string> Rows() =>
        screen.content!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponentInChildren<Text>()!.Value).ToList();

    [Fact]
    public void The_language_list_shows_each_language_once_and_a_choice_translates_and_survives_a_restart()
    {
        var languages = LocalizationManager.GetAllLanguages(true);
        Assert.Contains("German", languages);
        // Opened twice on purpose: the second call must neither close the panel nor add the rows
        // again.
        screen.OnClickLanguage();
        screen.OnClickLanguage();
        Assert.True(screen.panelLanguage!.ActiveSelf);
        host.Step();
        var rows = Rows();
        Assert.Equal(languages.OrderBy(l => l, StringComparer.CurrentCulture), rows);

        // The switch sits inside its label, so the parent carries the translated text.
        var music = screen.toogleMusic!.Transform.Parent!.GameObject.GetComponent<Text>()!;
        Assert.Equal("Music", music.Value);
        var german = screen.content!.Children.First(c => c.GameObject.ActiveSelf && c.GameObject.GetComponentInChildren<Text>()!.Value == "German");
        german.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        host.Step();
        Assert.False(screen.panelLanguage!.ActiveSelf);
        Assert.Equal("German", screen.textLanguage!.Value);
        Assert.NotEqual("Music", music.Value);
        Assert.Equal(LocalizationManager.GetTranslation(LocTermKeys.MainScene_Music), music.Value);

        // The first host must be closed before the second opens the same folder. Open also
        // replaces the screen field, so the last checks look at the newly built screen.
        host.Dispose();
        host = Open();
        Assert.Equal("German", LocalizationManager.CurrentLanguage);
        Assert.Equal("German", screen.textLanguage!.Value);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    public void Every_label_of_the_screen_shows_whole_in_each_language(string language)
    {
        screen.SelectLanguage(language);
        host.Step();
        // Collects the name and text of each cut label instead of asserting one by one, so a
        // failure lists them all. Blank texts have nothing to cut and are skipped.
        var cut = screen.GetComponentsInChildren<Text>()
            .Where(t => t.Value.Trim().Length > 0 && !TextFit.ShowsWhole(t))
            .Select(t => $"{t.Name}: {t.Value}");
        Assert.Empty(cut);
    }

    [Fact]
    public void The_user_id_is_the_record_s_never_the_device_identifier()
    {
        Assert.Equal(SettingUIController.USERID + ProgressManager.playerData.UserId, screen.textUserID!.Value);
        Assert.DoesNotContain(host.Engine.Device.UniqueIdentifier, screen.textUserID.Value);
        // The click returns the bare id, without the prefix that the label shows.
        Assert.Equal(ProgressManager.playerData.UserId, screen.OnClickUserID());
    }

    [Fact]
    public void Contacts_rate_us_and_about_open_their_links()
    {
        var links = KolvoLinks.For(host.Engine);
        links.supportAddress = "help@kolvo.example";
        links.productSite = "https://kolvo.example/";
        screen.OnClickContacts();
        screen.OnClickRateUs();
        screen.OnClickAbout();
        // The headless device records addresses instead of opening them. OriginalString compares
        // them as they were passed, before Uri normalises anything, and the list also fixes the
        // order of the three clicks.
        var opened = ((RecordingUrlLauncher)host.Engine.Device.UrlLauncher).Opened.Select(u => u.OriginalString);
        Assert.Equal(new[]
        {
            "mailto:help@kolvo.example?subject=KolvoGame",
            "https://play.google.com/store/apps/details?id=com.qev.kolvo",
            "https://kolvo.example/",
        }, opened);
    }
}
