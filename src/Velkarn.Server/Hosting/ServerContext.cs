using Velkarn.Server.Config;
using Velkarn.Server.Identity;
using Velkarn.Server.Inbox;
using Velkarn.Server.Matchmaking;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Hosting;

/// <summary>The shared parts of one running server, handed to rooms and the message router.</summary>
public sealed class ServerContext
{
    public ServerContext(GameServerOptions options, IServerLog log, InboxStore inbox)
    {
        Options = options;
        Log = log;
        Inbox = inbox;
        Matchmaker = new Matchmaker(this);
    }

    public GameServerOptions Options { get; }

    public IServerLog Log { get; }

    public SessionRegistry Sessions { get; } = new();

    public RoomDirectory Rooms { get; } = new();

    public Matchmaker Matchmaker { get; }

    public InboxStore Inbox { get; }

    /// <summary>Monotonic milliseconds; every room deadline is kept on this clock.</summary>
    public static long NowMs => System.Diagnostics.Stopwatch.GetTimestamp() * 1000 / System.Diagnostics.Stopwatch.Frequency;
}
