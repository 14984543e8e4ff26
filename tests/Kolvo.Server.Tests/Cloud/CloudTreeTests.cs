/*
 * Covers the data tree through the client: what is written, how it reads back, and which requests
 * are refused with which message. Most tests sign in a new anonymous account, write under users
 * and its id through Mine, and compare the raw JSON of the whole record. The refusal table runs
 * each forbidden request against a record that must survive it. One test goes around the client
 * and sends its own HTTP request, to control exactly how the path is encoded.
 */
using System.Net.Http.Headers;
using System.Text;
using Kolvo.Platform.Cloud;
using Kolvo.Protocol.Cloud;

namespace Kolvo.Server.Tests.Cloud;

[Collection(ServerCollection.Name)]
public sealed class CloudTreeTests(ServerFixture server)
{
    /// <summary>
    /// The new account starts with no data, so tests can compare whole records although they share
    /// a server. The caller disposes the game.
    /// </summary>
    private CloudGame SignedIn()
    {
        var game = new CloudGame(server.Url);
        game.SignInAnonymously();
        return game;
    }

    [Fact]
    public void A_record_written_as_raw_json_reads_back_with_its_children_in_key_order()
    {
        using var game = SignedIn();
        // The keys are deliberately out of order. Those that read as integers come first by value,
        // so 9 precedes 10 although text order would reverse them; the others follow as text.
        game.Wait(game.Mine().SetRawJsonValueAsync("""{"b":"two","a":{"y":2,"x":1},"10":true,"9":[1,2],"-1":0}"""));

        var read = game.Wait(game.Mine().GetValueAsync());

        Assert.True(read.Exists);
        // A snapshot's key is the last segment of its path, here the user's id.
        Assert.Equal(game.Auth.CurrentUser!.UserId, read.Key);
        Assert.Equal(new[] { "-1", "9", "10", "a", "b" }, read.Children.Select(c => c.Key));
        Assert.Equal("""{"-1":0,"9":[1,2],"10":true,"a":{"x":1,"y":2},"b":"two"}""", read.GetRawJsonValue());
        Assert.Equal(new[] { "x", "y" }, read.Child("a").Children.Select(c => c.Key));
        // Child takes a path with several segments, not just a single key.
        Assert.Equal(2L, read.Child("a/y").Value);
    }

    [Fact]
    public void A_64_bit_integer_beyond_double_precision_stays_exact_through_typed_and_raw_writes()
    {
        using var game = SignedIn();
        // 2^53 + 1 is the first whole number a double cannot hold; a detour through double would
        // give 9007199254740992.
        game.Wait(game.Mine("LastTime").SetValueAsync(9007199254740993L));
        game.Wait(game.Mine("Record").SetRawJsonValueAsync("""{"Coins":9007199254740993}"""));

        var time = game.Wait(game.Mine("LastTime").GetValueAsync());
        var record = game.Wait(game.Mine("Record").GetValueAsync());

        Assert.Equal("9007199254740993", time.GetRawJsonValue());
        Assert.Equal(9007199254740993L, time.Value);
        Assert.Equal("""{"Coins":9007199254740993}""", record.GetRawJsonValue());
        Assert.Equal(9007199254740993L, record.Child("Coins").Value);
    }

    /// <summary>
    /// Pairs of a value and the JSON it reads back as. The ulong lies beyond the range of long, the
    /// float must not widen to 0.10000000149011612, quotes return as unicode escapes, and the
    /// dictionary comes back in key order with the null inside its list kept.
    /// </summary>
    public static TheoryData<object?, string> TypedValues => new()
    {
        { 120, "120" },
        { -5L, "-5" },
        { long.MinValue, "-9223372036854775808" },
        { ulong.MaxValue, "18446744073709551615" },
        { 1.5, "1.5" },
        { 0.1f, "0.1" },
        { true, "true" },
        { "text \"quoted\"", "\"text \\u0022quoted\\u0022\"" },
        { new Dictionary<string, object?> { ["b"] = 1, ["a"] = new List<object?> { 1, "x", null } }, """{"a":[1,"x",null],"b":1}""" },
    };

