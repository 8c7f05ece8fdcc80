using System.Net;
using System.Net.Sockets;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Rules.Net;

namespace Velkarn.Server.Tests.Support;

/// <summary>
/// A client that speaks the wire format through the shared <see cref="Packet"/>, as the game does,
/// and keeps every message it receives so tests can wait for one by type.
/// </summary>
public sealed class ProtocolClient : IAsyncDisposable
{
    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);

    // A server packet holds at least its id and one integer; anything past a few MB is a broken stream.
    private const int MinServerFrame = 8;
    private const int MaxServerFrame = 16 << 20;

    private readonly TcpClient tcp;
    private readonly Stream stream;
    private readonly List<Received> received = new();
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource neverRead = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool reading = true;

    private ProtocolClient(TcpClient tcp, Stream stream, string serverId)
    {
        this.tcp = tcp;
        this.stream = stream;
        ServerId = serverId;
        _ = Task.Run(ReceiveLoopAsync);
    }

    public string ServerId { get; }

    public int ClientId { get; private set; }

    public string Greeting { get; private set; } = string.Empty;

    /// <summary>Completes when the server closes the connection.</summary>
    public Task Closed => closed.Task;

    /// <param name="secure">Turns the socket's stream into the one to talk over (a TLS handshake); plain when null.</param>
    public static async Task<ProtocolClient> ConnectAsync(int port, string serverId, bool announce = true,
        Func<NetworkStream, Task<Stream>>? secure = null)
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        Stream stream = secure is null ? tcp.GetStream() : await secure(tcp.GetStream());
        var client = new ProtocolClient(tcp, stream, serverId);
        await client.WaitForWelcomeAsync();
        if (announce)
        {
            await client.AnnounceAsync();
            await client.WaitForAsync<AssignServerId>(MessageTypes.serverid);
        }

        return client;
    }

    /// <summary>The token the web API would have issued with this client's id.</summary>
    public string Token => TestTokens.For(ServerId);

    /// <summary>What the game sends after the welcome: the handshake reply, then the id with its token.</summary>
    public async Task AnnounceAsync()
    {
        await SendWelcomeReceivedAsync(ServerId);
        await SendAsync(Requests.AddServerId(ServerId, Token));
    }

    public async Task WaitForWelcomeAsync()
    {
        var deadline = DateTime.UtcNow + DefaultWait;
        while (ClientId == 0)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("no welcome");
            }

            await WaitForArrivalAsync(deadline);
        }
    }

    public Task SendWelcomeReceivedAsync(string serverId)
    {
        using var packet = new Packet((int)ClientPackets.welcomeReceived);
        packet.Write(ClientId);
        packet.Write(serverId);
        packet.WriteLength();
        return SendRawAsync(packet.ToArray());
    }

    public Task SendAsync(object record) => SendJsonAsync(RecordJson.ToJson(record));

    public Task SendJsonAsync(string json)
    {
        using var packet = new Packet((int)ClientPackets.Jsonrecieve);
        packet.Write(ClientId);
        packet.Write(json);
        packet.WriteLength();
        return SendRawAsync(packet.ToArray());
    }

    public async Task SendRawAsync(byte[] bytes)
    {
        await writeLock.WaitAsync();
        try
        {
            await stream.WriteAsync(bytes);
        }
        finally
        {
            writeLock.Release();
        }
    }

    /// <summary>The first not yet taken message of the type (and matching the test); it is taken.</summary>
    public async Task<T> WaitForAsync<T>(string type, Func<T, bool>? match = null, TimeSpan? timeout = null)
        where T : ServerBase, new()
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultWait);
        while (true)
        {
            lock (received)
            {
                foreach (Received message in received)
                {
                    if (message.Taken || message.Type != type)
                    {
                        continue;
                    }

                    T record = RecordJson.FromJson<T>(message.Json);
                    if (match is null || match(record))
                    {
                        message.Taken = true;
                        return record;
                    }
                }
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{ServerId}: no '{type}' arrived. Got: {string.Join(", ", Types())}");
            }

            await WaitForArrivalAsync(deadline);
        }
    }

    /// <summary>Every message of the type received so far, taken or not.</summary>
    public List<T> All<T>(string type) where T : ServerBase, new()
    {
        lock (received)
        {
            return received.Where(m => m.Type == type).Select(m => RecordJson.FromJson<T>(m.Json)).ToList();
        }
    }

    /// <summary>Every message received so far as the server sent it, in arrival order.</summary>
    public List<(string Type, string Json)> Everything()
    {
        lock (received)
        {
            return received.Select(m => (m.Type, m.Json)).ToList();
        }
    }

    public List<string> Types()
    {
        lock (received)
        {
            return received.Select(m => m.Type).ToList();
        }
    }

    /// <summary>Marks everything received so far as taken, so later waits see only new messages.</summary>
    public void Skip()
    {
        lock (received)
        {
            received.ForEach(m => m.Taken = true);
        }
    }

    /// <summary>
    /// A "check_room" round trip through the room's own queue: once it is answered, everything the
    /// room did before it (a relay, a clock, a start) has reached this client. Lets a test show that
    /// nothing happened without sleeping.
    /// </summary>
    public async Task<AssignServerId> RoundTripAsync(string room)
    {
        await SendAsync(new AssignServerId { type = MessageTypes.check_room, playerId = ServerId, roomID = room });
        return await WaitForAsync<AssignServerId>(MessageTypes.check_room, a => a.roomID == room);
    }

    /// <summary>From its next read on, the client reads nothing more: a peer that stopped reading.</summary>
    public void StopReading() => reading = false;

    public void Abort()
    {
        tcp.Client.LingerState = new LingerOption(true, 0);
        tcp.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        tcp.Dispose();
        neverRead.TrySetResult();
        return ValueTask.CompletedTask;
    }

    private async Task WaitForArrivalAsync(DateTime deadline)
    {
        Task signal;
        lock (received)
        {
            signal = arrived.Task;
        }

        TimeSpan left = deadline - DateTime.UtcNow;
        if (left > TimeSpan.Zero)
        {
            await Task.WhenAny(signal, Task.Delay(left));
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[8192];
        int filled = 0;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                {
                    Array.Resize(ref buffer, buffer.Length * 2);
                }

                if (!reading)
                {
                    await neverRead.Task; // released only by dispose, whose closed stream ends the loop
                }

                int n = await stream.ReadAsync(buffer.AsMemory(filled));
                if (n <= 0)
                {
                    break;
                }

                filled += n;
                int used = 0;
                while (true)
                {
                    FrameStatus status = FrameReader.TryCut(buffer.AsSpan(used, filled - used), MinServerFrame, MaxServerFrame, out int length);
                    if (status == FrameStatus.Invalid)
                    {
                        throw new InvalidDataException($"{ServerId}: the server sent a frame length of {length}");
                    }

                    if (status == FrameStatus.Incomplete)
                    {
                        break;
                    }

                    Handle(buffer.AsSpan(used + FrameReader.LengthSize, length).ToArray());
                    used += FrameReader.LengthSize + length;
                }

                filled -= used;
                Buffer.BlockCopy(buffer, used, buffer, 0, filled);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            // closed
        }
        catch (InvalidDataException e)
        {
            closed.TrySetException(e);
        }

        closed.TrySetResult();
        Signal();
    }

    private void Handle(byte[] body)
    {
        using var packet = new Packet(body);
        int id = packet.ReadInt();
        if (id == (int)ServerPackets.welcome)
        {
            Greeting = packet.ReadString();
            ClientId = packet.ReadInt();
        }
        else
        {
            string json = packet.ReadString();
            string type = RecordJson.FromJson<ServerBase>(json).type;
            lock (received)
            {
                received.Add(new Received(type, json));
            }
        }

        Signal();
    }

    private void Signal()
    {
        TaskCompletionSource done;
        lock (received)
        {
            done = arrived;
            arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        done.TrySetResult();
    }

    private sealed class Received(string type, string json)
    {
        public string Type { get; } = type;

        public string Json { get; } = json;

        public bool Taken { get; set; }
    }
}
