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

/// <summary>
/// One player: joins the two-seat table, plays a legal card after a short think at each of its
/// turns (a board card with a free cell, else a two-eyed jack, else a pass; a dead card is
/// exchanged first), and checks what the server relays.
/// </summary>
public class SimulatedPlayer
{
    private readonly string id;
    private readonly LoadOptions options;
    private readonly LoadStats stats;
    private readonly Random random;
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    /// <summary>
    /// One flag for each cell of the 10 by 10 board, and also the lock object for the hand and the
    /// layout.
    /// </summary>
    private readonly bool[] taken = new bool[100];
    private readonly CancellationToken stop;
    private readonly ThinkClock thinkClock;
    private long receivedAt;
    private int clientId;
    private string room = string.Empty;
    private SharedRoom? shared;
    private List<string> layout = new();
    private List<string> hand = new();
    private string clockPlayer = string.Empty;
    private int lastClock;
    private int deckCount;
    /// <summary>
    /// Set once this turn's play is scheduled, since the clock keeps ticking during the think and
    /// each tick reaches OnClock.
    /// </summary>
    private bool turnTaken;
    private readonly string token;

    public SimulatedPlayer(int index, LoadOptions options, LoadStats stats, ThinkClock clock, CancellationToken stop,
        Velkarn.Rules.Identity.PlayerToken tokens, string prefix = "load")
    {
        token = tokens.Issue(prefix + index, DateTimeOffset.UtcNow);
        thinkClock = clock;
        id = prefix + index;
        this.options = options;
        this.stats = stats;
        this.stop = stop;
        random = new Random(index);
    }

    protected LoadOptions Options => options;

    protected LoadStats Stats => stats;

    public async Task ConnectAsync(int port) => await socket.ConnectAsync(IPAddress.Loopback, port, stop);

    public async Task ConnectAsync(IPEndPoint server) => await socket.ConnectAsync(server, stop);

    public async Task RunAsync()
    {
        Interlocked.Increment(ref stats.Connected);
        // A receive pins its buffer for as long as it waits; ten thousand pinned arrays among the
        // young objects would make every collection slow, so they live on the pinned heap.
        byte[] buffer = GC.AllocateUninitializedArray<byte>(8192, pinned: true);
        try
        {
            // Every frame of a read arrived when the read completed, however long the ones before it take to handle.
            if (!await FrameStream.ReadAsync(socket, buffer, OnFrame, stop, onRead: () => receivedAt = Stopwatch.GetTimestamp()))
            {
                Interlocked.Increment(ref stats.Disconnects);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is SocketException or InvalidDataException or ObjectDisposedException)
        {
            Interlocked.Increment(ref stats.Errors);
        }
        finally
        {
            socket.Dispose();
        }
    }

    private void Send(ClientPackets packet, string text, (string Card, int Cell)? play = null)
    {
        // Encoded before the lock is taken, so this work neither delays the other sender nor
        // counts as latency.
        byte[] bytes = WireCodec.ClientPacket(packet, clientId, text);
        try
        {
            // The receive loop and the think timers both send; one frame at a time.
            lock (socket)
            {
                // The play must be registered before its bytes leave, or the relay could reach the
                // opponent first and be counted as unexpected. Only Play passes a play, after
                // checking that shared is set.
                if (play is { } p)
                {
                    // Timed from the moment the encoded play goes to the socket.
                    shared!.Sent(id, p.Card, p.Cell);
                }

                socket.Send(bytes);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Interlocked.Increment(ref stats.Errors);
        }
    }

    protected void Send(object record, (string Card, int Cell)? play = null) =>
        Send(ClientPackets.Jsonrecieve, RecordJson.ToJson(record), play);

    private void OnFrame(int packetId, int extra, ReadOnlySpan<byte> bytes)
    {
        Interlocked.Increment(ref stats.MessagesReceived);
        if (packetId == 1)
        {
            clientId = extra;
            Send(ClientPackets.welcomeReceived, id);
            // As the game does: the id is bound only once its token arrives.
            Send(new AddServerId { type = MessageTypes.ADD_SERVER_ID, ConnectionId = id, token = token });
            return;
        }

        Span<char> typeBuffer = stackalloc char[64];
        ReadOnlySpan<char> typeOf = TypeOf(bytes, typeBuffer);
        if (typeOf.SequenceEqual(MessageTypes.clock) && ClockReader.TryRead(bytes, clockPlayer, id, out ClockTick tick))
        {
            OnClock(tick);
            return;
        }

        string text = Encoding.ASCII.GetString(bytes);
        string type = typeOf.IsEmpty ? RecordJson.FromJson<ServerBase>(text).type : typeOf.ToString();
        if (OnRoomMessage(type, text))
        {
            return;
        }

        switch (type)
        {
            case MessageTypes.serverid:
                FindRoom();
                break;
            case MessageTypes.mul_success:
                EnterRoom(RecordJson.FromJson<RoomJoinSuccess>(text).roomId);
                break;
            case MessageTypes.table_info:
                OnTable(RecordJson.FromJson<TableInfo>(text));
                break;
            case MessageTypes.clock:
                var clock = RecordJson.FromJson<Clock>(text);
                OnClock(new ClockTick(clock.PlayerId, clock.ClockTime, clock.Totaltime, clock.deckCount));
                break;
            case MessageTypes.place_chip:
                var place = RecordJson.FromJson<MadePlay>(text);
                OnPlay(place.playerId, place.Cardname, Cell(place.CardsPlayedPos), place.CardFromDeck, true, receivedAt);
                break;
            case MessageTypes.remove_chip:
                var remove = RecordJson.FromJson<ChipRemove>(text);
                OnPlay(remove.playerId, remove.Cardname, Cell(remove.ChipPos), remove.CardFromDeck, false, receivedAt);
                break;
            case MessageTypes.card_replace:
                var replace = RecordJson.FromJson<DeadCardReplace>(text);
                lock (taken)
                {
                    if (replace.ConnectionId == id && replace.ReplacedCard.Length > 0)
                    {
                        hand.Remove(replace.CardToReplace);
                        hand.Add(replace.ReplacedCard);
                    }
                }

                break;
            case MessageTypes.player_left:
                Interlocked.Increment(ref stats.PlayersLeft);
                break;
            case MessageTypes.Close_Room:
                Interlocked.Increment(ref stats.MatchesFinished);
                if (shared is not null && !shared.Finished())
                {
                    Interlocked.Increment(ref stats.Missing);
                }

                stats.Rooms.TryRemove(room, out _);
                room = string.Empty;
                FindRoom();
                break;
        }
    }

    /// <summary>A dealt match: the player asks for its table, as the match screen does.</summary>
    protected void EnterRoom(string code)
    {
        room = code;
        shared = stats.Rooms.GetOrAdd(room, _ => new SharedRoom(RoomMembers));
        Send(new TableInfo { type = MessageTypes.table_info + room, playerId = id });
    }

    /// <summary>How many in this process see the room's plays and close it (players and spectators).</summary>
    protected virtual int RoomMembers => 2;

    /// <summary>A message this kind of player handles itself; true when it did.</summary>
    protected virtual bool OnRoomMessage(string type, string text) => false;

    protected virtual void FindRoom()
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }

        Send(new TableInfoRecieve
        {
            type = MessageTypes.find_room,
            player = new PlayerData { playerName = id, playerServerId = id },
            room_index = 1,
            PlayerCount = 2,
            game_type = GameType.Two_player,
            room_time = options.TurnSeconds,
        });
    }

