using Kolvo.Engine;

public enum AvatarType
{
    None = 0,
    Male = 1,
    Female = 2,
    Robot = 4,
}

/// <summary>One entry of the avatar catalogue.</summary>
public class AvatarItem
{
    public AvatarType type;
    public int id;
    public string defName = "";
    /// <summary>The picture; the interface draws it as the avatar sprite.</summary>
    public Texture2D? sprite;

    /// <summary>The name a seat gets with this avatar; a robot's carries the translated robot postfix.</summary>
    public string DefaultName => type == AvatarType.Robot ? defName + " " + KolvoTerms.Get("SetupGame_robot_postfix") : defName;
}

/// <summary>One entry of the league catalogue, indexed by league id.</summary>
public class LeagueItem
{
    public int id;
    public string nameLocTerm = "";
    public Texture2D? sprite;
}

/// <summary>
/// Translations of the few terms the match set-up needs. The localisation package replaces the lookup when it
/// is wired; until then the English texts below answer.
/// </summary>
public static class KolvoTerms
{
    private static readonly Dictionary<string, string> english = new()
    {
        ["SetupGame_robot_postfix"] = "(AI)",
        ["League_Wooden"] = "Wooden League",
        ["League_Stone"] = "Stone League",
        ["League_Bronze"] = "Bronze League",
        ["League_Silver"] = "Silver League",
        ["League_Gold"] = "Gold League",
    };

    public static Func<string, string> Translate { get; set; } = term => english.TryGetValue(term, out var text) ? text : term;

    public static string Get(string term) => Translate(term);
}
