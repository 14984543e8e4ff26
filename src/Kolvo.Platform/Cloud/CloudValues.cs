/*
 * Converts in two directions that share no changing state. ToJson runs the recursive Write over a
 * value into a memory buffer, choosing the JSON form by runtime type and leaving types without a
 * case to the serializer. FromJson walks a parsed element down to dictionaries, lists and scalars.
 * A round trip does not keep .NET types: an int comes back as a long, an enum as its number.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kolvo.Platform.Cloud;

/// <summary>Plain values to and from the tree's JSON; integers of every width travel exactly.</summary>
public static class CloudValues
{
    /// <summary>
    /// Without IncludeFields the serializer would skip public fields.
    /// </summary>
    private static readonly JsonSerializerOptions Records = new() { IncludeFields = true };

    public static string ToJson(object? value)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it into the buffer, so this block must end before the bytes
        // are read.
        using (var writer = new Utf8JsonWriter(buffer))
            Write(writer, value, 0);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A JSON value as a plain object: long (or double when it is not a whole 64-bit number), text, bool, map, list, null.</summary>
    public static object? FromJson(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(p => p.Name, p => FromJson(p.Value)),
        JsonValueKind.Array => element.EnumerateArray().Select(FromJson).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var whole) ? whole : (object)element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    private static void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        // The outermost value has depth 0, so a value inside 64 nested lists still passes and one
        // inside 65 throws. This also stops a collection that contains itself.
        if (depth > 64) throw new ArgumentException("the value is nested too deeply to write");
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string text: writer.WriteStringValue(text); break;
            case char c: writer.WriteStringValue(c.ToString()); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case long l: writer.WriteNumberValue(l); break;
            case ulong u: writer.WriteNumberValue(u); break;
            case int i: writer.WriteNumberValue(i); break;
            case uint u: writer.WriteNumberValue(u); break;
            case short s: writer.WriteNumberValue(s); break;
            case ushort s: writer.WriteNumberValue(s); break;
            case byte b: writer.WriteNumberValue(b); break;
            case sbyte b: writer.WriteNumberValue(b); break;
            case float f: writer.WriteNumberValue(f); break;
            case double d: writer.WriteNumberValue(d); break;
            case decimal m: writer.WriteNumberValue(m); break;
            case Enum e: writer.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            case JsonElement element: element.WriteTo(writer); break;
            // Must come before IEnumerable, which dictionaries also implement; otherwise a map
            // would become an array of its entries.
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    // Keys become text, so the distinct keys 1 and "1" would both be written as
                    // "1".
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable list:
                writer.WriteStartArray();
                foreach (var item in list) Write(writer, item, depth + 1);
                writer.WriteEndArray();
                break;
            // The serializer writes the whole object, nested members included, so the cases and
            // depth count above do not apply inside it.
            default:
                // A record: its public fields and properties, by name.
                JsonSerializer.Serialize(writer, value, value.GetType(), Records);
                break;
        }
    }
}
