/*
 * Exercises the GUIParticles system and its pooled GUIParticle entries on the headless canvas that
 * KitTest builds. NewSystem adds a system under that canvas and runs one frame, after which its
 * pool is filled. The tests then call Emit, RandomVelocity or a particle's own Step directly, so
 * no frame time passes between call and check. The burst test and the one without templates step
 * the host, because emission over time happens per frame.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

public class GuiParticlesTests : KitTest
{
    private static readonly Template Spark = new("Spark", parent =>
    {
        var img = UiBuild.Image("Spark", parent!, Color.White);
        img.GameObject.AddComponent<GUIParticle>();
        return img.GameObject;
    });

    /// <summary>
    /// Without templates it falls back to Spark, so a system that has none must be built by hand,
    /// as the last test does.
    /// </summary>
    private GUIParticles NewSystem(int size, float rate = 1, params Template[] templates)
    {
        var go = UiBuild.Rect("Particles", root).GameObject;
        var p = go.AddComponent<GUIParticles>(x =>
        {
            x.size = size;
            x.lifetime = 1;
            x.emissionRate = rate;
            x.templates = templates.Length > 0 ? templates : new[] { Spark };
        });
        host.Step();
        return p;
    }

    [Fact]
    public void The_pool_starts_dead_off_screen_and_is_reused_round_robin()
    {
        var p = NewSystem(3);
        Assert.Equal(3, p.partiles.Count);
        Assert.All(p.partiles, x => Assert.Equal(GUIParticle.Parked, x.Transform.LocalPosition));

        for (var i = 1; i <= 5; i++) p.Emit(new Vector3(i * 10, 0, 0));
        // The 4th and 5th particle take over entries 0 and 1, cutting their flights short.
        Assert.Equal(new[] { 40f, 50f, 30f }, p.partiles.Select(x => x.Transform.LocalPosition.X));
        // Five emissions into three entries leave the index at 5 mod 3 = 2, the entry the next one
        // takes.
        Assert.Equal(2, p.particleIndex);
        Assert.All(p.partiles, x => Assert.Equal(0f, x.age));
    }

    [Fact]
    public void Five_velocities_in_a_row_point_72_degrees_apart_and_the_sixth_opens_a_new_bucket()
    {
        var p = NewSystem(1);
        var v = Enumerable.Range(0, 5).Select(_ => p.RandomVelocity()).ToList();
        // Angles are brought into 0 to 360 and sorted, so neighbours differ by 360 / 5 = 72
        // whatever direction the bucket starts from.
        var angles = v.Select(x => MathF.Atan2(x.Y, x.X) * 180 / MathF.PI).Select(a => (a + 360) % 360).OrderBy(a => a).ToList();
        for (var i = 1; i < 5; i++) Assert.Equal(72f, angles[i] - angles[i - 1], 2);
        Assert.All(v, x => Assert.InRange(x.Length(), 0.2f * p.velocity - 1e-3f, p.velocity + 1e-3f));
        Assert.Equal(5, p.velocityBucketCount);
        p.RandomVelocity();
        Assert.Equal(1, p.velocityBucketCount);
    }

    [Fact]
    public void A_particle_ages_into_its_end_look_and_is_dead_at_its_lifetime()
    {
        var p = NewSystem(1);
        p.startColor = Color.White;
        p.endColor = new Color(1, 0, 0, 0);
        p.startSize = Vector3.One;
        p.endSize = new Vector3(3, 3, 3);
        p.Emit(Vector3.Zero);
        var particle = p.partiles[0];
        // Half of the one-second lifetime: white blends halfway to (1, 0, 0, 0), and scale 1
        // towards 3 gives 2.
        Assert.True(particle.Step(0.5f));
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), particle.image!.Color);
        Assert.Equal(new Vector3(2, 2, 2), particle.Transform.LocalScale);
        Assert.False(particle.Step(0.5f));
        Assert.Equal(GUIParticle.Parked, particle.Transform.LocalPosition);
    }

    [Fact]
    public void A_burst_emits_at_its_rate_and_only_from_an_active_object()
    {
        var p = NewSystem(20, rate: 16); // a quarter particle a frame
        p.GameObject.SetActive(false);
        p.EmitBurst(0.5f, Vector3.Zero, true);
        Assert.False(p.IsBursting);
        p.GameObject.SetActive(true);

        p.EmitBurst(0.5f, new Vector3(5, 5, 0), true);
        host.Step(Frames(0.5f) + 2);
        Assert.False(p.IsBursting);
        // Half a second at 16 a second is 8 particles; 7 allows for one lost at the burst's edge.
        // The pool of 20 keeps the index from wrapping.
        Assert.InRange(p.particleIndex, 7, 8);
        Assert.True(p.running);
    }

    [Fact]
    public void A_system_without_templates_does_nothing()
    {
        var empty = UiBuild.Rect("Empty", root).GameObject.AddComponent<GUIParticles>(x => x.size = 4);
        host.Step();
        empty.Emit(Vector3.Zero);
        empty.EmitBurst(1, Vector3.Zero, true);
        empty.isEmitting = true;
        host.Step(Frames(1));
        Assert.Empty(empty.partiles);
        Assert.False(empty.running);
    }
}
