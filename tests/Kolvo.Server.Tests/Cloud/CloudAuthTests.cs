/*
 * Tests accounts, linking, display names, state events and tokens of the cloud sign-in against a
 * running server. A typical test creates a CloudGame for the fixture's address, starts a request
 * on game.Auth and passes the task to Wait for its result or to Refused for its error. The server
 * comes from a fixture that the test class does not create itself, so tests use new e-mail
 * addresses to keep out of each other's way. The token tests send plain HTTP requests to see the
 * server's own answer.
 */
using System.Net;
using System.Net.Http.Headers;
using Kolvo.Platform.Cloud;
using Kolvo.Protocol.Cloud;

namespace Kolvo.Server.Tests.Cloud;

[Collection(ServerCollection.Name)]
public sealed class CloudAuthTests(ServerFixture server)
{
    private const string Invalid = "invalid e-mail or password";

    /// <summary>
    /// The N format gives 32 lower-case hex digits, so each address is new and its upper-case form
    /// really differs from it, which the tests on letter case need.
    /// </summary>
    private static string NewEmail() => $"player{Guid.NewGuid():N}@kolvo.test";

    private CloudGame Game() => new(server.Url);

    [Fact]
    public void An_email_account_signs_in_again_with_its_password_whatever_the_case_of_the_email()
    {
        using var game = Game();
        var email = NewEmail();
        var created = game.Wait(game.Auth.CreateUserWithEmailAndPasswordAsync(email, "secret-1"));
        game.Auth.SignOut();
        Assert.Null(game.Auth.CurrentUser);

        // Signing in with the upper-case address has to lead to the same user id, while the
        // password is passed exactly as it was set.
        var again = game.Wait(game.Auth.SignInWithEmailAndPasswordAsync(email.ToUpperInvariant(), "secret-1"));

        Assert.False(created.IsAnonymous);
        Assert.Equal(created.UserId, again.UserId);
        Assert.Equal(again, game.Auth.CurrentUser);
    }

    public enum Wrong { UnknownEmail, WrongPassword, PasswordInOtherCase }

    [Theory]
    [InlineData(Wrong.UnknownEmail)]
    [InlineData(Wrong.WrongPassword)]
    [InlineData(Wrong.PasswordInOtherCase)]
    public void A_sign_in_that_does_not_match_an_account_is_told_the_same_whatever_was_wrong(Wrong wrong)
    {
        using var game = Game();
        var email = NewEmail();
        game.Wait(game.Auth.CreateUserWithEmailAndPasswordAsync(email, "Secret-1"));
        game.Auth.SignOut();

        // The last arm serves PasswordInOtherCase: secret-1 differs from the stored Secret-1 in
        // its first letter only. All three cases must give one and the same message, so that an
        // answer does not tell whether an address has an account.
        var refusal = game.Refused(wrong switch
        {
            Wrong.UnknownEmail => game.Auth.SignInWithEmailAndPasswordAsync(NewEmail(), "Secret-1"),
            Wrong.WrongPassword => game.Auth.SignInWithEmailAndPasswordAsync(email, "Secret-2"),
            _ => game.Auth.SignInWithEmailAndPasswordAsync(email, "secret-1"),
        });

        Assert.Equal(Invalid, refusal.Message);
        Assert.Null(game.Auth.CurrentUser);
    }

    [Fact]
    public void An_anonymous_account_linked_to_an_email_keeps_its_id_and_is_signed_in_by_it_later()
    {
        using var game = Game();
        var email = NewEmail();
        // A first launch: the credential does not exist yet, so the game takes an anonymous account and links it.
        Assert.Equal(Invalid, game.Refused(game.Auth.SignInWithCredentialAsync(CloudCredential.FromEmail(email, "device-id-1"))).Message);
        var anonymous = game.SignInAnonymously();
        Assert.True(anonymous.IsAnonymous);

        var linked = game.Wait(game.Auth.LinkWithCredentialAsync(CloudCredential.FromEmail(email, "device-id-1")));
        game.Auth.SignOut();
        var later = game.Wait(game.Auth.SignInWithCredentialAsync(CloudCredential.FromEmail(email, "device-id-1")));

        // The id is compared across three stages, anonymous, linked and signed in again, because
        // data stored under the id would be lost to the player if linking made a new account.
        Assert.Equal(anonymous.UserId, linked.UserId);
        Assert.False(linked.IsAnonymous);
        Assert.Equal(anonymous.UserId, later.UserId);
    }

    public enum LinkCase { EmailOfAnotherAccount, SecondEmail, NobodySignedIn }

