using Kolvo.Engine;
using QEV.UserData;

/// <summary>One seat of a match: who sits there and how it plays.</summary>
public class KolvoPlayerData
{
    /// <summary>User id of the seat's owner in the online room; empty in a hot-seat match.</summary>
    public string photonID = "";
    public int index;
    public string name = "";
    /// <summary>Avatar icon index; below 0 means the photo.</summary>
    public int spriteIndex;
    /// <summary>The photo as Base64 of a PNG or JPEG image, or empty.</summary>
    public string spriteBase64 = "";
    public int score;
    public int rank;
    public bool isLocalPlayer;
    public bool isAI;
    public bool isNetworkPlayer;

    // The photo decoded once per text: the strip reads the avatar every frame.
    private string? decodedBase64;
    private Sprite? decodedPhoto;

    /// <summary>
    /// The photo when the seat has one and it decodes as a picture within the size limit; otherwise the
    /// catalogue picture of the icon (a negative icon gives entry 0).
    /// </summary>
    public Sprite? avatar
    {
        get
        {
            if (spriteIndex < 0 && !string.IsNullOrEmpty(spriteBase64))
            {
                if (!ReferenceEquals(decodedBase64, spriteBase64))
                {
                    var picture = ImageConversion.DecodeBase64(spriteBase64, Player.PHOTO_LIMITS);
                    decodedPhoto = picture is null ? null : Sprite.Create(picture);
                    decodedBase64 = spriteBase64;
                }
                if (decodedPhoto is not null) return decodedPhoto;
            }
            return KolvoGameConfig.LazyInstantiate().GetAvatarSprite(spriteIndex);
        }
    }
}
