/*
 * Builds the sentence a replay shows for one recorded turn. Describe assembles it from left to
 * right: the player, a possible exchange of a dead card, the action, then any sequence and the
 * final result. It takes player names from Name, card names from CardWords and board positions
 * from Cell. Nothing is kept between calls.
 */
using QuillonFamilyGames.Sequence;
using Velkarn.Rules.Replay;

/// <summary>The line under the board: what the turn just shown did, in words.</summary>
public static class ReplayText
{
    public static string Describe(MatchRecord record, ReplayFrame frame)
    {
        // A frame without a play is the deal itself; with no turns recorded, seat 0 is named as
        // the first player.
        if (frame.Play is not { } turn)
            return "The cards are dealt. " + Name(record, record.Turns.Count > 0 ? record.Turns[0].Seat : 0) + " plays first.";
        var who = Name(record, turn.Seat);
        // Each branch ends where the verb of the action can follow, and an empty Replacement
        // selects the empty-deck wording.
        var exchange = turn.HasExchange
            ? turn.Replacement.Length > 0 ? who + " swapped the dead " + CardWords(turn.DeadCard) + " for the " + CardWords(turn.Replacement) + ", then " : who + " kept the dead " + CardWords(turn.DeadCard) + " (empty deck), then "
            : who + " ";
        var action = turn.Kind switch
        {
            RecordedPlayKind.Place => (PlayRules.IsWildCard(turn.Card) ? "used the wild card" : "played the " + CardWords(turn.Card)) + " on " + Cell(turn),
            RecordedPlayKind.Remove => "removed the chip on " + Cell(turn) + " with " + (PlayRules.IsWildCard(turn.Card) ? "the wild card" : "the " + CardWords(turn.Card)),
            RecordedPlayKind.Pass => "passed",
            _ => "ran out of time",
        };
        var text = exchange + action + ".";
        if (frame.MadeSequence) text += "  SEQUENCE!";
        // The result is added only on the turn the outcome names, and an unfinished match gets
        // none.
        if (frame.Turn == record.Outcome.Turn && record.Outcome.Kind != RecordedOutcomeKind.Unfinished)
            text += record.Outcome.Kind == RecordedOutcomeKind.Draw ? "  The match is drawn." : "  " + HistoryEntry.TeamName(record.Outcome.Winner) + " wins.";
        return text;
    }

    /// <summary>
    /// A seat outside the list, or one with an empty name, is shown by its number counted from one:
    /// seat 2 becomes "Seat 3".
    /// </summary>
    static string Name(MatchRecord record, int seat) =>
        seat >= 0 && seat < record.Seats.Count && record.Seats[seat].Name.Length > 0 ? record.Seats[seat].Name : "Seat " + (seat + 1);

    /// <summary>A card name as a player reads it ("TD" is the 10 of diamonds); an unknown name is shown as it stands.</summary>
    public static string CardWords(string card)
    {
        if (card.Length != 2)
            return card;
        var rank = card[0] switch
        {
            >= '2' and <= '9' => card[0].ToString(),
            'T' => "10",
            'J' => "jack",
            'Q' => "queen",
            'K' => "king",
            'A' => "ace",
            _ => null,
        };
        var suit = card[1] switch { 'C' => "clubs", 'D' => "diamonds", 'H' => "hearts", 'S' => "spades", _ => null };
        // Both characters must be known: "7H" gives "7 of hearts", but "1H" has no rank and comes
        // back unchanged.
        return rank == null || suit == null ? card : rank + " of " + suit;
    }

    /// <summary>
    /// Rows and columns count from zero in the record, so row 0, column 9 reads "row 1, column 10".
    /// </summary>
    static string Cell(RecordedTurn turn) => "row " + (turn.Row + 1) + ", column " + (turn.Column + 1);
}
