using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Velkarn.Server.Connections;

namespace Velkarn.Server.Voice;

/// <summary>One connection to the relay: what it was granted, its send queue, its rate and its deadlines.</summary>
public sealed class VoiceMember
{
    const int QueuedPackets = 64;

    long frameStarted;
    int closed;

    public VoiceMember(int id, Socket socket, IPAddress? address, VoiceRelayOptions options, TimeProvider time)
    {
        Id = id;
        Socket = socket;
        Address = address;
        Accepted = time.GetTimestamp();
        Rate = new TokenBucket(options.FramesPerSecond, options.FrameBurst, time);
    }

    public int Id { get; }
    public Socket Socket { get; }
    public IPAddress? Address { get; }
    public long Accepted { get; }

    /// <summary>Frames this member may send; read by its own receive loop only.</summary>
    public TokenBucket Rate { get; }

    /// <summary>The slow member loses packets instead of holding the others up.</summary>
    public Channel<byte[]> Outbox { get; } = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueuedPackets)
    {
        FullMode = BoundedChannelFullMode.DropOldest,
    });

    /// <summary>Set by a login: the account, the player and the channel (of one room) its token names.</summary>
    public volatile string? Account;
    public string? Player;
    public string? GrantedChannel;

    /// <summary>The channel of one room joined, or null.</summary>
    public volatile string? Joined;

    public long DroppedFrames;

    public bool LoggedIn => Account != null;

    /// <summary>When the frame under way began to arrive (a timestamp), or 0 between frames.</summary>
    public long FrameStarted
    {
        get => Interlocked.Read(ref frameStarted);
        set => Interlocked.Exchange(ref frameStarted, value);
    }

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    public string? CloseReason { get; private set; }

    /// <summary>Cuts the connection; its receive loop then ends and cleans up. Safe to call more than once.</summary>
    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
            return;
        CloseReason = reason;
        Outbox.Writer.TryComplete();
        try
        {
            Socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        Socket.Dispose();
    }

    public override string ToString() => $"voice #{Id}";
}