    /// <summary>
    /// Each row runs with an account of its own, so no value is written over an earlier one.
    /// </summary>
    [Theory, MemberData(nameof(TypedValues))]
    public void A_typed_value_is_written_as_its_json(object? value, string expected)
    {
        using var game = SignedIn();
        game.Wait(game.Mine("value").SetValueAsync(value));

        Assert.Equal(expected, game.Wait(game.Mine("value").GetValueAsync()).GetRawJsonValue());
    }

    [Fact]
    public void A_sub_field_write_makes_its_parents_and_leaves_its_siblings()
    {
        using var game = SignedIn();
        game.Wait(game.Mine().SetRawJsonValueAsync("""{"Coins":5,"OnlinePlayer":{"Name":"Anna"}}"""));

        // Raw JSON, so the text 120 is stored as a number and not as a string.
        game.Wait(game.Mine("OnlinePlayer/Rank").SetRawJsonValueAsync("120"));
        game.Wait(game.Mine("New/Deep/Field").SetValueAsync("x"));

        // Name is still beside the new Rank, and New and Deep came into being with the field below
        // them.
        Assert.Equal("""{"Coins":5,"New":{"Deep":{"Field":"x"}},"OnlinePlayer":{"Name":"Anna","Rank":120}}""",
            game.Wait(game.Mine().GetValueAsync()).GetRawJsonValue());
    }

    [Fact]
    public void An_update_writes_each_child_path_and_removes_the_ones_given_none()
    {
        using var game = SignedIn();
        game.Wait(game.Mine().SetRawJsonValueAsync("""{"a":1,"b":{"c":2,"d":3},"e":4}"""));

        // Keys are paths relative to the record: b/c changes c and leaves d alone, f/g creates f,
        // and null removes e.
        game.Wait(game.Mine().UpdateChildrenAsync(new Dictionary<string, object?> { ["a"] = 10, ["b/c"] = 20, ["e"] = null, ["f/g"] = true }));

        Assert.Equal("""{"a":10,"b":{"c":20,"d":3},"f":{"g":true}}""", game.Wait(game.Mine().GetValueAsync()).GetRawJsonValue());
    }

    [Fact]
    public void Removing_the_last_child_removes_the_emptied_parents_too()
    {
        using var game = SignedIn();
        // The chain a, b, c holds a single value, so removing c empties b, which in turn empties
        // a.
        game.Wait(game.Mine("a/b/c").SetValueAsync(1));
        game.Wait(game.Mine("z").SetValueAsync(2));

        game.Wait(game.Mine("a/b/c").RemoveValueAsync());
        // Writing null has the same effect as removing.
        game.Wait(game.Mine("z").SetValueAsync(null));

        var gone = game.Wait(game.Mine("a").GetValueAsync());
        Assert.False(gone.Exists);
        Assert.Null(gone.GetRawJsonValue());
        Assert.Empty(gone.Children);
        // With z gone too, the user's own node was empty and went the same way as a.
        Assert.False(game.Wait(game.Mine().GetValueAsync()).Exists);
    }

    [Fact]
    public void A_segment_is_decoded_once_so_an_encoded_slash_in_a_key_stays_a_key()
    {
        using var game = SignedIn();
        // The key is the three characters %2F, which travel as %252F. One decoding gives the key
        // back; a second would turn it into a slash.
        game.Wait(game.Mine("%2F").SetValueAsync(1));
        game.Wait(game.Mine("%252F").SetValueAsync(2));

        var read = game.Wait(game.Mine().GetValueAsync());

        // Ordinal order: after the common %2 the character 5 sorts before F.
        Assert.Equal(new[] { "%252F", "%2F" }, read.Children.Select(c => c.Key));
        Assert.Equal(1L, read.Child("%2F").Value);
    }

    [Fact]
    public void A_users_data_is_hers_alone()
    {
        // Two engines live side by side here, and each call is waited for through the game that
        // made it.
        using var anna = SignedIn();
        using var bo = SignedIn();
        anna.Wait(anna.Mine("Coins").SetValueAsync(5));
        // Built from Anna's id, since Mine would lead Bo to his own data.
        var annasCoins = bo.Database.GetReference($"users/{anna.Auth.CurrentUser!.UserId}/Coins");

        Assert.Equal("a user's data is open only to that user", bo.Refused(annasCoins.GetValueAsync()).Message);
        Assert.Equal("a user's data is open only to that user", bo.Refused(annasCoins.SetValueAsync(1000)).Message);
        // Still 5, so the refused write of 1000 changed nothing.
        Assert.Equal(5L, anna.Wait(anna.Mine("Coins").GetValueAsync()).Value);
    }

