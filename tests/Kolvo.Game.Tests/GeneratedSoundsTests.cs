using Kolvo.Engine;

namespace Kolvo.Game.Tests;

public class GeneratedSoundsTests
{
    public static TheoryData<string> Names => new(GeneratedSounds.Names);

    // Samples outside [-1, 1] clip audibly; a clip that starts or ends far from silence clicks on every play.
    [Theory]
    [MemberData(nameof(Names))]
    public void Clip_is_in_range_and_starts_and_ends_quietly(string name)
    {
        var clip = GeneratedSounds.Get(name);
        var s = clip.Samples;
        Assert.True(clip.Length > 0.02f, $"{name} is too short to hear");
        foreach (var v in s) Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, $"{name} has a sample of {v}");
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.05f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.05f);
        Assert.Same(clip, GeneratedSounds.Get(name));
    }
}
