using Kolvo.Engine;
using Kolvo.Platform;
using QEV.UserData;

/// <summary>The persistent music source and the music switch.</summary>
public sealed class MusicPlayer : Behaviour
{
    public AudioSource? audioSource;
    /// <summary>The start-up jingle has been dealt with in this run.</summary>
    public bool jinglePlayed;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        jinglePlayed = false;
    }

    public void ToogleEnabled()
    {
        var settings = SoundSwitches.Settings;
        settings.isMusicEnabled = !settings.isMusicEnabled;
        ProgressManager.Save(settings.isMusicEnabled, "Settings", "isMusicEnabled");
        if (audioSource is null) return;
        if (settings.isMusicEnabled) audioSource.Play();
        else audioSource.Stop();
    }

    /// <summary>Stops the music for an advert.</summary>
    public void PauseIfPlaying()
    {
        if (SoundSwitches.Music) audioSource?.Stop();
    }

    /// <summary>Starts the music again, from the beginning, shortly after an advert.</summary>
    public void ResumeIfPlaying()
    {
        if (SoundSwitches.Music) Invoke(nameof(PlayPausedMusicDelayed), 0.05f);
    }

    private void PlayPausedMusicDelayed() => audioSource?.Play();
}
