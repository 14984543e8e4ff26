using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// A strip through a list of points, facing the camera, with a width that runs from <see cref="StartWidth"/> at the
/// first point to <see cref="EndWidth"/> at the last. Points are local to the object unless
/// <see cref="UseWorldSpace"/> is set.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = Array.Empty<Vector3>();

    public LineRenderer() => CastShadows = false;

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool Loop { get; set; }
    /// <summary>Each pair of points is a line of its own (points 0-1, 2-3, ...) instead of one strip through all.</summary>
    public bool Segments { get; set; }

    public int PositionCount
    {
        get => positions.Length;
        set
        {
            var n = Math.Max(0, value);
            if (n != positions.Length) Array.Resize(ref positions, n);
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)positions.Length)
        {
            Log.Error($"LineRenderer '{Name}': position {index} is outside its {positions.Length} positions");
            return;
        }
        positions[index] = p;
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        positions = new Vector3[points.Count];
        for (var i = 0; i < positions.Length; i++) positions[i] = points[i];
    }

    public ReadOnlySpan<Vector3> Positions => positions;

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        var result = new Vector3[positions.Length];
        WorldPositions(result);
        return result;
    }

    /// <summary>The points in world space into <paramref name="into"/> (at least <see cref="PositionCount"/> long), for a drawer that keeps its buffer.</summary>
    public void WorldPositions(Span<Vector3> into)
    {
        positions.CopyTo(into);
        if (UseWorldSpace) return;
        var m = Transform.LocalToWorldMatrix;
        for (var i = 0; i < positions.Length; i++) into[i] = Vector3.Transform(into[i], m);
    }

    public float WidthAt(float t) => (StartWidth + (EndWidth - StartWidth) * Maths.Clamp01(t)) * WidthMultiplier;

    public override Bounds Bounds
    {
        get
        {
            var w = WorldPositions();
            if (w.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = Bounds.Around(w);
            var pad = MathF.Max(StartWidth, EndWidth) * WidthMultiplier;
            b.Extents += new Vector3(pad / 2);
            return b;
        }
    }
}
