using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// The avatar picker: a grid of the human avatars and, under a divider, the one robot a seat may take. Picking a
/// robot makes the seat a computer seat with the robot's name; picking a person makes it a local human seat.
/// </summary>
public class PanelSelectAvatar : Behaviour
{
    private KolvoPlayerToggle? outPlayerToggle;
    private List<AvatarItem> avatars = new();
    private readonly List<Image> imageAvatars = new();
    private Image? imagePhoto;
    public Template? originAvatar;
    public Template? originPlayerPhoto;
    public Template? originTakePhoto;
    public ContentSizeFitter? content;
    public RectTransform? gridAvatars;
    public RectTransform? gridRobots;
    public GameObject? divider;
    public Text? textRobot;

    /// <summary>The slot being edited; none while the picker is closed.</summary>
    public KolvoPlayerToggle? Slot => outPlayerToggle;
    public IReadOnlyList<AvatarItem> Offered => avatars;
    public IReadOnlyList<Image> Tiles => imageAvatars;
    /// <summary>The tile of the player's own photo, offered to the online slot while the record holds a photo.</summary>
    public Image? PhotoTile => imagePhoto;

    public void Open(KolvoPlayerToggle _player, List<AvatarItem> _avatars)
    {
        outPlayerToggle = _player;
        avatars = _avatars;
        ClearAllGrids();
        ShowRobots(false);
        // a photo taken before still shows; nothing here takes a new one
        if (_player.onlineMode && QEV.UserData.ProgressManager.playerData.OnlinePlayer.PhotoSprite is { } photo) CreatePhoto(photo);
        int people = 0;
        foreach (var avatar in avatars)
        {
            var robot = avatar.type == AvatarType.Robot;
            CreateAvatar(avatar.sprite, robot, robot ? -1 : people++);
            if (robot) ShowRobots(true);
        }
        GameObject.SetActive(true);
        Invoke(nameof(OnOpen), 0.05f);
    }

    /// <summary>Measures the grid area once its tiles exist.</summary>
    public void OnOpen()
    {
        if (content is not null) content.Enabled = true;
    }

    public void Close()
    {
        ClearAllGrids();
        outPlayerToggle = null;
        GameObject.SetActive(false);
    }

    /// <summary>A tile's click: the offered avatar at <paramref name="index"/>.</summary>
    public void SelectAvatar(int index)
    {
        if (outPlayerToggle is { } slot && index >= 0 && index < avatars.Count)
        {
            var avatar = avatars[index];
            if (avatar.type == AvatarType.Robot)
                slot.SetPlayer(avatar.id, avatar.GetDefaultName(), KolvoPlayerType.AI);
            else
            {
                var name = slot.inputField?.Value ?? "";
                // a robot's name goes with the robot
                if (name.Contains(LocTerms.SetupGame_robot_postfix, StringComparison.Ordinal)) name = avatar.GetDefaultName();
                slot.SetPlayer(avatar.id, name, KolvoPlayerType.Local);
            }
        }
        Close();
    }

    /// <summary>The player's own photo as the avatar: no catalogue picture, the name kept.</summary>
    public void SelectPlayerPhoto()
    {
        if (outPlayerToggle is { } slot) slot.SetPlayer(-1, slot.inputField?.Value ?? "", KolvoPlayerType.Local);
        Close();
    }

    private void ClearAllGrids()
    {
        if (gridAvatars is not null && gridAvatars.ChildCount > 0) ClearGrid(gridAvatars);
        if (gridRobots is not null && gridRobots.ChildCount > 0) ClearGrid(gridRobots);
        imageAvatars.Clear();
        imagePhoto = null;
    }

    private void CreatePhoto(Sprite photo)
    {
        if (originPlayerPhoto is null || gridAvatars is null) return;
        var tile = originPlayerPhoto.Instantiate(gridAvatars);
        imagePhoto = tile.GetComponentsInChildren<Image>(includeInactive: true).LastOrDefault();
        if (imagePhoto is not null) imagePhoto.Sprite = photo;
        tile.GetComponent<Button>()?.OnClick.AddListener(SelectPlayerPhoto);
    }

    private static void ClearGrid(Transform grid)
    {
        foreach (var child in grid.Children.ToList())
        {
            // gone at the end of the frame; out of the layout and the picture now
            child.GameObject.SetActive(false);
            Destroy(child.GameObject);
        }
    }

    private void ShowRobots(bool show)
    {
        gridRobots?.GameObject.SetActive(show);
        divider?.SetActive(show);
        textRobot?.GameObject.SetActive(show);
        if (show && textRobot is not null) textRobot.Value = LocTerms.SetupGame_robot_postfix.Replace("(", "").Replace(")", "");
    }

    // A robot tile picks the last offered avatar (the robot); a person's tile its place among the people.
    private void CreateAvatar(Sprite? _sprite, bool _isrobot, int place)
    {
        var grid = _isrobot ? gridRobots : gridAvatars;
        if (originAvatar is null || grid is null) return;
        var tile = originAvatar.Instantiate(grid);
        var image = tile.GetComponentsInChildren<Image>(includeInactive: true).LastOrDefault() ?? tile.GetComponent<Image>();
        if (image is not null)
        {
            image.Sprite = _sprite;
            imageAvatars.Add(image);
        }
        var index = _isrobot ? avatars.Count - 1 : place;
        tile.GetComponent<Button>()?.OnClick.AddListener(() => SelectAvatar(index));
    }
}
