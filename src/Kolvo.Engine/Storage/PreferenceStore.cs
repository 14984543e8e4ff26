using System.Globalization;
using System.Text.Json;

namespace Kolvo.Engine;

/// <summary>
/// The key-value store of ints, floats and strings. Changes live in memory until <see cref="Save"/>, which writes
/// one JSON file atomically (temporary file, flush to disk, rename), so a crash mid-write never loses what was
/// there. A file that does not parse is moved aside, not overwritten, and the store starts empty. A file that
/// cannot be read at all (permissions, a disk error) may still hold the player's progress: it stays where it is,
/// and the store runs in memory for the rest of the run, writing nothing over it.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// The longest text one entry may hold. The whole store is written at every save, so one oversized entry
    /// would slow every save after it; the user record with its avatar photo stays well below this.
    /// </summary>
    public const int MaxStringLength = 8 * 1024 * 1024;

    private readonly SortedDictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> strings = new(StringComparer.Ordinal);

    /// <summary>A store kept only in memory (tests, or when no folder is given).</summary>
    public PreferenceStore() { }

    /// <summary>A store backed by <see cref="FileName"/> in <paramref name="folder"/>, loaded now.</summary>
    public PreferenceStore(string folder) : this(folder, File.ReadAllBytes) { }

    /// <summary>As the public one, reading the file through <paramref name="readFile"/> (tests inject read errors).</summary>
    internal PreferenceStore(string folder, Func<string, byte[]> readFile)
    {
        FilePath = Path.Combine(folder, FileName);
        Load(readFile);
    }

    public string? FilePath { get; }

    /// <summary>The file could not be read this run: the store lives in memory and <see cref="Save"/> writes nothing.</summary>
    public bool Unreadable { get; private set; }

    // A folder that refuses writes refuses every save; the player's log needs to hear it once.
    private bool writeFailureLogged;

    /// <summary>True while there are changes not yet written.</summary>
    public bool HasUnsavedChanges { get; private set; }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        Check(key);
        floats.Remove(key); strings.Remove(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        HasUnsavedChanges = true;
    }

    public void SetFloat(string key, float value)
    {
        Check(key);
        ints.Remove(key); strings.Remove(key);
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        floats[key] = value;
        HasUnsavedChanges = true;
    }

    public void SetString(string key, string value)
    {
        Check(key);
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > MaxStringLength)
        {
            Log.Error($"Preference {key} not stored: {value.Length} characters are over the limit of {MaxStringLength}; it keeps what it held");
            return;
        }
        ints.Remove(key); floats.Remove(key);
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        HasUnsavedChanges = true;
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | floats.Remove(key) | strings.Remove(key)) HasUnsavedChanges = true;
    }

    public void DeleteAll()
    {
        if (ints.Count + floats.Count + strings.Count == 0) return;
        ints.Clear(); floats.Clear(); strings.Clear();
        HasUnsavedChanges = true;
    }

    private static void Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
    }

    /// <summary>
    /// Writes the store to disk; false when the write failed, keeping the old file. The first failure is logged,
    /// later ones only after a save has succeeded again.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null) { HasUnsavedChanges = false; return true; }
        if (Unreadable) return false; // said once at load; the file may hold what this run could not read
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    Write(w);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            HasUnsavedChanges = false;
            writeFailureLogged = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureLogged) Log.Error($"Preferences could not be written to {FilePath}: {ex.Message}");
            writeFailureLogged = true;
            TryDelete(tmp);
            return false;
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("ints");
        foreach (var (k, v) in ints) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var (k, v) in floats)
        {
            // JSON has no NaN or infinities; those go as text and read back the same.
            if (float.IsFinite(v)) w.WriteNumber(k, v);
            else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
        }
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var (k, v) in strings) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private void Load(Func<string, byte[]> readFile)
    {
        var path = FilePath!;
        TryDelete(path + ".tmp"); // left by a write that never finished; the real file is intact
        byte[] bytes;
        try
        {
            bytes = readFile(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Unreadable = true;
            Log.Error($"Preferences file {path} could not be read ({ex.Message}); left it in place, and this run keeps its preferences in memory and saves none");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            Read(doc.RootElement);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            ints.Clear(); floats.Clear(); strings.Clear();
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            for (var i = 1; File.Exists(aside); i++) aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + i;
            try
            {
                File.Move(path, aside);
                Log.Error($"Preferences file {path} does not parse ({ex.Message}); moved it to {aside} and started empty");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences file {path} does not parse ({ex.Message}) and could not be moved aside ({moveEx.Message}); started empty");
            }
        }
        HasUnsavedChanges = false;
    }

    private void Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("top level is not an object");
        if (root.TryGetProperty("ints", out var i))
            foreach (var p in Members(i, "ints")) ints[p.Name] = p.Value.GetInt32();
        if (root.TryGetProperty("floats", out var f))
            foreach (var p in Members(f, "floats"))
                floats[p.Name] = p.Value.ValueKind == JsonValueKind.String
                    ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : p.Value.GetSingle();
        if (root.TryGetProperty("strings", out var s))
            foreach (var p in Members(s, "strings")) strings[p.Name] = p.Value.GetString() ?? throw new FormatException($"null string for {p.Name}");
    }

    private static JsonElement.ObjectEnumerator Members(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new FormatException($"'{what}' is not an object");

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The running engine's preference store, for game code.</summary>
public static class Prefs
{
    private static PreferenceStore Store => Engine.Require().Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
}
