namespace Kolvo.Engine;

/// <summary>
/// The engine's graphics quality level, 0 (fastest) to 2 (best). The window reads it every frame: level 0 draws the
/// 3D scene at half the window's resolution, with no shadows and a quarter of the
/// particles; level 1 at three quarters of the resolution, with the soft ground darkening under the dice in place of
/// the shadows the lights project (one pass per light and surface) and half the particles; level 2 everything at full
/// resolution. The interface is always drawn at the full resolution.
/// </summary>
public sealed class QualitySettings
{
    public const int Lowest = 0;
    public const int Highest = 2;

    private int level = Highest;

    /// <summary>The level now; a value outside 0..2 is clamped.</summary>
    public int Level
    {
        get => level;
        set => level = Math.Clamp(value, Lowest, Highest);
    }

    /// <summary>Shadows cast onto surfaces by the lights (a pass per light and shadowed surface).</summary>
    public bool ProjectedShadows => level >= 2;

    /// <summary>The soft darkening of the ground under objects that cast shadows; it stands in for projected ones.</summary>
    public bool ContactShadows => level >= 1;

    /// <summary>The 3D scene's resolution as a share of the window's, on each axis; below 1 it is scaled up to fill.</summary>
    public float RenderScale => level switch { 0 => 0.5f, 1 => 0.75f, _ => 1f };

    /// <summary>The share of the particles a system asks for that it gets.</summary>
    public float ParticleShare => level switch { 0 => 0.25f, 1 => 0.5f, _ => 1f };

    /// <summary>How many of <paramref name="count"/> asked-for particles to emit; one asked for stays one.</summary>
    public int ScaleParticles(int count) => count <= 0 ? 0 : Math.Max(1, (int)MathF.Round(count * ParticleShare));
}

public static class EngineQualityExtensions
{
    extension(Engine engine)
    {
        /// <summary>The graphics quality of this engine.</summary>
        public QualitySettings Quality => engine.Services.GetOrCreate(static _ => new QualitySettings());
    }
}
