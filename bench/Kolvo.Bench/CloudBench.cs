using System.Diagnostics;
using Kolvo.Engine;
using Kolvo.Platform.Cloud;
using Kolvo.Server.Hosting;

namespace Kolvo.Bench;

/// <summary>
/// The cloud API through the game's own clients, against a server embedded in this process on loopback (its state
/// in SQLite, as a game hosting the server has it): sign-up and sign-in (their cost is mostly PBKDF2), whole-record
/// writes and reads of a user record, a leaderboard query over a filled board, and writes per second from several
/// games at once. Each game is a headless engine whose answers come back through its frame loop.
/// </summary>
public static class CloudBench
{
    private const int Accounts = 20;
    private const int Records = 300;
    private const int BoardRows = 2000;
    private const int Queries = 200;
    private const int Games = 8;
    private static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(3);

    public static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("kolvo-bench-cloud-").FullName;
        var options = new KolvoServerOptions { DataFolder = folder, Embedded = true };
        options.Cloud.AuthRequestsPerAddress = int.MaxValue; // every game here comes from the same address
        var server = KolvoServerHost.StartAsync(options).GetAwaiter().GetResult();
        try
        {
            using var game = new Game(server.Url);
            Measure("e-mail sign-up", Accounts, i => game.Auth.CreateUserWithEmailAndPasswordAsync($"bench{i}-{Guid.NewGuid():N}@kolvo.test", "bench-password"), game);
            var email = $"bench-{Guid.NewGuid():N}@kolvo.test";
            game.Wait(game.Auth.CreateUserWithEmailAndPasswordAsync(email, "bench-password"));
            Measure("e-mail sign-in", Accounts, _ => game.Auth.SignInWithEmailAndPasswordAsync(email, "bench-password"), game);

            var record = "{" + string.Join(",", Enumerable.Range(0, 100).Select(i => $"\"Field{i}\":{{\"Value\":{i * 7919},\"Text\":\"some text {i}\"}}")) + "}";
            var mine = game.Database.GetReference("users/" + game.Auth.CurrentUser!.UserId);
            Measure($"record write ({record.Length / 1024} KB)", Records, _ => mine.SetRawJsonValueAsync(record), game);
            Measure($"record read ({record.Length / 1024} KB)", Records, _ => mine.GetValueAsync(), game);
            Measure("single field write", Records, i => mine.Child("LastTime").SetValueAsync(638_000_000_000_000_000L + i), game);

            FillBoard(game);
            var row = game.Database.GetReference("leaderboard/" + game.Auth.CurrentUser.UserId);
            Measure($"leaderboard row write ({BoardRows} rows on the board)", Queries,
                i => row.SetRawJsonValueAsync($$"""{"UserId":"{{row.Key}}","UserName":"Bench","Score":{{1000 + i + 1}}}"""), game);
            var board = game.Database.GetReference("leaderboard").OrderByChild("Score");
            Measure($"leaderboard query, last 100 of a band ({BoardRows} rows)", Queries, i => board.StartAt(i % 500).EndAt(i % 500 + 400).LimitToLast(100).GetValueAsync(), game);

            WritesPerSecond(server.Url, record);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void FillBoard(Game asker)
    {
        // Each row is written by its own anonymous player, as the server lets only a row's owner write it.
        using var writer = new Game(asker.Url);
        for (var i = 0; i < BoardRows; i++)
        {
            var id = writer.Wait(writer.Auth.SignInAnonymouslyAsync()).UserId;
            writer.Wait(writer.Database.GetReference("leaderboard/" + id).SetRawJsonValueAsync($$"""{"UserId":"{{id}}","UserName":"P{{i}}","Score":{{i % 1000}}}"""));
        }
    }

    private static void WritesPerSecond(Uri url, string record)
    {
        var games = Enumerable.Range(0, Games).Select(_ => new Game(url)).ToList();
        try
        {
            foreach (var g in games) g.Wait(g.Auth.SignInAnonymouslyAsync());
            var refs = games.Select(g => g.Database.GetReference("users/" + g.Auth.CurrentUser!.UserId)).ToList();
            var inFlight = refs.Select(r => r.SetRawJsonValueAsync(record)).ToArray();
            var done = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < LoadTime)
            {
                for (var i = 0; i < games.Count; i++)
                {
                    games[i].Host.Step();
                    if (!inFlight[i].IsCompleted) continue;
                    inFlight[i].GetAwaiter().GetResult();
                    done++;
                    inFlight[i] = refs[i].SetRawJsonValueAsync(record);
                }
            }
            Console.WriteLine($"cloud: {done / clock.Elapsed.TotalSeconds,8:F0} record writes per second from {Games} games at once");
            foreach (var (g, t) in games.Zip(inFlight)) g.Wait(t);
        }
        finally
        {
            foreach (var g in games) g.Dispose();
        }
    }

    private static void Measure(string what, int count, Func<int, Task> call, Game game)
    {
        game.Wait(call(-1)); // the first call of a kind also compiles its code
        var times = new double[count];
        for (var i = 0; i < count; i++)
        {
            var clock = Stopwatch.StartNew();
            game.Wait(call(i));
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"cloud: {what,-52} p50 {times[count / 2],7:F2} ms  p99 {times[(int)Math.Min(count - 1, Math.Ceiling(count * 0.99) - 1)],7:F2} ms  ({count} calls)");
    }

    /// <summary>One game's headless engine with its cloud clients aimed at the server; waiting steps its frames.</summary>
    private sealed class Game : IDisposable
    {
        public Game(Uri url)
        {
            Url = url;
            Host = new Host(new HostOptions());
            CloudServer.For(Host.Engine).Use(url);
        }

        public Uri Url { get; }
        public Host Host { get; }
        public CloudAuth Auth => CloudAuth.For(Host.Engine);
        public CloudDatabase Database => CloudDatabase.For(Host.Engine);

        public T Wait<T>(Task<T> task)
        {
            Wait((Task)task);
            return task.GetAwaiter().GetResult();
        }

        public void Wait(Task task)
        {
            while (!task.IsCompleted) Host.Step();
            task.GetAwaiter().GetResult();
        }

        public void Dispose() => Host.Dispose();
    }
}
