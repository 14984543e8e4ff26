namespace QEV.Tools.MoreGames;

/// <summary>The studio's list of games as its web API answers it.</summary>
public sealed class APIGames
{
    public int total;
    public int timestamp;
    public APIGameItem[] games = Array.Empty<APIGameItem>();
}

public sealed class APIGameItem
{
    public string _id = "";
    public string name = "";
    public string icon = "";
    public string thumb = "";
    public PlatformData[] platforms = Array.Empty<PlatformData>();

    /// <summary>The thumbnail when there is one, else the icon.</summary>
    public string GetIconUrl() => !string.IsNullOrEmpty(thumb) ? thumb : icon;
}

/// <summary>One store a game is in, with its page there.</summary>
public sealed class PlatformData
{
    public string platform = "";
    public string link = "";
    public string gameID = "";
}

public sealed class PlatformsData
{
    public PlatformData[] data = Array.Empty<PlatformData>();
}

/// <summary>The stores a game can be listed in; this build's own is <see cref="GooglePlay"/>.</summary>
public enum Platform
{
    None = 0,
    AppStore = 1,
    GooglePlay = 2,
    tvOS_AppStore = 3,
}
