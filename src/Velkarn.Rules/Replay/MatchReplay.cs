/*
 * Rebuilds a match by running its record through a fresh engine and storing a copy of the table at
 * each step. Load checks the record's header and seats, has Deal create the engine, then calls
 * Play and Snapshot for each turn and ends with CheckOutcome. All of them work on that single
 * engine, which each turn changes, so turns must be played in order and a frame taken before the
 * next one. The finished object holds only the record, the frames and a digest; going to a turn
 * replays nothing.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Rules.Replay;

/// <summary>
/// A record played again on the match engine, every turn checked as the host checked it: the deal rebuilt
/// from the recorded hands and deck, each exchange and play offered to the engine, the drawn cards and the
/// outcome compared with the record. Any refusal or difference stops the load with a
/// <see cref="MatchRecordException"/> naming the turn. The table after the deal and after each turn is kept,
/// so a screen can go to any turn at once.
/// </summary>
public sealed class MatchReplay
{
    /// <summary>
    /// This order fixes the index of each team in ReplayFrame.TeamSequences.
    /// </summary>
    private static readonly CellState[] Teams = [CellState.Team1, CellState.Team2, CellState.Team3, CellState.Team4];

    /// <summary>
    /// Holds at least the deal, since Load adds that frame first, so PlayCount cannot fall below
    /// zero.
    /// </summary>
    private readonly List<ReplayFrame> frames;

    /// <summary>
    /// Private, so an instance exists only after Load has got through all its checks.
    /// </summary>
    private MatchReplay(MatchRecord record, List<ReplayFrame> frames, string finalDigest)
    {
        Record = record;
        this.frames = frames;
        FinalDigest = finalDigest;
    }

    /// <summary>
    /// The same object that was given to Load, not a copy. The frames also point to its turns, so
    /// changing the record afterwards changes what they show.
    /// </summary>
    public MatchRecord Record { get; }

    /// <summary>Frame 0 is the deal; frame n the table after turn n.</summary>
    public IReadOnlyList<ReplayFrame> Frames => frames;

    /// <summary>Turns played (each a placement, removal, pass or timeout).</summary>
    public int PlayCount => frames.Count - 1;

    /// <summary><see cref="BoardDigest"/> of the board after the last turn.</summary>
    public string FinalDigest { get; }

    /// <summary>The turns on which a sequence was completed, in order.</summary>
    public IReadOnlyList<int> SequenceTurns => frames.Where(f => f.MadeSequence).Select(f => f.Turn).ToList();

    /// <summary>
    /// Load accepts records built in code as well as those read from JSON, so it repeats the
    /// version check and does not rely on MatchRecordJson.Read.
    /// </summary>
    public static MatchReplay Load(MatchRecord record)
    {
        var format = MatchFormats.Of(record.Format)
            ?? throw new MatchRecordException($"unknown format {(int)record.Format}");
        if (record.Version != MatchRecord.CurrentVersion)
            throw new MatchRecordException($"record version {record.Version} is not supported (this game reads version {MatchRecord.CurrentVersion})");
        if (record.Seats.Count != format.Seats)
            throw new MatchRecordException($"{format.DisplayName} has {format.Seats} seats, the record has {record.Seats.Count}");
        if (record.Layout.Count != BoardCells.Count)
            throw new MatchRecordException($"the board has {record.Layout.Count} cells, not {BoardCells.Count}");
        if (record.SequencesRequired < 1)
            throw new MatchRecordException($"{record.SequencesRequired} sequences required");

        // A seat without an id gets one from its index, such as "seat2", and Play later signs that
        // seat's moves with the same id. ToArray runs the projection once, so the engine and Play
        // share the same PlayerData objects.
        var seats = record.Seats.Select((s, i) => new PlayerData
        {
            PlayerIndex = i,
            playerName = s.Name,
            playerServerId = s.PlayerId.Length > 0 ? s.PlayerId : "seat" + i,
            playerFbId = s.Avatar,
            isBot = s.IsBot,
            PlayerTeam = s.Team,
        }).ToArray();
        // The upper bound compares the team's enum number with the format's team count: with two
        // teams, number 2 passes and 3 is refused.
        for (var i = 0; i < seats.Length; i++)
        {
            // Any team of the format: a private room's admin seats players in teams of their choice.
            if (seats[i].PlayerTeam < CellState.Team1 || (int)seats[i].PlayerTeam > format.Teams)
                throw new MatchRecordException($"seat {i} plays for {seats[i].PlayerTeam}, which is not a team of {format.DisplayName}");
            // Deal joins the hands into one list, where their borders are lost. Hands of 4 and 6
            // in place of 5 and 5 would keep the total right but shift a card to another seat.
            if (record.Seats[i].Hand.Count != format.HandSize)
                throw new MatchRecordException($"seat {i} was dealt {record.Seats[i].Hand.Count} cards, not {format.HandSize}");
        }

        var engine = Deal(record, seats);
        // The deal takes index 0, so frame n is the table after turn n and the list needs one
        // place more than there are turns.
        var replayed = new List<ReplayFrame>(record.Turns.Count + 1) { Snapshot(engine, 0, null, false) };
        // Zero means undecided, as turn numbers start at 1.
        var decidedAt = 0;
        for (var n = 1; n <= record.Turns.Count; n++)
        {
            // Tested before the turn is played, so a record with 31 turns whose match is decided
            // on turn 30 fails at turn 31.
            if (engine.Outcome.IsOver)
                throw new MatchRecordException($"turn {n}: the match was already decided on turn {decidedAt}");
            var turn = record.Turns[n - 1];
            // Summed over all teams before the turn; only a higher sum afterwards marks the turn
            // as having made a sequence.
            var before = engine.Core.TeamSequenceCount.Values.Sum();
            Play(engine, seats, turn, n);
            if (engine.Outcome.IsOver) decidedAt = n;
            replayed.Add(Snapshot(engine, n, turn, engine.Core.TeamSequenceCount.Values.Sum() > before));
        }

        CheckOutcome(record, engine, decidedAt);
        // CheckOutcome has just told the engine of the abandonment, but the last frame was taken
        // before that. It is taken again with the same turn, play and sequence mark so that it
        // shows the final outcome. With no turns played, this is the deal frame.
        if (record.Outcome.Kind == RecordedOutcomeKind.Abandoned)
            replayed[^1] = Snapshot(engine, replayed[^1].Turn, replayed[^1].Play, replayed[^1].MadeSequence);
        return new MatchReplay(record, replayed, BoardDigest.Of(engine.Cells));
    }

    private static MatchEngine Deal(MatchRecord record, PlayerData[] seats)
    {
        // Seat 0's whole hand comes first, then seat 1's and so on, then the undealt deck. This
        // order has to agree with the way the engine deals, or seats would get other cards than
        // recorded.
        var order = record.Seats.SelectMany(s => s.Hand).Concat(record.Deck).ToList();
        var full = SequenceCards.CardDeck.Count * 2;
        if (order.Count != full)
            throw new MatchRecordException($"the hands and the deck hold {order.Count} cards, not {full}");
        // The count above cannot tell whether the right cards are there; the engine's
        // ArgumentException is turned into the exception type that callers of Load expect. The
        // fixed seed makes the generator give the same numbers on each load.
        try
        {
            // The recorded order put on top of a full deck is that exact order: the deal deals the recorded hands.
            return new MatchEngine(record.Format, record.SequencesRequired, seats, record.Layout, new Random(0), order);
        }
        catch (ArgumentException e)
        {
            throw new MatchRecordException("the hands and the deck are not one double deck: " + e.Message);
        }
    }

    /// <summary>
    /// The engine's Try methods return null on success or the reason for a refusal, and put the
    /// drawn card into the request object, which is why each draw is compared only after its call.
    /// </summary>
    private static void Play(MatchEngine engine, PlayerData[] seats, RecordedTurn turn, int n)
    {
        var seat = turn.Seat;
        if (seat < 0 || seat >= seats.Length)
            throw new MatchRecordException($"turn {n}: there is no seat {seat}");
        // As the turn cycle does at the start of every turn.
        engine.TurnDeckCount = engine.DeckCount;
        // The deck count is stored before the exchange and the play can draw, so it is the count
        // at the start of the turn.
        engine.BeginTurn();
        var who = seats[seat].playerServerId;

        // The exchange comes before the play because both draw from the same deck, and the order
        // decides which card each one gets. It also runs on a turn that ends in a timeout.
        if (turn.HasExchange)
        {
            var exchange = new DeadCardReplace { CardToReplace = turn.DeadCard, ConnectionId = who };
            Refused(n, "exchange of " + turn.DeadCard, engine.TryReplace(seat, exchange));
            SameDraw(n, "for the dead card", turn.Replacement, exchange.ReplacedCard);
        }

        switch (turn.Kind)
        {
            case RecordedPlayKind.Place:
            case RecordedPlayKind.Pass:
                var card = turn.Kind == RecordedPlayKind.Pass ? SequenceCards.Pass : turn.Card;
                // MatchRecorder tells passes from placements with the same IsPass test, so a
                // placement carrying a pass card contradicts its own kind.
                if (turn.Kind == RecordedPlayKind.Place && PlayRules.IsPass(card))
                    throw new MatchRecordException($"turn {n}: a placement with no card");
                // Row goes into X and column into Y, the way MatchRecorder reads them back;
                // swapping them would mirror the move across the board's diagonal.
                var place = new MadePlay { Cardname = card, CardsPlayedPos = new Vector2(turn.Row, turn.Column), playerId = who };
                Refused(n, $"{card} at {turn.Row},{turn.Column}", engine.TryPlace(seat, place));
                SameDraw(n, "after the play", turn.Drawn, place.CardFromDeck);
                break;
            case RecordedPlayKind.Remove:
                var remove = new ChipRemove { Cardname = turn.Card, ChipPos = new Vector2(turn.Row, turn.Column), playerId = who };
                Refused(n, $"removal by {turn.Card} at {turn.Row},{turn.Column}", engine.TryRemove(seat, remove));
                SameDraw(n, "after the play", turn.Drawn, remove.CardFromDeck);
                break;
            // No move is made and no card drawn; an exchange on this turn has already been carried
            // out above.
            case RecordedPlayKind.Timeout:
                break;
            default:
                throw new MatchRecordException($"turn {n}: unknown play kind {(int)turn.Kind}");
        }
    }

    private static void Refused(int n, string what, string? refusal)
    {
        if (refusal != null) throw new MatchRecordException($"turn {n}: the rules refuse {what}: {refusal}");
    }

    /// <summary>
    /// Names are compared exactly, including case. A deck order that differs from the host's is
    /// reported at the first draw where it shows.
    /// </summary>
    private static void SameDraw(int n, string when, string recorded, string dealt)
    {
        if (recorded != dealt)
            throw new MatchRecordException($"turn {n}: the deck gives \"{dealt}\" {when}, the record says \"{recorded}\"");
    }

    /// <summary>
    /// Must run after the last turn and before the final frame and the digest are settled, because
    /// it can change the engine through Abandon.
    /// </summary>
    private static void CheckOutcome(MatchRecord record, MatchEngine engine, int decidedAt)
    {
        var said = record.Outcome;
        var got = engine.Outcome;
        switch (said.Kind)
        {
            case RecordedOutcomeKind.Win or RecordedOutcomeKind.Draw:
                var kind = said.Kind == RecordedOutcomeKind.Win ? MatchOutcomeKind.Win : MatchOutcomeKind.Draw;
                if (got.Kind != kind || got.Winner != said.Winner)
                    throw new MatchRecordException($"the record ends in {Describe(said.Kind, said.Winner)}, the plays in {Describe(got)}");
                // Turns after the deciding one are refused in Load, so for a finished match this
                // must be the number of the last turn.
                if (said.Turn != decidedAt)
                    throw new MatchRecordException($"the record says the match was decided on turn {said.Turn}, the plays decide it on turn {decidedAt}");
                break;
            case RecordedOutcomeKind.Abandoned or RecordedOutcomeKind.Unfinished:
                if (got.IsOver)
                    throw new MatchRecordException($"the plays end in {Describe(got)} on turn {decidedAt}, the record does not");
                // Called only once the plays are known to have decided nothing. The winner comes
                // from the record, since the plays cannot show who gains from an abandoned match.
                if (said.Kind == RecordedOutcomeKind.Abandoned) engine.Abandon(said.Winner);
                break;
            default:
                throw new MatchRecordException($"unknown outcome {(int)said.Kind}");
        }
    }

    private static string Describe(MatchOutcome outcome) => outcome.Kind switch
    {
        MatchOutcomeKind.Win => Describe(RecordedOutcomeKind.Win, outcome.Winner),
        MatchOutcomeKind.Draw => "a draw",
        _ => "no result",
    };

    /// <summary>
    /// The winner is named only for a win; abandoned and unfinished both read "no result".
    /// </summary>
    private static string Describe(RecordedOutcomeKind kind, CellState winner) =>
        kind == RecordedOutcomeKind.Win ? "a win for " + winner : kind == RecordedOutcomeKind.Draw ? "a draw" : "no result";

    /// <summary>
    /// The arrays are copied because the engine goes on changing its board, hands and deck; shared
    /// ones would make earlier frames show later turns. A team missing from the engine's counts
    /// gets 0, so TeamSequences has four entries in every format.
    /// </summary>
    private static ReplayFrame Snapshot(MatchEngine engine, int turn, RecordedTurn? play, bool madeSequence) => new()
    {
        Turn = turn,
        Play = play,
        Cells = engine.Cells.States.ToArray(),
        Hands = engine.Seats.Select(s => s.playerCards.ToArray()).ToArray(),
        Deck = [.. engine.Deck.TwoCardDeck],
        TeamSequences = Teams.Select(t => engine.Core.TeamSequenceCount.GetValueOrDefault(t)).ToArray(),
        Outcome = engine.Outcome,
        MadeSequence = madeSequence,
    };
}
