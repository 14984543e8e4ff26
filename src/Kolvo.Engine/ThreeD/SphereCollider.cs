/*
 * Solves a quadratic in local space for where a ray first meets the sphere, with t measured in
 * lengths of d.
 */
using System.Numerics;

namespace Kolvo.Engine;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override Bounds Bounds => new Bounds(Center, new Vector3(Radius * 2)).Transformed(Transform.LocalToWorldMatrix);

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) => RaycastLocal(ray, maxDistance, out hit);

    protected override (bool Hit, float T, Vector3 Normal) LocalHit(Vector3 o, Vector3 d)
    {
        var oc = o - Center;
        var a = Vector3.Dot(d, d);
        var b = Vector3.Dot(oc, d);
        var c = Vector3.Dot(oc, oc) - Radius * Radius;
        // A quarter of the usual discriminant, as b leaves out the factor 2. With the centre at
        // the origin and radius 0.5, a ray from (0, 0, -2) along (0, 0, 1) gives b = -2, c = 3.75,
        // disc = 0.25 and t = 1.5.
        var disc = b * b - a * c;
        if (disc < 0) return (false, 0, default);
        var sq = MathF.Sqrt(disc);
        var t = (-b - sq) / a;
        if (t < 0) t = (-b + sq) / a; // started inside
        if (t < 0) return (false, 0, default);
        return (true, t, Maths.Normalize(o + d * t - Center));
    }
}
