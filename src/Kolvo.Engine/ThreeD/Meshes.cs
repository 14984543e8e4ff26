using System.Numerics;

namespace Kolvo.Engine;

/// <summary>Meshes made in code: boxes, rounded boxes and planes.</summary>
public static class Meshes
{
    // Each face as seen from outside: its normal, then the axes pointing right and up on it.
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] Faces =
    {
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    };

    /// <summary>A cube of edge <paramref name="size"/> centred on the origin: 24 vertices, flat normals, 0..1 UVs per face.</summary>
    public static Mesh Cube(float size = 1f)
    {
        var h = size / 2;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        foreach (var (fn, fu, fv) in Faces)
        {
            var start = v.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                v.Add((fn + fu * a + fv * b) * h);
                n.Add(fn);
                uv.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }
            AddQuad(t, v, start, start + 1, start + 2, start + 3, fn);
        }
        return Build("Cube", v, n, uv, t);
    }

    /// <summary>
    /// A cube of 8 shared corner vertices and 12 triangles: every edge joins exactly two triangles, which is what
    /// silhouette and outline code needs. Normals point out of the corners.
    /// </summary>
    public static Mesh WeldedCube(float size = 1f)
    {
        var h = size / 2;
        var v = new Vector3[8];
        for (var i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h);
        var t = new List<int>();
        var list = v.ToList();
        foreach (var (fn, fu, fv) in Faces)
        {
            int Corner(float a, float b)
            {
                var p = (fn + fu * a + fv * b) * h;
                return Array.FindIndex(v, q => Vector3.DistanceSquared(p, q) < 1e-12f);
            }
            AddQuad(t, list, Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, 1), fn);
        }
        var n = v.Select(Maths.Normalize).ToList();
        return Build("WeldedCube", list, n, Enumerable.Repeat(Vector2.Zero, 8).ToList(), t);
    }

    /// <summary>A flat rectangle on the plane y = 0 facing up, <paramref name="width"/> along x and <paramref name="depth"/> along z.</summary>
    public static Mesh Plane(float width, float depth, float uvRepeat = 1f)
    {
        float hx = width / 2, hz = depth / 2;
        var v = new List<Vector3> { new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz) };
        var n = Enumerable.Repeat(Vector3.UnitY, 4).ToList();
        var uv = new List<Vector2> { new(0, 0), new(uvRepeat, 0), new(uvRepeat, uvRepeat), new(0, uvRepeat) };
        var t = new List<int>();
        AddQuad(t, v, 0, 1, 2, 3, Vector3.UnitY);
        return Build("Plane", v, n, uv, t);
    }

    /// <summary>
    /// A cube of edge <paramref name="size"/> with edges and corners rounded by <paramref name="radius"/> in
    /// <paramref name="segments"/> steps. The texture is an atlas of <paramref name="columns"/> × <paramref name="rows"/>
    /// cells; each face, rounded band included, is mapped onto the cell <paramref name="faceCell"/> gives for its
    /// outward normal (column, then row from the bottom; the first cell when none is given).
    /// </summary>
    public static Mesh RoundedCube(float size, float radius, int segments = 3, int columns = 1, int rows = 1,
        Func<Vector3, (int X, int Y)>? faceCell = null)
    {
        var h = size / 2;
        radius = Math.Clamp(radius, 0f, h * 0.999f);
        segments = Math.Max(1, segments);
        var inner = h - radius;
        // Grid lines on a face: the rounded band gets evenly spaced arc angles; each face carries half of every
        // edge's arc (0 to 45 degrees), so neighbouring faces meet at the same points.
        var coords = new List<float>();
        for (var i = segments; i >= 1; i--) coords.Add(-inner - radius * MathF.Tan(45f * i / segments * Maths.Deg2Rad));
        coords.Add(-inner);
        coords.Add(inner);
        for (var i = 1; i <= segments; i++) coords.Add(inner + radius * MathF.Tan(45f * i / segments * Maths.Deg2Rad));
        if (radius <= 0) coords = new List<float> { -h, h };

        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        var g = coords.Count;
        foreach (var (fn, fu, fv) in Faces)
        {
            var cell = faceCell?.Invoke(fn) ?? (0, 0);
            var start = v.Count;
            foreach (var b in coords)
            {
                foreach (var a in coords)
                {
                    var p = fn * h + fu * a + fv * b;
                    var q = Vector3.Clamp(p, new Vector3(-inner), new Vector3(inner));
                    var dir = Maths.Normalize(p - q);
                    if (dir == Vector3.Zero) dir = fn;
                    v.Add(q + dir * radius);
                    n.Add(dir);
                    var local = new Vector2((a / h + 1) / 2, (b / h + 1) / 2);
                    uv.Add(new Vector2((cell.X + local.X) / (float)columns, (cell.Y + local.Y) / (float)rows));
                }
            }
            for (var j = 0; j + 1 < g; j++)
                for (var i = 0; i + 1 < g; i++)
                {
                    var a0 = start + j * g + i;
                    AddQuad(t, v, a0, a0 + 1, a0 + g + 1, a0 + g, fn);
                }
        }
        return Build("RoundedCube", v, n, uv, t);
    }

    // Two triangles, wound so that cross(p1 − p0, p2 − p0) points along the face's outward normal.
    private static void AddQuad(List<int> t, IReadOnlyList<Vector3> v, int a, int b, int c, int d, Vector3 outward)
    {
        var front = Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), outward) >= 0;
        if (front) t.AddRange(new[] { a, b, c, a, c, d });
        else t.AddRange(new[] { a, c, b, a, d, c });
    }

    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(v);
        mesh.Normals = n.ToArray();
        mesh.UV = uv.ToArray();
        mesh.SetTriangles(t);
        mesh.RecalculateBounds();
        return mesh;
    }
}
