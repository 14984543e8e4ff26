using Kolvo.Engine;

/// <summary>Helpers over scene objects and lists shared by several screens.</summary>
public static class Ext
{
    /// <summary>The object's path from the top of its hierarchy, names joined by "/".</summary>
    public static string NameFull(GameObject obj)
    {
        var names = new Stack<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Push(t.Name);
        return string.Join("/", names);
    }

    public static List<GameObject> FindAllObjectsWithTag(string tag) =>
        AllObjects().Where(go => go.Tag == tag).ToList();

    public static List<GameObject> FindInactiveObjectsWithTag(string tag) =>
        AllObjects().Where(go => go.Tag == tag && !go.ActiveInHierarchy).ToList();

    private static IEnumerable<GameObject> AllObjects()
    {
        var seen = new HashSet<GameObject>();
        foreach (var t in EngineObject.FindObjectsOfType<Transform>(includeInactive: true))
            if (seen.Add(t.GameObject)) yield return t.GameObject;
    }

    /// <summary>Destroys every direct child at once, not at the end of the frame.</summary>
    public static void DestroyAllChildred(GameObject obj)
    {
        var children = obj.Transform.Children.Select(c => c.GameObject).ToList();
        foreach (var c in children) EngineObject.DestroyImmediate(c);
    }

    public static double DotD(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z;

    /// <summary>
    /// Casts the ray at the plane in double precision: false with distance 0 when the ray runs along the plane,
    /// else the distance along the ray (negative behind its origin) and whether it lies ahead.
    /// </summary>
    public static bool RaycastD(this System.Numerics.Plane plane, Ray ray, out double distance)
    {
        var d = DotD(plane.Normal, ray.Direction);
        if (Maths.Approximately((float)d, 0f))
        {
            distance = 0;
            return false;
        }
        distance = (-DotD(plane.Normal, ray.Origin) - plane.D) / d;
        return distance > 0;
    }

    /// <summary>
    /// In-place shuffle: n = count; while n &gt; 1, swap a uniform pick in [0, n) with the last of the first n. Draws
    /// from the running engine's random source, so a seeded engine shuffles the same way every time.
    /// </summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = GameRandom.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Elements from index <paramref name="from"/> to <paramref name="to"/>, both included.</summary>
    public static T[] Slice<T>(T[] source, int from, int to)
    {
        if (to < from) return Array.Empty<T>();
        var result = new T[to - from + 1];
        Array.Copy(source, from, result, 0, result.Length);
        return result;
    }

    public static T[,] Slice<T>(T[,] source, int from0, int to0, int from1, int to1)
    {
        if (to0 < from0 || to1 < from1) return new T[Math.Max(0, to0 - from0 + 1), Math.Max(0, to1 - from1 + 1)];
        var result = new T[to0 - from0 + 1, to1 - from1 + 1];
        for (var i = 0; i < result.GetLength(0); i++)
            for (var j = 0; j < result.GetLength(1); j++)
                result[i, j] = source[from0 + i, from1 + j];
        return result;
    }
}
