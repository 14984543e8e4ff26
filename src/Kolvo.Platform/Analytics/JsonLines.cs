using System.Text;
using System.Text.Json;
using Kolvo.Engine;

namespace Kolvo.Platform.Analytics;

/// <summary>Where an analytics back end writes its records: one JSON object per line.</summary>
public interface IJsonLinesSink
{
    bool Append(Action<Utf8JsonWriter> writeFields);
}

/// <summary>
/// Appends lines to a file, creating its folder. Writes are whole lines under a lock, so records from the
/// main thread and from finished tasks do not interleave. A failing disk is reported once, not on every event.
/// </summary>
public sealed class JsonLinesFile : IJsonLinesSink
{
    private readonly object gate = new();
    private readonly Func<DateTimeOffset> clock;
    private bool failureReported;

    public JsonLinesFile(string path, Func<DateTimeOffset>? clock = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public string Path { get; }

    public bool Append(Action<Utf8JsonWriter> writeFields)
    {
        var line = JsonLine.Build(writeFields, clock());
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                AppendLine(line);
                failureReported = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!failureReported) Log.Error($"[Analytic] Could not write {System.IO.Path.GetFileName(Path)}: {ex.Message}");
                failureReported = true;
                return false;
            }
        }
    }

    // UTF-8 without a byte-order mark, which line readers take as part of the first record. A file cut mid-line
    // by a crash gets a line break first, so the torn fragment stays alone on its line.
    private void AppendLine(string line)
    {
        using var file = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        var torn = false;
        if (file.Length > 0)
        {
            file.Seek(-1, SeekOrigin.End);
            torn = file.ReadByte() != '\n';
        }
        file.Seek(0, SeekOrigin.End);
        var bytes = Utf8NoMark.GetBytes((torn ? "\n" : "") + line + "\n");
        file.Write(bytes);
    }

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);
}

/// <summary>Keeps the lines in memory: for engines without a data folder, so tests never write to the user's files.</summary>
public sealed class MemoryJsonLines : IJsonLinesSink
{
    private readonly List<string> lines = new();
    private readonly object gate = new();

    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }

    public bool Append(Action<Utf8JsonWriter> writeFields)
    {
        var line = JsonLine.Build(writeFields, DateTimeOffset.UtcNow);
        lock (gate) lines.Add(line);
        return true;
    }
}

internal static class JsonLine
{
    public static string Build(Action<Utf8JsonWriter> writeFields, DateTimeOffset time)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            writeFields(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Writes a boxed value as its natural JSON type; unknown types as their invariant text.</summary>
    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IFormattable fmt: w.WriteStringValue(fmt.ToString(null, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}
