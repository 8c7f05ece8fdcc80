/*
 * Tests the rules that decide what a card may do and what happens to the hand afterwards. ActionOn
 * judges one card against one cell, and IsDead looks for a card that has no free cell left.
 * ApplyToHand, DrawAfter and ApplyExchange cover the card leaving the hand and the one replacing
 * it. The boards come from BoardFixture and are adjusted cell by cell.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Rules.Tests.Board;

namespace Velkarn.Rules.Tests.Match;

public class PlayRulesTests
{
    // Standard layout: (1,3) shows 2S, (1,4) 3S. The playing team is Team1.
    [Theory]
    [InlineData("2S", CellState.Empty, PlayAction.Place)]
    [InlineData("3S", CellState.Empty, PlayAction.None)] // the cell shows 2S
    [InlineData("2S", CellState.Team2, PlayAction.None)]
    [InlineData("JC", CellState.Empty, PlayAction.Place)]
    [InlineData("JS", CellState.Team2, PlayAction.None)]
    [InlineData("JD", CellState.Team2, PlayAction.Remove)]
    [InlineData("JH", CellState.Team4, PlayAction.Remove)]
    [InlineData("JH", CellState.Team1, PlayAction.None)] // own and team-mates' chips
    [InlineData("JD", CellState.Team2Win, PlayAction.None)] // part of a sequence
    [InlineData("JD", CellState.Empty, PlayAction.None)]
    [InlineData("JJ", CellState.Empty, PlayAction.Place)]
    [InlineData("JJ", CellState.Team3, PlayAction.Remove)]
    [InlineData("JJ", CellState.Team1, PlayAction.None)]
    [InlineData("JJ", CellState.Team1Win, PlayAction.None)]
    [InlineData("PASS", CellState.Empty, PlayAction.None)]
    [InlineData("", CellState.Empty, PlayAction.None)]
    public void What_a_card_does_to_a_cell(string card, CellState state, PlayAction expected)
    {
        var board = BoardFixture.Parse(BoardFixture.EmptyRows);
        var cell = board[1, 3];
        // Only the state changes and the cell still shows 2S, which is why 3S fails even when it
        // is empty. JC ignores the shown card but needs an empty cell, JD and JH need an
        // opponent's chip outside a finished sequence, and JJ does either job depending on the
        // state.
        cell.state = state;

        Assert.Equal(expected, PlayRules.ActionOn(card, cell, CellState.Team1));
    }

    [Theory]
    [InlineData("JC")]
    [InlineData("JD")]
    [InlineData("JJ")]
    public void No_card_touches_a_corner(string card)
    {
        var board = BoardFixture.Parse(BoardFixture.EmptyRows);
        Assert.Equal(PlayAction.None, PlayRules.ActionOn(card, board[0, 0], CellState.Team1));
        // Even the corner's own card name has no effect on a corner.
        Assert.Equal(PlayAction.None, PlayRules.ActionOn(SequenceCards.Corner, board[9, 9], CellState.Team1));
    }

    [Theory]
    [InlineData("6D", 2, true)]
    [InlineData("6D", 1, false)]
    [InlineData("6D", 0, false)]
    [InlineData("JC", 2, false)]
    [InlineData("JJ", 2, false)]
    public void A_board_card_is_dead_when_both_its_cells_are_taken(string card, int taken, bool dead)
    {
        var board = BoardFixture.Parse(BoardFixture.EmptyRows);
        // 6D lies on two cells. With one taken it is still playable, so only taking both makes it
        // dead. JC and JJ are not tied to a printed cell and stay alive on the same board.
        foreach (var (r, c) in BoardFixture.CellsOf("6D").Take(taken))
            board[r, c].state = CellState.Team2;

        Assert.Equal(dead, PlayRules.IsDead(card, board));
    }

    [Theory]
    [InlineData("6D", "KS", new[] { "6D", "2C", "6D" }, new[] { "2C", "6D", "KS" })] // one copy goes
    [InlineData("JC", "", new[] { "JC", "2C" }, new[] { "2C" })] // empty deck: nothing comes in
    [InlineData("JJ", "KS", new[] { "2C" }, new[] { "2C" })]
    [InlineData("PASS", "KS", new[] { "2C" }, new[] { "2C" })]
    public void A_play_takes_the_card_from_the_hand_and_adds_the_drawn_one(string card, string drawn, string[] hand, string[] after)
    {
        var cards = hand.ToList();
        // The first copy is removed and the drawn card goes to the end: 6D, 2C, 6D becomes 2C, 6D,
        // KS. If the played card is not in the hand, KS is not added either, so the hand can't
        // grow.
        PlayRules.ApplyToHand(cards, card, drawn);
        Assert.Equal(after, cards);
    }

    [Theory]
    [InlineData("5H", 2, "2C", 1)]
    [InlineData("5H", 0, "", 0)]
    [InlineData("JJ", 2, "", 2)]
    [InlineData("PASS", 2, "", 2)]
    public void Only_a_play_that_spends_a_card_draws_one(string card, int deck, string drawn, int left)
    {
        var matchDeck = new MatchDeck();
        // Take limits the deck to the row's size; 0 leaves it empty.
        matchDeck.TwoCardDeck.AddRange(new[] { "2C", "3C" }.Take(deck));

        // The draw comes from the front, so 2C goes and 3C stays. An empty deck gives "" instead
        // of throwing, and JJ and PASS leave the deck untouched because they use no card from the
        // hand.
        Assert.Equal(drawn, PlayRules.DrawAfter(card, matchDeck));
        Assert.Equal(left, matchDeck.Count);
    }

    [Theory]
    [InlineData("KS", true, new[] { "4C", "KS" })]
    [InlineData("", false, new[] { "2C", "4C" })]
    public void A_dead_card_goes_only_when_a_card_comes_in_its_place(string replacement, bool exchanged, string[] after)
    {
        var hand = new List<string> { "2C", "4C" };
        // With no replacement the call returns false and 2C stays, so an exchange never shrinks
        // the hand. Otherwise 2C goes and KS is added at the end.
        Assert.Equal(exchanged, PlayRules.ApplyExchange(hand, "2C", replacement));
        Assert.Equal(after, hand);
    }
}
