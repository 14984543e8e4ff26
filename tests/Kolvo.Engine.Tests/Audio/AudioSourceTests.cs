/*
 * Checks what an audio source reports about itself when no sound device is present, so its state
 * must come from the clock alone. The usual path is to create a host, make a source with
 * NewSource, step once, play, step on and then look at the state. The host must exist before the
 * source and stay alive until the checks are done.
 */
using Kolvo.Engine;

namespace Kolvo.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// At 100 samples a second, 0.3 s gives 30 samples. Rounding keeps a float error from cutting
    /// one off. The samples are all zero, as only the length matters here.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("test", 100, new float[(int)MathF.Round(seconds * 100)]);

    private static AudioSource NewSource(float clipSeconds)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = Clip(clipSeconds);
        return source;
    }

    // Frames are 0.1 s long. Without a device the source must still say "playing" for exactly delay + length.
    [Theory]
    [InlineData(0f, 0.3f, 0.2f, true, true)]
    [InlineData(0f, 0.3f, 0.3f, false, false)]
    [InlineData(0.5f, 0.3f, 0.3f, true, false)]   // waiting out its delay: busy but not yet heard
    [InlineData(0.5f, 0.3f, 0.6f, true, true)]
    [InlineData(0.5f, 0.3f, 0.8f, false, false)]
    [InlineData(-1f, 0.3f, 0.1f, true, true)]     // a negative delay plays at once
    public void Play_state_follows_the_clock_without_a_device(float delay, float length, float after, bool playing, bool sounding)
    {
        using var host = TestHosts.New();
        var source = NewSource(length);
        host.Step();
        Assert.False(host.Engine.Audio.HasDevice);

        source.PlayDelayed(delay);
        // True straight after the call even with a delay, so a waiting source counts as busy.
        Assert.True(source.IsPlaying);
        host.StepSeconds(after);

        // With a delay of 0.5 and a length of 0.3 the sound ends at 0.8: at 0.3 it is waiting, at
        // 0.6 it is heard, and at exactly 0.8 it is already over.
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(sounding, source.IsSounding);
    }

    [Fact]
    public void Sounds_keep_real_time_when_the_game_is_paused_by_time_scale()
    {
        using var host = TestHosts.New();
        var source = NewSource(0.3f);
        host.Step();
        // Game time now stands still, yet 0.4 s of stepping must still finish the 0.3 s clip.
        Time.TimeScale = 0;
        source.Play();
        host.StepSeconds(0.4f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Loop_plays_until_stopped_and_wraps_its_playback_time()
    {
        using var host = TestHosts.New();
        var source = NewSource(0.3f);
        source.Loop = true;
        host.Step();
        source.Play();
        host.StepSeconds(1.0f);

        Assert.True(source.IsPlaying);
        // One second is more than three rounds of the clip, so a position that did not wrap would
        // read about 1.0 and fall outside the range.
        Assert.InRange(source.PlaybackTime, 0f, 0.3f);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_again_restarts_from_the_beginning()
    {
        using var host = TestHosts.New();
        var source = NewSource(1f);
        host.Step();
        source.Play();
        // IsPlaying stays true across a restart, so the generation is what tells a new play from
        // the old one going on.
        var first = source.PlayGeneration;
        host.StepSeconds(0.5f);
        source.Play();
        host.Step();

        Assert.NotEqual(first, source.PlayGeneration);
        // One 0.1 s frame after the restart. Had the source merely continued, it would read 0.6.
        Assert.Equal(0.1f, source.PlaybackTime, 3);
    }

    [Fact]
    public void Disabled_or_destroyed_sources_are_silent_and_unlisted()
    {
        using var host = TestHosts.New();
        using var cap = Log.StartCapture();
        var a = NewSource(1f);
        var b = NewSource(1f);
        host.Step();
        a.Play();
        b.Play();
        // The comparison is ordered: a was created and played before b.
        Assert.Equal(new[] { a, b }, host.Engine.Audio.Sources);

        a.Enabled = false;
        EngineObject.Destroy(b.GameObject);
        // A frame runs after the disable and the destroy before the list is expected to be empty.
        host.Step();
        Assert.False(a.IsPlaying);
        Assert.Empty(host.Engine.Audio.Sources);

        // Play on a disabled source must refuse with a warning and not throw.
        a.Play();
        Assert.False(a.IsPlaying);
        Assert.True(cap.Contains(LogLevel.Warning, "disabled"));
    }

    [Fact]
    public void Without_a_clip_play_warns_and_changing_the_clip_stops_the_old_one()
    {
        using var host = TestHosts.New();
        using var cap = Log.StartCapture();
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        host.Step();
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.True(cap.Contains(LogLevel.Warning, "no clip"));

        source.Clip = Clip(1f);
        source.Play();
        // The new clip has the same length but is another object, and assigning it is enough to
        // stop the playback.
        source.Clip = Clip(1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled()
    {
        using var host = TestHosts.New();
        var go = new GameObject("speaker");
        // The object is inactive while the component is set up, so PlayOnAwake and the clip are in
        // place before it wakes. On an active object it would wake inside AddComponent, before
        // either was set.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        source.PlayOnAwake = true;
        Assert.False(source.IsPlaying);
        go.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Values are clamped to 0 to 1, and NaN becomes 0. The source's volume and the master volume
    /// must follow the same rule.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    public void Volume_stays_in_range(float set, float expected)
    {
        using var host = TestHosts.New();
        var source = NewSource(1f);
        source.Volume = set;
        host.Engine.Audio.MasterVolume = set;
        Assert.Equal(expected, source.Volume);
        Assert.Equal(expected, host.Engine.Audio.MasterVolume);
    }
}
