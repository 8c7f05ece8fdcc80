/*
 * Drives a TurnCycle through whole turns on a clock that only the tests move, and checks the exact
 * moment of each effect. Make joins a real MatchEngine to a Seats fake; the cycle calls back into
 * Seats, which logs clocks, bot moves and timeouts in Events, stamped with Now. A test calls
 * Start, then RunTo to move Now and Tick the cycle, and reports a play itself through AfterPlay,
 * since no card is placed on the engine. The results are read from Events, Current and the two
 * refusal methods, where null means allowed.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Rules.Tests.Match;

/// <summary>The turn cycle on a clock stepped by hand: when each clock, bot move and new turn happens, and who may play.</summary>
public class TurnCycleTests
{
    /// <summary>
    /// Entries are stamped with Now, so Now has to be moved before Tick is called, as RunTo does;
    /// otherwise an event would carry the time of the step before.
    /// </summary>
    private sealed class Seats(params bool[] bots) : ITurnSeats
    {
        public readonly List<string> Events = new();
        public long Now;
        /// <summary>
        /// True lets the cycle pass on to the next seat after a timeout; a host that ends the match
        /// calls Stop and returns false.
        /// </summary>
        public Func<int, bool> TimedOut = _ => true;
        public HashSet<int> Gone = new();
        /// <summary>
        /// Lets a test answer the bot's move from inside the callback. Left null, the move is only
        /// logged and the cycle hears of no play.
        /// </summary>
        public Action<int>? OnBot;

        public int SeatCount => bots.Length;
        public bool IsBot(int seat) => bots[seat];
        public bool TakesTurns(int seat) => !Gone.Contains(seat);
        public void ShowClock(int seat, int secondsLeft) => Events.Add($"{Now} clock {seat}:{secondsLeft}");
        public void PlayBot(int seat)
        {
            Events.Add($"{Now} bot {seat}");
            OnBot?.Invoke(seat);
        }
        public bool TurnTimedOut(int seat)
        {
            Events.Add($"{Now} timeout {seat}");
            return TimedOut(seat);
        }
    }

    private static (TurnCycle cycle, Seats seats) Make(bool noticedAtTick, params bool[] bots)
    {
        var players = bots.Select((_, i) => new PlayerData { PlayerIndex = i, PlayerTeam = TeamRules.setPlayerTeam(GameType.Two_player, i) }).ToList();
        var engine = new MatchEngine(GameType.Two_player, 2, players, SequenceCards.StandardBoard, new Random(1));
        var seats = new Seats(bots);
        // A turn shows 3, 2 and 1 at one-second ticks and times out at 3000. The intervals are
        // multiples of RunTo's 100 ms step, so events fall on exact times; a value such as 250
        // would be seen late.
        var timings = new TurnTimings { TurnSeconds = 3, ClockIntervalMs = 1000, BotMoveDelayMs = 1000, TurnGapMs = 500, PlayNoticedAtTick = noticedAtTick };
        return (new TurnCycle(engine, seats, timings), seats);
    }

    /// <summary>Steps the clock 100 ms at a time up to <paramref name="until"/>.</summary>
    private static void RunTo(TurnCycle cycle, Seats seats, long until)
    {
        while (seats.Now < until)
        {
            seats.Now += 100;
            cycle.Tick(seats.Now);
        }
    }

    [Fact]
    public void A_turn_that_runs_out_shows_every_clock_value_then_passes_on_half_a_second_after_the_last_tick()
    {
        var (cycle, seats) = Make(true, false, false);
        cycle.Start(0, 0);
        RunTo(cycle, seats, 3600);

        Assert.Equal(["0 clock 0:3", "1000 clock 0:2", "2000 clock 0:1", "3000 timeout 0", "3500 clock 1:3"], seats.Events);
        Assert.Equal(1, cycle.Current);
    }

    [Theory]
    [InlineData(true, 2300, 3500)]  // the local host notices a play at the next tick, then waits the gap
    [InlineData(false, 2300, 2800)] // the server waits the gap from the play itself
    public void A_play_ends_the_turn_after_the_gap_counted_from_the_next_tick_or_from_the_play(bool noticedAtTick, long playAt, long nextTurnAt)
    {
        // The play at 2300 is noticed at the 3000 tick, and 3000 + 500 gives 3500; counted from
        // the play itself, 2300 + 500 gives 2800.
        var (cycle, seats) = Make(noticedAtTick, false, false);
        cycle.Start(0, 0);
        RunTo(cycle, seats, playAt);
        Assert.Null(cycle.PlayRefusal(0));
        cycle.AfterPlay(seats.Now);
        // Stopping one step short proves the turn does not pass early, so the two runs together
        // pin the exact step.
        RunTo(cycle, seats, nextTurnAt - 100);
        Assert.Equal(0, cycle.Current);
        RunTo(cycle, seats, nextTurnAt);

        Assert.Equal(1, cycle.Current);
        Assert.Equal($"{nextTurnAt} clock 1:3", seats.Events[^1]);
        Assert.DoesNotContain(seats.Events, e => e.Contains("timeout"));
    }

    [Fact]
    public void A_bot_moves_one_second_into_its_turn_and_the_next_turn_begins_half_a_second_later()
    {
        var (cycle, seats) = Make(true, false, true);
        // The bot's play is reported at 1000 from within the tick, so it counts as noticed there
        // even with PlayNoticedAtTick on: the next turn begins at 1500, not 2500.
        seats.OnBot = _ => cycle.AfterPlay(seats.Now);
        cycle.Start(1, 0);
        RunTo(cycle, seats, 1500);

        Assert.Equal(["0 clock 1:3", "1000 bot 1", "1500 clock 0:3"], seats.Events);
    }

    [Fact]
    public void Only_the_current_seat_plays_once_and_exchanges_once_in_its_turn()
    {
        var (cycle, seats) = Make(false, false, false);
        // Before Start even the seat that will begin is refused.
        Assert.NotNull(cycle.PlayRefusal(0));
        cycle.Start(0, 0);

        Assert.NotNull(cycle.PlayRefusal(1));
        Assert.Null(cycle.ExchangeRefusal(0));
        cycle.AfterExchange();
        Assert.Equal("one dead card per turn", cycle.ExchangeRefusal(0));
        Assert.Null(cycle.PlayRefusal(0));
        cycle.AfterPlay(0);
        Assert.Equal("already played this turn", cycle.PlayRefusal(0));

        RunTo(cycle, seats, 500);
        Assert.Null(cycle.PlayRefusal(1));
        Assert.Null(cycle.ExchangeRefusal(1));
    }

    [Fact]
    public void Seats_that_left_are_skipped_and_a_host_that_ends_the_match_on_a_timeout_stops_the_turns()
    {
        var (cycle, seats) = Make(false, false, false, false);
        seats.Gone.Add(1);
        cycle.Start(0, 0);
        cycle.AfterPlay(0);
        RunTo(cycle, seats, 500);
        Assert.Equal(2, cycle.Current);

        // Seat 2's turn began at 500, so it runs out at 500 + 3000 = 3500. Stop inside the
        // callback clears the deadline, which is why running on to 10,000 adds no event.
        seats.TimedOut = _ =>
        {
            cycle.Stop();
            return false;
        };
        RunTo(cycle, seats, 10_000);
        Assert.False(cycle.Running);
        Assert.Equal(0, cycle.NextDeadline);
        Assert.Equal("3500 timeout 2", seats.Events[^1]);
    }

    [Fact]
    public void Each_turn_takes_the_deck_size_as_it_begins_and_restarts_the_wild_card_turn_limit()
    {
        var players = new List<PlayerData> { new() { PlayerTeam = CellState.Team1 }, new() { PlayerTeam = CellState.Team2 } };
        var engine = new MatchEngine(GameType.Two_player, 2, players, SequenceCards.StandardBoard, new Random(1));
        var seats = new Seats(false, false);
        var cycle = new TurnCycle(engine, seats, new TurnTimings { TurnSeconds = 3 });
        cycle.Start(0, 0);
        Assert.Equal(engine.DeckCount, engine.TurnDeckCount);
        // Uses up seat 0's wild card for the turn and draws a card without telling the cycle, so
        // TurnDeckCount lags behind DeckCount until the next turn begins.
        engine.WildCards.Use(0);
        engine.Deck.getCardfromDeck();
        Assert.NotEqual(engine.DeckCount, engine.TurnDeckCount);

        cycle.AfterPlay(0);
        RunTo(cycle, seats, 500);

        Assert.Equal(engine.DeckCount, engine.TurnDeckCount);
        Assert.Null(engine.WildCards.Refusal(0));
    }
}
