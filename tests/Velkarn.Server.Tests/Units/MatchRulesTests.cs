/*
 * Checks what a match accepts or refuses when a seat places a chip, removes one, exchanges a dead
 * card or passes, and when the match ends in a win or a draw. The tests build a match with
 * NewMatch, write cells, hands or the deck directly to reach a position, then make a play and read
 * the answer: null when accepted, otherwise a text holding the reason. An accepted play also
 * changes the match and writes the drawn card into the play object passed in, so both are
 * examined. AlmostDeadEnd and LeaveOnlyDeadCards prepare positions one play away from a draw.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Tests.Units;

/// <summary>Plays checked against a standard board; seat 0 is Team1, seat 1 Team2.</summary>
public sealed class MatchRulesTests
{
    /// <summary>
    /// Without a hand argument seat 0 keeps the cards it was dealt. The unshuffled deck and the
    /// fixed seed make each run start from the same position.
    /// </summary>
    private static Match NewMatch(int sequences = 2, params string[] hand)
    {
        var seats = new List<PlayerData> { new() { PlayerTeam = CellState.Team1 }, new() { PlayerTeam = CellState.Team2 } };
        var match = new Match(GameType.Two_player, sequences, seats, shuffled: false, new Random(7));
        if (hand.Length > 0)
        {
            // The hand is swapped after the constructor has dealt, so the deck count stays that of
            // a normal deal. ToList gives the seat a list of its own that plays can add to and
            // remove from.
            seats[0].playerCards = hand.ToList();
        }

        return match;
    }

    // Standard layout: 6D on (0,1) and (7,3); 7D on (0,2); 4S on (1,5).
    [Theory]
    [InlineData("6D", 0, 1, CellState.Empty, null)]
    [InlineData("6D", 0, 2, CellState.Empty, "shows 7D")]
    [InlineData("6D", 0, 1, CellState.Team2, "not empty")]
    [InlineData("6D", 0, 0, CellState.CORNER, "not empty")]
    [InlineData("JC", 5, 5, CellState.Empty, null)]
    [InlineData("JS", 5, 5, CellState.Team1, "not empty")]
    [InlineData("JD", 5, 5, CellState.Empty, "cannot place")]
    [InlineData("AH", 5, 3, CellState.Empty, "not in the hand")]
    [InlineData("6D", 0, 10, CellState.Empty, "off the board")]
    public void Placing_a_held_card(string card, int row, int column, CellState before, string? error)
    {
        // For AH the hand holds 6D instead, which makes AH the card that is not held. The hand has
        // two cards in each case, the number the refusal branch expects to find again.
        Match match = NewMatch(2, card == "AH" ? "6D" : card, "2C");
        // Column 10 lies outside the ten columns, so that case has no cell to prepare or to
        // compare afterwards.
        if (column < 10)
        {
            match.Cells[row, column] = before;
        }

        int deck = match.DeckCount;
        // Positions carry the row in X and the column in Y; swapping them would aim 6D at (1,0)
        // instead of (0,1).
        var play = new MadePlay { Cardname = card, CardsPlayedPos = new Vector2(row, column) };
        string? refusal = match.TryPlace(0, play);

        if (error is null)
        {
            Assert.Null(refusal);
            Assert.Equal(CellState.Team1, match.Cells[row, column]);
            Assert.Equal(deck - 1, match.DeckCount);
            // The played card leaves and the drawn one goes to the end: [6D, 2C] becomes [2C,
            // drawn card]. The same drawn card must be reported in the play, since that is what
            // the hand is compared with.
            Assert.Equal(["2C", play.CardFromDeck], match.Seats[0].playerCards);
        }
        else
        {
            // A refusal must leave no trace: the deck count, the hand size and the cell are as
            // before, and no drawn card is reported.
            Assert.Contains(error, refusal);
            Assert.Equal(deck, match.DeckCount);
            Assert.Equal("", play.CardFromDeck);
            Assert.Equal(2, match.Seats[0].playerCards.Count);
            if (column < 10)
            {
                Assert.Equal(before, match.Cells[row, column]);
            }
        }
    }

    [Fact]
    public void Wild_card_and_pass_need_no_card_in_hand_and_draw_nothing()
    {
        Match match = NewMatch(2, "2C");
        var wild = new MadePlay { Cardname = "JJ", CardsPlayedPos = new Vector2(4, 4) };
        Assert.Null(match.TryPlace(0, wild));
        // The pass names an empty cell on purpose: the position has to be ignored, so (3,3) must
        // still be empty afterwards.
        var pass = new MadePlay { Cardname = "PASS", CardsPlayedPos = new Vector2(3, 3) };
        Assert.Null(match.TryPlace(0, pass));

        Assert.Equal(CellState.Team1, match.Cells[4, 4]);
        Assert.Equal(CellState.Empty, match.Cells[3, 3]);
        Assert.Equal(("", ""), (wild.CardFromDeck, pass.CardFromDeck));
        Assert.Equal(["2C"], match.Seats[0].playerCards);
        // 90 cards are left after the deal, so this count shows that neither play drew one.
        Assert.Equal(90, match.DeckCount);
    }

    [Theory]
    [InlineData("JD", CellState.Team2, null)]
    [InlineData("JH", CellState.Team2, null)]
    [InlineData("JJ", CellState.Team2, null)]
    [InlineData("JD", CellState.Team1, "cannot be removed")]
    [InlineData("JD", CellState.Team2Win, "cannot be removed")]
    [InlineData("JJ", CellState.CORNER, "cannot be removed")]
    [InlineData("JD", CellState.Empty, "cannot be removed")]
    [InlineData("JC", CellState.Team2, "cannot remove")]
    [InlineData("6D", CellState.Team2, "cannot remove")]
    public void Removing_a_chip(string card, CellState target, string? error)
    {
        // JJ is played from a hand of two 2C, so it is accepted without being held; the other
        // cards are really in the hand and fail only for what they are or what they aim at.
        Match match = NewMatch(2, card == "JJ" ? "2C" : card, "2C");
        match.Cells[3, 3] = target;
        var play = new ChipRemove { Cardname = card, ChipPos = new Vector2(3, 3) };
        string? refusal = match.TryRemove(0, play);

        if (error is null)
        {
            Assert.Null(refusal);
            Assert.Equal(CellState.Empty, match.Cells[3, 3]);
            // A held jack is replaced by a drawn card, found at the end of the hand and reported
            // in the play. JJ leaves the hand alone, so nothing is drawn and the text stays empty.
            Assert.Equal(card == "JJ" ? "" : match.Seats[0].playerCards[^1], play.CardFromDeck);
            // Only the first slot is checked: the hand began as [card, 2C], so 2C must have moved
            // up. The last slot holds whatever was drawn.
            Assert.DoesNotContain(card, match.Seats[0].playerCards.Take(1));
        }
        else
        {
            Assert.Contains(error, refusal);
            Assert.Equal(target, match.Cells[3, 3]);
        }
    }

    [Fact]
    public void A_dead_card_is_exchanged_for_the_top_card_but_a_live_one_or_a_jack_is_not()
    {
        // 6D is dead because both its cells, (0,1) and (7,3), are taken, no matter by which team.
        // Only one 7D cell is taken, so 7D can still be played, and a jack is not tied to a cell
        // of its own.
        Match match = NewMatch(2, "6D", "7D", "JC");
        match.Cells[0, 1] = CellState.Team2;
        match.Cells[7, 3] = CellState.Team1;
        match.Cells[0, 2] = CellState.Team2;

        Assert.Contains("not a dead card", match.TryReplace(0, new DeadCardReplace { CardToReplace = "7D" }));
        Assert.Contains("not a dead card", match.TryReplace(0, new DeadCardReplace { CardToReplace = "JC" }));
        var replace = new DeadCardReplace { CardToReplace = "6D" };
        Assert.Null(match.TryReplace(0, replace));
        Assert.Equal(["7D", "JC", replace.ReplacedCard], match.Seats[0].playerCards);

        // With no card left to draw the exchange is still accepted, but it reports an empty text
        // and the dead card stays in the hand, so the player does not lose a card for nothing.
        match.Deck.TwoCardDeck.Clear();
        match.Seats[0].playerCards.Add("6D");
        var empty = new DeadCardReplace { CardToReplace = "6D" };
        Assert.Null(match.TryReplace(0, empty));
        Assert.Equal("", empty.ReplacedCard);
        Assert.Contains("6D", match.Seats[0].playerCards);
    }

    [Fact]
    public void The_placement_that_completes_the_required_sequences_decides_the_match()
    {
        // One sequence is enough to win here. With columns 1 to 3 of row 1 taken, 3S on column 4
        // makes four in a line, which must not end the match; 4S on column 5 makes the fifth.
        Match match = NewMatch(1, "4S", "3S");
        foreach (int column in new[] { 1, 2, 3 })
        {
            match.Cells[1, column] = CellState.Team1;
        }

        Assert.Null(match.TryPlace(0, new MadePlay { Cardname = "3S", CardsPlayedPos = new Vector2(1, 4) }));
        Assert.False(match.Outcome.IsOver);
        match.Cells[1, 4] = CellState.Team1;
        match.Seats[0].playerCards.Add("4S");
        Assert.Null(match.TryPlace(0, new MadePlay { Cardname = "4S", CardsPlayedPos = new Vector2(1, 5) }));

        Assert.Equal((MatchOutcomeKind.Win, CellState.Team1, 1), (match.Outcome.Kind, match.Outcome.Winner, match.Outcome.SequenceCount));
        // The chips of a finished line change from Team1 to Team1Win, the state in which a chip
        // can no longer be removed.
        Assert.Equal(CellState.Team1Win, match.Cells[1, 3]);
    }

    [Fact]
    public void Filling_the_last_empty_cell_draws_the_match()
    {
        Match match = NewMatch(2, "6D");
        for (int row = 0; row < 10; row++)
        {
            for (int column = 0; column < 10; column++)
            {
                // Corners are not Empty, so they keep their own state and the board still counts
                // as full at the end.
                if (match.Cells[row, column] == CellState.Empty)
                {
                    match.Cells[row, column] = CellState.Team3; // no line of Team1 can form
                }
            }
        }

        // Reopening one cell makes the 6D placement the play that fills the board.
        match.Cells[0, 1] = CellState.Empty;
        Assert.Null(match.TryPlace(0, new MadePlay { Cardname = "6D", CardsPlayedPos = new Vector2(0, 1) }));
        Assert.Equal(MatchOutcomeKind.Draw, match.Outcome.Kind);
    }
    /// <summary>
    /// Seat 1 gets a single 7D, whose cells are all taken by the setup, so whether the match is a
    /// dead end depends on seat 0's hand and the deck. Pass at least one card in the hand, or seat
    /// 0 keeps its dealt cards.
    /// </summary>
    private static Match AlmostDeadEnd(string[] hand, string[] deck, out Vector2 spare)
    {
        Match match = NewMatch(2, hand);
        match.Seats[1].playerCards = ["7D"];
        spare = LeaveOnlyDeadCards(match, deck);
        return match;
    }

    /// <summary>
    /// Takes every cell (for Team3, which forms no line here) except (0,1), a 6D, and two cells whose
    /// cards are neither 6D nor 7D, both of which then have their other cells taken; returns the second
    /// spare cell. The deck is replaced by the given cards.
    /// </summary>
    internal static Vector2 LeaveOnlyDeadCards(Match match, IEnumerable<string> deck)
    {
        match.Deck.TwoCardDeck.Clear();
        match.Deck.TwoCardDeck.AddRange(deck);
        // Two open cells are kept so that the board is not full even after 6D is placed; a draw
        // then comes from the held cards, not from a full board. ToList fixes the choice before
        // the loop below changes any cell.
        List<BoardItem> unheld = match.Cells.ToGrid().Cast<BoardItem>()
            .Where(c => c.state == CellState.Empty && c.CardName is not ("6D" or "7D")).Take(2).ToList();
        foreach (BoardItem cell in match.Cells.ToGrid())
        {
            if (cell.state == CellState.Empty && !unheld.Exists(u => u.ItemPos == cell.ItemPos) && (cell.Row, cell.Column) != (0, 1))
            {
                match.Cells[cell.Row, cell.Column] = CellState.Team3;
            }
        }

        // Row in X and column in Y, the same order the plays use, so a test can pass it straight
        // on as a chip position.
        return new Vector2(unheld[1].Row, unheld[1].Column);
    }

    [Theory]
    [InlineData(null, MatchOutcomeKind.Draw)] // no turn clock yet: the live count
    [InlineData(1, MatchOutcomeKind.None)] // the screens still count the card drawn by this play
    [InlineData(0, MatchOutcomeKind.Draw)]
    public void A_play_that_draws_the_last_card_is_judged_with_the_deck_size_of_the_turn_clock(int? turnDeck, MatchOutcomeKind expected)
    {
        Match match = AlmostDeadEnd(["6D"], ["7D"], out _);
        // This count, when set, takes the place of the live deck count in the draw test. The play
        // leaves 0 cards in the deck in each case, yet a value of 1 must hold the draw back.
        match.TurnDeckCount = turnDeck;

        Assert.Null(match.TryPlace(0, new MadePlay { Cardname = "6D", CardsPlayedPos = new Vector2(0, 1) }));

        Assert.Equal(("7D", 0), (match.Seats[0].playerCards.Single(), match.DeckCount));
        Assert.Equal(expected, match.Outcome.Kind);
        if (expected == MatchOutcomeKind.None)
        {
            // The next turn's clock says the deck is empty; the pass the screen then offers ends it.
            match.TurnDeckCount = 0;
            // A pass changes neither board nor hand, but the draw test has to run after it too,
            // otherwise this match would have no end.
            Assert.Null(match.TryPlace(1, new MadePlay { Cardname = "PASS" }));
            Assert.Equal(MatchOutcomeKind.Draw, match.Outcome.Kind);
        }
    }

    [Theory]
    [InlineData("JD", MatchOutcomeKind.Draw)] // the jack leaves the hand: only dead cards are held
    [InlineData("JJ", MatchOutcomeKind.None)] // the wild card leaves the held jack in the hand
    public void A_removal_is_followed_by_the_draw_test_like_a_placement(string card, MatchOutcomeKind expected)
    {
        Match match = AlmostDeadEnd(["JD"], [], out Vector2 spare);
        match.TurnDeckCount = 0;
        // The removal needs an opponent's chip to act on. Once it is gone the spare cell is empty
        // again, but nobody holds the card for it.
        match.Cells[(int)spare.X, (int)spare.Y] = CellState.Team2;

        Assert.Null(match.TryRemove(0, new ChipRemove { Cardname = card, ChipPos = spare }));

        Assert.Equal(CellState.Empty, match.Cells[(int)spare.X, (int)spare.Y]);
        Assert.Equal(expected, match.Outcome.Kind);
    }
}
