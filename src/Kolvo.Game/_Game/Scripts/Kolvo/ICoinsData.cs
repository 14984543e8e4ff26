/// <summary>
/// The tunable coin data that a match start reads. The real tunables, with their remote overrides,
/// come later and implement this.
/// </summary>
public interface ICoinsData
{
    /// <summary>The stake of each bet index; index 0 is no bet.</summary>
    int[] Bets { get; }
}
