/*
 * Checks the click sounds, the music, the start-up jingle and the random sounds against the sound
 * and music switches in the player's settings. The constructor opens a small start-up scene and
 * gives the persistent sound objects silent clips of known length. Tests then flip switches, step
 * the host through the waits and look at which sources play. Saved settings are observed through
 * the static OnDataPartChanged event, whose parts collect in one list with the newest last.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;

namespace Kolvo.Game.Tests;

/// <summary>The persistent click sounds and music of the start-up scene, with the switches of the user record.</summary>
public sealed class SoundTests : IDisposable
{
    private readonly Host host;
    private readonly List<DataPart> saved = new();
    private readonly ButtonSounds buttons;
    private readonly MusicPlayer music;
    private readonly ButtonSoundProxy proxy;

    public SoundTests()
    {
        Log.Quiet = true;
        host = GameStart.Open(GameStart.StubScene, setup: GameStart.RegisterStub, untilInit: true);
        // the start-up object's own sounds, with short silent clips to tell them apart
        var manager = GameManager.Instance!;
        buttons = manager.buttonSounds!;
        buttons.smoothButtonLight = Source(manager.GameObject, "light");
        buttons.smoothButtonHeavy = Source(manager.GameObject, "heavy");
        music = manager.musicPlayer!;
        music.audioSource = Source(music.GameObject, "music", seconds: 60);
        proxy = new GameObject("Button").AddComponent<ButtonSoundProxy>();
        // Subscribed at the end of the set-up, so the list holds only changes made after it and
        // its last entry belongs to the switch a test has just flipped.
        ProgressManager.OnDataPartChanged += saved.Add;
    }

    public void Dispose() => host.Dispose();

    private static Settings Switches => ProgressManager.playerData.Settings;

    private static AudioSource Source(GameObject on, string name, float seconds = 1)
    {
        // Each source gets a child object of its own, which lets one owner carry several sources
        // that can be told apart by name.
        var s = new GameObject(name, on.Transform).AddComponent<AudioSource>();
        // The clip has 100 samples per second, all zero: 1 s is 100 samples and the 60 s music is
        // 6000, long enough not to end within a test.
        s.Clip = new AudioClip(name, 100, new float[(int)(100 * seconds)]);
        return s;
    }

    [Fact]
    public void The_sound_switch_silences_clicks_and_random_sounds_and_is_saved()
    {
        proxy.PlayButtonHeavy();
        Assert.True(buttons.smoothButtonHeavy!.IsPlaying);

        buttons.ToogleEnabled();
        Assert.False(Switches.isSoundEnabled);
        Assert.Equal(("Settings", "isSoundEnabled"), (saved[^1].FieldName, saved[^1].SubFieldName));
        Assert.Contains("false", saved[^1].JsonData);
        Assert.True(ProgressManager.isDataDirty);

        // Lets the one-second heavy click from the start run out. Otherwise it could still be
        // playing and the checks below could not tell it from a new click.
        host.StepSeconds(2);
        proxy.PlayButtonLight();
        proxy.PlayButtonHeavy();
        var random = new GameObject("People").AddComponent<PlayRandomSound>();
        random.audio = new[] { Source(random.GameObject, "a") };
        random.PlaySound();
        Assert.False(buttons.smoothButtonLight!.IsPlaying);
        Assert.False(buttons.smoothButtonHeavy.IsPlaying);
        Assert.False(random.audio[0].IsPlaying);

        // The generation goes up with each start, so it tells one click from two, which IsPlaying
        // could not. Switching the sound back on plays the light click as its own answer.
        var generation = buttons.smoothButtonLight.PlayGeneration;
        buttons.ToogleEnabled();
        Assert.True(Switches.isSoundEnabled);
        Assert.Equal(generation + 1, buttons.smoothButtonLight.PlayGeneration); // the light click, once
    }

    [Fact]
    public void The_music_switch_stops_and_restarts_the_music_and_the_button_shows_it()
    {
        var on = Sprite.Create(new Texture2D(1, 1));
        var off = Sprite.Create(new Texture2D(1, 1));
        var button = new GameObject("MusicButton", null, new RectTransform()).AddComponent<ToogleMusicButton>();
        button.imageComponent = button.GameObject.AddComponent<Image>();
        button.musicSprite = on;
        button.noMusicSprite = off;
        host.Step();
        Assert.Same(on, button.imageComponent.Sprite);

        var tune = music.audioSource!;
        tune.Play();
        // One second of playing makes a restart visible: a music that merely resumed would stand
        // near 1 s and not at 0.
        host.StepSeconds(1);
        button.ToogleMusic();
        Assert.False(tune.IsPlaying);
        Assert.Same(off, button.imageComponent.Sprite);
        Assert.Equal(("Settings", "isMusicEnabled"), (saved[^1].FieldName, saved[^1].SubFieldName));

        button.ToogleMusic();
        Assert.True(tune.IsPlaying);
        Assert.Equal(0, tune.PlaybackTime); // from the start
        Assert.Same(on, button.imageComponent.Sprite);
        Assert.True(Switches.isMusicEnabled);
    }

    [Fact]
    public void Around_an_advert_the_music_stops_and_starts_again_from_the_beginning()
    {
        var tune = music.audioSource!;
        tune.Play();
        host.StepSeconds(1);
        music.PauseIfPlaying();
        Assert.False(tune.IsPlaying);
        music.ResumeIfPlaying();
        Assert.False(tune.IsPlaying); // a moment later, not at once
        host.Step();
        Assert.True(tune.IsPlaying);
        Assert.True(tune.PlaybackTime < 0.1f);

        // Written straight to the record and not through the button, so the running tune is not
        // stopped by the switch. With the music off, both calls must leave the source as it is:
        // the pause does not stop it and the resume does not start it.
        Switches.isMusicEnabled = false;
        music.PauseIfPlaying();
        Assert.True(tune.IsPlaying);
        tune.Stop();
        music.ResumeIfPlaying();
        host.Step(2);
        Assert.False(tune.IsPlaying);
    }

    [Theory]
    [InlineData(null, true, true)]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)] // the older version's switch still silences the jingle
    [InlineData(1, false, false)]
    public void The_jingle_plays_once_per_run_and_the_music_follows_while_it_is_on(int? legacy, bool musicOn, bool jingle)
    {
        // A null row leaves the old key unset, which counts as music on. The key must be written
        // before PlayJingle reads it.
        if (legacy is int l) Prefs.SetInt(StartupJingle.LegacyMusicKey, l);
        Switches.isMusicEnabled = musicOn;
        var starter = new GameObject("Jingle").AddComponent<StartupJingle>();
        var tune = starter.GameObject.AddComponent<AudioSource>();
        tune.Clip = new AudioClip("jingle", 100, new float[200]);
        starter.PlayJingle();
        Assert.Same(tune, starter.audioSource); // the source beside it
        Assert.Equal(jingle, tune.IsPlaying);
        // The run counts as having had its jingle even when a switch kept it silent, so a later
        // call does not make up for it.
        Assert.True(music.jinglePlayed);

        host.StepSeconds(1);
        // The music's wait must not hang on the object that asked for it: the starter is gone
        // after 1 s, yet the music still has to follow.
        EngineObject.Destroy(starter.GameObject); // the menu is left within the wait
        // Brackets the wait of 2.75 s: 1 + 1.6 = 2.6 s is still silent, and 0.3 s more makes 2.9
        // s, when the music plays if its switch is on.
        host.StepSeconds(1.6f);
        Assert.False(music.audioSource!.IsPlaying);
        host.StepSeconds(0.3f);
        Assert.Equal(musicOn, music.audioSource.IsPlaying);

        // a second call in the same run: no jingle, the music again 2.75 s later when it is not playing
        music.audioSource.Stop();
        starter = new GameObject("Jingle").AddComponent<StartupJingle>();
        tune = starter.GameObject.AddComponent<AudioSource>();
        tune.Clip = new AudioClip("jingle", 100, new float[200]);
        starter.PlayJingle();
        Assert.False(tune.IsPlaying);
        host.StepSeconds(2.9f);
        Assert.Equal(musicOn, music.audioSource.IsPlaying);
    }

    [Fact]
    public void A_random_sound_is_one_that_is_not_playing_yet()
    {
        var random = new GameObject("People").AddComponent<PlayRandomSound>();
        // With a and c already playing, b is the only free source, so the outcome does not depend
        // on chance.
        random.audio = new[] { Source(random.GameObject, "a"), Source(random.GameObject, "b"), Source(random.GameObject, "c") };
        random.audio[0].Play();
        random.audio[2].Play();
        random.PlaySound();
        Assert.True(random.audio[1].IsPlaying);

        // All three are playing now, so IsPlaying would stay true even if one were started again.
        // Unchanged generations show that the call did nothing.
        var generations = random.audio.Select(a => a.PlayGeneration).ToArray();
        random.PlaySound(); // all busy
        Assert.Equal(generations, random.audio.Select(a => a.PlayGeneration));
    }
}