    /// <summary>
    /// Selects the client call for a row of the table below; for reads and removals the body column
    /// stays unused.
    /// </summary>
    public enum Op { Read, Write, Update, Remove }

    /// <summary>Every refused request, with the answer it gets; {me} and {other} stand for the writer's and another user's id.</summary>
    public static TheoryData<Op, string, string, string> Refusals => new()
    {
        // Paths that are not open.
        { Op.Read, "", "", "nothing may be read or written at this path" },
        { Op.Read, "other", "", "nothing may be read or written at this path" },
        { Op.Write, "other/x", "1", "nothing may be read or written at this path" },
        { Op.Read, "users", "", "nothing may be read or written at this path" },
        { Op.Read, "users/{other}", "", "a user's data is open only to that user" },
        { Op.Write, "users/{other}/x", "1", "a user's data is open only to that user" },
        { Op.Update, "users/{other}", """{"x":1}""", "a user's data is open only to that user" },
        { Op.Remove, "users/{other}", "", "a user's data is open only to that user" },
        { Op.Write, "config", """{"Coins":{}}""", "config is read-only" },
        { Op.Write, "config/Coins", "1", "config is read-only" },
        { Op.Remove, "config", "", "config is read-only" },
        { Op.Read, "leaderboard", "", "the leaderboard is read through a query ordered by Score" },
        { Op.Write, "leaderboard/{me}/Score", "5", "a leaderboard row is written whole" },
        { Op.Update, "leaderboard/{me}", """{"Score":5}""", "a leaderboard row is written whole" },
        { Op.Remove, "leaderboard/{me}", "", "a leaderboard row is written whole" },
        { Op.Write, "leaderboard/{other}", """{"UserId":"{other}","UserName":"x","Score":1}""", "a leaderboard row is written only by its own user" },
        // Leaderboard rows.
        { Op.Write, "leaderboard/{me}", """{"UserId":"{me}","UserName":"x"}""", "a leaderboard row is exactly {UserId, UserName, Score}" },
        { Op.Write, "leaderboard/{me}", """{"UserId":"{me}","UserName":"x","Score":1,"Extra":1}""", "a leaderboard row is exactly {UserId, UserName, Score}" },
        { Op.Write, "leaderboard/{me}", "5", "a leaderboard row is exactly {UserId, UserName, Score}" },
        { Op.Write, "leaderboard/{me}", """{"UserId":"{other}","UserName":"x","Score":1}""", "a leaderboard row's UserId is its writer's own" },
        { Op.Write, "leaderboard/{me}", """{"UserId":5,"UserName":"x","Score":1}""", "a leaderboard row's UserId is its writer's own" },
        { Op.Write, "leaderboard/{me}", """{"UserId":"{me}","UserName":"xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx","Score":1}""", "a leaderboard row's UserName has at most 64 characters and no control characters" },
        { Op.Write, "leaderboard/{me}", """{"UserId":"{me}","UserName":"a\tb","Score":1}""", "a leaderboard row's UserName has at most 64 characters and no control characters" },
        { Op.Write, "leaderboard/{me}", """{"UserId":"{me}","UserName":null,"Score":1}""", "a leaderboard row's UserName has at most 64 characters and no control characters" },
        { Op.Write, "leaderboard/{me}", """{"UserId":"{me}","UserName":"x","Score":-1}""", "a leaderboard row's Score is a whole number from 0 to 999999" },
        { Op.Write, "leaderboard/{me}", """{"UserId":"{me}","UserName":"x","Score":1000000}""", "a leaderboard row's Score is a whole number from 0 to 999999" },
        { Op.Write, "leaderboard/{me}", """{"UserId":"{me}","UserName":"x","Score":1.5}""", "a leaderboard row's Score is a whole number from 0 to 999999" },
        { Op.Write, "leaderboard/{me}", """{"UserId":"{me}","UserName":"x","Score":"100"}""", "a leaderboard row's Score is a whole number from 0 to 999999" },
        { Op.Write, "leaderboard/{me}", """{"UserId":"{me}","UserName":"x","Score":1e2}""", "a leaderboard row's Score is a whole number from 0 to 999999" },
        // Path segments.
        { Op.Write, "users/{me}/a.b", "1", "a path segment or key holds one of / . # $ [ ]" },
        { Op.Write, "users/{me}/a#b", "1", "a path segment or key holds one of / . # $ [ ]" },
        { Op.Write, "users/{me}/a$b", "1", "a path segment or key holds one of / . # $ [ ]" },
        { Op.Write, "users/{me}/a[b", "1", "a path segment or key holds one of / . # $ [ ]" },
        { Op.Write, "users/{me}/a]b", "1", "a path segment or key holds one of / . # $ [ ]" },
        { Op.Read, "users/{me}/..", "", "a path segment or key holds one of / . # $ [ ]" },
        { Op.Write, "users/{me}/a\u0001b", "1", "a path segment or key holds a control character" },
        { Op.Write, "users/{me}/a//b", "1", "a path segment or key is empty" },
        { Op.Write, "users/{me}/" + new string('k', 129), "1", "a path segment or key is longer than 128 bytes" },
        { Op.Write, "users/{me}/" + new string('\u00e9', 65), "1", "a path segment or key is longer than 128 bytes" },
        // Keys inside written values.
        { Op.Write, "users/{me}", """{"a.b":1}""", "a path segment or key holds one of / . # $ [ ]" },
        { Op.Write, "users/{me}", """{"x":{"a/b":1}}""", "a path segment or key holds one of / . # $ [ ]" },
        { Op.Write, "users/{me}", """{"":1}""", "a path segment or key is empty" },
        { Op.Write, "users/{me}", """{"a\u0007":1}""", "a path segment or key holds a control character" },
        { Op.Write, "users/{me}", "{\"" + new string('k', 129) + "\":1}", "a path segment or key is longer than 128 bytes" },
        { Op.Update, "users/{me}", """{"a/b.c":1}""", "a path segment or key holds one of / . # $ [ ]" },
        { Op.Update, "users/{me}", """{"a//b":1}""", "a path segment or key is empty" },
        // Text, depth and size.
        { Op.Write, "users/{me}", "{", "the value is not valid JSON" },
        { Op.Write, "users/{me}", """{"a":1,"a":2}""", "the value has a key twice" },
        { Op.Write, "users/{me}", new string('[', 32) + new string(']', 32), "the data is nested deeper than 32 levels" },
        { Op.Write, "users/{me}/" + string.Join('/', Enumerable.Repeat("d", 31)), "1", "the data is nested deeper than 32 levels" },
        { Op.Write, "users/{me}", "\"" + new string('x', 64 * 1024) + "\"", "the body is larger than 65536 bytes" },
    };

