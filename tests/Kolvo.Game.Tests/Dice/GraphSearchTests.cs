/*
 * Checks the search code on two small graphs whose answers can be followed by hand. Breadth-first
 * and depth-first search take a graph, a start and a test for the goal, and return the vertices
 * passed. The A* search instead asks an IShortestPath problem for its actions, costs and next
 * states, and returns actions; GraphWalk and Detour are such problems. The last tests cover the
 * priority queue and the tuple type by themselves.
 */
using QEV.Search;

namespace Kolvo.Game.Tests;

public class GraphSearchTests
{
    /// <summary>Walks the test graph: a state is a vertex, an action the vertex it moves to, every step costs 1.</summary>
    private sealed class GraphWalk : IShortestPath<int, int>
    {
        private readonly Graph<int> graph = GraphSearch.CreateTestGraph();
        /// <summary>
        /// An estimate of zero never exceeds the true cost, so it cannot spoil the shortest path;
        /// the order then rests on the cost so far.
        /// </summary>
        public float Heuristic(int fromLocation, int toLocation) => 0;
        public List<int> Expand(int position) => graph.FindAllEdgesFrom(position);
        public float ActualCost(int fromLocation, int action) => 1;
        public int ApplyAction(int location, int action) => action;
    }

    /// <summary>S→A costs 1, S→B 4, A→B 1, B→G 1: B is first reached the dear way and later the cheap one.</summary>
    private sealed class Detour : IShortestPath<string, string>
    {
        private static readonly Dictionary<string, (string To, float Cost)[]> Edges = new()
        {
            ["S"] = new[] { ("A", 1f), ("B", 4f) },
            ["A"] = new[] { ("B", 1f) },
            ["B"] = new[] { ("G", 1f) },
            ["G"] = Array.Empty<(string, float)>(),
        };

        public float Heuristic(string fromLocation, string toLocation) => 0;
        /// <summary>
        /// An action names both ends, as in "S&gt;B", so ActualCost can find its edge again and
        /// ApplyAction can take the target from behind the sign.
        /// </summary>
        public List<string> Expand(string position) => Edges[position].Select(e => position + ">" + e.To).ToList();
        public float ActualCost(string fromLocation, string action) => Edges[fromLocation].First(e => fromLocation + ">" + e.To == action).Cost;
        public string ApplyAction(string location, string action) => action.Split('>')[1];
    }

    [Theory]
    [InlineData(0, 6, new[] { 0, 1, 4, 5, 6 })]
    [InlineData(6, 7, new[] { 6, 5, 4, 1, 7 })]
    [InlineData(2, 2, new[] { 2 })]
    public void Breadth_first_finds_the_fewest_steps(int start, int wanted, int[] path)
    {
        // The path includes the start, so a start that already meets the goal gives one vertex,
        // not an empty path.
        Assert.Equal(path, GraphSearch.BfsGraphSearch(GraphSearch.CreateTestGraph(), start, v => v == wanted));
    }

    [Fact]
    public void Depth_first_follows_the_last_edge_of_each_vertex_first()
    {
        // From 0 the edges are 1, 2, 3: 3 is tried first, then 3's last edge 7, then 7's last edge 1, ...
        Assert.Equal(new[] { 0, 3, 7, 1, 4, 5, 6 }, GraphSearch.DfsGraphSearch(GraphSearch.CreateTestGraph(), 0, v => v == 6));
    }

    [Fact]
    public void A_search_for_a_value_no_vertex_has_gives_no_path()
    {
        var graph = GraphSearch.CreateTestGraph();
        // No vertex matches, so the search has to exhaust the graph and end with null, even though
        // the graph has cycles.
        Assert.Null(GraphSearch.BfsGraphSearch(graph, 0, v => v == 99));
        Assert.Null(GraphSearch.DfsGraphSearch(graph, 0, v => v == 99));
    }

    [Theory]
    [InlineData(0, 6, new[] { 1, 4, 5, 6 })]
    [InlineData(3, 4, new[] { 7, 1, 4 })]
    // The step onto vertex 0 is the default action and drops out of the solution.
    [InlineData(4, 0, new[] { 1 })]
    [InlineData(5, 5, new int[0])]
    public void A_star_on_the_test_graph_returns_the_actions_after_the_start(int from, int to, int[] actions)
    {
        // The start is not part of the result, so equal ends give an empty list, while a missing
        // way gives null.
        Assert.Equal(actions, new ShortestPathGraphSearch<int, int>(new GraphWalk()).GetShortestPath(from, to));
    }

    [Fact]
    public void A_star_takes_the_cheaper_way_found_to_a_waiting_state()
    {
        // B first waits with cost 4 from S. Expanding A offers it for 1 + 1 = 2, which must
        // replace the 4, so the whole way costs 3 instead of 5.
        var path = new ShortestPathGraphSearch<string, string>(new Detour()).GetShortestPath("S", "G");
        Assert.Equal(new[] { "S>A", "A>B", "B>G" }, path);
    }

    [Fact]
    public void A_star_without_a_way_to_the_goal_gives_no_list()
    {
        // G has no outgoing edges, so the search runs out of states at once.
        Assert.Null(new ShortestPathGraphSearch<string, string>(new Detour()).GetShortestPath("G", "S"));
    }

    [Fact]
    public void The_queue_serves_equal_priorities_in_order_and_a_moved_value_queues_behind()
    {
        // The full name keeps this type apart from .NET's own PriorityQueue, which takes the
        // element type first; here the priority comes first.
        var queue = new QEV.Search.PriorityQueue<float, string>();
        queue.Enqueue("late", 2);
        queue.Enqueue("a", 1);
        queue.Enqueue("b", 1);
        queue.Enqueue("c", 2);
        // Moves "a" from priority 1 to 2, where "late" and "c" already wait, so it joins behind
        // both and "b" is left as the first.
        queue.Replace("a", 1, 2);
        Assert.Equal("b, late, c, a, ", queue.ToString());
        var order = new List<string>();
        while (!queue.IsEmpty) order.Add(queue.Dequeue());
        Assert.Equal(new[] { "b", "late", "c", "a" }, order);
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
    }

    [Fact]
    public void Tuples_are_equal_by_their_items_and_never_equal_another_type()
    {
        var a = new QEV.Search.Tuple<int, string>(1, "x");
        var b = new QEV.Search.Tuple<int, string>(1, "x");
        Assert.True(a.Equals(b));
        Assert.True(a.Equals((object)b));
        // Equal tuples must share a hash code, or hashed collections would treat them as different
        // keys.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals(new QEV.Search.Tuple<int, string>(1, "y")));
        Assert.False(a.Equals(null));
        Assert.False(a.Equals((object)System.Tuple.Create(1, "x")));
        // Both hold 1 and "x", but int and long make two different closed types, so they are not
        // equal.
        Assert.False(a.Equals((object)new QEV.Search.Tuple<long, string>(1, "x")));
    }
}
