/*
 * Maps a sound's name to a ready clip: Get answers from the cache, or runs the maker registered
 * under that name, wraps its samples in an AudioClip and keeps it. Short sounds are a single Synth
 * call, while MakeJingle and MakeMusicLoop mix many notes into one buffer and normalise it at the
 * end. One lock covers lookup, synthesis and storing, so callers on several threads receive the
 * same clip.
 */
using Kolvo.Engine;

/// <summary>
/// The game's sounds, synthesised on first use so no recordings need to ship. Every clip is made from a fixed seed,
/// so it is the same on every run and machine. Clips are cached and shared; do not change their samples.
/// </summary>
public static class GeneratedSounds
{
    /// <summary>
    /// Given both to the synth and to each clip; if the two differed, pitch and length would shift
    /// on playback.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>
    /// These names are the keys of makers; a new one needs an entry there, or Get throws.
    /// </summary>
    public const string ClickLight = "click_light";
    public const string ClickHeavy = "click_heavy";
    public const string Roll1 = "roll_1";
    public const string Roll2 = "roll_2";
    public const string Roll3And4 = "roll_3_4";
    public const string Roll5And6 = "roll_5_6";
    public const string Hold = "hold";
    public const string Release = "release";
    public const string Fail = "fail";
    public const string Cross = "cross";
    public const string Bonus = "bonus";
    public const string Kolvo = "kolvo";
    public const string Max = "max";
    public const string Win = "win";
    public const string NewGame = "new_game";
    public const string Jingle = "jingle";
    public const string MusicLoop = "music_loop";
    /// <summary>The shop's chink of coins paid in.</summary>
    public const string Coins = "coins";
    /// <summary>The title figures' voices: a boing, a hey, a whee and a hop.</summary>
    public static readonly string[] Figures = { "figure_boing", "figure_hey", "figure_whee", "figure_hop" };

    /// <summary>
    /// Used only by makers, which run inside Get's lock, so one thread at a time works with it.
    /// </summary>
    private static readonly Synth synth = new(SampleRate);

    /// <summary>
    /// Must stay below Figures: static fields are initialised in textual order, and the Figures[n]
    /// keys are read while this table is built. The values are delegates, so building it
    /// synthesises nothing.
    /// </summary>
    private static readonly Dictionary<string, Func<float[]>> makers = new()
    {
        [ClickLight] = () => synth.Click(2400f, 0.03f, 0.55f, 11),
        [ClickHeavy] = () => synth.Click(950f, 0.06f, 0.75f, 12),
        [Roll1] = () => synth.Knocks(4, 0.45f, 21),
        [Roll2] = () => synth.Knocks(8, 0.55f, 22),
        [Roll3And4] = () => synth.Knocks(15, 0.7f, 23),
        [Roll5And6] = () => synth.Knocks(24, 0.8f, 24),
        [Hold] = () => synth.Sweep(620f, 940f, 0.09f, 0.5f),
        [Release] = () => synth.Sweep(940f, 560f, 0.09f, 0.45f),
        [Fail] = () => synth.Notes(0.22f, 0.5f, Waveform.Square, 392.00f, 311.13f),
        [Cross] = () => synth.Sweep(500f, 180f, 0.25f, 0.45f),
        [Bonus] = () => synth.Notes(0.08f, 0.45f, Waveform.Triangle, 783.99f, 987.77f, 1174.66f, 1567.98f),
        [Kolvo] = () => synth.Notes(0.12f, 0.5f, Waveform.Square, 523.25f, 659.25f, 783.99f, 1046.50f, 783.99f, 1046.50f),
        [Max] = () => synth.Notes(0.1f, 0.45f, Waveform.Triangle, 659.25f, 880.00f, 1318.51f),
        [Win] = () => synth.Notes(0.16f, 0.5f, Waveform.Triangle, 523.25f, 659.25f, 783.99f, 1046.50f, 1318.51f),
        [NewGame] = () => synth.Notes(0.1f, 0.4f, Waveform.Triangle, 440.00f, 554.37f, 659.25f),
        [Coins] = () => synth.Notes(0.06f, 0.4f, Waveform.Triangle, 1567.98f, 2093.00f, 1760.00f, 2349.32f),
        [Jingle] = MakeJingle,
        [MusicLoop] = MakeMusicLoop,
        [Figures[0]] = () => synth.Sweep(280f, 900f, 0.2f, 0.5f),
        [Figures[1]] = () => synth.Notes(0.08f, 0.4f, Waveform.Square, 659.25f, 880.00f),
        [Figures[2]] = () => synth.Sweep(520f, 1500f, 0.32f, 0.4f),
        [Figures[3]] = () => synth.Notes(0.06f, 0.45f, Waveform.Triangle, 523.25f, 783.99f, 1046.50f),
    };

