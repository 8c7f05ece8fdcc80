using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Rules.Simulation;

/// <summary>
/// A whole match with a bot in every seat and no clock: deal, turns in seat order, dead-card exchange,
/// plays and draws, ending on a win or a draw. The order of steps within a turn is the one the room host
/// and the seats follow: replace the dead card, play, draw, then run the rules on the new board; the draw
/// test sees the deck count announced at the start of the turn, as the tables do.
/// </summary>
public sealed class MatchSimulator
{
    private readonly BotMoveChooser chooser = new();
    private readonly CellState[] teams;
    private int quietTurns;

    public readonly GameType Format;
    public readonly PlayerData[] Seats;
    public readonly MatchDeck Deck;
    public readonly BoardItem[,] Board;
    public readonly SequenceRuleCore Rules;

    /// <summary>Cards played or given up as dead, in order; with the deck and the hands they make up the double deck.</summary>
    public readonly List<string> SpentCards = new();

    public int CurrentSeat;
    public int Turns;

    /// <summary>Chips placed or removed.</summary>
    public int Plays;

    public MatchOutcome Outcome = MatchOutcome.Continue;

    /// <summary>Every seat passed a whole round with nothing changing: the match can never end.</summary>
    public bool Stalled;

    /// <summary>After each turn has been applied and the rules have run.</summary>
    public event Action<MatchSimulator, SimulatedPlay>? PlayApplied;

    public MatchSimulator(GameType format, bool shuffledBoard, int sequenceCount, Random rng)
    {
        if (TeamRules.SeatCount(format) == 0) throw new ArgumentOutOfRangeException(nameof(format));
        Format = format;
        teams = TeamRules.SetteamSelectionArray(format);
        Board = BoardLayout.CreateGrid(shuffledBoard ? BoardLayout.Shuffled(rng) : BoardLayout.Standard());
        Rules = new SequenceRuleCore(Board) { SequenceCount = sequenceCount };
        Seats = new PlayerData[TeamRules.SeatCount(format)];
        for (var s = 0; s < Seats.Length; s++)
            Seats[s] = new PlayerData
            {
                PlayerIndex = s,
                playerName = "Bot" + s,
                playerServerId = "bot" + s,
                isBot = true,
                PlayerTeam = TeamRules.setPlayerTeam(format, s),
            };
        Deck = new MatchDeck(rng);
        Deck.GenerateAndShuffleDeck(Seats, format);
    }

    public bool IsOver => Outcome.IsOver || Stalled;

    /// <summary>Plays turns until the match ends or <paramref name="maxTurns"/> is reached.</summary>
    public MatchOutcome Run(int maxTurns = 10_000)
    {
        while (!IsOver && Turns < maxTurns) PlayTurn();
        if (!IsOver) Stalled = true;
        return Outcome;
    }

    public SimulatedPlay PlayTurn()
    {
        if (IsOver) throw new InvalidOperationException("The match is over.");
        var seat = Seats[CurrentSeat];
        var deckAtTurnStart = Deck.Count;
        var decision = chooser.Decide(seat.playerCards, seat.PlayerTeam, Board, deckAtTurnStart);
        var play = new SimulatedPlay { Seat = CurrentSeat, Team = seat.PlayerTeam, Kind = SimulatedPlayKind.Pass };
        var changed = false;

        if (!decision.isPass)
        {
            if (decision.DeadCardName != "")
            {
                play.DeadCard = decision.DeadCardName;
                play.ReplacedCard = Deck.getCardfromDeck();
                if (play.ReplacedCard != "")
                {
                    seat.playerCards.Remove(decision.DeadCardName);
                    seat.playerCards.Add(play.ReplacedCard);
                    SpentCards.Add(decision.DeadCardName);
                    changed = true;
                }
            }

            var cell = Rules.CellAt(decision.ChipPos);
            play.CardName = decision.CardName;
            play.Position = decision.ChipPos;
            if (!seat.playerCards.Remove(decision.CardName))
                throw new InvalidOperationException($"Bot chose {decision.CardName}, which is not in its hand.");
            SpentCards.Add(decision.CardName);
            play.CardFromDeck = Deck.getCardfromDeck();
            if (play.CardFromDeck != "") seat.playerCards.Add(play.CardFromDeck);
            changed = true;
            Plays++;

            if (decision.IsRemoval)
            {
                if (!SequenceRuleCore.IsRemovable(cell.state) || cell.state == seat.PlayerTeam)
                    throw new InvalidOperationException($"Bot removes an unremovable chip at {decision.ChipPos}.");
                play.Kind = SimulatedPlayKind.Remove;
                cell.state = CellState.Empty;
                Rules.CheckifPlayerCanWin(teams);
            }
            else
            {
                if (cell.state != CellState.Empty || (!SequenceCards.IsTwoEyedJack(decision.CardName) && cell.CardName != decision.CardName))
                    throw new InvalidOperationException($"Bot places {decision.CardName} on {cell.CardName} ({cell.state}).");
                play.Kind = SimulatedPlayKind.Place;
                cell.state = seat.PlayerTeam;
                play.SequencesMade = Rules.CheckForSequence(seat.PlayerTeam);
                Outcome = Rules.DecideOutcome(deckAtTurnStart, Seats.Select(s => s.playerCards));
                Rules.CheckifPlayerCanWin(teams);
            }
        }

        Turns++;
        quietTurns = changed ? 0 : quietTurns + 1;
        if (quietTurns >= Seats.Length && !Outcome.IsOver) Stalled = true;
        CurrentSeat = (CurrentSeat + 1) % Seats.Length;
        PlayApplied?.Invoke(this, play);
        return play;
    }
}
