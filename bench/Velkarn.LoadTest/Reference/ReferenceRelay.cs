using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Velkarn.Rules.Net;

namespace Velkarn.LoadTest.Reference;

/// <summary>
/// The yardstick for the game server: a relay as lean as we can write it, speaking only what the
/// simulated players need (welcome, server id, matchmaking for two, the table, a one-second clock,
/// plays relayed with a drawn card, the room closed when the deck runs out). One async loop per
/// connection, zero-byte reads so an idle connection holds no buffer, frames cut in place, JSON
/// written from templates and read by scanning for the few fields it needs; no rule is checked.
/// </summary>
public static class ReferenceRelay
{
    private const int MaxFrame = 4096;

    /// <summary>Child-process mode: serves until killed.</summary>
    public static async Task ServeAsync(int turnGapMs)
    {
        using var stop = new CancellationTokenSource();
        var lobby = new ReferenceLobby(new ThinkClock(stop.Token), turnGapMs);
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4096);
        if (int.TryParse(Environment.GetEnvironmentVariable("VELKARN_RUNTIME_STATS_SECONDS"), out int statsSeconds) && statsSeconds > 0)
        {
            _ = Velkarn.Server.Hosting.RuntimeStats.ReportAsync(TimeSpan.FromSeconds(statsSeconds), Console.Out, stop.Token);
        }

        Console.WriteLine($"reference relay listening on 127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}");
        int nextId = 0;
        while (true)
        {
            Socket socket = await listener.AcceptAsync();
            socket.NoDelay = true;
            _ = ServeConnectionAsync(new ReferencePeer(socket, ++nextId), lobby);
        }
    }

    private static async Task ServeConnectionAsync(ReferencePeer peer, ReferenceLobby lobby)
    {
        peer.Send(ReferenceMessages.Welcome(peer.ClientId));
        byte[]? buffer = null;
        int filled = 0;
        try
        {
            while (true)
            {
                if (filled == 0)
                {
                    // Wait with no buffer: the rented one goes back to the pool between messages.
                    if (buffer is not null)
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = null;
                    }

                    await peer.Socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None);
                }

                buffer ??= ArrayPool<byte>.Shared.Rent(MaxFrame);

                int n = await peer.Socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None);
                if (n <= 0)
                {
                    return;
                }

                filled += n;
                int offset = 0;
                while (filled - offset >= FrameReader.LengthSize)
                {
                    int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(offset));
                    if (length < 12 || length > MaxFrame - FrameReader.LengthSize)
                    {
                        return;
                    }

                    if (filled - offset < FrameReader.LengthSize + length)
                    {
                        break;
                    }

                    ReadOnlySpan<byte> body = buffer.AsSpan(offset + FrameReader.LengthSize, length);
                    if (BinaryPrimitives.ReadInt32LittleEndian(body) == (int)QuillonFamilyGames.ClientPackets.Jsonrecieve)
                    {
                        lobby.OnMessage(peer, body[12..]);
                    }

                    offset += FrameReader.LengthSize + length;
                }

                filled -= offset;
                if (offset > 0 && filled > 0)
                {
                    Buffer.BlockCopy(buffer, offset, buffer, 0, filled);
                }
            }
        }
        catch (SocketException)
        {
        }
        finally
        {
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            lobby.Gone(peer);
            peer.Socket.Dispose();
        }
    }
}
