namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Whether every held card is dead, from the occupied-cell count of each held card met on the board. A card
/// with at most one cell taken is still playable; a held card never met (a jack) leaves the sum short.
/// The draw test counts all hands over the whole board, the bot its own hand row by row.
/// </summary>
public struct DeadCardTally
{
    private int occupied;
    private bool playable;

    public void Count(int occupiedCells)
    {
        occupied += occupiedCells;
        if (occupiedCells <= 1) playable = true;
    }

    /// <param name="distinctHeld">How many different card names are held.</param>
    public readonly bool OnlyDeadCards(int distinctHeld) => !playable && occupied >= 2 * distinctHeld;
}
