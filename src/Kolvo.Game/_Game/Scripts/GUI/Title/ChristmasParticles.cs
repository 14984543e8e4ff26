using System.Numerics;
using Kolvo.Engine;

/// <summary>
/// Snow over the title: <see cref="count"/> flakes from the templates scattered over the screen, falling for ever.
/// Earlier templates are the near, big flakes and fall faster.
/// </summary>
public sealed class ChristmasParticles : Behaviour
{
    /// <summary>A flake this far below the screen's bottom edge comes back in above its top.</summary>
    public const float BottomMargin = 10f;
    public const float WrapExtra = 20f;

    private Transform[] _transforms = Array.Empty<Transform>();
    private float[] _pspeed = Array.Empty<float>();
    public int count = 100;
    public float speed = 20f;
    public Template[] particles = Array.Empty<Template>();

    public IReadOnlyList<Transform> Flakes => _transforms;

    protected override void Start()
    {
        if (particles.Length == 0) return;
        _transforms = new Transform[count];
        _pspeed = new float[count];
        for (var i = 0; i < count; i++)
        {
            var k = GameRandom.Range(0, particles.Length);
            _pspeed[i] = speed * (particles.Length - k) * 0.25f * GameRandom.Range(0.8f, 1.2f);
            var at = new Vector3(GameRandom.Range(0f, Screen.Width), GameRandom.Range(0f, Screen.Height), 0);
            _transforms[i] = Instantiate(particles[k], at, Quaternion.Identity, Transform).Transform;
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _transforms.Length; i++)
        {
            var t = _transforms[i];
            if (!t.IsAlive()) continue;
            var p = t.Position;
            p.Y -= dt * _pspeed[i];
            if (p.Y < -BottomMargin) p.Y += Screen.Height + WrapExtra;
            t.Position = p;
        }
    }
}
