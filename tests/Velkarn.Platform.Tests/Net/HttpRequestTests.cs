/*
 * Tests web requests from sending to their final result, mostly against a small server on the
 * local machine. A request is sent, the host is stepped until isDone, and then result,
 * responseCode, text and error are read; the server's record shows what really went over the wire.
 * Failures of any kind must end in a result on the request and not in an exception for the caller.
 * The last test swaps the static handler, so that no network is involved.
 */
using System.Collections;

namespace Velkarn.Platform.Tests.Net;

[Collection("engine")]
public class HttpRequestTests
{
    [Fact]
    public void SuccessfulPostCarriesBodyAndHeaders()
    {
        using var server = new LoopbackServer(200, "{\"ok\":true} ✓");
        using var t = TestHost.Start();
        var req = HttpRequest.Post(server.url + "/user", "{\"name\":\"Zoë\"}", "application/json");
        req.SetRequestHeader("X-Game", "4");
        // Post has already been given a content type. Setting the header must replace it, so the
        // server sees one Content-Type line and not two.
        req.SetRequestHeader("Content-Type", "application/json; charset=utf-8");
        req.timeout = 10;
        req.SendWebRequest();
        t.StepUntil(() => req.isDone, 10);

        Assert.Equal(HttpRequest.Result.Success, req.result);
        Assert.Equal(200, req.responseCode);
        Assert.Equal("{\"ok\":true} ✓", req.text);
        Assert.Null(req.error);
        var seen = Assert.Single(server.requests);
        Assert.StartsWith("POST /user", seen);
        Assert.Contains("X-Game: 4", seen);
        Assert.Single(seen.Split("\r\n"), l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("Content-Type: application/json; charset=utf-8", seen);
        // Ending with the exact body, including the "ë", shows that it was sent as UTF-8 and not
        // cut short by a length counted in characters.
        Assert.EndsWith("{\"name\":\"Zoë\"}", seen);
    }

    [Fact]
    public void FormPostAndGetWithBody()
    {
        using var server = new LoopbackServer();
        using var t = TestHost.Start();
        // Form encoding turns the space into "+" and the "&" inside a value into "%26", so that it
        // does not split the field.
        var form = HttpRequest.PostForm(server.url + "/form", new Dictionary<string, string> { ["id"] = "a b", ["n"] = "1&2" }).SendWebRequest();
        var get = HttpRequest.Get(server.url + "/q");
        // A GET normally has no body, so this checks that one set explicitly is still sent.
        get.SetBody("{\"x\":1}", "application/json");
        get.SendWebRequest();
        t.StepUntil(() => form.isDone && get.isDone, 10);
        Assert.Contains(server.requests, r => r.StartsWith("POST /form") && r.EndsWith("id=a+b&n=1%262"));
        Assert.Contains(server.requests, r => r.StartsWith("GET /q") && r.EndsWith("{\"x\":1}"));
    }

    [Fact]
    public void ServerErrorIsAProtocolErrorWithTheBody()
    {
        using var server = new LoopbackServer(500, "database down");
        using var t = TestHost.Start();
        var req = HttpRequest.Get(server.url + "/x").SendWebRequest();
        t.StepUntil(() => req.isDone, 10);
        // The server did answer, so this is a protocol error: the status code and body stay
        // readable, unlike with a failed connection.
        Assert.Equal(HttpRequest.Result.ProtocolError, req.result);
        Assert.Equal(500, req.responseCode);
        Assert.Equal("database down", req.text);
        Assert.Contains("500", req.error);
    }

    [Fact]
    public void TimeLimitIsJudgedOnTheSteppedClock()
    {
        using var server = new LoopbackServer();
        using var t = TestHost.Start();
        var req = HttpRequest.Get(server.url + "/hang");
        req.timeout = 5;
        req.SendWebRequest();
        t.Step(4.9f);
        Assert.False(req.isDone);
        // The steps total 5.1 seconds against a limit of 5, while the first stopped just short at
        // 4.9. No real five seconds have to pass.
        t.Step(0.2f);
        Assert.True(req.isDone);
        Assert.Equal(HttpRequest.Result.ConnectionError, req.result);
        Assert.Equal("Request timeout", req.error);
    }

    [Fact]
    public void AbortEndsTheRequestAndALateAnswerIsDropped()
    {
        using var server = new LoopbackServer();
        using var t = TestHost.Start();
        var req = HttpRequest.Get(server.url + "/hang").SendWebRequest();
        t.StepFrames(2);
        // Abort takes effect at once: isDone is already true on the next line, before another
        // frame is stepped.
        req.Abort();
        Assert.True(req.isDone);
        Assert.Equal(HttpRequest.Result.ConnectionError, req.result);
        Assert.Equal("Request aborted", req.error);
        // These frames give a late completion the chance to be delivered; it must not overwrite
        // the abort result.
        t.StepFrames(5);
        Assert.Equal("Request aborted", req.error);
    }

    [Fact]
    public void NothingListeningIsAConnectionError()
    {
        int port;
        // A server is opened and closed again just to learn a port that was free a moment ago, so
        // the connection is refused.
        using (var probe = new LoopbackServer()) port = new Uri(probe.url).Port;
        using var t = TestHost.Start();
        var req = HttpRequest.Get($"http://127.0.0.1:{port}/x").SendWebRequest();
        t.StepUntil(() => req.isDone, 10);
        Assert.Equal(HttpRequest.Result.ConnectionError, req.result);
        Assert.StartsWith("Cannot connect to destination host", req.error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("ftp://example.org/file")]
    public void BadAddressEndsAsAConnectionErrorWithoutThrowing(string url)
    {
        using var t = TestHost.Start();
        var req = HttpRequest.Get(url).SendWebRequest();
        // The address may be empty, not a URL, relative, or of a scheme that is not for the web.
        // Each must still finish the request, so that code waiting on isDone does not wait
        // forever.
        t.StepUntil(() => req.isDone, 5, realTime: true);
        Assert.Equal(HttpRequest.Result.ConnectionError, req.result);
        Assert.False(string.IsNullOrEmpty(req.error));
    }

    [Fact]
    public void RoutineCanYieldTheRequestAndTheHandlerCanBeReplaced()
    {
        using var t = TestHost.Start();
        // The name api.invalid is reserved and does not resolve, so the text can only have come
        // from this handler.
        HttpRequest.Handler = new FixedHandler("from the stub");
        var probe = new Node("P").AddComponent<Probe>();
        string? got = null;
        probe.Run(Fetch());
        t.StepUntil(() => got != null, 5, realTime: true);
        Assert.Equal("from the stub", got);

        IEnumerator Fetch()
        {
            var req = HttpRequest.Get("http://api.invalid/time");
            // Yielding the request suspends the routine until the answer is in, so req.text is
            // ready on the next line.
            yield return req.SendWebRequest();
            got = req.text;
        }
    }

    /// <summary>
    /// Answers with status 200 and the given text in an already completed task, whatever the
    /// request.
    /// </summary>
    sealed class FixedHandler(string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(body) });
    }
}
