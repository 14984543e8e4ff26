using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kolvo.Engine;

/// <summary>
/// Shader values shared by name with every shader that declares a uniform of that name (matrices in System.Numerics
/// form; the desktop layer converts them for the GPU).
/// </summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, Matrix4x4> matrices = new();
    private readonly Dictionary<string, Vector4> vectors = new();
    private readonly Dictionary<string, float> floats = new();

    /// <summary>Grows whenever a value changes, so drawers can skip unchanged uploads.</summary>
    public int Version { get; private set; }

    public ReadOnlyMap<string, Matrix4x4> Matrices => new(matrices);
    public ReadOnlyMap<string, Vector4> Vectors => new(vectors);
    public ReadOnlyMap<string, float> Floats => new(floats);

    // Publishers set their values every frame; only a real change counts, so a still scene stays unchanged.
    public void SetMatrix(string name, Matrix4x4 value) => Set(matrices, name, value);
    public void SetVector(string name, Vector4 value) => Set(vectors, name, value);
    public void SetFloat(string name, float value) => Set(floats, name, value);

    private void Set<T>(Dictionary<string, T> values, string name, T value) where T : IEquatable<T>
    {
        if (values.TryGetValue(name, out var old) && old.Equals(value)) return;
        values[name] = value;
        Version++;
    }

    public Matrix4x4 GetMatrix(string name) => matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
}
