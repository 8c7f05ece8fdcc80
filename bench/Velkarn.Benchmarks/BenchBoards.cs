using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Benchmarks;

/// <summary>Fixed boards for the rule benchmarks: chips of two teams dropped on random cells with a fixed seed.</summary>
public static class BenchBoards
{
    public static BoardItem[,] WithChips(int chips, int seed)
    {
        var board = BoardLayout.CreateGrid(BoardLayout.Standard());
        var rng = new Random(seed);
        var placed = 0;
        while (placed < chips)
        {
            var cell = board[rng.Next(10), rng.Next(10)];
            if (cell.state != CellState.Empty) continue;
            cell.state = placed % 2 == 0 ? CellState.Team1 : CellState.Team2;
            placed++;
        }
        return board;
    }

    /// <summary>Seven cards: both jack kinds plus five board cards that still have a free cell.</summary>
    public static List<string> HandFor(BoardItem[,] board)
    {
        var hand = new List<string> { "JC", "JD" };
        foreach (var cell in board)
        {
            if (hand.Count == 7) break;
            if (cell.state == CellState.Empty && cell.CardName != SequenceCards.Corner && !hand.Contains(cell.CardName))
                hand.Add(cell.CardName);
        }
        return hand;
    }
}
