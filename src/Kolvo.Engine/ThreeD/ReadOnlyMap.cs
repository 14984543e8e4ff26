using System.Diagnostics.CodeAnalysis;

namespace Kolvo.Engine;

/// <summary>
/// A read-only view of a dictionary whose enumerator is a struct: the window walks every material's values for
/// every mesh it draws, and a boxed enumerator per walk adds up.
/// </summary>
public readonly struct ReadOnlyMap<TKey, TValue> : IReadOnlyDictionary<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> map;
    internal ReadOnlyMap(Dictionary<TKey, TValue> map) => this.map = map;

    public int Count => map.Count;
    public TValue this[TKey key] => map[key];
    public IEnumerable<TKey> Keys => map.Keys;
    public IEnumerable<TValue> Values => map.Values;
    public bool ContainsKey(TKey key) => map.ContainsKey(key);
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => map.TryGetValue(key, out value);
    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => map.GetEnumerator();
    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => map.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => map.GetEnumerator();
}
