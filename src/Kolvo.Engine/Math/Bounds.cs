/*
 * Stores a box as centre and half-sizes and derives its corners on demand, so changing Center
 * moves the box without resizing it. Growing and transforming work on min and max corners and
 * return through FromMinMax, while the containment, overlap and ray tests only read. Those tests
 * rely on non-negative extents, which keep Min at or below Max on each axis.
 */
using System.Numerics;

namespace Kolvo.Engine;

/// <summary>An axis-aligned box given by its centre and half-sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>The smallest box around all points; an empty box at the origin for none.</summary>
    public static Bounds Around(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return FromMinMax(min, max);
    }

    /// <summary>
    /// Keeps what the box already covers. A default box is a point at the origin, so adding (2, 0,
    /// 0) gives centre (1, 0, 0) and extents (1, 0, 0); use Around to fit points alone.
    /// </summary>
    public void Encapsulate(Vector3 p) => this = FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) => this = FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Boxes overlap unless some axis separates them; the inclusive comparisons make boxes that
    /// only share a face count too.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>The box around this one after <paramref name="m"/> (System.Numerics form) moves all its corners.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        var mn = Min;
        var mx = Max;
        for (var i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose min or max for x, y and z: i = 5 gives (max X, min Y,
            // max Z).
            var c = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
            corners[i] = Vector3.Transform(c, m);
        }
        return Around(corners);
    }

    /// <summary>Slab test: the distance at which the ray enters the box (0 when it starts inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        // The distances still inside the slabs tested so far. Starting tMin at 0 discards whatever
        // lies behind the origin.
        float tMin = 0, tMax = float.PositiveInfinity;
        var o = ray.Origin;
        var d = ray.Direction;
        var mn = Min;
        var mx = Max;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? mn.X : axis == 1 ? mn.Y : mn.Z;
            var hi = axis == 0 ? mx.X : axis == 1 ? mx.Y : mx.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                // Parallel to this slab, so dividing is no use: the ray misses unless its origin
                // already lies between the faces.
                if (oa < lo || oa > hi) return false;
                continue;
            }
            var t1 = (lo - oa) / da;
            var t2 = (hi - oa) / da;
            // A negative direction reaches the high face first: for a slab from 2 to 4, origin 10
            // and direction -1 give 8 and 6, swapped so that entry is at 6.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}
