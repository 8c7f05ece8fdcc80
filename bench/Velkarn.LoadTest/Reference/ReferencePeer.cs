using System.Net.Sockets;

namespace Velkarn.LoadTest.Reference;

/// <summary>One connection of the reference relay: its socket, its ids and its room.</summary>
public sealed class ReferencePeer(Socket socket, int clientId)
{
    public Socket Socket { get; } = socket;

    public int ClientId { get; } = clientId;

    /// <summary>The player id, set by the id message.</summary>
    public string Id { get; set; } = string.Empty;

    public ReferenceRoom? Room { get; set; }

    /// <summary>Writes a whole frame; loopback takes these small frames without blocking.</summary>
    public void Send(ReadOnlySpan<byte> frame)
    {
        try
        {
            lock (Socket)
            {
                while (frame.Length > 0)
                {
                    frame = frame[Socket.Send(frame, SocketFlags.None)..];
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
