using System.Collections;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// Bursts of little images between interface elements: particles from a fixed pool built at start and reused
/// round-robin, each flying in one of five directions 72 degrees apart, spinning, and changing colour and size
/// with age.
/// </summary>
public sealed class GUIParticles : Behaviour
{
    public const int BucketSize = 5;

    public int size = 20;
    public float lifetime = 1f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public Vector3 startSize = Vector3.One;
    public Vector3 endSize = Vector3.Zero;
    /// <summary>Units per second squared, scaled by <see cref="physicsModifier"/>.</summary>
    public Vector3 acceleration;
    /// <summary>Recipes of the particles; each builds an object with a <see cref="GUIParticle"/> and an image.</summary>
    public Template[] templates = Array.Empty<Template>();
    public List<GUIParticle> partiles = new();
    public bool running;
    public int particleIndex;
    public bool isEmitting;
    public float physicsModifier = 0.1f;
    public float velocity = 10f;
    public float angularVelocity = 1f;
    public float emissionRate = 1f;
    public float emissionFraction;
    public Vector3 emitPosition;
    public Vector2[]? velocityBucket;
    public int velocityBucketCount;
    private Routine? burst;

    public bool IsBursting => burst is not null;

    protected override void Start()
    {
        particleIndex = 0;
        if (templates.Length == 0) return;
        for (var i = 0; i < size; i++)
        {
            var template = templates[GameRandom.Range(0, templates.Length)];
            if (template?.Instantiate(Transform).GetComponent<GUIParticle>() is not { } p) continue;
            p.owner = this;
            p.age = lifetime * 1.01f;
            p.Step(0);
            partiles.Add(p);
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (isEmitting)
        {
            emissionFraction += dt * emissionRate;
            var whole = (int)MathF.Floor(emissionFraction);
            emissionFraction -= whole;
            for (var i = 0; i < whole; i++) Emit(emitPosition);
        }
        if (!running) return;
        foreach (var p in partiles)
            if (p.IsAlive()) p.Step(dt);
    }

    protected override void OnDisable()
    {
        if (burst is null) return;
        StopRoutine(burst);
        burst = null;
    }

    /// <summary>Emits for <paramref name="duration"/> seconds at a world position, or a local one when flagged.</summary>
    public void EmitBurst(float duration, Vector3 position, bool useLocalPosition)
    {
        if (!useLocalPosition) position = Transform.InverseTransformPoint(position);
        if (!GameObject.ActiveInHierarchy) return;
        burst = StartRoutine(Burst(duration, position));
    }

    public void SetParticleSprite(Sprite? sprite)
    {
        foreach (var p in partiles)
            if (p.IsAlive() && p.image is { } img) img.Sprite = sprite;
    }

    /// <summary>Emits one particle at a local position, taking over the next pool entry even if it still flies.</summary>
    public void Emit(Vector3 localPosition)
    {
        if (partiles.Count == 0) return;
        running = true;
        var v = RandomVelocity();
        var spin = GameRandom.Range(-360f, 360f) * angularVelocity;
        if (particleIndex < partiles.Count && partiles[particleIndex].IsAlive())
            partiles[particleIndex].Emit(localPosition, new Vector3(v.X * physicsModifier, v.Y * physicsModifier, 0), spin);
        particleIndex = (particleIndex + 1) % partiles.Count;
    }

    /// <summary>The next velocity of the bucket: five directions 72 degrees apart, refilled when used up.</summary>
    public Vector2 RandomVelocity()
    {
        if (velocityBucket is null || velocityBucket.Length != BucketSize || velocityBucketCount >= BucketSize)
        {
            Vector2 d;
            do d = GameRandom.InsideUnitCircle; while (d == Vector2.Zero);
            d = Vector2.Normalize(d);
            var bucket = new Vector2[BucketSize];
            for (var i = 0; i < BucketSize; i++)
            {
                var a = i * MathF.Tau / BucketSize;
                var dir = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
                bucket[i] = dir * velocity * GameRandom.Range(0.2f, 1f);
            }
            Ext.Shuffle(bucket);
            velocityBucket = bucket;
            velocityBucketCount = 0;
        }
        return velocityBucket[velocityBucketCount++];
    }

    private IEnumerator Burst(float duration, Vector3 position)
    {
        yield return null;
        var t = Time.DeltaTime;
        var carried = 0f;
        // An overlapping earlier burst clears the handle when it ends, and this one stops with it.
        while (t < duration && burst is not null)
        {
            carried += Time.DeltaTime * emissionRate;
            var whole = (int)MathF.Floor(carried);
            carried -= whole;
            for (var i = 0; i < whole; i++) Emit(position);
            yield return null;
            t += Time.DeltaTime;
        }
        burst = null;
    }
}

/// <summary>One pooled particle of a <see cref="GUIParticles"/>.</summary>
public sealed class GUIParticle : Behaviour
{
    /// <summary>Where a dead particle waits, off every screen.</summary>
    public static readonly Vector3 Parked = new(-99999, -99999, -99999);

    public float age;
    public GUIParticles? owner;
    public Image? image;
    public Vector3 velocity;
    public float angularVelocity;
    public Vector3 acceleration;
    public RectTransform? rTransform;

    protected override void Awake()
    {
        rTransform = Transform as RectTransform;
        image ??= GetComponent<Image>();
        // Particles fly over buttons; they must not take their taps.
        if (image is not null) image.RaycastTarget = false;
    }

    public void Emit(Vector3 localPosition, Vector3 velocity, float angularVelocity)
    {
        age = 0;
        Transform.LocalPosition = localPosition;
        this.velocity = velocity;
        this.angularVelocity = angularVelocity;
        Step(0);
    }

    /// <summary>Ages the particle by <paramref name="dt"/>; false once it is dead (and parked off screen).</summary>
    public bool Step(float dt)
    {
        age += dt;
        var o = owner;
        var alive = o is not null && age < o.lifetime;
        if (!alive)
        {
            Transform.LocalPosition = Parked;
            return false;
        }
        var t = Math.Clamp(age / o!.lifetime, 0f, 1f);
        if (image is not null) image.Color = AnimatedText.Lerp(o.startColor, o.endColor, t);
        velocity += o.acceleration * dt * o.physicsModifier;
        Transform.LocalPosition += velocity * dt;
        var e = Maths.EulerAngles(Transform.LocalRotation);
        Transform.LocalRotation = Maths.Euler(e.X, e.Y, e.Z + angularVelocity * dt);
        Transform.LocalScale = o.startSize + (o.endSize - o.startSize) * t;
        return true;
    }
}

/// <summary>Fires a burst of interface particles at its own position; bind <see cref="ButtonClick"/> to a button.</summary>
public sealed class GUIParticleEmit : Behaviour
{
    public GUIParticles? p;
    public float burst = 0.5f;

    protected override void Awake() => p ??= FindObjectOfType<GUIParticles>();

    public void ButtonClick() => p?.EmitBurst(burst, Transform.Position, false);
}
