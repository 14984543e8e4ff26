/*
 * Turns results and refusals into HTTP answers and reads request bodies under a size limit.
 * ReadJson goes through ReadText, so both share the size and UTF-8 checks. A bad body is reported
 * by throwing CloudRefusal, which the middleware added in CloudServices.MapEndpoints turns into an
 * error answer, so callers need no error branch.
 */
using System.Text;
using System.Text.Json;
using Kolvo.Protocol;
using Kolvo.Protocol.Cloud;
using Kolvo.Server.Cloud.Tree;

namespace Kolvo.Server.Cloud;

/// <summary>The cloud API's ways of answering and of reading request bodies.</summary>
internal static class CloudHttp
{
    public static IResult Error(int status, string error) =>
        Results.Json(new ErrorAnswer(error), ProtocolJson.Options, statusCode: status);

    public static IResult Capped(HttpContext context, string error, DateTimeOffset until)
    {
        // Rounded up and held to at least 1: 0.2 seconds left gives 1, and so does a moment
        // already past.
        var seconds = Math.Max(1, (int)Math.Ceiling((until - DateTimeOffset.UtcNow).TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Json(new CappedAnswer(error, until), ProtocolJson.Options, statusCode: StatusCodes.Status429TooManyRequests);
    }

    /// <summary>A JSON text answered as it stands, so numbers reach the client digit for digit.</summary>
    public static IResult RawJson(string json) => Results.Text(json, "application/json", Encoding.UTF8);

    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>The body as text, refused (413) past <paramref name="maxBytes"/> and (400) when it is not UTF-8.</summary>
    public static async Task<string> ReadText(HttpRequest request, int maxBytes)
    {
        // A body sent without a declared length has a null ContentLength, which compares false
        // here; the loop's own count then enforces the limit.
        if (request.ContentLength > maxBytes) throw TooLarge(maxBytes);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            // Checked before the write, so the buffer never holds more than maxBytes.
            if (buffer.Length + read > maxBytes) throw TooLarge(maxBytes);
            buffer.Write(chunk, 0, read);
        }
        try
        {
            // The second argument makes bad bytes throw instead of becoming replacement
            // characters. GetBuffer can be longer than what was written, hence the explicit
            // length.
            return new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new CloudRefusal("the body is not UTF-8 text");
        }
    }

    public static async Task<T> ReadJson<T>(HttpRequest request, int maxBytes) where T : class
    {
        var text = await ReadText(request, maxBytes);
        try
        {
            // The JSON text null deserializes to null, so it is refused like malformed JSON.
            return JsonSerializer.Deserialize<T>(text, ProtocolJson.Options) ?? throw new JsonException();
        }
        catch (JsonException)
        {
            throw new CloudRefusal("the request body does not read");
        }
    }

    private static CloudRefusal TooLarge(int maxBytes) => new($"the body is larger than {maxBytes} bytes", StatusCodes.Status413PayloadTooLarge);
}
