using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Rules.Replay;

/// <summary>
/// Writes down a match while a host referees it: the deal when made (right after the engine deals, before any
/// play), then every accepted play in order. Only plays the engine accepted are given here, so the record
/// replays on the same engine. An exchange waits for the play or timeout that closes its turn.
/// </summary>
public sealed class MatchRecorder
{
    private readonly MatchEngine engine;
    private readonly MatchRecord record;
    private RecordedTurn? pending;

    public MatchRecorder(MatchEngine engine, string mode, bool shuffledBoard = false)
    {
        this.engine = engine;
        record = new MatchRecord
        {
            Mode = mode,
            Format = engine.Format,
            SequencesRequired = engine.Core.SequenceCount,
            ShuffledBoard = shuffledBoard,
            Layout = [.. engine.Layout],
            Deck = [.. engine.Deck.TwoCardDeck],
            Seats = engine.Seats.Select(s => new RecordedSeat
            {
                Name = s.playerName,
                PlayerId = s.playerServerId,
                Team = s.PlayerTeam,
                IsBot = s.isBot,
                Avatar = s.playerFbId,
                Hand = [.. s.playerCards],
            }).ToList(),
        };
    }

    public int TurnCount => record.Turns.Count;

    public void Exchanged(int seat, DeadCardReplace exchange)
    {
        pending = new RecordedTurn { Seat = seat, DeadCard = exchange.CardToReplace, Replacement = exchange.ReplacedCard };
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
        if (pending != null) TimedOut(pending.Seat);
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

    private void Close(int seat, RecordedPlayKind kind, string card, int row, int column, string drawn)
    {
        var turn = pending is { } p && p.Seat == seat ? p : new RecordedTurn { Seat = seat };
        if (pending != null && pending.Seat != seat)
        {
            pending.Kind = RecordedPlayKind.Timeout;
            record.Turns.Add(pending);
        }
        pending = null;
        (turn.Kind, turn.Card, turn.Row, turn.Column, turn.Drawn) = (kind, card, row, column, drawn);
        record.Turns.Add(turn);
    }
}
