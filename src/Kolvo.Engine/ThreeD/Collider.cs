using System.Numerics;

namespace Kolvo.Engine;

/// <summary>A shape that rays and pointer events can hit. Only active and enabled colliders take part.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>The first point where <paramref name="ray"/> (world space) meets the shape within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => World3D.Add(World3D.Of(GameObject.engine).colliders, this);
    protected internal override void OnDisable() => World3D.Of(GameObject.engine).colliders.Remove(this);

    /// <summary>Where the ray from <paramref name="o"/> along <paramref name="d"/> (local space) first meets the shape, as a multiple of d.</summary>
    protected abstract (bool Hit, float T, Vector3 Normal) LocalHit(Vector3 o, Vector3 d);

    /// <summary>Hit test in the collider's local space, so rotation and uneven scale come for free.</summary>
    protected bool RaycastLocal(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (d.LengthSquared() < 1e-20f) return false;
        var (ok, t, n) = LocalHit(o, d);
        if (!ok || t < 0) return false;
        var toWorld = Transform.LocalToWorldMatrix;
        var point = Vector3.Transform(o + d * t, toWorld);
        var distance = Vector3.Dot(point - ray.Origin, ray.Direction);
        if (distance < 0 || distance > maxDistance) return false;
        // Normals go through the inverse transpose; in row-vector form that is TransformNormal by the inverse's transpose.
        var normal = Maths.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(toLocal)));
        hit = new RaycastHit(this, distance, point, normal);
        return true;
    }
}
