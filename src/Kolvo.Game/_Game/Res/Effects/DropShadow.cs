using System.Numerics;
using Kolvo.Engine;

/// <summary>
/// A soft shadow quad on the table under the die: fully there up to <see cref="effectMinHeight"/>, gone from
/// <see cref="effectMaxHeight"/> on, lying flat and turning with the die's yaw.
/// </summary>
public class DropShadow : Behaviour
{
    public const string TintColor = "_TintColor";

    public float surfaceHeight = 0.01f;
    public float effectMaxHeight = 0.2016324f;
    public float effectMinHeight = 0.1008162f;
    public MeshRenderer? meshRenderer;
    public float xRotation = 90f;
    private Color initialColor;

    protected override void Start()
    {
        if (meshRenderer?.SharedMaterial is { } m) SetMaterial(m);
    }

    public void SetMaterial(Material material)
    {
        initialColor = material.GetColor(TintColor);
        if (meshRenderer is not null) meshRenderer.Material = new Material(material);
    }

    /// <summary>The shadow's opacity share at a height: 1 up to the lower limit, 0 from the upper one.</summary>
    public float AlphaFactor(float height)
    {
        var f = (height - effectMinHeight) / (effectMaxHeight - effectMinHeight);
        return 1 - Maths.Clamp01(f);
    }

    protected override void Update()
    {
        if (meshRenderer is null) return;
        var p = Transform.Position;
        var c = initialColor;
        c.A *= AlphaFactor(p.Y);
        meshRenderer.Material?.SetColor(TintColor, c);
        var quad = meshRenderer.Transform;
        quad.Position = new Vector3(p.X, surfaceHeight, p.Z);
        quad.Rotation = FlatRotation(Transform, xRotation);
    }

    /// <summary>Flat on the table, turned by the die's most horizontal axis.</summary>
    public static Quaternion FlatRotation(Transform t, float xRotation)
    {
        var best = t.Forward;
        var bestDot = MathF.Abs(best.Y);
        foreach (var axis in (ReadOnlySpan<Vector3>)[t.Up, t.Right])
            if (MathF.Abs(axis.Y) < bestDot) { bestDot = MathF.Abs(axis.Y); best = axis; }
        best.Y = 0;
        return Maths.Euler(xRotation, -MathF.Atan2(best.Z, best.X) * Maths.Rad2Deg, 0);
    }
}
