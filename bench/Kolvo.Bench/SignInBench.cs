/*
 * Measures cloud sign-in and league queries against a server that runs inside this process. Run
 * starts the server, signs in twice per simulated game from the same data folder and id, then lets
 * Board fill the leaderboard and time queries on it. Each measurement gets its own host from Game
 * and disposes it. Nothing advances unless the host is stepped, so waiting is done by loops that
 * step frames: Paced at the game's rate, Wait and the query loop as fast as they can.
 */
using System.Diagnostics;
using Kolvo.Engine;
using Kolvo.Platform.Cloud;
using Kolvo.Server.Hosting;
using QEV.UserData;

namespace Kolvo.Bench;

/// <summary>
/// The game's cloud sign-in against a server embedded in this process: from the sign-in call to the status Complete
/// on a first launch (failed credential, anonymous account, link after its 0.5 s, record created) and a second one
/// (credential, check, download and merge), frames paced at 60 per second as in the game; and the league query
/// through the cloud component, 100 rows of a band among 10,000 rows, from the call to its filtered answer.
/// </summary>
public static class SignInBench
{
    private const int Launches = 8;
    private const int BoardRows = 10_000;
    private const int Queries = 50;
    /// <summary>
    /// Serves both as the host's frame time and as the real-time pace in Paced, so game time and
    /// wall time advance at the same rate.
    /// </summary>
    private const float Frame = 1f / 60f;

