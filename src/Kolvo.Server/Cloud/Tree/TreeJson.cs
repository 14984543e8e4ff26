using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kolvo.Protocol.Cloud;

namespace Kolvo.Server.Cloud.Tree;

/// <summary>
/// The JSON values of the tree: checked against the key and depth rules, stored without nulls or empty objects,
/// their keys in the tree's order, numbers kept as the text they came in (so 64-bit integers stay exact).
/// </summary>
public static class TreeJson
{
    private static readonly JsonDocumentOptions Strict = new() { MaxDepth = 256 };

    /// <summary>Reads a request's JSON text; null for the JSON null. Throws <see cref="CloudRefusal"/> for bad text.</summary>
    public static JsonNode? Parse(string json)
    {
        try
        {
            return JsonNode.Parse(json, documentOptions: Strict);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new CloudRefusal("the value is not valid JSON");
        }
    }

    /// <summary>Checks every key and the depth: <paramref name="depth"/> levels are taken by the path already.</summary>
    public static void Check(JsonNode? node, int depth, int maxDepth)
    {
        if (depth > maxDepth) throw new CloudRefusal($"the data is nested deeper than {maxDepth} levels");
        switch (node)
        {
            case JsonObject obj:
                // Duplicate keys surface here, when the object is first walked.
                List<KeyValuePair<string, JsonNode?>> children;
                try { children = obj.ToList(); }
                catch (ArgumentException) { throw new CloudRefusal("the value has a key twice"); }
                foreach (var (key, child) in children)
                {
                    if (TextRules.KeyError(key) is { } error) throw new CloudRefusal(error);
                    Check(child, depth + 1, maxDepth);
                }
                break;
            case JsonArray array:
                foreach (var child in array) Check(child, depth + 1, maxDepth);
                break;
        }
    }

    /// <summary>The value as stored: nulls dropped from objects, empty objects gone, keys in order. Null when nothing is left.</summary>
    public static JsonNode? Normalize(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                var kept = new JsonObject();
                foreach (var (key, child) in obj.OrderBy(p => p.Key, TreeKeyOrder.Instance).ToList())
                {
                    obj.Remove(key);
                    if (Normalize(child) is { } value) kept[key] = value;
                }
                return kept.Count == 0 ? null : kept;
            case JsonArray array:
                var items = array.ToList();
                array.Clear();
                var list = new JsonArray();
                foreach (var item in items) list.Add(Normalize(item));
                return list;
            default:
                return node; // callers hand over nodes already taken from their parents
        }
    }

    /// <summary>The node at the path below <paramref name="root"/>, or null when there is none.</summary>
    public static JsonNode? Find(JsonNode? root, IReadOnlyList<string> path)
    {
        var node = root;
        foreach (var segment in path)
        {
            node = node switch
            {
                JsonObject obj => obj.TryGetPropertyValue(segment, out var child) ? child : null,
                JsonArray array when int.TryParse(segment, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < array.Count => array[i],
                _ => null,
            };
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>
    /// Puts the value at the path (null removes it) and returns the new root. Objects on the way are made; a plain value
    /// on the way is replaced by an object; a list on the way refuses the write.
    /// </summary>
    public static JsonNode? Put(JsonNode? root, IReadOnlyList<string> path, JsonNode? value)
    {
        if (path.Count == 0) return value;
        if (root is JsonArray) throw new CloudRefusal("a list is written whole, not inside");
        var obj = root as JsonObject ?? new JsonObject();
        var key = path[0];
        obj.TryGetPropertyValue(key, out var child);
        obj.Remove(key);
        var rest = path.Skip(1).ToArray();
        if (Put(child, rest, value) is { } put) Insert(obj, key, put);
        return obj.Count == 0 ? null : obj;
    }

    /// <summary>The JSON text of a stored value.</summary>
    public static string Text(JsonNode? node) => node is null ? "null" : node.ToJsonString();

    private static void Insert(JsonObject obj, string key, JsonNode value)
    {
        // Keep the order: rebuild from the first key that sorts after the new one.
        var after = obj.Where(p => TreeKeyOrder.Instance.Compare(p.Key, key) > 0).ToList();
        foreach (var (k, _) in after) obj.Remove(k);
        obj[key] = value;
        foreach (var (k, v) in after) obj[k] = v;
    }
}
