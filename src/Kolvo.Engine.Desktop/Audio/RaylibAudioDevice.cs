using Raylib_cs;

namespace Kolvo.Engine.Desktop;

/// <summary>
/// Plays the engine's audio sources through Raylib's audio device. The engine decides what plays and when; once a
/// frame this follows it: starts a source's sound when it begins or restarts, replays loops, sets volumes and
/// stops what the engine stopped. Each source has its own voice (an alias of its clip's sound), so two sources
/// with the same clip play independently.
/// </summary>
public sealed class RaylibAudioDevice : IDisposable
{
    /// <summary>Set to 1 to run the window without opening the audio device.</summary>
    public const string DisableVariable = "KOLVO_NO_AUDIO";

    private readonly Engine engine;
    private readonly Dictionary<AudioClip, Sound> sounds = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<AudioSource> gone = new();
    private bool disposed;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public required Sound Sound;
        public int Generation = -1;
    }

    private RaylibAudioDevice(Engine engine)
    {
        this.engine = engine;
        engine.Audio.HasDevice = true;
    }

    /// <summary>Opens the audio device; null (and a silent game) when there is none.</summary>
    public static RaylibAudioDevice? TryStart(Engine engine)
    {
        if (Environment.GetEnvironmentVariable(DisableVariable) == "1")
        {
            Log.Info("Audio is switched off; the game runs silently");
            return null;
        }
        if (!MayHaveOutput())
        {
            Log.Info("No sound output found; the game runs silently");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; the game runs silently");
            return null;
        }
        return new RaylibAudioDevice(engine);
    }

    /// <summary>
    /// On Linux, whether a sound card or a sound server is there at all. Without one the audio libraries print a
    /// page of errors before failing, so a machine without sound (CI, a server) skips the attempt.
    /// </summary>
    private static bool MayHaveOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*").Any()) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            return !string.IsNullOrEmpty(runtime)
                && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true; // cannot tell: let the device decide
        }
    }

    /// <summary>Brings the device in line with the engine's sources; call once per frame after the engine's frame.</summary>
    public void Sync()
    {
        if (disposed) return;
        var audio = engine.Audio;
        Raylib.SetMasterVolume(audio.MasterVolume);
        foreach (var source in audio.Sources)
        {
            try { SyncSource(source); }
            catch (Exception ex) { Log.Error($"Playing the sound of '{source.Name}' failed: {ex.Message}"); }
        }
        // sources that were disabled or destroyed since the last frame
        foreach (var (source, _) in voices)
            if (!audio.Sources.Contains(source)) gone.Add(source);
        foreach (var source in gone) Release(source);
        gone.Clear();
    }

    private void SyncSource(AudioSource source)
    {
        var clip = source.Clip;
        voices.TryGetValue(source, out var voice);
        if (voice is not null && voice.Clip != clip)
        {
            Release(source);
            voice = null;
        }
        if (clip is null) return;
        if (!source.IsSounding)
        {
            if (voice is not null && Raylib.IsSoundPlaying(voice.Sound)) Raylib.StopSound(voice.Sound);
            return;
        }
        if (voice is null)
        {
            voice = new Voice { Clip = clip, Sound = Raylib.LoadSoundAlias(SoundOf(clip)) };
            voices[source] = voice;
        }
        Raylib.SetSoundVolume(voice.Sound, source.Mute ? 0 : source.Volume);
        if (voice.Generation != source.PlayGeneration)
        {
            voice.Generation = source.PlayGeneration;
            Raylib.PlaySound(voice.Sound); // restarts a sound that is still playing
        }
        else if (source.Loop && !Raylib.IsSoundPlaying(voice.Sound))
            Raylib.PlaySound(voice.Sound);
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound)) return sound;
        var pcm = clip.ToPcm16();
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples; the array may go after this
        }
        sounds[clip] = sound;
        return sound;
    }

    private void Release(AudioSource source)
    {
        if (!voices.Remove(source, out var voice)) return;
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var source in voices.Keys.ToArray()) Release(source);
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
        engine.Audio.HasDevice = false;
    }
}
