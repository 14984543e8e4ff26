using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace QEV.Tools.MoreGames;

/// <summary>One tile of the grid: a game's icon and name; a tap opens its store page.</summary>
public class GameItem : Behaviour
{
    public GameData? data;
    /// <summary>An authored tile, never removed.</summary>
    public bool isStatic;
    public Image? icon;
    public Text? nameText;
    public Text? nameText2;

    public string? GameName => data?.name;

    public virtual void Setup(GameData game)
    {
        data = game;
        if (nameText is not null) nameText.Value = game.name;
        if (nameText2 is not null) nameText2.Value = game.name;
        LoadIcon();
    }

    public void LoadIcon()
    {
        if (data is null) return;
        if (data.IconLoaded)
        {
            SetIcon(data.iconTexture);
            return;
        }
        if (icon is not null && icon.Sprite is null) icon.Color = new Color(0, 0, 0, 0);
        var game = data;
        game.LoadIcon(texture =>
        {
            // the tile may have gone, or show another game by now
            if (this.IsAlive() && ReferenceEquals(data, game)) SetIcon(texture);
        });
    }

    public void SetIcon(Texture2D? texture)
    {
        if (data is not null) data.iconTexture = texture;
        if (icon is null) return;
        icon.Sprite = texture is null ? null : Sprite.Create(texture, texture.Width);
        icon.Color = Color.White;
    }

    /// <summary>Opens the game's store page; only an https address is handed to the system.</summary>
    public virtual void OnLinkClick()
    {
        var link = data?.link;
        if (link is null || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning($"[MORE GAMES] {data?.name} has no https link for this store; nothing is opened");
            return;
        }
        Application.OpenURL(link);
    }
}
