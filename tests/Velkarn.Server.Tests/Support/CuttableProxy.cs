/*
 * Relays TCP between loopback clients and one real host and port, and can sever that link on
 * demand. The accept loop begun at start hands each client to its own relay, which opens a second
 * socket to the host and runs two pumps, one per direction. Both sockets of a relay sit in a
 * shared set while it runs, so a cut can dispose them from outside and the pumps end on the
 * resulting error. Disposal cancels the loop and the pumps through one token.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velkarn.Server.Tests.Support;

/// <summary>
/// A loopback TCP relay in front of a real server, standing in for the network between them: <see cref="Cut"/>
/// drops every open connection and turns new ones away, as a database host that went down would;
/// <see cref="Restore"/> lets them through again.
/// </summary>
public sealed class CuttableProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string host;
    private readonly int port;
    /// <summary>
    /// Used as a concurrent set: the keys matter, the byte is a filler.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, byte> open = new();
    private readonly CancellationTokenSource stop = new();
    private volatile bool cut;
    private Task? accepting;

    private CuttableProxy(string host, int port)
    {
        this.host = host;
        this.port = port;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose, so the real number is known only once the listener
    /// has started.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public static Task<CuttableProxy> StartAsync(string host, int port)
    {
        var proxy = new CuttableProxy(host, port);
        proxy.listener.Start();
        proxy.accepting = proxy.AcceptAsync();
        return Task.FromResult(proxy);
    }

    public void Cut()
    {
        // Set before the sweep: in the other order, a client accepted between the two steps would
        // be relayed and outlive the cut.
        cut = true;
        foreach (Socket socket in open.Keys)
        {
            socket.Dispose();
        }
    }

    /// <summary>
    /// Affects new connections only; those already cut stay closed, so clients must connect again.
    /// </summary>
    public void Restore() => cut = false;

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            if (cut)
            {
                // The listener keeps running during a cut, so a client's connect can succeed
                // before it sees the close.
                client.Dispose();
                continue;
            }

            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(Socket client)
    {
        using var upstream = new Socket(SocketType.Stream, ProtocolType.Tcp);
        open[client] = 0;
        open[upstream] = 0;
        try
        {
            await upstream.ConnectAsync(host, port, stop.Token);
            // The first direction to end ends both: leaving here disposes the two sockets, which
            // stops the other pump.
            await Task.WhenAny(PumpAsync(client, upstream), PumpAsync(upstream, client));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // cut or stopped
        }
        finally
        {
            open.TryRemove(client, out _);
            open.TryRemove(upstream, out _);
            client.Dispose();
        }
    }

    private async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                if (n == 0)
                {
                    return;
                }

                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // the other side went, or the relay was cut
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        Cut();
        if (accepting is not null)
        {
            await accepting;
        }

        stop.Dispose();
    }
}
