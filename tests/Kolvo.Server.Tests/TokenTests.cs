/*
 * Exercises the server's bearer tokens over real HTTP and websocket connections, then looks into
 * its data folder to see what was stored. The server is shared through the collection, so tokens
 * and files of earlier tests are still there, and each test issues tokens of its own. Room-only
 * tokens come from the HTTP route, while user tokens, revocation and expiry go straight to the
 * TokenService inside the running host. HubWith builds the websocket clients; StoredRows and
 * ReadShared read the store while the server has it open.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Kolvo.Protocol;
using Kolvo.Server.Tokens;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvo.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class TokenTests(ServerFixture server)
{
    /// <summary>
    /// Taken from the running host's own services, so a token issued or revoked here is what the
    /// next request is checked against.
    /// </summary>
    private TokenService Tokens => server.Host.Services.GetRequiredService<TokenService>();

    /// <summary>
    /// Covers both how a token is sent (header, other scheme, query) and what state it is in
    /// (malformed, unknown, revoked, expired).
    /// </summary>
    public enum Presented { None, Valid, Malformed, Unknown, OtherScheme, InQueryOffHub, Revoked, Expired }

    public static TheoryData<Presented, HttpStatusCode> SessionCases => new()
    {
        { Presented.Valid, HttpStatusCode.OK },
        { Presented.None, HttpStatusCode.Unauthorized },
        { Presented.Malformed, HttpStatusCode.Unauthorized },
        { Presented.Unknown, HttpStatusCode.Unauthorized },
        { Presented.OtherScheme, HttpStatusCode.Unauthorized },
        // The query string is only read for websockets, whose requests cannot carry the header.
        { Presented.InQueryOffHub, HttpStatusCode.Unauthorized },
        { Presented.Revoked, HttpStatusCode.Unauthorized },
        { Presented.Expired, HttpStatusCode.Unauthorized },
    };

    [Theory, MemberData(nameof(SessionCases))]
    public async Task Session_answers_only_a_live_token_in_the_header(Presented presented, HttpStatusCode expected)
    {
        var issued = await server.RoomTokenAsync();
        var path = ServerRoutes.Session.TrimStart('/');
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        switch (presented)
        {
            case Presented.Valid: request.Headers.Authorization = new("Bearer", issued.Token); break;
            case Presented.Malformed: request.Headers.Authorization = new("Bearer", "not-a-token"); break;
            // As long as a real token and made of a letter its alphabet allows, so it is refused
            // for being unknown and not for its shape.
            case Presented.Unknown: request.Headers.Authorization = new("Bearer", new string('A', issued.Token.Length)); break;
            case Presented.OtherScheme: request.Headers.Authorization = new("Basic", issued.Token); break;
            // Relative, because the shared client supplies the base address. The token needs no
            // escaping, as its alphabet is URL-safe.
            case Presented.InQueryOffHub: request.RequestUri = new Uri($"{path}?{ServerRoutes.AccessTokenQuery}={issued.Token}", UriKind.Relative); break;
            case Presented.Revoked:
                // Revoked before it is sent: the same token would have been accepted a moment
                // earlier.
                await Tokens.RevokeAsync(issued.Token);
                request.Headers.Authorization = new("Bearer", issued.Token);
                break;
            case Presented.Expired:
                // A lifetime of zero puts the expiry at the moment of issue, so the test need not
                // wait.
                var expired = await Tokens.IssueAsync("someone", TokenKinds.User, TimeSpan.Zero);
                request.Headers.Authorization = new("Bearer", expired.Token);
                break;
        }

        using var response = await server.Http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            var session = await response.Content.ReadFromJsonAsync<SessionAnswer>(ProtocolJson.Options);
            // The session must repeat the user, the kind and the exact expiry that were handed out
            // with the token.
            Assert.Equal(new SessionAnswer(issued.UserId, TokenKinds.Room, issued.ExpiresAt), session);
        }
        else
        {
            // A refusal also has to carry a readable JSON error; a missing body or a blank text
            // fails here.
            var error = await response.Content.ReadFromJsonAsync<ErrorAnswer>(ProtocolJson.Options);
            Assert.False(string.IsNullOrWhiteSpace(error?.Error));
        }
    }

    [Fact]
    public async Task Room_tokens_are_random_and_each_names_a_different_player()
    {
        var first = await server.RoomTokenAsync();
        var second = await server.RoomTokenAsync();

        Assert.NotEqual(first.Token, second.Token);
        Assert.NotEqual(first.UserId, second.UserId);
        // 32 bytes make 44 base64 characters, the last one a single "=". The token drops that
        // padding and uses "-" and "_", so both are put back before decoding.
        Assert.Equal(32, Convert.FromBase64String(first.Token.Replace('-', '+').Replace('_', '/') + "=").Length);
        Assert.True(first.ExpiresAt > DateTimeOffset.UtcNow);
    }

    [Fact]
    public async Task A_room_only_token_is_refused_where_a_signed_in_user_is_needed()
    {
        var room = await server.RoomTokenAsync();
        var user = await Tokens.IssueUserTokenAsync("user-1");

        // The same route gives three answers: 403 for a known holder of the wrong kind, 200 for a
        // signed-in user, 401 when no token is sent.
        Assert.Equal(HttpStatusCode.Forbidden, await StatusWith(room.Token));
        Assert.Equal(HttpStatusCode.OK, await StatusWith(user.Token));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusWith(null));

        async Task<HttpStatusCode> StatusWith(string? token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Probes.UserOnly);
            if (token is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await server.Http.SendAsync(request);
            return response.StatusCode;
        }
    }

    [Fact]
    public async Task A_websocket_carries_its_token_in_the_query_and_the_hub_knows_its_owner()
    {
        var issued = await server.RoomTokenAsync();
        await using var connection = HubWith(issued.Token);

        await connection.StartAsync();

        // The hub's answer must be the token's user id, which shows that the token in the query
        // became the connection's identity and did not merely open it.
        Assert.Equal(issued.UserId, await connection.InvokeAsync<string>(nameof(ProbeHub.WhoAmI)));
    }

    [Fact]
    public async Task A_hub_refuses_a_websocket_without_a_live_token()
    {
        // Issued and then revoked, so the first refusal concerns a token that was once good; the
        // second client sends none.
        var issued = await server.RoomTokenAsync();
        await Tokens.RevokeAsync(issued.Token);
        await using var revoked = HubWith(issued.Token);
        await using var none = HubWith(null);

        // Accepts an exception of whatever type, since only the refusal matters here and not how
        // the client reports a failed handshake.
        await Assert.ThrowsAnyAsync<Exception>(() => revoked.StartAsync());
        await Assert.ThrowsAnyAsync<Exception>(() => none.StartAsync());
        Assert.Equal(HubConnectionState.Disconnected, revoked.State);
    }

    [Fact]
    public async Task The_store_keeps_no_token_a_caller_could_use()
    {
        var room = await server.RoomTokenAsync();
        var user = await Tokens.IssueUserTokenAsync("user-2");
        // Shows that the user token is in force, so its absence from the files below cannot come
        // from it never having taken effect.
        Assert.NotNull(await Tokens.ValidateAsync(user.Token));

        // Goes through every file and not just the database, because SQLite can hold recent rows
        // in its write-ahead log.
        foreach (var file in Directory.EnumerateFiles(server.DataFolder, "*", SearchOption.AllDirectories))
        {
            var bytes = ReadShared(file);
            // Tokens are plain ASCII, so one stored as text would survive the UTF-8 decoding even
            // amid binary data.
            foreach (var token in new[] { room.Token, user.Token })
                Assert.DoesNotContain(token, Encoding.UTF8.GetString(bytes));
        }
    }

    [Fact]
    public async Task Only_signed_in_tokens_are_written_to_the_store()
    {
        // Room-only tokens are handed to every game that connects; rooms themselves live in memory, and so do they.
        var room = await server.RoomTokenAsync();
        var user = await Tokens.IssueUserTokenAsync("user-3");

        // The room token validates although the next check finds no row for it, so it must be held
        // in memory.
        Assert.NotNull(await Tokens.ValidateAsync(room.Token));
        Assert.Equal((0, 1), (StoredRows(room.Token), StoredRows(user.Token)));
    }

    /// <summary>
    /// Counts the rows whose grain_id contains the token's hash. The hash is the only way to find
    /// them, as the token itself is not stored.
    /// </summary>
    private long StoredRows(string token)
    {
        // Read-only, so the check cannot change the server's data. With pooling off, disposing the
        // connection really closes the file, which would otherwise stay open when the fixture
        // deletes the folder.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.DataFolder, Kolvo.Server.Storage.SqliteGrainStorage.FileName)};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM grain_state WHERE grain_id LIKE '%' || $hash || '%';";
        command.Parameters.AddWithValue("$hash", TokenService.Hash(token));
        // SQLite returns COUNT(*) as a 64-bit integer, and unboxing it to int would throw.
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// The server still has these files open for writing, so the sharing flags must allow that;
    /// File.ReadAllBytes shares for reading only and can fail on Windows.
    /// </summary>
    private static byte[] ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    // Websockets only, without negotiation: the one request made is the websocket's own, so only its query carries the token.
    private HubConnection HubWith(string? token) =>
        new HubConnectionBuilder()
            .WithUrl(new Uri(server.Url, Probes.Hub.TrimStart('/')), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                // The SignalR client allows this only when websockets are the sole transport, so
                // it depends on the line above.
                o.SkipNegotiation = true;
                // With null no provider is set, and the request goes out without a token.
                if (token is not null)
                    o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .Build();
}
