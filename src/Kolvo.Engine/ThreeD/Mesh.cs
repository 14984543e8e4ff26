using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// Triangles built at run time: vertex positions with optional normals, texture coordinates and colours, and a
/// triangle list of vertex indices. A triangle's front has cross(p1 − p0, p2 − p0) pointing out of it (which, in this
/// left-handed world, reads clockwise on the screen). Arrays are copied in and out, so a caller's array can be
/// reused; every change bumps <see cref="Version"/> so a window re-uploads the mesh.
/// </summary>
public sealed class Mesh
{
    /// <summary>Index lists are 16-bit on the GPU.</summary>
    public const int MaxVertices = 65535;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private Vector4[] tangents = Array.Empty<Vector4>();
    private int[] triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public int Version { get; private set; } = 1;
    public Bounds Bounds { get; set; }
    public int VertexCount => vertices.Length;
    public int TriangleIndexCount => triangles.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])normals.Clone();
        set { normals = Copy(value); Version++; }
    }

    public Vector2[] UV
    {
        get => (Vector2[])uv.Clone();
        set { uv = Copy(value); Version++; }
    }

    public Color[] Colors
    {
        get => (Color[])colors.Clone();
        set { colors = Copy(value); Version++; }
    }

    /// <summary>Tangent directions (w: the bitangent's sign); kept for tools, the drawers do not use them.</summary>
    public Vector4[] Tangents
    {
        get => (Vector4[])tangents.Clone();
        set { tangents = Copy(value); Version++; }
    }

    /// <summary>The triangle list; setting one whose indices run outside the vertices is refused with an error.</summary>
    public int[] Triangles
    {
        get => (int[])triangles.Clone();
        set => SetTriangles(value);
    }

    // Read-only views for drawers and geometry code, without the copies.
    public ReadOnlySpan<Vector3> VertexSpan => vertices;
    public ReadOnlySpan<Vector3> NormalSpan => normals;
    public ReadOnlySpan<Vector2> UVSpan => uv;
    public ReadOnlySpan<Color> ColorSpan => colors;
    public ReadOnlySpan<Vector4> TangentSpan => tangents;
    public ReadOnlySpan<int> TriangleSpan => triangles;

    public void SetVertices(IReadOnlyList<Vector3>? value)
    {
        var v = Copy(value);
        if (v.Length > MaxVertices)
        {
            Log.Error($"Mesh '{Name}': {v.Length} vertices is more than {MaxVertices}; the vertices were not changed");
            return;
        }
        vertices = v;
        foreach (var i in triangles)
        {
            if (i < v.Length) continue;
            // Triangles must never point past the vertices, or drawing would read garbage.
            Log.Warning($"Mesh '{Name}': the new {v.Length} vertices leave triangle index {i} dangling; the triangles were cleared");
            triangles = Array.Empty<int>();
            break;
        }
        Version++;
    }

    public void SetTriangles(IReadOnlyList<int>? value)
    {
        var t = Copy(value);
        if (t.Length % 3 != 0)
        {
            Log.Error($"Mesh '{Name}': a triangle list of {t.Length} indices is not whole triangles; the triangles were not changed");
            return;
        }
        foreach (var i in t)
        {
            if (i < 0 || i >= vertices.Length)
            {
                Log.Error($"Mesh '{Name}': triangle index {i} is outside the {vertices.Length} vertices; the triangles were not changed");
                return;
            }
        }
        triangles = t;
        Version++;
    }

    /// <summary>Removes all vertex data and triangles.</summary>
    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<Color>();
        tangents = Array.Empty<Vector4>();
        triangles = Array.Empty<int>();
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds() => Bounds = Bounds.Around(vertices);

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = Maths.Normalize(n[i]);
        normals = n;
        Version++;
    }

    /// <summary>True when the optional arrays that are set match the vertex count (drawers ignore ones that do not).</summary>
    public bool HasNormals => normals.Length == vertices.Length && normals.Length > 0;
    public bool HasUV => uv.Length == vertices.Length && uv.Length > 0;
    public bool HasColors => colors.Length == vertices.Length && colors.Length > 0;
    public bool HasTangents => tangents.Length == vertices.Length && tangents.Length > 0;

    private static T[] Copy<T>(IReadOnlyList<T>? value)
    {
        if (value is null || value.Count == 0) return Array.Empty<T>();
        var a = new T[value.Count];
        for (var i = 0; i < a.Length; i++) a[i] = value[i];
        return a;
    }
}
