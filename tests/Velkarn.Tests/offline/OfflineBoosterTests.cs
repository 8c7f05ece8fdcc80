/*
 * Plays offline two-player matches through OfflineMatch and checks the limits and costs of three
 * boosters: the wild card, the hint and the sequence hint. Each test builds its own match,
 * triggers boosters with UseBooster, or by clicking and answering the dialog itself, and then
 * reads the toasts. Two kinds of count are kept apart: the stock in LocalPlayer, which belongs to
 * the profile, and the limits on Table, which belong to the match or the turn. Tests that set no
 * stock expect 3 hints and 3 sequence hints.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Tests.Offline;

public class OfflineBoosterTests
{
    [Fact]
    public void The_wild_card_is_once_per_turn_three_times_per_match_and_counts_when_swapped_for_a_card()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 1);
        LocalPlayer.JockerHintCount = 5;

        match.UseBooster(OfflineMatch.JockerPath);
        Assert.Equal("JJ", match.Table.SelectedCardName);
        // maxJockerCnt holds the uses left in this match. It falls from 3 to 2 on selection,
        // before any card is played.
        Assert.Equal(2, match.Table.maxJockerCnt);
        // Swapping the wild card for a hand card still spends it.
        match.Host.Click(OfflineMatch.SlotPath(0));
        Assert.NotEqual("JJ", match.Table.SelectedCardName);
        // Still the same turn, so this press is refused and the count stays at 2.
        match.UseBooster(OfflineMatch.JockerPath);
        Assert.Contains("You can use Jocker only once per round.", match.Toasts());
        Assert.Equal(2, match.Table.maxJockerCnt);

        // Two further own turns take the count from 2 to 1 to 0. The attempt after that is refused
        // although the profile still has 5, which shows that the match limit applies regardless of
        // stock.
        for (int turn = 0; turn < 2; turn++)
        {
            match.NextOwnTurn();
            match.UseBooster(OfflineMatch.JockerPath);
        }
        Assert.Equal(0, match.Table.maxJockerCnt);
        match.NextOwnTurn();
        match.UseBooster(OfflineMatch.JockerPath);
        Assert.Contains("You have already used maximum Jocker booster for this match.", match.Toasts());
        // Selecting never spends the profile's stock; only a played wild card does.
        Assert.Equal(5, LocalPlayer.JockerHintCount);
    }

    [Fact]
    public void A_played_wild_card_spends_one_from_the_profile_and_draws_nothing()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        LocalPlayer.JockerHintCount = 2;
        // ToList takes a copy before the play. Comparing the live collection with itself would
        // pass whatever happened to the hand.
        var hand = match.Local.playerCards.ToList();
        int deck = match.Room.TwoCardDeck.Count;

        match.UseBooster(OfflineMatch.JockerPath);
        match.Host.Click(OfflineMatch.CellPath(4, 4));
        match.Host.StepFrames(2);

        // The wild card claims the cell for the local side, Team1. The stock drops only now, at
        // the play, and the label on the table must follow it.
        Assert.Equal(CellState.Team1, match.Cell(4, 4).item.state);
        Assert.Equal(1, LocalPlayer.JockerHintCount);
        Assert.Equal("1", match.Table.JockerCountText!.text);
        Assert.Equal(hand, match.Local.playerCards);
        Assert.Equal(deck, match.Room.TwoCardDeck.Count);
    }

    [Fact]
    public void The_wild_card_is_refused_without_stock()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        LocalPlayer.JockerHintCount = 0;
        match.UseBooster(OfflineMatch.JockerPath);
        Assert.Contains("You do not have any Jocker booster left.", match.Toasts());
        Assert.Equal("", match.Table.SelectedCardName);
        // A refusal for lack of stock must not use up one of the three selections the match
        // allows.
        Assert.Equal(3, match.Table.maxJockerCnt);
    }

    [Theory]
    [InlineData(OfflineMatch.JockerPath)]
    [InlineData(OfflineMatch.HintPath)]
    [InlineData(OfflineMatch.SequenceHintPath)]
    public void Every_booster_waits_for_the_local_turn(string booster)
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 1);
        // The local turn is left to run out instead of being played. The short turn time lets that
        // happen within the limit of 5 given to StepUntil.
        match.Host.StepUntil(() => match.Manager.CurrentTurn == "bot1", 5);
        match.UseBooster(booster);
        Assert.Contains("Please wait for your turn.", match.Toasts());
        // All three counts are checked for each booster, so a refused press that charged a
        // different booster would be caught as well.
        Assert.Equal(3, LocalPlayer.HelpHintCount);
        Assert.Equal(3, LocalPlayer.SequenceHelpHintCount);
        Assert.Equal(3, match.Table.maxJockerCnt);
    }

    [Fact]
    public void The_hint_marks_the_bot_choice_once_per_turn_and_the_marker_goes_with_the_turn()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 1);
        match.UseBooster(OfflineMatch.HintPath);

        Assert.True(match.Table.UsedHint);
        Assert.Equal(2, LocalPlayer.HelpHintCount);
        Assert.Equal("2", match.Table.HintCountText!.text);
        // Kept in a local so that the same marker object can be checked once the turn has passed
        // to the bot.
        var marker = match.Table.HintBox;
        Assert.NotNull(marker);
        Assert.True(marker!.activeSelf);
        // Looks through the whole board, because the hint has to mark exactly one cell and not
        // merely light the one that HintBox refers to.
        Assert.Single(match.Table.GameBoard.Cast<BoartItemscriptOffline>(), c => c.HintBox!.activeSelf);

        match.UseBooster(OfflineMatch.HintPath);
        Assert.Contains("You can use Hint only once per round.", match.Toasts());
        Assert.Equal(2, LocalPlayer.HelpHintCount);

        match.Host.StepUntil(() => match.Manager.CurrentTurn == "bot1", 5);
        Assert.False(marker.activeSelf);
        Assert.False(match.Table.UsedHint);
    }

    [Fact]
    public void A_hint_with_no_playable_card_spends_nothing()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        match.SetHand("2C");
        // Team2 takes each cell that 2C could be played on. As 2C is the only card in the hand,
        // the hint has nothing to suggest.
        match.Put(CellState.Team2, match.CellsOf("2C"));
        match.UseBooster(OfflineMatch.HintPath);

        Assert.Contains("You don't have any playable cards.", match.Toasts());
        Assert.Equal(3, LocalPlayer.HelpHintCount);
        Assert.False(match.Table.UsedHint);
    }

    [Fact]
    public void A_hint_with_an_empty_stock_is_refused()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        LocalPlayer.HelpHintCount = 0;
        match.UseBooster(OfflineMatch.HintPath);
        Assert.Contains("You do not have any Help hint left.", match.Toasts());
        Assert.False(match.Table.UsedHint);
    }

    [Fact]
    public void The_sequence_hint_lights_possible_wins_for_every_team_and_follows_the_board()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 5);
        // Team2 lacks only (5,4) in row 5. Team1 holds corner (0,9), (1,9) and (2,9): two gaps, no win yet.
        match.Put(CellState.Team2, (5, 0), (5, 1), (5, 2), (5, 3));
        match.Put(CellState.Team1, (1, 9), (2, 9));
        // Team2 is already one cell short of a sequence at (5,4), yet the check lights nothing as
        // long as the booster has not been used.
        match.Table.CheckifPlayerCanWin();
        Assert.False(match.Cell(5, 4).PossWinHighlight!.activeSelf);

        match.UseBooster(OfflineMatch.SequenceHintPath);
        Assert.Contains("Sequence Hint is acivated !", match.Toasts());
        Assert.Equal(2, LocalPlayer.SequenceHelpHintCount);
        Assert.True(match.Cell(5, 4).PossWinHighlight!.activeSelf);
        // Column 9 still has gaps at (3,9) and (4,9). Only cells that would complete a sequence
        // with a single move are lit.
        Assert.False(match.Cell(4, 9).PossWinHighlight!.activeSelf);

        // Team1 fills (3,9) ("QC"): now (4,9) completes its column, and its marker appears by itself.
        Assert.Equal("QC", match.Cell(3, 9).item.CardName);
        // The hand is replaced by the card that belongs to (3,9), so the move below can be made
        // whatever was dealt.
        match.SetHand("QC");
        match.Play("QC", 3, 9);
        match.Host.StepFrames(2);
        Assert.True(match.Cell(4, 9).PossWinHighlight!.activeSelf);
        // The refresh after a move must add the new marker without losing Team2's earlier one.
        Assert.True(match.Cell(5, 4).PossWinHighlight!.activeSelf);

        // Moving on to another own turn shows that this limit holds for the whole game, whereas
        // the plain hint is limited per turn.
        match.NextOwnTurn();
        match.UseBooster(OfflineMatch.SequenceHintPath);
        Assert.Contains("You can use SequenceHint only once per game.", match.Toasts());
        Assert.Equal(2, LocalPlayer.SequenceHelpHintCount);
    }
    /// <summary>
    /// The numbers 4, 5 and 6 are the stocks the test sets, each different so that a dialog showing
    /// another booster's stock would fail. The 3 in the first text is what the match has left.
    /// Texts are compared whole, so spelling, quotes and line breaks must be exactly those of the
    /// dialog.
    /// </summary>
    public static TheoryData<string, string> DialogTexts => new()
    {
        {
            OfflineMatch.JockerPath,
            "You have 4 \"Jocker\" boosters.\nYou have 3 \"Jocker\" booster remaining for this match.\n\n\"Jocker\" booster can be used as wild card.\nYou can use 3 \"Jocker\" boosters in each match.\nWould you like to use \"Jocker\" booster?"
        },
        {
            OfflineMatch.HintPath,
            "You have 5 \"Hint\" boosters.\n\n\"Hint\" will use AI to deterine best possible card to play.\nWould you like to use \"Hint\" booster?"
        },
        {
            OfflineMatch.SequenceHintPath,
            "You have 6 \"SequenceHint\" Boosters.\n\n'\"SequenceHint\" will highlight positions on board where sequence is possible in next round for all teams.\nWould you like to use \"SequenceHint\" booster?"
        },
    };

    [Theory]
    [MemberData(nameof(DialogTexts))]
    public void Each_booster_asks_first_with_its_stock_and_no_uses_nothing(string booster, string text)
    {
        using var match = new OfflineMatch(GameType.Two_player);
        (LocalPlayer.JockerHintCount, LocalPlayer.HelpHintCount, LocalPlayer.SequenceHelpHintCount) = (4, 5, 6);

        // Clicks the button directly instead of calling UseBooster, because the dialog has to be
        // read while it is open and then answered with NO.
        match.Host.Click(booster);
        match.Host.Step(0.3f);
        Assert.Equal([text], match.Dialogs());
        Assert.NotNull(match.Table.popup);
        match.Answer("NO Button");

        Assert.Empty(match.Dialogs());
        Assert.Empty(match.Toasts());
        Assert.Equal((4L, 5L, 6L), (LocalPlayer.JockerHintCount, LocalPlayer.HelpHintCount, LocalPlayer.SequenceHelpHintCount));
        // Covers the state a booster would change in the match: the selected card, the wild cards
        // left and both used flags. Declining must leave them all as they were.
        Assert.Equal(("", 3, false, false), (match.Table.SelectedCardName, match.Table.maxJockerCnt, match.Table.UsedHint, match.Table.UsedSequenceHint));
        Assert.DoesNotContain(match.Table.GameBoard.Cast<BoartItemscriptOffline>(), c => c.HintBox!.activeSelf);
    }

    [Fact]
    public void The_hint_marks_a_cell_without_selecting_a_card_and_a_sequence_hint_needs_stock()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        LocalPlayer.SequenceHelpHintCount = 0;
        match.UseBooster(OfflineMatch.HintPath);
        Assert.Equal("", match.Table.SelectedCardName);
        // The hint turns on a cell's HintBox but must leave IsHighlighted off, so the player still
        // has to choose the card.
        Assert.DoesNotContain(match.Table.GameBoard.Cast<BoartItemscriptOffline>(), c => c.IsHighlighted);

        // The hint did not end the turn, so the refusal here comes from the empty stock and not
        // from waiting for a turn.
        match.UseBooster(OfflineMatch.SequenceHintPath);
        Assert.Contains("You do not have any Sequence hint left.", match.Toasts());
        Assert.False(match.Table.UsedSequenceHint);
    }
}
