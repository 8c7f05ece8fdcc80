using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Connections;
using Velkarn.Server.Hosting;

namespace Velkarn.Server.Rooms;

/// <summary>
/// One room from lobby to close. Work reaches it only through its channel, and at most one thread
/// at a time drains that channel, so the room's state needs no lock. The thread that finds the room
/// idle does the draining itself (a relay then costs no thread hop); posts made while holding
/// someone else's lock go through the thread pool instead. A failure closes this room alone.
/// </summary>
public sealed partial class Room
{
    private const int MaxMissedTurns = 3;
    private const int MaxRemoteRefusals = 64;
    private const int MaxRefusalLength = 300;

    private readonly ServerContext context;
    // A plain queue under a lock rather than a channel: nobody awaits it, and a channel's segments
    // and reader objects cost about a kilobyte in each of thousands of rooms.
    // Entries are values: a plain play queues its sender and record with no command object made for it.
    private readonly Queue<QueuedWork> commands = new();
    private bool accepting = true;
    private readonly Random rng = new();
    private readonly List<PlayerData> members = new();
    private HashSet<string>? remoteRefusals;
    private readonly List<SeatState> seats = new();
    private readonly Clock clock = new();
    private IMatchBot?[] seatBots = [];
    private BotThinking? thinking;
    private readonly SeenCards seenCards = new();
    private Match? match;
    private Velkarn.Rules.Replay.MatchRecorder? recorder;
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile RoomPhase phase = RoomPhase.Lobby;
    private int draining;

    // Deadlines on the context's NowMs; 0 means not scheduled.
    private long botFillAt;
    private long startAt;
    private long closeAt;
    private long adminExpiresAt;

    // The turns of the match: clock, bot moves and hand-overs; null until the match is dealt.
    private TurnCycle? turns;

    public Room(ServerContext context, RoomSettings settings)
    {
        this.context = context;
        Settings = settings;
    }

    public RoomSettings Settings { get; }

    /// <summary>Tells this room's voice channel from that of an earlier or later room under the same code.</summary>
    private string VoiceRoom { get; } = Velkarn.Rules.Voice.VoiceToken.NewNonce();

    public string Code => Settings.Code;

    public RoomPhase Phase => phase;

    /// <summary>The match being played, for tests that stage a position.</summary>
    internal Match? CurrentMatch => match;

    /// <summary>The record of the finished match as the server kept it (no local seat); null before the end.</summary>
    internal Velkarn.Rules.Replay.MatchRecord? FinishedRecord { get; private set; }

    /// <summary>Finishes when the room has closed.</summary>
    public Task Completion => closed.Task;

    public void Start()
    {
        if (!Settings.IsPrivate)
        {
            botFillAt = context.NowMs + (long)context.Options.BotFillDelay.TotalMilliseconds;
        }

        Post(RoomCommand.TimerTick);
    }