    private static readonly Dictionary<string, AudioClip> cache = new();
    private static readonly object gate = new();

    public static IReadOnlyCollection<string> Names => makers.Keys;

    /// <summary>The clip of this name, made on first use.</summary>
    public static AudioClip Get(string name)
    {
        // Held during synthesis too: a second caller for the same name waits and then finds the
        // clip in the cache instead of making another.
        lock (gate)
        {
            if (cache.TryGetValue(name, out var clip)) return clip;
            if (!makers.TryGetValue(name, out var make)) throw new KeyNotFoundException($"There is no generated sound '{name}'");
            // Stored only after the maker returns, so a maker that throws leaves no entry and the
            // next call tries again.
            clip = new AudioClip(name, SampleRate, make());
            cache[name] = clip;
            return clip;
        }
    }

    private static float[] MakeJingle()
    {
        // a bright arpeggio over a held chord, about two seconds
        var s = new float[synth.Len(2.2f)];
        float[] run = { 523.25f, 659.25f, 783.99f, 1046.50f, 987.77f, 1046.50f, 1318.51f };
        var step = synth.Len(0.14f);
        // Notes start 0.14 s apart but last 0.3 s, so they overlap. The seventh starts at 6 * 0.14
        // = 0.84 s, together with the chord below, and is held for 1.2 s; the chord ends last, at
        // 2.14 s, inside the 2.2 s buffer.
        for (var k = 0; k < run.Length; k++)
            synth.AddNote(s, k * step, k == run.Length - 1 ? synth.Len(1.2f) : synth.Len(0.3f), run[k], 0.35f, Waveform.Triangle);
        foreach (var f in new[] { 261.63f, 329.63f, 392.00f })
            synth.AddNote(s, synth.Len(0.84f), synth.Len(1.3f), f, 0.18f, Waveform.Sine, 2f);
        Synth.Normalise(s, 0.6f);
        return s;
    }

    private static float[] MakeMusicLoop()
    {
        // eight bars of a relaxed I-vi-IV-V at 96 beats a minute; every note ends inside the loop so it repeats cleanly
        const float beat = 60f / 96f;
        var bars = new[]
        {
            new[] { 261.63f, 329.63f, 392.00f }, new[] { 220.00f, 261.63f, 329.63f },
            new[] { 174.61f, 220.00f, 261.63f }, new[] { 196.00f, 246.94f, 293.66f },
        };
        var barLen = synth.Len(beat * 4);
        // A whole multiple of the rounded bar length, so the last bar ends exactly at the buffer's
        // end. A beat is 0.625 s, a bar 2.5 s and the loop about 20 s.
        var s = new float[barLen * 8];
        float[] melody = { 659.25f, 783.99f, 659.25f, 587.33f, 523.25f, 587.33f, 659.25f, 523.25f };
        for (var b = 0; b < 8; b++)
        {
            var chord = bars[b % 4];
            var at = b * barLen;
            foreach (var f in chord) synth.AddNote(s, at, barLen, f, 0.09f, Waveform.Sine, 1.5f);
            for (var q = 0; q < 4; q++)
            {
                // Half the chord's first frequency is the same note an octave lower: 261.63 Hz
                // gives a bass of about 130.8 Hz on each beat.
                synth.AddNote(s, at + q * synth.Len(beat), synth.Len(beat * 0.9f), chord[0] / 2, 0.16f, Waveform.Triangle, 4f);
                // Beats 0 and 2 carry the melody, two notes a bar: bar 1, beat 2 takes index 1 * 2
                // + 1 = 3. The eight notes restart at bar 4, together with the chords. A note from
                // beat 2 ends at beat 3.8, before the bar does.
                if (q % 2 == 0) synth.AddNote(s, at + q * synth.Len(beat), synth.Len(beat * 1.8f), melody[(b * 2 + q / 2) % melody.Length], 0.08f, Waveform.Triangle, 3f);
            }
        }
        // Comes after all notes are mixed, because overlapping notes add up and the final level is
        // not known earlier.
        Synth.Normalise(s, 0.45f);
        return s;
    }
}
