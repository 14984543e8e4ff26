using System.Diagnostics;
using Kolvo.Engine;
using Kolvo.Platform.Cloud;

namespace Kolvo.Server.Tests.Cloud;

/// <summary>
/// One game's engine, headless, with its cloud clients aimed at a test server. Its tasks complete in its frame loop,
/// so waiting means stepping frames until the answer has come back to the main thread. The engine's dispatcher is
/// the thread's context while it lives, so a test using one waits through <see cref="Wait{T}"/>, never by await.
/// </summary>
public sealed class CloudGame : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public CloudGame(Uri server, string? dataFolder = null)
    {
        Host = new Host(new HostOptions { DataFolder = dataFolder });
        CloudServer.For(Engine).Use(server);
    }

    public Host Host { get; }
    public Kolvo.Engine.Engine Engine => Host.Engine;
    public CloudAuth Auth => CloudAuth.For(Engine);
    public CloudDatabase Database => CloudDatabase.For(Engine);
    public RemoteConfigClient Config => RemoteConfigClient.For(Engine);

    /// <summary>A fresh anonymous account, signed in.</summary>
    public CloudUser SignInAnonymously() => Wait(Auth.SignInAnonymouslyAsync());

    public CloudReference Mine(string path = "") => Database.GetReference("users/" + Auth.CurrentUser!.UserId).Child(path);

    public T Wait<T>(Task<T> task)
    {
        Pump(task);
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task)
    {
        Pump(task);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Waits for a task that must fail with the server's refusal, and gives that refusal.</summary>
    public CloudException Refused(Task task)
    {
        Pump(task);
        Assert.True(task.IsFaulted, "the call was expected to be refused but " + task.Status);
        return Assert.IsType<CloudException>(task.Exception!.InnerException);
    }

    public void Step() => Host.Step();

    private void Pump(Task task)
    {
        var waited = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (waited.Elapsed > Patience) throw new TimeoutException("the cloud call did not come back");
            Host.Step();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
    }

    public void Dispose() => Host.Dispose();
}
