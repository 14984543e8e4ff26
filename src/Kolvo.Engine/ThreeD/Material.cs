using System.Numerics;

namespace Kolvo.Engine;

/// <summary>How a material blends with what is behind it.</summary>
public enum BlendMode { Opaque, Transparent, Additive }

/// <summary>
/// What a surface looks like: a shader by name, a main colour
/// and texture, and named colour, vector, float, int and matrix properties that reach the shader's uniforms of the
/// same name. A property a material does not set falls back to a global value of that name, if any.
/// The window knows these shaders: "Lit" (the default: textured, lit by the directional light, up to four point
/// lights and the ambient light; "_Glossiness" sets the highlight), "LitFlat" (for a flat surface such as a table:
/// the directional and ambient light worked out once per draw from its first normal, point lights per pixel, no
/// highlight) and "Unlit" (texture × colour × "_TintColor").
/// A material with <see cref="ProjectedShadows"/> also shows the shadows of those casters on its surface.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Vector4> vectors = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, Matrix4x4> matrices = new();
    private readonly Dictionary<string, Texture2D> textures = new();

    public Material(string shader = "Lit", string name = "Material")
    {
        ShaderName = shader;
        Name = name;
        Color = Color.White;
    }

    /// <summary>A copy with the same shader and properties (textures are shared, not copied).</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        Blend = source.Blend;
        RenderQueue = source.RenderQueue;
        SmoothEdges = source.SmoothEdges;
        projectedShadows = source.projectedShadows;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.ints) ints[kv.Key] = kv.Value;
        foreach (var kv in source.matrices) matrices[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public string Name { get; set; }
    public string ShaderName { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    /// <summary>Within a blend mode, lower queues draw first.</summary>
    public int RenderQueue { get; set; }
    /// <summary>
    /// Small objects whose silhouettes show (the dice): the window draws them at twice the resolution into a picture
    /// of their own and lays it over the table, so their edges are smooth without multisampling the whole window.
    /// They are drawn after the other transparent surfaces, so those do not show in front of them.
    /// </summary>
    public bool SmoothEdges { get; set; }
    /// <summary>
    /// The casters whose shadows fall on this surface, drawn onto its top (the highest point of its bounds) after it;
    /// null for none. A receiving surface casts no contact shadow of its own.
    /// </summary>
    public ProjectedShadowCasters? ProjectedShadows
    {
        get => projectedShadows;
        set { projectedShadows = value; Version++; }
    }

    private ProjectedShadowCasters? projectedShadows;

    /// <summary>Grows with every change, so drawers can skip unchanged uploads.</summary>
    public int Version { get; private set; } = 1;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public void SetColor(string name, Color c) => SetVector(name, new Vector4(c.R, c.G, c.B, c.A));

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return vectors.ContainsKey(name) ? new Color(v.X, v.Y, v.Z, v.W) : name == ColorProperty ? Color.White : Color.Clear;
    }

    // Scripts set their values every frame; only a real change counts, so a still scene stays unchanged.
    public void SetVector(string name, Vector4 v) => Set(vectors, name, v);
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetFloat(string name, float v) => Set(floats, name, v);
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInt(string name, int v) => Set(ints, name, v);
    public int GetInt(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public void SetMatrix(string name, Matrix4x4 m) => Set(matrices, name, m);

    private void Set<T>(Dictionary<string, T> values, string name, T value) where T : IEquatable<T>
    {
        if (values.TryGetValue(name, out var old) && old.Equals(value)) return;
        values[name] = value;
        Version++;
    }
    public Matrix4x4 GetMatrix(string name) => matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;

    public void SetTexture(string name, Texture2D? t)
    {
        if (textures.GetValueOrDefault(name) == t) return;
        if (t is null) textures.Remove(name);
        else textures[name] = t;
        Version++;
    }

    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public bool HasProperty(string name) =>
        vectors.ContainsKey(name) || floats.ContainsKey(name) || ints.ContainsKey(name) || matrices.ContainsKey(name) || textures.ContainsKey(name);

    public ReadOnlyMap<string, Vector4> Vectors => new(vectors);
    public ReadOnlyMap<string, float> Floats => new(floats);
    public ReadOnlyMap<string, int> Ints => new(ints);
    public ReadOnlyMap<string, Matrix4x4> Matrices => new(matrices);
    public ReadOnlyMap<string, Texture2D> Textures => new(textures);

    public override string ToString() => $"Material '{Name}' ({ShaderName})";
}
