/*
 * Runs the menu's title picture in a test engine host and checks what a player sees and hears: the
 * seasonal pictures and snow, the double tap on the logo, the figures' bump and sound, and the
 * tiles for other games. Tests start with Open, which fixes the date and stored settings, builds
 * the title if wanted and runs one frame. It fills the host and title fields that the tap and
 * dress helpers read. Input takes effect when a frame is stepped, so waits are counted in frames
 * of 1/32 second. Dispose ends the host after each test.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

/// <summary>The menu's title picture on a set date: the winter dress, its switch on the logo, the snow and the figures.</summary>
public sealed class TitleTests : IDisposable
{
    // a power of two, so the bump's times fall on whole frames
    private const float Frame = 1f / 32f;
    private static readonly DateTime Winter = new(2026, 12, 24);
    private static readonly DateTime Summer = new(2026, 6, 10);

    /// <summary>
    /// Null until Open has run, so Dispose has to allow for a test that stops before that.
    /// </summary>
    private Host? host;
    /// <summary>
    /// Set only when Open builds the title. With withTitle false it stays null, and the logo and
    /// dress helpers cannot be used.
    /// </summary>
    private TitlePicture title = null!;

    public void Dispose() => host?.Dispose();

    /// <summary>
    /// The date, the stored switch and the caller's own setup go in through the host's Setup, so
    /// the title meets them from its first frame. A null storedKey leaves the preference unset,
    /// which is a different state from 0 (off) and 1 (on).
    /// </summary>
    private Host Open(DateTime day, Action<Kolvo.Engine.Engine>? setup = null, int width = 1280, int height = 720, int? storedKey = null, bool withTitle = true)
    {
        // Quiet does not stop a capture: tests read lines from Log.StartCapture while this is set.
        Log.Quiet = true;
        host = new Host(new HostOptions
        {
            FrameTime = Frame,
            ScreenWidth = width,
            ScreenHeight = height,
            Setup = e =>
            {
                e.Clock.SetDate(day);
                if (storedKey is { } k) e.Prefs.SetInt(Christmas.XMasKey, k);
                setup?.Invoke(e);
            },
        });
        if (withTitle)
        {
            var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
            title = TitlePrefabs.Build(canvas.Transform);
        }
        // The first frame runs here, so a test finds the dress chosen and the flakes already made.
        host.Step();
        return host;
    }

    private static Vector2 Centre(Component c) => ((RectTransform)c.Transform).ScreenRect.Center;

    /// <summary>
    /// The frame after the click belongs to the tap, because the click is handled only when that
    /// frame runs.
    /// </summary>
    private void TapLogo()
    {
        var at = Centre(title.Logo);
        host!.Click(at.X, at.Y);
        host.Step();
    }

    /// <summary>
    /// The clicks lie four frames apart, the first tap's own frame and three more: 4/32 = 0.125 s,
    /// close enough to make a pair.
    /// </summary>
    private void DoubleTapLogo()
    {
        TapLogo();
        host!.Step(3);
        TapLogo();
    }

    /// <summary>
    /// Same compares references, so this relies on TitleArt.Get giving one sprite object per name.
    /// Flag, both pictures and snow are checked together, so a half-changed dress fails.
    /// </summary>
    private void AssertDress(bool winter)
    {
        Assert.Equal(winter, title.Controller.IsThemeOn);
        Assert.Same(TitleArt.Get(winter ? TitleArt.BackgroundWinter : TitleArt.Background), title.Background.Sprite);
        Assert.Same(TitleArt.Get(winter ? TitleArt.LogoWinter : TitleArt.Logo), title.Logo.Sprite);
        Assert.Equal(winter, title.Snow.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The season runs across the new year, so the rows test the day on either side of both ends
    /// and also 31 December, the last day before the year changes.
    /// </summary>
    public static TheoryData<DateTime, bool> Days => new()
    {
        { new DateTime(2026, 11, 16), false },
        { new DateTime(2026, 11, 17), true },
        { new DateTime(2026, 12, 31), true },
        { new DateTime(2027, 1, 2), true },
        { new DateTime(2027, 1, 3), false },
        { Summer, false },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void The_winter_dress_and_snow_show_from_17_november_to_2_january(DateTime day, bool winter)
    {
        Open(day);
        Assert.Equal(winter, Christmas.IsChristmas());
        AssertDress(winter);
    }

    [Fact]
    public void A_double_tap_in_season_stores_off_and_restores_the_pictures_and_another_brings_the_dress_back()
    {
        var h = Open(Winter);
        AssertDress(true);
        DoubleTapLogo();
        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(0, h.Engine.Prefs.GetInt(Christmas.XMasKey, -1));
        Assert.True(GameManager.isPlayerPrefsDirty);
        AssertDress(false);

        h.Step(20); // a pause: the next tap starts a new pair
        DoubleTapLogo();
        Assert.Equal(1, h.Engine.Prefs.GetInt(Christmas.XMasKey, -1));
        AssertDress(true);
    }

    /// <summary>
    /// In season the date alone would turn the dress on, so a plain title here shows that the
    /// stored 0 wins over the date.
    /// </summary>
    [Fact]
    public void A_theme_switched_off_stays_off_when_the_title_is_built_again()
    {
        Open(Winter, storedKey: 0);
        AssertDress(false);
    }

    /// <summary>
    /// The third tap comes 0.125 s after the second, quick enough to pair with it. If it did, the
    /// theme would switch on again and the key would read 1, so a finished pair must use up its
    /// second tap.
    /// </summary>
    [Fact]
    public void Three_quick_taps_switch_once()
    {
        var h = Open(Winter);
        DoubleTapLogo();
        h.Step(3);
        TapLogo();
        Assert.Equal(0, h.Engine.Prefs.GetInt(Christmas.XMasKey, -1));
        AssertDress(false);
    }

    /// <summary>
    /// The clicks are 17 frames apart, the tap's own frame and 16 more, or about 0.53 s. The key
    /// must stay unset, not merely end at its old value.
    /// </summary>
    [Fact]
    public void Two_taps_half_a_second_apart_are_no_double_tap()
    {
        var h = Open(Winter);
        TapLogo();
        h.StepSeconds(0.5f);
        TapLogo();
        Assert.False(h.Engine.Prefs.HasKey(Christmas.XMasKey));
        AssertDress(true);
    }

    /// <summary>
    /// Unset must stay unset and a stored value must survive the taps. Even a stored 1 does not
    /// bring out the dress in summer.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    public void Out_of_season_a_double_tap_changes_nothing(int? stored)
    {
        using var lines = Log.StartCapture();
        var h = Open(Summer, storedKey: stored);
        DoubleTapLogo();
        Assert.Equal(stored, h.Engine.Prefs.HasKey(Christmas.XMasKey) ? h.Engine.Prefs.GetInt(Christmas.XMasKey) : null);
        AssertDress(false);
        // This line proves that the taps reached the handler; without it, a click that missed the
        // logo would pass as well.
        Assert.True(lines.Contains("OnLogoClick: Not Christmas!"));
    }

    [Fact]
    public void A_missing_winter_picture_is_logged_and_the_picture_stays()
    {
        // Summer makes both pictures start plain. ThemeOn, called directly, does not look at the
        // date, and the failed logo lookup must not keep the background from changing.
        Open(Summer);
        using var lines = Log.StartCapture();
        title.Controller.christmasLogoName = "Title/NoSuchLogo";
        var logo = title.Logo.Sprite;
        title.Controller.ThemeOn();
        Assert.True(lines.Contains("Cannot find sprite with name: Title/NoSuchLogo"));
        Assert.Same(logo, title.Logo.Sprite);
        Assert.Same(TitleArt.Get(TitleArt.BackgroundWinter), title.Background.Sprite);
    }

    [Theory]
    [InlineData(false, TitleArt.Background, TitleArt.BackgroundTablet)]
    [InlineData(true, TitleArt.BackgroundWinter, TitleArt.BackgroundWinterTablet)]
    public void A_tablet_shows_the_tablet_background(bool winter, string phone, string tablet)
    {
        Open(winter ? Winter : Summer, e => e.Device.Platform = RuntimePlatform.Android, 2560, 1600);
        Assert.True(ScreenSetup.isTablet);
        Assert.Same(TitleArt.Get(tablet), title.Background.Sprite);
        // Guards against both names leading to the same sprite, which would make the check above
        // pass for the phone picture too.
        Assert.NotSame(TitleArt.Get(phone), title.Background.Sprite);
    }

    [Fact]
    public void Snow_falls_and_a_flake_below_the_bottom_comes_back_above_the_top()
    {
        var h = Open(Winter, height: 720);
        var flakes = title.Snow.Flakes;
        Assert.Equal(title.Snow.count, flakes.Count);
        Assert.All(flakes, f => Assert.InRange(f.Position.Y, 0f, 720f));

        // the first flake's speed, from one frame high on the screen
        var flake = flakes[0];
        flake.Position = new Vector3(300, 500, 0);
        h.Step();
        var speed = (500 - flake.Position.Y) / Frame;
        // The bounds come to 4 and 18 units a second. The speed is measured rather than assumed,
        // so the positions below hold for whatever speed this flake has.
        Assert.InRange(speed, 20 * 0.25f * 0.8f, 20 * 3 * 0.25f * 1.2f);
        Assert.Equal(300, flake.Position.X);

        // below the screen but not yet 10 below: it keeps falling
        flake.Position = new Vector3(300, -10 + speed * Frame * 1.5f, 0);
        // One frame's fall is speed * Frame. At 8 units a second that is 0.25: the flake goes from
        // -9.625 to -9.875 here, then to -10.125, and the wrap lifts it by 720 + 20 to 729.875.
        h.Step();
        Assert.Equal(-10 + speed * Frame * 0.5f, flake.Position.Y, 3);

        // now below -10: up by the screen's height and 20
        h.Step();
        Assert.Equal(-10 - speed * Frame * 0.5f + 740, flake.Position.Y, 3);
        Assert.Equal(300, flake.Position.X);
    }

    [Fact]
    public void Out_of_season_no_snow_falls()
    {
        Open(Summer);
        Assert.False(title.Snow.GameObject.ActiveInHierarchy);
        Assert.Empty(title.Snow.Flakes);
    }

    private static int Playing(TitleScreenPeopleAnim figure) => figure.playRandomSound!.audio.Count(a => a.IsPlaying);

    /// <summary>
    /// The swelling multiplies the size the figure had when made: starting at 1.5, the peak is 1.5
    /// * 1.15625 = 1.734375.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void A_pressed_figure_swells_to_its_peak_at_a_quarter_second_and_is_back_at_half_a_second(float initial)
    {
        var h = Open(Summer);
        var figure = title.Figures[1];
        figure.Transform.LocalScale = new Vector3(initial);
        // a figure remembers its size when made, so make this one again at the new size
        var fresh = figure.GameObject.AddComponent<TitleScreenPeopleAnim>(a => a.playRandomSound = figure.playRandomSound);
        // The old component must go before a frame runs, so that only the new one answers the
        // press and scales the figure.
        EngineObject.DestroyImmediate(figure);
        h.Step();

        var at = Centre(fresh);
        // The pointer stays down for all 16 frames, so the bump has to start and finish from the
        // press alone, without a release.
        h.PointerDown(at.X, at.Y);
        var scales = new List<float>();
        // the press is seen in the next frame, whose own time counts as the first step
        for (var i = 0; i < 16; i++)
        {
            h.Step();
            scales.Add(fresh.Transform.LocalScale.X);
            if (i == 0) Assert.Equal(1, Playing(fresh));
        }
        h.PointerUp(at.X, at.Y);
        Assert.Equal(initial * 1.15625f, scales.Max(), 5);
        // Index i holds the scale after i + 1 steps, so index 7 is the eighth step.
        Assert.Equal(7, scales.IndexOf(scales.Max())); // t = 8/32 s
        Assert.True(scales[14] > initial);             // t = 15/32 s: still running
        // Compared without a tolerance: the end must put back the starting size itself, not a
        // value close to it.
        Assert.Equal(initial, scales[15]);             // t = 16/32 s: over
        Assert.False(fresh.IsBumping);
    }

    [Fact]
    public void A_tap_during_the_bump_neither_restarts_it_nor_plays_another_sound()
    {
        var h = Open(Summer);
        var figure = title.Figures[0];
        var at = Centre(figure);
        h.Click(at.X, at.Y);
        h.Step(4);
        Assert.True(figure.IsBumping);
        Assert.Equal(1, Playing(figure));
        // Taken 4/32 s into the bump, while the figure is still growing, so the next frame must
        // show it larger. A restart would drop it to the size of its first step.
        var before = figure.Transform.LocalScale.X;

        h.Click(at.X, at.Y);
        h.Step();
        Assert.Equal(1, Playing(figure));
        Assert.True(figure.Transform.LocalScale.X > before, "the bump went back to its start");
        h.Step(11); // 16 frames after the first tap
        Assert.False(figure.IsBumping);
        Assert.Equal(1f, figure.Transform.LocalScale.X);

        // over: a tap bumps again
        h.Click(at.X, at.Y);
        h.Step();
        Assert.True(figure.IsBumping);
    }

    [Fact]
    public void With_the_sound_off_a_figure_bumps_in_silence()
    {
        var h = Open(Summer);
        // Switched off after the title is built, so the setting has to be read at the time of the
        // tap.
        QEV.UserData.ProgressManager.playerData.Settings.isSoundEnabled = false;
        var figure = title.Figures[2];
        var at = Centre(figure);
        h.Click(at.X, at.Y);
        h.Step();
        Assert.True(figure.IsBumping);
        Assert.Equal(0, Playing(figure));
    }

    private const string Store = "https://play.google.com";

    /// <summary>
    /// The odd id checks the escaping: space becomes %20, &amp; becomes %26 and = becomes %3D, so
    /// the id cannot spill into further query parameters. Its store address ends in a slash, which
    /// must not be doubled.
    /// </summary>
    public static TheoryData<string, string?, string?> Tiles => new()
    {
        { "", Store, null },
        { "com.example.dice", Store, "https://play.google.com/store/apps/details?id=com.example.dice" },
        { "com.example.odd id&x=1", Store + "/", "https://play.google.com/store/apps/details?id=com.example.odd%20id%26x%3D1" },
        // no store address set: shown, but a click opens nothing
        { "com.example.dice", null, null },
    };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void An_other_game_tile_shows_only_with_a_package_and_a_click_opens_its_escaped_store_page(string androidId, string? storeWeb, string? expected)
    {
        var h = Open(Summer, withTitle: false);
        KolvoLinks.Current.storeWebAddress = storeWeb;
        using var lines = Log.StartCapture();
        var canvas = UiBuild.Canvas("Tiles", new Vector2(1280, 720));
        var tile = UiBuild.Image("Other game", canvas.Transform, Color.White, BuiltinSprites.RoundedRect);
        tile.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        tile.GameObject.AddComponent<OtherGamesScript>(o => { o.ID = "other"; o.androidID = androidId; });
        h.Step();
        Assert.Equal(androidId.Length > 0, tile.GameObject.ActiveSelf);
        // A tile without a package has hidden itself, so there is nothing left to click.
        if (androidId.Length == 0) return;

        // The middle of the default 1280 by 720 screen, where the tile is centred.
        h.Click(640, 360);
        h.Step();
        var opener = (RecordingUrlLauncher)h.Engine.Device.UrlLauncher;
        if (expected is null)
        {
            Assert.Empty(opener.Opened);
            Assert.True(lines.Contains(LogLevel.Warning, "No store web address is set"));
            return;
        }
        // OriginalString keeps the text the address was made from, so the escapes are compared as
        // written. Single also fails if one click opens the page twice.
        Assert.Equal(expected, Assert.Single(opener.Opened).OriginalString);
        Assert.True(lines.Contains("Game Link: " + expected));
    }
}
