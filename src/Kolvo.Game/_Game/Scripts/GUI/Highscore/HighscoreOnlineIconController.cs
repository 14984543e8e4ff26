using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The games service's own leaderboard and achievement screens, opened only when signed in to it.</summary>
public sealed class HighscoreOnlineIconController : Behaviour
{
    public Button? buttonLeague;
    public Button? buttonAchivements;
    public Button? buttonLeaderboard;
    private static SocialLogin? Social => GameManager.Instance?.SocialManager;

    public void ShowLeaderboard() => Open("leaderboard");

    public void ShowAchievements() => Open("achievement");

    // The local games service has no screens of its own yet, so the state stays: with it set to achivements the
    // back key would find nothing to close. The buttons are hidden meanwhile.
    private static void Open(string screen)
    {
        if (Social is not { IsLogin: true }) return;
        Log.Info("[Highscore] The games service has no " + screen + " screen to open");
    }
}

/// <summary>Kept on the screen for its place in the scene; it does nothing.</summary>
public sealed class RankSystem : Behaviour { }
