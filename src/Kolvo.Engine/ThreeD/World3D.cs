using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kolvo.Engine;

/// <summary>
/// The 3D parts of one engine that are active and enabled: cameras, lights, renderers, colliders and particle
/// systems, each in the order it was enabled, plus the global shader values. Drawers and picking read it; the
/// components keep it up to date themselves.
/// </summary>
public sealed class World3D
{
    private static readonly ConditionalWeakTable<Engine, World3D> worlds = new();

    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<ParticleSystem> particleSystems = new();

    private World3D(Engine engine)
    {
        Engine = engine;
        Raycaster = new ColliderRaycaster(this);
        engine.PointerRaycasters.Add(Raycaster);
    }

    public Engine Engine { get; }

    /// <summary>Turns pointer positions into hits on colliders; registered with the engine's pointer raycasters.</summary>
    public ColliderRaycaster Raycaster { get; }

    public ShaderGlobals Globals { get; } = new();

    /// <summary>Light that reaches every surface, whatever its facing.</summary>
    public Color AmbientLight { get; set; } = new(0.36f, 0.38f, 0.42f);

    /// <summary>Whether the window darkens the table (y = 0) under every renderer that casts shadows.</summary>
    public bool ContactShadows { get; set; } = true;

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    /// <summary>The 3D world of <paramref name="engine"/>, made on first use.</summary>
    public static World3D Of(Engine engine) => worlds.GetValue(engine, static e => new World3D(e));

    /// <summary>The 3D world of the running engine.</summary>
    public static World3D Current => Of(Engine.Require());

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}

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

    public IReadOnlyDictionary<string, Matrix4x4> Matrices => matrices;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, float> Floats => floats;

    public void SetMatrix(string name, Matrix4x4 value) { matrices[name] = value; Version++; }
    public void SetVector(string name, Vector4 value) { vectors[name] = value; Version++; }
    public void SetFloat(string name, float value) { floats[name] = value; Version++; }

    public Matrix4x4 GetMatrix(string name) => matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
}

/// <summary>Global shader values of the running engine, set by name from game code.</summary>
public static class Shader
{
    private static readonly Dictionary<string, int> ids = new();
    private static readonly List<string> names = new();

    private static ShaderGlobals Globals => World3D.Current.Globals;

    /// <summary>A stable id for a property name, for code that sets the same value every frame.</summary>
    public static int PropertyToID(string name)
    {
        lock (ids)
        {
            if (ids.TryGetValue(name, out var id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (ids) return id >= 0 && id < names.Count ? names[id] : "";
    }

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(name, value);
    public static void SetGlobalMatrix(int id, Matrix4x4 value) => Globals.SetMatrix(NameOf(id), value);
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(name, value);
    public static void SetGlobalVector(int id, Vector4 value) => Globals.SetVector(NameOf(id), value);
    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(name, value);
    public static void SetGlobalColor(string name, Color c) => Globals.SetVector(name, new Vector4(c.R, c.G, c.B, c.A));
    public static Matrix4x4 GetGlobalMatrix(string name) => Globals.GetMatrix(name);
    public static Vector4 GetGlobalVector(string name) => Globals.GetVector(name);
    public static float GetGlobalFloat(string name) => Globals.GetFloat(name);
}
