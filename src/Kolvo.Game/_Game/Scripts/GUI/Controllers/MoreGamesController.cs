using System.Collections;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;

/// <summary>The grid of other games that the more-games screen shows; it fills itself when asked.</summary>
public interface IMoreGames
{
    void LoadGames();
}

/// <summary>The more-games screen: each time it opens it scrolls to the top, loads the grid and reports the visit.</summary>
public sealed class MoreGamesController : Behaviour
{
    public IMoreGames? manager;
    public CountDownTimer? Timer;
    public ScrollRect? scrollRect;

    protected override void OnEnable()
    {
        StartRoutine(ScrollToTop());
        manager?.LoadGames();
        Timer?.Animate(0);
        SendOpenedEvents();
    }

    /// <summary>The two events of opening a menu screen; the settings screen sends the same.</summary>
    public static void SendOpenedEvents()
    {
        var services = PlatformServices.Current;
        services.MobileAnalytics.LogEvent("more_games_menu");
        services.EngineAnalytics.CustomEvent("more-games-menu", new Dictionary<string, object?> { ["success"] = true });
    }

    private IEnumerator ScrollToTop()
    {
        if (scrollRect is null || scrollRect.VerticalNormalizedPosition >= 1) yield break;
        scrollRect.StopMovement();
        scrollRect.Velocity = System.Numerics.Vector2.Zero;
        scrollRect.VerticalNormalizedPosition = 1;
        yield return null;
        // the grid may have grown in between
        scrollRect.VerticalNormalizedPosition = 1;
    }
}
