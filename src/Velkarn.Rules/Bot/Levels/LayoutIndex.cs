namespace QuillonFamilyGames.Sequence;

/// <summary>A layout as card ids: the card each cell shows and the (at most two) cells showing each card.</summary>
internal sealed class LayoutIndex
{
    public readonly IReadOnlyList<string> Layout;

    /// <summary>Card id per cell; -1 on a corner.</summary>
    public readonly int[] CellCard = new int[BoardCells.Count];

    /// <summary>Cells showing card id k at [k * 2] and [k * 2 + 1]; -1 where there is none.</summary>
    public readonly int[] CardCells = new int[CardIds.Count * 2];

    public LayoutIndex(IReadOnlyList<string> layout)
    {
        Layout = layout;
        Array.Fill(CardCells, -1);
        for (var i = 0; i < BoardCells.Count; i++)
        {
            var id = CardIds.Of(layout[i]);
            CellCard[i] = id;
            if (id < 0) continue;
            if (CardCells[id * 2] < 0) CardCells[id * 2] = i;
            else CardCells[id * 2 + 1] = i;
        }
    }

    private static LayoutIndex? last;

    /// <summary>The index of a layout, reused while callers keep asking about the same one.</summary>
    public static LayoutIndex For(IReadOnlyList<string> layout)
    {
        var known = last;
        if (known is not null && ReferenceEquals(known.Layout, layout)) return known;
        var made = new LayoutIndex(layout);
        last = made;
        return made;
    }
}

/// <summary>Card ids of the jacks, which show on no cell.</summary>
internal static class JackIds
{
    public static readonly int TwoEyedClubs = CardIds.Of("JC");
    public static readonly int TwoEyedSpades = CardIds.Of("JS");
    public static readonly int OneEyedDiamonds = CardIds.Of("JD");
    public static readonly int OneEyedHearts = CardIds.Of("JH");

    public static bool IsTwoEyed(int id) => id == TwoEyedClubs || id == TwoEyedSpades;

    public static bool IsOneEyed(int id) => id == OneEyedDiamonds || id == OneEyedHearts;
}
