using Kolvo.Server.Hosting;

namespace Kolvo.Server.Cloud.Tree;

/// <summary>One leaderboard row, keyed in the tree by its user id.</summary>
[GenerateSerializer, Immutable]
public sealed record LeaderboardRow([property: Id(0)] string UserId, [property: Id(1)] string UserName, [property: Id(2)] int Score);

/// <summary>
/// The leaderboard and its index by score: one grain for the whole board, so a range query is one call and its
/// order (score, then user id) is the same whichever process asks.
/// </summary>
public interface ILeaderboardGrain : IGrainWithStringKey
{
    Task Put(LeaderboardRow row);
    Task<LeaderboardRow?> Find(string userId);
    /// <summary>Rows with startAt &lt;= Score &lt;= endAt in ascending order, the first or the last <paramref name="limit"/> of them.</summary>
    Task<List<LeaderboardRow>> Query(double? startAt, double? endAt, int limit, bool fromLast);
}

[GenerateSerializer]
public sealed class LeaderboardState
{
    [Id(0)] public Dictionary<string, LeaderboardEntry> Rows { get; set; } = new();
}

[GenerateSerializer]
public sealed class LeaderboardEntry
{
    [Id(0)] public string UserName { get; set; } = "";
    [Id(1)] public int Score { get; set; }
}

internal sealed class LeaderboardGrain(
    [PersistentState("leaderboard", KolvoServerHost.StorageName)] IPersistentState<LeaderboardState> state) : Grain, ILeaderboardGrain
{
    public const string Key = "leaderboard";

    // (score, user id); a null user id stands above every id of its score, "" below them.
    private readonly SortedSet<(int Score, string? UserId)> index = new(ByScore.Instance);

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        foreach (var (id, entry) in state.State.Rows) index.Add((entry.Score, id));
        return Task.CompletedTask;
    }

    public async Task Put(LeaderboardRow row)
    {
        if (state.State.Rows.TryGetValue(row.UserId, out var old))
        {
            if (old.UserName == row.UserName && old.Score == row.Score) return;
            index.Remove((old.Score, row.UserId));
        }
        state.State.Rows[row.UserId] = new LeaderboardEntry { UserName = row.UserName, Score = row.Score };
        index.Add((row.Score, row.UserId));
        await state.WriteStateAsync();
    }

    public Task<LeaderboardRow?> Find(string userId) =>
        Task.FromResult(state.State.Rows.TryGetValue(userId, out var entry) ? new LeaderboardRow(userId, entry.UserName, entry.Score) : null);

    public Task<List<LeaderboardRow>> Query(double? startAt, double? endAt, int limit, bool fromLast)
    {
        var low = startAt is { } s ? Math.Ceiling(s) : int.MinValue;
        var high = endAt is { } e ? Math.Floor(e) : int.MaxValue;
        var rows = new List<LeaderboardRow>();
        if (low > high || low > int.MaxValue || high < int.MinValue || limit <= 0) return Task.FromResult(rows);
        var view = index.GetViewBetween(((int)Math.Max(low, int.MinValue), ""), ((int)Math.Min(high, int.MaxValue), null));
        var picked = fromLast ? view.Reverse().Take(limit).Reverse() : view.Take(limit);
        foreach (var (score, id) in picked)
            rows.Add(new LeaderboardRow(id!, state.State.Rows[id!].UserName, score));
        return Task.FromResult(rows);
    }

    private sealed class ByScore : IComparer<(int Score, string? UserId)>
    {
        public static readonly ByScore Instance = new();

        public int Compare((int Score, string? UserId) x, (int Score, string? UserId) y)
        {
            var byScore = x.Score.CompareTo(y.Score);
            if (byScore != 0) return byScore;
            if (x.UserId is null || y.UserId is null) return x.UserId is null ? (y.UserId is null ? 0 : 1) : -1;
            return string.CompareOrdinal(x.UserId, y.UserId);
        }
    }
}
