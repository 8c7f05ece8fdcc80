/*
 * Turns boards drawn as text into BoardItem grids and back, so tests can state a position and its
 * expected result as ten strings. Parse builds a grid on each call and rejects drawings of the
 * wrong shape. Draw is its inverse, so an untouched board draws as the rows it came from.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Rules.Tests.Board;

/// <summary>
/// Boards drawn as ten rows of ten characters on the standard layout:
/// '.' empty, '1'..'4' a team's chip, 'A'..'D' a win chip of team 1..4, '#' a corner.
/// </summary>
internal static class BoardFixture
{
    public static BoardItem[,] Parse(params string[] rows)
    {
        if (rows.Length != 10 || rows.Any(r => r.Length != 10))
            throw new ArgumentException("Ten rows of ten characters.");
        var grid = BoardLayout.CreateGrid(BoardLayout.Standard());
        for (var r = 0; r < 10; r++)
        for (var c = 0; c < 10; c++)
        {
            var ch = rows[r][c];
            var corner = BoardLayout.IsCornerPosition(r, c);
            // Fails both ways: on a corner drawn as anything else, and on '#' in any other cell.
            if (corner != (ch == '#')) throw new ArgumentException($"'#' exactly on the corners ({r},{c}).");
            // Relies on the numbers behind CellState: '3' gives 3, a plain chip of team 3, and 'C'
            // gives 2 + 5 = 7, its win chip.
            grid[r, c].state = ch switch
            {
                '#' => CellState.CORNER,
                '.' => CellState.Empty,
                >= '1' and <= '4' => (CellState)(ch - '0'),
                >= 'A' and <= 'D' => (CellState)(ch - 'A' + 5),
                _ => throw new ArgumentException("Unknown cell " + ch),
            };
        }
        return grid;
    }

    public static string[] Draw(BoardItem[,] grid)
    {
        var rows = new string[10];
        for (var r = 0; r < 10; r++)
        {
            var chars = new char[10];
            // The last arm takes each state not matched above, so 7 becomes 'A' + 2 = 'C'.
            for (var c = 0; c < 10; c++)
                chars[c] = grid[r, c].state switch
                {
                    CellState.CORNER => '#',
                    CellState.Empty => '.',
                    >= CellState.Team1 and <= CellState.Team4 and var s => (char)('0' + (int)s),
                    var s => (char)('A' + (int)s - 5),
                };
            rows[r] = new string(chars);
        }
        return rows;
    }

    /// <summary>
    /// One shared array: copy it before changing a row.
    /// </summary>
    public static readonly string[] EmptyRows =
    [
        "#........#",
        "..........",
        "..........",
        "..........",
        "..........",
        "..........",
        "..........",
        "..........",
        "..........",
        "#........#",
    ];

    /// <summary>Positions (row, column) of a card on the standard layout, row-major.</summary>
    public static (int Row, int Col)[] CellsOf(string card) =>
        Enumerable.Range(0, 100).Where(i => SequenceCards.StandardBoard[i] == card).Select(i => (i / 10, i % 10)).ToArray();
}
