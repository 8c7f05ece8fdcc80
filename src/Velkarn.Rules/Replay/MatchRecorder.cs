using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Rules.Replay;

/// <summary>
/// Writes down a match while a host referees it: the deal when made (right after the engine deals, before any
/// play), then every accepted play in order. Only plays the engine accepted are given here, so the record
/// replays on the same engine. An exchange waits for the play or timeout that closes its turn.
/// While the match runs the turns and the deck are kept as small numbers (a server keeps thousands of
/// matches going, each one written down); <see cref="Finish"/> turns them into the <see cref="MatchRecord"/>.
/// </summary>
public sealed class MatchRecorder
{
    private readonly MatchEngine engine;
    private readonly string mode;
    private readonly GameType format;
    private readonly int sequencesRequired;
    private readonly bool shuffledBoard;

    // Only read by the engine too, and shared by every match on the standard board: copied at the end.
    private readonly IReadOnlyList<string> layout;
    private readonly ushort[] deck;
    private readonly DealtSeat[] seats;
    private readonly CardCodes codes = new();
    private readonly TurnLog turns = new();
    private TurnEntry pending;
    private bool hasPending;
    private MatchRecord? finished;

    public MatchRecorder(MatchEngine engine, string mode, bool shuffledBoard = false)
    {
        this.engine = engine;
        this.mode = mode;
        this.shuffledBoard = shuffledBoard;
        format = engine.Format;
        sequencesRequired = engine.Core.SequenceCount;
        layout = engine.Layout;
        var undealt = engine.Deck.TwoCardDeck;
        deck = new ushort[undealt.Count];
        for (var i = 0; i < deck.Length; i++) deck[i] = codes.Of(undealt[i]);
        seats = new DealtSeat[engine.Seats.Count];
        for (var i = 0; i < seats.Length; i++)
        {
            var s = engine.Seats[i];
            var hand = new ushort[s.playerCards.Count];
            for (var k = 0; k < hand.Length; k++) hand[k] = codes.Of(s.playerCards[k]);
            seats[i] = new DealtSeat(s.playerName, s.playerServerId, s.PlayerTeam, s.isBot, s.playerFbId, hand);
        }
    }

    public int TurnCount => finished?.Turns.Count ?? turns.Count;

    public void Exchanged(int seat, DeadCardReplace exchange)
    {
        pending = new TurnEntry { Seat = (byte)seat, DeadCard = codes.Of(exchange.CardToReplace), Replacement = codes.Of(exchange.ReplacedCard) };
        hasPending = true;
    }

    /// <summary>A placement or a pass ("PASS").</summary>
    public void Placed(int seat, MadePlay play)
    {
        var pass = PlayRules.IsPass(play.Cardname);
        Close(seat, pass ? RecordedPlayKind.Pass : RecordedPlayKind.Place, play.Cardname,
            pass ? 0 : (int)play.CardsPlayedPos.X, pass ? 0 : (int)play.CardsPlayedPos.Y, play.CardFromDeck);
    }

    public void Removed(int seat, ChipRemove play) =>
        Close(seat, RecordedPlayKind.Remove, play.Cardname, (int)play.ChipPos.X, (int)play.ChipPos.Y, play.CardFromDeck);

    public void TimedOut(int seat) => Close(seat, RecordedPlayKind.Timeout, "", 0, 0, "");

    /// <summary>The finished record: the engine's outcome (or <paramref name="abandoned"/>) and its turn.</summary>
    public MatchRecord Finish(long endedAtUnixMs, int localSeat = -1, long prize = 0, bool abandoned = false)
    {
        // An exchange with no play after it (the match ended mid-turn) still happened: keep it as a timeout.
        if (hasPending) TimedOut(pending.Seat);
        var record = finished ??= Build();
        var outcome = engine.Outcome;
        record.Outcome = new RecordedOutcome
        {
            Kind = abandoned ? RecordedOutcomeKind.Abandoned
                : outcome.Kind switch
                {
                    MatchOutcomeKind.Win => RecordedOutcomeKind.Win,
                    MatchOutcomeKind.Draw => RecordedOutcomeKind.Draw,
                    _ => RecordedOutcomeKind.Unfinished,
                },
            Winner = outcome.Winner,
            Sequences = outcome.SequenceCount,
            Turn = outcome.IsOver || abandoned ? record.Turns.Count : 0,
        };
        record.EndedAtUnixMs = endedAtUnixMs;
        record.LocalSeat = localSeat;
        record.Prize = prize;
        return record;
    }

    private MatchRecord Build()
    {
        var record = new MatchRecord
        {
            Mode = mode,
            Format = format,
            SequencesRequired = sequencesRequired,
            ShuffledBoard = shuffledBoard,
            Layout = [.. layout],
            Deck = new List<string>(deck.Length),
            Seats = new List<RecordedSeat>(seats.Length),
            Turns = new List<RecordedTurn>(turns.Count),
        };
        foreach (var code in deck) record.Deck.Add(codes.Name(code)!);
        foreach (var s in seats)
        {
            var seat = new RecordedSeat { Name = s.Name, PlayerId = s.PlayerId, Team = s.Team, IsBot = s.IsBot, Avatar = s.Avatar, Hand = new List<string>(s.Hand.Length) };
            foreach (var code in s.Hand) seat.Hand.Add(codes.Name(code)!);
            record.Seats.Add(seat);
        }
        foreach (ref readonly var entry in turns.Entries) record.Turns.Add(Turn(entry));
        turns.Release();
        return record;
    }

    private RecordedTurn Turn(in TurnEntry entry) => new()
    {
        Seat = entry.Seat,
        DeadCard = codes.Name(entry.DeadCard)!,
        Replacement = codes.Name(entry.Replacement)!,
        Kind = (RecordedPlayKind)entry.Kind,
        Card = codes.Name(entry.Card)!,
        Row = entry.Row,
        Column = entry.Column,
        Drawn = codes.Name(entry.Drawn)!,
    };

    private void Close(int seat, RecordedPlayKind kind, string card, int row, int column, string drawn)
    {
        var turn = hasPending && pending.Seat == seat ? pending : new TurnEntry { Seat = (byte)seat };
        if (hasPending && pending.Seat != seat)
        {
            pending.Kind = (byte)RecordedPlayKind.Timeout;
            Add(pending);
        }
        hasPending = false;
        (turn.Kind, turn.Card, turn.Row, turn.Column, turn.Drawn) = ((byte)kind, codes.Of(card), (byte)row, (byte)column, codes.Of(drawn));
        Add(turn);
    }

    private sealed record DealtSeat(string Name, string PlayerId, CellState Team, bool IsBot, string Avatar, ushort[] Hand);

    private void Add(in TurnEntry entry)
    {
        if (finished is null) turns.Add(entry);
        else finished.Turns.Add(Turn(entry));
    }
}
