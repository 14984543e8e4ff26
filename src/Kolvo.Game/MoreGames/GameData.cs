using Kolvo.Engine;

namespace QEV.Tools.MoreGames;

/// <summary>One of the studio's games: its name, its page in this platform's store and its icon, loaded once.</summary>
public sealed class GameData
{
    public const Platform CurrentPlatform = Platform.GooglePlay;

    public string name;
    public string? link;
    public string iconUrl;
    public PlatformData[] platforms;
    public Texture2D? iconTexture;

    private bool iconLoading;
    private Action<Texture2D?>? iconWaiting;

    public GameData(string name, string iconUrl, PlatformData[] platforms)
    {
        this.name = name ?? "";
        this.iconUrl = iconUrl ?? "";
        this.platforms = platforms ?? Array.Empty<PlatformData>();
        link = FindLink(this.platforms, CurrentPlatform);
        LoadIcon(null);
    }

    public GameData(APIGameItem item) : this(item.name, item.GetIconUrl(), item.platforms) { }

    public bool IconLoaded { get; private set; }

    /// <summary>The first platform whose name, blanks written as "_", is this one's; its link, or none.</summary>
    public static string? FindLink(PlatformData[] platforms, Platform platform)
    {
        var wanted = platform.ToString();
        foreach (var p in platforms)
            if (p is not null && (p.platform ?? "").Replace(' ', '_') == wanted) return p.link;
        return null;
    }

    /// <summary>Hands over the icon once it is there; a tile asking while the download runs waits for that one.</summary>
    public void LoadIcon(Action<Texture2D?>? onLoad)
    {
        if (IconLoaded)
        {
            onLoad?.Invoke(iconTexture);
            return;
        }
        iconWaiting += onLoad;
        if (iconLoading) return;
        iconLoading = true;
        GamesLoader.LoadImage(iconUrl, texture =>
        {
            iconTexture = texture;
            IconLoaded = true;
            iconLoading = false;
            var waiting = iconWaiting;
            iconWaiting = null;
            waiting?.Invoke(texture);
        }, MoreGames.IconSize);
    }
}
