using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using QuillonFamilyGames;
using Velkarn.Rules.Net;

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

    // Bytes read from each client and not yet cut into frames.
    private readonly Dictionary<TcpClient, List<byte>> pending = new();

    // A client packet holds at least its id, the client id and a text count.
    private const int MinClientFrame = 12;
    private const int MaxClientFrame = 16 << 20;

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

            // The harness's tests are synchronous: the accept is polled between real-time pauses.
#pragma warning disable RS0030
            Thread.Sleep(2);
#pragma warning restore RS0030
        }

        TcpClient client = listener.AcceptTcpClient();
        client.NoDelay = true;
        client.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        accepted.Add(client);
        streams[client] = client.GetStream(); // kept: a half-closed client refuses GetStream
        pending[client] = new List<byte>();
        return client;
    }

    public void Write(byte[] bytes, TcpClient? to = null)
    {
        NetworkStream stream = streams[to ?? Peer];
        stream.Write(bytes);
        stream.Flush();
    }

    /// <summary>One frame from the client, length field included, cut by the shared frame cutter.</summary>
    public byte[] ReadFrame(TcpClient? from = null)
    {
        TcpClient client = from ?? Peer;
        List<byte> held = pending[client];
        byte[] chunk = new byte[8192];
        while (true)
        {
            ReadOnlySpan<byte> bytes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(held);
            FrameStatus status = FrameReader.TryCut(bytes, MinClientFrame, MaxClientFrame, out int length);
            if (status == FrameStatus.Invalid)
            {
                throw new InvalidDataException("the client sent a frame length of " + length);
            }

            if (status == FrameStatus.Complete)
            {
                byte[] frame = bytes[..(FrameReader.LengthSize + length)].ToArray();
                held.RemoveRange(0, frame.Length);
                return frame;
            }

            int n = streams[client].Read(chunk);
            if (n <= 0)
            {
                throw new EndOfStreamException("the client closed the connection mid-frame");
            }

            held.AddRange(chunk.AsSpan(0, n));
        }
    }

    /// <summary>The JSON text of the next client JSON frame (after id, client id and count).</summary>
    public string ReadJson(TcpClient? from = null)
    {
        var bytes = new System.Buffers.ReadOnlySequence<byte>(ReadFrame(from));
        Assert.Equal(FrameStatus.Complete, FrameReader.TryRead(ref bytes, MaxClientFrame, out ClientFrame frame, out string? error));
        Assert.True(error is null, error);
        Assert.Equal((int)ClientPackets.Jsonrecieve, frame.PacketId);
        return frame.Text;
    }

    /// <summary>
    /// True when the client has closed its end: everything it still sends is read and dropped
    /// until the end of the stream. False when the client is still open after the wait.
    /// </summary>
    public bool SeesEndOfStream(TcpClient peer, TimeSpan wait)
    {
        Socket socket = peer.Client;
        byte[] chunk = new byte[8192];
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < wait)
        {
            if (!socket.Poll(TimeSpan.FromMilliseconds(20), SelectMode.SelectRead))
            {
                continue;
            }

            try
            {
                if (socket.Receive(chunk) == 0)
                {
                    return true;
                }
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                return true;
            }
        }

        return false;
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
