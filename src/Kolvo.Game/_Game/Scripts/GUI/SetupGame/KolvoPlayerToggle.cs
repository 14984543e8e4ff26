using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;

/// <summary>
/// A seat slot of the set-up screen: the avatar, the editable name, the human or robot marker and, for the online
/// slot, the rank badge. A tap on the avatar opens the avatar picker.
/// </summary>
public class KolvoPlayerToggle : Behaviour
{
    private KolvoGameConfig? config;
    private SetupGame? setupGame;
    public KolvoPlayerType playerType;
    public InputField? inputField;
    public Button? inputFieldButton;
    public Image? imageAvatar;
    public Image? iconImage;
    public Sprite? iconPlayer;
    public Sprite? iconRobot;
    /// <summary>The seat number, 0 to 3.</summary>
    public int playerId;
    public bool onlineMode;
    public PlayerOnlineScore? panelOnlineScore;

    private static SocialLogin? social => GameManager.Instance?.SocialManager;
    private KolvoGameConfig Config => config.IsAlive() ? config! : config = KolvoGameConfig.LazyInstantiate();

    private SetupGame? Setup
    {
        get
        {
            if (!setupGame.IsAlive()) setupGame = GameObject.GetComponentInParent<SetupGame>(includeInactive: true) ?? FindObjectOfType<SetupGame>(includeInactive: true);
            return setupGame;
        }
    }

    protected override void Awake()
    {
        config = KolvoGameConfig.LazyInstantiate();
        setupGame = Setup;
    }

    public void SetPlayer(int _iconIndex, string _playerName, KolvoPlayerType _type)
    {
        SetImage(_iconIndex);
        inputField?.SetTextWithoutNotify(_playerName);
        playerType = _type;
        var ai = _type == KolvoPlayerType.AI;
        if (iconImage is not null) iconImage.Sprite = ai ? iconRobot : iconPlayer;
        if (inputField is not null) inputField.Interactable = !ai;
        if (inputFieldButton is not null) inputFieldButton.Interactable = !ai;
        panelOnlineScore?.SetRank(onlineMode, onlineMode ? ProgressManager.playerData.OnlinePlayer.Rank : 0, null);
    }

    /// <summary>The catalogue picture; the online slot shows the player's photo for no catalogue picture when the record holds one.</summary>
    public void SetImage(int index)
    {
        if (imageAvatar is null) return;
        var photo = onlineMode && index < 0 ? ProgressManager.playerData.OnlinePlayer.PhotoSprite : null;
        imageAvatar.Sprite = photo ?? Config.GetAvatarSprite(index);
    }

    /// <summary>The catalogue index of the picture shown now; -1 when no catalogue picture matches it.</summary>
    public int CurrentImageIndex()
    {
        var avatars = Config.avatars;
        var shown = imageAvatar?.Sprite;
        if (avatars is null || shown is null) return -1;
        for (var i = 0; i < avatars.Length; i++)
            if (avatars[i].sprite == shown) return i;
        return -1;
    }

    public bool IsAI() => playerType == KolvoPlayerType.AI;

    /// <summary>The name field's edit ended.</summary>
    public void UpdatePlayerName()
    {
        Setup?.CancelAnimatePlayerIcon();
        UpdatePlayerName(true);
    }

    public void UpdatePlayerName(bool updateOldIndex)
    {
        if (inputField is null) return;
        if (onlineMode)
        {
            // After a failed sign-in the slot carries its avatar's name; a name the player typed stays.
            var typed = updateOldIndex && inputField.Value.Trim().Length > 0;
            if (social is { IsFailed: true } && Setup is { socialNetworkFail: true } && !typed)
            {
                var index = CurrentImageIndex();
                inputField.SetTextWithoutNotify(Config.GetAvatarItem(index < 0 ? 0 : index).GetDefaultName());
            }
            if (iconImage is not null) iconImage.Sprite = iconPlayer;
            return;
        }
        var c = Config;
        if (playerId < 0 || playerId >= c.playerNames.Length) return;
        if (updateOldIndex) c.playerNames[playerId] = inputField.Value;
        inputField.SetTextWithoutNotify(c.playerNames[playerId]);
    }

    /// <summary>A tap on the avatar: the human avatars and, for every seat but the first, a robot of its own.</summary>
    public void ChangeImage()
    {
        var avatars = Config.avatars ?? Array.Empty<AvatarItem>();
        var offered = avatars.Where(a => a.type != AvatarType.Robot).ToList();
        if (playerId > 0)
        {
            var robots = avatars.Where(a => a.type == AvatarType.Robot).ToList();
            if (robots.Count >= playerId) offered.Add(robots[playerId - 1]);
        }
        Setup?.panelSelectAvatar?.Open(this, offered);
    }
}
