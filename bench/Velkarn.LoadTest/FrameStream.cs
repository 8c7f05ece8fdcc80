using System.Net.Sockets;

namespace Velkarn.LoadTest;

/// <summary>
/// Reads length-prefixed frames off a socket into one fixed buffer and hands each whole frame on; a frame larger
/// than the buffer (a finished match's record) is passed over as it streams by.
/// </summary>
internal static class FrameStream
{
    /// <summary>
    /// Reads until the peer closes the connection (false) or <paramref name="stop"/> ends (true, or an
    /// <see cref="OperationCanceledException"/> from the pending read). <paramref name="onRead"/> runs as each
    /// read completes, before its frames; <paramref name="onPassedOver"/> for each frame too large to keep.
    /// </summary>
    public static async Task<bool> ReadAsync(Socket socket, byte[] buffer, WireCodec.FrameHandler onFrame,
        CancellationToken stop, Action? onRead = null, Action? onPassedOver = null)
    {
        int filled = 0;
        int skipping = 0;
        while (!stop.IsCancellationRequested)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, stop);
            onRead?.Invoke();
            if (n <= 0)
            {
                return false;
            }

            filled += n;
            while (filled > 0)
            {
                if (skipping > 0)
                {
                    int passed = Math.Min(skipping, filled);
                    skipping -= passed;
                    Drop(buffer, ref filled, passed);
                    if (skipping > 0)
                    {
                        break;
                    }
                }

                Drop(buffer, ref filled, WireCodec.Cut(buffer, filled, onFrame, out skipping));
                if (skipping == 0)
                {
                    break;
                }

                onPassedOver?.Invoke();
            }
        }

        return true;
    }

    // Takes the first count bytes off the front of the read buffer.
    private static void Drop(byte[] buffer, ref int filled, int count)
    {
        filled -= count;
        if (count > 0 && filled > 0)
        {
            Buffer.BlockCopy(buffer, count, buffer, 0, filled);
        }
    }
}
