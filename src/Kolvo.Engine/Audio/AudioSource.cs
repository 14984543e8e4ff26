namespace Kolvo.Engine;

/// <summary>
/// Plays one clip at a time. The play state is kept on the engine's unscaled clock, so a source reports playing for
/// exactly the clip's length (plus any delay) whether or not an audio device exists; a device, when there is one,
/// follows this state. Disabling or destroying the source stops it.
/// </summary>
public class AudioSource : Behaviour
{
    // frame times add up in floats; without a little slack a clip could outlive its length by a frame
    private const double Epsilon = 1e-5;
    private float volume = 1f;
    private double startAt = double.NaN; // unscaled engine time the clip begins; NaN when stopped
    private AudioClip? clip;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop(); // the old clip's playback makes no sense for the new one
            clip = value;
        }
    }

    /// <summary>Loudness in [0, 1].</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Starts playing when the source is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Bumped by every play request, so a device can tell a restart from a source that keeps playing.</summary>
    public int PlayGeneration { get; private set; }

    /// <summary>True from a play request until the clip ends or the source is stopped, including a pending delay.</summary>
    public bool IsPlaying
    {
        get
        {
            if (double.IsNaN(startAt) || clip is null) return false;
            if (Loop) return true;
            return Now < startAt + clip.Length - Epsilon;
        }
    }

    /// <summary>True while the clip is actually heard: playing and past its delay.</summary>
    public bool IsSounding => IsPlaying && Now >= startAt - Epsilon;

    /// <summary>Seconds into the clip (wrapped for loops); 0 when not sounding.</summary>
    public float PlaybackTime
    {
        get
        {
            if (!IsSounding || clip is null || clip.Length <= 0) return 0;
            var t = Now - startAt;
            return (float)(Loop ? t % clip.Length : t);
        }
    }

    public void Play() => PlayDelayed(0);

    /// <summary>Starts the clip after <paramref name="delay"/> real seconds; a playing source restarts.</summary>
    public void PlayDelayed(float delay)
    {
        if (clip is null)
        {
            Log.Warning($"AudioSource on '{Name}' has no clip to play");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{Name}' is disabled and cannot play");
            return;
        }
        if (!float.IsFinite(delay) || delay < 0) delay = 0;
        startAt = Now + delay;
        PlayGeneration++;
    }

    public void Stop() => startAt = double.NaN;

    protected internal override void OnEnable()
    {
        Audio.Register(this);
        if (PlayOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Audio.Unregister(this);
    }

    private AudioSystem Audio => GameObject.engine.Audio;
    private double Now => GameObject.engine.UnscaledTimeExact;
}
