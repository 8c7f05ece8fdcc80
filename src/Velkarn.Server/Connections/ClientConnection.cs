using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Velkarn.Rules.Net;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;

namespace Velkarn.Server.Connections;

/// <summary>
/// One client socket: a receive loop that cuts frames from a pipe and hands them on, and a bounded
/// send queue that is flushed by whichever thread queues into an idle connection (so a relay
/// costs no extra thread hop while the socket keeps up). A peer that misbehaves (bad frame, flood,
/// too slow to read) only ever closes its own connection. <see cref="Close"/> is idempotent and
/// safe from any thread.
/// </summary>
public sealed class ClientConnection
{
    private const int MaxFramesPerSend = 64;

    private readonly Socket socket;
    private readonly GameServerOptions options;
    private readonly IServerLog log;
    private readonly IConnectionHandler handler;
    private readonly ConcurrentQueue<byte[]> sendQueue = new();
    private readonly List<ArraySegment<byte>> batch = new(MaxFramesPerSend);
    private readonly TokenBucket rate;
    private readonly TimeProvider time;
    private int queuedBytes;
    private int queuedFrames;
    private int flushing;
    private int closed;
    private string closeReason = string.Empty;
    private long lastReceiveTimestamp;
    private long partialSinceTimestamp;
    private HashSet<string>? warned; // made on the first warning: most connections never earn one
    private volatile string? serverId;

    public ClientConnection(int clientId, Socket socket, GameServerOptions options, IServerLog log,
        IConnectionHandler handler, TimeProvider time)
    {
        ClientId = clientId;
        this.socket = socket;
        this.options = options;
        this.log = log;
        this.handler = handler;
        RemoteEndPoint = socket.RemoteEndPoint;
        this.time = time;
        rate = new TokenBucket(options.MessagesPerSecond, options.MessageBurst, time);
        lastReceiveTimestamp = time.GetTimestamp();
    }

    public int ClientId { get; }

    public EndPoint? RemoteEndPoint { get; }

    /// <summary>The identity this connection announced; it speaks for that player only.</summary>
    public string? ServerId
    {
        get => serverId;
        set => serverId = value;
    }

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    public string CloseReason => closeReason;

    public override string ToString() => $"#{ClientId} ({serverId ?? "-"})";

    /// <summary>Runs the receive loop until the connection ends; never throws.</summary>
    public async Task RunAsync()
    {
        Send(ServerFrames.Welcome(options.Greeting, ClientId));
        try
        {
            await ReceiveLoopAsync().ConfigureAwait(false);
            Close("peer closed");
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException
                                      or OperationCanceledException)
        {
            Close("receive ended: " + e.Message);
        }
        catch (Exception e)
        {
            log.Warn($"connection {this} receive failed: {e}");
            Close("receive failed");
        }

        handler.OnClosed(this);
    }

    /// <summary>Queues a frame. False (and the connection closed) when the queue is over its bounds.</summary>
    public bool Send(byte[] frame)
    {
        if (IsClosed)
        {
            return false;
        }

        int bytes = Interlocked.Add(ref queuedBytes, frame.Length);
        int frames = Interlocked.Increment(ref queuedFrames);
        if (bytes > options.SendQueueBytes || frames > options.SendQueueMessages)
        {
            log.Warn($"connection {this} is not reading ({bytes} bytes queued); dropping it");
            Close("send queue overflow (slow reader)");
            return false;
        }

        sendQueue.Enqueue(frame);
        if (Interlocked.CompareExchange(ref flushing, 1, 0) == 0)
        {
            _ = FlushAsync();
        }

        return true;
    }

    /// <summary>
    /// Writes a warning the first time this connection earns it for <paramref name="cause"/>; a client
    /// that repeats a refused message costs one line, not one per message.
    /// </summary>
    public void WarnOnce(IServerLog target, string cause, string message)
    {
        lock (sendQueue)
        {
            warned ??= new HashSet<string>(StringComparer.Ordinal);
            // Past a few dozen causes a client is only noise: it keeps its first lines.
            if (warned.Count >= 32 || !warned.Add(cause))
            {
                return;
            }
        }

        target.Warn(message);
    }

    /// <summary>True when a frame whose length has arrived has been incomplete for longer than allowed.</summary>
    public bool IsFrameOverdue(long now, long deadlineTicks)
    {
        long since = Volatile.Read(ref partialSinceTimestamp);
        return since != 0 && now - since > deadlineTicks;
    }

