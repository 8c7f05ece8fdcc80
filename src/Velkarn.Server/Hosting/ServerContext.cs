using Velkarn.Rules.Identity;
using Velkarn.Server.Config;
using Velkarn.Server.Identity;
using Velkarn.Server.Inbox;
using Velkarn.Server.Matchmaking;
using Velkarn.Server.Rooms;
using Velkarn.Server.Voice;

namespace Velkarn.Server.Hosting;

/// <summary>The shared parts of one running server, handed to rooms and the message router.</summary>
public sealed class ServerContext
{
    private readonly long started;

    public ServerContext(GameServerOptions options, IServerLog log, IInboxStore inbox, TimeProvider? time = null,
        Func<ServerContext, ServerSeams>? seams = null)
    {
        Options = options;
        Log = log;
        Inbox = inbox;
        Time = time ?? TimeProvider.System;
        started = Time.GetTimestamp();
        // Due rooms tick on the timer's thread, one after another, as each room's own timer did: a tick is a
        // few sends, and a hop to the pool for each would cost more than it spreads.
        RoomTimers = new SharedTimer<Room>(Time, () => NowMs, static room => room.Run(RoomCommand.TimerTick),
            (room, e) => log.Warn($"room {room.Code}: its timer failed: {e}"));
        Matchmaker = new Matchmaker(this);
        ServerSeams parts = seams?.Invoke(this) ?? new ServerSeams(Sessions, new LocalRoomGateway(this), Matchmaker, NoPresence.Instance);
        Delivery = parts.Delivery;
        Gateway = parts.Rooms;
        Tables = parts.Tables;
        Sessions.Presence = parts.Presence;
        Rooms.Presence = parts.Presence;
        if (string.IsNullOrEmpty(options.TokenKey))
        {
            log.Warn("no token key is set: players are checked against a key made up now, which no web API shares");
            Tokens = new PlayerToken(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        }
        else
        {
            Tokens = PlayerToken.FromSetting(options.TokenKey);
        }

        VoiceTokens = string.IsNullOrEmpty(options.VoiceSigningKey)
            ? null
            : new VoiceTokenIssuer(options.VoiceSigningKey, options.VoiceIssuer, Time);
    }

    /// <summary>Signs members' voice tokens; null when no voice key is set (rooms then have no voice).</summary>
    public VoiceTokenIssuer? VoiceTokens { get; }

    /// <summary>Starts the grace time of the private lobby this player runs, if any.</summary>
    public void AdminGone(string playerId) => PostToOwnLobby(playerId, RoomCommandKind.AdminGone);

    /// <summary>Ends the grace time of the private lobby this player runs, if any.</summary>
    public void AdminReturned(string playerId) => PostToOwnLobby(playerId, RoomCommandKind.AdminBack);

    // A private room's code is its admin's id.
    private void PostToOwnLobby(string playerId, RoomCommandKind kind) =>
        Answers.IfMissing(Gateway.Deliver(playerId, new RoomCommand(kind, playerId), privateOnly: true, inline: false), null, Log, playerId);

    /// <summary>Checks the secret that comes with each identity.</summary>
    public PlayerToken Tokens { get; }

    /// <summary>Every timer and deadline of the server runs on this clock; tests hand in one they advance.</summary>
    public TimeProvider Time { get; }

    public GameServerOptions Options { get; }

    /// <summary>The one timer every room's deadlines run on.</summary>
    public SharedTimer<Room> RoomTimers { get; }

    public IServerLog Log { get; }

    public SessionRegistry Sessions { get; } = new();

    public RoomDirectory Rooms { get; } = new();

    public Matchmaker Matchmaker { get; }

    /// <summary>How rooms reach players: <see cref="Sessions"/> in the single process.</summary>
    public IPlayerDelivery Delivery { get; }

    /// <summary>How the router reaches rooms: <see cref="Rooms"/> in the single process.</summary>
    public IRoomGateway Gateway { get; }

    /// <summary>Matchmaking as the router and rooms use it: <see cref="Matchmaker"/> in the single process.</summary>
    public ITables Tables { get; }

    public IInboxStore Inbox { get; }

    /// <summary>
    /// Monotonic milliseconds since the server started, plus one, so that no deadline taken from it
    /// is ever 0 (a room keeps 0 for "not scheduled"). Every room deadline is kept on this clock.
    /// </summary>
    public long NowMs => (long)Time.GetElapsedTime(started).TotalMilliseconds + 1;
}
