/*
 * Builds short mono float buffers by additive synthesis and hands them out as cached clips. Get
 * looks a name up in a table of recipes, runs the recipe under a lock the first time, and returns
 * the stored clip after that. The recipes combine a few builders (a click, a rattle, a pitch
 * sweep, a note sequence, two composed pieces) that mix into a buffer through a common oscillator
 * and envelope. Builders that overlap notes or knocks rescale the finished buffer to a chosen
 * peak, since the sums have no fixed ceiling.
 */
namespace Kolvo.Engine;

/// <summary>
/// The game's sounds, synthesised on first use so no recordings need to ship. Every clip is made from a fixed seed,
/// so it is the same on every run and machine. Clips are cached and shared; do not change their samples.
/// </summary>
public static class GeneratedSounds
{
    /// <summary>
    /// Durations and pitches are derived from this rate, but the resonator in Rattle has a
    /// per-sample decay, so changing the rate also changes how long its knocks ring.
    /// </summary>
    public const int SampleRate = 22050;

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

    /// <summary>
    /// Storing functions rather than buffers delays the synthesis until Get asks. The rolls grow
    /// with the dice: 4 knocks in 0.45 s up to 24 knocks in 0.8 s. A new name needs an entry here,
    /// or Get throws.
    /// </summary>
    private static readonly Dictionary<string, Func<float[]>> makers = new()
    {
        [ClickLight] = () => Click(2400f, 0.03f, 0.55f, 11),
        [ClickHeavy] = () => Click(950f, 0.06f, 0.75f, 12),
        [Roll1] = () => Rattle(4, 0.45f, 21),
        [Roll2] = () => Rattle(8, 0.55f, 22),
        [Roll3And4] = () => Rattle(15, 0.7f, 23),
        [Roll5And6] = () => Rattle(24, 0.8f, 24),
        [Hold] = () => Sweep(620f, 940f, 0.09f, 0.5f),
        [Release] = () => Sweep(940f, 560f, 0.09f, 0.45f),
        [Fail] = () => Notes(0.22f, 0.5f, Wave.Square, 392.00f, 311.13f),
        [Cross] = () => Sweep(500f, 180f, 0.25f, 0.45f),
        [Bonus] = () => Notes(0.08f, 0.45f, Wave.Triangle, 783.99f, 987.77f, 1174.66f, 1567.98f),
        [Kolvo] = () => Notes(0.12f, 0.5f, Wave.Square, 523.25f, 659.25f, 783.99f, 1046.50f, 783.99f, 1046.50f),
        [Max] = () => Notes(0.1f, 0.45f, Wave.Triangle, 659.25f, 880.00f, 1318.51f),
        [Win] = () => Notes(0.16f, 0.5f, Wave.Triangle, 523.25f, 659.25f, 783.99f, 1046.50f, 1318.51f),
        [NewGame] = () => Notes(0.1f, 0.4f, Wave.Triangle, 440.00f, 554.37f, 659.25f),
        [Jingle] = MakeJingle,
        [MusicLoop] = MakeMusicLoop,
    };

    private static readonly Dictionary<string, AudioClip> cache = new();
    private static readonly object gate = new();

    public static IReadOnlyCollection<string> Names => makers.Keys;

    /// <summary>The clip of this name, made on first use.</summary>
    public static AudioClip Get(string name)
    {
        // Held during synthesis too, so two threads asking for the same name get one shared clip;
        // a caller wanting another sound waits meanwhile.
        lock (gate)
        {
            if (cache.TryGetValue(name, out var clip)) return clip;
            if (!makers.TryGetValue(name, out var make)) throw new KeyNotFoundException($"There is no generated sound '{name}'");
            clip = new AudioClip(name, SampleRate, make());
            cache[name] = clip;
            return clip;
        }
    }

    // ---- building blocks ----

    private enum Wave { Sine, Triangle, Square }

    /// <summary>
    /// Truncates to whole samples: 0.25 s is 5512.5 and gives 5512.
    /// </summary>
    private static int Len(float seconds) => (int)(seconds * SampleRate);

