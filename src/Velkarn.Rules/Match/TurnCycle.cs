namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The turns of one match on deadlines of a millisecond clock the host supplies: begin a turn (first clock at
/// once), tick the clock, let a bot move, end the turn after a play or a timeout and begin the next one after
/// the gap. The game server drives it from its timer, the local host from its per-frame routine and the
/// simulator from a clock that jumps from deadline to deadline. It also answers whose move it is: a second
/// play or a play out of turn is refused here, before the engine checks the play itself.
/// </summary>
public sealed class TurnCycle
{
    private readonly ITurnSeats seats;
    private readonly TurnTimings timings;
    private readonly MatchEngine engine;

    // Deadlines on the host's clock; 0 means not scheduled.
    private long tickAt;
    private long botMoveAt;
    private long nextTurnAt;

    public TurnCycle(MatchEngine engine, ITurnSeats seats, TurnTimings timings)
    {
        this.engine = engine;
        this.seats = seats;
        this.timings = timings;
    }

    public TurnTimings Timings => timings;

    /// <summary>The seat whose turn it is.</summary>
    public int Current { get; private set; }

    /// <summary>The clock value shown last in this turn.</summary>
    public int ClockLeft { get; private set; }

    /// <summary>The current seat has placed, removed or passed in this turn.</summary>
    public bool Played { get; private set; }

    /// <summary>The current seat has exchanged a dead card in this turn.</summary>
    public bool Exchanged { get; private set; }

    /// <summary>Turns begun so far.</summary>
    public int TurnNumber { get; private set; }

    public bool Running { get; private set; }

    /// <summary>The earliest deadline, or 0 when nothing is scheduled.</summary>
    public long NextDeadline
    {
        get
        {
            long next = 0;
            foreach (long deadline in (ReadOnlySpan<long>)[botMoveAt, tickAt, nextTurnAt])
                if (deadline != 0 && (next == 0 || deadline < next)) next = deadline;
            return next;
        }
    }

    /// <summary>Starts the first turn, of <paramref name="firstSeat"/>, now.</summary>
    public void Start(int firstSeat, long now)
    {
        Running = true;
        Current = firstSeat;
        BeginTurn(now);
    }

    /// <summary>No more turns: the match is over.</summary>
    public void Stop()
    {
        Running = false;
        tickAt = botMoveAt = nextTurnAt = 0;
    }

    /// <summary>Does whatever is due at <paramref name="now"/>, in order: the bot's move, the clock tick, the next turn.</summary>
    public void Tick(long now)
    {
        if (!Running) return;
        if (Due(ref botMoveAt, now) && !Played && seats.IsBot(Current)) seats.PlayBot(Current);
        if (Running && Due(ref tickAt, now)) TickClock(now);
        if (Running && Due(ref nextTurnAt, now)) AdvanceTurn(now);
    }

    /// <summary>Why the seat may not place, remove or pass now; null when it may.</summary>
    public string? PlayRefusal(int seat) =>
        !Running ? "the match is not running"
        : seat != Current ? $"not their turn (seat {seat}, turn of seat {Current})"
        : Played ? "already played this turn"
        : null;

    /// <summary>Why the seat may not exchange a dead card now; null when it may.</summary>
    public string? ExchangeRefusal(int seat) => PlayRefusal(seat) ?? (Exchanged ? "one dead card per turn" : null);

    /// <summary>The current seat's placement, removal or pass was applied at <paramref name="now"/>.</summary>
    public void AfterPlay(long now)
    {
        Played = true;
        botMoveAt = 0;
        if (!timings.PlayNoticedAtTick) EndTurn(now);
    }

    /// <summary>The current seat's dead-card exchange was applied; the turn goes on.</summary>
    public void AfterExchange() => Exchanged = true;

    /// <summary>Ends the current turn now: the next begins after the gap.</summary>
    public void EndTurn(long now)
    {
        tickAt = botMoveAt = 0;
        nextTurnAt = now + Math.Max(1, timings.TurnGapMs);
    }

    private void BeginTurn(long now)
    {
        Played = Exchanged = false;
        ClockLeft = timings.TurnSeconds;
        TurnNumber++;
        // The screens take the deck size from the first clock of a turn and keep it for the whole turn.
        engine.TurnDeckCount = engine.DeckCount;
        engine.BeginTurn();
        seats.ShowClock(Current, ClockLeft);
        tickAt = now + Math.Max(1, timings.ClockIntervalMs);
        botMoveAt = seats.IsBot(Current) ? now + Math.Max(1, timings.BotMoveDelayMs) : 0;
    }

    private void TickClock(long now)
    {
        if (Played)
        {
            EndTurn(now);
            return;
        }

        if (--ClockLeft > 0)
        {
            seats.ShowClock(Current, ClockLeft);
            tickAt = now + Math.Max(1, timings.ClockIntervalMs);
            return;
        }

        botMoveAt = 0;
        if (seats.TurnTimedOut(Current) && Running) EndTurn(now);
    }

    private void AdvanceTurn(long now)
    {
        for (int step = 1; step <= seats.SeatCount; step++)
        {
            int next = (Current + step) % seats.SeatCount;
            if (seats.TakesTurns(next))
            {
                Current = next;
                break;
            }
        }

        BeginTurn(now);
    }

    private static bool Due(ref long deadline, long now)
    {
        if (deadline == 0 || deadline > now) return false;
        deadline = 0;
        return true;
    }
}
