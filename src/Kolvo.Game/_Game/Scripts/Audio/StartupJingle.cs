using System.Collections;
using Kolvo.Engine;

/// <summary>The jingle of the first start of the run, followed by the music.</summary>
public sealed class StartupJingle : Behaviour
{
    /// <summary>Preference integer of an older version of the game; only read.</summary>
    public const string LegacyMusicKey = "isMusicEnabled";
    public const float MusicDelay = 2.75f;

    public AudioSource? audioSource;

    public MusicPlayer? musicPlayer => GameManager.Instance?.musicPlayer;

    /// <summary>Bound to an event of the scene: at most one jingle per run; the music follows every call.</summary>
    public void PlayJingle()
    {
        audioSource ??= GetComponent<AudioSource>();
        var player = musicPlayer;
        if (player is null || audioSource is null) return;

        if (player.jinglePlayed || Prefs.GetInt(LegacyMusicKey, 1) != 1)
            player.jinglePlayed = true;
        else
        {
            player.jinglePlayed = true;
            if (SoundSwitches.Music) audioSource.Play();
        }

        // on the kept music player: a scene change within the wait must not cancel the music
        if (SoundSwitches.Music) player.StartRoutine(StartMusicLater(player));
    }

    private static IEnumerator StartMusicLater(MusicPlayer player)
    {
        yield return new WaitSeconds(MusicDelay);
        if (!player.IsAlive() || player.audioSource is not { } music) yield break;
        if (SoundSwitches.Music && !music.IsPlaying) music.Play();
    }
}
