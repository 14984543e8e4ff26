using System.Numerics;

namespace Kolvo.Engine;

/// <summary>A value drawn uniformly between two bounds each time it is used; a plain float converts to a fixed one.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float v) => new(v, v);
    public float Pick(Random rng) => Min == Max ? Min : Min + (Max - Min) * (float)rng.NextDouble();
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public float StartSize;
    public float Age;
    public float Lifetime;

    /// <summary>Age as a share of the lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

public enum ParticleShape
{
    /// <summary>Every direction alike.</summary>
    Sphere,
    /// <summary>Within <see cref="ParticleSystem.ConeAngle"/> degrees of the object's up axis.</summary>
    Cone,
}

/// <summary>
/// Camera-facing particles born at the object's position and simulated in world space every frame. <see cref="Emit"/>
/// adds particles at once; <see cref="Play"/> also emits <see cref="EmissionRate"/> per second until
/// <see cref="Stop"/>. Each system has its own random numbers, so effects never disturb the game's random sequence.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // Seeds count per engine, so one engine's effects do not depend on how many systems others made.
    private sealed class SeedCounter { public int Last = 1; }

    private readonly List<Particle> particles = new();
    private Random rng = new(NextSeed() * 7919);
    private float emitDebt;
    private float playTime;

    private static int NextSeed() =>
        Engine.Current is { } engine ? ++engine.Services.GetOrCreate<SeedCounter>().Last : 1;

    public MinMax StartLifetime { get; set; } = new(1f, 1f);
    public MinMax StartSpeed { get; set; } = new(1f, 1f);
    public MinMax StartSize { get; set; } = new(0.1f, 0.1f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's start colour is a random blend between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax { get; set; }
    /// <summary>A velocity every particle keeps on top of its start speed, in world units per second.</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>Multiplies the downward pull of 9.81 units per second squared.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Share of its speed a particle keeps per second (1 keeps all).</summary>
    public float Drag { get; set; } = 1f;
    /// <summary>Size multiplier over a particle's life (0 to 1); none keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }
    /// <summary>Alpha multiplier over a particle's life (0 to 1); none keeps the start alpha.</summary>
    public AnimationCurve? AlphaOverLifetime { get; set; }
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Particles are born within this distance of the object's position.</summary>
    public float ShapeRadius { get; set; }
    public float EmissionRate { get; set; }
    /// <summary>Seconds of emission after <see cref="Play"/>; looping systems start over.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public int MaxParticles { get; set; } = 1000;
    public bool PlayOnEnable { get; set; }
    public Material? Material { get; set; }
    /// <summary>Additive particles glow; the others blend by alpha.</summary>
    public bool Additive { get; set; } = true;

    public bool IsPlaying { get; private set; }
    public bool IsAlive => IsPlaying || particles.Count > 0;
    public int ParticleCount => particles.Count;
    public IReadOnlyList<Particle> Particles => particles;

    public void SetRandomSeed(int seed) => rng = new Random(seed);

    public void Play()
    {
        IsPlaying = true;
        playTime = 0;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        emitDebt = 0;
        if (clear) particles.Clear();
    }

    public void Clear() => particles.Clear();

    /// <summary>Adds <paramref name="count"/> particles now, playing or not; a lower graphics quality adds fewer.</summary>
    public void Emit(int count) => EmitScaled(GameObject.engine.Quality.ScaleParticles(count));

    private void EmitScaled(int count)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            var dir = Shape == ParticleShape.Cone ? ConeDirection(rotation) : RandomUnit();
            var c = StartColor;
            if (StartColorMax is Color c2) c = Color.Lerp(c, c2, (float)rng.NextDouble());
            particles.Add(new Particle
            {
                Position = origin + (ShapeRadius > 0 ? RandomUnit() * ShapeRadius * MathF.Cbrt((float)rng.NextDouble()) : Vector3.Zero),
                Velocity = dir * StartSpeed.Pick(rng),
                StartColor = c,
                StartSize = StartSize.Pick(rng),
                Lifetime = MathF.Max(0.0001f, StartLifetime.Pick(rng)),
            });
        }
    }

    /// <summary>The colour of a particle now, with its life's alpha applied.</summary>
    public Color ColorOf(in Particle p)
    {
        var c = p.StartColor;
        if (AlphaOverLifetime is { } a) c.A *= Maths.Clamp01(a.Evaluate(p.NormalizedAge));
        return c;
    }

    public float SizeOf(in Particle p) =>
        SizeOverLifetime is { } s ? p.StartSize * MathF.Max(0, s.Evaluate(p.NormalizedAge)) : p.StartSize;

    protected internal override void OnEnable()
    {
        World3D.Add(World3D.Of(GameObject.engine).particleSystems, this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        World3D.Of(GameObject.engine).particleSystems.Remove(this);
        Stop(clear: true);
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: emission, ageing and motion.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (IsPlaying)
        {
            playTime += dt;
            if (EmissionRate > 0)
            {
                emitDebt += EmissionRate * GameObject.engine.Quality.ParticleShare * dt;
                var n = (int)emitDebt;
                emitDebt -= n;
                EmitScaled(n);
            }
            if (playTime >= Duration)
            {
                if (Looping) playTime -= Duration;
                else IsPlaying = false;
            }
        }
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        var keep = Drag >= 1f ? 1f : MathF.Pow(Math.Clamp(Drag, 0f, 1f), dt);
        var w = 0;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += (p.Velocity + Velocity) * dt;
            particles[w++] = p;
        }
        particles.RemoveRange(w, particles.Count - w);
    }

    private Vector3 RandomUnit()
    {
        while (true)
        {
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            var sq = v.LengthSquared();
            if (sq > 1e-6f && sq <= 1f) return v / MathF.Sqrt(sq);
        }
    }

    private Vector3 ConeDirection(Quaternion rotation)
    {
        var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * Maths.Deg2Rad);
        var cos = 1f - (float)rng.NextDouble() * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        var phi = (float)rng.NextDouble() * MathF.Tau;
        var local = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
        return Vector3.Transform(local, rotation);
    }
}
