using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Rules.Simulation;

/// <summary>
/// A whole match with a bot in every seat, played on the match engine and the turn cycle the game server
/// runs, on a clock that jumps from one deadline to the next: deal, turns in seat order, the bot's exchange
/// and play checked and applied by the engine, the outcome decided after every placement, removal and pass,
/// ending on a win or a draw. The draw test sees the deck count announced at the start of the turn, as the
/// tables do. A play the engine refuses is a bot fault and throws.
/// </summary>
public sealed class MatchSimulator : ITurnSeats
{
    private static readonly TurnTimings Timings = new() { TurnSeconds = 1, ClockIntervalMs = 1_000_000, BotMoveDelayMs = 1, TurnGapMs = 1 };

    private readonly IMatchBot[] bots;
    private readonly CellState[] teams;
    private readonly TurnCycle cycle;
    private int quietTurns;
    private long now;
    private SimulatedPlay? lastPlay;

    public readonly GameType Format;
    public readonly PlayerData[] Seats;
    public readonly MatchEngine Engine;

    /// <summary>Cards played or given up as dead, in order; with the deck and the hands they make up the double deck.</summary>
    public readonly List<string> SpentCards = new();

    public int Turns;

    /// <summary>Chips placed or removed.</summary>
    public int Plays;

    /// <summary>Every seat passed a whole round with nothing changing: the match can never end.</summary>
    public bool Stalled;

    /// <summary>What every seat has watched leave a hand: the card tracking the bots read.</summary>
    public readonly SeenCards Seen = new();

    /// <summary>After each turn has been applied and the rules have run.</summary>
    public event Action<MatchSimulator, SimulatedPlay>? PlayApplied;

    /// <summary>After each bot decision: the seat and how long it took, in stopwatch ticks.</summary>
    public event Action<int, long>? Decided;

    /// <summary>Every seat played by the Easy chooser.</summary>
    public MatchSimulator(GameType format, bool shuffledBoard, int sequenceCount, Random rng)
        : this(format, shuffledBoard, sequenceCount, rng, _ => new EasyBot())
    {
    }

    /// <param name="botFor">The bot of each seat, asked once per seat.</param>
    public MatchSimulator(GameType format, bool shuffledBoard, int sequenceCount, Random rng, Func<int, IMatchBot> botFor)
    {
        if (TeamRules.SeatCount(format) == 0) throw new ArgumentOutOfRangeException(nameof(format));
        Format = format;
        teams = TeamRules.SetteamSelectionArray(format);
        var layout = shuffledBoard ? BoardLayout.Shuffled(rng) : BoardLayout.Standard();
        Seats = new PlayerData[TeamRules.SeatCount(format)];
        for (var s = 0; s < Seats.Length; s++)
            Seats[s] = new PlayerData
            {
                PlayerIndex = s,
                playerName = BotNames.Name(s),
                playerServerId = BotNames.ServerId(s),
                isBot = true,
                PlayerTeam = TeamRules.setPlayerTeam(format, s),
            };
        Engine = new MatchEngine(format, sequenceCount, Seats, layout, rng);
        bots = Enumerable.Range(0, Seats.Length).Select(botFor).ToArray();
        cycle = new TurnCycle(Engine, this, Timings);
    }

    /// <summary>The seat whose turn comes next.</summary>
    public int CurrentSeat => cycle.Current;

    public MatchDeck Deck => Engine.Deck;

    public BoardCells Cells => Engine.Cells;

    public SequenceRuleCore Rules => Engine.Core;

    public MatchOutcome Outcome => Engine.Outcome;

    public bool IsOver => Outcome.IsOver || Stalled;

    /// <summary>Plays turns until the match ends or <paramref name="maxTurns"/> is reached.</summary>
    public MatchOutcome Run(int maxTurns = 10_000)
    {
        while (!IsOver && Turns < maxTurns) PlayTurn();
        if (!IsOver) Stalled = true;
        return Outcome;
    }

