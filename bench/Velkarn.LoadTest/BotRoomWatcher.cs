using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;

namespace Velkarn.LoadTest;

/// <summary>How late the turns of the bot rooms began, in microseconds.</summary>
public sealed class BotRoomStats
{
    /// <summary>A bot's turn begun against its schedule: the turn before it began, plus the bot's move delay and the gap (the bot's thinking counts as lateness).</summary>
    public readonly LatencyHistogram TurnStart = new();

    /// <summary>A turn begun after the play that ended the one before, less the gap.</summary>
    public readonly LatencyHistogram AfterPlay = new();

    /// <summary>A bot's play after its turn began, less the move delay: the thinking and the timer's lateness.</summary>
    public readonly LatencyHistogram BotPlay = new();

    /// <summary>A clock tick after its turn began, less the whole seconds it counts.</summary>
    public readonly LatencyHistogram Tick = new();

    public long Matches;
    public long Turns;
    public long Refusals;
    public bool Measuring;
}

/// <summary>
/// The admin of a private room whose other seats are all bots of one level. A room closes when no human is
/// seated, so the admin keeps the last seat and passes at once on its turns; it times every turn start, bot
/// play and clock tick against what the server's timings schedule, and opens the next room when one closes.
/// </summary>
public sealed class BotRoomWatcher
{
    private readonly string id;
    private readonly string token;
    private readonly BotRoomOptions options;
    private readonly BotRoomStats stats;
    private readonly CancellationToken stop;
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private int clientId;
    private string room = string.Empty;
    private string clockPlayer = string.Empty;
    private long turnStartedAt;
    private bool turnWasBot;
    private long playedAt;

    public BotRoomWatcher(int index, BotRoomOptions options, BotRoomStats stats, Velkarn.Rules.Identity.PlayerToken tokens, CancellationToken stop)
    {
        id = "botroom" + index;
        token = tokens.Issue(id, DateTimeOffset.UtcNow);
        this.options = options;
        this.stats = stats;
        this.stop = stop;
    }

    public async Task RunAsync(int port)
    {
        await socket.ConnectAsync(IPAddress.Loopback, port, stop);
        byte[] buffer = GC.AllocateUninitializedArray<byte>(1 << 16);
        long at = 0;
        try
        {
            if (!await FrameStream.ReadAsync(socket, buffer, (packet, extra, text) => OnFrame(packet, extra, text, at), stop,
                    onRead: () => at = Stopwatch.GetTimestamp()))
            {
                throw new InvalidOperationException($"{id}: the server closed the connection");
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            socket.Dispose();
        }
    }

    private void Send(ClientPackets packet, string text) => socket.Send(WireCodec.ClientPacket(packet, clientId, text));

    private void Send(object record) => Send(ClientPackets.Jsonrecieve, RecordJson.ToJson(record));

    private void OnFrame(int packetId, int extra, ReadOnlySpan<byte> bytes, long at)
    {
        if (packetId == 1)
        {
            clientId = extra;
            Send(ClientPackets.welcomeReceived, id);
            Send(new AddServerId { type = MessageTypes.ADD_SERVER_ID, ConnectionId = id, token = token });
            return;
        }

        string text = Encoding.ASCII.GetString(bytes);
        ServerBase message = RecordJson.FromJson<ServerBase>(text);
        switch (message.type)
        {
            case MessageTypes.serverid:
                OpenRoom();
                break;
            case MessageTypes.create_room:
                var created = RecordJson.FromJson<PrivateCreatesuccess>(text);
                if (!created.success)
                {
                    throw new InvalidOperationException($"{id}: room refused: {text}");
                }

                room = created.msg;
                Send(new PrivateroomStart { type = MessageTypes.start_room + room, private_players = Seats() });
                break;
            case MessageTypes.private_success:
                Send(new TableInfo { type = MessageTypes.table_info + room, playerId = id });
                break;
            case MessageTypes.clock:
                OnClock(RecordJson.FromJson<Clock>(text), at);
                break;
            case MessageTypes.place_chip or MessageTypes.remove_chip:
                OnPlay(at);
                break;
            case MessageTypes.start_room or MessageTypes.token_refused:
                Interlocked.Increment(ref stats.Refusals);
                Console.WriteLine($"{id}: {text}");
                break;
            case MessageTypes.Close_Room:
                Interlocked.Increment(ref stats.Matches);
                clockPlayer = string.Empty;
                OpenRoom();
                break;
        }
    }

    private void OpenRoom()
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }

        Send(new CreatePrivateRoom
        {
            type = MessageTypes.create_room,
            playerId = id,
            player = new PlayerData { playerName = id, playerServerId = id },
            PlayerCount = TeamRules.SeatCount(options.Format),
            entryfee = "0",
            game_type = options.Format,
            room_time = options.TurnSeconds,
            SequenceCount = options.Sequences,
        });
    }

    /// <summary>The admin in the last seat, bots of the level in every other.</summary>
    private List<PlayerData> Seats()
    {
        int count = TeamRules.SeatCount(options.Format);
        return Enumerable.Range(0, count).Select(i => i == count - 1
                ? new PlayerData { playerName = id, playerServerId = id, PlayerTeam = TeamRules.setPlayerTeam(options.Format, i) }
                : new PlayerData { playerName = "BOT", isBot = true, botLevel = (int)options.Level, PlayerTeam = TeamRules.setPlayerTeam(options.Format, i) })
            .ToList();
    }

    private void OnClock(Clock clock, long at)
    {
        bool newTurn = clock.PlayerId != clockPlayer || clock.ClockTime == clock.Totaltime;
        if (!newTurn)
        {
            Record(stats.Tick, at - turnStartedAt - (clock.Totaltime - clock.ClockTime) * options.ClockMs * Stopwatch.Frequency / 1000);
            return;
        }

        bool first = clockPlayer.Length == 0;
        clockPlayer = clock.PlayerId;
        if (!first)
        {
            Interlocked.Increment(ref stats.Turns);
            if (playedAt > turnStartedAt)
            {
                Record(stats.AfterPlay, at - playedAt - options.TurnGapMs * Stopwatch.Frequency / 1000);
            }

            if (turnWasBot)
            {
                Record(stats.TurnStart, at - turnStartedAt - (options.BotMoveMs + options.TurnGapMs) * Stopwatch.Frequency / 1000);
            }
        }

        turnStartedAt = at;
        turnWasBot = clock.PlayerId != id;
        if (!turnWasBot)
        {
            Send(new MadePlay { type = MessageTypes.place_chip + room, Cardname = SequenceCards.Pass, playerId = id });
        }
    }

    private void OnPlay(long at)
    {
        playedAt = at;
        if (turnWasBot && clockPlayer.Length > 0)
        {
            Record(stats.BotPlay, at - turnStartedAt - options.BotMoveMs * Stopwatch.Frequency / 1000);
        }
    }

    private void Record(LatencyHistogram histogram, long ticks)
    {
        if (stats.Measuring)
        {
            histogram.Record(ticks * 1_000_000.0 / Stopwatch.Frequency);
        }
    }
}
