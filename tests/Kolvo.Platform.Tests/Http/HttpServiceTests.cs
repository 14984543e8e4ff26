/*
 * Checks that HttpService turns answers, failures and unsuitable addresses into result objects
 * instead of exceptions. A FakeHandler stands in for the network: it records each request, then
 * lets a function given by the test decide the answer. The tests inspect the returned flags and
 * text, and where it matters also what reached the handler.
 */
using System.Net;
using Kolvo.Platform.Http;

namespace Kolvo.Platform.Tests.Http;

public class HttpServiceTests
{
    private sealed class FakeHandler : HttpMessageHandler
    {
        private readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer;
        public FakeHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) => this.answer = answer;
        public List<HttpRequestMessage> Requests { get; } = new();
        public List<string> Bodies { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            Requests.Add(request);
            // The body is read while the request is in flight, because its content may already be
            // disposed when the test looks at it.
            if (request.Content is not null) Bodies.Add(await request.Content.ReadAsStringAsync(cancel));
            return await answer(request, cancel);
        }
    }

    private static FakeHandler Answering(HttpStatusCode code, string body) =>
        new((_, _) => Task.FromResult(new HttpResponseMessage(code) { Content = new StringContent(body) }));

    [Theory]
    [InlineData(HttpStatusCode.OK, true, false)]
    [InlineData(HttpStatusCode.NotFound, false, true)]
    [InlineData(HttpStatusCode.InternalServerError, false, true)]
    public async Task Answers_carry_their_error_flags(HttpStatusCode code, bool success, bool httpError)
    {
        // The same body is used for all three status codes, which shows that the text of an error
        // answer is kept and not discarded.
        var http = new HttpService(Answering(code, "[{\"name\":\"Kolvo\"}]"));
        var result = await http.GetAsync("https://games.example.com/api/v1.0/games");
        Assert.Equal(success, result.IsSuccess);
        Assert.Equal(httpError, result.IsHttpError);
        Assert.False(result.IsNetworkError);
        Assert.Equal((int)code, result.StatusCode);
        Assert.Equal("[{\"name\":\"Kolvo\"}]", result.Text);
    }

    [Fact]
    public async Task Post_sends_the_raw_body_with_its_type()
    {
        var handler = Answering(HttpStatusCode.OK, "");
        var result = await new HttpService(handler).PostAsync("https://logs.example.com/hook", "{\"a\":1}"u8.ToArray(), "application/json");
        Assert.True(result.IsSuccess);
        Assert.Equal(HttpMethod.Post, handler.Requests[0].Method);
        Assert.Equal("{\"a\":1}", handler.Bodies[0]);
    }

    [Fact]
    public async Task Failures_are_network_errors_not_exceptions()
    {
        // The lambda throws directly instead of returning a failed task, but it is called inside
        // the async SendAsync, so the exception still reaches the service through the awaited
        // task.
        var refusing = new HttpService(new FakeHandler((_, _) => throw new HttpRequestException("connection refused")));
        var hanging = new HttpService(new FakeHandler(async (_, cancel) =>
        {
            // This delay ends only when its token is cancelled, so the response below is not
            // reached and the 20 ms limit decides the outcome.
            await Task.Delay(Timeout.Infinite, cancel);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }));

        var refused = await refusing.GetAsync("https://example.com");
        var timedOut = await hanging.GetAsync("https://example.com", TimeSpan.FromMilliseconds(20));

        Assert.True(refused.IsNetworkError);
        Assert.Contains("refused", refused.Error);
        Assert.True(timedOut.IsNetworkError);
        Assert.Equal("timed out", timedOut.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("not a url")]
    public async Task Only_http_addresses_are_fetched(string url)
    {
        var handler = Answering(HttpStatusCode.OK, "");
        var result = await new HttpService(handler).GetAsync(url);
        Assert.True(result.IsNetworkError);
        // An error flag alone could also come from a failed send; the empty request list proves
        // that the address was turned down before the handler was called.
        Assert.Empty(handler.Requests);
    }
}
