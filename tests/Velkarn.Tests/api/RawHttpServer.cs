using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velkarn.Tests.api;

/// <summary>
/// A loopback listener that counts the connections it gets and either answers each with one fixed
/// HTTP response or, with no response given, accepts and stays silent.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> clients = new();
    private readonly byte[]? response;
    private int connections;

    public RawHttpServer(string? response = null)
    {
        this.response = response is null ? null : Encoding.UTF8.GetBytes(response);
        listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
    public int Connections => Volatile.Read(ref connections);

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
            var seen = new StringBuilder();
            // Read the head (and whatever body came with it) before answering.
            while (!seen.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer);
                if (n == 0) return;
                seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            await stream.WriteAsync(response);
            await stream.FlushAsync();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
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
