using System.Buffers;

namespace Velkarn.Server.Connections;

/// <summary>
/// The frames waiting for one socket, copied back to back into a single pooled array: a burst of
/// relays goes out in one write, and an idle connection holds no array at all. One writer at a time
/// takes everything queued (<see cref="TryTake"/>) while senders fill a fresh array behind it. The
/// caps count what is queued plus what the writer still has in flight, so a peer that stops reading
/// hits them however the frames were batched.
/// </summary>
public sealed class SendBuffer
{
    private const int FirstArraySize = 2048;

    private readonly Lock gate = new();
    private readonly int maxBytes;
    private readonly int maxFrames;
    private byte[]? queued;
    private int queuedBytes;
    private int queuedFrames;
    private int inFlightBytes;
    private int inFlightFrames;
    private bool writing;
    private bool closed;

    public SendBuffer(int maxBytes, int maxFrames)
    {
        this.maxBytes = maxBytes;
        this.maxFrames = maxFrames;
    }

    /// <summary>Bytes queued or in flight.</summary>
    public int PendingBytes
    {
        get
        {
            lock (gate)
            {
                return queuedBytes + inFlightBytes;
            }
        }
    }

    /// <summary>Copies the frame in; see <see cref="SendResult"/> for what the caller must do next.</summary>
    public SendResult Append(ReadOnlySpan<byte> frame)
    {
        lock (gate)
        {
            if (closed)
            {
                return SendResult.Closed;
            }

            int bytes = queuedBytes + inFlightBytes + frame.Length;
            if (bytes > maxBytes || queuedFrames + inFlightFrames + 1 > maxFrames)
            {
                return SendResult.Full;
            }

            int needed = queuedBytes + frame.Length;
            if (queued is null || queued.Length < needed)
            {
                byte[] larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, queued is null ? FirstArraySize : queued.Length * 2));
                if (queued is not null)
                {
                    queued.AsSpan(0, queuedBytes).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(queued);
                }

                queued = larger;
            }

            frame.CopyTo(queued.AsSpan(queuedBytes));
            queuedBytes += frame.Length;
            queuedFrames++;
            if (writing)
            {
                return SendResult.Queued;
            }

            writing = true;
            return SendResult.StartWriting;
        }
    }

    /// <summary>
    /// For the writer: hands over everything queued (to be written, then given back with
    /// <see cref="Written"/>). False when nothing is left; the writer's turn then ends, and the next
    /// <see cref="Append"/> starts a new one.
    /// </summary>
    public bool TryTake(out byte[] array, out int length)
    {
        lock (gate)
        {
            if (queuedBytes == 0 || closed)
            {
                writing = false;
                array = [];
                length = 0;
                return false;
            }

            array = queued!;
            length = queuedBytes;
            inFlightBytes = queuedBytes;
            inFlightFrames = queuedFrames;
            queued = null;
            queuedBytes = 0;
            queuedFrames = 0;
            return true;
        }
    }

    /// <summary>The array from <see cref="TryTake"/> has been written (or the write failed): back to the pool.</summary>
    public void Written(byte[] array)
    {
        lock (gate)
        {
            inFlightBytes = 0;
            inFlightFrames = 0;
        }

        ArrayPool<byte>.Shared.Return(array);
    }

    /// <summary>Drops what is queued; later appends are refused. Idempotent.</summary>
    public void Close()
    {
        byte[]? drop;
        lock (gate)
        {
            closed = true;
            drop = queued;
            queued = null;
            queuedBytes = 0;
            queuedFrames = 0;
        }

        if (drop is not null)
        {
            ArrayPool<byte>.Shared.Return(drop);
        }
    }
}
