namespace QEV.Search
{
    /// <summary>A mutable pair with value equality; kept in its own namespace so it never shadows System.Tuple.</summary>
    public class Tuple<T1, T2> : IEquatable<Tuple<T1, T2>>
    {
        public T1 Item1 = default!;
        public T2 Item2 = default!;

        public Tuple() { }

        public Tuple(T1 item1, T2 item2)
        {
            Item1 = item1;
            Item2 = item2;
        }

        public override bool Equals(object? obj) => obj is Tuple<T1, T2> other && Equals(other);

        public bool Equals(Tuple<T1, T2>? other) =>
            other is not null && EqualityComparer<T1>.Default.Equals(Item1, other.Item1) &&
            EqualityComparer<T2>.Default.Equals(Item2, other.Item2);

        public override int GetHashCode() => (Item1?.GetHashCode() ?? 0) ^ (Item2?.GetHashCode() ?? 0);

        public override string ToString() => "(" + Item1 + ", " + Item2 + ")";
    }

    /// <summary>A growable list of pairs.</summary>
    public class TupleList<T1, T2> : List<Tuple<T1, T2>>
    {
        public void Add(T1 item1, T2 item2) => Add(new Tuple<T1, T2>(item1, item2));
    }
}
