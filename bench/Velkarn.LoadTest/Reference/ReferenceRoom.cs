using System.Buffers;
using System.Diagnostics;
using QuillonFamilyGames.Sequence;

namespace Velkarn.LoadTest.Reference;

/// <summary>
/// A two-seat room of the reference relay: deals two shuffled decks, runs the turn clock on the shared
/// timer, relays each play of the player on turn to both with the next card of the deck, and closes
/// when the deck runs out. Plays are not checked against any rule.
/// </summary>
public sealed class ReferenceRoom
{
    private const int HandSize = 7;
    private readonly object gate = new();
    private readonly string code;
    private readonly ReferencePeer[] seats;
    private readonly bool[] hasTable = new bool[2];
    private readonly string[] deck;
    private readonly string[][] hands = new string[2][];
    private readonly ThinkClock clock;
    private readonly Action tick;
    private readonly int turnSeconds;
    private readonly int turnGapMs;
    private int top;
    private int current;
    private int clockLeft;
    private bool turnOpen;
    private bool started;
    private bool closed;
    private long nextAt;

    public ReferenceRoom(string code, ReferencePeer a, ReferencePeer b, ThinkClock clock, int turnSeconds, int turnGapMs)
    {
        this.code = code;
        seats = [a, b];
        this.clock = clock;
        this.turnSeconds = Math.Max(1, turnSeconds);
        this.turnGapMs = turnGapMs;
        tick = Tick;
        deck = SequenceCards.CardDeck.Concat(SequenceCards.CardDeck).ToArray();
        Random.Shared.Shuffle(deck);
        hands[0] = deck[..HandSize];
        hands[1] = deck[HandSize..(2 * HandSize)];
        top = 2 * HandSize;
    }

    public void Open()
    {
        Span<byte> buffer = stackalloc byte[128];
        var frame = new JsonFrame(buffer);
        frame.Raw("{\"type\":\"mul_success\",\"roomId\":\""u8);
        frame.Text(code);
        frame.Raw("\"}"u8);
        ReadOnlySpan<byte> bytes = frame.Done();
        foreach (ReferencePeer seat in seats)
        {
            seat.Room = this;
            seat.Send(bytes);
        }
    }

    public void OnTableRequest(ReferencePeer peer)
    {
        int seat = Array.IndexOf(seats, peer);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(4096);
        var frame = new JsonFrame(buffer);
        frame.Raw("{\"type\":\"table_info\",\"players\":["u8);
        for (int i = 0; i < seats.Length; i++)
        {
            frame.Raw(i == 0 ? "{\"playerName\":\""u8 : ",{\"playerName\":\""u8);
            frame.Text(seats[i].Id);
            frame.Raw("\",\"playerServerId\":\""u8);
            frame.Text(seats[i].Id);
            frame.Raw("\",\"playerCards\":["u8);
            if (i == seat)
            {
                Names(ref frame, hands[i]);
            }

            frame.Raw("]}"u8);
        }

        frame.Raw("],\"roomId\":\""u8);
        frame.Text(code);
        frame.Raw("\",\"playerId\":\""u8);
        frame.Text(peer.Id);
        frame.Raw("\",\"BoardData\":["u8);
        Names(ref frame, SequenceCards.StandardBoard);
        frame.Raw("]}"u8);
        peer.Send(frame.Done());
        ArrayPool<byte>.Shared.Return(buffer);
        lock (gate)
        {
            hasTable[seat] = true;
            if (!started && hasTable[0] && hasTable[1])
            {
                started = true;
                BeginTurn(0);
            }
        }
    }

