/*
 * Plays cards on the offline board and checks the rules through what changes: cell states,
 * highlights, toasts and sequence counts. Each test stages chips with Put, and where needed a hand
 * with SetHand, before it selects a card, because the outcome depends on the selected card and the
 * cell's state together. Taps go through the host's Click, or through Play for the sequence test,
 * and CanPlaceChip shows whether the local turn is still open afterwards.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Tests.Offline;

public class OfflineTableTests
{
    /// <summary>
    /// Placed and Removed change the cell and close the turn. Nothing and Invalid both leave the
    /// cell and the turn as they were, and differ in the toast: JJ on a Team1 chip is ignored
    /// silently, while JD on the same chip is refused with a message.
    /// </summary>
    public enum Outcome { Placed, Removed, Nothing, Invalid }

    // Two_player: the local seat is Team1, the bot Team2. Cell (1,1) shows "3H".
    [Theory]
    [InlineData("JJ", CellState.Team1, Outcome.Nothing)]
    [InlineData("JJ", CellState.Team2Win, Outcome.Nothing)]
    [InlineData("JJ", CellState.Team2, Outcome.Removed)]
    [InlineData("JJ", CellState.Empty, Outcome.Placed)]
    [InlineData("JC", CellState.Empty, Outcome.Placed)]
    [InlineData("JS", CellState.Team2, Outcome.Invalid)]
    [InlineData("JH", CellState.Team2, Outcome.Removed)]
    [InlineData("JD", CellState.Team1, Outcome.Invalid)]
    [InlineData("JD", CellState.Team2Win, Outcome.Invalid)]
    [InlineData("JH", CellState.Empty, Outcome.Invalid)]
    [InlineData("3H", CellState.Empty, Outcome.Placed)]
    [InlineData("3H", CellState.Team2, Outcome.Invalid)]
    [InlineData("4H", CellState.Empty, Outcome.Invalid)]
    [InlineData("", CellState.Empty, Outcome.Invalid)]
    public void A_cell_tap_places_removes_ignores_or_refuses_by_the_selected_card(string card, CellState state, Outcome expected)
    {
        using var match = new OfflineMatch(GameType.Two_player);
        Assert.Equal("3H", match.Cell(1, 1).item.CardName);
        match.Put(state, (1, 1));
        // The host plays only a card the hand holds (the wild card is no hand card).
        if (card is not ("" or "JJ"))
            match.SetHand(card, "2C");
        // Selecting by name instead of clicking a slot lets JJ and the empty string, which are not
        // put in the hand, go through the same path as real cards.
        match.Table.OnCardSelect(card);

        match.Host.Click(OfflineMatch.CellPath(1, 1));
        match.Host.StepFrames(2);

        var now = match.Cell(1, 1).item.state;
        switch (expected)
        {
            case Outcome.Placed:
                Assert.Equal(CellState.Team1, now);
                Assert.False(match.Table.CanPlaceChip);
                break;
            case Outcome.Removed:
                Assert.Equal(CellState.Empty, now);
                Assert.False(match.Table.CanPlaceChip);
                break;
            case Outcome.Nothing:
                // The state alone cannot tell an ignored tap from a refused one, so the absence of
                // toasts is checked too.
                Assert.Equal(state, now);
                Assert.True(match.Table.CanPlaceChip);
                Assert.Empty(match.Toasts());
                break;
            case Outcome.Invalid:
                Assert.Equal(state, now);
                Assert.True(match.Table.CanPlaceChip);
                Assert.Contains("Selected Position is not valid", match.Toasts());
                break;
        }
    }

    [Fact]
    public void Only_the_first_of_two_quick_taps_plays_and_a_tap_out_of_turn_is_refused()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 3);
        var (r, c) = match.CellsOf("3H")[0];
        // The second 3H keeps a matching card in the hand after the first is spent, so the second
        // tap can only fail because the turn is over.
        match.SetHand("3H", "3H", "4H");
        match.Host.Click(OfflineMatch.SlotPath(0));
        match.Host.Click(OfflineMatch.CellPath(r, c));
        var (r2, c2) = match.CellsOf("3H")[1];
        match.Table.OnCardSelect("3H");
        match.Host.Click(OfflineMatch.CellPath(r2, c2));
        match.Host.StepFrames(1);

        Assert.Equal(CellState.Team1, match.Cell(r, c).item.state);
        Assert.Equal(CellState.Empty, match.Cell(r2, c2).item.state);
        Assert.Contains("Please wait for your turn.", match.Toasts());
    }

    [Fact]
    public void A_one_eyed_jack_lights_only_opponent_chips_outside_sequences()
    {
        // TwoVsTwo: the local seat 0 is Team2 and so is its mate in seat 2.
        using var match = new OfflineMatch(GameType.TwoVsTwo);
        Assert.Equal(CellState.Team2, match.Local.PlayerTeam);
        // The staged chips cover the cases that must stay dark, own team and finished opponent
        // sequence, and one that must light: the loose Team1 chip on (3,3).
        match.Put(CellState.Team2, (1, 1), (1, 2));
        match.Put(CellState.Team1Win, (2, 2));
        match.Put(CellState.Team1, (3, 3));

        match.Table.OnCardSelect("JH");

        var lit = new List<(int, int)>();
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
                if (match.Cell(r, c).IsHighlighted)
                    lit.Add((r, c));
        // Comparing the whole list, and not just checking (3,3), makes one wrongly lit cell
        // anywhere fail the test.
        Assert.Equal([(3, 3)], lit);
    }

    [Fact]
    public void A_two_eyed_jack_on_a_full_board_lights_nothing_and_every_tap_is_refused()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        // Only empty cells are filled, so the corners keep their own state. Teams alternate by the
        // parity of row plus column: (4,4) sums to 8, which is even, so the tap below lands on a
        // Team1 chip.
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
                if (match.Cell(r, c).item.state == CellState.Empty)
                    match.Put((r + c) % 2 == 0 ? CellState.Team1 : CellState.Team2, (r, c));

        match.Table.OnCardSelect("JC");

        foreach (var cell in match.Table.GameBoard)
            Assert.False(cell.IsHighlighted);
        match.Host.Click(OfflineMatch.CellPath(4, 4));
        Assert.Contains("Selected Position is not valid", match.Toasts());
    }

    [Fact]
    public void Placing_a_fifth_chip_marks_the_sequence_frames_and_the_stats_count()
    {
        using var match = new OfflineMatch(GameType.Two_player, sequences: 2);
        // Corner (0,0) plus row 0 cells 1..3 held by Team1; (0,4) shows "9D".
        match.Put(CellState.Team1, (0, 1), (0, 2), (0, 3));
        match.SetHand("9D");
        // The corner stands in for the fifth chip: (0,0) plus cells 1 to 3 and this one make a
        // line of five.
        match.Play("9D", 0, 4);
        match.Host.StepFrames(2);

        // This count and the two stats further down are static, so the exact values hold only if
        // they start from zero for this match.
        Assert.Equal(1, OfflineManager.TeamSequenceCount[CellState.Team1]);
        for (int c = 0; c <= 4; c++)
            Assert.True(match.Cell(0, c).WinSequnceBox!.activeSelf);
        // The corner gets a frame as part of the line but keeps its CORNER state, while the played
        // cell turns to Team1Win.
        Assert.Equal(CellState.CORNER, match.Cell(0, 0).item.state);
        Assert.Equal(CellState.Team1Win, match.Cell(0, 4).item.state);
        Assert.Equal("1", StatsPanel.instance!.SequenceCounttext[0]!.text);
        Assert.Equal(1, QuillonFamilyGames.RewardsAndStats.GlobalStats.SequenceMade);
        Assert.Equal(5f, LocalPlayer.levelProgress);
        // One of two sequences needed: no announcement yet.
        Assert.Empty(match.Dialogs());
    }
}