    [Theory]
    [InlineData(LinkCase.EmailOfAnotherAccount, "the e-mail is already in use by another account")]
    [InlineData(LinkCase.SecondEmail, "this account already has an e-mail")]
    [InlineData(LinkCase.NobodySignedIn, "no user is signed in")]
    public void A_link_that_cannot_be_made_leaves_the_account_as_it_was(LinkCase link, string expected)
    {
        using var game = Game();
        var taken = NewEmail();
        game.Wait(game.Auth.CreateUserWithEmailAndPasswordAsync(taken, "secret-1"));
        game.Auth.SignOut();
        // Stays null when nobody is signed in, and the comparison after the refusal then expects
        // that there is still no current user.
        CloudUser? before = null;
        switch (link)
        {
            case LinkCase.EmailOfAnotherAccount:
                before = game.SignInAnonymously();
                break;
            case LinkCase.SecondEmail:
                before = game.Wait(game.Auth.CreateUserWithEmailAndPasswordAsync(NewEmail(), "secret-1"));
                break;
        }

        // SecondEmail gets an unused address; with the taken one, the refusal could just as well
        // be about the address being in use.
        var refusal = game.Refused(game.Auth.LinkWithCredentialAsync(CloudCredential.FromEmail(link == LinkCase.SecondEmail ? NewEmail() : taken, "secret-1")));

        Assert.Equal(expected, refusal.Message);
        Assert.Equal(before, game.Auth.CurrentUser);
        // The line above looks at the client's copy only. Reloading asks the server, which shows
        // that the refused link changed nothing there either; without a user there is nothing to
        // reload.
        if (before is not null) Assert.Equal(before, game.Wait(game.Auth.ReloadAsync()));
    }

    [Fact]
    public void A_second_account_cannot_take_an_email_already_held()
    {
        using var game = Game();
        var email = NewEmail();
        game.Wait(game.Auth.CreateUserWithEmailAndPasswordAsync(email, "secret-1"));
        game.Auth.SignOut();

        // The upper-case form is used on purpose: an address that differs only in letter case
        // counts as the same one.
        Assert.Equal("the e-mail is already in use by another account",
            game.Refused(game.Auth.CreateUserWithEmailAndPasswordAsync(email.ToUpperInvariant(), "secret-2")).Message);
        // The first account's password is the one that still signs in.
        Assert.Equal(Invalid, game.Refused(game.Auth.SignInWithEmailAndPasswordAsync(email, "secret-2")).Message);
    }

    /// <summary>
    /// Each row has a single fault, so the message can be tied to it. The first six pair a bad
    /// address with a good password; the last has a good address and a password of five characters,
    /// one below the minimum.
    /// </summary>
    [Theory]
    [InlineData("", "secret-1", "that is not an e-mail address")]
    [InlineData("no-at-sign", "secret-1", "that is not an e-mail address")]
    [InlineData("@kolvo.test", "secret-1", "that is not an e-mail address")]
    [InlineData("name@", "secret-1", "that is not an e-mail address")]
    [InlineData("two words@kolvo.test", "secret-1", "that is not an e-mail address")]
    [InlineData("line\nbreak@kolvo.test", "secret-1", "that is not an e-mail address")]
    [InlineData("fine@kolvo.test", "short", "a password has 6 to 128 characters")]
    public void A_malformed_credential_is_refused_with_what_is_wrong(string email, string password, string expected)
    {
        using var game = Game();
        Assert.Equal(expected, game.Refused(game.Auth.CreateUserWithEmailAndPasswordAsync(email, password)).Message);
        Assert.Null(game.Auth.CurrentUser);
    }

    [Fact]
    public void A_password_of_129_characters_is_refused()
    {
        using var game = Game();
        // One character above the limit. The string is built here because attribute arguments have
        // to be constants.
        Assert.Equal("a password has 6 to 128 characters",
            game.Refused(game.Auth.CreateUserWithEmailAndPasswordAsync(NewEmail(), new string('p', 129))).Message);
    }

    [Fact]
    public void The_display_name_is_kept_by_the_server()
    {
        using var game = Game();
        game.SignInAnonymously();

        var named = game.Wait(game.Auth.UpdateDisplayNameAsync("Anna"));
        // The update's own answer could merely echo the request, so the name is fetched again in a
        // separate call.
        var reloaded = game.Wait(game.Auth.ReloadAsync());

        Assert.Equal("Anna", named.DisplayName);
        Assert.Equal("Anna", reloaded.DisplayName);
        Assert.Equal("Anna", game.Auth.CurrentUser!.DisplayName);
    }

