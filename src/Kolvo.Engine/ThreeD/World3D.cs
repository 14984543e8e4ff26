using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// The 3D parts of one engine that are active and enabled: cameras, lights, renderers, colliders and particle
/// systems, each in the order it was enabled, plus the global shader values. Drawers and picking read it; the
/// components keep it up to date themselves.
/// </summary>
public sealed class World3D
{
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

    /// <summary>Whether the window darkens the ground (y = 0) under every renderer that casts shadows.</summary>
    public bool ContactShadows { get; set; } = true;

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    /// <summary>The 3D world of <paramref name="engine"/>, made on first use.</summary>
    public static World3D Of(Engine engine) => engine.Services.GetOrCreate(static e => new World3D(e));

    /// <summary>The 3D world of the running engine.</summary>
    public static World3D Current => Of(Engine.Require());

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
