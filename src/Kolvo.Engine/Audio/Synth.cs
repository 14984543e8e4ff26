namespace Kolvo.Engine;

public enum Waveform { Sine, Triangle, Square }

/// <summary>
/// Building blocks for sounds made in code rather than recorded: tones, sweeps, note runs, clicks and resonant
/// knocks, as sample arrays at one sample rate. Every envelope ends at zero so clips never pop; anything random
/// takes a seed, so a sound is the same on every run and machine.
/// </summary>
public sealed class Synth
{
    public Synth(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }

    /// <summary>The number of samples in <paramref name="seconds"/>.</summary>
    public int Len(float seconds) => (int)(seconds * SampleRate);

    /// <summary>One period of <paramref name="wave"/> at <paramref name="phase"/> (in periods), in [-1, 1].</summary>
    public static float Osc(Waveform wave, double phase)
    {
        var p = phase - Math.Floor(phase);
        return wave switch
        {
            Waveform.Sine => (float)Math.Sin(2 * Math.PI * p),
            Waveform.Triangle => (float)(4 * Math.Abs(p - 0.5) - 1),
            // a softened square: the raw one is harsh on small speakers
            _ => (float)Math.Tanh(3 * Math.Sin(2 * Math.PI * p)) * 0.8f,
        };
    }

    /// <summary>Short attack, then exponential decay; ends at zero so clips never pop.</summary>
    public float Envelope(int i, int n, float attack = 0.004f, float decay = 5f)
    {
        var t = i / (float)SampleRate;
        var a = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        var tail = 1f - i / (float)n;
        return a * MathF.Exp(-decay * t / (n / (float)SampleRate)) * tail;
    }

    /// <summary>A tick: a short tone with a burst of noise on its attack.</summary>
    public float[] Click(float freq, float seconds, float gain, int seed)
    {
        var rng = new Random(seed);
        var n = Len(seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var tone = MathF.Sin(2 * MathF.PI * freq * i / SampleRate);
            var noise = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-i / (0.004f * SampleRate));
            s[i] = gain * Envelope(i, n, 0.001f, 6f) * (0.7f * tone + 0.5f * noise);
        }
        return s;
    }

    /// <summary>Hard objects knocking: resonant noise bursts at random moments, close together early and sparse late.</summary>
    public float[] Knocks(int knocks, float seconds, int seed)
    {
        var rng = new Random(seed);
        var n = Len(seconds);
        var s = new float[n];
        for (var k = 0; k < knocks; k++)
        {
            var at = (int)(Math.Pow(rng.NextDouble(), 1.6) * (n - Len(0.05f)));
            var freq = 1400 + rng.NextDouble() * 2200;
            var amp = 0.35f + 0.35f * (float)rng.NextDouble();
            var len = Len(0.012f + 0.02f * (float)rng.NextDouble());
            // two-pole resonator driven by a noise burst
            double y1 = 0, y2 = 0;
            var r = 0.985;
            var c = 2 * r * Math.Cos(2 * Math.PI * freq / SampleRate);
            for (var i = 0; i < len * 3 && at + i < n; i++)
            {
                var x = i < len ? (rng.NextDouble() * 2 - 1) * (1 - i / (double)len) : 0;
                var y = x + c * y1 - r * r * y2;
                y2 = y1;
                y1 = y;
                s[at + i] += amp * 0.12f * (float)y;
            }
        }
        FadeEdges(s);
        Normalise(s, 0.7f);
        return s;
    }

    /// <summary>A triangle tone gliding from one frequency to another.</summary>
    public float[] Sweep(float from, float to, float seconds, float gain)
    {
        var n = Len(seconds);
        var s = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var f = from + (to - from) * i / (float)n;
            phase += f / SampleRate;
            s[i] = gain * Envelope(i, n, 0.003f, 3f) * Osc(Waveform.Triangle, phase);
        }
        return s;
    }

    /// <summary>Notes one after another, each overlapping the next a little; the last rings out.</summary>
    public float[] Notes(float noteSeconds, float gain, Waveform wave, params float[] freqs)
    {
        var note = Len(noteSeconds);
        var ring = Len(0.25f);
        var s = new float[note * freqs.Length + ring];
        for (var k = 0; k < freqs.Length; k++)
        {
            var len = k == freqs.Length - 1 ? note + ring : (int)(note * 1.4f);
            AddNote(s, k * note, len, freqs[k], gain, wave);
        }
        Normalise(s, gain);
        return s;
    }

    /// <summary>Mixes one enveloped note into <paramref name="into"/> from sample <paramref name="at"/>.</summary>
    public void AddNote(float[] into, int at, int len, float freq, float gain, Waveform wave, float decay = 3f)
    {
        for (var i = 0; i < len && at + i < into.Length; i++)
            into[at + i] += gain * Envelope(i, len, 0.005f, decay) * Osc(wave, (double)freq * i / SampleRate);
    }

    /// <summary>Fades the first and last five milliseconds in and out.</summary>
    public void FadeEdges(float[] s)
    {
        var fade = Math.Min(s.Length / 2, Len(0.005f));
        for (var i = 0; i < fade; i++)
        {
            var g = i / (float)fade;
            s[i] *= g;
            s[^(i + 1)] *= g;
        }
    }

    /// <summary>Scales the samples so the loudest reaches <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 1e-6f) return;
        var g = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= g;
    }
}
