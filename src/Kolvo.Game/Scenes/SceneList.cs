using Kolvo.Engine;

/// <summary>The game's scenes by build index, each built by code, and the galleries reachable from the command line.</summary>
public static class SceneList
{
    public const int Init = 0;

    /// <summary>Gallery scenes sit above the game's own scene list.</summary>
    public const int FirstGallery = 100;

    /// <summary>Gallery name (as given to --gallery) to build index.</summary>
    public static readonly Dictionary<string, int> Galleries = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Init, "Init", BuildInit);
        scenes.Register((int)KolvoScenes.KolvoGame_iPad, nameof(KolvoScenes.KolvoGame_iPad), GameScene.BuildTablet);
        scenes.Register((int)KolvoScenes.KolvoGame_iPhone, nameof(KolvoScenes.KolvoGame_iPhone), GameScene.BuildPhone);
        // Galleries: one line each, `Gallery(scenes, FirstGallery + n, "name", Builder);`
        Gallery(scenes, FirstGallery + 112, "players", PlayersGallery.Build);
        Gallery(scenes, FirstGallery + 30, "3d", ThreeDGallery.Build);
        Gallery(scenes, FirstGallery + 40, "ui", UiGallery.Build);
        Gallery(scenes, FirstGallery + 111, "sheet", SheetGallery.Build);
        Gallery(scenes, FirstGallery + 60, "kit", KitGallery.Build);
        Gallery(scenes, FirstGallery + 50, "dice", DiceGallery.Build);
    }

    private static void Gallery(SceneManager scenes, int buildIndex, string name, Action<Scene> build)
    {
        scenes.Register(buildIndex, "Gallery: " + name, build);
        Galleries[name] = buildIndex;
    }

    // The start-up scene; its persistent managers arrive with the application shell.
    private static void BuildInit(Scene scene)
    {
        _ = new GameObject("GameManager");
    }
}
