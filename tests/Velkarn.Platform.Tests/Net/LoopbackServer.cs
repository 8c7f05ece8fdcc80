/*
 * Answers HTTP requests over real sockets with one fixed status and body, and keeps the text it
 * received for a test to inspect. The constructor binds the port and starts Serve in the
 * background, which hands each accepted connection to its own Answer task. Those tasks share the
 * stop token, the client list and the request list, and both lists are added to under a lock on
 * the list itself. Dispose ends the loops and closes the connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velkarn.Platform.Tests.Net;

/// <summary>A tiny HTTP/1.1 responder on a loopback port the OS picks. Path "/hang" never answers.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<TcpClient> _clients = new();

    public LoopbackServer(int status = 200, string body = "ok")
    {
        // Start has to come before the url is built: port 0 becomes a real port only once the
        // socket is bound.
        _listener.Start();
        url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(() => Serve(status, body));
    }

    public string url { get; }

    public List<string> requests { get; } = new();

    async Task Serve(int status, string body)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            lock (_clients) _clients.Add(client);
            _ = Task.Run(() => Answer(client, status, body));
        }
    }

    async Task Answer(TcpClient client, int status, string body)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[16384];
            var text = new StringBuilder();
            int headerEnd;
            while ((headerEnd = text.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                // Zero bytes means the client closed before the blank line, so nothing is recorded
                // or answered.
                if (n == 0) return;
                text.Append(Encoding.UTF8.GetString(buffer, 0, n));
            }
            var head = text.ToString()[..headerEnd];
            var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            int length = lengthLine == null ? 0 : int.Parse(lengthLine.Split(':')[1].Trim());
            // Content-Length counts bytes, so the text after the 4-character separator is measured
            // in UTF-8 bytes: "é" is one char but counts two.
            while (Encoding.UTF8.GetByteCount(text.ToString()[(headerEnd + 4)..]) < length)
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                text.Append(Encoding.UTF8.GetString(buffer, 0, n));
            }
            // Recorded before any reply, so a client holding its answer finds its request here,
            // and hung requests are listed too.
            lock (requests) requests.Add(text.ToString());
            if (head.StartsWith("GET /hang", StringComparison.Ordinal) || head.StartsWith("POST /hang", StringComparison.Ordinal))
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var payload = Encoding.UTF8.GetBytes(body);
            var reply = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Internal Server Error")}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
            await stream.WriteAsync(payload, _stop.Token);
        }
        catch (Exception)
        {
            // The test is over or the client went away.
        }
        finally
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        // Cancelling first releases pending accepts, reads and hung delays before the sockets
        // under them close.
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}
