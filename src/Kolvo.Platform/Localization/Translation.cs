using Kolvo.Engine;

namespace Kolvo.Platform.Localization;

/// <summary>How one translation is asked for. <see cref="Standard"/> is what every text of the game uses.</summary>
public readonly record struct TranslationOptions(
    bool FixForRtl = true,
    int MaxLineLengthForRtl = 0,
    bool IgnoreRtlNumbers = true,
    bool ApplyParameters = false,
    GameObject? LocalParametersRoot = null,
    string? OverrideLanguage = null)
{
    /// <summary>Right-to-left fixing on, no line limit, digits kept in reading order, no parameters, the current language.
    /// Also what a missing (null) options argument means; <c>default</c> of this struct has every switch off.</summary>
    public static TranslationOptions Standard => new();
}

/// <summary>The localisation package: term tables, the current language and translation.</summary>
public interface ILocalization
{
    /// <summary>The current language's name, as listed by <see cref="GetAllLanguages"/>.</summary>
    string CurrentLanguage { get; set; }
    string CurrentLanguageCode { get; }
    /// <summary>Language names in table order; only the enabled ones unless told otherwise.</summary>
    IReadOnlyList<string> GetAllLanguages(bool skipDisabled = true);
    /// <summary>Every term key of every language, each once, in table order.</summary>
    IReadOnlyList<string> GetTermsList();
    bool TryGetTranslation(string term, out string translation, TranslationOptions? options = null);
    /// <summary>The translation, or the key itself (with a warning) when the language has no such term.</summary>
    string GetTranslation(string term, TranslationOptions? options = null);
    /// <summary>Raised after the current language changed.</summary>
    event Action? LanguageChanged;
}
