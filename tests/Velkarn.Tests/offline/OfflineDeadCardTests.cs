/*
 * Plays out what happens to dead cards, whose board cells are all taken: swapping them, keeping
 * them when the deck is empty, and passing when nothing else is left. Each test builds its own
 * OfflineMatch, kills cards by putting opponent chips on their cells, and clicks the real buttons.
 * Chips go down before SetHand, because SetHand redraws the hand and with it the dead and pass
 * buttons.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Tests.Offline;

public class OfflineDeadCardTests
{
    [Fact]
    public void A_dead_card_is_swapped_once_per_turn_and_again_in_the_next_own_turn()
    {
        // One-second turns keep NextOwnTurn short, as it waits for the turn to run out.
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 1);
        match.Put(CellState.Team2, match.CellsOf("2C"));
        match.Put(CellState.Team2, match.CellsOf("3C"));
        match.SetHand("2C", "3C", "4C");
        // No copy of the dead cards can come back from the deck.
        match.Room.TwoCardDeck.RemoveAll(c => c is "2C" or "3C");
        Assert.True(match.Host.IsActive(OfflineMatch.DeadPath(0)));
        Assert.True(match.Host.IsActive(OfflineMatch.DeadPath(1)));
        Assert.False(match.Host.IsActive(OfflineMatch.DeadPath(2)));
        // Index 0 is the next card dealt. It is read before the swap takes it from the deck.
        string top = match.Room.TwoCardDeck[0];

        match.Host.Click(OfflineMatch.DeadPath(0));
        // The dead card leaves and the new one goes to the end, so "3C" moves from slot 1 to slot
        // 0, where the second click finds it.
        Assert.Equal(["3C", "4C", top], match.Local.playerCards);
        // A swap does not use up the turn.
        Assert.True(match.Table.CanPlaceChip);

        match.Host.Click(OfflineMatch.DeadPath(0));
        match.Host.Step(0.3f);
        Assert.Contains("You can replace \"Dead Card\" only once per round", match.Dialogs());
        Assert.Contains("3C", match.Local.playerCards);
        match.Answer("OK Button");

        match.NextOwnTurn();
        // Looked up again, since the hand may have shifted while the turns went by.
        int slot = match.Local.playerCards.IndexOf("3C");
        match.Host.Click(OfflineMatch.DeadPath(slot));
        Assert.DoesNotContain("3C", match.Local.playerCards);
    }

    [Fact]
    public void With_the_deck_empty_a_dead_card_stays_and_the_player_is_told()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        match.Put(CellState.Team2, match.CellsOf("2C"));
        match.SetHand("2C", "4C");
        match.EmptyDeck();

        // The live "4C" keeps this case apart from passing, which needs every card to be dead.
        match.Host.Click(OfflineMatch.DeadPath(0));

        Assert.Equal(["2C", "4C"], match.Local.playerCards);
        Assert.Contains("Card Deck is Empty cannot  replace card.", match.Toasts());
    }

    [Fact]
    public void The_pass_button_and_its_dialog_come_when_every_card_is_dead_and_the_deck_is_empty()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        match.Put(CellState.Team2, match.CellsOf("2C"));
        match.Put(CellState.Team2, match.CellsOf("3C"));
        const string deadText = "All Your cards are DeadCards and there no cards left in deck,you can either use \"Jocker\" Booster or Pass Chance";

        match.SetHand("2C", "3C");
        // Both cards are dead, but the deck can still replace them, so there is no reason to pass
        // yet.
        Assert.False(match.Host.IsActive(OfflineMatch.PassPath));
        match.EmptyDeck();
        // EmptyDeck changes only the counts and the deck. The same hand is set again to redraw it
        // and bring up the button.
        match.SetHand("2C", "3C");
        match.Host.Step(0.3f);
        Assert.True(match.Host.IsActive(OfflineMatch.PassPath));
        Assert.Single(match.Dialogs(), deadText);
        match.Answer("OK Button");

        // Shown once while the button stays up ...
        match.SetHand("2C", "3C");
        match.Host.Step(0.3f);
        Assert.Empty(match.Dialogs());
        // ... and again after a hand with a live card has hidden the button.
        match.SetHand("2C", "4C");
        Assert.False(match.Host.IsActive(OfflineMatch.PassPath));
        match.SetHand("2C", "3C");
        match.Host.Step(0.3f);
        Assert.Single(match.Dialogs(), deadText);
        match.Answer("OK Button");

        // A jack is never dead.
        match.SetHand("2C", "JD");
        Assert.False(match.Host.IsActive(OfflineMatch.PassPath));
    }

    [Fact]
    public void Passing_ends_the_turn_without_a_chip_or_a_card()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 5);
        match.Put(CellState.Team2, match.CellsOf("2C"));
        match.EmptyDeck();
        match.SetHand("2C");
        match.Host.Step(0.3f);
        match.Answer("OK Button");
        // Compared with the count after the pass rather than with a fixed number, because the
        // chips put on "2C" are included.
        int chips = match.Table.GameBoard.Cast<BoartItemscriptOffline>().Count(c => c.item.state != CellState.Empty);

        match.Host.Click(OfflineMatch.PassPath);

        Assert.False(match.Table.CanPlaceChip);
        Assert.Contains("Ada Has Passed.", match.Toasts());
        Assert.Equal(["2C"], match.Local.playerCards);
        Assert.Equal(chips, match.Table.GameBoard.Cast<BoartItemscriptOffline>().Count(c => c.item.state != CellState.Empty));
        // The limit shows that the pass ended the turn and not the clock: about 0.8 seconds have
        // been stepped so far, and 3 more stay below the 5 of a turn.
        match.Host.StepUntil(() => match.Manager.CurrentTurn == "bot1", 3);
    }

    [Fact]
    public void When_only_dead_cards_remain_everywhere_a_pass_draws_the_match()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 5);
        match.Put(CellState.Team2, match.CellsOf("2C"));
        match.EmptyDeck();
        match.SetHand("2C");
        // The bot gets only the dead card too. If it held a live one, the match could go on after
        // the pass.
        match.SetSeatHand(1, "2C");
        match.Host.Step(0.3f);
        match.Answer("OK Button");

        match.Host.Click(OfflineMatch.PassPath);
        match.Host.Step(0.3f);

        // Dialogs() first skips the ending of the match, which is what opens the result dialog.
        Assert.Contains("Game Draw!!!", match.Dialogs());
        Assert.True(match.Room.isGameOver);
    }
}
