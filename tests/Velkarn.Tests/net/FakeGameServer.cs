using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using QuillonFamilyGames;

namespace Velkarn.Tests.Net;

/// <summary>
/// A game server stand-in on a loopback port chosen by the OS: accepts, writes raw bytes, reads frames.
/// Synchronous with time limits, so a test stays on the thread that drives the frames.
/// </summary>
internal sealed class FakeGameServer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly TcpListener listener;
    private readonly List<TcpClient> accepted = new();
    private readonly Dictionary<TcpClient, NetworkStream> streams = new();

    public FakeGameServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The connection accepted last.</summary>
    public TcpClient Peer => accepted[^1];

    public TcpClient Accept()
    {
        return TryAccept(Patience) ?? throw new TimeoutException("No client connected");
    }

    /// <summary>The next connection, or null when none comes within the wait.</summary>
    public TcpClient? TryAccept(TimeSpan wait)
    {
        var clock = Stopwatch.StartNew();
        while (!listener.Pending())
        {
            if (clock.Elapsed > wait)
            {
                return null;
            }

            Thread.Sleep(2);
        }

        TcpClient client = listener.AcceptTcpClient();
        client.NoDelay = true;
        client.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        accepted.Add(client);
        streams[client] = client.GetStream(); // kept: a half-closed client refuses GetStream
        return client;
    }

    public void Write(byte[] bytes, TcpClient? to = null)
    {
        NetworkStream stream = streams[to ?? Peer];
        stream.Write(bytes);
        stream.Flush();
    }

    /// <summary>One frame from the client, length field included.</summary>
    public byte[] ReadFrame(TcpClient? from = null)
    {
        NetworkStream stream = streams[from ?? Peer];
        byte[] head = new byte[4];
        stream.ReadExactly(head);
        int length = BitConverter.ToInt32(head);
        byte[] frame = new byte[4 + length];
        head.CopyTo(frame, 0);
        stream.ReadExactly(frame.AsSpan(4));
        return frame;
    }

    /// <summary>The JSON text of the next client JSON frame (after id, client id and count).</summary>
    public string ReadJson(TcpClient? from = null)
    {
        byte[] frame = ReadFrame(from);
        using var packet = new Packet(frame);
        packet.ReadInt();
        Assert.Equal((int)ClientPackets.Jsonrecieve, packet.ReadInt());
        packet.ReadInt();
        return packet.ReadString();
    }

    public void Dispose()
    {
        foreach (TcpClient client in accepted)
        {
            client.Dispose();
        }

        listener.Stop();
        listener.Dispose();
    }

    /// <summary>Bytes of a server JSON packet, length included.</summary>
    public static byte[] Json(string json) => Velkarn.Server.Connections.ServerFrames.Json(json);

    /// <summary>Bytes of a server welcome packet, length included.</summary>
    public static byte[] Welcome(string greeting, int clientId) => Velkarn.Server.Connections.ServerFrames.Welcome(greeting, clientId);

    /// <summary>Bytes of a packet with any id and raw payload, length included.</summary>
    public static byte[] Raw(int id, params byte[] payload)
    {
        using var packet = new Packet(id);
        packet.Write(payload);
        packet.WriteLength();
        return packet.ToArray();
    }
}
