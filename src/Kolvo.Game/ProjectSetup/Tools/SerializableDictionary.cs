/*
 * Stores key/value pairs in a list of mutable cells and finds a key by scanning that list, so each
 * lookup costs time in proportion to the number of entries. Lookups and writes by key go through
 * IndexOf, and the adding members check it first to keep keys unique. Entries can also be reached
 * by position, which is how the enumerator walks them. The enumerator reads the live dictionary
 * and does not notice changes made during a loop.
 */
using System.Collections;

namespace QEV.Tools
{
    /// <summary>A dictionary kept as a list of key/value cells in insertion order, so it stores as a plain list.</summary>
    public class SerializableDictionary<K, V> : IDictionary<K, V>
    {
        private readonly List<SerializableKeyValuePair<K, V>> _items = new();

        private static ArgumentException Duplicate(K key) =>
            new(string.Format("An item with the same key has already been added. Key: {0}", key));

        /// <summary>
        /// Returns the first cell whose key equals the given one under the default comparer, or -1.
        /// A null key is compared like any other, so it can be stored and found.
        /// </summary>
        private int IndexOf(K key)
        {
            var cmp = EqualityComparer<K>.Default;
            for (var i = 0; i < _items.Count; i++)
                if (cmp.Equals(_items[i].Key, key)) return i;
            return -1;
        }

        public V this[K key]
        {
            get
            {
                var i = IndexOf(key);
                if (i < 0) throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
                return _items[i].Value;
            }
            set
            {
                var i = IndexOf(key);
                // A known key keeps its cell and therefore its position; a new key goes to the
                // end. Add throws on a known key instead.
                if (i >= 0) _items[i].SetValue(value);
                else _items.Add(new SerializableKeyValuePair<K, V>(key, value));
            }
        }

        /// <summary>
        /// When K is int, C# prefers this indexer for dictionary[5], so the number is a position;
        /// the key indexer is then reached through IDictionary.
        /// </summary>
        public KeyValuePair<K, V> this[int position]
        {
            get
            {
                if (position < 0 || position >= _items.Count) throw new InvalidOperationException($"position {position} outside 0..{_items.Count - 1}");
                return _items[position].KeyValuePair;
            }
            set
            {
                if (position < 0 || position >= _items.Count) throw new InvalidOperationException($"position {position} outside 0..{_items.Count - 1}");
                // The search covers the cell being replaced too, so the incoming key must be
                // absent from the whole list.
                if (IndexOf(value.Key) >= 0) throw Duplicate(value.Key);
                _items[position] = new SerializableKeyValuePair<K, V>(value.Key, value.Value);
            }
        }

        /// <summary>
        /// Each read builds a new list, so changes to the result do not reach the dictionary.
        /// </summary>
        public ICollection<K> Keys => _items.Select(c => c.Key).ToList();
        public ICollection<V> Values => _items.Select(c => c.Value).ToList();
        public int Count => _items.Count;
        public bool IsReadOnly => false;

        public bool ContainsKey(K key) => IndexOf(key) >= 0;

        public bool Contains(KeyValuePair<K, V> item) => _items.Any(c => c.Equals(item));

        public bool TryGetValue(K key, out V value)
        {
            var i = IndexOf(key);
            value = i >= 0 ? _items[i].Value : default!;
            return i >= 0;
        }

        public void Add(K key, V value)
        {
            if (IndexOf(key) >= 0) throw Duplicate(key);
            _items.Add(new SerializableKeyValuePair<K, V>(key, value));
        }

        public void Add(KeyValuePair<K, V> item) => Add(item.Key, item.Value);

        /// <summary>Copies the entries, in cell order, into the array from <paramref name="index"/> on.</summary>
        public void CopyTo(KeyValuePair<K, V>[] array, int index)
        {
            ArgumentNullException.ThrowIfNull(array);
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            // An index past the end fails here even with no entries: length 3 and index 5 give -2,
            // below 0. Nothing has been written yet.
            if (array.Length - index < _items.Count)
                throw new ArgumentException("The array is too small to take every entry from the given index", nameof(array));
            for (var i = 0; i < _items.Count; i++) array[index + i] = _items[i].KeyValuePair;
        }

        public bool Remove(K key)
        {
            var i = IndexOf(key);
            if (i < 0) return false;
            // Later entries move down one position.
            _items.RemoveAt(i);
            return true;
        }

        public bool Remove(KeyValuePair<K, V> item)
        {
            var i = _items.FindIndex(c => c.Equals(item));
            if (i < 0) return false;
            _items.RemoveAt(i);
            return true;
        }

        public void Clear() => _items.Clear();

        public IEnumerator<KeyValuePair<K, V>> GetEnumerator() => new SerializableDictionaryEnumerator<K, V>(this);
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public class SerializableKeyValuePair<K, V>
    {
        private readonly K _key;
        private V _value;

        public SerializableKeyValuePair(K key, V value)
        {
            _key = key;
            _value = value;
        }

        public K Key => _key;
        public V Value => _value;
        public KeyValuePair<K, V> KeyValuePair => new(_key, _value);
        public void SetValue(V value) => _value = value;

        public bool Equals(KeyValuePair<K, V> pair) =>
            EqualityComparer<K>.Default.Equals(_key, pair.Key) && EqualityComparer<V>.Default.Equals(_value, pair.Value);

        public override string ToString() => string.Format("{0}:{1}", _key, _value);
    }

    public sealed class SerializableDictionaryEnumerator<K, V> : IEnumerator<KeyValuePair<K, V>>
    {
        private int _position = -1;
        private SerializableDictionary<K, V>? _dictionary;

        public SerializableDictionaryEnumerator(SerializableDictionary<K, V> dictionary) => _dictionary = dictionary;

        public bool MoveNext()
        {
            // Stops on the last entry: with three entries the position runs 0, 1, 2, then stays at
            // 2, so Current still returns the last one. Removing the current entry inside a loop
            // would skip its successor.
            if (_dictionary is null || _position >= _dictionary.Count - 1) return false;
            _position++;
            return true;
        }

        public KeyValuePair<K, V> Current =>
            _dictionary is null || _position < 0 || _position >= _dictionary.Count
                ? throw new InvalidOperationException("The enumerator is not on an entry")
                : _dictionary[_position];

        object IEnumerator.Current => Current;

        public void Reset() => _position = -1;

        /// <summary>
        /// After this MoveNext returns false and Current throws; Reset does not bring the
        /// enumerator back.
        /// </summary>
        public void Dispose() => _dictionary = null;
    }
}
