namespace Kolvo.Game.Tests.Online;

internal static class MatchSnapshot
{
    /// <summary>Everything a turn call could change: state, turn, throws, faces on the table, held flags and used rows.</summary>
    public static string Of(KolvoGame g, bool[] held)
    {
        var used = Enumerable.Range(0, g.numberOfPlayers).Select(seat =>
            string.Join(",", Enum.GetValues<KolvoPadRows>().Where(r => !g.IsValidChoice(seat, r))));
        return $"{g.gameState} seat {g.currentPlayerTurn} round {g.round} thrown {g.diceThrown} faces {string.Concat(g.GetDiceFaces().Select(d => (int)d))} " +
            $"held {string.Concat(held.Select(h => h ? 1 : 0))} used {string.Join(" | ", used)}";
    }
}
