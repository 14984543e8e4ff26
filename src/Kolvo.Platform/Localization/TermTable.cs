/*
 * Turns JSON term files embedded in the assembly into read-only tables, one per language. The
 * first read of BuiltInTerms.Tables runs Load, which hands each matching resource to
 * TermTable.Parse and sorts the results. Lazy keeps that list for later reads, and it also keeps
 * an exception: one broken file makes every read of Tables throw.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kolvo.Platform.Localization;

/// <summary>The translations of one language: its name (as the language list shows it), code and terms.</summary>
public sealed class TermTable
{
    public TermTable(string language, string code, IReadOnlyDictionary<string, string> terms, bool enabled = true, bool rightToLeft = false)
    {
        Language = language;
        Code = code;
        Terms = terms;
        Enabled = enabled;
        RightToLeft = rightToLeft;
    }

    public string Language { get; }
    public string Code { get; }
    public bool Enabled { get; }
    public bool RightToLeft { get; }
    public IReadOnlyDictionary<string, string> Terms { get; }

    /// <summary>Reads a table file; a broken or incomplete file throws <see cref="FormatException"/>.</summary>
    public static TermTable Parse(string json)
    {
        TableFile? file;
        try { file = JsonSerializer.Deserialize<TableFile>(json, options); }
        catch (JsonException ex) { throw new FormatException("The term table is not valid JSON: " + ex.Message, ex); }
        // The JSON text null deserializes to a null object without an exception, so it is caught
        // here along with blank names and codes.
        if (file is null || string.IsNullOrWhiteSpace(file.Language) || string.IsNullOrWhiteSpace(file.Code))
            throw new FormatException("A term table needs a language name and code");
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        // A term whose value is null is dropped, so looking it up misses; {"a":"x","b":null}
        // yields one entry. An empty text is kept.
        foreach (var (key, value) in file.Terms ?? new())
            if (value is not null) terms[key] = value;
        return new TermTable(file.Language, file.Code, terms, file.Enabled ?? true, file.RightToLeft ?? false);
    }

    private static readonly JsonSerializerOptions options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Nullable members let Parse tell an absent switch from a false one: without "enabled" the
    /// table is enabled.
    /// </summary>
    private sealed class TableFile
    {
        [JsonPropertyName("language")] public string? Language { get; set; }
        [JsonPropertyName("code")] public string? Code { get; set; }
        [JsonPropertyName("enabled")] public bool? Enabled { get; set; }
        [JsonPropertyName("rightToLeft")] public bool? RightToLeft { get; set; }
        [JsonPropertyName("terms")] public Dictionary<string, string?>? Terms { get; set; }
    }
}

/// <summary>The term tables shipped inside the game, one embedded file per language.</summary>
public static class BuiltInTerms
{
    /// <summary>
    /// Must match the start of the resource names; a mismatch gives an empty list, not an error.
    /// </summary>
    private const string Prefix = "Kolvo.Localization.";
    private static readonly Lazy<IReadOnlyList<TermTable>> tables = new(Load);

    /// <summary>English first, then the other languages by name.</summary>
    public static IReadOnlyList<TermTable> Tables => tables.Value;

    private static IReadOnlyList<TermTable> Load()
    {
        var assembly = typeof(BuiltInTerms).Assembly;
        var list = new List<TermTable>();
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            list.Add(TermTable.Parse(reader.ReadToEnd()));
        }
        // Only the exact code "en" gets rank 0; "en-GB" would sort by name among the rest.
        return list.OrderBy(t => t.Code == "en" ? 0 : 1).ThenBy(t => t.Language, StringComparer.Ordinal).ToArray();
    }
}
