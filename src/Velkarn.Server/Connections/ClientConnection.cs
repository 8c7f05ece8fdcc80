using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Velkarn.Rules.Net;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;

namespace Velkarn.Server.Connections;

/// <summary>
/// One client socket: a receive loop that cuts frames (straight off the socket, or from a pipe over the TLS
/// stream) and hands them on, and a bounded
/// send buffer that is written by whichever thread queues into an idle connection (so a relay
/// costs no extra thread hop while the socket keeps up); frames queued meanwhile go out together.
/// A peer that misbehaves (bad frame, flood, too slow to read) only ever closes its own connection. <see cref="Close"/> is idempotent and
/// safe from any thread.
/// </summary>
public sealed class ClientConnection
{
    private const int MaxCauseLength = 100;
    private const int MaxWarningLength = 500;
    private const int ReceiveBufferBytes = 4096;

    private readonly Socket socket;
    private readonly GameServerOptions options;
    private readonly IServerLog log;
    private readonly IConnectionHandler handler;
    private readonly SendBuffer outgoing;
    private readonly TokenBucket rate;
    private readonly TimeProvider time;
    private readonly ServerTls? tls;
    private readonly Action<ClientConnection>? ended;
    private Stream? secure; // the TLS stream once its handshake is done; plain connections use the socket
    private int closed;
    private string closeReason = string.Empty;
    private long lastReceiveTimestamp;
    private long partialSinceTimestamp;
    private HashSet<string>? warned; // made on the first warning: most connections never earn one
    private volatile string? serverId;

