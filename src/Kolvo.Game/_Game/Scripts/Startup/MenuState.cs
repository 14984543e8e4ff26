using Kolvo.Engine;
using Kolvo.Platform;

/// <summary>The program-wide screen state.</summary>
public enum MenuState
{
    loading = 0,
    mainmenu = 1,
    game = 2,
    highscore = 3,
    shop = 4,
    moregames = 5,
    settings = 6,
    achivements = 7,
    takephoto = 8,
    setupgame = 9,
}

/// <summary>The menu scene's controller: the screen state the whole program reads, and the way back to the main menu.</summary>
public class MainMenuController : Behaviour
{
    private sealed class Shared
    {
        public MenuState state;
    }

    // one screen state per engine
    public static MenuState state
    {
        get => RunningEngine.Services.GetOrCreate<Shared>().state;
        set => RunningEngine.Services.GetOrCreate<Shared>().state = value;
    }

    /// <summary>The new-game set-up screen, whose back action the back key uses during a match.</summary>
    public SetupGame? screenSetupGame;

    public virtual void ShowMainMenu() => state = MenuState.mainmenu;

    /// <summary>Shows the panel of a game running underneath; the menu scene brings that panel.</summary>
    public virtual void CheckAndShowCurrentGamePanel() { }
}
