using System.Numerics;

using Kolvo.Engine;

/// <summary>
/// The die's look, made in code: which face carries which value, the 3 × 2 pip atlas and the rounded mesh that maps it.
/// With no rotation the die shows 3 on top (+y), 4 below, 2 on +x, 5 on −x, 6 on +z and 1 on −z, so opposite
/// faces add up to seven and the face rotations of the dice turn each value up.
/// </summary>
public static class DieArt
{
    private static readonly (int Value, Vector3 Normal)[] Layout =
    {
        (1, -Vector3.UnitZ), (2, Vector3.UnitX), (3, Vector3.UnitY),
        (4, -Vector3.UnitY), (5, -Vector3.UnitX), (6, Vector3.UnitZ),
    };

    /// <summary>The local face direction that shows <paramref name="value"/> (1 to 6).</summary>
    public static Vector3 FaceNormal(int value) =>
        value is >= 1 and <= 6 ? Layout[value - 1].Normal : throw new ArgumentOutOfRangeException(nameof(value), value, "a die value is 1 to 6");

    /// <summary>The value on the face nearest to the local direction <paramref name="normal"/>.</summary>
    public static int ValueOnFace(Vector3 normal)
    {
        var best = 1;
        var bestDot = float.NegativeInfinity;
        foreach (var (value, n) in Layout)
        {
            var d = Vector3.Dot(n, normal);
            if (d > bestDot) { bestDot = d; best = value; }
        }
        return best;
    }

    /// <summary>The value facing world up for a die turned by <paramref name="rotation"/>.</summary>
    public static int ValueUp(Quaternion rotation) => ValueOnFace(Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(rotation)));

    /// <summary>
    /// A die: a cube of edge <paramref name="size"/> with edges and corners rounded by <paramref name="radius"/>, each
    /// face mapped to its cell of the atlas (value 1 to 3 on the bottom row, 4 to 6 on the top, as
    /// <see cref="PaintAtlas"/> paints it). The face for each value is <see cref="FaceNormal"/>.
    /// </summary>
    public static Mesh BuildMesh(float size = 0.2f, float radius = 0.025f, int segments = 3)
    {
        var mesh = Meshes.RoundedCube(size, radius, segments, 3, 2, normal => CellOf(ValueOnFace(normal)));
        mesh.Name = "Die";
        return mesh;
    }

    /// <summary>Column and row (from the bottom) of a value's atlas cell.</summary>
    public static (int X, int Y) CellOf(int value) => ((value - 1) % 3, (value - 1) / 3);

    // Pip centres on a face, in cell units, for each value.
    private static readonly Vector2[][] Pips =
    {
        new[] { new Vector2(0.5f, 0.5f) },
        new[] { new Vector2(0.27f, 0.73f), new Vector2(0.73f, 0.27f) },
        new[] { new Vector2(0.25f, 0.75f), new Vector2(0.5f, 0.5f), new Vector2(0.75f, 0.25f) },
        new[] { new Vector2(0.27f, 0.27f), new Vector2(0.73f, 0.27f), new Vector2(0.27f, 0.73f), new Vector2(0.73f, 0.73f) },
        new[] { new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.25f), new Vector2(0.5f, 0.5f), new Vector2(0.25f, 0.75f), new Vector2(0.75f, 0.75f) },
        new[] { new Vector2(0.27f, 0.22f), new Vector2(0.73f, 0.22f), new Vector2(0.27f, 0.5f), new Vector2(0.73f, 0.5f), new Vector2(0.27f, 0.78f), new Vector2(0.73f, 0.78f) },
    };

    /// <summary>The pip centres of a face in its cell (0 to 1 each way).</summary>
    public static IReadOnlyList<Vector2> PipsOf(int value) => Pips[value - 1];

    /// <summary>
    /// Paints the atlas: ivory faces with soft-edged dark pips (the single pip red), a faint darkening towards each
    /// cell's rim where the rounded edges sit.
    /// </summary>
    public static Texture2D PaintAtlas(int cellSize = 128, Color? face = null, Color? pip = null)
    {
        var faceColor = face ?? new Color(0.96f, 0.94f, 0.88f);
        var pipColor = pip ?? new Color(0.08f, 0.08f, 0.1f);
        var tex = new Texture2D(cellSize * 3, cellSize * 2) { Name = "DieAtlas", FilterMode = FilterMode.Bilinear };
        var radius = 0.095f;
        for (var value = 1; value <= 6; value++)
        {
            var (cx, cy) = CellOf(value);
            var colour = value == 1 ? new Color(0.75f, 0.08f, 0.1f) : pipColor;
            var r = value == 1 ? radius * 1.45f : radius;
            for (var y = 0; y < cellSize; y++)
                for (var x = 0; x < cellSize; x++)
                {
                    var p = new Vector2((x + 0.5f) / cellSize, (y + 0.5f) / cellSize);
                    var rim = MathF.Max(MathF.Abs(p.X - 0.5f), MathF.Abs(p.Y - 0.5f)) * 2; // 0 centre, 1 edge
                    var shade = 1f - 0.12f * Maths.Clamp01((rim - 0.8f) / 0.2f);
                    var c = new Color(faceColor.R * shade, faceColor.G * shade, faceColor.B * shade);
                    foreach (var pc in Pips[value - 1])
                    {
                        var d = Vector2.Distance(p, pc);
                        // Soft edge about one and a half texels wide, a slight dimple shade inside.
                        var cover = Maths.Clamp01((r - d) * cellSize / 1.5f + 0.5f);
                        if (cover <= 0) continue;
                        var dimple = 1f - 0.35f * Maths.Clamp01(1f - d / r);
                        var inside = new Color(colour.R * (0.8f + 0.2f * dimple), colour.G * (0.8f + 0.2f * dimple), colour.B * (0.8f + 0.2f * dimple));
                        c = Color.Lerp(c, inside, cover);
                    }
                    tex.SetPixel(cx * cellSize + x, cy * cellSize + y, c);
                }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A felt cloth for the table: a base colour with fine fibre noise and a soft vignette.</summary>
    public static Texture2D PaintFelt(int size = 256, Color? baseColor = null, int seed = 7)
    {
        var c0 = baseColor ?? new Color(0.10f, 0.42f, 0.26f);
        var tex = new Texture2D(size, size) { Name = "Felt", WrapMode = WrapMode.Repeat };
        var rng = new Random(seed);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var n = (float)rng.NextDouble() * 0.08f - 0.04f;
                tex.SetPixel(x, y, new Color(Maths.Clamp01(c0.R + n), Maths.Clamp01(c0.G + n), Maths.Clamp01(c0.B + n)));
            }
        tex.Apply();
        return tex;
    }
}
