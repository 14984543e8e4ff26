/*
 * Checks how the local games service creates, keeps and returns the player's id, and how two
 * identity providers pass that id on. The service stores its state in a file in the folder it is
 * given, so a second service on the same folder stands for a later run. Sign-in answers through a
 * callback in a later frame, so tests step the host before they read a result. Log capture spans
 * the whole test, which lets the id be searched for in everything written, and Social.Active is
 * the static link between the service and the providers.
 */
using Kolvo.Engine;

namespace Kolvo.Game.Tests;

/// <summary>
/// The desktop's local games-service user (its secret id kept in the games-service file) and the identity
/// providers over it, frames stepped headless; the id never reaches the log.
/// </summary>
public sealed class SocialProviderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-social-").FullName;
    private readonly Log.Capture log;
    private readonly Host host;

    public SocialProviderTests()
    {
        Log.Quiet = true;
        // Capture starts before the host exists, so messages from its creation are searched as
        // well.
        log = Log.StartCapture();
        host = new Host();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        // A folder that cannot be removed because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string GamesFile => Path.Combine(folder, LocalGamesService.FileName);

    private bool SignIn(LocalGamesService service)
    {
        // Three states are needed: null means no answer yet, which must hold right after the call,
        // while false is a sign-in that was answered and failed.
        bool? answer = null;
        service.SignIn(ok => answer = ok);
        Assert.Null(answer); // answered in a later frame, as a platform service does
        host.Step();
        return Assert.NotNull(answer);
    }

    private void AssertIdNotLogged(string id)
    {
        // An empty id would be found in any message, so it is ruled out first; the search below
        // would otherwise fail for the wrong reason.
        Assert.False(string.IsNullOrEmpty(id));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(id, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_local_user_gets_a_random_id_once_which_later_runs_read_back_and_has_no_name()
    {
        var first = new LocalGamesService(folder);
        // Creating the service does not sign anyone in: the user is there, but with an empty id
        // until the callback has come.
        Assert.False(first.localUser!.authenticated);
        Assert.Equal("", first.localUser.id);

        Assert.True(SignIn(first));
        var id = first.localUser.id;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal("", first.localUser.userName);
        Assert.True(File.Exists(GamesFile));

        // Reported after the sign-in, so finding it in the second service shows that the
        // achievement and the id live together in the file.
        first.ReportAchievenent("achievement_my_house");
        var second = new LocalGamesService(folder);
        Assert.True(SignIn(second));
        Assert.Equal(id, second.localUser!.id);
        Assert.Contains("achievement_my_house", second.State.achievements);

        // A different folder must give a different id, which shows that the id is random and not
        // worked out from the machine or the user.
        var elsewhere = new LocalGamesService(Directory.CreateTempSubdirectory("kolvo-social-other-").FullName);
        Assert.True(SignIn(elsewhere));
        Assert.NotEqual(id, elsewhere.localUser!.id);
        AssertIdNotLogged(id);
    }

    public enum Damage { Unreadable, NotAnId }

    // An id that cannot be kept would make a new cloud player every run: that sign-in fails instead. A stored id
    // that is not one of ours is replaced.
    [Theory]
    [InlineData(Damage.Unreadable, false)]
    [InlineData(Damage.NotAnId, true)]
    public void A_sign_in_succeeds_only_with_an_id_that_is_kept(Damage damage, bool signedIn)
    {
        // Both rows start from the same stored id, g:42, which is not 32 lowercase hex digits.
        // They differ only in whether the file can be read.
        File.WriteAllText(GamesFile, """{"achievements":[],"leaderboards":{},"playerId":"g:42"}""");
        // The second argument takes over the file access and throws, which stands for a file that
        // exists but is denied.
        var service = damage == Damage.Unreadable
            ? new LocalGamesService(folder, path => throw new UnauthorizedAccessException("denied"))
            : new LocalGamesService(folder);

        Assert.Equal(signedIn, SignIn(service));
        Assert.Equal(signedIn, service.localUser!.authenticated);
        if (signedIn) Assert.Matches("^[0-9a-f]{32}$", service.localUser.id);
        else Assert.Equal("", service.localUser.id);
        // A file that could not be read must keep its content, so the stored id is still there if
        // a later run can read it.
        if (damage == Damage.Unreadable) Assert.Contains("g:42", File.ReadAllText(GamesFile));
    }

    [Fact]
    public void Without_a_data_folder_the_id_lives_for_the_run()
    {
        var service = new LocalGamesService(null);
        Assert.True(SignIn(service));
        Assert.Matches("^[0-9a-f]{32}$", service.localUser!.id);
    }

    [Fact]
    public void The_games_service_provider_is_ready_after_its_sign_in_and_gives_the_local_id()
    {
        var games = new LocalGamesService(folder);
        var provider = new SocialPlayGames(games);
        // Creating the provider makes its client the active service and starts the sign-in, but
        // until the answer comes it is not ready and its id is null.
        Assert.Same(games, Social.Active);
        Assert.False(provider.IsReady());
        Assert.Null(provider.GetUserId());

        host.Step(3);
        Assert.True(provider.IsReady());
        Assert.Equal(SocialPlayGames.Status.Success, provider.status);
        Assert.Equal(games.localUser!.id, provider.GetUserId());
        Assert.Equal("", provider.GetUserName());
        AssertIdNotLogged(games.localUser.id);
    }

    [Fact]
    public void A_games_service_provider_whose_sign_in_fails_is_ready_with_no_id()
    {
        var provider = new SocialPlayGames(new LocalGamesService(folder, path => throw new IOException("disk")));
        host.Step(3);
        // Ready means that the sign-in has been answered, not that it succeeded. Callers have to
        // look at the status or expect a null id and name.
        Assert.True(provider.IsReady());
        Assert.Equal(SocialPlayGames.Status.Failure, provider.status);
        Assert.Null(provider.GetUserId());
        Assert.Null(provider.GetUserName());
    }

    [Fact]
    public void Without_a_games_service_client_the_provider_fails_at_once()
    {
        // With no client there is nothing to wait for, so the provider is ready with a failure
        // before any frame is stepped.
        var provider = new SocialPlayGames(null);
        Assert.True(provider.IsReady());
        Assert.Equal(SocialPlayGames.Status.Failure, provider.status);
        Assert.Null(provider.GetUserId());

        var generic = new SocialGameCenter();
        Assert.True(generic.IsReady());
        Assert.Null(generic.GetUserId());
    }

    [Fact]
    public void The_generic_provider_is_ready_when_the_active_service_answers()
    {
        var games = new LocalGamesService(folder);
        // The generic provider takes no service as an argument and works on the active one, so
        // this has to be set before it is created.
        Social.Active = games;
        var provider = new SocialGameCenter();
        Assert.False(provider.IsReady());
        host.Step();
        Assert.True(provider.IsReady());
        Assert.Equal(games.localUser!.id, provider.GetUserId());
    }

    // The id becomes a cloud credential: every table character turns into the digit 1.
    [Theory]
    [InlineData("a.b:c-d_e", "a1b1c1d1e")]
    [InlineData("[x](y)/z\\{w}", "1x11y11z11w1")]
    [InlineData("t\tn\n$#@!%^&'\"+*~`=?|,;", "t1n1111111111111111111")]
    [InlineData("0123abcDEF", "0123abcDEF")]
    [InlineData("", "")]
    public void CheckID_replaces_every_table_character_by_the_digit_one(string id, string expected)
    {
        // Characters are replaced one for one, so the length stays the same: a.b:c-d_e has four
        // separators and becomes a1b1c1d1e. Letters of either case and digits pass unchanged, tabs
        // and line breaks are replaced too, and an empty id stays empty. No client is needed,
        // since the method works on its argument alone.
        Assert.Equal(expected, new SocialPlayGames(null).CheckID(id));
    }
}
