using System.Numerics;

namespace Kolvo.Engine;

/// <summary>The engine's one uniform random source, seedable so tests repeat.</summary>
public sealed class RandomSource
{
    private const int Steps = 1 << 24;
    private Random rng;

    public RandomSource(int? seed = null) => rng = seed is int s ? new Random(s) : new Random();

    public void Seed(int seed) => rng = new Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => rng.Next(Steps + 1) / (float)Steps;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A point inside the unit circle, uniformly spread.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
