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
    };

    /// <summary>Gallery name (as given to --gallery) to build index; fixed, so engines on other threads share it safely.</summary>
    public static readonly IReadOnlyDictionary<string, int> Galleries =
        GalleryScenes.ToDictionary(g => g.Name, g => g.BuildIndex, StringComparer.OrdinalIgnoreCase);

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Init, "Init", BuildInit);
        scenes.Register((int)KolvoScenes.KolvoGame_iPad, nameof(KolvoScenes.KolvoGame_iPad), GameScene.BuildTablet);
        scenes.Register((int)KolvoScenes.KolvoGame_iPhone, nameof(KolvoScenes.KolvoGame_iPhone), GameScene.BuildPhone);
        foreach (var (buildIndex, name, build) in GalleryScenes)
            scenes.Register(buildIndex, "Gallery: " + name, build);
    }

    // The start-up scene; its persistent managers arrive with the application shell.
    private static void BuildInit(Scene scene)
    {
        _ = new GameObject("GameManager");
    }
}
