using System.Text.Json;

namespace Kolvo.Server.Cloud.Config;

/// <summary>
/// The remote configuration's keys, read from a JSON object in a file of the server's data folder. A text value is
/// served as it stands, any other value as its JSON text. The file is read again when it changes, so an operator can
/// edit it while the server runs; a file that does not read is logged once and serves no keys.
/// </summary>
public sealed class RemoteConfigStore(string path, ILogger<RemoteConfigStore> log)
{
    private readonly object gate = new();
    private (DateTime Written, long Length) seen = (DateTime.MinValue, -1);
    private IReadOnlyDictionary<string, string> values = new Dictionary<string, string>();
    private string json = "{}";

    public string FilePath => path;

    /// <summary>Each key's value as text.</summary>
    public IReadOnlyDictionary<string, string> Values
    {
        get { Refresh(); lock (gate) return values; }
    }

    /// <summary>The whole configuration as one JSON object, for reads of the tree's "config" node.</summary>
    public string Json
    {
        get { Refresh(); lock (gate) return json; }
    }

    private void Refresh()
    {
        var file = new FileInfo(path);
        var now = file.Exists ? (file.LastWriteTimeUtc, file.Length) : (DateTime.MinValue, -1L);
        lock (gate)
        {
            if (now == seen) return;
            seen = now;
            (values, json) = (new Dictionary<string, string>(), "{}");
            if (!file.Exists) return;
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(path));
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException("the file does not hold a JSON object");
                values = document.RootElement.EnumerateObject().ToDictionary(
                    p => p.Name, p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText());
                json = document.RootElement.GetRawText();
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                log.LogError("The remote configuration {File} does not read, so no keys are served: {Error}", path, ex.Message);
            }
        }
    }
}
