using System.Net;
using System.Net.Sockets;

namespace Velkarn.Tests.Journeys;

/// <summary>
/// A loopback relay between one client and the game server that can hold back what the server sends, so a
/// reply arrives as late as a slow network would deliver it, in the order it was sent.
/// </summary>
internal sealed class HoldingProxy : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly int serverPort;
    readonly object gate = new();
    readonly List<byte[]> held = new();
    readonly CancellationTokenSource stop = new();
    bool holding;
    NetworkStream? toClient;
    TcpClient? client, server;

    public HoldingProxy(int serverPort)
    {
        this.serverPort = serverPort;
        listener.Start();
        _ = Task.Run(RelayAsync);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Hold()
    {
        lock (gate) holding = true;
    }

    /// <summary>Delivers everything held, then lets replies through again.</summary>
    public void Release()
    {
        lock (gate)
        {
            foreach (var bytes in held) toClient?.Write(bytes);
            held.Clear();
            holding = false;
        }
    }

    async Task RelayAsync()
    {
        try
        {
            client = await listener.AcceptTcpClientAsync(stop.Token);
            server = new TcpClient();
            await server.ConnectAsync(IPAddress.Loopback, serverPort, stop.Token);
            toClient = client.GetStream();
            var toServer = server.GetStream();
            var up = client.GetStream().CopyToAsync(toServer, stop.Token);
            var buffer = new byte[8192];
            var fromServer = server.GetStream();
            while (true)
            {
                int n = await fromServer.ReadAsync(buffer, stop.Token);
                if (n == 0) break;
                lock (gate)
                {
                    if (holding) held.Add(buffer[..n]);
                    else toClient.Write(buffer, 0, n);
                }
            }
            await up;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        client?.Dispose();
        server?.Dispose();
        listener.Stop();
        stop.Dispose();
    }
}
