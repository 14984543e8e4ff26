/*
 * Serves reads, writes, updates, deletes and leaderboard queries of the JSON tree over HTTP. Each
 * handler first takes its path from Segments, matches its shape, and, where the data belongs to
 * one user, calls Owner before reading a body or calling a grain. Bodies are parsed and checked
 * here, then passed to the user's tree grain as JSON text or to the leaderboard grain as a typed
 * row. Refusals are thrown as CloudRefusal, including those a grain returns as text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kolvo.Protocol.Cloud;
using Kolvo.Server.Tokens;
using Microsoft.AspNetCore.Http.Features;

namespace Kolvo.Server.Cloud.Tree;

/// <summary>
/// The JSON tree. "users"/uid and below are open only to uid; "leaderboard"/uid is written only by uid, as exactly
/// its row, and read (or queried by "Score") by any signed-in user; "config" is read-only; nothing else is open.
/// Path segments are taken from the request line and percent-decoded exactly once.
/// </summary>
internal static class TreeEndpoints
{
    public const string Users = "users";
    public const string Leaderboard = "leaderboard";
    public const string ConfigNode = "config";

    /// <summary>
    /// QueryOnly and QueryWhere are answered with status 400, the other texts in this group with
    /// 403.
    /// </summary>
    public const string NotOpen = "nothing may be read or written at this path";
    public const string OtherUser = "a user's data is open only to that user";
    public const string ReadOnly = "config is read-only";
    public const string OtherRow = "a leaderboard row is written only by its own user";
    public const string RowWhole = "a leaderboard row is written whole";
    public const string QueryOnly = "the leaderboard is read through a query ordered by Score";
    public const string QueryWhere = "only the leaderboard is queried, ordered by Score";

    public static void Map(WebApplication app)
    {
        // The first pattern matches the bare root, the second everything below it. The handlers do
        // not use the captured path value; Segments reads the request line instead.
        foreach (var pattern in new[] { CloudRoutes.Tree, CloudRoutes.Tree + "/{**path}" })
        {
            app.MapGet(pattern, Read).RequireAuthorization(KolvoPolicies.User);
            app.MapPut(pattern, Write).RequireAuthorization(KolvoPolicies.User);
            app.MapPatch(pattern, Update).RequireAuthorization(KolvoPolicies.User);
            app.MapDelete(pattern, Remove).RequireAuthorization(KolvoPolicies.User);
        }
    }

    private static async Task<IResult> Read(HttpContext context, CloudServices cloud)
    {
        var path = Segments(context);
        var query = context.Request.Query;
        // Any one of these parameters makes the read a query, so a stray startAt on another path
        // is refused rather than ignored.
        var isQuery = new[] { CloudRoutes.OrderBy, CloudRoutes.StartAt, CloudRoutes.EndAt, CloudRoutes.LimitToFirst, CloudRoutes.LimitToLast }
            .Any(query.ContainsKey);
        if (isQuery)
        {
            if (path is not [Leaderboard]) throw new CloudRefusal(QueryWhere);
            return await Query(context, cloud);
        }
        switch (path)
        {
            case [Users, var uid, ..]:
                Owner(context, uid, OtherUser);
                var read = await cloud.Grains.GetGrain<IUserTreeGrain>(uid).Read(path[2..]);
                return Answer(read.Exists ? read.Json : null);
            case [Leaderboard]:
                throw new CloudRefusal(QueryOnly);
            case [Leaderboard, var uid, ..]:
                // The path below the row is looked up in its JSON form, so leaderboard/u1/Score
                // answers the number alone. A missing row or field is answered as not existing,
                // with no error.
                var row = await cloud.Grains.GetGrain<ILeaderboardGrain>(LeaderboardGrain.Key).Find(uid);
                return Answer(row is null ? null : Found(RowJson(row), path[2..]));
            case [ConfigNode, ..]:
                return Answer(Found(JsonNode.Parse(cloud.Config.Json), path[1..]));
            default:
                throw new CloudRefusal(NotOpen, StatusCodes.Status403Forbidden);
        }
    }

    private static async Task<IResult> Write(HttpContext context, CloudServices cloud)
    {
        var path = Segments(context);
        // A row matches only at exactly two segments; leaderboard alone or leaderboard/u1/Score
        // falls to Refused.
        var (uid, isRow) = path switch
        {
            [Users, var user, ..] => (user, false),
            [Leaderboard, var user] => (user, true),
            _ => throw Refused(path),
        };
        // Comes before the body is read, so another user's request is refused without taking in
        // its data.
        Owner(context, uid, isRow ? OtherRow : OtherUser);
        var text = await CloudHttp.ReadText(context.Request, cloud.Options.MaxBodyBytes);
        var value = TreeJson.Parse(text);
        // The path's own levels count: writing {"b":1} at users/u1/a starts at depth 3 and reaches
        // 4.
        TreeJson.Check(value, path.Length, cloud.Options.MaxDepth);
        if (!isRow)
            return Done(await cloud.Grains.GetGrain<IUserTreeGrain>(uid).Write(path[2..], text, cloud.Options.MaxUserTreeBytes));
        await cloud.Grains.GetGrain<ILeaderboardGrain>(LeaderboardGrain.Key).Put(Row(uid, value));
        return Results.NoContent();
    }

    private static async Task<IResult> Update(HttpContext context, CloudServices cloud)
    {
        var path = Segments(context);
        if (path is not [Users, var uid, ..]) throw Refused(path);
        Owner(context, uid, OtherUser);
        var text = await CloudHttp.ReadText(context.Request, cloud.Options.MaxBodyBytes);
        // The JSON null parses to a null node and is refused here too, as are lists and plain
        // values.
        if (TreeJson.Parse(text) is not JsonObject body) throw new CloudRefusal("an update is a JSON object of child paths and their values");
        var children = new Dictionary<string, string>();
        foreach (var (key, child) in body.ToList())
        {
            // A key may name a deeper child: "a/b" becomes two segments, each checked alone, so
            // "a//b" fails on its empty middle one. Keys are not percent-decoded. Under users/u1,
            // "a/b" starts its value at depth 2 + 2 = 4.
            var relative = key.Split('/');
            foreach (var segment in relative)
                if (TextRules.KeyError(segment) is { } error) throw new CloudRefusal(error);
            TreeJson.Check(child, path.Length + relative.Length, cloud.Options.MaxDepth);
            children[string.Join('/', relative)] = TreeJson.Text(child);
        }
        // All children go in one grain call, after every one has passed its checks.
        return Done(await cloud.Grains.GetGrain<IUserTreeGrain>(uid).Update(path[2..], children, cloud.Options.MaxUserTreeBytes));
    }

    private static async Task<IResult> Remove(HttpContext context, CloudServices cloud)
    {
        var path = Segments(context);
        if (path is not [Users, var uid, ..]) throw Refused(path);
        Owner(context, uid, OtherUser);
        // A delete is a write of the JSON null, so it takes the same route as Write and reads no
        // body.
        return Done(await cloud.Grains.GetGrain<IUserTreeGrain>(uid).Write(path[2..], "null", cloud.Options.MaxUserTreeBytes));
    }

    private static async Task<IResult> Query(HttpContext context, CloudServices cloud)
    {
        var query = context.Request.Query;
        // A missing orderBy also differs from "Score", so a query with only a limit or a bound is
        // refused.
        if (query[CloudRoutes.OrderBy] != "Score") throw new CloudRefusal(QueryWhere);
        var first = Limit(query, CloudRoutes.LimitToFirst, cloud.Options.MaxQueryRows);
        var last = Limit(query, CloudRoutes.LimitToLast, cloud.Options.MaxQueryRows);
        if (first is not null && last is not null) throw new CloudRefusal("a query has one limit, to the first or to the last rows");
        // At most one of last and first is set by now; with neither, the configured maximum
        // applies, counted from the lowest scores.
        var rows = await cloud.Grains.GetGrain<ILeaderboardGrain>(LeaderboardGrain.Key).Query(
            Bound(query, CloudRoutes.StartAt), Bound(query, CloudRoutes.EndAt), last ?? first ?? cloud.Options.MaxQueryRows, last is not null);
        // Rows go out as an array of key and value pairs, which keeps the grain's order for the
        // client. The user id is serialized so that quotes in it are escaped.
        var answer = new StringBuilder("{\"rows\":[");
        for (var i = 0; i < rows.Count; i++)
        {
            if (i > 0) answer.Append(',');
            answer.Append("{\"key\":").Append(JsonSerializer.Serialize(rows[i].UserId)).Append(",\"value\":").Append(RowJson(rows[i]).ToJsonString()).Append('}');
        }
        return CloudHttp.RawJson(answer.Append("]}").ToString());
    }

    private static int? Limit(IQueryCollection query, string name, int max)
    {
        if (!query.TryGetValue(name, out var text)) return null;
        // NumberStyles.None takes digits only, so "+5", "-1" and " 5" fail. A number above the
        // maximum is refused, not lowered to it.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > max)
            throw new CloudRefusal($"{name} is a whole number from 1 to {max}");
        return n;
    }

    private static double? Bound(IQueryCollection query, string name)
    {
        if (!query.TryGetValue(name, out var text)) return null;
        // Fractions and exponents such as 1.5 or 1e3 pass; the grain rounds bounds inward, so
        // startAt 1.5 begins at score 2. NaN and infinities are refused because the grain casts
        // the bounds to int.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw new CloudRefusal($"{name} is a number");
        return v;
    }

    /// <summary>The row a write carries: exactly UserId (the writer), UserName and Score.</summary>
    private static LeaderboardRow Row(string uid, JsonNode? value)
    {
        // Three properties with all three names present leaves no room for a fourth or a misspelt
        // one.
        if (value is not JsonObject row || row.Count != 3
            || !row.TryGetPropertyValue("UserId", out var id) || !row.TryGetPropertyValue("UserName", out var name) || !row.TryGetPropertyValue("Score", out var score))
            throw new CloudRefusal("a leaderboard row is exactly {UserId, UserName, Score}");
        if (id is not JsonValue idValue || !idValue.TryGetValue<string>(out var idText) || idText != uid)
            throw new CloudRefusal("a leaderboard row's UserId is its writer's own");
        if (name is not JsonValue nameValue || !nameValue.TryGetValue<string>(out var nameText) || !TextRules.IsName(nameText))
            throw new CloudRefusal("a leaderboard row's UserName has at most 64 characters and no control characters");
        // The number's JSON text is parsed as an integer, so 10.0 and 1e3 are refused although
        // their values are whole.
        if (score is not JsonValue scoreValue || scoreValue.GetValueKind() != JsonValueKind.Number
            || !int.TryParse(scoreValue.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var points) || points is < 0 or > 999999)
            throw new CloudRefusal("a leaderboard row's Score is a whole number from 0 to 999999");
        return new LeaderboardRow(uid, nameText, points);
    }

    private static JsonObject RowJson(LeaderboardRow row) =>
        new() { ["UserId"] = row.UserId, ["UserName"] = row.UserName, ["Score"] = row.Score };

    private static string? Found(JsonNode? node, string[] path) =>
        TreeJson.Find(node, path) is { } found ? TreeJson.Text(found) : null;

    /// <summary>A read's answer, the value's own text spliced in so that no number is rounded on the way.</summary>
    private static IResult Answer(string? json) =>
        CloudHttp.RawJson(json is null ? "{\"exists\":false,\"value\":null}" : "{\"exists\":true,\"value\":" + json + "}");

    /// <summary>
    /// The grain reports a refusal as text and success as null; the text goes to the client with
    /// status 400.
    /// </summary>
    private static IResult Done(string? refusal) => refusal is null ? Results.NoContent() : throw new CloudRefusal(refusal);

    /// <summary>
    /// Picks the text by the first segment, for paths the calling handler did not match; users
    /// without a uid lands in the last case.
    /// </summary>
    private static CloudRefusal Refused(string[] path) => path switch
    {
        [ConfigNode, ..] => new CloudRefusal(ReadOnly, StatusCodes.Status403Forbidden),
        [Leaderboard, ..] => new CloudRefusal(RowWhole, StatusCodes.Status403Forbidden),
        _ => new CloudRefusal(NotOpen, StatusCodes.Status403Forbidden),
    };

    private static void Owner(HttpContext context, string uid, string refusal)
    {
        // Without a token the left side is null, which never equals a path's uid, so the request
        // is refused.
        if (context.KolvoToken()?.UserId != uid) throw new CloudRefusal(refusal, StatusCodes.Status403Forbidden);
    }

    /// <summary>The path's segments from the request line as sent, each percent-decoded once and checked.</summary>
    private static string[] Segments(HttpContext context)
    {
        // The raw target is preferred because Request.Path is already decoded, and decoding twice
        // would change names: %2541 is %41 after one pass but A after two.
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.ToString();
        // A request line may carry a whole URL, of which only the escaped path is kept. The scheme
        // test matters because on Unix a plain "/path" also parses as an absolute file URI.
        if (Uri.TryCreate(raw, UriKind.Absolute, out var absolute) && absolute.Scheme.StartsWith("http", StringComparison.Ordinal))
            raw = absolute.GetComponents(UriComponents.Path | UriComponents.KeepDelimiter, UriFormat.UriEscaped);
        var end = raw.IndexOfAny(['?', '#']);
        if (end >= 0) raw = raw[..end];
        if (!raw.StartsWith(CloudRoutes.Tree, StringComparison.OrdinalIgnoreCase)) throw new CloudRefusal(NotOpen, StatusCodes.Status403Forbidden);
        var rest = raw[CloudRoutes.Tree.Length..];
        if (rest is "" or "/") return [];
        // Split before decoding, so an encoded slash (%2F) stays inside its segment and is then
        // refused by KeyError instead of adding a level. A trailing slash after a segment leaves
        // an empty last one, refused as well.
        var segments = rest[1..].Split('/').Select(Uri.UnescapeDataString).ToArray();
        foreach (var segment in segments)
            if (TextRules.KeyError(segment) is { } error) throw new CloudRefusal(error);
        return segments;
    }
}
