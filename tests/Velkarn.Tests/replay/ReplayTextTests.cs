/*
 * Checks the sentences ReplayText builds for a turn and the words it uses for card codes. Record
 * supplies the names by seat, and Line wraps a single turn in an otherwise empty frame before
 * passing it to Describe.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Rules.Replay;

namespace Velkarn.Tests.Replay;

/// <summary>The line under the replay's board names cards as a player reads them, not by their two-letter codes.</summary>
public class ReplayTextTests
{
    static readonly MatchRecord Record = new()
    {
        Seats = [new RecordedSeat { Name = "Marta", Team = CellState.Team1 }, new RecordedSeat { Name = "Bot1", Team = CellState.Team2, IsBot = true }],
        Outcome = new RecordedOutcome { Kind = RecordedOutcomeKind.Unfinished },
    };

    /// <summary>
    /// The frame has no sequences and the match goes on, so the sentence depends on the turn alone.
    /// Cells needs its 100 entries and the other lists one entry for each of the two seats or
    /// teams.
    /// </summary>
    static string Line(RecordedTurn turn) => ReplayText.Describe(Record, new ReplayFrame
    {
        Turn = 1,
        Play = turn,
        Cells = new CellState[100],
        Hands = [[], []],
        Deck = [],
        TeamSequences = [0, 0],
        Outcome = MatchOutcome.Continue,
    });

    /// <summary>
    /// A code is a rank followed by a suit, with T for 10. Text that doesn't fit, such as XY or
    /// CORNER, comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("TD", "10 of diamonds")]
    [InlineData("JS", "jack of spades")]
    [InlineData("QH", "queen of hearts")]
    [InlineData("KC", "king of clubs")]
    [InlineData("AS", "ace of spades")]
    [InlineData("7C", "7 of clubs")]
    [InlineData("XY", "XY")]
    [InlineData("CORNER", "CORNER")]
    public void Card_codes_read_as_words(string card, string words) => Assert.Equal(words, ReplayText.CardWords(card));

    [Fact]
    public void Placements_removals_and_exchanges_name_their_cards_in_words()
    {
        // Rows and columns are stored from 0 but read from 1, so 3 and 6 become row 4, column 7.
        Assert.Equal("Marta played the 10 of diamonds on row 4, column 7.",
            Line(new RecordedTurn { Seat = 0, Kind = RecordedPlayKind.Place, Card = "TD", Row = 3, Column = 6 }));
        Assert.Equal("Bot1 removed the chip on row 1, column 2 with the jack of hearts.",
            Line(new RecordedTurn { Seat = 1, Kind = RecordedPlayKind.Remove, Card = "JH", Row = 0, Column = 1 }));
        // DeadCard and Replacement belong to the same turn as the placement, so both actions go
        // into one sentence, exchange first.
        Assert.Equal("Marta swapped the dead 5 of clubs for the ace of hearts, then played the 2 of spades on row 10, column 9.",
            Line(new RecordedTurn { Seat = 0, DeadCard = "5C", Replacement = "AH", Kind = RecordedPlayKind.Place, Card = "2S", Row = 9, Column = 8 }));
        // The wild card has its own wording, without a rank or suit.
        Assert.Equal("Marta used the wild card on row 5, column 5.",
            Line(new RecordedTurn { Seat = 0, Kind = RecordedPlayKind.Place, Card = SequenceCards.WildCard, Row = 4, Column = 4 }));
    }
}
