using Velkarn.Server.Config;
using Velkarn.Server.Identity;
using Velkarn.Server.Inbox;
using Velkarn.Server.Matchmaking;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Hosting;

/// <summary>The shared parts of one running server, handed to rooms and the message router.</summary>
public sealed class ServerContext
{
    private readonly long started;

    public ServerContext(GameServerOptions options, IServerLog log, InboxStore inbox, TimeProvider? time = null)
    {
        Options = options;
        Log = log;
        Inbox = inbox;
        Time = time ?? TimeProvider.System;
        started = Time.GetTimestamp();
        Matchmaker = new Matchmaker(this);
    }

    /// <summary>Every timer and deadline of the server runs on this clock; tests hand in one they advance.</summary>
    public TimeProvider Time { get; }

    public GameServerOptions Options { get; }

    public IServerLog Log { get; }

    public SessionRegistry Sessions { get; } = new();

    public RoomDirectory Rooms { get; } = new();

    public Matchmaker Matchmaker { get; }

    public InboxStore Inbox { get; }

    /// <summary>
    /// Monotonic milliseconds since the server started, plus one, so that no deadline taken from it
    /// is ever 0 (a room keeps 0 for "not scheduled"). Every room deadline is kept on this clock.
    /// </summary>
    public long NowMs => (long)Time.GetElapsedTime(started).TotalMilliseconds + 1;
}