    /// <summary>
    /// Several rows sit just past a limit. Keys are measured in UTF-8 bytes, so 65 two-byte
    /// characters make 130, over the 128 allowed. Depth counts users and the id: 31 more segments
    /// reach level 33, and so do 32 nested arrays, the outermost of which is the id's own node. The
    /// quoted text of 65536 characters is 65538 bytes with its quotes. A slash is refused in a
    /// written key but separates segments in an update's key.
    /// </summary>
    [Theory, MemberData(nameof(Refusals))]
    public void A_refused_request_is_told_why_and_the_tree_and_the_client_go_on(Op op, string path, string body, string expected)
    {
        using var me = SignedIn();
        using var other = SignedIn();
        // A witness: any change made by a refused request would show beside it or in its place.
        me.Wait(me.Mine("Kept").SetValueAsync(1));
        // The table is built before any account exists, so the ids are put in here, in path and
        // body alike.
        string Fill(string text) => text.Replace("{me}", me.Auth.CurrentUser!.UserId).Replace("{other}", other.Auth.CurrentUser!.UserId);
        var target = me.Database.GetReference(Fill(path));

        // Refused inspects the returned task, so a refusal must arrive through it; an exception
        // thrown by the call itself would end the test.
        var refusal = me.Refused(op switch
        {
            Op.Read => target.GetValueAsync(),
            Op.Write => target.SetRawJsonValueAsync(Fill(body)),
            Op.Update => target.UpdateChildrenAsync(System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, System.Text.Json.JsonElement>>(Fill(body))!
                .ToDictionary(p => p.Key, p => (object?)p.Value)),
            _ => target.RemoveValueAsync(),
        });

        Assert.Equal(expected, refusal.Message);
        // Compares the whole record, so a partly applied write would show as well.
        Assert.Equal("""{"Kept":1}""", me.Wait(me.Mine().GetValueAsync()).GetRawJsonValue());
        // The same client must still be able to write and read after the refusal.
        me.Wait(me.Mine("After").SetValueAsync(2));
        Assert.Equal(2L, me.Wait(me.Mine("After").GetValueAsync()).Value);
    }

