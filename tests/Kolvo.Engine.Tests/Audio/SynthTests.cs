/*
 * Generates short sounds and checks their samples as numbers, with nothing played. Blocks supplies
 * the names for the theory and Make turns each into samples, so the two must be kept in step.
 */
using Kolvo.Engine;

namespace Kolvo.Engine.Tests.Audio;

public class SynthTests
{
    private static readonly Synth synth = new(22050);

    public static TheoryData<string> Blocks => new() { "click", "knocks", "sweep", "notes" };

    /// <summary>
    /// The last arm takes any other name, so a block added to Blocks without its own arm would
    /// silently test the notes again.
    /// </summary>
    private static float[] Make(string block) => block switch
    {
        "click" => synth.Click(2000f, 0.05f, 0.6f, 3),
        "knocks" => synth.Knocks(12, 0.6f, 5),
        "sweep" => synth.Sweep(300f, 900f, 0.1f, 0.5f),
        _ => synth.Notes(0.1f, 0.5f, Waveform.Square, 440f, 660f, 880f),
    };

    // Samples outside [-1, 1] clip audibly; a sound that starts or ends far from silence clicks on every play.
    [Theory]
    [MemberData(nameof(Blocks))]
    public void Each_building_block_stays_in_range_starts_and_ends_quietly_and_repeats_from_its_seed(string block)
    {
        var s = Make(block);
        Assert.True(s.Length > synth.Len(0.02f), $"{block} is too short to hear");
        Assert.Contains(s, v => MathF.Abs(v) > 0.1f);
        foreach (var v in s) Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, $"{block} has a sample of {v}");
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.05f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.05f);
        // Made a second time from the same arguments on the same synth, the sound must match
        // sample for sample.
        Assert.Equal(s, Make(block));
    }

    [Fact]
    public void Pcm_conversion_clips_and_silences_bad_samples()
    {
        var clip = new AudioClip("edge", 8000, new[] { 2f, -2f, float.NaN, 0.5f });
        // 0.5 × 32767 is 16383.5, which rounds to 16384. The lower limit is -32767, not
        // short.MinValue, and NaN becomes silence.
        Assert.Equal(new short[] { short.MaxValue, -short.MaxValue, 0, 16384 }, clip.ToPcm16());
    }
}
