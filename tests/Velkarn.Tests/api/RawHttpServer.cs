using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velkarn.Tests.Api;

/// <summary>
/// A loopback listener that counts the connections it gets and either answers each with one fixed
/// HTTP response (keeping a copy of every request it read) or, with no response given, accepts and
/// stays silent.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> clients = new();
    private readonly byte[]? response;
    private readonly List<RecordedRequest> requests = new();
    private int connections;

    public RawHttpServer(string? response = null)
    {
        this.response = response is null ? null : Encoding.UTF8.GetBytes(response);
        listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
    public int Connections => Volatile.Read(ref connections);

    /// <summary>The requests answered so far, in the order they were read.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (requests) return requests.ToArray();
        }
    }

    public static RawHttpServer Silent() => new();

    public static RawHttpServer Answering(int code, string reason, string body) =>
        new($"HTTP/1.1 {code} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync();
                Interlocked.Increment(ref connections);
                lock (clients) clients.Add(client);
                if (response is not null) _ = Answer(client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task Answer(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var seen = new MemoryStream();
            int headEnd;
            // Read the head and the body it announces before answering.
            while ((headEnd = HeadEnd(seen)) < 0)
            {
                var n = await stream.ReadAsync(buffer);
                if (n == 0) return;
                seen.Write(buffer, 0, n);
            }
            var head = Encoding.ASCII.GetString(seen.GetBuffer(), 0, headEnd).Split("\r\n");
            var headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in head.Skip(1))
            {
                var colon = line.IndexOf(':');
                if (colon <= 0) continue;
                var name = line[..colon].Trim();
                if (!headers.TryGetValue(name, out var values)) headers[name] = values = new List<string>();
                values.Add(line[(colon + 1)..].Trim());
            }
            var length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl[0]) : 0;
            var bodyStart = headEnd + 4;
            while (seen.Length - bodyStart < length)
            {
                var n = await stream.ReadAsync(buffer);
                if (n == 0) break;
                seen.Write(buffer, 0, n);
            }
            var body = seen.ToArray()[bodyStart..];
            var requestLine = head[0].Split(' ');
            lock (requests) requests.Add(new RecordedRequest(requestLine[0], requestLine[1], headers, body));
            await stream.WriteAsync(response);
            await stream.FlushAsync();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    private static int HeadEnd(MemoryStream seen)
    {
        var bytes = seen.GetBuffer();
        for (var i = 0; i + 3 < seen.Length; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        }
        return -1;
    }

    public void Dispose()
    {
        listener.Stop();
        lock (clients)
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}

/// <summary>One request as it came over the wire: method, target (path and query), headers, raw body.</summary>
public sealed record RecordedRequest(string Method, string Target, IReadOnlyDictionary<string, List<string>> Headers, byte[] Body)
{
    /// <summary>Every value sent under the header, in order; none when it was not sent.</summary>
    public IReadOnlyList<string> Header(string name) => Headers.TryGetValue(name, out var v) ? v : [];

    public string BodyText => new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Body);
}
