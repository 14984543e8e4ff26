/*
 * Checks renderers, materials, lights, shader globals, lines and particles by building real
 * objects under a host and reading back their public state. xUnit makes a fresh instance of the
 * class for every test, so the host field exists before the test body creates its first object,
 * and Dispose ends it afterwards. State held by a component is asserted at once, while whatever
 * depends on time or on destruction is asserted after the host has been stepped.
 */
using System.Numerics;
using Kolvo.Engine;

namespace Kolvo.Engine.Tests.ThreeD;

public sealed class RenderingModelTests : IDisposable
{
    private readonly Host host = TestHosts.New();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Renderer_bounds_are_in_world_space()
    {
        var go = new GameObject("Box");
        go.AddComponent<MeshFilter>().Mesh = Meshes.Cube(1);
        var r = go.AddComponent<MeshRenderer>();
        go.Transform.Position = new Vector3(2, 0, 0);
        // The unit cube has half sizes of 0.5, which the scale of 2 turns into 1. Turned 45
        // degrees about Y, its corners reach cos 45 + sin 45 = √2 along X and Z, while Y stays at
        // 1. A result of 1 on X would mean that the rotation was left out of the bounds.
        go.Transform.LocalScale = new Vector3(2);
        go.Transform.Rotation = Maths.Euler(0, 45, 0);
        var b = r.Bounds;
        Assert.Equal(2f, b.Center.X, 4);
        Assert.Equal(MathF.Sqrt(2), b.Extents.X, 3);
        Assert.Equal(1f, b.Extents.Y, 4);
        Assert.Equal(MathF.Sqrt(2), b.Extents.Z, 3);
    }

    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy_once_and_a_swap_takes_effect_as_is()
    {
        var shared = new Material { Color = Color.Red };
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material replaces the shared material of this renderer with a copy,
        // and later reads return that same copy. The tint therefore reaches neither the shared
        // material nor the other renderer.
        var own = a.Material!;
        own.SetColor("_TintColor", Color.Blue);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(shared.HasProperty("_TintColor"));

        var highlight = new Material { Color = Color.Green };
        // An assigned material counts as the renderer's own already, so reading it back makes no
        // copy and the later write shows up in the very object that was assigned.
        b.Material = highlight;
        Assert.Same(highlight, b.Material);
        b.Material!.SetFloat("_Glow", 1);
        Assert.Equal(1f, highlight.GetFloat("_Glow"));
    }

    [Fact]
    public void Material_properties_are_kept_by_kind_and_copied_with_the_material()
    {
        var m = new Material("Unlit") { ProjectedShadows = new ProjectedShadowCasters("_Pose", "_Towards", 3, 0.25f) };
        m.SetInt("_CubeId", 3);
        m.SetFloat("_CubeHalfSize", 0.1f);
        m.SetMatrix("_M", Matrix4x4.CreateTranslation(1, 2, 3));
        m.SetColor("_TintColor", new Color(0.5f, 0.25f, 1f, 0.5f));
        var copy = new Material(m);
        // The original is changed only after the copy was made, so a copy that shared its property
        // storage would now read 4 instead of 3.
        m.SetInt("_CubeId", 4);
        Assert.Equal(3, copy.GetInt("_CubeId"));
        Assert.Equal(0.1f, copy.GetFloat("_CubeHalfSize"));
        Assert.Equal(new Vector3(1, 2, 3), copy.GetMatrix("_M").Translation);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.5f), copy.GetColor("_TintColor"));
        Assert.Equal(Color.White, new Material().Color);
        Assert.Equal("Unlit", copy.ShaderName);
        Assert.Equal(new ProjectedShadowCasters("_Pose", "_Towards", 3, 0.25f), copy.ProjectedShadows);
        Assert.Null(new Material().ProjectedShadows);
    }

    [Fact]
    public void Only_active_and_enabled_parts_are_in_the_world()
    {
        var world = World3D.Current;
        var go = new GameObject("Thing");
        var r = go.AddComponent<MeshRenderer>();
        var light = go.AddComponent<Light>();
        Assert.Contains(r, world.Renderers);
        Assert.Same(light, Light.First);
        // Disabling one component takes out that renderer alone, whereas deactivating the object
        // takes out its light too. The renderer stays disabled from here on, so the reactivation
        // below is checked through the light.
        r.Enabled = false;
        Assert.DoesNotContain(r, world.Renderers);
        go.SetActive(false);
        Assert.Null(Light.First);
        go.SetActive(true);
        Assert.Same(light, Light.First);
        EngineObject.Destroy(go);
        // Destroy is followed by a frame before the lists are read, so the test does not ask for
        // removal within the call itself.
        host.Step();
        Assert.Empty(world.Lights);
        Assert.Empty(world.Renderers);
    }

    [Fact]
    public void Global_shader_values_are_shared_by_name_and_by_id()
    {
        var id = Shader.PropertyToID("_CubeTransform2");
        Assert.Equal(id, Shader.PropertyToID("_CubeTransform2"));
        // Written by id and read by name, then written by name and read through the world's
        // Globals: both routes have to end in the same store.
        Shader.SetGlobalMatrix(id, Matrix4x4.CreateScale(3));
        Shader.SetGlobalVector("_LightDir2", new Vector4(0, 1, 0, 0));
        Assert.Equal(3f, Shader.GetGlobalMatrix("_CubeTransform2").M11);
        Assert.Equal(new Vector4(0, 1, 0, 0), World3D.Current.Globals.GetVector("_LightDir2"));
    }

    [Fact]
    public void Lines_read_local_points_through_their_transform_and_taper_their_width()
    {
        var go = new GameObject("Line");
        go.Transform.Position = new Vector3(0, 1, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(2, 0, 0) });
        // Points count as world positions until told otherwise, so the object's offset of 1 in Y
        // is ignored here. With UseWorldSpace off the same points go through the transform, and
        // (2, 0, 0) becomes (2, 1, 0).
        Assert.Equal(Vector3.Zero, line.WorldPositions()[0]);
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(2, 1, 0), line.WorldPositions()[1]);
        line.StartWidth = 0.2f;
        line.EndWidth = 0f;
        Assert.Equal(0.1f, line.WidthAt(0.5f), 5);
        // Raising the count keeps the points already set. Index 5 then lies beyond the three
        // points, which is reported in the log as an error and does not throw.
        line.PositionCount = 3;
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(1));
        using var cap = Log.StartCapture();
        line.SetPosition(5, Vector3.One);
        Assert.True(cap.Contains(LogLevel.Error, "outside"));
    }
}

