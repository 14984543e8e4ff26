using Kolvo.Server.Hosting;
using Orleans.Storage;

namespace Kolvo.Server.Cloud.Tree;

/// <summary>One leaderboard row, keyed in the tree by its user id.</summary>
[GenerateSerializer, Immutable]
public sealed record LeaderboardRow([property: Id(0)] string UserId, [property: Id(1)] string UserName, [property: Id(2)] int Score);

/// <summary>
/// The leaderboard and its index by score: one grain for the whole board, so a range query is one call and its
/// order (score, then user id) is the same whichever process asks. The index lives in memory; the rows are stored
/// in buckets, read back when the grain wakes.
/// </summary>
public interface ILeaderboardGrain : IGrainWithStringKey
{
    Task Put(LeaderboardRow row);
    Task<LeaderboardRow?> Find(string userId);
    /// <summary>Rows with startAt &lt;= Score &lt;= endAt in ascending order, the first or the last <paramref name="limit"/> of them.</summary>
    Task<List<LeaderboardRow>> Query(double? startAt, double? endAt, int limit, bool fromLast);
}

/// <summary>One bucket of stored rows.</summary>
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

internal sealed class LeaderboardGrain(IServiceProvider services) : Grain, ILeaderboardGrain
{
    public const string Key = "leaderboard";
    // Rows are stored in buckets by user id, so a row's change rewrites a small part of the board, not all of it.
    public const int Buckets = 64;
    private const string StateName = "leaderboard";

    private readonly GrainState<LeaderboardState>[] buckets = new GrainState<LeaderboardState>[Buckets];
    private readonly Dictionary<string, LeaderboardEntry> rows = new();
    // (score, user id); a null user id stands above every id of its score, "" below them.
    private readonly SortedSet<(int Score, string? UserId)> index = new(ByScore.Instance);
    private IGrainStorage storage = null!;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        storage = services.GetRequiredKeyedService<IGrainStorage>(KolvoServerHost.StorageName);
        for (var i = 0; i < Buckets; i++)
        {
            buckets[i] = new GrainState<LeaderboardState>(new LeaderboardState());
            await storage.ReadStateAsync(StateName, BucketId(i), buckets[i]);
            buckets[i].State ??= new LeaderboardState();
            foreach (var (id, entry) in buckets[i].State!.Rows)
            {
                rows[id] = entry;
                index.Add((entry.Score, id));
            }
        }
    }

    public async Task Put(LeaderboardRow row)
    {
        if (rows.TryGetValue(row.UserId, out var old) && old.UserName == row.UserName && old.Score == row.Score) return;
        var entry = new LeaderboardEntry { UserName = row.UserName, Score = row.Score };
        var bucket = Bucket(row.UserId);
        var stored = buckets[bucket].State!.Rows;
        stored[row.UserId] = entry;
        try
        {
            await storage.WriteStateAsync(StateName, BucketId(bucket), buckets[bucket]);
        }
        catch
        {
            // What is not stored is not shown either.
            if (old is null) stored.Remove(row.UserId);
            else stored[row.UserId] = old;
            throw;
        }
        if (old is not null) index.Remove((old.Score, row.UserId));
        rows[row.UserId] = entry;
        index.Add((row.Score, row.UserId));
    }

    public Task<LeaderboardRow?> Find(string userId) =>
        Task.FromResult(rows.TryGetValue(userId, out var entry) ? new LeaderboardRow(userId, entry.UserName, entry.Score) : null);

    public Task<List<LeaderboardRow>> Query(double? startAt, double? endAt, int limit, bool fromLast)
    {
        var low = startAt is { } s ? Math.Ceiling(s) : int.MinValue;
        var high = endAt is { } e ? Math.Floor(e) : int.MaxValue;
        var answer = new List<LeaderboardRow>();
        if (low > high || low > int.MaxValue || high < int.MinValue || limit <= 0) return Task.FromResult(answer);
        var view = index.GetViewBetween(((int)Math.Max(low, int.MinValue), ""), ((int)Math.Min(high, int.MaxValue), null));
        var picked = fromLast ? view.Reverse().Take(limit).Reverse() : view.Take(limit);
        foreach (var (score, id) in picked)
            answer.Add(new LeaderboardRow(id!, rows[id!].UserName, score));
        return Task.FromResult(answer);
    }

    private GrainId BucketId(int bucket) => GrainId.Create("leaderboard-rows", $"{this.GetPrimaryKeyString()}/{bucket}");

    // FNV-1a: the same bucket for a user id in every process and every run.
    private static int Bucket(string userId)
    {
        var hash = 2166136261u;
        foreach (var c in userId) hash = (hash ^ c) * 16777619u;
        return (int)(hash % Buckets);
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