    public ClientConnection(int clientId, Socket socket, GameServerOptions options, IServerLog log,
        IConnectionHandler handler, TimeProvider time, ServerTls? tls = null, Action<ClientConnection>? ended = null)
    {
        this.tls = tls;
        this.ended = ended;
        ClientId = clientId;
        this.socket = socket;
        this.options = options;
        this.log = log;
        this.handler = handler;
        RemoteEndPoint = socket.RemoteEndPoint;
        this.time = time;
        rate = new TokenBucket(options.MessagesPerSecond, options.MessageBurst, time);
        outgoing = new SendBuffer(options.SendQueueBytes, options.SendQueueMessages);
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

    /// <summary>
    /// Runs the receive loop until the connection ends, then calls the owner's <c>ended</c>; never throws. A plain connection's loop is written
    /// out here rather than awaited as a method of its own: each awaited method costs every connection a
    /// state machine.
    /// </summary>
    public async Task RunAsync()
    {
        try
        {
            if (tls is not null)
            {
                try
                {
                    secure = await ServerTls.OpenAsync(tls, socket, time, ownsSocket: false).ConfigureAwait(false);
                }
                catch (Exception e) when (e is System.Security.Authentication.AuthenticationException or SocketException or IOException
                                              or ObjectDisposedException or OperationCanceledException)
                {
                    // Scanners and plain clients end here by the thousand: no line of their own.
                    Close("no TLS handshake: " + e.Message);
                    handler.OnClosed(this);
                    return;
                }
            }
            else
            {
                // Writes try a non-blocking send first (see WriteAsync); a stream over the socket would refuse it.
                socket.Blocking = false;
            }

            Send(ServerFrames.Welcome(options.Greeting, ClientId));
            // A plain connection reads straight off its socket into a pooled array, with no stream or pipe of its
            // own: a zero-byte receive waits for data, so an idle connection holds no buffer, and most frames are
            // handled in place.
            byte[]? buffer = null;
            int filled = 0;
            try
            {
                if (secure is { } stream)
                {
                    await ReceiveLoopAsync(stream).ConfigureAwait(false);
                }
                else
                {
                    while (!IsClosed)
                    {
                        if (filled == 0)
                        {
                            if (buffer is not null)
                            {
                                ArrayPool<byte>.Shared.Return(buffer);
                                buffer = null;
                            }

                            await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
                        }

                        buffer ??= ArrayPool<byte>.Shared.Rent(ReceiveBufferBytes);
                        if (filled == buffer.Length)
                        {
                            buffer = Grown(buffer, filled);
                        }

                        int n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None).ConfigureAwait(false);
                        if (n == 0)
                        {
                            break;
                        }

                        filled += n;
                        var rest = new ReadOnlySequence<byte>(buffer, 0, filled);
                        if (!ProcessFrames(ref rest))
                        {
                            break;
                        }

                        int used = filled - (int)rest.Length;
                        if (used > 0)
                        {
                            filled -= used;
                            buffer.AsSpan(used, filled).CopyTo(buffer);
                        }
                    }
                }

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
            finally
            {
                if (buffer is not null)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }

            handler.OnClosed(this);
        }
        catch (Exception e)
        {
            log.Warn($"connection {this} ended with {e}");
        }
        finally
        {
            // The owner's bookkeeping, here rather than in a method awaiting this one (a second state machine each).
            ended?.Invoke(this);
        }
    }

    // The frame at the front is longer than the buffer (its length was checked against the limit).
    private static byte[] Grown(byte[] buffer, int filled)
    {
        int needed = FrameReader.LengthSize + System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(buffer);
        byte[] larger = ArrayPool<byte>.Shared.Rent(needed);
        buffer.AsSpan(0, filled).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        return larger;
    }

    /// <summary>
    /// Queues a copy of the frame (the caller may reuse its bytes at once). False (and the connection
    /// closed) when the queue is over its bounds.
    /// </summary>
    public bool Send(ReadOnlySpan<byte> frame)
    {
        switch (outgoing.Append(frame))
        {
            case SendResult.StartWriting:
                Metrics.ServerMetrics.FrameSent();
                _ = WriteAsync();
                return true;
            case SendResult.Queued:
                Metrics.ServerMetrics.FrameSent();
                return true;
            case SendResult.Full:
                log.Warn($"connection {this} is not reading ({outgoing.PendingBytes} bytes queued); dropping it");
                Close("send queue overflow (slow reader)");
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Writes a warning the first time this connection earns it for <paramref name="cause"/>; a client
    /// that repeats a refused message costs one line, not one per message.
    /// </summary>
    public void WarnOnce(IServerLog target, string cause, string message)
    {
        // Causes and messages quote what the client sent (a type, a room code, a card), which may be
        // tens of kilobytes: kept whole, 32 of them would hold megabytes per connection and in the log.
        if (cause.Length > MaxCauseLength)
        {
            cause = cause[..MaxCauseLength];
        }

        lock (outgoing)
        {
            warned ??= new HashSet<string>(StringComparer.Ordinal);
            // Past a few dozen causes a client is only noise: it keeps its first lines.
            if (warned.Count >= 32 || !warned.Add(cause))
            {
                return;
            }
        }

        target.Warn(message.Length > MaxWarningLength
            ? $"{message.AsSpan(0, MaxWarningLength)}... ({message.Length} characters)"
            : message);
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
        secure?.Dispose();
        outgoing.Close();
    }

    // A TLS connection's loop: the pipe over its stream (zero-byte reads keep an idle one from pinning a buffer).
    private async Task ReceiveLoopAsync(Stream stream)
    {
        await using var owned = stream;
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
            FrameStatus status = FrameReader.TryRead(ref buffer, options.MaxMessageSize, out int packetId, out int clientId,
                out ReadOnlySequence<byte> text, out string? error);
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

            Deliver(packetId, clientId, text);
            if (IsClosed)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Hands the frame on with its text in one piece: in place when it arrived in one pipe segment
    /// and all ASCII (nearly always), else copied into a pooled array with bytes above 0x7F as '?'.
    /// </summary>
    private void Deliver(int packetId, int clientId, ReadOnlySequence<byte> text)
    {
        Metrics.ServerMetrics.FrameReceived();
        if (text.IsSingleSegment && System.Text.Ascii.IsValid(text.FirstSpan))
        {
            handler.OnFrame(this, new InboundFrame(packetId, clientId, text.First));
            return;
        }

        int length = (int)text.Length;
        byte[] copy = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            text.CopyTo(copy);
            Span<byte> bytes = copy.AsSpan(0, length);
            for (int i = 0; i < bytes.Length; i++)
            {
                if (bytes[i] >= 0x80)
                {
                    bytes[i] = (byte)'?';
                }
            }

            handler.OnFrame(this, new InboundFrame(packetId, clientId, copy.AsMemory(0, length)));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    /// <summary>
    /// Writes queued frames until none is left. Only the sender that found the buffer idle runs it; a
    /// send the kernel takes at once completes synchronously on that thread.
    /// </summary>
    private async Task WriteAsync()
    {
        try
        {
            while (outgoing.TryTake(out byte[] array, out int length))
            {
                try
                {
                    if (secure is { } tlsStream)
                    {
                        await tlsStream.WriteAsync(array.AsMemory(0, length)).ConfigureAwait(false);
                        continue;
                    }

                    // Most writes fit the kernel's buffer at once: the non-blocking send spares the socket the
                    // event object of an asynchronous one, which only a connection that falls behind then makes.
                    int sent = socket.Send(array.AsSpan(0, length), SocketFlags.None, out SocketError error);
                    if (error is not SocketError.Success and not SocketError.WouldBlock)
                    {
                        throw new SocketException((int)error);
                    }

                    sent = Math.Max(0, sent);
                    while (sent < length)
                    {
                        int n = await socket.SendAsync(array.AsMemory(sent, length - sent), SocketFlags.None).ConfigureAwait(false);
                        if (n <= 0)
                        {
                            throw new IOException("socket accepted no bytes");
                        }

                        sent += n;
                    }
                }
                finally
                {
                    outgoing.Written(array);
                }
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
}
