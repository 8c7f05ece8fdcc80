/*
 * Checks the looks and sounds of an offline match: the growing board, chips that blink or fly off,
 * the wave over a sequence, the end of the match and the shaking table. Moves are made through
 * OfflineMatch, and the host is then stepped by frames or seconds, so the length of each step
 * decides which moment of an animation is examined. Moving copies are found in the table's
 * AnimationLayer, apart from the chip images of the cells.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Tests.Offline;

public class OfflineEffectsTests
{
    [Fact]
    public void The_board_grows_in_at_the_start()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        // The fixture has run a few frames: the board is on its way up, and is full size a quarter second in.
        var board = match.Table.BoardParent!;
        Assert.True(board.localScale.X < 1);
        match.Host.Step(0.3f);
        Assert.Equal(Vector3.One, board.localScale);
    }

    [Fact]
    public void A_placed_chip_blinks_as_a_copy_that_goes_away_and_the_placement_sounds()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        // Lets the board reach full size first, so that positions on it no longer change while the
        // chip is compared with its copy.
        match.Host.Step(0.3f);
        match.SetHand("3H");
        match.Play("3H", 1, 1);
        match.Host.StepFrames(1);

        var layer = match.Table.AnimationLayer!;
        var copy = Assert.Single(layer.children);
        Assert.Equal("chip_blue", copy.GetComponent<Velkarn.Platform.Image>()!.sprite);
        // The copy has to start exactly over the chip it stands for.
        Assert.Equal(match.Cell(1, 1).ChipImage!.node.position, copy.position);
        Assert.True(OfflineMatch.Playing("chip_placement_sound"));
        match.Host.Step(0.3f);
        Assert.True(copy.localScale.X > 1.5f);
        match.Host.Step(1.4f);
        // About 1.7 seconds after the move the copy is gone, and the cell's own chip must be fully
        // visible.
        Assert.True(copy.isDestroyed);
        Assert.Equal(1f, match.Cell(1, 1).ChipImage!.color.a);
    }

    [Fact]
    public void A_removed_chip_fades_from_the_cell_and_its_copy_flies_off_to_the_right()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        match.Put(CellState.Team2, (2, 2));
        // Put sets only the state of the cell, not its picture. The image is made opaque here so
        // that the zero alpha below is the work of the removal.
        match.Cell(2, 2).ChipImage!.color = new Velkarn.Platform.Color(1, 1, 1, 1);
        match.SetHand("JD");
        match.Play("JD", 2, 2);
        match.Host.StepFrames(1);

        Assert.Equal(0f, match.Cell(2, 2).ChipImage!.color.a);
        var copy = Assert.Single(match.Table.AnimationLayer!.children);
        float startX = copy.position.X;
        // By 1.6 seconds the copy is more than 300 units to the right of its start, and 1.2
        // seconds later it is destroyed.
        match.Host.Step(1.6f);
        Assert.True(copy.position.X > startX + 300);
        match.Host.Step(1.2f);
        Assert.True(copy.isDestroyed);
    }

    [Fact]
    public void A_sequence_chimes_and_its_chips_blink_in_a_wave_back_to_normal_size()
    {
        // Two sequences are needed to win, so the one completed here does not end the match.
        using var match = new OfflineMatch(GameType.Two_player, sequences: 2);
        // Three chips and the one played on (0, 4) make five together with the corner at (0, 0).
        match.Put(CellState.Team1, (0, 1), (0, 2), (0, 3));
        match.SetHand("9D");
        match.Play("9D", 0, 4);
        match.Host.StepFrames(2);
        Assert.True(OfflineMatch.Playing("Sequence_Complete_sound"));

        var chips = Enumerable.Range(0, 5).Select(c => match.Cell(0, c).ChipImage!.node).ToList();
        // The wave starts at column 0, so after two frames only the first chip is sure to have
        // grown.
        Assert.True(chips[0].localScale.X > 1);
        match.Host.Step(2);
        Assert.All(chips, c => Assert.Equal(Vector3.One, c.localScale));
    }

    [Theory]
    [InlineData(true, "Winning_sound")]
    [InlineData(false, "lose_sound")]
    public void The_end_of_the_match_sounds_for_the_winner_and_the_loser(bool localWins, string clip)
    {
        using var match = new OfflineMatch(GameType.Two_player, sequences: 1);
        var team = localWins ? CellState.Team1 : CellState.Team2;
        OfflineManager.TeamSequenceCount[team] = 1;
        // The outcome is announced directly, without a play, so the same setup serves for winning
        // and losing.
        match.Manager.AnnounceOutcome(new MatchOutcome(MatchOutcomeKind.Win, team, 1));
        Assert.True(OfflineMatch.Playing(clip));
        Assert.Equal(localWins ? 20f : 5f, LocalPlayer.levelProgress);
        // Read last, because Dialogs() finishes the ending and steps a frame before it lists the
        // texts.
        Assert.Equal([team + " won the game with sequence count = 1"], match.Dialogs().Select(d => d).ToArray());
    }
    [Fact]
    public void Only_the_local_players_own_chips_shake_the_table_and_only_briefly()
    {
        using var match = new OfflineMatch(GameType.Two_player, turnTime: 3);
        var canvas = match.Host.Find(OfflineMatch.Canvas)!;
        // Gives the buzz at the start of the turn time to die down, so that rest is the position
        // of a still canvas.
        match.Host.Step(0.3f);
        var rest = canvas.localPosition;
        // Returns the largest distance from rest over the given frames, so 0 means that the canvas
        // stood still in each of them.
        float Shake(int frames)
        {
            float largest = 0;
            for (int f = 0; f < frames; f++)
            {
                match.Host.StepFrames(1);
                largest = MathF.Max(largest, Vector3.Distance(rest, canvas.localPosition));
            }
            return largest;
        }

        match.SetHand("3H");
        match.Play("3H", 1, 1);
        // A short buzz of about three frames; the turn-start buzz is twice as long.
        int shaken = 0;
        // Counts shaking frames one by one up to the first still one, which is not counted. A
        // canvas that never settles stops at 20 and fails the range check.
        while (shaken < 20 && Shake(1) > 0)
            shaken++;
        Assert.InRange(shaken, 1, 3);
        Assert.Equal(CellState.Team1, match.Cell(1, 1).item.state);

        match.Host.StepUntil(() => match.Manager.CurrentTurn == "bot1", 10);
        var rows = StatsPanel.instance!.HistroyScrollParent!;
        int before = rows.childCount;
        // A new history row is the sign that the bot has played. Every frame until then must be
        // still, for at most 600 frames.
        for (int f = 0; f < 600 && rows.childCount == before; f++)
            Assert.Equal(0f, Shake(1));
        // Without this check the loop could run out with no bot move at all, and the test would
        // have shown nothing.
        Assert.True(rows.childCount > before, "the bot never played");
        // Covers a buzz that would begin only after the row has appeared.
        Assert.Equal(0f, Shake(3));
    }

    [Fact]
    public void A_removal_sounds_like_a_placement()
    {
        using var match = new OfflineMatch(GameType.Two_player);
        match.Put(CellState.Team2, (2, 2));
        match.SetHand("JH");
        match.Play("JH", 2, 2);
        match.Host.StepFrames(1);
        Assert.Equal(CellState.Empty, match.Cell(2, 2).item.state);
        Assert.True(OfflineMatch.Playing("chip_placement_sound"));
        // The removal completes no sequence, so only the placement sound is expected of these two.
        Assert.False(OfflineMatch.Playing("Sequence_Complete_sound"));
    }
}
