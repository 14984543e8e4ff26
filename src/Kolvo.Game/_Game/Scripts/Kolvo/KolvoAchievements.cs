/// <summary>
/// Games-service achievement ids. The real ids come from the games-service console when the listing
/// exists; these placeholders only keep the names in one place.
/// </summary>
public static class KolvoAchievements
{
    public const string MyFirstKolvo = "achievement_my_first_kolvo";
    public const string AllSixes = "achievement_all_sixes";
    public const string TheHardWay = "achievement_the_hard_way";
    public const string MissedOpportunity = "achievement_missed_opportunity";
    public const string MyHouse = "achievement_my_house";
    public const string GreyMatter = "achievement_grey_matter";
    public const string PyrrhicVictory = "achievement_pyrrhic_victory";
    public const string GrandVictory = "achievement_grand_victory";
    public const string FocusedEfforts = "achievement_focused_efforts";
    public const string InAPinch = "achievement_in_a_pinch";
    public const string KingOfTheHill = "achievement_king_of_the_hill";
    public const string WithAVengeance = "achievement_with_a_vengeance";
}
