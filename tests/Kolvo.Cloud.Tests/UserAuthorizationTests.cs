/*
 * Checks the sign-in label in three stages: the plain mapping from status to text, the timed
 * queue, and a whole sign-in. Label builds the scene for the last two, creating the player first
 * and then the objects, with or without the cloud component. Those tests step the player frame by
 * frame and sample the shown text, since the timing is part of what they check.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;

namespace Kolvo.Cloud.Tests;

/// <summary>The sign-in status label: its texts and their queue, and its own sign-in run against the server.</summary>
[Collection(CloudCollection.Name)]
public sealed class UserAuthorizationTests(CloudFixture server) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-cloud-auth-").FullName;
    private CloudPlayer? player;

    public void Dispose()
    {
        player?.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Without the cloud component the label can be tested as a bare queue. With it, the component
    /// is added before the label, so it is already there when the label wakes.
    /// </summary>
    private UserAuthorization Label(bool withCloud)
    {
        player = new CloudPlayer(server.Url, folder);
        var go = new GameObject("SignIn");
        if (withCloud) go.AddComponent<FirebaseManager>();
        var text = UiBuild.Text("Status", UiBuild.Canvas("Canvas", new System.Numerics.Vector2(1280, 720), 0.5f).Transform, "", 40, TextAnchor.MiddleCenter, Color.White);
        // The text is assigned in the callback because that runs before the component wakes.
        return go.AddComponent<UserAuthorization>(a => a.textLoading = text);
    }

    /// <summary>
    /// The two guest statuses share one text, as do the two service statuses. None and Complete
    /// both give an empty text.
    /// </summary>
    [Theory]
    [InlineData(LoginStatus.Loading, "Loading...")]
    [InlineData(LoginStatus.NeedToSignIn, "Sign In:")]
    [InlineData(LoginStatus.SignInAsGuest, "Sign In as a Guest...")]
    [InlineData(LoginStatus.LinkingGuest, "Sign In as a Guest...")]
    [InlineData(LoginStatus.SignInByServices, "Sign In via Facebook...")]
    [InlineData(LoginStatus.LinkingServices, "Sign In via Facebook...")]
    [InlineData(LoginStatus.LoadingSaveData, "Loading Save Data...")]
    [InlineData(LoginStatus.None, "")]
    [InlineData(LoginStatus.Complete, "")]
    public void Each_status_has_its_text(LoginStatus status, string text) => Assert.Equal(text, UserAuthorization.CheckLoginStatus(status));

    [Fact]
    public void Queued_texts_stay_at_least_0_4_s_each_and_the_text_already_shown_is_not_queued()
    {
        var label = Label(withCloud: false);
        player!.Step();
        label.SetText("one", true);
        label.SetText("two", true);
        label.SetText("three", true);
        var shown = new List<(float At, string Text)>();
        for (var i = 0; i < 40; i++)
        {
            // Records a text only when it differs from the last one, so each entry's time is the
            // first frame in which that text was seen.
            if (shown.Count == 0 || shown[^1].Text != label.Shown) shown.Add((Time.GameTime, label.Shown));
            player.Step();
        }
        Assert.Equal(new[] { "one", "two", "three" }, shown.Select(s => s.Text));
        Assert.Equal(0.4f, shown[1].At - shown[0].At, 2);
        Assert.Equal(0.4f, shown[2].At - shown[1].At, 2);
        Assert.False(label.IsShowingQueue);

        // "three" is still on display, so asking for it again must not start the queue.
        label.SetText("three", true);
        Assert.False(label.IsShowingQueue);
        // An empty text given without queueing leaves the shown text in place.
        label.SetText("", false);
        Assert.Equal("three", label.Shown);
    }

    [Fact]
    public void Its_start_signs_in_shows_the_status_and_welcomes_the_player_a_second_before_it_reports()
    {
        var label = Label(withCloud: true);
        var texts = new List<string>();
        float? reported = null, welcomed = null;
        // Subscribed before the first step, so the report cannot come unseen.
        UserAuthorization.onCompleteAuthorization += () => reported = Time.GameTime;
        player!.StepUntil(() =>
        {
            if (texts.Count == 0 || texts[^1] != label.Shown) texts.Add(label.Shown);
            // Keeps only the first frame of the welcome, from which the one-second wait is
            // measured.
            if (welcomed is null && label.Shown.StartsWith("Welcome, ", StringComparison.Ordinal)) welcomed = Time.GameTime;
            return reported is not null;
        }, "the sign-in did not report");
        // Empty texts are skipped because the label may show nothing before its first status.
        Assert.Equal("Loading...", texts.First(t => t.Length > 0));
        Assert.Equal("Welcome, " + ProgressManager.playerData.UserName + "!", texts[^1]);
        Assert.StartsWith("Player_", ProgressManager.playerData.UserName);
        Assert.Equal(1f, reported!.Value - welcomed!.Value, 1);
        Assert.Equal(LoginStatus.Complete, FirebaseManager.instance!.loginStatus);
        // In this run the secret is the local games service's player id, and it must not appear in
        // the log.
        player.AssertNoSecretLogged(((LocalGamesService)GamesService.Current).State.playerId);
    }
}
