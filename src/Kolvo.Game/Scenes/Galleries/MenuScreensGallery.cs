using Kolvo.Engine;

/// <summary>
/// The main menu opened on one of its screens, as its button opens it, over whatever the data folder holds (the
/// welcome gift's popup is closed first, unpaid). For looking at the screens: --gallery highscores, shop, leagues, top-players.
/// </summary>
public static class MenuScreensGallery
{
    public static void BuildHighscores(Scene scene) => Open(c => c.OnClickHighscore());

    public static void BuildShop(Scene scene) => Open(c => c.OnClickShop());

    public static void BuildMoreGames(Scene scene) => Open(c => c.OnClickMoreGames());

    /// <summary>The leagues with the developer's made-up list of the player's league.</summary>
    public static void BuildLeagues(Scene scene) => Open(c =>
    {
        c.OnClickLeagues();
        MainMenuScene.Current?.HighScore.Leagues.FakeLeaderBoard();
    });

    /// <summary>The top players with the developer's made-up list.</summary>
    public static void BuildTopPlayers(Scene scene) => Open(c =>
    {
        c.OnClickLeagues();
        if (MainMenuScene.Current?.HighScore is not { } screen) return;
        screen.Controller.league?.SetSelectedIndex(1);
        screen.Leagues.FakeTopPlayers();
    });

    /// <summary>The league screen with the games service's achievement screen over it, as its button opens it.</summary>
    public static void BuildGamesService(Scene scene) => Open(c =>
    {
        c.OnClickLeagues();
        MainMenuScene.Current?.HighScore.Icons.ShowAchievements();
    });

    private static void Open(Action<MainMenuController> open) =>
        new GameObject("MenuScreen").AddComponent<Director>(d => d.open = open);

    // kept across the menu's load, then gone once the screen is up
    private sealed class Director : Behaviour
    {
        public Action<MainMenuController>? open;

        protected override void Start()
        {
            DontDestroyOnLoad(GameObject);
            KolvoSceneLoader.LoadMainMenu();
        }

        protected override void Update()
        {
            if (!GameManager.isInit || MainMenuScene.Current is not { } menu) return;
            if (menu.Controller.messagePanel is { IsVisible: true } gift) gift.GameObject.SetActive(false);
            open?.Invoke(menu.Controller);
            Destroy(GameObject);
        }
    }
}
