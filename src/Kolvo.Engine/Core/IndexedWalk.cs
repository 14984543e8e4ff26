namespace Kolvo.Engine;

/// <summary>
/// A foreach over a read-only list by index, with a struct enumerator: the window walks the world's lists several
/// times a frame, and a boxed enumerator per walk adds up.
/// </summary>
public readonly struct IndexedWalk<T>(IReadOnlyList<T> list)
{
    public Enumerator GetEnumerator() => new(list);

    public struct Enumerator(IReadOnlyList<T> list)
    {
        private int index = -1;
        public readonly T Current => list[index];
        public bool MoveNext() => ++index < list.Count;
    }
}

public static class IndexedWalkExtensions
{
    /// <summary>Walks <paramref name="list"/> by index without allocating; the list must not change meanwhile.</summary>
    public static IndexedWalk<T> Indexed<T>(this IReadOnlyList<T> list) => new(list);
}
