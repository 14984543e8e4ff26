using Kolvo.Engine;

/// <summary>Bound to buttons: plays the persistent click sounds when the sound switch is on.</summary>
public sealed class ButtonSoundProxy : Behaviour
{
    public ButtonSounds? buttonSounds => GameManager.Instance?.buttonSounds;

    public void PlayButtonLight() => PlayIfOn(buttonSounds?.smoothButtonLight);

    public void PlayButtonHeavy() => PlayIfOn(buttonSounds?.smoothButtonHeavy);

    private static void PlayIfOn(AudioSource? source)
    {
        if (source is null || !SoundSwitches.Sound) return;
        source.Play();
    }
}
