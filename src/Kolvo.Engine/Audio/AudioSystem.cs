namespace Kolvo.Engine;

/// <summary>
/// The engine's sounds: the enabled sources and the master volume. An audio device, when the host has one, reads
/// this every frame and plays what it says; without a device the game runs silently and the same.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> sources = new();
    private float masterVolume = 1f;

    /// <summary>The enabled sources, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Scales every source, in [0, 1].</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Set by the host when sounds really reach speakers.</summary>
    public bool HasDevice { get; set; }

    internal void Register(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Unregister(AudioSource source) => sources.Remove(source);
}

public static class EngineAudioExtensions
{
    extension(Engine engine)
    {
        /// <summary>The sounds of this engine.</summary>
        public AudioSystem Audio => engine.Services.GetOrCreate<AudioSystem>();
    }
}