    /// <summary>
    /// Phase counts cycles, not radians, and only its fraction matters. The triangle starts at its
    /// peak (phase 0 gives 1, 0.25 gives 0, 0.5 gives -1), so it relies on the envelope starting at
    /// zero to avoid a step.
    /// </summary>
    private static float Osc(Wave wave, double phase)
    {
        var p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => (float)Math.Sin(2 * Math.PI * p),
            Wave.Triangle => (float)(4 * Math.Abs(p - 0.5) - 1),
            // a softened square: the raw one is harsh on small speakers
            _ => (float)Math.Tanh(3 * Math.Sin(2 * Math.PI * p)) * 0.8f,
        };
    }

    /// <summary>Short attack, then exponential decay; ends at zero so clips never pop.</summary>
    private static float Envelope(int i, int n, float attack = 0.004f, float decay = 5f)
    {
        var t = i / (float)SampleRate;
        var a = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        var tail = 1f - i / (float)n;
        // Dividing by the note's duration makes decay relative: with decay 5 a note of any length
        // nears exp(-5) at its end. Attack, by contrast, is in seconds.
        return a * MathF.Exp(-decay * t / (n / (float)SampleRate)) * tail;
    }

    private static float[] Click(float freq, float seconds, float gain, int seed)
    {
        var rng = new Random(seed);
        var n = Len(seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var tone = MathF.Sin(2 * MathF.PI * freq * i / SampleRate);
            // The noise fades with a time constant of about 88 samples (4 ms), leaving mostly the
            // tone after the initial tick.
            var noise = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-i / (0.004f * SampleRate));
            s[i] = gain * Envelope(i, n, 0.001f, 6f) * (0.7f * tone + 0.5f * noise);
        }
        return s;
    }

    /// <summary>Dice knocking on a table: filtered noise bursts at random moments, thinning out as the dice settle.</summary>
    private static float[] Rattle(int knocks, float seconds, int seed)
    {
        // The draws below share one sequence, so adding, removing or reordering a draw changes
        // every later knock.
        var rng = new Random(seed);
        var n = Len(seconds);
        var s = new float[n];
        for (var k = 0; k < knocks; k++)
        {
            // early knocks are close together, late ones sparse
            var at = (int)(Math.Pow(rng.NextDouble(), 1.6) * (n - Len(0.05f)));
            var freq = 1400 + rng.NextDouble() * 2200;
            var amp = 0.35f + 0.35f * (float)rng.NextDouble();
            var len = Len(0.012f + 0.02f * (float)rng.NextDouble());
            // two-pole resonator driven by a noise burst
            double y1 = 0, y2 = 0;
            // The pole radius must stay below 1 for the ringing to die out; at 0.985 it falls to
            // about 37% in 66 samples.
            var r = 0.985;
            var c = 2 * r * Math.Cos(2 * Math.PI * freq / SampleRate);
            // Runs to three times the burst length so the resonator can ring on after its input
            // stops. A late knock may reach the buffer's end, hence the second bound.
            for (var i = 0; i < len * 3 && at + i < n; i++)
            {
                var x = i < len ? (rng.NextDouble() * 2 - 1) * (1 - i / (double)len) : 0;
                var y = x + c * y1 - r * r * y2;
                y2 = y1;
                y1 = y;
                s[at + i] += amp * 0.12f * (float)y;
            }
        }
        // Fading comes first so that the peak is measured on the final shape.
        FadeEdges(s);
        Normalise(s, 0.7f);
        return s;
    }

    private static float[] Sweep(float from, float to, float seconds, float gain)
    {
        var n = Len(seconds);
        var s = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var f = from + (to - from) * i / (float)n;
            // Summing the phase keeps the pitch on the line from start to end. Computing f * i /
            // SampleRate instead would overshoot: a sweep from 620 to 940 Hz would finish near
            // 1260 Hz.
            phase += f / SampleRate;
            s[i] = gain * Envelope(i, n, 0.003f, 3f) * Osc(Wave.Triangle, phase);
        }
        return s;
    }

    private static float[] Notes(float noteSeconds, float gain, Wave wave, params float[] freqs)
    {
        var note = Len(noteSeconds);
        var ring = Len(0.25f); // the last note rings out
        // Three notes of 0.1 s take 3 * 2205 + 5512 = 12127 samples, and the last note, lasting
        // note + ring, ends exactly there.
        var s = new float[note * freqs.Length + ring];
        for (var k = 0; k < freqs.Length; k++)
        {
            // Other notes last 1.4 steps, so they overlap the next one slightly.
            var len = k == freqs.Length - 1 ? note + ring : (int)(note * 1.4f);
            AddNote(s, k * note, len, freqs[k], gain, wave);
        }
        Normalise(s, gain);
        return s;
    }

    /// <summary>
    /// Adds to what is already in the buffer, so notes can overlap. A note running past the end is
    /// cut off before its envelope has faded.
    /// </summary>
    private static void AddNote(float[] into, int at, int len, float freq, float gain, Wave wave, float decay = 3f)
    {
        for (var i = 0; i < len && at + i < into.Length; i++)
            into[at + i] += gain * Envelope(i, len, 0.005f, decay) * Osc(wave, (double)freq * i / SampleRate);
    }

    private static float[] MakeJingle()
    {
        // a bright arpeggio over a held chord, about two seconds
        var s = new float[Len(2.2f)];
        float[] run = { 523.25f, 659.25f, 783.99f, 1046.50f, 987.77f, 1046.50f, 1318.51f };
        var step = Len(0.14f);
        for (var k = 0; k < run.Length; k++)
            AddNote(s, k * step, k == run.Length - 1 ? Len(1.2f) : Len(0.3f), run[k], 0.35f, Wave.Triangle);
        // The chord enters with the last note of the run, since 6 steps of 0.14 s make 0.84 s;
        // change both together.
        foreach (var f in new[] { 261.63f, 329.63f, 392.00f })
            AddNote(s, Len(0.84f), Len(1.3f), f, 0.18f, Wave.Sine, 2f);
        Normalise(s, 0.6f);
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
        var barLen = Len(beat * 4);
        var s = new float[barLen * 8];
        float[] melody = { 659.25f, 783.99f, 659.25f, 587.33f, 523.25f, 587.33f, 659.25f, 523.25f };
        for (var b = 0; b < 8; b++)
        {
            var chord = bars[b % 4];
            var at = b * barLen;
            foreach (var f in chord) AddNote(s, at, barLen, f, 0.09f, Wave.Sine, 1.5f);
            for (var q = 0; q < 4; q++)
            {
                AddNote(s, at + q * Len(beat), Len(beat * 0.9f), chord[0] / 2, 0.16f, Wave.Triangle, 4f);
                // Two melody notes a bar use up the eight in four bars, so the tune repeats in
                // step with the chords. The longest starts on beat three and lasts 1.8 beats,
                // ending inside its bar.
                if (q % 2 == 0) AddNote(s, at + q * Len(beat), Len(beat * 1.8f), melody[(b * 2 + q / 2) % melody.Length], 0.08f, Wave.Triangle, 3f);
            }
        }
        Normalise(s, 0.45f);
        return s;
    }

    private static void FadeEdges(float[] s)
    {
        // Capping at half the length keeps the two ramps from overlapping.
        var fade = Math.Min(s.Length / 2, Len(0.005f));
        for (var i = 0; i < fade; i++)
        {
            var g = i / (float)fade;
            s[i] *= g;
            s[^(i + 1)] *= g;
        }
    }

    /// <summary>
    /// Scales quiet buffers up as well as loud ones down, so gains passed to AddNote only set the
    /// balance between notes. Near-silent buffers are left alone, which avoids dividing by zero.
    /// </summary>
    private static void Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 1e-6f) return;
        var g = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= g;
    }
}
