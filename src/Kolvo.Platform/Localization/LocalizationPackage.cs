using Kolvo.Engine;

namespace Kolvo.Platform.Localization;

/// <summary>
/// Translates term keys with the tables it was given. The current language starts as the one last chosen on this
/// device, else the system language when a table has it, else English; a choice is kept in the preference store.
/// </summary>
public sealed class LocalizationPackage : ILocalization
{
    /// <summary>Preference key of the language the player chose.</summary>
    public const string LanguageKey = "Kolvo.Language";
    public const string FallbackLanguage = "English";

    private readonly IReadOnlyList<TermTable> tables;
    private readonly PreferenceStore? prefs;
    private readonly HashSet<(string, string)> warned = new();
    private TermTable current;

    /// <param name="tables">The languages, in list order; at least one.</param>
    /// <param name="systemLanguage">The device's language, used when no choice is stored.</param>
    /// <param name="prefs">Where the chosen language is kept; null keeps it for this run only.</param>
    public LocalizationPackage(IReadOnlyList<TermTable> tables, SystemLanguage systemLanguage = SystemLanguage.English, PreferenceStore? prefs = null)
    {
        if (tables.Count == 0) throw new ArgumentException("The localisation package needs at least one language", nameof(tables));
        this.tables = tables;
        this.prefs = prefs;
        var stored = prefs?.GetString(LanguageKey, "") ?? "";
        current = Find(stored)
            ?? Find(systemLanguage.ToString())
            ?? Find(FallbackLanguage)
            ?? tables[0];
    }

    /// <summary>The shipped tables for an engine: its device's language and its preference store.</summary>
    public static LocalizationPackage ForEngine(Engine.Engine engine) =>
        new(BuiltInTerms.Tables, engine.Device.Locale.Language, engine.Prefs);

    public event Action? LanguageChanged;

    public string CurrentLanguage
    {
        get => current.Language;
        set
        {
            var table = Find(value);
            if (table is null)
            {
                Log.Warning($"[Localization] There is no language '{value}'");
                return;
            }
            if (table == current) return;
            current = table;
            prefs?.SetString(LanguageKey, table.Language);
            RaiseChanged();
        }
    }

    public string CurrentLanguageCode => current.Code;
    public bool IsRightToLeft => current.RightToLeft;

    public IReadOnlyList<string> GetAllLanguages(bool skipDisabled = true) =>
        tables.Where(t => !skipDisabled || t.Enabled).Select(t => t.Language).ToArray();

    public IReadOnlyList<string> GetTermsList() => tables.SelectMany(t => t.Terms.Keys).Distinct(StringComparer.Ordinal).ToArray();

    public bool TryGetTranslation(string term, out string translation, TranslationOptions? options = null)
    {
        var o = options ?? TranslationOptions.Standard;
        var table = o.OverrideLanguage is { } other ? Find(other) ?? current : current;
        if (string.IsNullOrEmpty(term) || !table.Terms.TryGetValue(term, out var text))
        {
            translation = term ?? "";
            return false;
        }
        translation = o.FixForRtl ? RtlFixer.Fix(text, o.MaxLineLengthForRtl, o.IgnoreRtlNumbers) : text;
        return true;
    }

    public string GetTranslation(string term, TranslationOptions? options = null)
    {
        if (TryGetTranslation(term, out var text, options)) return text;
        // once per term and language: texts are read every frame in places
        if (warned.Add((current.Language, term ?? "")))
            Log.Warning($"[Localization] Missing term '{term}' in {current.Language}");
        return text;
    }

    /// <summary>Matches a language by name or code, ignoring case.</summary>
    private TermTable? Find(string nameOrCode)
    {
        if (string.IsNullOrWhiteSpace(nameOrCode)) return null;
        foreach (var t in tables)
            if (string.Equals(t.Language, nameOrCode, StringComparison.OrdinalIgnoreCase) || string.Equals(t.Code, nameOrCode, StringComparison.OrdinalIgnoreCase))
                return t;
        return null;
    }

    private void RaiseChanged()
    {
        var handlers = LanguageChanged;
        if (handlers is null) return;
        // one failing listener must not keep the others on the old language
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { Log.Exception(ex, "[Localization] A language-changed listener threw"); }
        }
    }
}

/// <summary>The localisation package of the running engine, for game code.</summary>
public static class LocalizationManager
{
    /// <summary>The running engine's package; the shipped tables unless <see cref="Use"/> put another in.</summary>
    public static ILocalization Current => For(RunningEngine.Get());

    public static ILocalization For(Engine.Engine engine) =>
        engine.Services.GetOrCreate<ILocalization>(static e => LocalizationPackage.ForEngine(e));

    public static void Use(Engine.Engine engine, ILocalization package) => engine.Services.Set(package);

    public static string CurrentLanguage { get => Current.CurrentLanguage; set => Current.CurrentLanguage = value; }
    public static string CurrentLanguageCode => Current.CurrentLanguageCode;
    public static IReadOnlyList<string> GetAllLanguages(bool skipDisabled = true) => Current.GetAllLanguages(skipDisabled);
    public static IReadOnlyList<string> GetTermsList() => Current.GetTermsList();

    public static string GetTranslation(string term, bool fixForRtl = true, int maxLineLengthForRtl = 0, bool ignoreRtlNumbers = true,
        bool applyParameters = false, GameObject? localParametersRoot = null, string? overrideLanguage = null) =>
        Current.GetTranslation(term, new TranslationOptions(fixForRtl, maxLineLengthForRtl, ignoreRtlNumbers, applyParameters, localParametersRoot, overrideLanguage));
}
