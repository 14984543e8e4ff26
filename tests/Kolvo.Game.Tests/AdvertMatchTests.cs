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
        Assert.NotEmpty(helpers);
        Assert.All(helpers, h => Assert.Equal(AdManager.BANNER_HEIGHT, h.SaveAreaTransform!.GetBottom()));
        Assert.True(EngineObject.FindObjectOfType<PanelAdsBanner>()!.canvas!.Enabled);
    }
}
