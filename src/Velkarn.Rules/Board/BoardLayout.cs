using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>Builds board layouts and the 10 x 10 grid of cells the rule core and the bots work on.</summary>
public static class BoardLayout
{
    public const int Size = 10;

    /// <summary>The standard layout, 100 names row-major.</summary>
    public static List<string> Standard() => new(SequenceCards.StandardBoard);

    /// <summary>The 96 non-corner cards shuffled twice, corners put back at 0, 9, 90 and 99.</summary>
    public static List<string> Shuffled(Random? rng = null)
    {
        var cards = new List<string>(SequenceCards.StandardBoardCards);
        CSharpExtensions.Shuffle(cards, rng ?? CSharpExtensions.rng);
        CSharpExtensions.Shuffle(cards, rng ?? CSharpExtensions.rng);
        cards.Insert(0, SequenceCards.Corner);
        cards.Insert(9, SequenceCards.Corner);
        cards.Insert(90, SequenceCards.Corner);
        cards.Add(SequenceCards.Corner);
        return cards;
    }

    public static bool IsCornerPosition(int row, int column) =>
        (row == 0 || row == Size - 1) && (column == 0 || column == Size - 1);

    /// <summary>
    /// A grid [row, column] of new cells from 100 row-major names. Corner state comes from the position,
    /// not the name, so a layout sent by a server cannot move a corner.
    /// </summary>
    public static BoardItem[,] CreateGrid(IReadOnlyList<string> names)
    {
        if (names.Count != Size * Size)
            throw new ArgumentException($"A board needs {Size * Size} card names, got {names.Count}.", nameof(names));
        var grid = new BoardItem[Size, Size];
        for (var r = 0; r < Size; r++)
        for (var c = 0; c < Size; c++)
            grid[r, c] = new BoardItem(new Vector2(r, c), names[r * Size + c],
                IsCornerPosition(r, c) ? CellState.CORNER : CellState.Empty);
        return grid;
    }

    /// <summary>New records copying each cell's name, position and state.</summary>
    public static BoardItem[,] copyGameBoard(BoardItem[,] board)
    {
        var copy = new BoardItem[Size, Size];
        for (var r = 0; r < Size; r++)
        for (var c = 0; c < Size; c++)
            copy[r, c] = board[r, c].Copy();
        return copy;
    }
}
