/*
 * Checks on-screen feedback in a hosted offline match by comparing layout rectangles and node
 * states. The toast theory selects and hovers a hand card, provokes a toast by the named cause,
 * then compares its pill with the hand slots and the clickable buttons. The dealing cue test
 * starts with waitForTurn false, so it can look while the board is still scaled below 1. Both step
 * the host's frames before they read a result.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace Velkarn.Tests.Offline;

/// <summary>Where toasts appear on the match screen, and the cue shown while the board is laid.</summary>
public class OfflineScreenCueTests
{
    /// <summary>
    /// Strict comparisons let rectangles share an edge: spans 0 to 10 and 10 to 20 do not overlap,
    /// because 10 &lt; 10 is false.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    public static TheoryData<string> ToastCauses() => new() { "invalid cell", "not your turn", "ad bonus", "times up" };

    [Theory]
    [MemberData(nameof(ToastCauses))]
    public void A_toast_on_the_match_screen_stays_clear_of_the_hand_even_with_a_card_standing_up(string cause)
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 60);
        match.SetHand("2S", "3S", "4S", "5S", "6S", "7S", "8S");
        match.Host.Click(OfflineMatch.SlotPath(3));
        // The pointer rests on the selected card, so it stands at its highest.
        var input = match.Host.input;
        input.Enqueue(new InputFrame { mousePosition = match.Table.LocalPlayerCards[3].worldRect.Center });
        match.Host.StepFrames(30);

        switch (cause)
        {
            case "invalid cell":
                // Slot 3 holds 5S and this cell shows 3H, so the tap is refused for the cell and
                // not for the turn.
                match.Host.Click(OfflineMatch.CellPath(1, 1));
                break;
            case "not your turn":
                match.Table.CanPlaceChip = false;
                match.Host.Click(OfflineMatch.CellPath(1, 1));
                break;
            case "ad bonus":
                match.Manager.OnAdsComplete();
                break;
            case "times up":
                match.Manager.TurnClock.TurnEnded(true, false);
                break;
        }
        match.Host.StepFrames(2);

        // A destroyed toast can still be listed as a child, so it is filtered out; Single then
        // fails on no toast as well as on two.
        var toasts = match.Table.NotificationParent!.children.Where(t => t.name == "Toast" && !t.isDestroyed).ToList();
        var pill = Assert.Single(toasts).FindChild("Pill")!.worldRect;
        var slots = match.Table.LocalPlayerCards.Where(s => s.activeInHierarchy).ToList();
        Assert.Equal(7, slots.Count);
        Assert.All(slots, s => Assert.False(Overlap(pill, s.worldRect), $"{cause}: toast {pill} over {s.name} {s.worldRect}"));
        // On screen, and clear of the board's cells and every other control the player may press next.
        Assert.InRange(pill.X, 0, 1920);
        Assert.InRange(pill.Right, 0, 1920);
        // WhyNotClickable gives null for a button that can be pressed now. The list must not be
        // empty, since Assert.All passes on an empty one.
        var controls = SceneManager.drawnRoots.SelectMany(r => r.GetComponentsInChildren<Button>())
            .Where(b => EventSystem.WhyNotClickable(b) == null)
            .ToList();
        Assert.NotEmpty(controls);
        Assert.All(controls, b => Assert.False(Overlap(pill, b.node.worldRect), $"{cause}: toast {pill} over {b.node.path}"));
    }

    [Fact]
    public void The_board_frame_says_the_cards_are_being_dealt_until_the_board_has_grown_in()
    {
        using var match = new OfflineMatch(GameType.Two_player, waitForTurn: false);
        const string cue = OfflineMatch.Canvas + "/BoardFrame/LoadingCue";
        var board = match.Table.BoardParent!;
        Assert.True(board.localScale.X < 1);
        Assert.True(match.Host.IsActive(cue));
        Assert.StartsWith("Dealing the cards", match.Host.TextOf(cue + "/Text"));

        match.Host.StepUntil(() => board.localScale.X >= 1, 2);
        match.Host.StepFrames(1);
        Assert.False(match.Host.IsActive(cue));
        match.Host.Step(2);
        Assert.False(match.Host.IsActive(cue));
    }
}
