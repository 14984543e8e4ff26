using Kolvo.Engine;

/// <summary>The back key (Escape): back to the main menu from its screens, to the background from the main menu.</summary>
public sealed class AndroidQuit : Behaviour
{
    public MainMenuController? mainMenu;

    protected override void Start() => DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Back)) return;
        // the controller sits on the main menu's root, which is hidden while another screen is up
        if (!mainMenu.IsAlive()) mainMenu = FindObjectOfType<MainMenuController>(includeInactive: true);
        if (mainMenu is null) return;
        switch (MainMenuController.state)
        {
            case MenuState.mainmenu:
                Minimize();
                break;
            case MenuState.highscore or MenuState.shop or MenuState.moregames or MenuState.settings:
                mainMenu.ShowMainMenu();
                break;
            case MenuState.game:
                // a match running or loading: the set-up screen's way back
                mainMenu.screenSetupGame?.OnClickBack();
                break;
        }
    }

    /// <summary>Moves the application to the background; it does not quit.</summary>
    public static void Minimize() => Application.MoveToBackground();
}
