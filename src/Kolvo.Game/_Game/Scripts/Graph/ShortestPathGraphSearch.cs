/*
 * Takes the waiting node with the lowest f, the cost so far plus the estimate, and expands it
 * until the goal itself is taken. A state is either waiting, with one node held in both frontier
 * and frontierMap, or in exploredSet; the two waiting collections must change together. Explored
 * states are not opened again, so the path is sure to be the cheapest only if the heuristic is
 * consistent, never dropping by more than the cost of a step. BuildSolution then follows the
 * parent links back from the goal.
 */
namespace QEV.Search
{
    /// <summary>
    /// A* over a problem. States are compared with their own equality; the default action marks the start node, so
    /// a problem must not use it as a real action (its steps would drop out of the solution).
    /// </summary>
    public class ShortestPathGraphSearch<State, Action> where State : notnull
    {
        private readonly IShortestPath<State, Action> info;

        public ShortestPathGraphSearch(IShortestPath<State, Action> info) => this.info = info;

        /// <summary>The actions from the start to the goal, or null when the goal cannot be reached.</summary>
        public List<Action>? GetShortestPath(State fromState, State toState)
        {
            var frontier = new PriorityQueue<float, SearchNode<State, Action>>();
            var exploredSet = new HashSet<State>();
            var frontierMap = new Dictionary<State, SearchNode<State, Action>>();

            // The start waits alone, so its f of 0 affects no ordering and the heuristic is not
            // needed for it.
            var startNode = new SearchNode<State, Action>(null, 0, 0, fromState, default!);
            frontier.Enqueue(startNode, 0);
            frontierMap.Add(fromState, startNode);

            while (!frontier.IsEmpty)
            {
                var node = frontier.Dequeue();
                frontierMap.Remove(node.state);

                // The goal is tested when taken, not when first found, because a cheaper route to
                // it may still be waiting.
                if (node.state.Equals(toState)) return BuildSolution(node);
                exploredSet.Add(node.state);

                foreach (var action in info.Expand(node.state))
                {
                    var child = info.ApplyAction(node.state, action);
                    var g = node.g + info.ActualCost(node.state, action);
                    var f = g + info.Heuristic(child, toState);
                    if (frontierMap.TryGetValue(child, out var waiting))
                    {
                        // Both routes end in the same state and share its estimate, so a lower f
                        // means a lower cost. With an estimate of 2, a waiting cost of 5 has f 7,
                        // and a new cost of 4 gives 6 and wins.
                        if (f < waiting.f)
                        {
                            // Replace finds the node under its old priority, so that value must be
                            // saved before f is overwritten.
                            var oldF = waiting.f;
                            waiting.state = child;
                            waiting.parent = node;
                            waiting.action = action;
                            waiting.g = g;
                            waiting.f = f;
                            frontier.Replace(waiting, oldF, f);
                        }
                    }
                    else if (!exploredSet.Contains(child))
                    {
                        var candidate = new SearchNode<State, Action>(node, g, f, child, action);
                        frontier.Enqueue(candidate, f);
                        frontierMap.Add(child, candidate);
                    }
                }
            }
            return null;
        }

        private static List<Action> BuildSolution(SearchNode<State, Action>? seachNode)
        {
            var list = new List<Action>();
            var comparer = EqualityComparer<Action>.Default;
            while (seachNode is not null)
            {
                // Parents lead from goal to start, so inserting at the front restores walking
                // order. If start and goal are equal, the list is empty rather than null.
                if (!comparer.Equals(seachNode.action, default!)) list.Insert(0, seachNode.action);
                seachNode = seachNode.parent;
            }
            return list;
        }

        /// <summary>A float ordered and compared by value.</summary>
        public readonly struct Float : IComparable<Float>, IEquatable<Float>
        {
            public readonly float f;

            public Float(float f) => this.f = f;

            public int CompareTo(Float other) => f.CompareTo(other.f);
            public bool Equals(Float other) => f == other.f;
            public override bool Equals(object? obj) => obj is Float other && Equals(other);
            public override int GetHashCode() => f.GetHashCode();
        }
    }
}