    /// <summary>
    /// Percent-encoded forms of a slash in both letter cases, of two dots and of a hash, each
    /// hiding a character that is forbidden in a segment.
    /// </summary>
    public static TheoryData<string> RawPaths => new()
    {
        "users/{me}/a%2Fb",
        "users/{me}/a%2fb",
        "users/{me}/%2E%2E",
        "users/{me}/a%23b",
    };

    /// <summary>
    /// The client would encode the percent sign again, as the key test above relies on, so these
    /// paths are sent by hand.
    /// </summary>
    [Theory, MemberData(nameof(RawPaths))]
    public void An_encoded_forbidden_character_is_refused_after_its_one_decoding(string raw)
    {
        using var me = SignedIn();
        // By default Uri would decode %2E%2E and fold the two dots into the path before sending.
        // The option keeps the text as written, so the server receives the encoded form.
        var address = new Uri(server.Url.AbsoluteUri + CloudRoutes.Tree.TrimStart('/') + "/" + raw.Replace("{me}", me.Auth.CurrentUser!.UserId),
            new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        // The body is a valid value, which leaves the path as the only ground for refusal.
        using var request = new HttpRequestMessage(HttpMethod.Put, address)
        {
            Content = new StringContent("1", Encoding.UTF8, "application/json"),
        };
        // Uses the account's real token and its own id, so the request does not fail for want of
        // access.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", me.Auth.Token);

        // Waited for by stepping the game although it is a plain HTTP call, because an await would
        // resume on the engine's dispatcher.
        using var response = me.Wait(server.Http.SendAsync(request));

        Assert.Equal(System.Net.HttpStatusCode.BadRequest, response.StatusCode);
        // Only the start of the message is matched, up to the list of characters.
        Assert.Contains("a path segment or key holds", me.Wait(response.Content.ReadAsStringAsync()));
        // Nothing else was written for this account, so its node must not exist at all.
        Assert.False(me.Wait(me.Mine().GetValueAsync()).Exists);
    }

    [Fact]
    public void A_node_at_the_deepest_level_is_taken()
    {
        using var game = SignedIn();
        // One segment fewer than the path refused in the table.
        var deepest = string.Join('/', Enumerable.Repeat("d", 30)); // with "users" and the id: 32 levels

        game.Wait(game.Mine(deepest).SetValueAsync(1));
        // The list node is level 3 and is itself the outermost array, so the thirtieth array lies
        // at level 32.
        game.Wait(game.Mine("list").SetRawJsonValueAsync(new string('[', 30) + new string(']', 30)));

        Assert.Equal(1L, game.Wait(game.Mine(deepest).GetValueAsync()).Value);
        Assert.True(game.Wait(game.Mine("list").GetValueAsync()).Exists);
    }

    [Fact]
    public void A_users_data_stops_at_its_size_cap()
    {
        using var game = SignedIn();
        // 61440 characters and two quotes make 61442 bytes, which stays below the 65536 allowed
        // for one body, so only the total can be refused.
        var piece = "\"" + new string('x', 60 * 1024) + "\"";
        CloudException? refusal = null;
        var written = 0;
        // The bound of 40 ends the loop if no refusal comes; the message check below then fails on
        // null.
        while (refusal is null && written < 40)
        {
            var write = game.Mine("piece" + written).SetRawJsonValueAsync(piece);
            // Counted only after the write succeeded, so the refused piece is left out.
            try { game.Wait(write); written++; }
            catch (CloudException ex) { refusal = ex; }
        }

        Assert.Equal("a user's data is at most 1048576 bytes", refusal?.Message);
        // 17 pieces take 1044514 of the 1048576 bytes and an eighteenth cannot fit. The range
        // leaves room for how keys and punctuation are counted.
        Assert.InRange(written, 16, 17);
        // The refused piece left no child behind, and the accepted ones are all still there.
        Assert.Equal(written, game.Wait(game.Mine().GetValueAsync()).ChildrenCount);
    }
}
