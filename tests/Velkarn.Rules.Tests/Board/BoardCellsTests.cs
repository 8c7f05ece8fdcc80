/*
 * Checks that BoardCells, a flat board, gives the same results as a grid of BoardItem records
 * under the same rule core. The main test makes the same random moves on both boards, runs both
 * cores after each step and compares what they report. The others cover a new board's content, the
 * detached record that Record returns, and the refusal of positions off the board. Describe and
 * Positions turn results into values that compare by content.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Rules.Tests.Board;

public class BoardCellsTests
{
    /// <summary>
    /// Random chips (and removals) on a flat block and on a grid of records, the rule core run after
    /// each: every mark, count, event, possible-win list and draw decision must come out the same.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void The_rule_core_on_a_flat_block_decides_exactly_as_on_a_grid_of_records(int seed, bool shuffled)
    {
        // One generator drives both the shuffle and the moves, so a seed replays the whole run.
        var rng = new Random(seed);
        var layout = shuffled ? BoardLayout.Shuffled(rng) : BoardLayout.Standard();
        var cells = new BoardCells(layout);
        var grid = BoardLayout.CreateGrid(layout);
        var flat = new SequenceRuleCore(cells) { SequenceCount = 3 };
        var records = new SequenceRuleCore(grid) { SequenceCount = 3 };
        var flatMarks = new List<string>();
        var gridMarks = new List<string>();
        flat.SequenceMarked += (team, line, dir) => flatMarks.Add(Describe(team, line, dir));
        records.SequenceMarked += (team, line, dir) => gridMarks.Add(Describe(team, line, dir));
        CellState[] teams = [CellState.Team1, CellState.Team2, CellState.Team3];
        string[][] hands = [["6D", "JS"], ["7D"]];

        for (var step = 0; step < 300; step++)
        {
            // The first five steps lay a row for Team1, so at least one line is marked whatever the seed.
            var (r, c) = step < 5 ? (4, 2 + step) : (rng.Next(10), rng.Next(10));
            // Team3 is drawn one time in four; the other draws split evenly between Team1 and
            // Team2.
            var team = step < 5 ? CellState.Team1 : teams[rng.Next(4) == 0 ? 2 : rng.Next(2)];
            if (cells[r, c] == CellState.Empty)
            {
                cells[r, c] = team;
                grid[r, c].state = team;
            }
            else if (step >= 5 && SequenceRuleCore.IsRemovable(cells[r, c]) && rng.Next(4) == 0)
            {
                // Only a plain chip gets here; taking back a win chip would break a line already
                // counted.
                cells[r, c] = CellState.Empty;
                grid[r, c].state = CellState.Empty;
            }

            // This call marks chips and raises counts, so each core is asked exactly once per
            // step; an extra call on one side could set them apart.
            Assert.Equal(records.CheckForSequence(team), flat.CheckForSequence(team));
            for (var i = 0; i < 100; i++)
                Assert.True(grid[i / 10, i % 10].state == cells[i / 10, i % 10], $"seed {seed} step {step}: cell {i} differs");
            Assert.Equal(records.TeamSequenceCount, flat.TeamSequenceCount);
            Assert.Equal(Positions(records.CheckifPlayerCanWin(teams)), Positions(flat.CheckifPlayerCanWin(teams)));
            Assert.Equal(records.DecideOutcome(0, hands).Kind, flat.DecideOutcome(0, hands).Kind);
        }

        // Without this, two empty lists would pass as equal.
        Assert.NotEmpty(gridMarks);
        Assert.Equal(gridMarks, flatMarks);
    }

    [Fact]
    public void A_new_block_has_only_its_corners_taken_and_reads_names_from_the_layout()
    {
        var cells = new BoardCells(BoardLayout.Standard());

        for (var r = 0; r < 10; r++)
        for (var c = 0; c < 10; c++)
            Assert.Equal(BoardLayout.IsCornerPosition(r, c) ? CellState.CORNER : CellState.Empty, cells[r, c]);
        Assert.Equal("6D", cells.CardName(0, 1));
        var record = cells.Record(7, 3);
        Assert.Equal((new Vector2(7, 3), "6D", CellState.Empty), (record.ItemPos, record.CardName, record.state));
        // The record is a copy: writing to it must leave the block as it was.
        record.state = CellState.Team1;
        Assert.Equal(CellState.Empty, cells[7, 3]);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(-1, 5)]
    [InlineData(5, -1)]
    public void A_position_off_the_board_is_refused_rather_than_read_as_a_neighbouring_row(int row, int column)
    {
        // With a row * 10 + column index, (0, 10) would land on (1, 0) and (5, -1) on (4, 9), so
        // each coordinate needs its own range check.
        var cells = new BoardCells(BoardLayout.Standard());

        Assert.Throws<ArgumentOutOfRangeException>(() => cells[row, column]);
        Assert.Throws<ArgumentOutOfRangeException>(() => cells[row, column] = CellState.Team1);
    }

    /// <summary>
    /// Turned into text while the event is raised, since cells in the line may change state later.
    /// </summary>
    private static string Describe(CellState team, IReadOnlyList<BoardItem> line, SequenceDirection direction) =>
        $"{team} {direction} " + string.Join(" ", line.Select(c => $"{c.Row},{c.Column}:{c.CardName}:{c.state}"));

    private static List<(float, float)> Positions(List<BoardItem> cells) => cells.Select(c => (c.ItemPos.X, c.ItemPos.Y)).ToList();
}
