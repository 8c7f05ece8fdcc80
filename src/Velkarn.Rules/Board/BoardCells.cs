using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The cell states of one match in one flat row-major block, over a layout that is only read (every
/// match on the standard board shares one). A server holds thousands of matches: one small array
/// each instead of a hundred cell records keeps the long-lived heap small for the collector.
/// Corner state comes from the position, as in <see cref="BoardLayout.CreateGrid"/>.
/// </summary>
public sealed class BoardCells
{
    public const int Count = BoardLayout.Size * BoardLayout.Size;

    private readonly CellState[] states = new CellState[Count];

    public BoardCells(IReadOnlyList<string> layout)
    {
        if (layout.Count != Count)
            throw new ArgumentException($"A board needs {Count} card names, got {layout.Count}.", nameof(layout));
        Layout = layout;
        foreach (var i in (ReadOnlySpan<int>)[0, BoardLayout.Size - 1, Count - BoardLayout.Size, Count - 1])
            states[i] = CellState.CORNER;
    }

    /// <summary>The card names, row-major.</summary>
    public IReadOnlyList<string> Layout { get; }

    /// <summary>Every state, row-major (index = row x 10 + column).</summary>
    public ReadOnlySpan<CellState> States => states;

    public CellState this[int row, int column]
    {
        get => states[Index(row, column)];
        set => states[Index(row, column)] = value;
    }

    public string CardName(int row, int column) => Layout[Index(row, column)];

    /// <summary>A new record holding the cell as it is now; writing to it changes nothing here.</summary>
    public BoardItem Record(int row, int column) => new(new Vector2(row, column), CardName(row, column), this[row, column]);

    /// <summary>A new grid of records copying every cell, for code that works on records.</summary>
    public BoardItem[,] ToGrid()
    {
        var grid = new BoardItem[BoardLayout.Size, BoardLayout.Size];
        for (var r = 0; r < BoardLayout.Size; r++)
        for (var c = 0; c < BoardLayout.Size; c++)
            grid[r, c] = Record(r, c);
        return grid;
    }

    private static int Index(int row, int column)
    {
        // Checked per coordinate: (0, 10) must not quietly become (1, 0).
        if ((uint)row >= BoardLayout.Size || (uint)column >= BoardLayout.Size)
            throw new ArgumentOutOfRangeException(row < 0 || row >= BoardLayout.Size ? nameof(row) : nameof(column),
                $"({row}, {column}) is off the board.");
        return row * BoardLayout.Size + column;
    }
}
