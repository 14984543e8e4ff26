/// <summary>
/// One committed score-sheet cell as the sheet arithmetic reads it. The sheet's own cell
/// component comes later and implements this.
/// </summary>
public interface IScoreCell
{
    /// <summary>The committed score; 9999 while nothing is committed.</summary>
    int Score { get; }

    /// <summary>True once the row is committed for this player, and always for computed rows.</summary>
    bool Locked { get; }
}
