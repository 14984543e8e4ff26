using Kolvo.Engine;

/// <summary>The game's scenes by build index, each built by code, and the galleries reachable from the command line.</summary>
public static class SceneList
{
    public const int Init = 0;

    /// <summary>Gallery scenes sit above the game's own scene list.</summary>
    public const int FirstGallery = 100;

    // Galleries, reachable as --gallery NAME: one line each.
    private static readonly (int BuildIndex, string Name, Action<Scene> Build)[] GalleryScenes =
    {
        (FirstGallery + 0, "ui", UiGallery.Build),
        (FirstGallery + 1, "3d", ThreeDGallery.Build),
        (FirstGallery + 2, "kit", KitGallery.Build),
        (FirstGallery + 3, "dice", DiceGallery.Build),
        (FirstGallery + 4, "sheet", SheetGallery.Build),
        (FirstGallery + 5, "players", PlayersGallery.Build),
        (FirstGallery + 6, "popups", PopupsGallery.Build),
        (FirstGallery + 7, "settings", SettingsGallery.Build),
        (FirstGallery + 8, "title", TitleGallery.Build),
        (FirstGallery + 9, "setup", SetupGallery.Build),
        (FirstGallery + 10, "menu-match", MenuGallery.BuildOverMatch),
        (FirstGallery + 11, "highscores", MenuScreensGallery.BuildHighscores),
        (FirstGallery + 12, "loc", LocGallery.Build),
        (FirstGallery + 13, "debug", DebugGallery.Build),
        (FirstGallery + 30, "ads", AdsGallery.Build),
        (FirstGallery + 40, "moregames", MoreGamesGallery.Build),
        (FirstGallery + 41, "games-service", MenuScreensGallery.BuildGamesService),
        (FirstGallery + 50, "shop", MenuScreensGallery.BuildShop),
        (FirstGallery + 51, "leagues", MenuScreensGallery.BuildLeagues),
        (FirstGallery + 52, "top-players", MenuScreensGallery.BuildTopPlayers),
        (FirstGallery + 42, "signin", SignInGallery.Build),
        (FirstGallery + 60, "multiplayer", MultiplayerGallery.Build),
    };

    /// <summary>Gallery name (as given to --gallery) to build index; fixed, so engines on other threads share it safely.</summary>
    public static readonly IReadOnlyDictionary<string, int> Galleries =
        GalleryScenes.ToDictionary(g => g.Name, g => g.BuildIndex, StringComparer.OrdinalIgnoreCase);

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Init, "Init", BuildInit);
        scenes.Register((int)KolvoScenes.MainMenu, nameof(KolvoScenes.MainMenu), MainMenuScene.Build);
        scenes.Register((int)KolvoScenes.KolvoGame_iPad, nameof(KolvoScenes.KolvoGame_iPad), GameScene.BuildTablet);
        scenes.Register((int)KolvoScenes.KolvoGame_iPhone, nameof(KolvoScenes.KolvoGame_iPhone), GameScene.BuildPhone);
        foreach (var (buildIndex, name, build) in GalleryScenes)
            scenes.Register(buildIndex, "Gallery: " + name, build);
    }

    /// <summary>
    /// Registers the scenes and loads <c>Init</c>, whose start-up object opens <paramref name="firstScene"/> (none: the
    /// main menu) once the services are up. The app, the galleries and the tests all start this way.
    /// </summary>
    public static void Start(Engine engine, int? firstScene = null)
    {
        if (!engine.Scenes.IsRegistered(Init)) Register(engine.Scenes);
        engine.Services.GetOrCreate<StartupServices>().FirstScene = firstScene;
        engine.Scenes.Load(Init);
    }

    // The start-up scene: the persistent start-up object with its managers on the same object.
    private static void BuildInit(Scene scene)
    {
        var go = new GameObject("GameManager");
        // the module list authored on the start-up object: every back end we have, on
        go.AddComponent<QEV.Services.Analytics>(a => a.modulesData = QEV.Services.AnalyticsModulesRegistry.GetDefaultModulesData());
        go.AddComponent<QEV.Services.NotificationsManager>(); // no back end on the desktop: inert
        var social = go.AddComponent<SocialLogin>();
        var stat = go.AddComponent<KolvoStat>();
        var screen = go.AddComponent<ScreenSetup>();
        var sounds = go.AddComponent<ButtonSounds>();
        sounds.smoothButtonLight = AudioManager.Source(go, GeneratedSounds.ClickLight);
        sounds.smoothButtonHeavy = AudioManager.Source(go, GeneratedSounds.ClickHeavy);
        var music = go.AddComponent<MusicPlayer>();
        music.audioSource = AudioManager.Source(go, GeneratedSounds.MusicLoop);
        music.audioSource.Loop = true;
        go.AddComponent<AndroidQuit>();
        go.AddComponent<KolvoGraphicsQuality>(); // applies the stored level at start
        var ads = AdsPrefabs.Pacing(go);
        var services = StartupServices.Current;
        if (services.CloudOnStartup) services.Cloud ??= go.AddComponent<FirebaseManager>();
        var manager = go.AddComponent<GameManager>();
        manager.AdManager = ads;
        manager.SocialManager = social;
        manager.StatManager = stat;
        manager.ScreenSetup = screen;
        manager.buttonSounds = sounds;
        manager.musicPlayer = music;
    }
}
