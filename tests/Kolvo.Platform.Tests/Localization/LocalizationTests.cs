/*
 * Covers the choice of language, the lookup of terms and the tables that ship with the program.
 * LocalizationTests works on small hand-made tables, and Package builds a fresh
 * LocalizationPackage for each call, so state passes between two packages only through a shared
 * PreferenceStore. ShippedTermsTests compares the built-in tables with each other and then uses
 * the static LocalizationManager while a host is running.
 */
using Kolvo.Engine;
using Kolvo.Platform.Localization;

namespace Kolvo.Platform.Tests.Localization;

public class LocalizationTests
{
    private static readonly TermTable English = new("English", "en", new Dictionary<string, string> { ["Shop_Coins"] = "coins", ["Menu_Play"] = "Play" });
    /// <summary>
    /// Menu_Play is left out here but present in English, which gives the tests a term that is
    /// missing in one language only.
    /// </summary>
    private static readonly TermTable German = new("German", "de", new Dictionary<string, string> { ["Shop_Coins"] = "Münzen" });
    /// <summary>
    /// Disabled and without terms; it exists to show which listings leave it out.
    /// </summary>
    private static readonly TermTable Hidden = new("Klingon", "tlh", new Dictionary<string, string>(), enabled: false);

    private static LocalizationPackage Package(SystemLanguage system = SystemLanguage.English, PreferenceStore? prefs = null) =>
        new(new[] { English, German, Hidden }, system, prefs);

    [Fact]
    public void Terms_translate_in_the_current_language_and_missing_ones_answer_their_key_with_one_warning()
    {
        Log.Quiet = true;
        using var cap = Log.StartCapture();
        var loc = Package();
        Assert.Equal("coins", loc.GetTranslation("Shop_Coins"));

        loc.CurrentLanguage = "German";
        Assert.Equal("Münzen", loc.GetTranslation("Shop_Coins"));
        // The English table has this term, yet the German lookup answers the key and not the
        // English text. The second call checks that the warning is not repeated.
        Assert.Equal("Menu_Play", loc.GetTranslation("Menu_Play"));
        Assert.Equal("Menu_Play", loc.GetTranslation("Menu_Play"));
        Assert.Single(cap.Lines(LogLevel.Warning), l => l.Contains("Menu_Play"));
        Assert.False(loc.TryGetTranslation("Menu_Play", out _));

        // German is still the current language here, so the English answer comes from the
        // override, which is given as a code and not as a name.
        Assert.Equal("coins", loc.GetTranslation("Shop_Coins", new TranslationOptions(OverrideLanguage: "en")));
    }

    [Fact]
    public void Switching_language_raises_the_event_once_and_unknown_languages_are_refused()
    {
        Log.Quiet = true;
        using var cap = Log.StartCapture();
        var loc = Package();
        var changes = 0;
        loc.LanguageChanged += () => changes++;
        loc.LanguageChanged += () => throw new InvalidOperationException("bad listener");
        loc.LanguageChanged += () => changes++;

        // Languages are accepted by code as well as by name, so this line makes the only real
        // change. With two counting listeners the total is 2; a second raise for the repeated
        // German would make it 4.
        loc.CurrentLanguage = "de";
        loc.CurrentLanguage = "German"; // already current
        loc.CurrentLanguage = "Elvish";

        Assert.Equal(2, changes); // both good listeners ran despite the throwing one between them
        Assert.Equal("German", loc.CurrentLanguage);
        Assert.Equal("de", loc.CurrentLanguageCode);
        Assert.True(cap.Contains(LogLevel.Warning, "Elvish"));
        Assert.True(cap.Contains(LogLevel.Error, "bad listener"));
    }

    /// <summary>
    /// French and Unknown have no table here, so both end at English. A stored Elvish has none
    /// either and is passed over for the system language, while a stored German wins over an
    /// English system.
    /// </summary>
    [Theory]
    [InlineData(null, SystemLanguage.German, "German")]
    [InlineData(null, SystemLanguage.French, "English")]
    [InlineData(null, SystemLanguage.Unknown, "English")]
    [InlineData("German", SystemLanguage.English, "German")]
    [InlineData("Elvish", SystemLanguage.German, "German")]
    public void Start_language_is_the_stored_choice_then_the_system_language_then_English(string? stored, SystemLanguage system, string expected)
    {
        var prefs = new PreferenceStore();
        if (stored is not null) prefs.SetString(LocalizationPackage.LanguageKey, stored);
        Assert.Equal(expected, Package(system, prefs).CurrentLanguage);
    }

    [Fact]
    public void A_chosen_language_is_remembered_and_disabled_languages_are_not_listed()
    {
        var prefs = new PreferenceStore();
        // The first package writes the choice into the shared store and the second, newly built
        // one reads it as its start language.
        Package(prefs: prefs).CurrentLanguage = "German";
        Assert.Equal("German", Package(prefs: prefs).CurrentLanguage);
        Assert.Equal(new[] { "English", "German" }, Package().GetAllLanguages());
        Assert.Equal(new[] { "English", "German", "Klingon" }, Package().GetAllLanguages(skipDisabled: false));
    }

    [Theory]
    [InlineData("{\"language\":\"X\"}")]
    [InlineData("{\"code\":\"x\",\"terms\":{}}")]
    [InlineData("not json")]
    public void Broken_table_files_are_rejected(string json) => Assert.Throws<FormatException>(() => TermTable.Parse(json));
}

public class ShippedTermsTests
{
    [Fact]
    public void English_and_another_language_ship_with_the_same_140_keys_and_placeholders()
    {
        var tables = BuiltInTerms.Tables;
        Assert.True(tables.Count >= 2);
        // The first table is the reference for the others, so English has to stay in first place.
        var english = tables[0];
        Assert.Equal("English", english.Language);
        Assert.Equal(140, english.Terms.Count);
        foreach (var table in tables.Skip(1))
        {
            // Both key sets are sorted first, because the order of entries in the two tables does
            // not matter.
            Assert.Equal(english.Terms.Keys.Order(), table.Terms.Keys.Order());
            foreach (var (key, text) in english.Terms)
            {
                Assert.False(string.IsNullOrWhiteSpace(table.Terms[key]), $"{table.Language} {key} is empty");
                foreach (var placeholder in new[] { "{0}", "{username}", "{secretword}" })
                    Assert.True(text.Contains(placeholder) == table.Terms[key].Contains(placeholder), $"{table.Language} {key} loses {placeholder}");
            }
        }
    }

    [Fact]
    public void The_running_engine_translates_with_the_shipped_tables()
    {
        using var host = TestHosts.New();
        // The static manager is read only while the host exists, and a new host is expected to
        // begin in English.
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
        Assert.Equal("coins", LocalizationManager.GetTranslation("Shop_Coins"));
        LocalizationManager.CurrentLanguage = "German";
        Assert.Equal("Münzen", LocalizationManager.GetTranslation("Shop_Coins"));
        // The switch made through the manager also has to reach the preferences, under the same
        // key from which a package reads its start language.
        Assert.Equal("German", Prefs.GetString(LocalizationPackage.LanguageKey));
    }
}
