using Kolvo.Engine;
using Kolvo.Platform;

/// <summary>Built-in avatar pictures by resource name for the player strip, each loaded once.</summary>
public class AvatarImages : Behaviour
{
    // The signed-in user belongs to the running engine (one per game client).
    private sealed class User
    {
        public Sprite? ownImage;
        public string localUserId = "";
    }

    private static User Signed => RunningEngine.Services.GetOrCreate<User>();

    /// <summary>The games-service user's own picture; nothing sets it yet.</summary>
    public static Sprite? ownImage { get => Signed.ownImage; set => Signed.ownImage = value; }
    /// <summary>The games-service local user id; empty until the games service signs in.</summary>
    public static string localUserId { get => Signed.localUserId; set => Signed.localUserId = value; }

    private Dictionary<string, Sprite?> cache = new();

    protected override void Awake()
    {
        cache = new Dictionary<string, Sprite?>();
        KolvoCatalogues.RegisterResources();
    }

    public void LoadImage(string name, Action<Sprite?> callback)
    {
        if (ownImage is not null && localUserId.Length > 0 && name == localUserId)
        {
            callback(ownImage);
            return;
        }
        if (!cache.TryGetValue(name, out var picture))
        {
            picture = Resources.LoadSprite(name);
            cache[name] = picture;
        }
        callback(picture);
    }

    /// <summary>A centred sprite over an RGBA copy of the texture.</summary>
    public Sprite CreateSprite(Texture2D texture)
    {
        var copy = new Texture2D(texture.Width, texture.Height) { Name = texture.Name, FilterMode = texture.FilterMode, WrapMode = texture.WrapMode };
        texture.Pixels.CopyTo(copy.Pixels);
        copy.Apply();
        return Sprite.Create(copy);
    }
}
