/*
 * Holds the click sources that ButtonSoundProxy plays and flips the user's sound switch, saving
 * the new value at once.
 */
using Kolvo.Engine;
using Kolvo.Platform;
using QEV.UserData;

/// <summary>The persistent click sounds and the sound switch.</summary>
public sealed class ButtonSounds : Behaviour
{
    public AudioSource? smoothButtonLight;
    public AudioSource? smoothButtonHeavy;

    public void ToogleEnabled()
    {
        var settings = SoundSwitches.Settings;
        settings.isSoundEnabled = !settings.isSoundEnabled;
        ProgressManager.Save(settings.isSoundEnabled, "Settings", "isSoundEnabled");
        // Tested after the flip, so the click confirms only switching on.
        if (settings.isSoundEnabled) smoothButtonLight?.Play();
    }
}
