/*
 * Drives the start-up scene in a headless host and checks what it logs, when, and with which
 * services. A test puts fakes into the current start-up services or calls WithAds, then RunStartup
 * loads the scene, swaps in the fake advert manager and steps frames while copying new log entries
 * with their game time into the timeline. The assertions then read that timeline through
 * InitLines, TimeOf, Between and Count. Fakes have to be in place before RunStartup, because the
 * frames it steps consume them. The second class calls the sign-in component directly and plays
 * the games service's answers by hand.
 */
using System.Collections;
using Kolvo.Engine;
using QEV.UserData;

namespace Kolvo.Game.Tests;

/// <summary>
/// The start-up object of the start-up scene run headless with 0.1 s frames: its log lines in order, its bounded
/// waits against services answering late or never, the steps that fail or are missing, and the cloud account id.
/// </summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Number under which an empty scene is registered. Passed to SceneList.Start, it becomes the
    /// scene opened after the start-up, so most tests do not load the main menu.
    /// </summary>
    private const int StubScene = 90;
    private const float Frame = 0.1f;
    private readonly Host host;
    private readonly Log.Capture log;
    /// <summary>
    /// Log messages paired with the game time at the end of the frame that brought them. Lines of
    /// one frame share a time, so differences come out in whole frames.
    /// </summary>
    private readonly List<(float Time, string Line)> timeline = new();
    /// <summary>
    /// Index of the first log entry not yet copied to the timeline, kept as a field so that no
    /// entry is copied twice.
    /// </summary>
    private int seen;

    /// <summary>
    /// The capture starts before the host is built, so whatever is logged during its construction
    /// is already recorded.
    /// </summary>
    public StartupTests()
    {
        Log.Quiet = true;
        log = Log.StartCapture();
        host = new Host(new HostOptions
        {
            FrameTime = Frame,
            Setup = e =>
            {
                SceneList.Register(e.Scenes);
                e.Scenes.Register(StubScene, "Stub", _ => new GameObject("StubRoot"));
            },
        });
    }

    public void Dispose()
    {
        // Ending the capture first keeps the host's own shutdown out of it.
        log.Dispose();
        host.Dispose();
    }

    private static StartupServices Services => StartupServices.Current;

    /// <summary>Loads the start-up scene and steps frame by frame until the start-up is done, noting when each line came.</summary>
    private void RunStartup(Action? beforeEachFrame = null, int maxFrames = 400)
    {
        // Loading the scene creates GameManager.Instance, so the advert manager can be swapped
        // only after this call, and it must be swapped before the first step below.
        SceneList.Start(host.Engine, StubScene);
        if (adsSetup is not null)
        {
            var gm = GameManager.Instance!;
            var ads = gm.GameObject.AddComponent<FakeAds>();
            adsSetup(ads);
            gm.AdManager = ads;
        }
        // 400 frames are 40 s of game time. The bounded waits together need about 35 s (three or
        // four of some 8 s and 2 s for adverts), so a start-up that runs longer is stuck.
        for (var i = 0; i < maxFrames && !Done; i++)
        {
            // Runs before the step, so it sees the state the previous frame left, and an answer it
            // gives is there for the polls of the coming frame.
            beforeEachFrame?.Invoke();
            host.Step();
            for (; seen < log.Entries.Count; seen++) timeline.Add((Time.GameTime, log.Entries[seen].Message));
        }
        Assert.True(Done, "the start-up did not finish");
    }

    /// <summary>
    /// Asks for the flag and the closing line together, so that the loop does not stop with the
    /// list of lines still incomplete.
    /// </summary>
    private bool Done => GameManager.isInit && log.Contains("[INIT] UserName: ");

    private IEnumerable<string> InitLines => timeline.Select(t => t.Line).Where(l => l.StartsWith("[INIT]", StringComparison.Ordinal));

    /// <summary>
    /// Matches by prefix because some lines end in a variable name, and takes the first hit. A line
    /// that never came makes First throw, which fails the test.
    /// </summary>
    private float TimeOf(string start) => timeline.First(t => t.Line.StartsWith(start, StringComparison.Ordinal)).Time;

    private float Between(string from, string to) => TimeOf(to) - TimeOf(from);

    /// <summary>
    /// Compares the whole line, unlike TimeOf, so a longer line with the same beginning is not
    /// counted.
    /// </summary>
    private int Count(string line) => timeline.Count(t => t.Line == line);

    [Fact]
    public void The_start_up_logs_its_steps_in_order_opens_the_scene_and_marks_the_record_without_announcing_it()
    {
        var announced = 0;
        ProgressManager.OnDataChanged += _ => announced++;
        // Null until the banner check runs. The later comparison with false therefore proves both
        // that the check was reached and that the flag was still unset then.
        bool? initAtBanner = null;
        // Ready at the first poll, so that no advert timeout line gets into the expected list.
        WithAds(a => { a.OnBanner = () => initAtBanner = GameManager.isInit; a.ReadyAfterPolls = 1; });
        var scenes = new List<int?>();
        RunStartup(() => scenes.Add(host.Engine.Scenes.ActiveScene?.BuildIndex));

        // With no cloud component the skip line comes twice, once from the set-up step and once
        // from the sign-in, and the sign-in still closes with its timeout and ended lines.
        Assert.Equal(new[]
        {
            "[INIT] Wait for Analytics init...",
            "[INIT] Analytics initialized!",
            "[INIT] Dependencies: Available",
            "[INIT] Cloud - none, skipped",
            "[INIT] Network - Is Internet Connected = True",
            "[INIT] AdManager - init..",
            "[INIT] SocialManager - init..",
            "[INIT] ScreenSetup - init..",
            "[INIT] SocialManager - Authenticate...",
            "[INIT] SOCIAL 2 UserName = ",
            "[INIT] Cloud sign-in...",
            "[INIT] Cloud - none, skipped",
            "[INIT] Cloud sign-in - timeout",
            "[INIT] Cloud sign-in ended",
            "[INIT] AdManager - CheckShowBanner..",
            "[INIT] ADs ended!",
            "[INIT] UserID: ",
            "[INIT] UserName: ",
        }, InitLines);
        // the start-up object carries its analytics module list: no fallback error on a normal start
        Assert.DoesNotContain("[Analytic] modulesData == null", log.Lines(LogLevel.Error));
        Assert.True(Ads!.Inited);
        Assert.Equal(false, initAtBanner);
        Assert.True(GameManager.isInit);
        Assert.Equal(StubScene, host.Engine.Scenes.ActiveScene?.BuildIndex);
        // The scene was noted before each frame, so this shows that the start-up scene was active
        // before the stub replaced it.
        Assert.Contains(SceneList.Init, scenes);
        Assert.NotNull(GameManager.Instance);
        Assert.True(GameManager.Instance!.GameObject.ActiveInHierarchy, "the start-up object outlives the scene change");
        Assert.True(ProgressManager.isDataDirty, "the whole record is marked for saving");
        Assert.Equal(0, announced);
        Assert.Equal(SocialLoginStatus.Success, GameManager.Instance.SocialManager!.status);
    }

    [Fact]
    public void The_start_up_object_carries_its_managers_and_the_scene_step_opens_the_main_menu()
    {
        // Set to true so that the false at the end can only come from the start-up resetting it.
        PhotonKolvoPlayer.debugNetwork = true; // as a debug mode left on would be
        SceneList.Start(host.Engine);
        Assert.True(host.StepUntil(() => GameManager.isInit, 200));
        var gm = GameManager.Instance!;
        Assert.All(new Component?[] { gm.AdManager, gm.AdManager!._core, gm.SocialManager, gm.StatManager, gm.ScreenSetup, gm.buttonSounds, gm.musicPlayer },
            c => Assert.Same(gm.GameObject, c!.GameObject));
        Assert.True(AdManager.IsInit);
        Assert.NotNull(gm.buttonSounds!.smoothButtonLight!.Clip);
        Assert.NotNull(gm.musicPlayer!.audioSource!.Clip);
        Assert.NotNull(gm.GetComponent<AndroidQuit>());
        Assert.Equal((int)KolvoScenes.MainMenu, host.Engine.Scenes.ActiveScene?.BuildIndex);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.False(PhotonKolvoPlayer.debugNetwork);
    }

    [Fact]
    public void The_statistics_of_the_start_up_object_are_the_ones_every_loaded_scene_counts_with()
    {
        RunStartup();
        var stat = GameManager.Instance!.StatManager!;
        // An arbitrary mark that tells this statistics object from a freshly made one.
        stat.hotseatGames = 5;
        // Going away from the game scene and back loads it twice, so a second statistics component
        // made by a load would show up in the count below.
        foreach (var scene in new[] { KolvoSceneLoader.GetGameScene(), (KolvoScenes)StubScene, KolvoSceneLoader.GetGameScene() })
        {
            KolvoSceneLoader.LoadScene(scene);
            host.Step(2);
        }
        var controller = EngineObject.FindObjectOfType<KolvoGUIController>()!;
        Assert.Same(stat, controller.stat);
        Assert.Single(EngineObject.FindObjectsOfType<KolvoStat>(includeInactive: true));
        Assert.Equal(5, controller.stat.hotseatGames);
    }

    // A silent games service: 0.1 s, then 81 polls of 0.1 s; one answering at poll k ends there.
    [Theory]
    [InlineData(null, 8.2f, true)]
    [InlineData(1, 0.2f, false)]
    [InlineData(5, 0.6f, false)]
    [InlineData(81, 8.2f, true)]
    public void The_games_service_sign_in_waits_at_most_81_polls(int? answerAtPoll, float seconds, bool timeout)
    {
        var client = new FakeGamesClient();
        Services.GamesClient = client;
        var authAt = float.NaN;
        RunStartup(() =>
        {
            // Taken before the first frame after the request, when the clock still shows the frame
            // in which the request was made.
            if (client.Pending is not null && float.IsNaN(authAt)) authAt = Time.GameTime;
            // Adding Frame gives the time of the frame about to run. For k = 5 the answer goes out
            // ahead of the frame at authAt + 0.6 s, made of the 0.1 s lead and five polls. The
            // 0.01 s margin absorbs rounding in the summed frame times. At k = 81 the answer meets
            // the last poll, and the timeout is logged all the same.
            if (answerAtPoll is int k && client.Pending is { } answer && Time.GameTime + Frame >= authAt + 0.1f + k * 0.1f - 0.01f)
            {
                // Cleared before the call, so the callback is used once and later frames skip this
                // block.
                client.Pending = null;
                answer(true);
            }
        });
        Assert.Equal(seconds, Between("[INIT] SocialManager - Authenticate...", "[INIT] SOCIAL 2 UserName"), 2);
        Assert.Equal(timeout ? 1 : 0, Count("[INIT] SOCIAL - timeout"));
    }

    [Theory]
    [InlineData(null, 2.0f, true)]
    [InlineData(3, 0.3f, false)]
    [InlineData(20, 2.0f, true)]
    public void The_advert_wait_polls_at_most_20_times(int? readyAtPoll, float seconds, bool timeout)
    {
        // Null means never ready and gives 20 polls of 0.1 s, which is 2.0 s. Readiness at poll 20
        // takes as long and still counts as a timeout, while poll 3 ends the wait after 0.3 s.
        WithAds(a => a.ReadyAfterPolls = readyAtPoll);
        RunStartup();
        Assert.Equal(seconds, Between("[INIT] AdManager - CheckShowBanner..", "[INIT] ADs ended!"), 2);
        Assert.Equal(timeout ? 1 : 0, Count("[INIT] ADs - timeout"));
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which the language requires
    /// to be at least as accessible.
    /// </summary>
    public enum CloudAnswer { Never, CompleteAtPoll4, FailsAtPoll2, NoConnection }

    // The cloud sign-in gets 81 polls, but ends at once, with its error line, when it can no longer complete.
    [Theory]
    [InlineData(CloudAnswer.Never, 8.1f, true)]
    [InlineData(CloudAnswer.CompleteAtPoll4, 0.4f, false)]
    [InlineData(CloudAnswer.FailsAtPoll2, 0.2f, true)]
    [InlineData(CloudAnswer.NoConnection, 0f, true)]
    public void The_cloud_sign_in_waits_while_it_can_still_complete(CloudAnswer answer, float seconds, bool timeout)
    {
        // Never and NoConnection both leave AnswerAfterPolls null, so the fake's status stays as
        // it is and Answer is not used.
        var cloud = new FakeCloud
        {
            AnswerAfterPolls = answer switch { CloudAnswer.CompleteAtPoll4 => 4, CloudAnswer.FailsAtPoll2 => 2, _ => null },
            Answer = answer == CloudAnswer.FailsAtPoll2 ? LoginStatus.NeedToSignIn : LoginStatus.Complete,
        };
        Services.Cloud = cloud;
        // the connection goes once the cloud component is up
        if (answer == CloudAnswer.NoConnection) cloud.OnInit = () => ((FixedReachability)host.Engine.Device.Reachability).Value = NetworkReachability.NotReachable;
        RunStartup();
        Assert.Equal(seconds, Between("[INIT] Cloud sign-in...", "[INIT] Cloud sign-in ended"), 2);
        // The timeout line marks failure and a lost connection too, not just a wait that ran out:
        // the failing case logs it after 0.2 s.
        Assert.Equal(timeout ? 1 : 0, Count("[INIT] Cloud sign-in - timeout"));
        // Without a connection no sign-in request is sent at all.
        Assert.Equal(answer == CloudAnswer.NoConnection ? 0 : 1, cloud.SignIns.Count);
        // The status must read Loading when the request is made. With no request the note is null,
        // and the fallback lets that case pass.
        Assert.Equal(LoginStatus.Loading, cloud.StatusAtSignIn ?? LoginStatus.Loading);
        Assert.True(cloud.EventsWired);
    }

    [Fact]
    public void Analytics_and_the_dependency_check_that_never_answer_hold_the_start_up_at_most_8_s_each()
    {
        // Two separate checks are silenced here: the one inside the analytics service, and on the
        // next line the start-up's own dependency check.
        RecordingAnalytics.NeverReady();
        Services.Dependencies = new NeverChecked();
        RunStartup();
        Assert.Equal(1, Count("[INIT] Analytics - timeout"));
        Assert.Equal(1, Count("[INIT] Dependencies - timeout"));
        // 81 frames of 0.1 s: the single-precision counter is just under 8 s after 80
        Assert.Equal(8.1f, Between("[INIT] Wait for Analytics init...", "[INIT] Analytics initialized!"), 2);
        Assert.True(GameManager.isInit);
    }

    [Fact]
    public void A_step_that_throws_is_logged_and_the_start_up_goes_on()
    {
        // The exception leaves Init during the cloud step. Its log line is matched by prefix,
        // since the text of an exception may go on with a stack trace.
        Services.Cloud = new FakeCloud { OnInit = () => throw new InvalidOperationException("cloud down") };
        WithAds(a => { a.ThrowOnInit = true; a.ReadyAfterPolls = 1; });
        RunStartup();
        Assert.Contains(timeline, t => t.Line.StartsWith("[INIT] Services failed: System.InvalidOperationException: cloud down", StringComparison.Ordinal));
        // The screen step comes after both failing steps, so its line shows that neither of them
        // ended the sequence.
        Assert.Contains("[INIT] ScreenSetup - init..", InitLines);
        Assert.True(GameManager.isInit);
    }

    [Fact]
    public void Missing_managers_are_logged_and_skipped()
    {
        // Does the loading itself instead of using RunStartup, because the managers have to be
        // removed between the load and the first frame. The timeline stays empty this way, so the
        // checks read the capture.
        SceneList.Start(host.Engine, StubScene);
        var gm = GameManager.Instance!;
        gm.SocialManager = null;
        gm.StatManager = null;
        gm.ScreenSetup = null;
        Assert.True(host.StepUntil(() => GameManager.isInit, 100));
        Assert.True(log.Contains("[INIT] SocialManager - none, skipped"));
        Assert.True(log.Contains("[INIT] StatManager - none, skipped"));
        Assert.True(log.Contains("[INIT] ScreenSetup - none, skipped"));
    }

    private const string Device = "device-secret";
    private const string Login = "g:42-x";

    // The custom id is the cloud account's password: from the games service id (sanitised), else the record's
    // social id, else the device's own identifier; never the public cloud user id, and never logged.
    [Theory]
    [InlineData("", "", "", Device, "")]
    [InlineData("", "", "cloud-7", Device, "")]
    [InlineData("", "soc-1", "", "soc-1", "soc-1")]
    [InlineData("", "soc-1", "cloud-7", "soc-1", "soc-1")]
    [InlineData(Login, "", "", "C[g:42-x]", "C[g:42-x]")]
    [InlineData(Login, "", "cloud-7", "C[g:42-x]", "C[g:42-x]")]
    [InlineData(Login, "soc-1", "", "C[g:42-x]", "soc-1")]
    [InlineData(Login, "soc-1", "cloud-7", "C[g:42-x]", "soc-1")]
    public void The_cloud_sign_in_uses_the_secret_custom_id(string loginID, string socialId, string userId, string expectedId, string expectedSocialId)
    {
        // Stored before the start-up so that the device identifier is known in advance. It is the
        // expected id in the rows with neither a login nor a social id.
        Prefs.SetString(host.Engine.Device.UniqueIdentifierKey, Device);
        var record = ProgressManager.playerData;
        record.SocialId = socialId;
        record.UserId = userId;
        Services.GamesClient = new FakeGamesClient { Id = loginID, AnswerAtOnce = true };
        var cloud = new FakeCloud { AnswerAfterPolls = 1, Answer = LoginStatus.Complete };
        Services.Cloud = cloud;
        RunStartup();
        Assert.Equal(new string?[] { expectedId }, cloud.SignIns);
        // A login fills an empty social id with its sanitised form but does not replace one
        // already held: with "soc-1" in the record the sign-in uses C[g:42-x] and the record keeps
        // "soc-1". The device identifier is not written to the record.
        Assert.Equal(expectedSocialId, ProgressManager.playerData.SocialId);
        Assert.DoesNotContain(timeline, t => t.Line.Contains(expectedId, StringComparison.Ordinal));
        Assert.DoesNotContain(timeline, t => t.Line.Contains(Device, StringComparison.Ordinal));
        // The user id, unlike the custom id, is expected in the log.
        Assert.Contains("[INIT] UserID: " + userId, InitLines);
    }

    /// <summary>
    /// Null leaves the scene's own advert manager in place.
    /// </summary>
    private Action<FakeAds>? adsSetup;

    /// <summary>The start-up object gets an advert manager set up so, before its start-up begins.</summary>
    private void WithAds(Action<FakeAds> setup) => adsSetup = setup;

    private FakeAds? Ads => GameManager.Instance?.AdManager as FakeAds;

    // ---- fakes ----

    private sealed class NeverChecked : IDependencyCheck
    {
        public void Begin() { }
        public bool IsCompleted => false;
        public string Result => "";
    }

    /// <summary>
    /// Keeps the callback in Pending until a test calls it, so the test picks the frame and the
    /// outcome. Internal because SocialLoginTests uses it as well.
    /// </summary>
    internal sealed class FakeGamesClient : IGamesServiceClient
    {
        public Action<bool>? Pending;
        public bool AnswerAtOnce;
        public string Id = "";
        public void Authenticate(Action<bool> done)
        {
            // Answers before Authenticate returns, and Pending then stays null.
            if (AnswerAtOnce) done(true);
            else Pending = done;
        }
        public string? UserId => Id.Length == 0 ? null : Id;
        public string UserName => "Gamer";
    }

    private sealed class FakeProvider : ISocialProvider
    {
        public override bool IsReady() => true;
        public override string? GetUserId() => null;
        public override string? GetUserName() => "Gamer";
        /// <summary>
        /// The visible wrapper lets a test tell a sanitised id from a raw one.
        /// </summary>
        public override string CheckID(string id) => "C[" + id + "]";
    }

    private sealed class FakeCloud : ICloudComponent
    {
        private LoginStatus status;
        private float signInAt = float.NaN;
        public int? AnswerAfterPolls;
        public LoginStatus Answer;
        public Action? OnInit;
        public bool EventsWired;
        public LoginStatus? StatusAtSignIn;
        public readonly List<string?> SignIns = new();

        public LoginStatus loginStatus
        {
            get
            {
                // The answer falls due k polls after SignIn: for a sign-in at 1.0 s and k = 4 it
                // shows from the frame at 1.4 s. From then on each read writes Answer again, over
                // any status set meanwhile. Before SignIn the time is NaN and nothing is due.
                if (AnswerAfterPolls is int k && !float.IsNaN(signInAt) && Time.GameTime >= signInAt + k * 0.1f - 0.01f) status = Answer;
                return status;
            }
            set => status = value;
        }
        public ISocialProvider SocialProvider { get; } = new FakeProvider();
        public void Init() => OnInit?.Invoke();
        public void WireSignInEvents() => EventsWired = true;
        public void FollowStore() { }
        public void SignIn(string? customUserId)
        {
            // Reads the field and not the property, so that noting the status cannot itself bring
            // the answer.
            StatusAtSignIn = status;
            SignIns.Add(customUserId);
            signInAt = Time.GameTime;
        }
    }

    internal class FakeAds : AdManager
    {
        private float bannerAt = float.NaN;
        public int? ReadyAfterPolls;
        public bool ThrowOnInit, Inited;
        public Action? OnBanner;
        public int AdsShown;
        public bool AdsTimeout = true;

        /// <summary>
        /// An iterator, so the exception comes when the enumerator is first advanced, not when Init
        /// is called. Inited turns true only if the caller carries on past the yield.
        /// </summary>
        public override IEnumerator Init()
        {
            if (ThrowOnInit) throw new InvalidOperationException("no adverts");
            yield return null;
            Inited = true;
        }
        public override void CheckShowBanner()
        {
            bannerAt = Time.GameTime;
            OnBanner?.Invoke();
        }
        /// <summary>
        /// False until CheckShowBanner has run, since comparing with NaN gives false. With k = 3
        /// and the banner check at 5.0 s, it turns true in the frame at 5.3 s.
        /// </summary>
        public override bool IsInterstitialReady() => ReadyAfterPolls is int k && Time.GameTime >= bannerAt + k * 0.1f - 0.01f;
        public override bool IsAdsTimeout() => AdsTimeout;
        public override void ShowAdNow(string placement) => AdsShown++;
    }
}

