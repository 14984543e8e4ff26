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
        // Galleries, reachable as --gallery NAME: one line each.
        Gallery(scenes, FirstGallery + 0, "ui", UiGallery.Build);
        Gallery(scenes, FirstGallery + 1, "3d", ThreeDGallery.Build);
        Gallery(scenes, FirstGallery + 2, "kit", KitGallery.Build);
        Gallery(scenes, FirstGallery + 3, "dice", DiceGallery.Build);
        Gallery(scenes, FirstGallery + 4, "sheet", SheetGallery.Build);
        Gallery(scenes, FirstGallery + 5, "players", PlayersGallery.Build);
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
