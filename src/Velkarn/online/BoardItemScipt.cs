using System.Numerics;

namespace QuillonFamilyGames.Sequence;

/// <summary>One board cell of the online table; it looks and behaves as the offline cell.</summary>
public class BoardItemScipt : BoartItemscriptOffline
{
    /// <summary>A press on the cell at (row, column).</summary>
    public void OnItemBtnClick(int pos_x, int pos_y) => OnItemBtnClick(new Vector2(pos_x, pos_y));
}
