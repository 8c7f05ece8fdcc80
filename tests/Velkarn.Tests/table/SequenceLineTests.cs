/*
 * Places chips on a cleared board and checks the lines that SequenceLines draws over completed
 * fives. EmptyBoard and Place set up the offline cases, Layer reads the recorded lines, and
 * AssertDrawn compares a record with the bar node on screen. Positions are vectors with the row in
 * X and the column in Y, unlike screen coordinates, and Centre converts between the two. The last
 * test takes the online route, where chips arrive as server messages and a new deal replaces the
 * board.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Art;
using Velkarn.Platform;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Tests.Online;

namespace Velkarn.Tests.Offline;

/// <summary>Each completed sequence gets a line in its team's colour from its first chip to its last, over the cells.</summary>
public class SequenceLineTests
{
    /// <summary>
    /// Three sequences are needed to win, so the one or two lines made here do not end the match.
    /// The caller disposes the match.
    /// </summary>
    static OfflineMatch EmptyBoard()
    {
        var match = new OfflineMatch(GameType.Two_player, sequences: 3);
        // The bot may have played before the local turn came; the lines below need their cells free.
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
                if (match.Cell(r, c).item.state != CellState.CORNER)
                    match.Cell(r, c).item.state = CellState.Empty;
        // Corners keep their state, since the shared-corner test relies on them counting for both
        // teams.
        return match;
    }

    /// <summary>
    /// Goes through the table's own SetChipAtPos, so a completed five is found as the chip lands;
    /// the tests read the lines without stepping a frame.
    /// </summary>
    static void Place(OfflineMatch match, CellState team, params (int r, int c)[] cells)
    {
        foreach (var (r, c) in cells)
            match.Table.SetChipAtPos(new Vector2(r, c), team);
    }

    static SequenceLines Layer(OfflineMatch match) =>
        match.Table.BoardParent!.FindChild(SequenceLines.LayerName)!.GetComponent<SequenceLines>()!;

    /// <summary>
    /// Five cells from a start and a step: (1, 7) with step (1, -1) gives (1, 7), (2, 6), (3, 5),
    /// (4, 4), (5, 3).
    /// </summary>
    static (int, int)[] Run((int r, int c) from, (int dr, int dc) step) =>
        Enumerable.Range(0, 5).Select(k => (from.r + step.dr * k, from.c + step.dc * k)).ToArray();

    /// <summary>
    /// Takes a row and column and returns a point in world units, where X runs across the screen.
    /// </summary>
    static Vector2 Centre(OfflineMatch match, Vector2 cell) => match.Cell((int)cell.X, (int)cell.Y).node.worldRect.Center;

    /// <summary>The drawn line: centred between the end chips, turned to them, as long as the gap between them.</summary>
    static void AssertDrawn(OfflineMatch match, int number, SequenceLine line)
    {
        var board = match.Table.BoardParent!;
        // Bars are numbered from 1 in the order of the list, so Lines[0] is drawn by "Line1".
        var bar = board.FindChild(SequenceLines.LayerName + "/Line" + number)!;
        var a = Centre(match, line.From);
        var b = Centre(match, line.To);
        var mid = (a + b) / 2;
        Assert.InRange(Vector2.Distance(bar.worldRect.Center, mid), 0, 0.5f);
        var d = b - a;
        // The angle from first to last chip, in degrees: a row has no Y difference and gives 0.
        Assert.Equal(MathF.Atan2(d.Y, d.X) * 180 / MathF.PI, bar.localRotation, 2);
        // Cell centres are in world units but the bar's size is in board units, so the distance is
        // divided by the board's scale.
        float scale = board.worldRect.Width / board.sizeDelta.X;
        // The bar is longer than the gap by its own thickness, reaching half a thickness past both
        // end centres. At scale 1, chips 400 apart with a bar 40 thick need a length of 440.
        Assert.Equal(d.Length() / scale, bar.sizeDelta.X - bar.sizeDelta.Y, 1);
        Assert.Equal(line.Colour, bar.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// A label, the start row and column, then the step per cell. None of the runs touches a
    /// corner, so all five chips have to be placed.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Directions => new()
    {
        { "row", 3, 2, 0, 1 },
        { "column", 2, 4, 1, 0 },
        { "down-right diagonal", 2, 1, 1, 1 },
        { "down-left diagonal", 1, 7, 1, -1 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_sequence_gets_one_line_in_its_team_colour_from_its_first_to_its_last_chip(string direction, int r, int c, int dr, int dc)
    {
        using var match = EmptyBoard();
        var cells = Run((r, c), (dr, dc));
        // Out of order, so the line's ends come from the board and not from the order of play.
        Place(match, CellState.Team2, cells[2], cells[4], cells[0], cells[3]);
        // Four chips with a gap at the second cell are not a sequence yet.
        Assert.Empty(Layer(match).Lines);
        Place(match, CellState.Team2, cells[1]);

        var line = Assert.Single(Layer(match).Lines);
        Assert.Equal(CellState.Team2, line.Team);
        Assert.Equal(TeamLook.Colour(1), line.Colour);
        Assert.Equal(cells.Select(p => new Vector2(p.Item1, p.Item2)), line.Cells);
        // The ends follow the board: the down-left case runs from (1, 7) to (5, 3) although its
        // second cell was played last.
        Assert.Equal((new Vector2(r, c), new Vector2(r + 4 * dr, c + 4 * dc)), (line.From, line.To));
        AssertDrawn(match, 1, line);
        // Above every cell, so no frame or chip hides it.
        Assert.Equal(match.Table.BoardParent!.childCount - 1, Layer(match).node.GetSiblingIndex());
        // The completed cells' own marker shows as well as the line; direction only names the
        // failing case.
        Assert.True(match.Cell(r, c).WinSequnceBox!.activeSelf, direction);
    }

    [Fact]
    public void A_corner_shared_by_two_teams_carries_both_teams_lines()
    {
        using var match = EmptyBoard();
        // Four chips are enough for both teams, because the corner at (0, 0) serves as the fifth
        // cell of the row and of the column.
        Place(match, CellState.Team1, (0, 1), (0, 2), (0, 3), (0, 4));
        Place(match, CellState.Team2, (1, 0), (2, 0), (3, 0), (4, 0));

        var lines = Layer(match).Lines;
        Assert.Equal(2, lines.Count);
        // Lines are listed in the order they were completed, and both start at the corner.
        Assert.Equal((CellState.Team1, new Vector2(0, 0), new Vector2(0, 4)), (lines[0].Team, lines[0].From, lines[0].To));
        Assert.Equal((CellState.Team2, new Vector2(0, 0), new Vector2(4, 0)), (lines[1].Team, lines[1].From, lines[1].To));
        Assert.NotEqual(lines[0].Colour, lines[1].Colour);
        AssertDrawn(match, 1, lines[0]);
        AssertDrawn(match, 2, lines[1]);
    }

    [Fact]
    public void A_chip_shared_by_two_sequences_of_one_team_carries_both_lines()
    {
        using var match = EmptyBoard();
        Place(match, CellState.Team1, Run((4, 2), (0, 1)));
        // The column needs only four new chips, since (4, 4) already lies there as the middle of
        // the row.
        Place(match, CellState.Team1, (2, 4), (3, 4), (5, 4), (6, 4));

        var lines = Layer(match).Lines;
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Contains(new Vector2(4, 4), l.Cells));
        Assert.Equal((new Vector2(4, 2), new Vector2(4, 6)), (lines[0].From, lines[0].To));
        Assert.Equal((new Vector2(2, 4), new Vector2(6, 4)), (lines[1].From, lines[1].To));
        AssertDrawn(match, 1, lines[0]);
        AssertDrawn(match, 2, lines[1]);
    }

    [Fact]
    public void Online_a_relayed_play_that_completes_a_sequence_draws_its_line_and_a_new_board_starts_without()
    {
        using var s = new OnlineScreen();
        s.Table_(OnlineScreen.Player("P100", CellState.Team1, "2S"), OnlineScreen.Player("P200", CellState.Team2));
        // Five plays by the opponent fill (7, 2) to (7, 6), and only the last completes the line.
        foreach (var c in new[] { 2, 3, 4, 5, 6 })
            s.Deliver(MessageTypes.place_chip, new MadePlay { Cardname = "JC", CardsPlayedPos = new Vector2(7, c), playerId = "P200" });

        var layer = s.Table.BoardParent!.FindChild(SequenceLines.LayerName)!.GetComponent<SequenceLines>()!;
        var line = Assert.Single(layer.Lines);
        Assert.Equal((CellState.Team2, new Vector2(7, 2), new Vector2(7, 6), TeamLook.Colour(1)), (line.Team, line.From, line.To, line.Colour));

        // A table dealt again lays the board out anew, and its line layer with it.
        s.Table_(OnlineScreen.Player("P100", CellState.Team1, "2S"), OnlineScreen.Player("P200", CellState.Team2));
        // A destroyed layer may still be among the children, so it is filtered out before the new
        // one is counted.
        var fresh = s.Table.BoardParent!.children.Where(n => n.name == SequenceLines.LayerName && !n.isDestroyed).ToList();
        Assert.Single(fresh);
        Assert.Empty(fresh[0].GetComponent<SequenceLines>()!.Lines);
    }
}
