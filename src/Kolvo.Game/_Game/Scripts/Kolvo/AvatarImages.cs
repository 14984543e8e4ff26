using Kolvo.Engine;

/// <summary>Built-in avatar pictures by resource name for the player strip, each loaded once.</summary>
public class AvatarImages : Behaviour
{
    /// <summary>The games-service user's own picture; nothing sets it yet.</summary>
    public static Texture2D? ownImage;
    /// <summary>The games-service local user id; empty until the games service signs in.</summary>
    public static string localUserId = "";

    private Dictionary<string, Texture2D?> cache = new();

    protected override void Awake() => cache = new Dictionary<string, Texture2D?>();

    public void LoadImage(string name, Action<Texture2D?> callback)
    {
        if (ownImage is not null && name == localUserId && localUserId.Length > 0)
        {
            callback(ownImage);
            return;
        }
        if (!cache.TryGetValue(name, out var picture))
        {
            picture = KolvoCatalogues.Picture(name);
            cache[name] = picture;
        }
        callback(picture);
    }

    /// <summary>An RGBA copy of the texture.</summary>
    public Texture2D CreateSprite(Texture2D texture)
    {
        var copy = new Texture2D(texture.Width, texture.Height) { Name = texture.Name, FilterMode = texture.FilterMode, WrapMode = texture.WrapMode };
        texture.Pixels.CopyTo(copy.Pixels);
        copy.Apply();
        return copy;
    }
}
