using System.Numerics;

namespace Kolvo.Engine.UI;

/// <summary>A vertex of interface geometry: screen position (or local, before transforming), texture coordinate and colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public UiVertex(Vector2 position, Vector2 uv, Color32 color) { Position = position; Uv = uv; Color = color; }
}

/// <summary>
/// Collects the quads a graphic draws. Every primitive is a quad given bottom-left, bottom-right, top-right,
/// top-left (a triangle repeats its last corner); a texture change starts a new run.
/// </summary>
public sealed class UiMeshBuilder
{
    internal readonly List<UiVertex> Vertices = new();
    internal readonly List<(Texture2D? Texture, int FirstQuad)> Runs = new();
    private Texture2D? texture;
    private bool started;

    public int QuadCount => Vertices.Count / 4;
    public IReadOnlyList<UiVertex> Quads => Vertices;

    internal void Clear()
    {
        Vertices.Clear();
        Runs.Clear();
        texture = null;
        started = false;
    }

    /// <summary>The texture of the quads that follow; null draws plain colour.</summary>
    public void SetTexture(Texture2D? t)
    {
        if (started && t == texture) return;
        texture = t;
        started = true;
        if (Runs.Count > 0 && Runs[^1].FirstQuad == QuadCount) Runs[^1] = (t, QuadCount);
        else Runs.Add((t, QuadCount));
    }

    public void AddQuad(UiVertex bl, UiVertex br, UiVertex tr, UiVertex tl)
    {
        if (!started) SetTexture(null);
        Vertices.Add(bl); Vertices.Add(br); Vertices.Add(tr); Vertices.Add(tl);
    }

    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 c) =>
        AddQuad(new(min, uvMin, c), new(new(max.X, min.Y), new(uvMax.X, uvMin.Y), c),
            new(max, uvMax, c), new(new(min.X, max.Y), new(uvMin.X, uvMax.Y), c));

    public void AddTriangle(UiVertex a, UiVertex b, UiVertex c) => AddQuad(a, b, c, c);
}
