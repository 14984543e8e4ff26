using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The games service's own leaderboard and achievement screens, opened only when signed in to it.</summary>
public sealed class HighscoreOnlineIconController : Behaviour
{
    public Button? buttonLeague;
    public Button? buttonAchivements;
    public Button? buttonLeaderboard;
    private static SocialLogin? Social => GameManager.Instance?.SocialManager;

    public void ShowLeaderboard() => Open(s => s.ShowLeaderboardUI());

    public void ShowAchievements() => Open(s => s.ShowAchievementsUI());

    // the state is set first: opening the service's screen takes the game away, and the return reads it
    private static void Open(Func<SocialLogin, bool> show)
    {
        if (Social is not { IsLogin: true } social) return;
        var before = MainMenuController.state;
        MainMenuController.state = MenuState.achivements;
        if (!show(social)) MainMenuController.state = before;
    }
}

/// <summary>Kept on the screen for its place in the scene; it does nothing.</summary>
public sealed class RankSystem : Behaviour { }