    private void OnTable(TableInfo table)
    {
        // Counts tables received, so a player's next match counts again.
        Interlocked.Increment(ref stats.Seated);
        lock (taken)
        {
            layout = table.BoardData;
            hand = table.players.First(p => p.playerServerId == id).playerCards.ToList();
            for (int i = 0; i < 100; i++)
            {
                // Corners count as taken from the start, so neither a board card nor a jack is
                // ever played on one.
                taken[i] = layout[i] == SequenceCards.Corner;
            }
        }

        // Forgets whose clock ran last, so the new match's first tick is not checked against the
        // old match's count.
        clockPlayer = string.Empty;
    }

    private void OnClock(ClockTick clock)
    {
        // Within a turn each tick must be one lower than the last: after 12 the same player's next
        // is 11. A change of player or a clock at its full time starts a new turn and is exempt.
        if (clock.PlayerId == clockPlayer && clock.ClockTime != clock.Totaltime && clock.ClockTime != lastClock - 1)
        {
            Interlocked.Increment(ref stats.ClockAnomalies);
        }

        bool newTurn = clock.PlayerId != clockPlayer || clock.ClockTime == clock.Totaltime;
        clockPlayer = clock.PlayerId;
        lastClock = clock.ClockTime;
        deckCount = clock.DeckCount;
        if (newTurn)
        {
            turnTaken = false;
        }

        // The layout is complete only after the table message; a tick before that starts no play.
        if (clock.PlayerId == id && !turnTaken && layout.Count == 100)
        {
            turnTaken = true;
            // Next leaves out its upper bound, hence the + 1: limits of 20 and 80 give 20 to 80
            // ms.
            int think = random.Next(options.ThinkMinMs, options.ThinkMaxMs + 1);
            string forRoom = room;
            thinkClock.After(think, () => Play(forRoom));
        }
    }