    public void OnPlay(ReferencePeer peer, ReadOnlySpan<byte> json)
    {
        ReadOnlySpan<byte> card = ReferenceMessages.StringField(json, "\"Cardname\":\""u8);
        ReadOnlySpan<byte> position = ReferenceMessages.ObjectField(json, "\"CardsPlayedPos\":"u8);
        Span<byte> buffer = stackalloc byte[256];
        if (card.Length > 16 || position.Length > 64)
        {
            return;
        }

        lock (gate)
        {
            if (closed || !turnOpen || seats[current] != peer)
            {
                return;
            }

            string drawn = top < deck.Length ? deck[top++] : string.Empty;
            var frame = new JsonFrame(buffer);
            frame.Raw("{\"type\":\"place_chip\",\"CardsPlayedPos\":"u8);
            frame.Raw(position);
            frame.Raw(",\"Cardname\":\""u8);
            frame.Raw(card);
            frame.Raw("\",\"playerId\":\""u8);
            frame.Text(peer.Id);
            frame.Raw("\",\"CardFromDeck\":\""u8);
            frame.Text(drawn);
            frame.Raw("\"}"u8);
            Broadcast(frame.Done());
            turnOpen = false;
            if (top >= deck.Length)
            {
                Close();
                return;
            }

            current = 1 - current;
            Schedule(turnGapMs);
        }
    }

    public void OnReplace(ReferencePeer peer, ReadOnlySpan<byte> json)
    {
        ReadOnlySpan<byte> card = ReferenceMessages.StringField(json, "\"CardToReplace\":\""u8);
        Span<byte> buffer = stackalloc byte[256];
        if (card.Length > 16)
        {
            return;
        }

        lock (gate)
        {
            if (closed || !turnOpen || seats[current] != peer || top >= deck.Length)
            {
                return;
            }

            var frame = new JsonFrame(buffer);
            frame.Raw("{\"type\":\"card_replace\",\"ConnectionId\":\""u8);
            frame.Text(peer.Id);
            frame.Raw("\",\"CardToReplace\":\""u8);
            frame.Raw(card);
            frame.Raw("\",\"ReplacedCard\":\""u8);
            frame.Text(deck[top++]);
            frame.Raw("\"}"u8);
            peer.Send(frame.Done());
        }
    }

    public void Leave(ReferencePeer peer)
    {
        lock (gate)
        {
            if (!closed)
            {
                Close();
            }
        }
    }

    private static void Names(ref JsonFrame frame, IReadOnlyList<string> names)
    {
        for (int i = 0; i < names.Count; i++)
        {
            frame.Raw(i == 0 ? "\""u8 : ",\""u8);
            frame.Text(names[i]);
            frame.Raw("\""u8);
        }
    }

    // The shared timer cannot take a wake-up back, so one that finds the deadline moved on does nothing.
    private void Tick()
    {
        lock (gate)
        {
            if (closed || NowMs() < nextAt)
            {
                return;
            }

            if (!turnOpen)
            {
                BeginTurn(current);
            }
            else if (--clockLeft > 0)
            {
                SendClock();
                Schedule(1000);
            }
            else
            {
                turnOpen = false;
                BeginTurn(1 - current);
            }
        }
    }

    private void BeginTurn(int seat)
    {
        current = seat;
        turnOpen = true;
        clockLeft = turnSeconds;
        SendClock();
        Schedule(1000);
    }

    private void SendClock()
    {
        Span<byte> buffer = stackalloc byte[256];
        var frame = new JsonFrame(buffer);
        frame.Raw("{\"type\":\"clock\",\"PlayerId\":\""u8);
        frame.Text(seats[current].Id);
        frame.Raw("\",\"ClockTime\":"u8);
        frame.Number(clockLeft);
        frame.Raw(",\"Totaltime\":"u8);
        frame.Number(turnSeconds);
        frame.Raw(",\"PlayerName\":\""u8);
        frame.Text(seats[current].Id);
        frame.Raw("\",\"deckCount\":"u8);
        frame.Number(deck.Length - top);
        frame.Raw("}"u8);
        Broadcast(frame.Done());
    }

    private void Schedule(int milliseconds)
    {
        nextAt = NowMs() + milliseconds;
        clock.After(milliseconds, tick);
    }

    private void Close()
    {
        closed = true;
        // Let go of the seats first: a player who reads the close asks for a new room at once.
        foreach (ReferencePeer seat in seats)
        {
            seat.Room = null;
        }

        Span<byte> buffer = stackalloc byte[64];
        var frame = new JsonFrame(buffer);
        frame.Raw("{\"type\":\"Close_Room\"}"u8);
        Broadcast(frame.Done());
    }

    private void Broadcast(ReadOnlySpan<byte> frame)
    {
        foreach (ReferencePeer seat in seats)
        {
            seat.Send(frame);
        }
    }

    private static long NowMs() => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;
}
