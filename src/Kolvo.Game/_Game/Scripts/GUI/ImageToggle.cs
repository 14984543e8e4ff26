/*
 * Keeps no index of its own: each step looks up the image's current sprite in the list, so a
 * sprite set elsewhere changes where stepping continues.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>Steps the image beside it through a list of pictures.</summary>
public sealed class ImageToggle : Behaviour
{
    public Sprite[] sprites = Array.Empty<Sprite>();
    public Image? image;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        // The lookup finds the first match, so with A, B, A, C stepping never gets past the second
        // A to C.
        for (var i = 0; i < sprites.Length; i++)
            for (var j = i + 1; j < sprites.Length; j++)
                if (sprites[i] == sprites[j]) Log.Warning("Sprites are equal!");
    }

    private Image? Target => image ??= GetComponent<Image>();

    /// <summary>The index of the picture shown in <see cref="sprites"/>, or -1.</summary>
    public int CurrentImage() => Target?.Sprite is { } s ? Array.IndexOf(sprites, s) : -1;

    public void ChangeImage()
    {
        if (sprites.Length == 0 || Target is null) return;
        // An unlisted picture gives -1, so the step lands on 0; the last wraps to 0.
        Target.Sprite = sprites[(CurrentImage() + 1) % sprites.Length];
    }

    public void SetCurrentImage(int index)
    {
        if (index < 0 || sprites.Length == 0 || Target is null) return;
        Target.Sprite = sprites[index % sprites.Length];
    }

    public Sprite? CurrentSprite() => Target?.Sprite;
}
