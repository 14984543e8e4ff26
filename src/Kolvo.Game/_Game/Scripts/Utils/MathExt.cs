using System.Numerics;
using Kolvo.Engine;

/// <summary>Geometry helpers of the dice tray.</summary>
public static class MathExt
{
    /// <summary>
    /// Ray against the plane through <paramref name="p0"/> with normal <paramref name="n"/>. Only a ray running to the
    /// normal's side counts: then <paramref name="t"/> is the distance along the ray and the result says whether it is
    /// ahead. Any other ray gives false with t = -1.
    /// </summary>
    public static bool IntersectPlane(Vector3 n, Vector3 p0, Ray ray, out float t)
    {
        n = Maths.Normalize(n);
        var direction = Maths.Normalize(ray.Direction);
        t = -1;
        var c = Vector3.Dot(n, direction);
        if (c > 1e-6f)
        {
            t = Vector3.Dot(p0 - ray.Origin, n) / c;
            return t >= 0;
        }
        return false;
    }

    /// <summary>
    /// Whether the segment from <paramref name="e"/> to <paramref name="l"/> crosses the circle's edge: a segment lying
    /// wholly inside the circle does not.
    /// </summary>
    public static bool IntersectionLineSegmentCircle(Vector2 e, Vector2 l, Vector2 c, float r)
    {
        var d = l - e;
        var f = e - c;
        var a = Vector2.Dot(d, d);
        var b = 2 * Vector2.Dot(f, d);
        var cc = Vector2.Dot(f, f) - r * r;
        var disc = b * b - 4 * a * cc;
        if (disc < 0) return false;
        disc = MathF.Sqrt(disc);
        var t1 = (-b - disc) / (2 * a);
        if (t1 >= 0 && t1 <= 1) return true;
        var t2 = (-b + disc) / (2 * a);
        return t2 >= 0 && t2 <= 1;
    }
}
