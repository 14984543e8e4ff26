using System.Text.Json;
using Kolvo.Protocol.Cloud;

namespace Kolvo.Platform.Cloud;

/// <summary>
/// What a read found: whether the node exists, its raw JSON text (digit for digit as stored), its value as plain
/// objects and its children in the tree's key order (a query's rows in the query's order).
/// </summary>
public sealed class CloudSnapshot
{
    private readonly JsonElement? element;
    private readonly IReadOnlyList<CloudSnapshot>? rows;

    private CloudSnapshot(string? key, JsonElement? element, IReadOnlyList<CloudSnapshot>? rows = null)
    {
        Key = key;
        this.element = element is { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined } ? null : element;
        this.rows = rows;
    }

    public string? Key { get; }

    public bool Exists => element is not null || rows is { Count: > 0 };

    /// <summary>The node's JSON text as the server holds it; null when it does not exist.</summary>
    public string? GetRawJsonValue() =>
        element?.GetRawText() ?? (rows is { Count: > 0 } ? CloudValues.ToJson(Value) : null);

    /// <summary>The value: long or double, text, bool, a map of key to value, a list, or null.</summary>
    public object? Value => rows is not null
        ? (rows.Count == 0 ? null : rows.ToDictionary(r => r.Key!, r => r.Value))
        : element is { } e ? CloudValues.FromJson(e) : null;

    public IReadOnlyList<CloudSnapshot> Children => rows ?? ChildrenOf(element);

    public int ChildrenCount => Children.Count;
    public bool HasChildren => ChildrenCount > 0;

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The snapshot of a node below this one; one that does not exist when there is none.</summary>
    public CloudSnapshot Child(string path)
    {
        var node = this;
        foreach (var segment in path.Trim('/').Split('/'))
            node = node.Children.FirstOrDefault(c => c.Key == segment) ?? new CloudSnapshot(segment, null);
        return node;
    }

    public override string ToString() => $"{Key}: {GetRawJsonValue() ?? "none"}";

    internal static CloudSnapshot FromRead(string? key, string answer)
    {
        using var document = JsonDocument.Parse(answer);
        var root = document.RootElement;
        return new CloudSnapshot(key, root.GetProperty("exists").GetBoolean() ? root.GetProperty("value").Clone() : null);
    }

    internal static CloudSnapshot FromRows(string? key, string answer)
    {
        using var document = JsonDocument.Parse(answer);
        var rows = document.RootElement.GetProperty("rows").EnumerateArray()
            .Select(r => new CloudSnapshot(r.GetProperty("key").GetString(), r.GetProperty("value").Clone()))
            .ToList();
        return new CloudSnapshot(key, null, rows);
    }

    private static IReadOnlyList<CloudSnapshot> ChildrenOf(JsonElement? element) => element switch
    {
        { ValueKind: JsonValueKind.Object } e => e.EnumerateObject()
            .Select(p => new CloudSnapshot(p.Name, p.Value))
            .OrderBy(c => c.Key, TreeKeyOrder.Instance)
            .ToList(),
        { ValueKind: JsonValueKind.Array } e => e.EnumerateArray()
            .Select((v, i) => new CloudSnapshot(i.ToString(System.Globalization.CultureInfo.InvariantCulture), v))
            .ToList(),
        _ => [],
    };
}