    /// <summary>Queues work to run on the thread pool (safe while holding a lock).</summary>
    public void Post(RoomCommand command)
    {
        if (TryQueue(new QueuedWork(command, null, null)) && Interlocked.CompareExchange(ref draining, 1, 0) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static room => room.Drain(), this, preferLocal: false);
        }
    }

    /// <summary>Queues work and, when the room is idle, does it on the calling thread.</summary>
    public void Run(RoomCommand command)
    {
        if (TryQueue(new QueuedWork(command, null, null)) && Interlocked.CompareExchange(ref draining, 1, 0) == 0)
        {
            Drain();
        }
    }

    /// <summary>As <see cref="Run"/> for a "place_chip" of the sender's own.</summary>
    public void RunPlay(string sender, MadePlay play)
    {
        if (TryQueue(new QueuedWork(null, sender, play, Metrics.ServerMetrics.Stamp())) && Interlocked.CompareExchange(ref draining, 1, 0) == 0)
        {
            Drain();
        }
    }

    private void Drain()
    {
        while (true)
        {
            while (phase != RoomPhase.Closed && TryNext(out QueuedWork work))
            {
                try
                {
                    if (work.Command is { } command)
                    {
                        Handle(command);
                    }
                    else if (IsSpectator(work.Sender!))
                    {
                        // The fast path carries plays of anyone connected; a spectator's is refused as on the general one.
                        OnSpectatorMessage(work.Sender!, MessageTypes.place_chip);
                    }
                    else
                    {
                        OnPlace(work.Sender!, work.Play!);
                        Metrics.ServerMetrics.Relayed(work.Received);
                    }
                }
                catch (Exception e)
                {
                    context.Log.Warn($"room {Code} failed and is closed: {e}");
                    Close("internal error");
                }
            }

            if (phase == RoomPhase.Closed)
            {
                context.RoomTimers.Schedule(this, 0);
                closed.TrySetResult();
                return;
            }

            Reschedule();
            Volatile.Write(ref draining, 0);
            // Work posted after the last read but before the flag cleared would otherwise wait forever.
            if (IsQueueEmpty() || Interlocked.CompareExchange(ref draining, 1, 0) != 0)
            {
                return;
            }
        }
    }

    private bool TryQueue(QueuedWork command)
    {
        lock (commands)
        {
            if (!accepting)
            {
                return false;
            }

            commands.Enqueue(command);
            return true;
        }
    }

    private bool TryNext(out QueuedWork command)
    {
        lock (commands)
        {
            return commands.TryDequeue(out command);
        }
    }

    private bool IsQueueEmpty()
    {
        lock (commands)
        {
            return commands.Count == 0;
        }
    }

    /// <summary>Later work is refused; what is queued stays until the drain that closed the room ends.</summary>
    private void StopQueue()
    {
        lock (commands)
        {
            accepting = false;
        }
    }

    private void Handle(RoomCommand command)
    {
        switch (command.Kind)
        {
            case RoomCommandKind.Timer:
                OnTimer();
                break;
            case RoomCommandKind.JoinMatchmade:
                JoinMatchmade(command.Player!);
                break;
            case RoomCommandKind.LeaveMatchmade:
                LeaveLobby(command.Sender);
                break;
            case RoomCommandKind.StartMatchmade:
            case RoomCommandKind.FillWithBots:
                if (phase == RoomPhase.Lobby)
                {
                    StartMatch(OrderedMatchmadeSeats());
                }

                break;
            case RoomCommandKind.JoinPrivate:
                JoinPrivate(command.Sender, command.Record!);
                break;
            case RoomCommandKind.CheckRoom:
                AnswerCheckRoom(command.Sender);
                break;
            case RoomCommandKind.Close:
                Close(command.Literal);
                break;
            case RoomCommandKind.AdminGone:
                OnAdminGone();
                break;
            case RoomCommandKind.AdminBack:
                adminExpiresAt = 0;
                break;
            case RoomCommandKind.Message:
                OnMessage(command.Sender, command.Literal, command.Record!);
                Metrics.ServerMetrics.Relayed(command.Received);
                break;
            case RoomCommandKind.VoiceToken:
                GrantVoice(command.Sender, (VoiceGrant)command.Record!);
                break;
            case RoomCommandKind.Rematch:
                OnRematch(command.Sender, (RematchRequest)command.Record!);
                break;
            case RoomCommandKind.Watch:
                OnWatch(command.Sender);
                break;
            case RoomCommandKind.Watchers:
                OnWatchersAsked(command.Sender);
                break;
            case RoomCommandKind.Unwatch:
                StopWatching(command.Sender);
                break;
        }
    }

    private void OnMessage(string sender, string literal, ServerBase record)
    {
        if (IsSpectator(sender))
        {
            OnSpectatorMessage(sender, literal);
            return;
        }

        switch (literal)
        {
            case MessageTypes.table_info:
                AnswerTableInfo(sender);
                break;
            case MessageTypes.board_update:
                AnswerBoardUpdate(sender);
                break;
            case MessageTypes.place_chip:
                OnPlace(sender, (MadePlay)record);
                break;
            case MessageTypes.remove_chip:
                OnRemove(sender, (ChipRemove)record);
                break;
            case MessageTypes.card_replace:
                OnReplace(sender, (DeadCardReplace)record);
                break;
            case MessageTypes.player_left:
                OnPlayerLeft(sender);
                break;
            case MessageTypes.update_players:
                RelayLobbyUpdate(sender, (PrivateRoomPlayers)record);
                break;
            case MessageTypes.start_room:
                StartPrivate(sender, (PrivateroomStart)record);
                break;
            case MessageTypes.gameover:
                // Each screen announces its own result; the room decides with its own copy of the rules.
                break;
        }
    }

    // Queued behind any join already on its way, so those players still get their seats. A table kept in
    // this process answers at once, and then the await does not leave the room's thread.
    private async Task FillWithBotsOnceClosedAsync(Task<bool> closed)
    {
        try
        {
            if (await closed.ConfigureAwait(false))
            {
                Post(new RoomCommand(RoomCommandKind.FillWithBots));
            }
        }
        catch (Exception e)
        {
            context.Log.Warn($"room {Code}: closing its table failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void OnSpectatorMessage(string sender, string literal)
    {
        switch (literal)
        {
            case MessageTypes.table_info when match is not null:
                SendSpectatorTable(sender);
                break;
            case MessageTypes.board_update when match is not null:
                SendBoard(sender);
                break;
            case MessageTypes.player_left:
                StopWatching(sender);
                break;
            case MessageTypes.gameover:
                break;
            default:
                Refuse(sender, literal, "spectators do not play");
                break;
        }
    }

    private void OnTimer()
    {
        long now = context.NowMs;
        if (Due(ref botFillAt, now) && phase == RoomPhase.Lobby && Settings.Table is { } table)
        {
            _ = FillWithBotsOnceClosedAsync(context.Tables.TryCloseTable(table, Code));
        }

        if (Due(ref startAt, now) && phase == RoomPhase.Starting)
        {
            context.Log.Info($"room {Code}: not every player asked for the table in time; starting");
            BeginFirstTurn();
        }

        if (phase == RoomPhase.Playing)
        {
            turns?.Tick(now);
        }

        if (Due(ref rematchAt, now))
        {
            RematchTimedOut();
        }

        if (Due(ref closeAt, now))
        {
            Close("finished");
        }

        if (Due(ref adminExpiresAt, now))
        {
            ExpireLobby();
        }
    }

    private static bool Due(ref long deadline, long now)
    {
        if (deadline == 0 || deadline > now)
        {
            return false;
        }

        deadline = 0;
        return true;
    }

    private void Reschedule()
    {
        long next = long.MaxValue;
        foreach (long deadline in (ReadOnlySpan<long>)[botFillAt, startAt, turns?.NextDeadline ?? 0, rematchAt, closeAt, adminExpiresAt])
        {
            if (deadline != 0 && deadline < next)
            {
                next = deadline;
            }
        }

        context.RoomTimers.Schedule(this, next == long.MaxValue ? 0 : next);
    }

    private long After(TimeSpan delay) => context.NowMs + Math.Max(1, (long)delay.TotalMilliseconds);

    // ---- sending ----

    private void Send(string playerId, object record)
    {
        using PooledFrame frame = ServerFrames.Encode(record);
        context.Delivery.Send(playerId, frame.Span);
    }

    /// <summary>Encodes once and queues the same bytes for every human still in the room.</summary>
    private void Broadcast(object record, string? except = null)
    {
        using PooledFrame frame = ServerFrames.Encode(record);
        if (phase == RoomPhase.Lobby)
        {
            foreach (PlayerData member in members)
            {
                if (member.playerServerId != except)
                {
                    context.Delivery.Send(member.playerServerId, frame.Span);
                }
            }

            SendToSpectators(frame.Span);
            return;
        }

        // Indexed rather than through HumanIds: this runs for every clock and relay.
        for (int i = 0; i < seats.Count; i++)
        {
            SeatState seat = seats[i];
            if (!seat.IsBot && !seat.Left && seat.Id != except)
            {
                context.Delivery.Send(seat.Id, frame.Span);
            }
        }

        SendToSpectators(frame.Span);
    }

    /// <summary>Spectators get what every seat gets of the others: a drawer's own copy never goes through here.</summary>
    private void SendToSpectators(ReadOnlySpan<byte> frame)
    {
        if (audienceField is not { Count: > 0 } watching)
        {
            return;
        }

        for (int i = 0; i < watching.Spectators.Count; i++)
        {
            context.Delivery.Send(watching.Spectators[i], frame);
        }
    }

    private IEnumerable<string> HumanIds()
    {
        if (phase == RoomPhase.Lobby)
        {
            foreach (PlayerData member in members)
            {
                yield return member.playerServerId;
            }

            yield break;
        }

        foreach (SeatState seat in seats)
        {
            if (!seat.IsBot && !seat.Left)
            {
                yield return seat.Id;
            }
        }
    }

    private int SeatOf(string playerId)
    {
        // A loop, not FindIndex: the lambda would capture and allocate on every play.
        for (int i = 0; i < seats.Count; i++)
        {
            if (!seats[i].IsBot && seats[i].Id == playerId)
            {
                return i;
            }
        }

        return -1;
    }

    private bool IsMember(string playerId) => members.Exists(m => m.playerServerId == playerId);

    /// <summary>Logs a refused play once per cause and connection: a client that repeats one gets one line.</summary>
    private void Refuse(string sender, string what, string why)
    {
        Metrics.ServerMetrics.Refused(what);
        string text = $"room {Code}: refused {what} from {sender}: {why}";
        if (context.Sessions.TryGet(sender, out ClientConnection connection))
        {
            connection.WarnOnce(context.Log, RefusalCause(what, why), text);
        }
        else
        {
            // A sender connected to another node: the room keeps the once-per-cause rule for it, with
            // what the client sent cut short, in the key as in the line.
            string cause = sender + " " + RefusalCause(what, why);
            remoteRefusals ??= new HashSet<string>(StringComparer.Ordinal);
            if (remoteRefusals.Count < MaxRemoteRefusals && remoteRefusals.Add(cause.Length > MaxRefusalLength ? cause[..MaxRefusalLength] : cause))
            {
                context.Log.Warn(text.Length > MaxRefusalLength ? text[..MaxRefusalLength] + "..." : text);
            }
        }
    }

    /// <summary>The kind of a refusal without the positions, cards and seats that vary from one message to the next.</summary>
    private static string RefusalCause(string what, string why)
    {
        int space = what.IndexOf(' ');
        string literal = space < 0 ? what : what[..space];
        return literal + ":" + System.Text.RegularExpressions.Regex.Replace(why, @"[0-9A-Z][0-9A-Z,.()<> ]*", "#");
    }

    // Received: when a fast-path play arrived, for the relay latency (0: not measured).
    private readonly record struct QueuedWork(RoomCommand? Command, string? Sender, MadePlay? Play, long Received = 0);
}
