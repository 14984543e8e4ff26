using Kolvo.Engine;

/// <summary>Plays one source of the list that is not already playing, in random order, when the sound is on.</summary>
public sealed class PlayRandomSound : Behaviour
{
    public AudioSource[] audio = Array.Empty<AudioSource>();

    // clock-seeded, shared by all instances; the shared generator is also safe beside other engines' threads
    private static readonly Random rng = Random.Shared;

    public void PlaySound()
    {
        if (!SoundSwitches.Sound) return;
        var order = audio.Where(a => a is not null).ToList();
        Shuffle(order);
        order.FirstOrDefault(a => a.IsAlive() && !a.IsPlaying)?.Play();
    }

    public static void Shuffle<T>(IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
