/*
 * Checks the wild-card limits through real placements and removals on a MatchEngine, and through
 * the WildCards counter directly. Wild turns a cell number into a play for either kind of move and
 * returns the engine's refusal, or null when the move was made. BeginTurn lifts the limit for the
 * turn but leaves the match count as it is, so the tests call it between uses to tell the two
 * limits apart.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Rules.Tests.Match;

/// <summary>The wild-card booster: once in a turn and three times in a match for each seat, placements and removals alike.</summary>
public sealed class WildCardLimitTests
{
    private static MatchEngine NewMatch()
    {
        var seats = new List<PlayerData> { new() { PlayerTeam = CellState.Team1 }, new() { PlayerTeam = CellState.Team2 } };
        return new MatchEngine(GameType.Two_player, 2, seats, BoardLayout.Standard(), new Random(3));
    }

    /// <summary>
    /// The tens digit of the cell is the row and the units digit the column, so 12 is row 1, column
    /// 2, the same cell as Cells[1, 2].
    /// </summary>
    private static string? Wild(MatchEngine match, int seat, int cell, bool remove = false)
    {
        var pos = new Vector2(cell / 10, cell % 10);
        return remove
            ? match.TryRemove(seat, new ChipRemove { Cardname = SequenceCards.WildCard, ChipPos = pos })
            : match.TryPlace(seat, new MadePlay { Cardname = SequenceCards.WildCard, CardsPlayedPos = pos });
    }

    [Fact]
    public void A_second_wild_card_in_one_turn_is_refused_and_changes_nothing()
    {
        MatchEngine match = NewMatch();
        Assert.Null(Wild(match, 0, 11));

        Assert.Contains("time a turn", Wild(match, 0, 12));
        Assert.Equal(CellState.Empty, match.Cells[1, 2]);

        match.BeginTurn();
        Assert.Null(Wild(match, 0, 12));
    }

    [Fact]
    public void The_fourth_wild_card_of_a_match_is_refused_whether_it_places_or_removes()
    {
        MatchEngine match = NewMatch();
        // A removal needs an opposing chip to take, so one is put straight on the board at cell 55
        // without a play.
        match.Cells[5, 5] = CellState.Team2;
        Assert.Null(Wild(match, 0, 11));
        match.BeginTurn();
        Assert.Null(Wild(match, 0, 55, remove: true));
        match.BeginTurn();
        Assert.Null(Wild(match, 0, 12));
        Assert.Equal(0, match.WildCards.LeftInMatch(0));
        // A fresh turn rules out the once-a-turn limit, so the refusals below can only come from
        // the match limit.
        match.BeginTurn();

        match.Cells[6, 6] = CellState.Team2;
        Assert.Contains("3 times a match", Wild(match, 0, 13));
        Assert.Contains("3 times a match", Wild(match, 0, 66, remove: true));
        Assert.Equal((CellState.Empty, CellState.Team2), (match.Cells[1, 3], match.Cells[6, 6]));

        // Each seat has its own three.
        Assert.Null(Wild(match, 1, 14));
    }

    [Fact]
    public void A_wild_card_counted_at_selection_is_played_without_a_second_count_and_lapses_at_the_turns_end()
    {
        MatchEngine match = NewMatch();
        // Select counts the use at once, taking three down to two; the placement that follows
        // spends that selection and leaves two.
        Assert.Null(match.WildCards.Select(0));
        Assert.Equal(2, match.WildCards.LeftInMatch(0));
        Assert.Contains("time a turn", match.WildCards.Select(0));

        Assert.Null(Wild(match, 0, 11));
        Assert.Equal(2, match.WildCards.LeftInMatch(0));
        Assert.Contains("time a turn", Wild(match, 0, 12));

        // Selected and not played: the use stays counted, and the next turn's play is a new use.
        match.BeginTurn();
        // The second use is counted here and lapses unplayed at BeginTurn, so the placement on 13
        // has to count a third and brings the number left from 1 to 0.
        Assert.Null(match.WildCards.Select(0));
        match.BeginTurn();
        Assert.Equal(1, match.WildCards.LeftInMatch(0));
        Assert.Null(Wild(match, 0, 13));
        Assert.Equal(0, match.WildCards.LeftInMatch(0));
        match.BeginTurn();
        Assert.Contains("3 times a match", match.WildCards.Select(0));
    }
}
