/*
 * Starts a server with tiny caps and checks what a client sees once they are used up. The fixture
 * writes its constants into the server options, and the tests compute their loops from the same
 * constants, so both sides agree on when a cap is reached. One server serves the whole class, so
 * requests made by either test stay counted. Sign-ins and configuration fetches have separate
 * caps, which lets each test use up its own without disturbing the other.
 */
using Kolvo.Platform.Cloud;
using Kolvo.Server.Hosting;

namespace Kolvo.Server.Tests.Cloud;

/// <summary>A server of its own whose caps are small enough to reach, and whose windows outlast any test run.</summary>
public sealed class CappedServerFixture : ServerFixture
{
    /// <summary>
    /// Must equal the auth requests the sign-in test makes before its last one: 1 account, 3 wrong
    /// passwords, 1 capped try, 1 other account and 2 anonymous sign-ins make 8.
    /// </summary>
    public const int AuthRequests = 8;
    public const int FailedSignIns = 3;
    public const int ConfigFetches = 2;
    public static readonly TimeSpan Window = TimeSpan.FromHours(1);

    protected override void Configure(KolvoServerOptions options)
    {
        options.Cloud.AuthRequestsPerAddress = AuthRequests;
        options.Cloud.FailedSignInsPerEmail = FailedSignIns;
        options.Cloud.ConfigFetchesPerAddress = ConfigFetches;
        options.Cloud.AuthWindow = Window;
        options.Cloud.ConfigWindow = Window;
    }
}

/// <summary>Each cap is met in one test, since the caps count every request the class makes.</summary>
public sealed class CloudCapsTests(CappedServerFixture server) : IClassFixture<CappedServerFixture>
{
    [Fact]
    public void Failed_sign_ins_are_capped_per_email_and_every_auth_request_per_address()
    {
        using var game = new CloudGame(server.Url);
        var email = $"capped{Guid.NewGuid():N}@kolvo.test";
        game.Wait(game.Auth.CreateUserWithEmailAndPasswordAsync(email, "right-one"));
        game.Auth.SignOut();
        var wrong = Enumerable.Range(0, CappedServerFixture.FailedSignIns)
            .Select(_ => game.Refused(game.Auth.SignInWithEmailAndPasswordAsync(email, "wrong-one")).Message).ToList();

        // The password is right this time, so only the three failures before it can cause the
        // refusal.
        var capped = game.Refused(game.Auth.SignInWithEmailAndPasswordAsync(email, "right-one"));
        // Another e-mail is not held back by this one's failures.
        game.Wait(game.Auth.CreateUserWithEmailAndPasswordAsync($"other{Guid.NewGuid():N}@kolvo.test", "right-one"));
        var anonymous = game.SignInAnonymously();
        game.SignInAnonymously();
        // The ninth auth request, one over the cap of 8; the refused fifth one counted as well.
        var tooMany = game.Refused(game.Auth.SignInAnonymouslyAsync());

        Assert.All(wrong, message => Assert.Equal("invalid e-mail or password", message));
        Assert.Equal("too many failed sign-ins for this e-mail; try again later", capped.Message);
        Assert.Equal(429, capped.Status);
        // The window is an hour, so asking for more than 50 minutes leaves ten for a slow run.
        Assert.True(capped.Until > DateTimeOffset.UtcNow.AddMinutes(50), $"capped until {capped.Until}");
        Assert.Equal("too many sign-in requests from this address; try again later", tooMany.Message);
        Assert.True(tooMany.Until > DateTimeOffset.UtcNow.AddMinutes(50), $"capped until {tooMany.Until}");
        // The second anonymous sign-in replaced the first user, and the refused third one left
        // that user signed in.
        Assert.NotEqual(anonymous, game.Auth.CurrentUser);
        Assert.NotNull(game.Auth.CurrentUser);
    }

    [Fact]
    public void A_capped_configuration_fetch_is_told_until_when_and_keeps_what_was_fetched()
    {
        File.WriteAllText(Path.Combine(server.DataFolder, "remote-config.json"), """{"Rank":{"Start":100}}""");
        using var game = new CloudGame(server.Url);
        for (var i = 0; i < CappedServerFixture.ConfigFetches; i++)
            game.Wait(game.Config.FetchAsync(TimeSpan.Zero));
        game.Wait(game.Config.ActivateAsync());

        // A throttled fetch does not fault its task as a refused sign-in does; the outcome is read
        // from Info instead.
        var throttled = game.Config.FetchAsync(TimeSpan.Zero);
        game.Wait(throttled);

        Assert.True(throttled.IsCompletedSuccessfully);
        Assert.Equal(RemoteFetchStatus.Throttled, game.Config.Info.LastFetchStatus);
        Assert.True(game.Config.Info.ThrottledUntil > DateTimeOffset.UtcNow.AddMinutes(50), $"throttled until {game.Config.Info.ThrottledUntil}");
        // False, because the throttled fetch brought nothing new to activate since the call above.
        Assert.False(game.Wait(game.Config.ActivateAsync()));
        Assert.Equal(new RemoteConfigValue("""{"Start":100}""", RemoteValueSource.Remote), game.Config.GetValue("Rank"));
    }
}
