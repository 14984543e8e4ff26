/// <summary>
/// One player's score-sheet column as the sheet arithmetic reads it. The sheet's own column
/// component comes later and implements this.
/// </summary>
public interface IScoreColumn
{
    /// <summary>The cell of a row; null for a row the sheet does not have or beyond its slots.</summary>
    IScoreCell? GetScoreRow(KolvoPadRows row);
}
