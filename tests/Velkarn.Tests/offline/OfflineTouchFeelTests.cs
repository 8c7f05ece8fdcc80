/*
 * Drives the pointer frame by frame over the hand and the board, and checks the state, position,
 * scale and overlay that each touch produces. Pointer queues one input frame and then steps the
 * host, so a tap is spelled out as a press, a hold and a release, with enough frames in between
 * for the movement to settle. HandFeel supplies the hand's states and raise distances; each cell's
 * Feel supplies its target kind, ghost, wash, ring and cross. A card must be selected before cells
 * are examined, since the selection decides which of them are targets.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace Velkarn.Tests.Offline;

/// <summary>Hover, press and selection feedback on the hand and on the cells the selected card can take.</summary>
public class OfflineTouchFeelTests
{
    static ScriptedInput Input(OfflineMatch match) => match.Host.input;

    /// <summary>One frame of input with the pointer at a point, the button held or not.</summary>
    static void Pointer(OfflineMatch match, Vector2 at, bool held = false, bool down = false, bool up = false, int frames = 1)
    {
        // Only one input frame is queued however many are stepped. The callers rely on the
        // position and the held button lasting through the rest: a hold stepped for 30 frames must
        // still read as Pressed.
        var f = new InputFrame { mousePosition = at };
        f.buttonHeld[0] = held;
        f.buttonDown[0] = down;
        f.buttonUp[0] = up;
        Input(match).Enqueue(f);
        match.Host.StepFrames(frames);
    }

    /// <summary>
    /// A resting place for the pointer, used to see cards and cells without any hover effect.
    /// </summary>
    static readonly Vector2 Away = new(1800, 700);

    static HandFeel Hand(OfflineMatch match) => match.Host.Get<HandFeel>(OfflineMatch.Canvas + "/Hand");

    static Node Slot(OfflineMatch match, int i) => match.Table.LocalPlayerCards[i];

    static Node Outline(OfflineMatch match, int i) => Slot(match, i).FindChild("Outline")!;

    [Fact]
    public void A_hand_card_rises_under_the_pointer_sinks_when_pressed_and_the_selected_one_stands_up_with_a_gold_outline()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 60);
        match.SetHand("2S", "3S", "4S", "5S", "6S", "7S", "8S");
        // The pointer is parked and the hand left to settle first, because every raise below is
        // measured against this resting height.
        Pointer(match, Away, frames: 30);
        var hand = Hand(match);
        float rest = Slot(match, 2).anchoredPosition.Y;
        Assert.Equal(TouchState.Idle, hand.StateOf(2));
        Assert.False(Outline(match, 2).activeSelf);

        var centre = Slot(match, 2).worldRect.Center;
        Pointer(match, centre, frames: 30);
        Assert.Equal(TouchState.Hovered, hand.StateOf(2));
        Assert.Equal(TouchState.Idle, hand.StateOf(3));
        float hovered = Slot(match, 2).anchoredPosition.Y;
        // Y grows downwards, so a risen card has a smaller Y and its raise is the resting value
        // minus the current one.
        AssertRaised(hand, Slot(match, 2), Outline(match, 2), rest - hovered, HandFeel.HoverRaise);
        Assert.True(Outline(match, 2).activeSelf);
        // The card under the pointer is drawn over its neighbours.
        Assert.Same(Slot(match, 2), Slot(match, 2).parent!.children[^1]);

        Pointer(match, centre, held: true, down: true);
        Pointer(match, centre, held: true, frames: 30);
        Assert.Equal(TouchState.Pressed, hand.StateOf(2));
        // Sinking increases Y, so the pressed card must lie lower than the hovered one by about
        // PressSink, with one unit of tolerance.
        Assert.True(Slot(match, 2).anchoredPosition.Y > hovered + HandFeel.PressSink - 1);
        // Pressing alone selects nothing; the name is set only once the button is released over
        // the card.
        Assert.Equal("", match.Table.SelectedCardName);

        Pointer(match, centre, up: true);
        // Moving away removes the hover, so the height that remains comes from the selection
        // alone, even though the touch state is back to Idle.
        Pointer(match, Away, frames: 30);
        Assert.Equal("4S", match.Table.SelectedCardName);
        Assert.Equal(2, hand.Selected);
        Assert.Equal(TouchState.Idle, hand.StateOf(2));
        AssertRaised(hand, Slot(match, 2), Outline(match, 2), rest - Slot(match, 2).anchoredPosition.Y, HandFeel.SelectedRaise);
        Assert.True(Outline(match, 2).activeSelf);
        Assert.Equal(HandFeel.SelectedOutline, Outline(match, 2).GetComponent<Image>()!.color);
        Assert.False(Outline(match, 3).activeSelf);
    }

    /// <summary>
    /// A standing card rises its full height, or stops with its outline on the board's lowest cells' edge
    /// when that comes first: it is visibly up and never over a cell.
    /// </summary>
    static void AssertRaised(HandFeel hand, Node slot, Node outline, float raise, float nominal)
    {
        // The first two checks bound the rise, the third keeps the outline below the board, and
        // the last accepts a short rise only if the board caused it. With a nominal raise of 30,
        // say, a card that rose 18 passes only when its outline top is within half a unit of
        // ClearLine.
        Assert.True(raise > 4, $"rose only {raise}");
        Assert.True(raise <= nominal + 1, $"rose {raise}, more than {nominal}");
        float top = outline.worldRect.Y;
        Assert.True(top >= hand.ClearLine - 0.5f, $"outline top {top} over the board's cells (they end at {hand.ClearLine})");
        Assert.True(raise >= nominal - 1 || top <= hand.ClearLine + 0.5f, $"stopped at {top}, short of both its raise and the board");
    }

    [Fact]
    public void A_selected_card_never_covers_a_board_cell_whichever_card_it_is()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 60);
        match.SetHand("2S", "3S", "4S", "5S", "6S", "7S", "8S");
        for (int slot = 0; slot < 7; slot++)
        {
            match.Host.Click(OfflineMatch.SlotPath(slot));
            // The pointer stays on the selected card: it stands at its highest.
            Pointer(match, Slot(match, slot).worldRect.Center, frames: 30);
            Assert.Equal(slot, Hand(match).Selected);
            // The outline is measured instead of the slot, since it must stay off the cells too.
            var card = Outline(match, slot).worldRect;
            Assert.True(Outline(match, slot).activeSelf);
            var cells = match.Host.Get(OfflineMatch.Canvas).GetComponentsInChildren<BoartItemscriptOffline>().Select(c => c.node.worldRect).ToList();
            // The overlap check below would pass on an empty list or on a board still small from
            // growing in, so the cell count and the board's lower edge are confirmed first.
            Assert.Equal(100, cells.Count);
            Assert.True(cells.Max(c => c.Bottom) > 800, "the board has not grown in");
            Assert.DoesNotContain(cells, c => c.X < card.Right && card.X < c.Right && c.Y < card.Bottom && card.Y < c.Bottom);
        }
    }

    [Fact]
    public void Only_a_cell_the_card_can_take_reacts_to_the_pointer_and_it_shows_the_chip_it_would_get()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 60);
        match.SetHand("3H", "2S");
        // Both cards are in the hand but only 3H is selected, so the 2S cell is an ordinary one
        // that must not react even though its card is held.
        var (target, other) = (match.CellsOf("3H")[0], match.CellsOf("2S")[0]);
        match.Table.OnCardSelect("3H");
        var cell = match.Cell(target.row, target.col);
        var plain = match.Cell(other.row, other.col);
        Assert.Equal(TargetKind.Card, cell.Feel!.Target);
        Assert.Equal(TargetKind.None, plain.Feel!.Target);

        Pointer(match, plain.node.worldRect.Center, frames: 20);
        Assert.Equal(TouchState.Idle, plain.Feel.State);
        Assert.Equal(1f, plain.node.localScale.X);

        Pointer(match, cell.node.worldRect.Center, frames: 20);
        Assert.Equal(TouchState.Hovered, cell.Feel.State);
        // The last argument is a number of decimal places, which allows for a scale that eases
        // towards its goal.
        Assert.Equal(CellFeel.HoverScale, cell.node.localScale.X, 3);
        Assert.Equal(match.Table.GetChip(match.Local.PlayerTeam), cell.Feel.Ghost!.sprite);
        Assert.True(cell.Feel.Ghost.color.a > 0.3f);

        Pointer(match, cell.node.worldRect.Center, held: true, down: true);
        Pointer(match, cell.node.worldRect.Center, held: true, frames: 20);
        Assert.Equal(TouchState.Pressed, cell.Feel.State);
        Assert.Equal(CellFeel.PressScale, cell.node.localScale.X, 3);
        // Holding the button shows the pressed look but commits nothing; the chip is placed on
        // release.
        Assert.Equal(CellState.Empty, cell.item.state);

        // Released on the cell it is a tap: the chip goes down, the card is spent and the cell calms down.
        Pointer(match, cell.node.worldRect.Center, up: true, frames: 20);
        Assert.Equal(match.Local.PlayerTeam, cell.item.state);
        // The pointer is still over the cell here. It reads Idle because a taken cell is no longer
        // a target, not because the pointer has left.
        Assert.Equal(TargetKind.None, cell.Feel.Target);
        Assert.Equal(TouchState.Idle, cell.Feel.State);
        Assert.Equal(1f, cell.node.localScale.X);
    }

    // Local Team1; opponent chip on (1,2) "2H"; every other non-corner cell empty.
    [Theory]
    [InlineData("3H", TargetKind.Card, true)]
    [InlineData("JC", TargetKind.WildPlace, false)]
    [InlineData("JS", TargetKind.WildPlace, false)]
    [InlineData("JJ", TargetKind.WildPlace, false)]
    [InlineData("JD", TargetKind.Remove, false)]
    public void Each_card_marks_its_targets_in_its_own_look_and_only_its_own_cells_get_a_wash(string card, TargetKind kind, bool washed)
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 60);
        match.Put(CellState.Team2, (1, 2));
        // Selecting by name makes the marks independent of the hand that was dealt.
        match.Table.OnCardSelect(card);
        match.Host.StepFrames(1);

        var marked = match.Table.GameBoard.Cast<BoartItemscriptOffline>().Where(c => c.Feel!.Target != TargetKind.None).ToList();
        Assert.NotEmpty(marked);
        Assert.All(marked, c => Assert.True(c.IsHighlighted));
        var empties = marked.Where(c => c.item.state == CellState.Empty).ToList();
        // The marked list holds no cell with target None, so for JD this line fails as soon as one
        // empty cell is marked. For the other cards each marked empty cell must carry the kind
        // given in the row.
        Assert.All(empties, c => Assert.Equal(kind == TargetKind.Remove ? TargetKind.None : kind, c.Feel!.Target));
        var chip = match.Cell(1, 2).Feel!;
        // JJ both places and removes, so it marks this opponent chip as Remove while its empty
        // cells are WildPlace. JC and JS leave the chip unmarked.
        Assert.Equal(card is "JD" or "JJ" ? TargetKind.Remove : TargetKind.None, chip.Target);
        // The wash depends on the card and the ring does not: 3H washes its cells, the jacks do
        // not, and all marked cells show a ring.
        Assert.All(marked, c => Assert.Equal(washed, c.Feel!.Wash!.color.a > 0.05f));
        Assert.All(marked, c => Assert.True(c.Feel!.Ring!.color.a > 0.5f));
    }

    [Fact]
    public void A_chip_a_one_eyed_jack_can_take_shows_a_cross_only_under_the_pointer()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 60);
        match.Put(CellState.Team2, (4, 4));
        match.Table.OnCardSelect("JH");
        var cell = match.Cell(4, 4);
        Pointer(match, Away, frames: 5);
        Assert.False(cell.Feel!.Cross!.activeSelf);
        Pointer(match, cell.node.worldRect.Center, frames: 5);
        Assert.True(cell.Feel.Cross.activeSelf);
        // Taking a chip places none, so the ghost must stay fully transparent while the cross is
        // shown.
        Assert.Equal(0f, cell.Feel.Ghost!.color.a);
    }
}
