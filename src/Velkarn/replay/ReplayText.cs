using QuillonFamilyGames.Sequence;
using Velkarn.Rules.Replay;

/// <summary>The line under the board: what the turn just shown did, in words.</summary>
public static class ReplayText
{
    public static string Describe(MatchRecord record, ReplayFrame frame)
    {
        if (frame.Play is not { } turn)
            return "The cards are dealt. " + Name(record, record.Turns.Count > 0 ? record.Turns[0].Seat : 0) + " plays first.";
        var who = Name(record, turn.Seat);
        var exchange = turn.HasExchange
            ? turn.Replacement.Length > 0 ? who + " swapped dead " + turn.DeadCard + " for " + turn.Replacement + ", then " : who + " kept dead " + turn.DeadCard + " (empty deck), then "
            : who + " ";
        var action = turn.Kind switch
        {
            RecordedPlayKind.Place => (PlayRules.IsWildCard(turn.Card) ? "used the wild card" : "played " + turn.Card) + " on " + Cell(turn),
            RecordedPlayKind.Remove => "removed the chip on " + Cell(turn) + " with " + (PlayRules.IsWildCard(turn.Card) ? "the wild card" : turn.Card),
            RecordedPlayKind.Pass => "passed",
            _ => "ran out of time",
        };
        var text = exchange + action + ".";
        if (frame.MadeSequence) text += "  SEQUENCE!";
        if (frame.Turn == record.Outcome.Turn && record.Outcome.Kind != RecordedOutcomeKind.Unfinished)
            text += record.Outcome.Kind == RecordedOutcomeKind.Draw ? "  The match is drawn." : "  " + HistoryEntry.TeamName(record.Outcome.Winner) + " wins.";
        return text;
    }

    static string Name(MatchRecord record, int seat) =>
        seat >= 0 && seat < record.Seats.Count && record.Seats[seat].Name.Length > 0 ? record.Seats[seat].Name : "Seat " + (seat + 1);

    static string Cell(RecordedTurn turn) => "row " + (turn.Row + 1) + ", column " + (turn.Column + 1);
}
