using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// Base of everything that lives in a scene. Destroyed objects stay in memory while something holds them,
/// so code tests <c>obj.IsAlive()</c> (null-safe) instead of comparing with null.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Destroys the object at the end of the current frame (or of the next frame when called between frames).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Engine.Require().QueueDestroy(obj, 0f);
    }

    /// <summary>Destroys the object at the end of the first frame at least <paramref name="delay"/> seconds of game time from now.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        Engine.Require().QueueDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Engine.Require().DestroyNow(obj);
    }

    /// <summary>Moves a root object out of its scene so that replacing scenes leaves it alone.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null || go.destroyed) return;
        Engine.Require().KeepAcrossLoads(go);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Require().FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Require().FindObjectsOfType<T>(includeInactive);

    /// <summary>Builds a registered template by name under <paramref name="parent"/>.</summary>
    public static GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Engine.Require().Templates.Instantiate(templateName, position, rotation, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        template.Instantiate(parent);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.destroyed;
}
