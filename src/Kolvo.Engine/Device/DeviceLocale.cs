/*
 * Works out which language and region the game runs in, and maps language codes to the
 * SystemLanguage enum. FromSystem feeds environment variables and then the UI culture through
 * Parse, taking the first text that parses. Parse normalises case, and Language looks the code up
 * in a fixed table on each read. A locale can therefore be valid and still have the language
 * Unknown.
 */
namespace Kolvo.Engine;

public enum SystemLanguage
{
    /// <summary>
    /// Unknown comes first, so it is also the enum's default value.
    /// </summary>
    Unknown, Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hindi, Hungarian, Icelandic, Indonesian, Italian,
    Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak,
    Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese,
}

/// <summary>The device's language and region, e.g. "en" and "GB".</summary>
public sealed record DeviceLocale(string LanguageCode, string RegionCode)
{
    /// <summary>
    /// The last resort of FromSystem, and the fixed locale of a headless engine.
    /// </summary>
    public static readonly DeviceLocale Default = new("en", "US");

    /// <summary>"en-GB", or just "en" without a region.</summary>
    public string Name => RegionCode.Length == 0 ? LanguageCode : LanguageCode + "-" + RegionCode;

    /// <summary>
    /// Depends on the language code alone, so "pt-BR" and "pt-PT" both give Portuguese.
    /// </summary>
    public SystemLanguage Language => LanguageOf(LanguageCode);

    /// <summary>
    /// Reads a locale written as "de_DE.UTF-8", "pt-BR", "fr_CA@euro" or "en"; "C", "POSIX" and anything unreadable
    /// give null.
    /// </summary>
    public static DeviceLocale? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        // Drops the encoding or modifier before splitting: "de_DE.UTF-8" becomes "de_DE", and
        // "fr_CA@euro" becomes "fr_CA".
        var cut = t.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) t = t[..cut];
        // Tested after the cut so that "C.UTF-8" is rejected too, as is text that starts with '.'
        // or '@' and has nothing left.
        if (t is "C" or "POSIX" || t.Length == 0) return null;
        var parts = t.Split('_', '-');
        var lang = parts[0];
        // Accepts two or three ASCII letters, so "e" and "english" both make the whole text
        // unreadable.
        if (lang.Length is < 2 or > 3 || !lang.All(char.IsAsciiLetter)) return null;
        // Stays empty when no later part qualifies: "zh-Hant-TW" gives "TW", "es-419" gives "419"
        // and "sr-Latn" gives no region.
        var region = "";
        // the region is the first two-letter or three-digit part; script parts such as "Hant" are skipped
        foreach (var p in parts.Skip(1))
            if ((p.Length == 2 && p.All(char.IsAsciiLetter)) || (p.Length == 3 && p.All(char.IsAsciiDigit))) { region = p; break; }
        // Fixed casing makes "EN_gb" and "en-GB" equal as records.
        return new DeviceLocale(lang.ToLowerInvariant(), region.ToUpperInvariant());
    }

    /// <summary>The locale the operating system gives this process: LC_ALL, LC_MESSAGES, LANG, then the UI culture.</summary>
    public static DeviceLocale FromSystem()
    {
        // The order sets the precedence. A variable that is unset, "C" or unreadable does not end
        // the search; the next one is tried.
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (Parse(Environment.GetEnvironmentVariable(name)) is { } fromEnv) return fromEnv;
        try
        {
            // The invariant culture has an empty name, which Parse turns into null, so the default
            // below is used.
            if (Parse(System.Globalization.CultureInfo.CurrentUICulture.Name) is { } fromCulture) return fromCulture;
        }
        catch (Exception) { /* no culture data: fall through */ }
        return Default;
    }

    /// <summary>
    /// Keys must be lower case because LanguageOf lowers its input first. Several codes may share a
    /// language: "iw" and "he" are both Hebrew, and "nb", "nn" and "no" are all Norwegian.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> byCode = new()
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese, ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew, ["hi"] = SystemLanguage.Hindi, ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian, ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian, ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>
    /// A code missing from the table, such as "fil", gives Unknown rather than an exception.
    /// </summary>
    public static SystemLanguage LanguageOf(string code) =>
        byCode.TryGetValue(code.ToLowerInvariant(), out var l) ? l : SystemLanguage.Unknown;
}
