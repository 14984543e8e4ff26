namespace QEV.Search
{
    /// <summary>One step of a best-first search: where it came from, how much it cost and its estimate.</summary>
    public class SearchNode<State, Action> : IComparable<SearchNode<State, Action>>
    {
        public SearchNode<State, Action>? parent;
        public State state;
        public Action action;
        public float g;
        public float f;

        public SearchNode(SearchNode<State, Action>? parent, float g, float f, State state, Action action)
        {
            this.parent = parent;
            this.g = g;
            this.f = f;
            this.state = state;
            this.action = action;
        }

        /// <summary>Sorts by <see cref="f"/> descending.</summary>
        public int CompareTo(SearchNode<State, Action>? other) => other is null ? -1 : other.f.CompareTo(f);

        public override string ToString() => "SN {f:" + f + ", state: " + state + " action: " + action + "}";
    }

    /// <summary>A search problem: states, the actions possible in each, their costs and an estimate to the goal.</summary>
    public interface IShortestPath<State, Action>
    {
        float Heuristic(State fromLocation, State toLocation);
        List<Action> Expand(State position);
        float ActualCost(State fromLocation, Action action);
        State ApplyAction(State location, Action action);
    }
}
