using System.Globalization;
using Kolvo.Engine;

namespace Kolvo.Platform.Culture;

/// <summary>Culture data the menus need: the known cultures, their short date patterns, exact-pattern parsing.</summary>
public interface ICultureData
{
    bool IsInvariant { get; }
    /// <summary>Every culture the platform knows, by name ("en-GB"); only the invariant one without ICU.</summary>
    IReadOnlyList<CultureInfo> AllCultures { get; }
    /// <summary>The culture of that name, or the invariant culture (with a warning) when it is unknown.</summary>
    CultureInfo Get(string name);
    string ShortDatePattern(string cultureName);
    /// <summary>The date in that culture's short date pattern, written with <paramref name="rules"/> (default: that culture).</summary>
    string FormatShortDate(DateTime date, string cultureName, IFormatProvider? rules = null);
    /// <summary>Parses with exactly this pattern and neutral rules ("yyyy-MM-dd").</summary>
    bool TryParseExact(string text, string pattern, out DateTime date);
}

/// <summary>Culture data from .NET and ICU. Without ICU every answer is the invariant culture's.</summary>
public sealed class CultureCatalog : ICultureData
{
    private readonly HashSet<string> warned = new(StringComparer.OrdinalIgnoreCase);
    private IReadOnlyList<CultureInfo>? all;

    public CultureCatalog(bool? invariant = null) => IsInvariant = invariant ?? IsInvariantMode;

    /// <summary>True when the runtime has no culture data: invariant mode was asked for or ICU is missing.</summary>
    public static bool IsInvariantMode
    {
        get
        {
            // invariant mode either refuses named cultures or hands out invariant data under their names
            try { return CultureInfo.GetCultureInfo("de-DE").DateTimeFormat.ShortDatePattern == CultureInfo.InvariantCulture.DateTimeFormat.ShortDatePattern; }
            catch (CultureNotFoundException) { return true; }
        }
    }

    public bool IsInvariant { get; }

    public IReadOnlyList<CultureInfo> AllCultures =>
        all ??= IsInvariant ? new[] { CultureInfo.InvariantCulture } : CultureInfo.GetCultures(CultureTypes.AllCultures);

    public CultureInfo Get(string name)
    {
        if (!IsInvariant && !string.IsNullOrWhiteSpace(name))
        {
            try { return CultureInfo.GetCultureInfo(name); }
            catch (CultureNotFoundException) { }
        }
        if (warned.Add(name ?? ""))
            Log.Warning($"[Culture] No culture '{name}'" + (IsInvariant ? " without culture data" : "") + "; using the invariant culture");
        return CultureInfo.InvariantCulture;
    }

    public string ShortDatePattern(string cultureName) => Get(cultureName).DateTimeFormat.ShortDatePattern;

    public string FormatShortDate(DateTime date, string cultureName, IFormatProvider? rules = null)
    {
        var culture = Get(cultureName);
        return date.ToString(culture.DateTimeFormat.ShortDatePattern, rules ?? culture);
    }

    public bool TryParseExact(string text, string pattern, out DateTime date) =>
        DateTime.TryParseExact(text, pattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
}
