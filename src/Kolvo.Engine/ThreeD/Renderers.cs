using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// Something the 3D pass draws. <see cref="SharedMaterial"/> is the material as assigned; reading
/// <see cref="Material"/> gives this renderer its own copy first (once), so changing it leaves other renderers alone.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? shared;
    private bool ownsMaterial;

    public Material? SharedMaterial
    {
        get => shared;
        set { shared = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material; assigning one swaps it in as is.</summary>
    public Material? Material
    {
        get
        {
            if (shared is not null && !ownsMaterial)
            {
                shared = new Material(shared);
                ownsMaterial = true;
            }
            return shared;
        }
        set { shared = value; ownsMaterial = value is not null; }
    }

    /// <summary>Whether the object darkens the table under it.</summary>
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => World3D.Add(World3D.Of(GameObject.engine).renderers, this);
    protected internal override void OnDisable() => World3D.Of(GameObject.engine).renderers.Remove(this);
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> beside it with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public Mesh? Mesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = GameObject.GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}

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
        var result = (Vector3[])positions.Clone();
        if (!UseWorldSpace)
        {
            var m = Transform.LocalToWorldMatrix;
            for (var i = 0; i < result.Length; i++) result[i] = Vector3.Transform(result[i], m);
        }
        return result;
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
