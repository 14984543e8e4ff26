using System.Diagnostics;
using Kolvo.Engine;
using Kolvo.Platform.Cloud;
using QEV.UserData;

namespace Kolvo.Cloud.Tests;

/// <summary>
/// One game on this computer, headless with 0.05 s frames, its cloud clients aimed at the test server and its data in
/// a folder of its own (a second run of the same game opens the same folder). Waiting means stepping frames, a
/// millisecond apart, until the server's answers have come back to the main thread.
/// </summary>
public sealed class CloudPlayer : IDisposable
{
    public const float Frame = 0.05f;
    private const int StubScene = 90;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly Log.Capture log;
    public readonly List<LoginStatus> Statuses = new();

    public CloudPlayer(Uri server, string folder)
    {
        Folder = folder;
        Log.Quiet = true;
        log = Log.StartCapture();
        Host = new Host(new HostOptions
        {
            FrameTime = Frame,
            DataFolder = folder,
            Setup = e =>
            {
                SceneList.Register(e.Scenes);
                e.Scenes.Register(StubScene, "Stub", _ => new GameObject("StubRoot"));
            },
        });
        Server = server;
        CloudServer.For(Engine).Use(server);
    }

    public Host Host { get; }
    public Uri Server { get; }
    public string Folder { get; }
    public Kolvo.Engine.Engine Engine => Host.Engine;
    public IReadOnlyList<LogEntry> LogLines => log.Entries;
    public FirebaseManager Cloud => FirebaseManager.instance!;
    public PlayerData Record => ProgressManager.playerData;

    public FixedReachability Reachability => (FixedReachability)Engine.Device.Reachability;

    public string DeviceId => SystemInfo.DeviceUniqueIdentifier;

    /// <summary>The whole start-up of the game with its cloud component, until it has finished.</summary>
    public void StartGame()
    {
        StartupServices.Current.CloudOnStartup = true;
        SceneList.Start(Engine, StubScene);
        StepUntil(() => GameManager.isInit && log.Contains("[INIT] UserName: "), "the start-up did not finish");
    }

    /// <summary>The cloud component alone on an object, wired to the store as the start-up wires it, status Loading.</summary>
    public FirebaseManager Component()
    {
        var go = new GameObject("Cloud");
        var cloud = go.AddComponent<FirebaseManager>();
        ProgressManager.Init(go);
        cloud.FollowStore();
        cloud.Init();
        cloud.loginStatus = LoginStatus.Loading;
        cloud.WireSignInEvents();
        return cloud;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            if (FirebaseManager.instance is { } c && (Statuses.Count == 0 || Statuses[^1] != c.loginStatus)) Statuses.Add(c.loginStatus);
            Thread.Sleep(1);
        }
    }

    public void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds / Frame - 1e-4));

    public void StepUntil(Func<bool> condition, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > Patience) throw new TimeoutException(what);
            Step();
        }
    }

    /// <summary>Frames until the cloud status settles at Complete or NeedToSignIn.</summary>
    public LoginStatus SignedIn()
    {
        StepUntil(() => Cloud.loginStatus is LoginStatus.Complete or LoginStatus.NeedToSignIn, "the sign-in did not end");
        Step(3);
        return Cloud.loginStatus;
    }

    public T Wait<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted, "the cloud call did not come back");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>A node of the cloud tree as this game's signed-in user reads it; null when it does not exist.</summary>
    public string? Read(string path) => Wait(CloudDatabase.For(Engine).GetReference(path).GetValueAsync()).GetRawJsonValue();

    public string Uid => CloudAuth.For(Engine).CurrentUser!.UserId;

    public bool Logged(string text) => log.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>No log line holds a secret id, its e-mail or its password (the e-mail is the id in lower case).</summary>
    public void AssertNoSecretLogged(params string?[] secrets)
    {
        foreach (var secret in secrets)
        {
            if (string.IsNullOrEmpty(secret)) continue;
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(secret, StringComparison.OrdinalIgnoreCase));
        }
    }

    /// <summary>The connection goes away and comes back, as the device's monitor sees it.</summary>
    public void DropAndRestoreConnection()
    {
        _ = Network.IsInternetConnected;
        Reachability.Value = NetworkReachability.NotReachable;
        _ = Network.IsInternetConnected;
        Step();
        Reachability.Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        StepSeconds(0.3f);
    }

    public void Dispose()
    {
        log.Dispose();
        Host.Dispose();
    }
}
