/*
 * Pins down the rules of SequenceRuleCore: which lines of five are marked, what is counted and
 * reported, when a match is won or drawn, and which empty cells would finish a line. Boards come
 * from BoardFixture drawings, often built with Rows, which changes single rows of an empty board.
 * The core works on the grid it is given, so tests can place chips by writing to that grid, call
 * CheckForSequence to mark and count, and then DecideOutcome, which reads those counts.
 * Table-driven cases carry a name that is shown on failure.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Rules.Tests.Board;

public class SequenceRuleCoreTests
{
    /// <summary>
    /// Replaces whole rows of the empty board. The clone keeps the shared EmptyRows unchanged, and
    /// a shallow one is enough because strings are immutable.
    /// </summary>
    private static string[] Rows(params (int Row, string Text)[] changes)
    {
        var rows = (string[])BoardFixture.EmptyRows.Clone();
        foreach (var (row, text) in changes) rows[row] = text;
        return rows;
    }

    /// <summary>
    /// Each case gives a name, the board before, the number of lines added and the board after. A
    /// new line may reuse at most one win chip: "AAAAA1111." passes with cells 4 to 8, while in
    /// "AAAAA111.." cells 3 to 7 hold two and cells 4 to 8 are one chip short. Marks take effect at
    /// once: after row 2 is marked from (2,2), the column from that cell holds two win chips, (2,2)
    /// and (4,2), and is left alone.
    /// </summary>
    public static TheoryData<string, string[], int, string[]> Sequences => new()
    {
        { "corner plus four in row 0", Rows((0, "#1111....#")), 1, Rows((0, "#AAAA....#")) },
        {
            "same corner again down column 0",
            Rows((0, "#AAAA....#"), (1, "1........."), (2, "1........."), (3, "1........."), (4, "1.........")), 1,
            Rows((0, "#AAAA....#"), (1, "A........."), (2, "A........."), (3, "A........."), (4, "A........."))
        },
        { "new row sharing one win chip", Rows((5, "AAAAA1111.")), 1, Rows((5, "AAAAAAAAA.")) },
        { "three more chips are not enough", Rows((5, "AAAAA111..")), 0, Rows((5, "AAAAA111..")) },
        { "two win chips inside a line", Rows((5, "A1A11.....")), 0, Rows((5, "A1A11.....")) },
        { "two win chips from the start cell", Rows((5, "AA111.....")), 0, Rows((5, "AA111.....")) },
        { "nine in a row make two sharing the middle", Rows((5, "111111111.")), 2, Rows((5, "AAAAAAAAA.")) },
        { "another team's win chips never count", Rows((5, "11B11.....")), 0, Rows((5, "11B11.....")) },
        { "another team's chips never count", Rows((5, "11211.....")), 0, Rows((5, "11211.....")) },
        {
            "row and column through one cell",
            Rows((0, "#...1....#"), (1, "....1....."), (2, "....1....."), (3, "....1....."), (4, "11111.....")), 2,
            Rows((0, "#...A....#"), (1, "....A....."), (2, "....A....."), (3, "....A....."), (4, "AAAAA....."))
        },
        {
            "row and column from the same start cell",
            Rows((2, "..11111..."), (3, "..1......."), (4, "..1......."), (5, "..1......."), (6, "..1.......")), 2,
            Rows((2, "..AAAAA..."), (3, "..A......."), (4, "..A......."), (5, "..A......."), (6, "..A......."))
        },
        {
            "a line may not reuse a chip marked by this placement and an older win chip",
            Rows((2, "..11111..."), (3, "..1......."), (4, "AAAAA....."), (5, "..1......."), (6, "..1.......")), 1,
            Rows((2, "..AAAAA..."), (3, "..1......."), (4, "AAAAA....."), (5, "..1......."), (6, "..1......."))
        },
        {
            "down-right diagonal through corner",
            Rows((1, ".1........"), (2, "..1......."), (3, "...1......"), (4, "....1.....")), 1,
            Rows((1, ".A........"), (2, "..A......."), (3, "...A......"), (4, "....A....."))
        },
        {
            "down-left diagonal",
            Rows((2, "........2."), (3, ".......2.."), (4, "......2..."), (5, ".....2...."), (6, "....2.....")), 1,
            Rows((2, "........B."), (3, ".......B.."), (4, "......B..."), (5, ".....B...."), (6, "....B....."))
        },
        {
            "down-left from a corner comes first and keeps the corner",
            Rows((1, "........2."), (2, ".......2.."), (3, "......2..."), (4, ".....2...."), (5, "....2.....")), 1,
            Rows((1, "........B."), (2, ".......B.."), (3, "......B..."), (4, ".....B...."), (5, "....2....."))
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Marks_completed_sequences(string name, string[] before, int expectedAdded, string[] after)
    {
        var board = BoardFixture.Parse(before);
        // The team is read off the drawing: any '2' or 'B' selects Team2. So "11B11" is checked
        // for Team2, with one chip of its own among four of Team1.
        var team = before.SelectMany(r => r).Any(ch => ch == '2' || ch == 'B') ? CellState.Team2 : CellState.Team1;
        var core = new SequenceRuleCore(board);

        var added = core.CheckForSequence(team);

        Assert.True(expectedAdded == added, name);
        Assert.Equal(after, BoardFixture.Draw(board));
        // Only lines marked by this call count: a new core starts at 0, even if the drawing
        // already shows win chips.
        Assert.Equal(expectedAdded, core.TeamSequenceCount[team]);
    }

    [Theory]
    [InlineData(CellState.Empty)]
    [InlineData(CellState.Team2Win)]
    [InlineData(CellState.CORNER)]
    public void A_state_that_is_no_team_marks_and_counts_nothing(CellState notATeam)
    {
        // Row 0 holds a finished but unmarked Team1 line, so wrongly marking it would show in the
        // drawing.
        var rows = Rows((0, "#1111....#"), (5, "AAAAA....."));
        var board = BoardFixture.Parse(rows);
        var core = new SequenceRuleCore(board);
        var asked = 0;
        core.SequenceCountUpdated += (_, _) => Assert.Fail("no count to report");
        core.GameWinCheckRequested += _ => asked++;

        Assert.Equal(0, core.CheckForSequence(notATeam));

        Assert.Equal(rows, BoardFixture.Draw(board));
        Assert.Equal(SequenceRuleCore.PopulateDict(), core.TeamSequenceCount);
        // The decision is asked for even when nothing was marked, while the count event stays
        // silent.
        Assert.Equal(1, asked);
        Assert.Equal(MatchOutcomeKind.None, core.DecideOutcome(10, [["2C"]]).Kind);
    }

    [Fact]
    public void Reports_each_marked_line_then_the_count_then_asks_for_a_decision()
    {
        var board = BoardFixture.Parse(Rows((0, "#...1....#"), (1, "....1....."), (2, "....1....."), (3, "....1....."), (4, "11111.....")));
        var core = new SequenceRuleCore(board);
        var calls = new List<string>();
        core.SequenceMarked += (t, cells, dir) =>
            calls.Add($"{t} {dir} " + string.Join(" ", cells.Select(c => $"{c.Row},{c.Column}")));
        core.SequenceCountUpdated += (t, n) => calls.Add($"count {t} {n}");
        core.GameWinCheckRequested += t => calls.Add($"decide {t}");

        core.CheckForSequence(CellState.Team1);

        // The column starts at (0,4) and the row at (4,0), so lines come in row-major order of
        // their start cells. The count event follows once, with the total.
        Assert.Equal(
        [
            "Team1 Column 0,4 1,4 2,4 3,4 4,4",
            "Team1 Row 4,0 4,1 4,2 4,3 4,4",
            "count Team1 2",
            "decide Team1",
        ], calls);
    }

    [Fact]
    public void The_first_sequence_of_two_only_counts_and_the_second_wins()
    {
        var board = BoardFixture.Parse(Rows((5, "1111......")));
        var core = new SequenceRuleCore(board) { SequenceCount = 2 };
        var hands = new[] { new[] { "2C" }, new[] { "3C" } };

        // Fills the fifth cell of row 5. The core holds this same grid, so nothing else has to
        // pass the chip on.
        board[5, 4].state = CellState.Team1;
        core.CheckForSequence(CellState.Team1);
        Assert.Equal(MatchOutcome.Continue, core.DecideOutcome(50, hands));

        // Row 7 shares no cell with row 5, so the count goes from 1 to 2.
        for (var c = 0; c < 5; c++) board[7, c].state = CellState.Team1;
        core.CheckForSequence(CellState.Team1);
        var outcome = core.DecideOutcome(50, hands);

        Assert.Equal((MatchOutcomeKind.Win, CellState.Team1, 2), (outcome.Kind, outcome.Winner, outcome.SequenceCount));
        Assert.Equal("Team1 won the game with sequence count = 2", outcome.WinText);
    }

    [Fact]
    public void Teams_are_walked_in_order_and_a_winning_placement_that_also_draws_is_a_win_only()
    {
        var full = Enumerable.Repeat("2222222222", 10).ToArray();
        full[0] = full[9] = "#22222222#";
        var core = new SequenceRuleCore(BoardFixture.Parse(full)) { SequenceCount = 1 };
        // Set by hand: both teams reach the target of 1, but Team2 comes before Team4 in team
        // order.
        core.TeamSequenceCount[CellState.Team4] = 1;
        core.TeamSequenceCount[CellState.Team2] = 3;

        var outcome = core.DecideOutcome(0, [[]]);

        // The board has no empty cell, so a draw holds too; DecideOutcome must still put the win
        // first.
        Assert.True(core.CheckDraw(0, [[]]));
        Assert.Equal((MatchOutcomeKind.Win, CellState.Team2), (outcome.Kind, outcome.Winner));
    }

    [Fact]
    public void Teams_are_walked_from_Team1_even_when_the_counts_were_filled_in_another_order()
    {
        // Filled from Team4 down. Team4 and Team2 both have the 2 needed, so following insertion
        // order would name Team4; Team1, with 1, is passed over.
        var counts = new Dictionary<CellState, int> { [CellState.Team4] = 2, [CellState.Team3] = 0, [CellState.Team2] = 2, [CellState.Team1] = 1 };
        var core = new SequenceRuleCore(BoardFixture.Parse(BoardFixture.EmptyRows), counts) { SequenceCount = 2 };

        var outcome = core.DecideOutcome(30, [["2C"]]);

        Assert.Equal((MatchOutcomeKind.Win, CellState.Team2, 2), (outcome.Kind, outcome.Winner, outcome.SequenceCount));
    }

    // 2S lies on (1,3) and (9,8); 3S on (1,4) and (9,7); 7H on (4,6) and (5,1).
    private static readonly string[] TwoSpadesAndThreeSpadesTaken = Rows((1, "...12....."), (9, "#......21#"));

    /// <summary>
    /// With the deck empty, the match is drawn when no held card can be played: 2S and 3S have both
    /// their cells taken, 7H still has a free one, and a jack keeps the match open. Empty hands
    /// count as having no play.
    /// </summary>
    public static TheoryData<string, int, string[][], bool> Draws => new()
    {
        { "deck left, a free cell", 5, [["2S"], ["3S"]], false },
        { "deck empty, every held card dead", 0, [["2S", "3S"], ["2S"]], true },
        { "deck empty, a jack held", 0, [["2S"], ["JD"]], false },
        { "deck empty, a two-eyed jack held", 0, [["2S", "JC"]], false },
        { "deck empty, a held card with a free cell", 0, [["2S"], ["7H"]], false },
        { "deck empty, nobody holds anything", 0, [[], []], true },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void Draw_test(string name, int deckCount, string[][] hands, bool drawn)
    {
        var core = new SequenceRuleCore(BoardFixture.Parse(TwoSpadesAndThreeSpadesTaken));

        Assert.True(drawn == core.CheckDraw(deckCount, hands), name);
        // No sequence was counted, so a win cannot hide the draw result here.
        Assert.Equal(drawn ? MatchOutcomeKind.Draw : MatchOutcomeKind.None, core.DecideOutcome(deckCount, hands).Kind);
    }

    [Fact]
    public void A_full_board_is_drawn_even_with_cards_in_the_deck()
    {
        var rows = Enumerable.Repeat("1212121212", 10).ToArray();
        rows[0] = rows[9] = "#21212121#";
        var core = new SequenceRuleCore(BoardFixture.Parse(rows));

        Assert.True(core.CheckDraw(40, [["JC"]]));
    }

    /// <summary>
    /// Expected cells are those that would finish a line, one entry per line, in search order. For
    /// ".1111....." cells 0 to 4 lack (5,0) and cells 1 to 5 lack (5,5). In the crossing case (5,4)
    /// finishes both the column from (1,4) and the row from (5,0), so it is listed twice.
    /// </summary>
    public static TheoryData<string, string[], CellState[], (int, int)[]> PossibleWins => new()
    {
        { "corner and three chips", Rows((0, "#111.....#")), [CellState.Team1], [(0, 4)] },
        { "four in a row, both ends", Rows((5, ".1111.....")), [CellState.Team1], [(5, 0), (5, 5)] },
        { "an empty cell and an opponent chip", Rows((5, ".111.2....")), [CellState.Team1, CellState.Team2], [] },
        { "one own win chip may be reused", Rows((5, "A111......")), [CellState.Team1], [(5, 4)] },
        { "two own win chips may not", Rows((5, "AA11......")), [CellState.Team1], [] },
        {
            "a cell finishing two lines is listed twice",
            Rows((1, "....1....."), (2, "....1....."), (3, "....1....."), (4, "....1....."), (5, "1111......")),
            [CellState.Team1], [(0, 4), (5, 4), (5, 4)]
        },
        { "every team of the match, in the order given", Rows((5, "3333......"), (7, "1111......")), [CellState.Team3, CellState.Team1], [(5, 4), (7, 4)] },
        { "teams not in the match are not searched", Rows((5, "3333......")), [CellState.Team1, CellState.Team2], [] },
    };

    [Theory]
    [MemberData(nameof(PossibleWins))]
    public void Possible_win_search(string name, string[] rows, CellState[] teams, (int, int)[] expected)
    {
        var board = BoardFixture.Parse(rows);
        var core = new SequenceRuleCore(board);
        IReadOnlyList<BoardItem>? reported = null;
        core.PossibleWinsReady += list => reported = list;

        var found = core.CheckifPlayerCanWin(teams);

        Assert.True(expected.SequenceEqual(found.Select(b => (b.Row, b.Column))), name + ": " + string.Join(" ", found.Select(b => b.ItemPos)));
        Assert.Same(found, reported);
        Assert.All(found, b =>
        {
            // The results are copies with the cell's card and state, so changing one does not
            // touch the board.
            Assert.NotSame(board[b.Row, b.Column], b);
            Assert.Equal((board[b.Row, b.Column].CardName, CellState.Empty), (b.CardName, b.state));
        });
    }

    [Fact]
    public void Only_plain_team_chips_are_removable()
    {
        Assert.All(Enum.GetValues<CellState>(), s =>
            Assert.Equal(s is >= CellState.Team1 and <= CellState.Team4, SequenceRuleCore.IsRemovable(s)));
    }

    [Fact]
    public void Cell_values_for_a_team()
    {
        var core = new SequenceRuleCore(BoardLayout.CreateGrid(BoardLayout.Standard()));

        Assert.Equal(CellState.Team3, core.getCellState(CellState.CORNER, CellState.Team3));
        // The first own win chip reads as a plain chip and the second as Empty, because
        // WinStateCount runs on between calls; the order of these asserts matters.
        Assert.Equal(CellState.Team3, core.getCellState(CellState.Team3Win, CellState.Team3));
        Assert.Equal(CellState.Empty, core.getCellState(CellState.Team3Win, CellState.Team3));
        Assert.Equal(2, core.WinStateCount);
        Assert.Equal(CellState.Team1Win, core.getCellState(CellState.Team1Win, CellState.Team3));

        core.WinStateCount = 0;
        // This variant reads a corner as Empty and lets own win chips through both times, while
        // still counting them from the reset above.
        Assert.Equal(CellState.Empty, core.getCellStateSequenceCheck(CellState.CORNER, CellState.Team3));
        Assert.Equal(CellState.Team3, core.getCellStateSequenceCheck(CellState.Team3Win, CellState.Team3));
        Assert.Equal(CellState.Team3, core.getCellStateSequenceCheck(CellState.Team3Win, CellState.Team3));
        Assert.Equal(2, core.WinStateCount);
    }
}