    public static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("kolvo-bench-signin-").FullName;
        var options = new KolvoServerOptions { DataFolder = Path.Combine(folder, "server"), Embedded = true };
        // The launches and the thousands of anonymous accounts made by Board all come from this
        // one machine, so a normal limit per address could refuse them.
        options.Cloud.AuthRequestsPerAddress = int.MaxValue;
        var server = KolvoServerHost.StartAsync(options).GetAwaiter().GetResult();
        try
        {
            var first = new List<double>();
            var second = new List<double>();
            for (var i = 0; i < Launches; i++)
            {
                var data = Path.Combine(folder, "game" + i);
                // Sixteen random bytes make a 32-character id that is new to the server. The same
                // id and folder go to both calls below, so the second finds what the first left
                // behind.
                var id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
                first.Add(SignIn(server.Url, data, id));
                second.Add(SignIn(server.Url, data, id));
            }
            Report("sign-in to Complete, first launch", first);
            Report("sign-in to Complete, second launch", second);
            Board(server.Url, Path.Combine(folder, "board"));
        }
        finally
        {
            // The server is stopped before its data folder is deleted. A failed delete is ignored,
            // so it cannot hide the results or an earlier exception.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The server address is set before the
    /// cloud component is added and initialised.
    /// </summary>
    private static (Host Host, FirebaseManager Cloud) Game(Uri url, string data)
    {
        Log.Quiet = true;
        var host = new Host(new HostOptions { DataFolder = data, FrameTime = Frame });
        CloudServer.For(host.Engine).Use(url);
        var go = new GameObject("Cloud");
        var cloud = go.AddComponent<FirebaseManager>();
        ProgressManager.Init(go);
        cloud.FollowStore();
        cloud.Init();
        // Loading is neither of the two states SignIn waits for, so its wait cannot end at once on
        // a status left by the set-up.
        cloud.loginStatus = LoginStatus.Loading;
        cloud.WireSignInEvents();
        return (host, cloud);
    }

    /// <summary>Milliseconds from the call to Complete, frames stepped at the game's pace.</summary>
    private static double SignIn(Uri url, string data, string id)
    {
        var (host, cloud) = Game(url, data);
        try
        {
            var clock = Stopwatch.StartNew();
            cloud.SignIn(id);
            // NeedToSignIn also ends the wait, so a refused sign-in does not run to the time
            // limit; its time is still returned, with a line printed to mark it.
            Paced(host, () => cloud.loginStatus is LoginStatus.Complete or LoginStatus.NeedToSignIn);
            var ms = clock.Elapsed.TotalMilliseconds;
            if (cloud.loginStatus != LoginStatus.Complete) Console.WriteLine("  (a sign-in ended " + cloud.loginStatus + ")");
            // Half a second of further game time, run after the clock was read and so not part of
            // the figure.
            host.Step(30);
            return ms;
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>
    /// Returns without an exception after 30 seconds even if the condition was not met, so the
    /// outcome has to be read from the state itself.
    /// </summary>
    private static void Paced(Host host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            frames++;
            // The due time is counted from the start, not from the last frame, so a slow frame is
            // caught up. After 3 frames 50 ms are due: at 42 ms it sleeps 8, at 60 ms it goes
            // straight on.
            var due = TimeSpan.FromSeconds(frames * Frame) - clock.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
    }

    private static void Board(Uri url, string data)
    {
        var (host, cloud) = Game(url, data);
        try
        {
            var auth = CloudAuth.For(host.Engine);
            var db = CloudDatabase.For(host.Engine);
            var fill = Stopwatch.StartNew();
            for (var i = 0; i < BoardRows; i++)
            {
                var user = Wait(host, auth.SignInAnonymouslyAsync());
                // Scores repeat every 1,000 rows, so ten rows share each score. ContinueWith turns
                // the plain task into a Task<bool>, because Wait takes only tasks with a result.
                Wait(host, db.GetReference("leaderboard/" + user.UserId)
                    .SetRawJsonValueAsync($$"""{"UserId":"{{user.UserId}}","UserName":"P{{i}}","Score":{{i % 1000}}}""").ContinueWith(_ => true));
            }
            Console.WriteLine($"cloud-signin: {BoardRows} leaderboard rows written in {fill.Elapsed.TotalSeconds:F1} s");
            cloud.SignIn(Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
            Paced(host, () => cloud.loginStatus == LoginStatus.Complete);
            var times = new List<double>();
            for (var q = 0; q < Queries; q++)
            {
                List<LeaderBoardData>? rows = null;
                var clock = Stopwatch.StartNew();
                // Starts at 0, 13, 26 and so on, wrapping below 500 (q = 39 gives 7), so no two of
                // the 50 queries ask for the same band. Each band ends at 899 or lower and holds
                // at least 4,000 rows, far more than the 100 asked for.
                var from = q * 13 % 500;
                cloud.GetLeaderBoards("Score", 100, from, from + 400, false, r => rows = r, null);
                // Steps without pacing, so the time is not rounded up to the next sixtieth of a
                // second. The callback ends the loop by setting rows; after 10 seconds it stays
                // null and the query is reported as unanswered.
                while (rows is null && clock.Elapsed < TimeSpan.FromSeconds(10))
                {
                    host.Step();
                    Thread.Sleep(0);
                }
                times.Add(clock.Elapsed.TotalMilliseconds);
                if (rows is not { Count: 100 }) Console.WriteLine("  (a query answered " + (rows?.Count.ToString() ?? "nothing") + ")");
            }
            Report($"league query, 100 rows of a band among {BoardRows}", times);
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>
    /// Steps the host instead of blocking, since the task may need frames to finish. It has no time
    /// limit, and GetResult rethrows the task's own exception, not an AggregateException.
    /// </summary>
    private static T Wait<T>(Host host, Task<T> task)
    {
        while (!task.IsCompleted)
        {
            host.Step();
            Thread.Sleep(0);
        }
        return task.GetAwaiter().GetResult();
    }

    private static void Report(string what, List<double> ms)
    {
        // Sorts the caller's list in place and needs at least one value. With eight launches the
        // median is index 4, the upper of the two middle values.
        ms.Sort();
        Console.WriteLine($"cloud-signin: {what}: median {ms[ms.Count / 2]:F0} ms, best {ms[0]:F0} ms, worst {ms[^1]:F0} ms ({ms.Count} runs)");
    }
}
