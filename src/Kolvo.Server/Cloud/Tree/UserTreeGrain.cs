using System.Text;
using System.Text.Json.Nodes;
using Kolvo.Server.Hosting;

namespace Kolvo.Server.Cloud.Tree;

/// <summary>A node read: whether it exists and its JSON text.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeRead([property: Id(0)] bool Exists, [property: Id(1)] string Json);

/// <summary>
/// One user's subtree ("users"/uid and below), keyed by the user id. Values arrive checked by the API; the grain
/// keeps the size cap, since only it sees the whole subtree.
/// </summary>
public interface IUserTreeGrain : IGrainWithStringKey
{
    Task<NodeRead> Read(string[] path);
    /// <summary>Writes the JSON text (the text "null" removes); null on success, otherwise why it was refused.</summary>
    Task<string?> Write(string[] path, string json, int maxBytes);
    /// <summary>Writes each child path (relative to <paramref name="path"/>) as one change.</summary>
    Task<string?> Update(string[] path, Dictionary<string, string> children, int maxBytes);
}

[GenerateSerializer]
public sealed class UserTreeState
{
    [Id(0)] public string? Json { get; set; }
}

internal sealed class UserTreeGrain(
    [PersistentState("usertree", KolvoServerHost.StorageName)] IPersistentState<UserTreeState> state) : Grain, IUserTreeGrain
{
    private JsonNode? root;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        root = state.State.Json is { } json ? TreeJson.Parse(json) : null;
        return Task.CompletedTask;
    }

    public Task<NodeRead> Read(string[] path) =>
        Task.FromResult(TreeJson.Find(root, path) is { } node ? new NodeRead(true, TreeJson.Text(node)) : new NodeRead(false, "null"));

    public Task<string?> Write(string[] path, string json, int maxBytes) =>
        Change(maxBytes, tree => TreeJson.Put(tree, path, TreeJson.Normalize(TreeJson.Parse(json))));

    public Task<string?> Update(string[] path, Dictionary<string, string> children, int maxBytes) =>
        Change(maxBytes, tree =>
        {
            foreach (var (child, json) in children)
                tree = TreeJson.Put(tree, [.. path, .. child.Split('/')], TreeJson.Normalize(TreeJson.Parse(json)));
            return tree;
        });

    private async Task<string?> Change(int maxBytes, Func<JsonNode?, JsonNode?> change)
    {
        JsonNode? changed;
        try
        {
            changed = change(root?.DeepClone());
        }
        catch (CloudRefusal ex)
        {
            return ex.Message;
        }
        var text = changed is null ? null : TreeJson.Text(changed);
        if (text is not null && Encoding.UTF8.GetByteCount(text) > maxBytes)
            return $"a user's data is at most {maxBytes} bytes";
        state.State.Json = text;
        await state.WriteStateAsync();
        root = changed;
        return null;
    }
}
