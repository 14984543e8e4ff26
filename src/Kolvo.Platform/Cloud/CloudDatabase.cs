using System.Globalization;
using System.Text;
using Kolvo.Protocol.Cloud;

namespace Kolvo.Platform.Cloud;

/// <summary>
/// The cloud JSON tree of one engine, as the signed-in user (<see cref="CloudAuth"/>) may read and write it. Paths
/// are "/"-separated; each segment travels percent-encoded and the server decodes it once.
/// </summary>
public sealed class CloudDatabase
{
    private CloudDatabase(Engine.Engine engine)
    {
        Server = CloudServer.For(engine);
        Auth = CloudAuth.For(engine);
        Root = new CloudReference(this, []);
    }

    public static CloudDatabase For(Engine.Engine engine) => engine.Services.GetOrCreate(static e => new CloudDatabase(e));

    public CloudReference Root { get; }

    public CloudReference GetReference(string path) => Root.Child(path);

    internal CloudServer Server { get; }
    internal CloudAuth Auth { get; }

    internal static string Route(IReadOnlyList<string> path)
    {
        var route = new StringBuilder(CloudRoutes.Tree);
        foreach (var segment in path) route.Append('/').Append(Uri.EscapeDataString(segment));
        return route.ToString();
    }
}

/// <summary>A read of the tree, optionally ordered by a child with bounds and a limit.</summary>
public class CloudQuery
{
    private protected CloudQuery(CloudDatabase database, string[] path, QueryParts parts)
    {
        Database = database;
        Segments = path;
        Parts = parts;
    }

    internal CloudDatabase Database { get; }
    internal string[] Segments { get; }
    private protected QueryParts Parts { get; }

    /// <summary>The path from the root, "/"-separated.</summary>
    public string Path => string.Join('/', Segments);

    public CloudQuery OrderByChild(string child) => With(Parts with { OrderBy = child });
    /// <summary>Rows whose ordering value is at least this (inclusive).</summary>
    public CloudQuery StartAt(double value) => With(Parts with { StartAt = value });
    /// <summary>Rows whose ordering value is at most this (inclusive).</summary>
    public CloudQuery EndAt(double value) => With(Parts with { EndAt = value });
    public CloudQuery LimitToFirst(int count) => With(Parts with { First = count });
    public CloudQuery LimitToLast(int count) => With(Parts with { Last = count });

    /// <summary>The node (or the query's rows, in ascending order of the ordering value) as one snapshot.</summary>
    public Task<CloudSnapshot> GetValueAsync()
    {
        var key = Segments.Length == 0 ? null : Segments[^1];
        var route = CloudDatabase.Route(Segments);
        if (Parts.IsQuery)
            return Database.Server.Send(HttpMethod.Get, route + Parts.QueryText(), Database.Auth.Token, null,
                answer => CloudSnapshot.FromRows(key, answer.Text));
        return Database.Server.Send(HttpMethod.Get, route, Database.Auth.Token, null, answer => CloudSnapshot.FromRead(key, answer.Text));
    }

    private CloudQuery With(QueryParts parts) => new(Database, Segments, parts);

    private protected record QueryParts(string? OrderBy = null, double? StartAt = null, double? EndAt = null, int? First = null, int? Last = null)
    {
        public bool IsQuery => OrderBy is not null || StartAt is not null || EndAt is not null || First is not null || Last is not null;

        public string QueryText()
        {
            var parts = new List<string>();
            void Add(string name, string? value)
            {
                if (value is not null) parts.Add(name + "=" + Uri.EscapeDataString(value));
            }
            Add(CloudRoutes.OrderBy, OrderBy);
            Add(CloudRoutes.StartAt, StartAt?.ToString("R", CultureInfo.InvariantCulture));
            Add(CloudRoutes.EndAt, EndAt?.ToString("R", CultureInfo.InvariantCulture));
            Add(CloudRoutes.LimitToFirst, First?.ToString(CultureInfo.InvariantCulture));
            Add(CloudRoutes.LimitToLast, Last?.ToString(CultureInfo.InvariantCulture));
            return "?" + string.Join('&', parts);
        }
    }
}

/// <summary>A place in the tree: read it, write it, go down to a child.</summary>
public sealed class CloudReference : CloudQuery
{
    internal CloudReference(CloudDatabase database, string[] path) : base(database, path, new QueryParts()) { }

    /// <summary>The last segment; null at the root.</summary>
    public string? Key => Segments.Length == 0 ? null : Segments[^1];

    public CloudReference? Parent => Segments.Length == 0 ? null : new CloudReference(Database, Segments[..^1]);

    /// <summary>The reference below this one; a path with "/" goes down several levels.</summary>
    public CloudReference Child(string path) =>
        new(Database, [.. Segments, .. path.Trim('/') is { Length: > 0 } trimmed ? trimmed.Split('/') : []]);

    /// <summary>Writes a JSON text as it stands (numbers keep every digit).</summary>
    public Task SetRawJsonValueAsync(string json) => Send(HttpMethod.Put, CloudServer.RawJson(json));

    /// <summary>Writes a value: a number, text, boolean, none (which removes the node), a map or a list of them.</summary>
    public Task SetValueAsync(object? value) => Send(HttpMethod.Put, CloudServer.RawJson(CloudValues.ToJson(value)));

    /// <summary>Writes each child path (relative, "/"-separated) with its value, all in one change.</summary>
    public Task UpdateChildrenAsync(IDictionary<string, object?> children) =>
        Send(HttpMethod.Patch, CloudServer.RawJson(CloudValues.ToJson(children)));

    public Task RemoveValueAsync() => Send(HttpMethod.Delete, null);

    private Task Send(HttpMethod method, HttpContent? body) =>
        Database.Server.Send(method, CloudDatabase.Route(Segments), Database.Auth.Token, body, static _ => true);

    public override string ToString() => "/" + Path;
}
