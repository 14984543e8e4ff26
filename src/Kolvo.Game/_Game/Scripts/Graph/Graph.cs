namespace QEV.Search
{
    /// <summary>A directed graph over an array of values: vertex i is <c>Vertices[i]</c>.</summary>
    public class Graph<T>
    {
        public Graph(T[] vertices, TupleList<int, int> edges)
        {
            Vertices = vertices;
            Edges = edges;
        }

        public T[] Vertices { get; }

        private TupleList<int, int> Edges { get; }

        /// <summary>The target of every edge leaving <paramref name="index"/>, in edge order.</summary>
        public List<int> FindAllEdgesFrom(int index)
        {
            var result = new List<int>();
            foreach (var edge in Edges)
                if (edge.Item1 == index) result.Add(edge.Item2);
            return result;
        }
    }

    /// <summary>Breadth-first and depth-first search for the first vertex whose value passes a test.</summary>
    public class GraphSearch
    {
        /// <summary>The path of vertex indices from the start to the first matching vertex taken, or null.</summary>
        public static List<int>? BfsGraphSearch<T>(Graph<T> grph, int startIndex, Func<T, bool> positiveMatchFunction)
        {
            var open = new Queue<Tuple<int, int>>();
            open.Enqueue(new Tuple<int, int>(startIndex, -1));
            return Search(grph, positiveMatchFunction, open.Dequeue, open.Enqueue, () => open.Count);
        }

        /// <summary>As <see cref="BfsGraphSearch{T}"/> with a stack: the last edge of a vertex is tried first.</summary>
        public static List<int>? DfsGraphSearch<T>(Graph<T> grph, int startIndex, Func<T, bool> positiveMatchFunction)
        {
            var open = new Stack<Tuple<int, int>>();
            open.Push(new Tuple<int, int>(startIndex, -1));
            return Search(grph, positiveMatchFunction, open.Pop, open.Push, () => open.Count);
        }

        private static List<int>? Search<T>(Graph<T> grph, Func<T, bool> match, Func<Tuple<int, int>> take,
            System.Action<Tuple<int, int>> put, Func<int> count)
        {
            var parents = new Dictionary<int, int>();
            while (count() > 0)
            {
                var pair = take();
                var vertex = pair.Item1;
                if (parents.ContainsKey(vertex)) continue;
                parents.Add(vertex, pair.Item2);
                if (match(grph.Vertices[vertex]))
                {
                    var path = new List<int>();
                    for (var v = vertex; v != -1; v = parents[v]) path.Insert(0, v);
                    return path;
                }
                foreach (var w in grph.FindAllEdgesFrom(vertex)) put(new Tuple<int, int>(w, vertex));
            }
            return null;
        }

        /// <summary>Eight vertices valued 0 to 7, with 16 directed edges.</summary>
        public static Graph<int> CreateTestGraph()
        {
            var edges = new TupleList<int, int>
            {
                { 0, 1 }, { 0, 2 }, { 0, 3 }, { 1, 4 }, { 4, 5 }, { 5, 6 }, { 3, 7 }, { 1, 7 },
                { 1, 0 }, { 2, 0 }, { 3, 0 }, { 4, 1 }, { 5, 4 }, { 6, 5 }, { 7, 3 }, { 7, 1 },
            };
            return new Graph<int>(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, edges);
        }
    }
}
