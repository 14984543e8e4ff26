using Kolvo.Engine;

/// <summary>Look-ups over scene objects that the engine leaves to the game.</summary>
public static class SceneObjects
{
    /// <summary>
    /// True when the component lives in a scene of the engine running on this thread. A static cache may
    /// still hold a live object of an engine that has been replaced (tests make one per case).
    /// </summary>
    public static bool InCurrentEngine(Component component)
    {
        var engine = Engine.Current;
        var scene = component.GameObject.Scene;
        if (engine is null || scene is null) return false;
        return scene == engine.Scenes.Persistent || engine.Scenes.Loaded.Contains(scene);
    }
}