public sealed class ParticleTests : IDisposable
{
    private readonly Host host = TestHosts.New();

    public void Dispose() => host.Dispose();

    private static ParticleSystem Make()
    {
        var ps = new GameObject("Burst").AddComponent<ParticleSystem>();
        // A fixed seed gives the system the same random sequence on each run.
        ps.SetRandomSeed(1);
        return ps;
    }

    [Fact]
    public void Emitted_particles_move_with_their_velocity_shrink_over_life_and_die_at_their_lifetime()
    {
        var ps = Make();
        // With no start speed only Velocity moves the particles, so after 0.5 s X is exactly 1 ×
        // 0.5. The size is the start size times the curve at half the lifetime: 0.4 × 0.5 = 0.2.
        ps.StartSpeed = 0;
        ps.StartLifetime = 1f;
        ps.Velocity = new Vector3(1, 0, 0);
        ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
        ps.StartSize = 0.4f;
        ps.Emit(10);
        Assert.Equal(10, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        host.Step(5); // 0.5 s
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.Position.X, 3);
        Assert.Equal(0.2f, ps.SizeOf(p), 3);
        // Eleven frames make 1.1 s, one frame past the lifetime of 1 s, so rounding in the summed
        // time cannot keep a particle alive.
        host.Step(6);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_emits_at_its_rate_and_stop_with_clear_removes_everything()
    {
        var ps = Make();
        ps.EmissionRate = 20;
        ps.StartLifetime = 10;
        ps.Play();
        host.Step(10); // one second
        // 20 a second for one second gives 20, with one either way for a fraction carried between
        // frames. The lifetime of 10 s keeps deaths out of the count, and a plain Stop ends
        // emission but leaves the living particles, which keep IsAlive true.
        Assert.InRange(ps.ParticleCount, 19, 21);
        ps.Stop();
        host.Step(5);
        Assert.InRange(ps.ParticleCount, 19, 21);
        Assert.True(ps.IsAlive);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    // quality level -> particles of a burst of 100, of a single one, and of a second at 20 a second
    [Theory]
    [InlineData(2, 100, 1, 20)]
    [InlineData(1, 50, 1, 10)]
    [InlineData(0, 25, 1, 5)]
    [InlineData(7, 100, 1, 20)]
    public void A_lower_graphics_quality_emits_fewer_particles(int level, int burst, int single, int perSecond)
    {
        // Level 1 halves and level 0 quarters both bursts and rate: 100 becomes 50 or 25, and 20 a
        // second becomes 10 or 5. A burst of one still yields one particle, and level 7 behaves
        // like level 2. Clear runs between the parts so that each count starts from zero.
        host.Engine.Quality.Level = level;
        var ps = Make();
        ps.StartLifetime = 10;
        ps.Emit(100);
        Assert.Equal(burst, ps.ParticleCount);
        ps.Clear();
        ps.Emit(1);
        Assert.Equal(single, ps.ParticleCount);
        ps.Clear();
        ps.EmissionRate = 20;
        ps.Play();
        host.Step(10); // one second
        Assert.InRange(ps.ParticleCount, perSecond - 1, perSecond + 1);
    }

    [Fact]
    public void Start_colour_lifetime_and_alpha_over_life_apply_to_each_particle()
    {
        var ps = Make();
        ps.StartColor = new Color(1, 0.5f, 0, 1);
        ps.StartLifetime = new MinMax(2f, 3f);
        ps.AlphaOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
        ps.Emit(50);
        Assert.All(ps.Particles, p => Assert.InRange(p.Lifetime, 2f, 3f));
        Assert.All(ps.Particles, p => Assert.Equal(new Color(1, 0.5f, 0, 1), p.StartColor));
        host.Step(10);
        // After one second a particle living 2 s is at half its life with alpha 0.5, and one
        // living 3 s is at a third with alpha 0.667. The range spans those two ends with a little
        // slack.
        Assert.All(ps.Particles, p => Assert.InRange(ps.ColorOf(p).A, 0.49f, 0.67f));
    }

    [Fact]
    public void Particles_do_not_disturb_the_games_random_numbers()
    {
        GameRandom.InitState(42);
        var expected = GameRandom.Value;
        // Seeding again restarts the sequence, so the next value equals the expected one only if
        // the burst drew nothing from GameRandom.
        GameRandom.InitState(42);
        Make().Emit(100);
        Assert.Equal(expected, GameRandom.Value);
    }
}