/// <summary>The games-service sign-in of the start-up object, driven by hand with a fake client.</summary>
public sealed class SocialLoginTests : IDisposable
{
    private readonly Host host;
    private readonly SocialLogin social;
    private readonly StartupTests.FakeGamesClient client = new();

    public SocialLoginTests()
    {
        Log.Quiet = true;
        host = new Host(new HostOptions { FrameTime = 0.1f });
        StartupServices.Current.GamesClient = client;
        social = new GameObject("Social").AddComponent<SocialLogin>();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_fresh_component_is_only_initialised_by_its_first_sign_in_and_signs_in_at_the_next()
    {
        social.Authenticate();
        Assert.Equal(SocialLoginStatus.Initialized, social.status);
        // No callback was handed over, so the first call sent no request.
        Assert.Null(client.Pending);
        social.Authenticate();
        Assert.Equal(SocialLoginStatus.Authenticating, social.status);
        // Set after the request was made, so the loginID checked below cannot have been read when
        // Authenticate was called.
        client.Id = "g-1";
        client.Pending!(true);
        Assert.Equal(SocialLoginStatus.Success, social.status);
        Assert.Equal("g-1", social.loginID);
        Assert.True(social.IsPreLoginSuccess);
        Assert.True(GameManager.isPlayerPrefsDirty);
    }

    [Fact]
    public void Five_failed_attempts_use_up_the_sign_in_until_the_next_initialisation()
    {
        // Without this the first Authenticate in the loop would only initialise, and there would
        // be no pending callback to answer.
        social.Init();
        for (var i = 0; i < SocialLogin.MAX_ATTEMPTS; i++)
        {
            social.Authenticate();
            client.Pending!(false);
            // Cleared so that the null check after the loop proves that the extra call sent no
            // request.
            client.Pending = null;
            Assert.Equal(SocialLoginStatus.Fail, social.status);
        }
        social.Authenticate();
        Assert.Null(client.Pending);
        Assert.Equal(SocialLoginStatus.Fail, social.status);
        Assert.Equal("Too many login attempts", social.loginError);
        Assert.False(social.IsPreLoginSuccess);
    }
}
