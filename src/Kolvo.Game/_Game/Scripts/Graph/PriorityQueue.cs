using System.Text;

namespace QEV.Search
{
    /// <summary>
    /// Values waiting by priority, lowest first; equal priorities come out first in, first out. One list per
    /// distinct priority in a sorted map, so enqueue and dequeue cost a logarithm of the distinct priorities.
    /// </summary>
    public class PriorityQueue<P, V> where P : notnull
    {
        private readonly SortedDictionary<P, LinkedList<V>> list = new();

        public bool IsEmpty => list.Count == 0;

        public void Enqueue(V value, P priority)
        {
            if (!list.TryGetValue(priority, out var waiting))
            {
                waiting = new LinkedList<V>();
                list.Add(priority, waiting);
            }
            waiting.AddLast(value);
        }

        /// <summary>The first value of the lowest priority. The caller checks <see cref="IsEmpty"/> first.</summary>
        public V Dequeue()
        {
            if (list.Count == 0) throw new InvalidOperationException("The priority queue is empty");
            using var e = list.GetEnumerator();
            e.MoveNext();
            var (priority, waiting) = (e.Current.Key, e.Current.Value);
            var value = waiting.First!.Value;
            waiting.RemoveFirst();
            if (waiting.Count == 0) list.Remove(priority);
            return value;
        }

        /// <summary>Moves a value from one priority to the back of another; <paramref name="oldPriority"/> must be present.</summary>
        public void Replace(V value, P oldPriority, P newPriority)
        {
            var waiting = list[oldPriority];
            waiting.Remove(value);
            if (waiting.Count == 0) list.Remove(oldPriority);
            Enqueue(value, newPriority);
        }

        public override string ToString()
        {
            var sb = new StringBuilder();
            foreach (var waiting in list.Values)
                foreach (var v in waiting)
                    sb.Append(v).Append(", ");
            return sb.ToString();
        }
    }
}
