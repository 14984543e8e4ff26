using Kolvo.Engine;

/// <summary>The game's scenes by build index, each built by code.</summary>
public static class SceneList
{
    public const int Init = 0;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Init, "Init", BuildInit);
    }

    // The start-up scene; its persistent managers arrive with the application shell.
    private static void BuildInit(Scene scene)
    {
        _ = new GameObject("GameManager");
    }
}
