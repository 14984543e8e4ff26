/*
 * Ray test and world bounds for a box. Raycast passes the world ray to the inherited RaycastLocal,
 * which calls LocalHit with it in local space and turns the result into a world hit.
 */
using System.Numerics;

namespace Kolvo.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) => RaycastLocal(ray, maxDistance, out hit);

    /// <summary>
    /// Intersects the ranges of t in which the ray lies between each pair of faces. For the default
    /// box, o = (0, 0, -2) and d = (0, 0, 1) give z the range 1.5 to 2.5, so T is 1.5 and the
    /// normal -z.
    /// </summary>
    protected override (bool Hit, float T, Vector3 Normal) LocalHit(Vector3 o, Vector3 d)
    {
        var box = new Bounds(Center, Size);
        var mn = box.Min;
        var mx = box.Max;
        // Starting at 0 rejects a box wholly behind the origin, whose tMax is negative.
        float tMin = 0, tMax = float.PositiveInfinity;
        var normal = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = Get(o, axis);
            var da = Get(d, axis);
            float lo = Get(mn, axis), hi = Get(mx, axis);
            // Parallel to these faces, the division could give infinity or NaN, so the origin
            // alone decides.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return (false, 0, default);
                continue;
            }
            var t1 = (lo - oa) / da;
            var t2 = (hi - oa) / da;
            var sign = -1f;
            // Travelling towards negative, the ray enters by the high face, whose normal is
            // positive.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            // The latest entry wins; on a tie the earlier axis keeps the normal.
            if (t1 > tMin)
            {
                tMin = t1;
                normal = Axis(axis) * sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return (false, 0, default);
        }
        if (normal == Vector3.Zero) normal = -Maths.Normalize(d); // started inside
        return (true, tMin, normal);
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    private static Vector3 Axis(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
}
