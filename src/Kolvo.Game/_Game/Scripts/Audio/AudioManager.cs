using Kolvo.Engine;

/// <summary>The game scene's sound sources; the game screen's parts find it by type and play them.</summary>
public sealed class AudioManager : Behaviour
{
    public AudioSource? fail;
    public AudioSource? hold;
    public AudioSource? release;
    public AudioSource? roll1;
    public AudioSource? roll2;
    public AudioSource? roll3and4;
    public AudioSource? roll5and6;
    public AudioSource? kolvo;
    public AudioSource? bonus;
    public AudioSource? max;
    public AudioSource? win1;
    public AudioSource? win2;
    public AudioSource? cross;
    public AudioSource? newGame;
    public AudioSource[] crowdCat1 = Array.Empty<AudioSource>();
    public AudioSource[] crowdCat2 = Array.Empty<AudioSource>();
    public AudioSource[] crowdCat3 = Array.Empty<AudioSource>();

    /// <summary>A child of <paramref name="host"/> named after the generated clip, with a source that plays it.</summary>
    public static AudioSource Source(GameObject host, string clip)
    {
        var child = new GameObject(clip, host.Transform);
        var source = child.AddComponent<AudioSource>();
        source.Clip = GeneratedSounds.Get(clip);
        return source;
    }
}
