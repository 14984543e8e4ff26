/*
 * Checks that an engine's service container holds one instance per type and that two engines in
 * one process share none of them. The first test uses a private Counter to exercise finding,
 * making, replacing and removing. The second looks up the engine's own systems in the same
 * container, and the last shows that particle randomness is not influenced by another engine
 * either.
 */
using Kolvo.Engine;

namespace Kolvo.Engine.Tests;

public class EngineServicesTests
{
    private sealed class Counter { public int Value; }

    [Fact]
    public void Each_engine_has_its_own_services_made_once_and_replaceable()
    {
        var a = new Engine(new EngineOptions { Headless = true });
        var b = new Engine(new EngineOptions { Headless = true });
        // Find only looks: it gives null for a missing service and does not make one.
        Assert.Null(a.Services.Find<Counter>());

        var made = 0;
        var first = a.Services.GetOrCreate(_ => { made++; return new Counter(); });
        first.Value = 7;
        // This factory would raise the count if it ran; made staying at 1 shows that an existing
        // service wins.
        Assert.Same(first, a.Services.GetOrCreate(_ => { made++; return new Counter(); }));
        Assert.Equal(1, made);
        Assert.Equal(0, b.Services.GetOrCreate<Counter>().Value);

        var replacement = new Counter { Value = 3 };
        a.Services.Set(replacement);
        Assert.True(a.Services.TryGet<Counter>(out var got));
        Assert.Same(replacement, got);
        Assert.True(a.Services.Remove<Counter>());
        Assert.False(a.Services.TryGet<Counter>(out _));
    }

    [Fact]
    public void The_engines_own_systems_live_in_its_services_and_are_never_shared_between_engines()
    {
        var a = new Engine(new EngineOptions { Headless = true });
        var b = new Engine(new EngineOptions { Headless = true });
        // Arguments are evaluated left to right, so For has run before Find looks in the
        // container.
        Assert.Same(Kolvo.Engine.UI.UiSystem.For(a), a.Services.Find<Kolvo.Engine.UI.UiSystem>());
        Assert.NotSame(Kolvo.Engine.UI.UiSystem.For(a), Kolvo.Engine.UI.UiSystem.For(b));
        Assert.Same(World3D.Of(a), a.Services.Find<World3D>());
        Assert.NotSame(World3D.Of(a), World3D.Of(b));
        Assert.Same(a.Audio, a.Services.Find<AudioSystem>());
        Assert.NotSame(a.Audio, b.Audio);
        Assert.Same(a.Device, a.Services.Find<DeviceServices>());
        Assert.NotSame(a.Device, b.Device);
        Assert.Same(a.Pointers, a.Services.Find<PointerDispatch>());
        Assert.NotSame(a.Pointers, b.Pointers);
    }

    [Fact]
    public void Particle_effects_of_one_engine_do_not_depend_on_the_systems_another_engine_made()
    {
        static float[] FirstBurst()
        {
            // Each call makes three systems elsewhere and then the one measured. Under a count
            // kept for the whole process, the measured system would be the 4th in the first call
            // and the 8th in the second, so a seed taken from it would give different speeds.
            using var host = new Host(new HostOptions());
            using (var other = new Host(new HostOptions()))
                for (var i = 0; i < 3; i++) new GameObject("Elsewhere").AddComponent<ParticleSystem>();
            // New GameObjects go to the current engine, so the outer one is made current again
            // after the inner host has come and gone.
            host.Engine.MakeCurrent();
            var ps = new GameObject("Burst").AddComponent<ParticleSystem>();
            // A range and not a fixed speed, so the velocity lengths reveal the random draws.
            ps.StartSpeed = new MinMax(0.5f, 2f);
            ps.Emit(4);
            return ps.Particles.Select(p => p.Velocity.Length()).ToArray();
        }
        Assert.Equal(FirstBurst(), FirstBurst());
    }
}