    private void Play(string forRoom)
    {
        // Held through the send, so the hand cannot change between choice and play. Send takes the
        // socket lock inside this one; code that holds the socket lock must therefore not ask for
        // this one, or the two threads could wait for each other forever.
        lock (taken)
        {
            if (stop.IsCancellationRequested || forRoom != room || shared is null)
            {
                return;
            }

            string? dead = deckCount > 0 ? hand.FirstOrDefault(IsDead) : null;
            if (dead is not null)
            {
                // The play goes out right after this, without waiting for the answer, so the dead
                // card is still in the hand and Choose is told to pass over it.
                Send(new DeadCardReplace { type = MessageTypes.card_replace + room, CardToReplace = dead, CardIndex = hand.IndexOf(dead), ConnectionId = id });
            }

            (string card, int cell) = Choose(dead);
            Interlocked.Increment(ref stats.PlaysSent);
            Send(new MadePlay
            {
                type = MessageTypes.place_chip + room,
                Cardname = card,
                CardsPlayedPos = new System.Numerics.Vector2(cell / 10, cell % 10),
                playerId = id,
            }, (card, cell));
        }
    }

    private (string Card, int Cell) Choose(string? skip)
    {
        // Takes the first card in hand order that has a free cell, at its lowest free cell, so the
        // same hand and board give the same play.
        foreach (string card in hand)
        {
            if (card == skip || SequenceCards.IsJack(card))
            {
                continue;
            }

            for (int i = 0; i < 100; i++)
            {
                if (!taken[i] && layout[i] == card)
                {
                    return (card, i);
                }
            }
        }

        string? jack = hand.FirstOrDefault(SequenceCards.IsTwoEyedJack);
        // The lowest free cell, or -1 on a full board, which leads to a pass. A pass goes out with
        // cell 0, and OnPlay does not touch the board for it.
        int free = Array.IndexOf(taken, false);
        return jack is not null && free >= 0 ? (jack, free) : (SequenceCards.Pass, 0);
    }

    private bool IsDead(string card)
    {
        // A jack is not tied to a cell of its own, so it never counts as dead.
        if (SequenceCards.IsJack(card))
        {
            return false;
        }

        for (int i = 0; i < 100; i++)
        {
            if (layout[i] == card && !taken[i])
            {
                return false;
            }
        }

        return true;
    }

    private void OnPlay(string player, string card, int cell, string drawn, bool placed, long receivedAt)
    {
        // Own plays and the opponent's both enter the sequence, in the order this player received
        // them. False means the opponent recorded a different play at the same position.
        if (shared is not null && !shared.Saw(id, player, card, cell))
        {
            Interlocked.Increment(ref stats.OutOfOrder);
        }

        lock (taken)
        {
            if (card != SequenceCards.Pass)
            {
                taken[cell] = placed;
            }

            // The hand follows the server's echo rather than the sending, so a refused play costs
            // no card here. Own echoes are not timed; latency is measured on the opponent's plays
            // below.
            if (player == id)
            {
                Interlocked.Increment(ref stats.OwnEchoes);
                if (card != SequenceCards.WildCard && card != SequenceCards.Pass)
                {
                    hand.Remove(card);
                }

                if (drawn.Length > 0)
                {
                    hand.Add(drawn);
                }

                return;
            }
        }

        Interlocked.Increment(ref stats.RelaysReceived);
        int refused = 0;
        // The result is -1 when the play was not in flight, and also when there is no shared room.
        // Refused counts the opponent's earlier plays that were never relayed.
        double micros = shared?.Relayed(player, card, cell, receivedAt, out refused) ?? -1;
        Interlocked.Add(ref stats.Refused, refused);
        if (micros < 0)
        {
            Interlocked.Increment(ref stats.Unexpected);
        }
        else if (stats.Measuring)
        {
            stats.Relay.Record(micros);
        }
    }

    /// <summary>
    /// The server writes the type first; reading it off the bytes spares a parse per message. Empty
    /// when the text does not start that way (or the type does not fit the buffer).
    /// </summary>
    private static ReadOnlySpan<char> TypeOf(ReadOnlySpan<byte> json, Span<char> buffer)
    {
        ReadOnlySpan<byte> prefix = "{\"type\":\""u8;
        if (json.StartsWith(prefix))
        {
            ReadOnlySpan<byte> rest = json[prefix.Length..];
            // For {"type":"abc", the text after the prefix begins at abc and the quote is found at
            // 3, so three characters are copied. An empty type or one over 64 characters is left
            // to the full parse.
            int end = rest.IndexOf((byte)'"');
            if (end > 0 && end <= buffer.Length)
            {
                for (int i = 0; i < end; i++)
                {
                    buffer[i] = rest[i] < 0x80 ? (char)rest[i] : '?';
                }

                return buffer[..end];
            }
        }

        return ReadOnlySpan<char>.Empty;
    }

    /// <summary>
    /// Undoes the split made in Play: cell 37 goes out as (3, 7) and comes back as 3 * 10 + 7.
    /// </summary>
    private static int Cell(System.Numerics.Vector2 pos) => (int)pos.X * 10 + (int)pos.Y;
}
