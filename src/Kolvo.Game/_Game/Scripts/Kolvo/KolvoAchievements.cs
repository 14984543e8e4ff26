/// <summary>
/// Games-service achievement ids. The real ids come from the games-service console when the listing
/// exists; these placeholders only keep the names in one place.
/// </summary>
public static class KolvoAchievements
{
    /// <summary>
    /// Callers should use the constants rather than the texts, so that an id can be replaced in one
    /// place. Constants are copied into the assemblies that use them when these are compiled, so
    /// after changing a value, dependent assemblies must be rebuilt too. A new id also needs its
    /// own Describe line in the list below, or it will have no titles there.
    /// </summary>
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

    /// <summary>The twelve as the games service lists them, titled in English and German.</summary>
    public static readonly IReadOnlyList<Kolvo.Platform.GamesServices.AchievementDescription> Descriptions = new[]
    {
        Describe(MyFirstKolvo, "My first Kolvo", "Mein erstes Kolvo"),
        Describe(AllSixes, "All sixes", "Alles Sechsen"),
        Describe(TheHardWay, "The hard way", "Auf die harte Tour"),
        Describe(MissedOpportunity, "Missed opportunity", "Verpasste Gelegenheit"),
        Describe(MyHouse, "My house", "Mein Haus"),
        Describe(GreyMatter, "Grey matter", "Graue Zellen"),
        Describe(PyrrhicVictory, "Pyrrhic victory", "Pyrrhussieg"),
        Describe(GrandVictory, "Grand victory", "Großer Sieg"),
        Describe(FocusedEfforts, "Focused efforts", "Gezielte Mühe"),
        Describe(InAPinch, "In a pinch", "Im Notfall"),
        Describe(KingOfTheHill, "King of the hill", "König des Hügels"),
        Describe(WithAVengeance, "With a vengeance", "Mit aller Macht"),
    };

    /// <summary>
    /// Stores the titles under the language codes "en" and "de" and passes the id on unchanged. For
    /// example, AllSixes becomes the id "achievement_all_sixes" with "All sixes" and "Alles
    /// Sechsen". Another language needs one more parameter here and a text in each call above.
    /// </summary>
    private static Kolvo.Platform.GamesServices.AchievementDescription Describe(string id, string english, string german) =>
        new(id, new Dictionary<string, string> { ["en"] = english, ["de"] = german });
}
