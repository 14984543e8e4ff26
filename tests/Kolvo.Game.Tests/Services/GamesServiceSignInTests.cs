/*
 * Drives a SocialLogin component frame by frame on a Host and checks its status, remembered
 * success, analytics events and log lines. Start builds one run: a host on the test's own folder,
 * analytics back ends that keep their calls, a LocalGamesService and a new component. Restart ends
 * that run and begins another on the same folder, so only stored state carries over. One log
 * capture spans the runs of a test. Script swaps in a client with a fixed answer and must be
 * called before the sign-in it is meant to decide.
 */
using Kolvo.Engine;
using Kolvo.Platform.GamesServices;

namespace Kolvo.Game.Tests;

/// <summary>
/// The games-service sign-in over the local games service (or a scripted client): attempts, the device's memory
/// of a success, the analytics event, the achievements loaded once, unlock reports, the service's own screens,
/// an older games-service.json, and the player id kept out of the log.
/// </summary>
public sealed class GamesServiceSignInTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-games-").FullName;
    private Host host;
    private readonly Log.Capture log;
    /// <summary>
    /// Start assigns this field and social anew, so a reference taken before Restart belongs to the
    /// run that has ended.
    /// </summary>
    private AnalyticsBackEnds analytics = null!;
    private SocialLogin social = null!;

    public GamesServiceSignInTests()
    {
        Log.Quiet = true;
        log = Log.StartCapture();
        host = Start();
    }

    public void Dispose()
    {
        log.Dispose();
        // The host ends before the folder it was given is deleted.
        host.Dispose();
        Directory.Delete(folder, true);
    }

    private Host Start()
    {
        var h = new Host(new HostOptions { FrameTime = 0.1f, DataFolder = folder });
        analytics = AnalyticsBackEnds.Install();
        // A service built on the same folder reads what is already in games-service.json, which is
        // how a test can prepare or keep its state.
        GamesService.Current = new LocalGamesService(folder);
        social = new GameObject("GameManager").AddComponent<SocialLogin>();
        return h;
    }

    private void Restart()
    {
        // Must come before the old host is disposed: the next run sees just what has been stored.
        Prefs.Save();
        host.Dispose();
        host = Start();
    }

    private sealed class ScriptedClient : IGamesServiceClient
    {
        /// <summary>
        /// Null means the callback is never called, which leaves the sign-in pending; true or false
        /// is handed back inside Authenticate itself, without a frame passing.
        /// </summary>
        public bool? Answer;
        public int Asked;
        public void Authenticate(Action<bool> done)
        {
            // Counted before the answer, so a request that gets none still counts.
            Asked++;
            if (Answer is { } a) done(a);
        }
        public string? UserId => "scripted-id";
        public string UserName => "";
    }

    private ScriptedClient Script(bool? answer)
    {
        var client = new ScriptedClient { Answer = answer };
        StartupServices.Current.GamesClient = client;
        return client;
    }

    private void SignIn()
    {
        // On a fresh component the first call only moves the status to Initialized and the second
        // makes the attempt. The wait then ends on success or failure alike, so callers check
        // which it was.
        social.Authenticate();
        social.Authenticate();
        Assert.True(host.StepUntil(() => social.status != SocialLoginStatus.Authenticating, 10));
    }

    private AnalyticsBackEnds.Call[] AuthEvents(string backEnd) => analytics.Of(backEnd).Where(c => c.Event == "social_authentication").ToArray();

    [Fact]
    public void A_fresh_sign_in_only_initialises_and_the_next_signs_in_to_the_local_profile()
    {
        social.Authenticate();
        Assert.Equal(SocialLoginStatus.Initialized, social.status);
        Assert.False(log.Contains("[Social] Authenticating..."));
        social.Authenticate();
        Assert.True(host.StepUntil(() => social.IsLogin, 10));
        Assert.Matches("^[0-9a-f]{32}$", social.loginID);
        Assert.Equal("", social.loginName);
        Assert.True(log.Contains("[Social] Sign-in status: Success"));
    }

    [Fact]
    public void Five_failed_attempts_use_up_the_sign_in_and_the_sixth_sends_no_event()
    {
        var client = Script(false);
        // Initialising first makes each of the five calls below a real attempt; otherwise the
        // first would be spent on initialising. The client answers at once, so each attempt has
        // failed before the next begins.
        social.Init();
        for (var i = 0; i < 5; i++) social.Authenticate();
        Assert.Equal(5, AuthEvents("mobile").Length);
        social.Authenticate();
        Assert.Equal((SocialLoginStatus.Fail, "Too many login attempts"), (social.status, social.loginError));
        // Still five after six calls: the last is turned down before the client is asked, and the
        // event counts below stay at five too.
        Assert.Equal(5, client.Asked);
        Assert.Equal(5, AuthEvents("mobile").Length);
        Assert.Equal(5, AuthEvents("engine").Length);
    }

    [Theory]
    [InlineData(true, "success")]
    [InlineData(false, "fail")]
    public void The_outcome_goes_to_the_mobile_and_engine_analytics(bool ok, string text)
    {
        Script(ok);
        SignIn();
        var mobile = Assert.Single(AuthEvents("mobile"));
        // The two back ends take the same outcome in different shapes: a list of parameters for
        // mobile, a dictionary for engine.
        Assert.Equal(new[] { new Kolvo.Platform.Analytics.AnalyticsParameter("status", text) }, mobile.Data);
        Assert.Equal(new Dictionary<string, object?> { ["status"] = text }, Assert.Single(AuthEvents("engine")).Data);
    }

    [Fact]
    public void A_client_that_never_answers_leaves_the_sign_in_waiting_and_one_with_no_instance_fails_at_once()
    {
        Script(null);
        social.Authenticate();
        social.Authenticate();
        host.Step(5);
        Assert.Equal(SocialLoginStatus.Authenticating, social.status);
        // A call made during a pending attempt leaves a warning that names the current status.
        social.Authenticate();
        Assert.True(log.Contains(LogLevel.Warning, "[Social] status = Authenticating"));

        // The first component is still waiting for its answer, so the case without a client needs
        // a new run with a new component.
        Restart();
        StartupServices.Current.GamesClient = null;
        SignIn();
        Assert.Equal(SocialLoginStatus.Fail, social.status);
        Assert.True(log.Contains(LogLevel.Warning, "no instance"));
    }

    [Fact]
    public void A_success_is_remembered_across_runs_and_loads_the_achievements_once()
    {
        Assert.False(social.IsPreLoginSuccess);
        SignIn();
        // The achievements are waited for separately, because SignIn returns as soon as the status
        // leaves Authenticating.
        Assert.True(host.StepUntil(() => social.Achievements is { Count: 12 }, 10));
        social.LoadAchievenents();
        // These frames give a second load time to show itself before the log is checked for
        // exactly one.
        host.Step(3);
        Assert.Single(log.Entries, e => e.Message == "[Social] LoadAchievenents...");
        Assert.True(log.Contains("[Social] OnLoadAchievenents (0/12)"));
        Assert.All(social.Achievements!.Values, v => Assert.Equal(0, v));

        Restart();
        Assert.True(social.IsPreLoginSuccess);
        // The remembered success is only a flag: the new run has not signed in and still starts
        // from Uninitialized.
        Assert.Equal(SocialLoginStatus.Uninitialized, social.status);
    }

    [Fact]
    public void Unlocks_are_reported_only_while_signed_in()
    {
        social.ReportAchievenent(KolvoAchievements.AllSixes);
        // Lets frames pass before checking that nothing arrived; checked at once, a report still
        // on its way would be missed.
        host.Step(2);
        Assert.DoesNotContain(KolvoAchievements.AllSixes, ((LocalGamesService)GamesService.Current).State.achievements);
        Assert.False(log.Contains("AchievementReported"));

        SignIn();
        social.ReportAchievenent(KolvoAchievements.AllSixes);
        host.Step(2);
        Assert.Contains(KolvoAchievements.AllSixes, ((LocalGamesService)GamesService.Current).State.achievements);
        Assert.True(log.Contains("AchievementReported True"));
        // An unlocked achievement reads as 100 in the progress table, a locked one as 0.
        Assert.Equal(100, social.Achievements![KolvoAchievements.AllSixes]);
    }

    [Fact]
    public void An_older_file_without_an_id_or_progress_is_read_and_kept()
    {
        // The file must be in place before Start builds the service that reads it, so the run
        // begun by the constructor is ended first.
        host.Dispose();
        File.WriteAllText(Path.Combine(folder, "games-service.json"),
            "{\"achievements\":[\"" + KolvoAchievements.MyHouse + "\"],\"leaderboards\":{\"" + KolvoLeaderboards.EU_5_Dice + "\":250}}");
        host = Start();
        SignIn();
        Assert.True(host.StepUntil(() => social.Achievements is { Count: 12 }, 10));
        // The file lists the achievement without any progress, yet it reads as fully unlocked and
        // makes the count 1 of 12.
        Assert.Equal(100, social.Achievements![KolvoAchievements.MyHouse]);
        Assert.True(log.Contains("[Social] OnLoadAchievenents (1/12)"));
        var service = (LocalGamesService)GamesService.Current;
        Assert.Equal(250, service.BestScore(KolvoLeaderboards.EU_5_Dice));
        // Read from disk after the sign-in, to show that the old entry is still in the file and
        // not just in memory.
        Assert.Contains(KolvoAchievements.MyHouse, File.ReadAllText(Path.Combine(folder, "games-service.json")));
    }

    [Fact]
    public void The_player_id_is_in_no_log_line()
    {
        SignIn();
        social.ReportAchievenent(KolvoAchievements.MyHouse);
        host.Step(2);
        var id = social.loginID!;
        // Makes sure a full id is being searched for; the search ignores case, so an id logged in
        // capitals would be found as well.
        Assert.Equal(32, id.Length);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(id, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_service_screens_open_only_when_signed_in_and_count_as_leaving_the_game()
    {
        var icons = new GameObject("Icons").AddComponent<HighscoreOnlineIconController>();
        var manager = new GameObject("Manager");
        MainMenuController.state = MenuState.highscore;
        // Without a sign-in the call returns false and the engine keeps running.
        Assert.False(social.ShowAchievementsUI());
        Assert.False(host.Engine.IsPaused);

        SignIn();
        var service = (LocalGamesService)GamesService.Current;
        social.ShowLeaderboardUI();
        Assert.True(service.IsScreenShowing);
        Assert.True(host.Engine.IsPaused);
        // The overlay is looked up by its object's name, so renaming that object breaks this test.
        var overlay = GameObject.Find("[GamesService]")!.GetComponent<GamesServiceOverlay>()!;
        Assert.Equal("Leaderboards", overlay.Title.Value);
        Assert.Equal(4, overlay.Rows.ChildCount);
        // Hiding the overlay is what lets the engine run again.
        overlay.Hide();
        Assert.False(host.Engine.IsPaused);
        Assert.NotNull(manager);
        Assert.NotNull(icons);
    }
}
