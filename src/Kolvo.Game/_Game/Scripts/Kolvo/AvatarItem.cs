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
    public Sprite? sprite;

    /// <summary>The name a seat gets with this avatar; a robot's carries the translated robot postfix.</summary>
    public string DefaultName => GetDefaultName();

    public string GetDefaultName() =>
        type == AvatarType.Robot ? defName + " " + LocTerms.Get(LocTermKeys.SetupGame_robot_postfix) : defName;
}

/// <summary>One entry of the league catalogue, indexed by league id.</summary>
public class LeagueItem
{
    public int id;
    public string nameLocTerm = "";
    public Sprite? sprite;
}
