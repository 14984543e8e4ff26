/*
 * Plays matches on a host and checks when full-screen adverts and the banner appear, and that they
 * leave the game usable. MatchSceneTests starts each match, while Parts and Music look up the
 * current scene and music player afresh at each use. Advert events are waited for apart from the
 * frames: Deliver waits for them and then steps once, and Until repeats that until a condition
 * holds.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;
using Kolvo.Platform.Ads;

namespace Kolvo.Game.Tests;

/// <summary>Adverts as a player meets them: computer matches from the start-up, restarted from the game-over panel.</summary>
public sealed class AdvertMatchTests
{
    private static GameScene.Parts Parts => GameScene.Current!;
    private static AudioSource Music => GameManager.Instance!.musicPlayer!.audioSource!;

    private static void Deliver(Host host)
    {
        Assert.True(AdMediation.Current.WaitForEvents(TimeSpan.FromSeconds(10)));
        host.Step();
    }

    /// <summary>
    /// Tests the condition before each frame and once more at the end, so it can succeed with no
    /// frame at all, or on the last one. The condition may run many times and must change nothing.
    /// </summary>
    private static bool Until(Host host, Func<bool> condition, int frames)
    {
        for (var i = 0; i < frames && !condition(); i++) Deliver(host);
        return condition();
    }

    [Fact]
    public void After_three_matches_restart_shows_an_advert_over_paused_music_and_the_menu_then_makes_room_for_the_banner()
    {
        using var host = MatchSceneTests.StartMatch(new[] { KolvoPlayerType.AI }, true, KolvoGameRules.EU);
        var overlay = () => AdMediation.Current.Overlay!;
        for (var match = 1; match <= 3; match++)
        {
            // Kept because Parts follows the current scene: after a restart it gives the new one,
            // and the comparison needs the old.
            var scene = Parts;
            MatchSceneTests.PlayToPanel(host);
            Music.Play();
            scene.Controller.RestartGame();
            if (match < 3)
            {
                Assert.False(AdManager.IsAdShowing, "an advert before the third game");
                Assert.True(host.StepUntil(() => GameScene.Current is { } next && next != scene, 50));
                continue;
            }
            Deliver(host);
            Assert.True(AdManager.IsAdShowing);
            Assert.True(overlay().IsFullScreenShowing);
            Assert.Equal(AdManager.PLACEMENT_RESTART_GAME, AdMediation.Current.ShowingPlacement);
            Assert.False(Music.IsPlaying);
            // The restart is held back while the advert covers the game; the new scene is looked
            // for once it has closed.
            Assert.Same(scene, GameScene.Current);
            Assert.True(Until(host, () => !overlay().IsFullScreenShowing, 60));
            Assert.True(Until(host, () => GameScene.Current is { } next && next != scene, 10));
            Assert.False(AdManager.IsAdShowing);
            Assert.True(Until(host, () => Music.IsPlaying, 5));
        }

        // the fourth match ends within the interval: no advert, the menu at once, and the banner
        MatchSceneTests.PlayToPanel(host);
        ProgressManager.gameData.Ads.NoAdsTimeout = int.MaxValue / 2;
        Parts.Controller.Menu();
        Assert.False(AdManager.IsAdShowing);
        Assert.True(Until(host, () => AdManager.IsBannerShowing, 40));
        Assert.True(Until(host, () => host.Engine.Scenes.GetSceneByBuildIndex((int)KolvoScenes.MainMenu) is not null, 10));
        host.Step(2);
        Assert.True(overlay().IsBannerShowing);
        var helpers = EngineObject.FindObjectsOfType<CanvasHelper>();
        // Assert.All passes on an empty list, so there must be helpers before their bottom edges
        // are compared.
        Assert.NotEmpty(helpers);
        Assert.All(helpers, h => Assert.Equal(AdManager.BANNER_HEIGHT, h.SaveAreaTransform!.GetBottom()));
        Assert.True(EngineObject.FindObjectOfType<PanelAdsBanner>()!.canvas!.Enabled);
    }
    /// <summary>
    /// Strict comparisons, so rectangles that just touch do not overlap: with Y 0 and height 50
    /// against Y 50, 50 &lt; 0 + 50 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void The_banner_covers_neither_the_sheet_nor_the_throw_button_and_a_tall_screen_moves_back_when_it_goes(int width, int height)
    {
        using var host = MatchSceneTests.StartMatch(new[] { KolvoPlayerType.Local, KolvoPlayerType.AI }, true, KolvoGameRules.EU, width, height, keepsShape: true);
        var p = Parts;
        // Functions, not values, so each call reads the layout as it is then; the pair kept below
        // is the state before the banner.
        Rect Sheet() => ((RectTransform)p.Sheet.Transform).ScreenRect;
        Rect Throw() => ((RectTransform)p.ThrowButton.Transform).ScreenRect;
        var (sheetBefore, throwBefore) = (Sheet(), Throw());
        var pacing = GameManager.Instance!.AdManager!;
        GameManager.Instance.StatManager!.hotseatGames = 10;
        pacing.CheckShowBanner();
        Assert.True(Until(host, () => AdManager.IsBannerShowing, 40));
        host.Step(2);
        var strip = ((RectTransform)AdMediation.Current.Overlay!.BannerStrip.Transform).ScreenRect;
        // A strip of no height at the screen's edge could pass the overlap checks without covering
        // anything, so its size is proved first.
        Assert.True(strip.Height > 0);
        Assert.False(Overlap(strip, Sheet()), $"the banner {strip} covers the sheet {Sheet()}");
        Assert.False(Overlap(strip, Throw()), $"the banner {strip} covers the throw button {Throw()}");
        var close = EngineObject.FindObjectOfType<PanelAdsBanner>()!.buttonRect!.ScreenRect;
        Assert.False(Overlap(close, Sheet()), $"the banner's close button {close} covers the sheet {Sheet()}");
        // tall: the throw button stands over the sheet
        if (height > width) Assert.True(Sheet().Y + Sheet().Height <= Throw().Y, "the sheet reaches the throw button");

        pacing.HideBannerNow();
        host.Step(2);
        // Exact equality, in both shapes: hiding the banner must leave no shift behind.
        Assert.Equal((sheetBefore, throwBefore), (Sheet(), Throw()));
    }
}
