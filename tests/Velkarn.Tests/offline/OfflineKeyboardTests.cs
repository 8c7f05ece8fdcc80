/*
 * Drives the match table by key presses and checks that they do what taps do. A number key or
 * left/right selects a hand card, the arrows then move MatchKeyboard's cursor among that card's
 * target cells, and Enter plays at the cursor. A null cursor means the keys are working on the
 * hand. The last test plays whole matches this way: on each step NextKey looks at the dialogs, the
 * turn, the selection and the cursor, and returns at most one key, so a play builds up over
 * several steps.
 */
using System.Numerics;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace Velkarn.Tests.Offline;

/// <summary>Playing the match table from the keyboard.</summary>
public class OfflineKeyboardTests
{
    static MatchKeyboard Keys(OfflineMatch match) => match.Host.Get<MatchKeyboard>("OfflineMatch/Keyboard");

    /// <summary>
    /// ItemPos holds the row in X and the column in Y. A missing cursor becomes (-1, -1), which
    /// matches no cell.
    /// </summary>
    static (int row, int col) At(BoartItemscriptOffline? cell) => cell == null ? (-1, -1) : ((int)cell.item.ItemPos.X, (int)cell.item.ItemPos.Y);

    [Fact]
    public void Number_keys_and_left_right_pick_hand_cards_the_same_way_a_tap_does()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 60);
        match.SetHand("2S", "3S", "4S", "5S");
        // The cases build on each other: each key acts on the selection left by the one before.
        var cases = new (KeyCode key, string selected)[]
        {
            (KeyCode.Alpha3, "4S"),
            (KeyCode.RightArrow, "5S"),
            (KeyCode.RightArrow, "2S"), // wraps round
            (KeyCode.LeftArrow, "5S"),
            (KeyCode.Alpha1, "2S"),
            (KeyCode.Alpha7, "2S"), // no seventh card: nothing changes
        };
        foreach (var (key, selected) in cases)
        {
            match.Host.PressKey(key);
            Assert.Equal(selected, match.Table.SelectedCardName);
            Assert.Null(Keys(match).Cursor);
        }
        Assert.Equal(0, match.Host.Get<HandFeel>(OfflineMatch.Canvas + "/Hand").Selected);
    }

    [Fact]
    public void Arrows_walk_the_cursor_over_the_cards_targets_only_and_enter_plays_there()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 60);
        // "3H" sits at (1,1) and (8,6) on the standard board.
        match.SetHand("3H", "2S");
        var cells = match.CellsOf("3H");
        // The arrow moves below rely on these two positions, so they are checked first.
        Assert.Equal([(1, 1), (4, 4)], cells);

        match.Host.PressKey(KeyCode.Alpha1);
        match.Host.PressKey(KeyCode.UpArrow);
        // The cursor starts on the target nearest the hand and shows it as hovered.
        var keys = Keys(match);
        Assert.Equal((4, 4), At(keys.Cursor));
        Assert.Equal(TouchState.Hovered, keys.Cursor!.Feel!.State);

        // The cursor jumps from target to target, not cell by cell. Left from (4,4) lands on (1,1)
        // although the row differs too.
        var moves = new (KeyCode key, (int, int) at)[]
        {
            (KeyCode.LeftArrow, (1, 1)),
            (KeyCode.LeftArrow, (1, 1)), // nothing further left
            (KeyCode.RightArrow, (4, 4)),
            (KeyCode.UpArrow, (1, 1)),
            (KeyCode.DownArrow, (4, 4)),
        };
        foreach (var (key, at) in moves)
        {
            match.Host.PressKey(key);
            Assert.Equal(at, At(keys.Cursor));
        }
        Assert.Equal(TouchState.Idle, match.Cell(1, 1).Feel!.State);

        // Down past the lowest target goes back to the hand; Enter comes back to the board.
        match.Host.PressKey(KeyCode.DownArrow);
        Assert.Null(keys.Cursor);
        // With no cursor, Enter just brings it back to the board. It takes a second Enter to place
        // the chip.
        match.Host.PressKey(KeyCode.Return);
        Assert.Equal((4, 4), At(keys.Cursor));

        match.Host.PressKey(KeyCode.Return);
        Assert.Equal(match.Local.PlayerTeam, match.Cell(4, 4).item.state);
        Assert.False(match.Table.CanPlaceChip);
        // Just the first slot is checked, so another "3H" drawn into a later slot does not fail
        // the test.
        Assert.DoesNotContain("3H", match.Local.playerCards.Take(1));
        Assert.Null(keys.Cursor);
    }

    [Fact]
    public void Enter_outside_the_turn_is_told_to_wait_like_a_tap_and_escape_still_asks_to_leave()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 60);
        match.SetHand("3H");
        match.Host.PressKey(KeyCode.Alpha1);
        match.Host.PressKey(KeyCode.UpArrow);
        // Clearing the flag by hand puts the table in its out-of-turn state without waiting for
        // the bot.
        match.Table.CanPlaceChip = false;
        match.Host.PressKey(KeyCode.Return);
        Assert.Contains("Please wait for your turn.", match.Toasts());
        Assert.Equal(CellState.Empty, match.Cell(4, 4).item.state);

        match.Host.PressBack();
        match.Host.Step(0.5f);
        Assert.Contains("Do You Want To Leave Room?", match.Dialogs());
        // While a dialog is up the arrows leave the board alone.
        var before = At(Keys(match).Cursor);
        match.Host.PressKey(KeyCode.LeftArrow);
        Assert.Equal(before, At(Keys(match).Cursor));
    }

    [Fact]
    public void D_swaps_the_selected_dead_card()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 60);
        // Both "3H" cells are covered, which makes the card in slot 2 dead.
        match.Put(CellState.Team2, (1, 1), (4, 4));
        match.SetHand("2S", "3H");
        match.Host.PressKey(KeyCode.Alpha2);
        match.Host.PressKey(KeyCode.D);
        Assert.True(match.Table.DeadCardReplaced);
        Assert.DoesNotContain("3H", match.Local.playerCards);
        Assert.Equal(2, match.Local.playerCards.Count);
    }

    public static TheoryData<GameType> Formats() => new() { GameType.Two_player, GameType.Three_player, GameType.TwoVsTwo };

    /// <summary>
    /// A whole match with nothing but key presses at the local seat: the bot chooser says what to play and
    /// the keys get there (number key for the card, arrows to the cell, Enter), Enter answers every dialog.
    /// </summary>
    [Theory]
    [MemberData(nameof(Formats))]
    public void A_whole_offline_match_is_played_to_its_result_with_the_keyboard_alone(GameType format)
    {
        using var match = new OfflineMatch(format, turnTime: 30, sequences: 1, timeScale: 10);
        var keys = Keys(match);
        var table = match.Table;
        int presses = 0, plays = 0, pressesThisTurn = 0, timeouts = 0;
        bool wasOpen = false;

        match.Host.StepUntil(() =>
        {
            if (match.Manager.ResultPanel!.activeSelf)
                return true;
            // CanPlaceChip going from false to true marks a new local turn and resets the press
            // count. Going from true to false counts as one play, so wasOpen must be updated after
            // both checks.
            if (table.CanPlaceChip && !wasOpen)
                pressesThisTurn = 0;
            if (!table.CanPlaceChip && wasOpen)
                plays++;
            wasOpen = table.CanPlaceChip;
            // This adds one for each step on which the toast is visible, not one per timeout, so
            // the total only tells zero from not zero.
            timeouts += match.Toasts().Count(t => t == TurnClockView.TimesUpText) > 0 ? 1 : 0;
            var key = NextKey(match, keys, ref pressesThisTurn);
            if (key is { } k)
            {
                presses++;
                match.Host.input.KeyPress(k);
            }
            return false;
        }, 3000);

        Assert.True(match.Manager.ResultPanel!.activeSelf);
        Assert.True(match.Room.isGameOver);
        Assert.True(plays >= 3, $"{plays} plays");
        var counts = OfflineManager.TeamSequenceCount;
        Assert.True(match.Manager.Wonteam == CellState.Empty || counts[match.Manager.Wonteam] >= 1);
        // No turn of the local seat ran out: every one was played from the keys.
        Assert.Equal(0, timeouts);
        // A play takes at least a card selection, a cursor move and Enter, so there must be more
        // presses than plays.
        Assert.True(presses > plays);
    }

    /// <summary>
    /// Works out the next key from the current screen alone, or null when it is not the local turn.
    /// The order of the checks matters: an open dialog is answered first, then come passing,
    /// swapping a dead card, selecting the card, and at last moving the cursor.
    /// </summary>
    static KeyCode? NextKey(OfflineMatch match, MatchKeyboard keys, ref int pressesThisTurn)
    {
        var table = match.Table;
        var fx = GeneralFX.instance!;
        if (fx.dialogList.Any(d => !d.dialog.isDestroyed && d.dialog.activeInHierarchy))
            return KeyCode.Return;
        if (!table.CanPlaceChip)
            return null;
        pressesThisTurn++;
        var hand = table.LocalHand!;
        // The chooser is given a copy of the hand, so nothing it does to the list can change the
        // real one.
        table.botLogic!.botDecision(new List<string>(hand), table.TableLocalTeam, table.GameBoard, table.DeckCount,
            out string card, out Vector2 pos, out string dead, out bool pass);
        if (pass)
            return KeyCode.P;
        // A swap takes two calls: the first selects the dead card and the next presses D. It is
        // skipped once this turn's swap is used or the deck is empty.
        if (!string.IsNullOrEmpty(dead) && !table.DeadCardReplaced && table.DeckCount > 0)
            return table.SelectedCardName == dead ? KeyCode.D : KeyCode.Alpha1 + hand.IndexOf(dead);
        // Number keys follow hand order, so a card at index 2 gives Alpha1 + 2, which is Alpha3.
        if (table.SelectedCardName != card)
            return KeyCode.Alpha1 + hand.IndexOf(card);
        if (keys.Cursor == null)
            return KeyCode.UpArrow;
        var at = keys.Cursor.item.ItemPos;
        // Many targets (a jack) can make the walk long: after a while any target the card can take will do.
        if (at == pos || pressesThisTurn > 40)
            return KeyCode.Return;
        // Rows are settled before columns. From (4,4) to (1,1), 4 > 1 gives the up arrow. Left and
        // right are used once the rows match.
        if (at.X != pos.X)
            return at.X > pos.X ? KeyCode.UpArrow : KeyCode.DownArrow;
        return at.Y > pos.Y ? KeyCode.LeftArrow : KeyCode.RightArrow;
    }
}