    /// <summary>
    /// The first row is one character over the limit. The others are three letters plus one control
    /// character, far below the limit, so length cannot be the reason for their refusal; U+0085
    /// lies outside ASCII and checks that those control characters count too.
    /// </summary>
    [Theory]
    [InlineData(65, "")]
    [InlineData(3, "\n")]
    [InlineData(3, "\u0007")]
    [InlineData(3, "\u0085")]
    public void A_display_name_too_long_or_with_a_control_character_is_refused(int length, string tail)
    {
        using var game = Game();
        game.SignInAnonymously();
        // Sets a known name first, so that the reload at the end can tell a refused update from
        // one that cleared or shortened the name.
        game.Wait(game.Auth.UpdateDisplayNameAsync("Kept"));

        var refusal = game.Refused(game.Auth.UpdateDisplayNameAsync(new string('n', length) + tail));

        Assert.Equal("a name has at most 64 characters and no control characters", refusal.Message);
        Assert.Equal("Kept", game.Wait(game.Auth.ReloadAsync()).DisplayName);
    }

    [Fact]
    public void A_name_of_64_characters_outside_the_basic_plane_is_taken()
    {
        using var game = Game();
        game.SignInAnonymously();
        // This character takes two UTF-16 units, so the name has a string Length of 128. It is
        // accepted only if the limit of 64 counts whole characters and not units.
        var name = string.Concat(Enumerable.Repeat("\U0001F3B2", 64));

        Assert.Equal(name, game.Wait(game.Auth.UpdateDisplayNameAsync(name)).DisplayName);
    }

    [Fact]
    public void The_state_event_follows_every_change_of_the_user_on_the_main_thread()
    {
        using var game = Game();
        var seen = new List<(CloudUser? User, bool OnMainThread)>();
        // User and thread are noted inside the handler, at the moment of the event; reading them
        // afterwards would show only the final state.
        game.Auth.StateChanged += auth => seen.Add((auth.CurrentUser, game.Engine.Dispatcher.IsMainThread));

        var anonymous = game.SignInAnonymously();
        var linked = game.Wait(game.Auth.LinkWithCredentialAsync(CloudCredential.FromEmail(NewEmail(), "secret-1")));
        var named = game.Wait(game.Auth.UpdateDisplayNameAsync("Bo"));
        game.Wait(game.Auth.ReloadAsync()); // nothing changed: no event
        game.Auth.SignOut();

        // Four entries for five calls, in order: sign-in, link, rename and sign-out, the last with
        // a null user. An extra event from the reload would make the lists differ.
        Assert.Equal(new (CloudUser?, bool)[] { (anonymous, true), (linked, true), (named, true), (null, true) }, seen);
    }

    [Fact]
    public void A_cloud_task_completes_on_the_main_thread()
    {
        using var game = Game();
        bool? onMain = null;
        var task = game.Auth.SignInAnonymouslyAsync();
        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // task, so the recorded value tells where that happened. Without it the continuation could
        // be scheduled on another thread.
        var seen = task.ContinueWith(_ => onMain = game.Engine.Dispatcher.IsMainThread, TaskContinuationOptions.ExecuteSynchronously);

        // Waits for the continuation and not for the task itself, so onMain has been set before it
        // is checked.
        game.Wait(seen);

        Assert.True(onMain);
    }

    [Fact]
    public void Signing_out_ends_the_token_on_the_server()
    {
        using var game = Game();
        game.SignInAnonymously();
        // Taken before signing out, because the test needs the token after the client has given it
        // up.
        var token = game.Auth.Token!;
        // Proves that the token works first; otherwise a token that was never accepted would pass
        // the final check as well.
        Assert.Equal(HttpStatusCode.OK, game.Wait(StatusWith(token)));

        // Uses the awaitable form, so the sign-out has finished before the token is tried again.
        game.Wait(game.Auth.SignOutAsync());

        Assert.Equal(HttpStatusCode.Unauthorized, game.Wait(StatusWith(token)));
    }

    [Fact]
    public async Task A_room_only_token_opens_nothing_of_the_cloud()
    {
        var room = await server.RoomTokenAsync();
        // The last route is the room user's own node, so even matching ids must not open it. The
        // expected status is Forbidden and not Unauthorized, the answer for a token that is
        // recognised but not entitled.
        foreach (var route in new[] { CloudRoutes.User, CloudRoutes.Tree + "/config", CloudRoutes.Tree + "/users/" + room.UserId })
        {
            // A path with a leading slash would replace any path in the client's base address;
            // without it the route is appended to that address.
            using var request = new HttpRequestMessage(HttpMethod.Get, route.TrimStart('/'));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", room.Token);
            using var response = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        }
    }

    /// <summary>
    /// Sends the given token directly and returns the bare status code, which allows trying a token
    /// that game.Auth no longer holds.
    /// </summary>
    private async Task<HttpStatusCode> StatusWith(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, CloudRoutes.User.TrimStart('/'));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await server.Http.SendAsync(request).ConfigureAwait(false);
        return response.StatusCode;
    }
}
