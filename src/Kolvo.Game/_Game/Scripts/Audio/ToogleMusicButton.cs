using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The music on/off button: flips the music switch and shows its state.</summary>
public sealed class ToogleMusicButton : Behaviour
{
    public Sprite? musicSprite;
    public Sprite? noMusicSprite;
    public Image? imageComponent;

    public MusicPlayer? musicPlayer => GameManager.Instance?.musicPlayer;

    protected override void Start() => UpdateSprite();

    /// <summary>Bound to the button.</summary>
    public void ToogleMusic()
    {
        musicPlayer?.ToogleEnabled();
        UpdateSprite();
    }

    private void UpdateSprite()
    {
        if (imageComponent is null) return;
        imageComponent.Sprite = SoundSwitches.Music ? musicSprite : noMusicSprite;
    }
}
