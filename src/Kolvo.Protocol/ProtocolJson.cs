using System.Text.Json;

namespace Kolvo.Protocol;

/// <summary>The JSON shape of the HTTP API: camelCase names, as ASP.NET Core writes them.</summary>
public static class ProtocolJson
{
    public static JsonSerializerOptions Options { get; } = new(JsonSerializerDefaults.Web);
}
