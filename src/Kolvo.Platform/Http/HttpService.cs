/*
 * Fetches web addresses and returns an HttpResult, so that a bad address, a time-out, a
 * cancellation or a connection failure comes back as a value rather than an exception. GetAsync
 * and PostAsync hand SendAsync a factory for their request. SendAsync checks the address, sends
 * with a combined cancel and time-out token, and has ReadLimitedAsync collect the body up to
 * MaxResponseBytes. The service keeps no per-request state in its fields, so requests can overlap.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Kolvo.Platform.Http;

/// <summary>The answer to one request. Exactly one of success, network error and HTTP error holds.</summary>
public sealed record HttpResult(bool IsNetworkError, int StatusCode, byte[] Data, string Error)
{
    /// <summary>
    /// The first test keeps out the status 0 of a network error; a 3xx that reaches the caller
    /// counts as an HTTP error, since just 200 to 299 pass.
    /// </summary>
    public bool IsHttpError => !IsNetworkError && (StatusCode < 200 || StatusCode > 299);
    public bool IsSuccess => !IsNetworkError && !IsHttpError;
    /// <summary>
    /// Decodes Data again on each read, so keep the string if it is needed more than once.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Data);

    internal static HttpResult Failed(string error) => new(true, 0, Array.Empty<byte>(), error);
}

public interface IHttpService
{
    Task<HttpResult> GetAsync(string url, TimeSpan? timeout = null, CancellationToken cancel = default);
    Task<HttpResult> PostAsync(string url, byte[] body, string contentType, TimeSpan? timeout = null, CancellationToken cancel = default);
}

/// <summary>
/// One HttpClient for the whole game (a client per request would run out of sockets). Every request has a time-out;
/// only http and https addresses are fetched. Answers complete off the main thread: await them from game code,
/// whose continuation the engine's dispatcher brings back to the main thread.
/// </summary>
public sealed class HttpService : IHttpService
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);
    /// <summary>Largest answer read into memory; the game only fetches small lists and icons.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    private static readonly Lazy<HttpService> shared = new(() => new HttpService());
    private readonly HttpClient client;

    public static HttpService Shared => shared.Value;

    public HttpService(HttpMessageHandler? handler = null)
    {
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5), // picks up DNS changes
            AutomaticDecompression = DecompressionMethods.All,
        };
        // Left at its default of 100 seconds, the client would cut short a request that was given
        // longer.
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan }; // each request sets its own
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Kolvo", "1.0"));
    }

    public Task<HttpResult> GetAsync(string url, TimeSpan? timeout = null, CancellationToken cancel = default) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url), url, timeout, cancel);

    public Task<HttpResult> PostAsync(string url, byte[] body, string contentType, TimeSpan? timeout = null, CancellationToken cancel = default) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new ByteArrayContent(body) { Headers = { ContentType = MediaTypeHeaderValue.Parse(contentType) } },
        }, url, timeout, cancel);

    private async Task<HttpResult> SendAsync(Func<HttpRequestMessage> makeRequest, string url, TimeSpan? timeout, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpResult.Failed("only http and https addresses can be fetched");
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // A null, zero or negative time-out falls back to DefaultTimeout. The clock covers both
        // the headers and the body, because the same token goes to both steps.
        limit.CancelAfter(timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout);
        try
        {
            // Built inside the try so that a content type that fails to parse ends as a failed
            // result, not an exception.
            using var request = makeRequest();
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            // An absent length compares as false here, so such an answer is left for
            // ReadLimitedAsync to count.
            if (response.Content.Headers.ContentLength > MaxResponseBytes)
                return new HttpResult(false, (int)response.StatusCode, Array.Empty<byte>(), "the answer is too large");
            var data = await ReadLimitedAsync(response.Content, limit.Token).ConfigureAwait(false);
            if (data is null) return new HttpResult(false, (int)response.StatusCode, Array.Empty<byte>(), "the answer is too large");
            // A 404 keeps its body in Data and gets an Error such as "HTTP/404 Not Found".
            var error = response.IsSuccessStatusCode ? "" : $"HTTP/{(int)response.StatusCode} {response.ReasonPhrase}";
            return new HttpResult(false, (int)response.StatusCode, data, error);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The caller's token has not been cancelled, so the timer must have ended the request.
            return HttpResult.Failed("timed out");
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Failed("cancelled");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or FormatException)
        {
            return HttpResult.Failed(ex.Message);
        }
    }

    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Tested before writing, so the buffered data never exceeds the limit; a body of
            // exactly MaxResponseBytes still passes.
            if (buffer.Length + read > MaxResponseBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