    /// <summary>Both values in ticks of the server's <see cref="TimeProvider"/>.</summary>
    public bool IsIdle(long now, long idleTicks) => now - Volatile.Read(ref lastReceiveTimestamp) > idleTicks;

    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        closeReason = reason;
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // already gone
        }

        socket.Dispose();
    }
    private async Task ReceiveLoopAsync()
    {
        await using var stream = new NetworkStream(socket, ownsSocket: false);
        // Zero-byte reads keep an idle connection from pinning a pooled buffer.
        PipeReader reader = PipeReader.Create(stream,
            new StreamPipeReaderOptions(bufferSize: 4096, minimumReadSize: 1024, leaveOpen: true, useZeroByteReads: true));
        try
        {
            while (!IsClosed)
            {
                ReadResult result = await reader.ReadAsync().ConfigureAwait(false);
                ReadOnlySequence<byte> buffer = result.Buffer;
                bool keep = ProcessFrames(ref buffer);
                reader.AdvanceTo(buffer.Start, buffer.End);
                if (!keep || result.IsCompleted)
                {
                    return;
                }
            }
        }
        finally
        {
            await reader.CompleteAsync().ConfigureAwait(false);
        }
    }

    private bool ProcessFrames(ref ReadOnlySequence<byte> buffer)
    {
        while (true)
        {
            FrameStatus status = FrameReader.TryRead(ref buffer, options.MaxMessageSize, out ClientFrame frame, out string? error);
            if (status == FrameStatus.Incomplete)
            {
                // The deadline runs from the moment a frame's length is in until its last byte is.
                if (buffer.Length >= FrameReader.LengthSize)
                {
                    if (Volatile.Read(ref partialSinceTimestamp) == 0)
                    {
                        Volatile.Write(ref partialSinceTimestamp, time.GetTimestamp());
                    }
                }
                else
                {
                    Volatile.Write(ref partialSinceTimestamp, 0);
                }

                return true;
            }

            Volatile.Write(ref partialSinceTimestamp, 0);

            if (status == FrameStatus.Invalid)
            {
                log.Warn($"connection {this} sent a bad frame: {error}");
                Close("bad frame");
                return false;
            }

            long now = time.GetTimestamp();
            Volatile.Write(ref lastReceiveTimestamp, now);
            if (!rate.TryTake(now))
            {
                log.Warn($"connection {this} exceeded {options.MessagesPerSecond}/s (burst {options.MessageBurst})");
                Close("flood");
                return false;
            }

            handler.OnFrame(this, frame);
            if (IsClosed)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Writes queued frames until the queue is empty. Only the thread that set <see cref="flushing"/>
    /// runs it; a send the kernel takes at once completes synchronously on that thread.
    /// </summary>
    private async Task FlushAsync()
    {
        try
        {
            while (true)
            {
                batch.Clear();
                int bytes = 0;
                while (batch.Count < MaxFramesPerSend && sendQueue.TryDequeue(out byte[]? frame))
                {
                    batch.Add(frame);
                    bytes += frame.Length;
                }

                if (batch.Count == 0)
                {
                    Volatile.Write(ref flushing, 0);
                    // A frame queued after the last dequeue but before the flag cleared is ours to send.
                    if (sendQueue.IsEmpty || Interlocked.CompareExchange(ref flushing, 1, 0) != 0)
                    {
                        return;
                    }

                    continue;
                }

                int sent = batch.Count == 1
                    ? await socket.SendAsync(batch[0], SocketFlags.None).ConfigureAwait(false)
                    : await socket.SendAsync(batch, SocketFlags.None).ConfigureAwait(false);
                while (sent < bytes)
                {
                    int n = await socket.SendAsync(Remaining(batch, sent), SocketFlags.None).ConfigureAwait(false);
                    if (n <= 0)
                    {
                        throw new IOException("socket accepted no bytes");
                    }

                    sent += n;
                }

                Interlocked.Add(ref queuedBytes, -bytes);
                Interlocked.Add(ref queuedFrames, -batch.Count);
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            Close("send ended: " + e.Message);
        }
        catch (Exception e)
        {
            log.Warn($"connection {this} send failed: {e}");
            Close("send failed");
        }
    }

    /// <summary>The part of a batch not yet written after a short send.</summary>
    private static List<ArraySegment<byte>> Remaining(List<ArraySegment<byte>> batch, int skip)
    {
        var rest = new List<ArraySegment<byte>>(batch.Count);
        foreach (ArraySegment<byte> segment in batch)
        {
            if (skip >= segment.Count)
            {
                skip -= segment.Count;
                continue;
            }

            rest.Add(skip > 0 ? segment[skip..] : segment);
            skip = 0;
        }

        return rest;
    }
}
