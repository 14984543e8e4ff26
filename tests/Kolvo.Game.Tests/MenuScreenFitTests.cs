/*
 * Checks the widths, anchors and places of the main menu's panels at two levels.
 * UniversalUIFixerTests puts a fixer over plain boxes and either calls Apply directly or lets the
 * window's shape choose between the two sets of sizes. MenuScreenFitTests opens the real main menu
 * in a host, resizes the window and measures the screen rectangles that result. Where the window
 * changes, the host is stepped before anything is measured, so that the layout has frames in which
 * to follow.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

/// <summary>The screen-fit of the main menu's panels: its two device classes, and the menu's own sizes in every window shape.</summary>
public sealed class UniversalUIFixerTests : KitTest
{
    private RectTransform Box(string name, Vector2 anchor, float width)
    {
        // The one anchor serves as both minimum and maximum, so the box has a width of its own and
        // does not stretch with the root.
        var r = UiBuild.Rect(name, root, anchor, anchor, Vector2.Zero, new Vector2(width, 100));
        return r;
    }

    /// <summary>
    /// Each row is one complete set of expected values. The buttons' y is an offset from their
    /// anchor: +125 from 0 and -75 from 1, so both lead into the parent.
    /// </summary>
    public static TheoryData<bool, float, float, float, bool, float, float, Vector3, float> Classes => new()
    {
        // tablet: panel, buttons' anchor y and y, buttons 2-4 shown, logo scale, more-games width and scale, high-score and set-up widths
        { true, 1080, 0, 125, true, 120, 1440, new Vector3(1, 1, 0), 690 },
        { false, 640, 1, -75, false, 100, 800, new Vector3(0.9f, 0.9f, 0), 560 },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void Each_device_class_gets_its_sizes(bool tablet, float panel, float buttonsAnchorY, float buttonsY, bool moreButtons,
        float logo, float moreGames, Vector3 moreGamesScale, float content)
    {
        var buttons = Box("Buttons", new Vector2(0.5f, 0.5f), 300);
        // The x of 33 is a marker: Apply may move the buttons only in y, and a reset of x would
        // fail the check for (33, buttonsY).
        buttons.AnchoredPosition = new Vector2(33, 0);
        var children = Enumerable.Range(0, 6).Select(i => UiBuild.Rect("B" + i, buttons)).ToArray();
        var fixer = new GameObject("Fixer").AddComponent<UniversalUIFixer>(f =>
        {
            // The boxes start 10 wide, which no row of the table expects, so a panel that Apply
            // leaves alone fails its check.
            f.panelCurrentGame = Box("Game", new Vector2(0.5f, 0.5f), 10);
            f.panelAdditionalButtons = buttons;
            f.logoScale = UiBuild.Rect("Logo", root);
            f.scrollViewMoreGames = Box("More", new Vector2(0.5f, 0.5f), 10);
            f.panelHighScoreContent = Box("High", new Vector2(0.5f, 0.5f), 10);
            f.panelSetupGameContent = Box("Setup", new Vector2(0.5f, 0.5f), 10);
        });
        fixer.Apply(tablet);
        Assert.Equal(panel, fixer.panelCurrentGame!.RectSize.X);
        // The anchors began at 0.5 on both axes, so this also shows that Apply stretches the
        // buttons' box across the full width, x from 0 to 1.
        Assert.Equal((new Vector2(0, buttonsAnchorY), new Vector2(1, buttonsAnchorY)), (buttons.AnchorMin, buttons.AnchorMax));
        Assert.Equal(new Vector2(33, buttonsY), buttons.AnchoredPosition);
        // Only children 2 to 4 depend on the device class; 0, 1 and 5 must stay shown in both.
        Assert.Equal(new[] { true, true, moreButtons, moreButtons, moreButtons, true }, children.Select(c => c.GameObject.ActiveSelf));
        Assert.Equal(new Vector3(logo, logo, logo), fixer.logoScale!.LocalScale);
        Assert.Equal(moreGames, fixer.scrollViewMoreGames!.RectSize.X);
        Assert.Equal(moreGamesScale, fixer.scrollViewMoreGames.LocalScale);
        Assert.Equal((content, content), (fixer.panelHighScoreContent!.RectSize.X, fixer.panelSetupGameContent!.RectSize.X));
    }

    [Fact]
    public void Following_the_window_a_wide_one_takes_the_tablet_sizes_and_a_tall_one_the_phone_sizes()
    {
        var panel = Box("Game", new Vector2(0.5f, 0.5f), 10);
        // Only one panel is assigned, so the fixer has to cope with the others being unset.
        // Nothing here calls Apply; the steps alone must bring it about.
        new GameObject("Fixer").AddComponent<UniversalUIFixer>(f => { f.panelCurrentGame = panel; f.byWindowShape = true; });
        host.Step();
        Assert.Equal(1080, panel.RectSize.X);
        host.SetScreenSize(720, 1280);
        host.Step();
        Assert.Equal(640, panel.RectSize.X);
    }
}

/// <summary>The main menu's panels in wide windows (square to 21:9) and tall ones (9:16 to twice as tall as wide).</summary>
public sealed class MenuScreenFitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts from a newly opened menu and
    /// no window size carries over.
    /// </summary>
    private readonly Host host;

    public MenuScreenFitTests()
    {
        Log.Quiet = true;
        host = GameStart.Open((int)KolvoScenes.MainMenu, new HostOptions { FrameTime = 0.1f, ScreenWidth = 1280, ScreenHeight = 720 },
            setup: e => e.Screen.RotatesOnRequest = false, untilInit: true);
    }

    public void Dispose() => host.Dispose();

    private static Rect Of(Component c) => ((RectTransform)c.Transform).ScreenRect;

    [Fact]
    public void Every_panel_fits_the_window_and_the_running_game_panel_keeps_off_the_buttons()
    {
        var m = MainMenuScene.Current!;
        var fixer = m.Canvas.GetComponent<UniversalUIFixer>()!;
        Button[] buttons = { m.NewGame, m.Settings, m.HighScores, m.Leagues, m.Shop, m.MoreGames };
        foreach (var (w, h) in new[] { (1280, 720), (2560, 1080), (720, 1280), (700, 1400), (1600, 900), (1920, 1080), (1280, 800), (1440, 900), (1024, 768), (1000, 1000) })
        {
            host.SetScreenSize(w, h);
            // Switched on by hand so that it takes part in the layout; the overlap check below
            // needs its real place. The steps must come after both this and the resize.
            fixer.panelCurrentGame!.GameObject.SetActive(true);
            host.Step(2);
            var at = $" at {w}x{h}";
            Assert.All(buttons, b => Assert.True(b.GameObject.ActiveSelf, b.Name + " hidden" + at));
            Rect[] panels =
            {
                fixer.panelCurrentGame!.ScreenRect, fixer.scrollViewMoreGames!.ScreenRect, fixer.panelHighScoreContent!.ScreenRect,
                fixer.panelSetupGameContent!.ScreenRect, Of(m.Logo.GetComponent<Image>()!),
            };
            // Half a unit of slack on each side absorbs rounding: in a window 720 wide a right
            // edge at 720.5 passes and one at 721 does not.
            foreach (var r in panels.Concat(buttons.Select(Of)))
                Assert.True(r.X >= -0.5f && r.X + r.Width <= w + 0.5f, $"{r} is wider than the window{at}");
            // The running-game panel must stay first in the array. Two rectangles overlap when
            // they do so on both axes, and the strict comparisons let edges touch.
            var game = panels[0];
            foreach (var b in buttons.Select(Of))
                Assert.False(game.X < b.X + b.Width && b.X < game.X + game.Width && game.Y < b.Y + b.Height && b.Y < game.Y + game.Height,
                    $"the running-game panel {game} covers the button {b}{at}");
        }
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1000, 1000)]
    [InlineData(1280, 800)]
    public void The_buttons_make_room_for_the_running_game_panel_only_while_it_shows(int w, int h)
    {
        var m = MainMenuScene.Current!;
        var panel = m.Canvas.GetComponent<UniversalUIFixer>()!.panelCurrentGame!;
        host.SetScreenSize(w, h);
        float Centre() => Of(m.NewGame).X + Of(m.NewGame).Width / 2;
        // Shown comes first, so the second pass proves that the buttons return. At a width of 1024
        // the centre must be beyond 513, then within half a unit of 512.
        foreach (var shown in new[] { true, false })
        {
            panel.GameObject.SetActive(shown);
            host.Step(2);
            if (shown) Assert.True(Centre() > w / 2f + 1, $"the buttons stay in the middle beside the panel at {w}x{h}");
            else Assert.Equal(w / 2f, Centre(), 0.5f);
        }
    }
}