    /// <summary>Runs the clock through the current seat's turn, up to the start of the next one.</summary>
    public SimulatedPlay PlayTurn()
    {
        if (IsOver) throw new InvalidOperationException("The match is over.");
        lastPlay = null;
        // The first turn begins with the first call, so a position staged after construction is what it sees.
        if (cycle.TurnNumber == 0) cycle.Start(0, now);
        var turn = cycle.TurnNumber;
        while (cycle.Running && cycle.TurnNumber == turn)
        {
            now = cycle.NextDeadline;
            cycle.Tick(now);
        }
        return lastPlay ?? throw new InvalidOperationException("The turn ended without the bot moving.");
    }

    int ITurnSeats.SeatCount => Seats.Length;

    bool ITurnSeats.IsBot(int seat) => true;

    bool ITurnSeats.TakesTurns(int seat) => true;

    void ITurnSeats.ShowClock(int seat, int secondsLeft) { }

    bool ITurnSeats.TurnTimedOut(int seat) => true;

    void ITurnSeats.PlayBot(int current)
    {
        var seat = Seats[current];
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var decision = bots[current].Decide(BotView.Of(Engine, current, Seen));
        Decided?.Invoke(current, System.Diagnostics.Stopwatch.GetTimestamp() - started);
        var bot = BotPlay.From(decision, seat.playerServerId);
        var play = new SimulatedPlay { Seat = current, Team = seat.PlayerTeam, Kind = SimulatedPlayKind.Pass };
        var changed = false;

        if (bot.Exchange is { } exchange)
        {
            Check(cycle.ExchangeRefusal(current) ?? Engine.TryReplace(current, exchange));
            cycle.AfterExchange();
            play.DeadCard = exchange.CardToReplace;
            play.ReplacedCard = exchange.ReplacedCard;
            if (exchange.ReplacedCard != "")
            {
                SpentCards.Add(exchange.CardToReplace);
                Seen.Saw(exchange.CardToReplace);
                changed = true;
            }
        }

        var sequencesBefore = Rules.TeamSequenceCount.GetValueOrDefault(seat.PlayerTeam);
        if (bot.Removal is { } removal)
        {
            Check(cycle.PlayRefusal(current) ?? Engine.TryRemove(current, removal));
            (play.Kind, play.CardName, play.Position, play.CardFromDeck) =
                (SimulatedPlayKind.Remove, removal.Cardname, removal.ChipPos, removal.CardFromDeck);
        }
        else
        {
            var placement = bot.Placement!;
            Check(cycle.PlayRefusal(current) ?? Engine.TryPlace(current, placement));
            if (!PlayRules.IsPass(placement.Cardname))
                (play.Kind, play.CardName, play.Position, play.CardFromDeck) =
                    (SimulatedPlayKind.Place, placement.Cardname, placement.CardsPlayedPos, placement.CardFromDeck);
        }
        cycle.AfterPlay(now);

        if (play.Kind != SimulatedPlayKind.Pass)
        {
            if (PlayRules.SpendsCard(play.CardName))
            {
                SpentCards.Add(play.CardName);
                Seen.Saw(play.CardName);
            }
            play.SequencesMade = Rules.TeamSequenceCount.GetValueOrDefault(seat.PlayerTeam) - sequencesBefore;
            changed = true;
            Plays++;
            Rules.CheckifPlayerCanWin(teams);
        }

        Turns++;
        quietTurns = changed ? 0 : quietTurns + 1;
        if (quietTurns >= Seats.Length && !Outcome.IsOver) Stalled = true;
        if (IsOver) cycle.Stop();
        lastPlay = play;
        PlayApplied?.Invoke(this, play);

        void Check(string? refusal)
        {
            if (refusal is not null)
                throw new InvalidOperationException($"Seat {current} ({seat.PlayerTeam}) made a play the rules refuse: {refusal}");
        }
    }
}
