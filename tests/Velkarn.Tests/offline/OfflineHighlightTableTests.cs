using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Tests.Offline;

public class OfflineHighlightTableTests
{
    // Two_player, local Team1. Fixture: own chip on (1,1) "3H", opponent chip on (1,2) "2H",
    // opponent sequence chip on (1,3) "2S", corners at the four edges. The other "3H" cell is free.
    static OfflineMatch Fixture()
    {
        var match = new OfflineMatch(GameType.Two_player);
        match.Put(CellState.Team1, (1, 1));
        match.Put(CellState.Team2, (1, 2));
        match.Put(CellState.Team2Win, (1, 3));
        return match;
    }

    static HashSet<(int, int)> Lit(OfflineMatch match)
    {
        var lit = new HashSet<(int, int)>();
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
                if (match.Cell(r, c).IsHighlighted)
                    lit.Add((r, c));
        return lit;
    }

    [Theory]
    // 100 cells - 4 corners - own chip - sequence chip.
    [InlineData("JJ", 94, true, false)]
    // Only the 93 empty cells.
    [InlineData("JC", 93, false, false)]
    [InlineData("JS", 93, false, false)]
    // Only the opponent's loose chip.
    [InlineData("JD", 1, true, false)]
    [InlineData("JH", 1, true, false)]
    // Only the free one of the two "3H" cells.
    [InlineData("3H", 1, false, false)]
    [InlineData("", 0, false, false)]
    public void Each_card_lights_exactly_its_targets(string card, int count, bool opponentLit, bool ownLit)
    {
        using var match = Fixture();
        match.Table.OnCardSelect(card);

        var lit = Lit(match);
        Assert.Equal(count, lit.Count);
        Assert.Equal(opponentLit, lit.Contains((1, 2)));
        Assert.Equal(ownLit, lit.Contains((1, 1)));
        Assert.DoesNotContain((1, 3), lit);
        Assert.DoesNotContain((0, 0), lit);
        Assert.DoesNotContain((9, 9), lit);
        if (card == "3H")
            Assert.All(lit, p => Assert.Equal("3H", match.Cell(p.Item1, p.Item2).item.CardName));
    }

    [Fact]
    public void A_new_hand_clears_the_lit_cells_but_keeps_the_selection()
    {
        using var match = Fixture();
        match.Table.OnCardSelect("JC");
        Assert.NotEmpty(Lit(match));

        match.SetHand("4C", "5C");

        Assert.Empty(Lit(match));
        Assert.Equal("JC", match.Table.getSelectedCardName());
        match.Table.ClearAndResetHighlight();
        Assert.Equal(93, Lit(match).Count);
    }

    [Fact]
    public void Out_of_turn_a_pass_or_a_dead_card_swap_changes_nothing()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 1);
        match.Put(CellState.Team2, match.CellsOf("2C"));
        match.SetHand("2C", "4C");
        match.Host.StepUntil(() => match.Manager.CurrentTurn == "bot1", 5);
        var hand = match.Local.playerCards.ToList();

        match.Table.OndeadCardreplace("2C", 0);
        match.Table.OnPassBtnClick();
        match.Host.StepFrames(2);

        Assert.Contains("Please wait for your turn.", match.Toasts());
        Assert.DoesNotContain("Ada Has Passed.", match.Toasts());
        Assert.False(match.Table.DeadCardReplaced);
        Assert.Equal(hand, match.Local.playerCards);
        // The bot may have moved meanwhile; no play of the local player reached the history.
        Assert.DoesNotContain(StatsPanel.instance!.HistroyScrollParent!.children,
            r => r.GetChild(2).GetComponent<Velkarn.Platform.Text>()!.text == "Ada");
    }
}
