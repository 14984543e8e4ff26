using System.Numerics;

namespace Kolvo.Engine;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>Ray queries against the active colliders of the running engine.</summary>
public static class Physics
{
    /// <summary>The nearest hit along <paramref name="ray"/>, if any.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(World3D.Current, ray, out hit, maxDistance);

    public static bool Raycast(World3D world, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var found = false;
        foreach (var c in world.colliders)
        {
            if (!c.Raycast(ray, maxDistance, out var h)) continue;
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>Every hit along <paramref name="ray"/>, nearest first.</summary>
    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity) =>
        RaycastAll(World3D.Current, ray, maxDistance);

    public static List<RaycastHit> RaycastAll(World3D world, Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in world.colliders)
            if (c.Raycast(ray, maxDistance, out var h)) hits.Add(h);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>The topmost (nearest) collider under a screen point as the main camera sees it.</summary>
    public static bool PickTopmost(Vector2 screenPoint, out RaycastHit hit) => World3D.Current.Raycaster.Pick(screenPoint, out hit);
}
