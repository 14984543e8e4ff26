using Kolvo.Engine;

/// <summary>Plays one source of the list that is not already playing, in random order, when the sound is on.</summary>
public sealed class PlayRandomSound : Behaviour
{
    public AudioSource[] audio = Array.Empty<AudioSource>();

    public void PlaySound()
    {
        if (!SoundSwitches.Sound) return;
        var order = audio.Where(a => a is not null).ToList();
        Ext.Shuffle(order);
        order.FirstOrDefault(a => a.IsAlive() && !a.IsPlaying)?.Play();
    }
}
