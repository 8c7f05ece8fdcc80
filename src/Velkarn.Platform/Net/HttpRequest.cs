/*
 * Wraps one web exchange in an object that game code creates with Get, Post or PostForm, sends
 * once, and then polls or yields on. The calling thread builds the message and registers the
 * request as in flight. Transfer runs on the thread pool and reads the reply. Every ending,
 * whether a reply, a failure, an abort or a timeout, goes through Finish, which lets one outcome
 * in, publishes it and unregisters the request. Headers and body must be set before
 * SendWebRequest. The in-flight list is shared between threads and is locked on itself.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Velkarn.Platform;

/// <summary>
/// One HTTP exchange over the shared client. <see cref="SendWebRequest"/> starts the transfer on the pool; the
/// transfer sets the results and then <see cref="isDone"/>. A routine can yield the request to wait for it.
/// The time limit is judged by the host each frame against the game clock's real time.
/// </summary>
public sealed class HttpRequest : CustomYieldInstruction, IDisposable
{
    /// <summary>
    /// Guards creating and replacing the client. It is static, while the client it guards is looked
    /// up through the current AppInstance.
    /// </summary>
    static readonly object ClientGate = new();
    sealed class State
    {
        public HttpMessageHandler? _handler;
        public HttpClient? _client;
        public readonly List<HttpRequest> InFlight = new();
    }

    static State S => AppInstance.Current.Part<State>();

    const int Pending = 0;
    const int Finished = 1;

    readonly string _method;
    HttpContent? _content;
    readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// An int rather than an enum or bool because Interlocked.CompareExchange swaps it in Finish.
    /// </summary>
    int _state = Pending;
    double _startedAt;
    bool _sent;
    /// <summary>
    /// Volatile because a pool thread writes it and the game thread polls it. Finish sets it after
    /// the results, so a reader that sees true also sees them complete.
    /// </summary>
    volatile bool _isDone;

    HttpRequest(string method, string url, HttpContent? content)
    {
        _method = method;
        this.url = url;
        _content = content;
    }

    public enum Result
    {
        InProgress,
        Success,
        ConnectionError,
        ProtocolError,
    }

    public string url { get; }

    public string method => _method;

    /// <summary>Seconds; 0 means no limit.</summary>
    public int timeout { get; set; }

    public bool isDone => _isDone;

    public Result result { get; private set; } = Result.InProgress;

    public long responseCode { get; private set; }

    public string text { get; private set; } = "";

    public byte[] data { get; private set; } = Array.Empty<byte>();

    public string? error { get; private set; }

    public override bool keepWaiting => !_isDone;

    /// <summary>The handler under the shared client; setting it (tests) replaces the client.</summary>
    public static HttpMessageHandler? Handler
    {
        get => S._handler;
        set
        {
            lock (ClientGate)
            {
                S._handler = value;
                S._client = null;
            }
        }
    }

    static HttpClient Client
    {
        get
        {
            // Built on first use after the handler changes. HttpClient's own time limit is
            // switched off because CheckTimeouts applies each request's limit. A supplied handler
            // is not disposed with the client, so it stays its supplier's to dispose.
            lock (ClientGate)
            {
                return S._client ??= S._handler == null
                    ? new HttpClient { Timeout = Timeout.InfiniteTimeSpan }
                    : new HttpClient(S._handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    public static HttpRequest Get(string url) => new("GET", url, null);

    public static HttpRequest Post(string url, string body, string contentType)
    {
        // A null body is sent as an empty one. A content type that does not parse is left out, so
        // the request then carries no Content-Type unless SetRequestHeader gives one.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body ?? ""));
        if (!string.IsNullOrEmpty(contentType) && MediaTypeHeaderValue.TryParse(contentType, out var mt)) content.Headers.ContentType = mt;
        return new HttpRequest("POST", url, content);
    }

    public static HttpRequest PostForm(string url, IDictionary<string, string> form) =>
        new("POST", url, new FormUrlEncodedContent(form));

    /// <summary>
    /// Names ignore case and the last value wins: setting "accept" after "Accept" replaces it.
    /// </summary>
    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    /// <summary>Replaces the body (any method may carry one; some of our server's GETs do).</summary>
    public void SetBody(string body, string contentType)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body ?? ""));
        if (!string.IsNullOrEmpty(contentType) && MediaTypeHeaderValue.TryParse(contentType, out var mt)) content.Headers.ContentType = mt;
        // The old content is released here, so call this before SendWebRequest, whose message
        // holds that same content object.
        _content?.Dispose();
        _content = content;
    }

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    public HttpRequest SendWebRequest()
    {
        // A second call does nothing, and neither does a call after Abort, which has already moved
        // the state to Finished.
        if (_sent || _state != Pending) return this;
        _sent = true;
        // The time limit counts from here, not from when the request object was made.
        _startedAt = Time.clock.RealtimeSeconds;
        HttpRequestMessage msg;
        try
        {
            msg = new HttpRequestMessage(new HttpMethod(_method), url) { Content = _content };
            foreach (var (k, v) in _headers)
            {
                // The message's own headers refuse content headers such as Content-Type, and the
                // refusal sends them on to the body's headers. With no body there is nowhere to
                // put them, so they are dropped.
                if (msg.Headers.TryAddWithoutValidation(k, v) || msg.Content == null) continue;
                // A content header set by hand replaces the one the body came with (never a second value).
                msg.Content.Headers.Remove(k);
                msg.Content.Headers.TryAddWithoutValidation(k, v);
            }
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            // A bad address or header is reported as a finished request rather than thrown, so
            // callers have one place to check for failure.
            Finish(Result.ConnectionError, 0, "", Array.Empty<byte>(), $"Invalid request: {e.Message}");
            return this;
        }
        // Registered before the transfer starts; otherwise a quick finish could try to remove the
        // request before it was added, leaving it in the list for good.
        lock (S.InFlight) S.InFlight.Add(this);
        _ = Task.Run(() => Transfer(msg));
        return this;
    }

    async Task Transfer(HttpRequestMessage msg)
    {
        try
        {
            using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseContentRead, _cancel.Token).ConfigureAwait(false);
            var bytes = await resp.Content.ReadAsByteArrayAsync(_cancel.Token).ConfigureAwait(false);
            // Repeated values are joined: two values "a" and "b" read back as "a, b". The headers
            // are stored before Finish, so they are there once a reply sets isDone.
            foreach (var h in resp.Headers) _responseHeaders[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) _responseHeaders[h.Key] = string.Join(", ", h.Value);
            int code = (int)resp.StatusCode;
            var body = Decode(bytes);
            // A 404 is a ProtocolError that still keeps its body in text and data, while a 302
            // that reaches this point counts as Success.
            if (code >= 400) Finish(Result.ProtocolError, code, body, bytes, $"HTTP/1.1 {code} {resp.ReasonPhrase}");
            else Finish(Result.Success, code, body, bytes, null);
        }
        catch (OperationCanceledException)
        {
            // Abort or the time limit already set the outcome.
            Finish(Result.ConnectionError, 0, "", Array.Empty<byte>(), "Request aborted");
        }
        catch (HttpRequestException e)
        {
            Finish(Result.ConnectionError, 0, "", Array.Empty<byte>(), $"Cannot connect to destination host: {e.Message}");
        }
        catch (Exception e)
        {
            Finish(Result.ConnectionError, 0, "", Array.Empty<byte>(), $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            // Disposing the message disposes its body content too.
            msg.Dispose();
        }
    }

    static string Decode(byte[] bytes)
    {
        try
        {
            // Malformed bytes become replacement characters instead of throwing, so binary replies
            // should be read from data.
            return Encoding.UTF8.GetString(bytes);
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    /// <summary>Only the first outcome counts: a late response after a timeout or abort is dropped.</summary>
    bool Finish(Result r, long code, string body, byte[] bytes, string? err)
    {
        // The atomic swap picks one winner when a reply, an abort and a timeout race. Losers get
        // false and leave the results untouched.
        if (Interlocked.CompareExchange(ref _state, Finished, Pending) != Pending) return false;
        result = r;
        responseCode = code;
        text = body;
        data = bytes;
        error = err;
        _isDone = true;
        lock (S.InFlight) S.InFlight.Remove(this);
        // Signalled last, when the outcome can already be read.
        MainThreadQueue.Wake();
        return true;
    }

    public void Abort()
    {
        // The outcome is settled before cancelling. Only the winner cancels, so aborting a
        // finished request, or one already disposed, never touches the token source.
        if (Finish(Result.ConnectionError, 0, "", Array.Empty<byte>(), "Request aborted")) _cancel.Cancel();
    }

    public void Dispose()
    {
        // Aborting first ends a transfer still running; only then is the token source released.
        Abort();
        _cancel.Dispose();
    }

    internal static int inFlightCount
    {
        get
        {
            lock (S.InFlight) return S.InFlight.Count;
        }
    }

    /// <summary>Ends requests whose time limit has passed; the host calls it once a frame.</summary>
    internal static void CheckTimeouts()
    {
        HttpRequest[] snapshot;
        lock (S.InFlight)
        {
            if (S.InFlight.Count == 0) return;
            // Finish removes requests from the list, so the loop walks a copy.
            snapshot = S.InFlight.ToArray();
        }
        double now = Time.clock.RealtimeSeconds;
        foreach (var r in snapshot)
        {
            // With a timeout of 10 and a start at 100.0, the request ends at the first check where
            // the clock reads 110.0 or more.
            if (r.timeout > 0 && now - r._startedAt >= r.timeout)
            {
                // Finishing before cancelling keeps "Request timeout" as the error; the cancelled
                // transfer's "Request aborted" then arrives too late to count.
                if (r.Finish(Result.ConnectionError, 0, "", Array.Empty<byte>(), "Request timeout")) r._cancel.Cancel();
            }
        }
    }

    internal static void ResetForTests()
    {
        HttpRequest[] snapshot;
        lock (S.InFlight)
        {
            snapshot = S.InFlight.ToArray();
        }
        foreach (var r in snapshot) r.Abort();
        // Also drops the client, so the next request builds a new one on the default handler.
        Handler = null;
    }
}
