/*
 * Represents one cell as a mutable object: whoever shares the reference sees a write to state, so
 * code needing a snapshot takes Copy.
 */
using System.Numerics;

namespace QuillonFamilyGames.Sequence.SequenceBoardIdentification;

/// <summary>One board cell: position (x = row, y = column), card face and state.</summary>
public class BoardItem
{
    public Vector2 ItemPos;
    public string CardName = "";
    public CellState state = CellState.Empty;

    public BoardItem()
    {
    }

    public BoardItem(Vector2 itemPos, string cardName, CellState state)
    {
        ItemPos = itemPos;
        CardName = cardName;
        this.state = state;
    }

    /// <summary>
    /// The cast drops any fraction; ItemPos (3, 7) gives row 3, column 7.
    /// </summary>
    public int Row => (int)ItemPos.X;

    public int Column => (int)ItemPos.Y;

    public BoardItem Copy() => new(ItemPos, CardName, state);
}
